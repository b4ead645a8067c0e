using System.Text;
using System.Text.Json;

namespace Bowhold.Engine.Content;

/// <summary>
/// Reads content JSON (comments and trailing commas allowed) into <see cref="ContentNode"/> trees
/// that remember the line and column of every value.
/// </summary>
public static class ContentJson
{
    private static readonly JsonReaderOptions Options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 128,
    };

    /// <summary>Parses a file's text; malformed JSON adds one error and gives null.</summary>
    public static ContentNode? Parse(string text, string displayFile, ContentErrors errors)
    {
        return Parse(Encoding.UTF8.GetBytes(text), displayFile, errors);
    }

    public static ContentNode? Parse(byte[] bytes, string displayFile, ContentErrors errors)
    {
        var start = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
        var span = new ReadOnlySpan<byte>(bytes, start, bytes.Length - start);
        var lines = new LineIndex(bytes, start, displayFile);
        try
        {
            var reader = new Utf8JsonReader(span, Options);
            if (!reader.Read())
            {
                errors.Add(new SourceSpot(displayFile, 1, 1), "", "the file is empty");
                return null;
            }
            var root = ReadValue(ref reader, lines, errors);
            if (reader.Read())
                errors.Add(lines.SpotAt(reader.TokenStartIndex), "", "unexpected text after the end of the document");
            return root;
        }
        catch (JsonException ex)
        {
            var line = (int)(ex.LineNumber ?? 0) + 1;
            var column = (int)(ex.BytePositionInLine ?? 0) + 1;
            errors.Add(new SourceSpot(displayFile, line, column), "", "malformed JSON: " + CleanMessage(ex.Message));
            return null;
        }
    }

    private static ContentNode ReadValue(ref Utf8JsonReader reader, LineIndex lines, ContentErrors errors)
    {
        var spot = lines.SpotAt(reader.TokenStartIndex);
        switch (reader.TokenType)
        {
            case JsonTokenType.StartObject:
                return ReadObject(ref reader, spot, lines, errors);
            case JsonTokenType.StartArray:
                var items = new List<ContentNode>();
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                    items.Add(ReadValue(ref reader, lines, errors));
                return ContentNode.Array(spot, items);
            case JsonTokenType.String:
                return ContentNode.String(spot, Text(ref reader, spot, errors));
            case JsonTokenType.Number:
                return ContentNode.Number(spot, Encoding.UTF8.GetString(reader.ValueSpan));
            case JsonTokenType.True:
                return ContentNode.Literal(spot, ContentNodeKind.True);
            case JsonTokenType.False:
                return ContentNode.Literal(spot, ContentNodeKind.False);
            default:
                return ContentNode.Literal(spot, ContentNodeKind.Null);
        }
    }

    private static ContentNode ReadObject(ref Utf8JsonReader reader, SourceSpot spot, LineIndex lines, ContentErrors errors)
    {
        var properties = new List<ContentProperty>();
        HashSet<string>? names = null;
        while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
        {
            var nameSpot = lines.SpotAt(reader.TokenStartIndex);
            var name = Text(ref reader, nameSpot, errors);
            reader.Read();
            var value = ReadValue(ref reader, lines, errors);
            if (IsRepeated(properties, ref names, name))
            {
                errors.Add(nameSpot, "", $"the key \"{name}\" appears twice in the same object");
                continue;
            }
            properties.Add(new ContentProperty(name, nameSpot, value));
        }
        return ContentNode.Object(spot, properties);
    }

    /// <summary>
    /// A string's text with its escapes worked out. Bytes that are not UTF-8, or an escape that
    /// leaves half of a character (a lone <c>\ud800</c>), cannot be text: one error at the string,
    /// which then reads as its raw bytes so that reading goes on.
    /// </summary>
    private static string Text(ref Utf8JsonReader reader, SourceSpot spot, ContentErrors errors)
    {
        try
        {
            return reader.GetString() ?? "";
        }
        catch (InvalidOperationException)
        {
            errors.Add(spot, "", "this text is not valid UTF-8, or an escape in it is half of a character (\\ud800 to \\udfff alone)");
            return Encoding.UTF8.GetString(reader.ValueSpan);
        }
    }

    /// <summary>
    /// Whether an object already has a key. Small objects are searched; a large one (a table of
    /// many entries) gets a set, so that reading it stays linear.
    /// </summary>
    private static bool IsRepeated(List<ContentProperty> properties, ref HashSet<string>? names, string name)
    {
        const int SearchLimit = 8;
        if (names is null)
        {
            if (properties.Count < SearchLimit) return properties.Exists(p => p.Name == name);
            names = new HashSet<string>(properties.Select(p => p.Name), StringComparer.Ordinal);
        }
        return !names.Add(name);
    }

    private static string CleanMessage(string message)
    {
        var cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        var text = cut >= 0 ? message[..cut] : message;
        return text.TrimEnd(' ', '.');
    }

    /// <summary>
    /// Turns byte offsets into 1-based lines and character columns. Offsets come in reading order,
    /// so a column is counted on from the previous spot when it is on the same line: a file written
    /// on one long line is still read in linear time.
    /// </summary>
    private sealed class LineIndex
    {
        private readonly byte[] bytes;
        private readonly int start;
        private readonly string file;
        private readonly List<int> lineStarts = new();
        private int lastLine = -1;
        private int lastOffset;
        private int lastColumn;

        public LineIndex(byte[] bytes, int start, string file)
        {
            this.bytes = bytes;
            this.start = start;
            this.file = file;
            lineStarts.Add(start);
            for (var i = start; i < bytes.Length; i++)
                if (bytes[i] == (byte)'\n') lineStarts.Add(i + 1);
        }

        public SourceSpot SpotAt(long offsetInSpan)
        {
            var offset = (int)offsetInSpan + start;
            var index = lineStarts.BinarySearch(offset);
            if (index < 0) index = ~index - 1;
            var (from, column) = index == lastLine && offset >= lastOffset ? (lastOffset, lastColumn) : (lineStarts[index], 1);
            column += Encoding.UTF8.GetCharCount(bytes, from, offset - from);
            (lastLine, lastOffset, lastColumn) = (index, offset, column);
            return new SourceSpot(file, index + 1, column);
        }
    }
}
