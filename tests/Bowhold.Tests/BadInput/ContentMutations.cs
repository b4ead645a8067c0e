using System.Text;
using System.Text.Json;

namespace Bowhold.Tests.BadInput;

/// <summary>The ways a shipped content file is broken on purpose.</summary>
public enum MutationKind
{
    /// <summary>A number written as a string: <c>"maxHealth": "30"</c>.</summary>
    NumberAsString,

    /// <summary>A name that refers to a template, sprite, sound, animation, scene, layer, tag or object, misspelt.</summary>
    MisspeltReference,

    /// <summary>The file cut off: after its first third, after half, or without its last character.</summary>
    Cut,

    /// <summary>One bracket or brace taken out.</summary>
    BracketRemoved,
}

/// <summary>
/// One broken copy of a content file: which file, what was changed and where, and the bytes it then
/// holds. <see cref="Line"/> and <see cref="Column"/> are where the change is, counted as errors count them.
/// </summary>
public sealed record ContentMutation(MutationKind Kind, string File, string Change, int Line, int Column, byte[] Bytes, string? Misspelt)
{
    public override string ToString() => $"{File}({Line},{Column}): {Change}";
}

/// <summary>
/// Makes every mutation of each kind from the content files as they are: the files are read as
/// JSON (comments and trailing commas allowed, as content is), so that a mutation lands on a real
/// number, string or bracket and never inside a comment.
/// </summary>
public static class ContentMutations
{
    private static readonly JsonReaderOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 256 };

    /// <summary>Every mutation of the kind, over the files of the folder (relative paths, '/'-separated), in a fixed order.</summary>
    public static IEnumerable<ContentMutation> All(string folder, MutationKind kind)
    {
        var files = Directory.GetFiles(folder, "*.json", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(folder, f).Replace('\\', '/'))
            .Order(StringComparer.Ordinal)
            .ToList();
        var names = kind == MutationKind.MisspeltReference ? SharedNames(folder, files) : null;
        foreach (var file in files)
        {
            var bytes = File.ReadAllBytes(Path.Combine(folder, file));
            var mutations = kind switch
            {
                MutationKind.NumberAsString => NumbersAsStrings(file, bytes),
                MutationKind.MisspeltReference => MisspeltReferences(file, bytes, names!),
                MutationKind.Cut => Cuts(file, bytes),
                _ => BracketsRemoved(file, bytes),
            };
            foreach (var mutation in mutations) yield return mutation;
        }
    }

    /// <summary>A fixed sample of <paramref name="count"/> mutations spread over the whole list, the same on every run for the same content.</summary>
    public static List<ContentMutation> Sample(IEnumerable<ContentMutation> all, int count, int seed)
    {
        var list = all.ToList();
        var random = new Random(seed);
        return list.Count <= count ? list : list.OrderBy(_ => random.Next()).Take(count).OrderBy(m => m.File, StringComparer.Ordinal).ToList();
    }

    private static IEnumerable<ContentMutation> NumbersAsStrings(string file, byte[] bytes)
    {
        foreach (var token in Tokens(bytes).Where(t => t.Type == JsonTokenType.Number))
        {
            var raw = bytes.AsSpan(token.Start, token.Length).ToArray();
            byte[] replacement = [(byte)'"', .. raw, (byte)'"'];
            yield return Make(MutationKind.NumberAsString, file, bytes, token.Start, token.Length, replacement,
                $"the number {Encoding.UTF8.GetString(raw)} written as a string", null);
        }
    }

    private static IEnumerable<ContentMutation> MisspeltReferences(string file, byte[] bytes, HashSet<string> shared)
    {
        var tokens = Tokens(bytes);
        // Objects are referred to by their names, from the file they are declared in. Names, texts shown to
        // the player and a button's argument (handed to its operation as it stands) refer to nothing.
        var local = new HashSet<string>(tokens.Where(t => t.Type == JsonTokenType.String && t.Key == "name").Select(t => t.Text!), StringComparer.Ordinal);
        // The settings declare the layers and tags that other files name.
        var declarations = file == "settings.json" ? new[] { "layers", "tags" } : [];
        foreach (var token in tokens.Where(t => t.Type == JsonTokenType.String && t.Key is not ("name" or "text" or "description" or "argument") && !declarations.Contains(t.Key) && !t.IsEscaped))
        {
            var text = token.Text!;
            var path = text.TrimStart('/').Split('/');
            if (path[0].Length == 0 || !(shared.Contains(path[0]) || local.Contains(path[0]))) continue;
            var misspelt = Misspell(text, shared, local);
            yield return Make(MutationKind.MisspeltReference, file, bytes, token.Start, token.Length, Encoding.UTF8.GetBytes($"\"{misspelt}\""),
                $"\"{text}\" misspelt as \"{misspelt}\"", misspelt);
        }
    }

    /// <summary>The last name of the path with one letter dropped (or one added to a short one), so that it names nothing.</summary>
    private static string Misspell(string text, HashSet<string> shared, HashSet<string> local)
    {
        var cut = text.LastIndexOf('/') + 1;
        var last = text[cut..];
        var misspelt = last.Length >= 3 ? last.Remove(last.Length / 2, 1) : last + "q";
        if (shared.Contains(misspelt) || local.Contains(misspelt)) misspelt = last + "qq";
        return text[..cut] + misspelt;
    }

    private static IEnumerable<ContentMutation> Cuts(string file, byte[] bytes)
    {
        var lastCharacter = bytes.AsSpan().TrimEnd(" \t\r\n"u8).Length - 1;
        foreach (var (at, change) in new[] { (bytes.Length / 3, "cut after its first third"), (bytes.Length / 2, "cut after half"), (lastCharacter, "without its last character") })
        {
            var start = BackToCharacterStart(bytes, at);
            yield return Make(MutationKind.Cut, file, bytes, start, bytes.Length - start, [], change, null);
        }
    }

    /// <summary>Brackets taken out one at a time: every one of a small file, and of a large one as many, spread evenly from its start to its end.</summary>
    private const int BracketsPerFile = 60;

    private static IEnumerable<ContentMutation> BracketsRemoved(string file, byte[] bytes)
    {
        var brackets = Tokens(bytes).Where(t => t.Type is JsonTokenType.StartObject or JsonTokenType.EndObject or JsonTokenType.StartArray or JsonTokenType.EndArray).ToList();
        var step = Math.Max(1, (brackets.Count + BracketsPerFile - 1) / BracketsPerFile);
        var chosen = Enumerable.Range(0, brackets.Count).Where(i => i % step == 0 || i == brackets.Count - 1);
        foreach (var at in chosen.Select(i => brackets[i].Start))
            yield return Make(MutationKind.BracketRemoved, file, bytes, at, 1, [], $"without its '{(char)bytes[at]}'", null);
    }

    private static ContentMutation Make(MutationKind kind, string file, byte[] bytes, int start, int length, byte[] replacement, string change, string? misspelt)
    {
        var mutated = new byte[bytes.Length - length + replacement.Length];
        bytes.AsSpan(0, start).CopyTo(mutated);
        replacement.CopyTo(mutated, start);
        bytes.AsSpan(start + length).CopyTo(mutated.AsSpan(start + replacement.Length));
        var (line, column) = Position(bytes, start);
        return new ContentMutation(kind, file, change, line, column, mutated, misspelt);
    }

    /// <summary>1-based line and character column of a byte offset (after a byte order mark, as content is read).</summary>
    private static (int Line, int Column) Position(byte[] bytes, int offset)
    {
        var begin = bytes.AsSpan().StartsWith(Bom) ? Bom.Length : 0;
        var lineStart = Math.Max(begin, bytes.AsSpan(0, offset).LastIndexOf((byte)'\n') + 1);
        var line = 1 + bytes.AsSpan(begin, Math.Max(0, offset - begin)).Count((byte)'\n');
        return (line, 1 + Encoding.UTF8.GetCharCount(bytes, lineStart, offset - lineStart));
    }

    private static ReadOnlySpan<byte> Bom => [0xEF, 0xBB, 0xBF];

    private static int BackToCharacterStart(byte[] bytes, int at)
    {
        while (at > 0 && at < bytes.Length && (bytes[at] & 0xC0) == 0x80) at--;
        return at;
    }

    /// <summary>Names every file may refer to: assets, templates and scenes by file name, and the layers and tags of the settings.</summary>
    private static HashSet<string> SharedNames(string folder, List<string> files)
    {
        var names = new HashSet<string>(files.Where(f => f.Contains('/')).Select(f => Path.GetFileNameWithoutExtension(f)), StringComparer.Ordinal);
        using var settings = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(folder, "settings.json")), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        foreach (var list in new[] { "layers", "tags" })
            if (settings.RootElement.TryGetProperty(list, out var entries))
                foreach (var entry in entries.EnumerateArray())
                    if (entry.GetString() is { } name) names.Add(name);
        return names;
    }

    /// <summary>One value or bracket of a file: its kind, where its bytes are, its text for a string and the key of the property it is the value of.</summary>
    private readonly record struct Token(JsonTokenType Type, int Start, int Length, string? Text, string? Key, bool IsEscaped);

    private static List<Token> Tokens(byte[] bytes)
    {
        var begin = bytes.AsSpan().StartsWith(Bom) ? Bom.Length : 0;
        var reader = new Utf8JsonReader(bytes.AsSpan(begin), Options);
        var tokens = new List<Token>();
        string? key = null;
        while (reader.Read())
        {
            var start = begin + (int)reader.TokenStartIndex;
            switch (reader.TokenType)
            {
                case JsonTokenType.PropertyName:
                    key = reader.GetString();
                    continue;
                case JsonTokenType.String:
                    tokens.Add(new Token(reader.TokenType, start, reader.ValueSpan.Length + 2, reader.GetString(), key, reader.ValueIsEscaped));
                    break;
                case JsonTokenType.Number:
                    tokens.Add(new Token(reader.TokenType, start, reader.ValueSpan.Length, null, key, false));
                    break;
                case JsonTokenType.StartObject or JsonTokenType.EndObject or JsonTokenType.StartArray or JsonTokenType.EndArray:
                    tokens.Add(new Token(reader.TokenType, start, 1, null, key, false));
                    break;
            }
            // A value inside an array keeps the key of the array; an object's end forgets it.
            if (reader.TokenType is JsonTokenType.EndObject or JsonTokenType.StartObject) key = null;
        }
        return tokens;
    }
}
