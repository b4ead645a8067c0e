using System.Globalization;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using Bowhold.Engine.Core;
using Bowhold.Engine.Files;
using Bowhold.Engine.Input;

namespace Bowhold.Engine.Replays;

/// <summary>How a recorded run began: the seed, the scene, the content, the save, the player's settings and the levels' records it started from.</summary>
/// <param name="SaveLines">The save file's lines as the run found them; null when there was none.</param>
/// <param name="SettingsLines">
/// The player's settings file's lines as the run found them (the game speed, which the advertisement's
/// seconds and the network's time are counted in); null when there was none.
/// </param>
/// <param name="RecordsLines">
/// The levels' records as the run found them (the choice of level shows them, so they are part of the
/// state); null when there were none.
/// </param>
public sealed record ReplayStart(ulong Seed, string Scene, string ContentHash, IReadOnlyList<string>? SaveLines, IReadOnlyList<string>? SettingsLines = null, IReadOnlyList<string>? RecordsLines = null);

/// <summary>One entry of a recording: a frame with its input, the application going to the background or coming back, or the host asking the game to quit.</summary>
public readonly record struct ReplayEntry(float FrameTime, PointerSample? Pointer, Key[] Keys, bool? ApplicationPaused = null, bool QuitAsked = false)
{
    public bool IsFrame => ApplicationPaused is null && !QuitAsked;
}

/// <summary>
/// A recorded run in the form it is kept on disk: a text file, one line per entry, that a person can
/// read. Numbers are written so that they read back to the same bits.
/// <code>
/// bowhold-replay 1
/// seed 7
/// scene Level1
/// content 3f2a...            (the content's hash, see ContentHash)
/// save 10                    (then the save file's lines, each after "| "; "save none" without one)
/// settings 7                 (the same for the player's settings file; a recording without the entry had none)
/// records 2                  (the same for the levels' records; a recording without the entry had none)
/// f 0.016666668              (a frame of that length, no pointer fed)
/// f 0.016666668 p 832 360 DP- k Digit1   (pointer at (832, 360), held and pressed; key 1 pressed)
/// a 1                        (the application went to the background; "a 0": it came back)
/// q                          (the host asked the game to quit: the window's close button)
/// h 600 0123456789abcdef     (the state's hash after 600 frames)
/// d 600 181                  (the state after 600 frames taken apart, in 181 parts, see StateDigest:)
/// p 57%20Goblin 3 1a2b3c4d5e6f  (a part's name, escaped, its number of values and 4 hexadecimal digits for each)
/// end 1200 0123456789abcdef 9f86d081884c7d65
///                            (the run ended after 1200 frames, with this hash; then the first 16
///                            hexadecimal digits of the SHA-256 of every byte before this line)
/// </code>
/// A recording without its end line was cut short (the run was killed, the disk filled): it is
/// read, with <see cref="End"/> null, so that what it holds can still be played, and said to be
/// cut short. One whose end line's check does not match what comes before it was changed or
/// damaged since, and is refused. A last line cut off mid-way is left out. Recordings of earlier
/// versions end without the check, and read as before.
/// </summary>
public sealed class ReplayFile
{
    public const string FirstLine = "bowhold-replay 1";

    /// <summary>An hour of play takes about ten megabytes; a day of it fits.</summary>
    public static readonly ReadLimit SizeLimit = new("a recording", 256 * ReadLimit.MiB);

    private string? endCheck;

    private ReplayFile(ReplayStart start)
    {
        Start = start;
    }

    public ReplayStart Start { get; }

    public List<ReplayEntry> Entries { get; } = new();

    /// <summary>The hashes written during the run, by the number of frames run before each.</summary>
    public Dictionary<long, ulong> Hashes { get; } = new();

    /// <summary>The state taken apart where the recording holds it (beside its hashes), by the number of frames run before each.</summary>
    public Dictionary<long, StateDigest> States { get; } = new();

    /// <summary>The number of frames and the hash the run ended with; null when the recording was cut short.</summary>
    public (long Frames, ulong Hash)? End { get; private set; }

    /// <summary>The check of a recording's bytes as its end line writes it: the first 16 hexadecimal digits of their SHA-256.</summary>
    public static string CheckText(ReadOnlySpan<byte> sha256) => Convert.ToHexStringLower(sha256[..8]);

    /// <summary>Reads a recording; a file that cannot be read gives one line naming the file, the line and the problem.</summary>
    public static (ReplayFile? File, string? Problem) Read(string path)
    {
        byte[] bytes;
        try
        {
            bytes = GuardedFile.ReadAllBytes(path, SizeLimit);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (null, $"{path}: the recording cannot be read ({e.Message})");
        }
        // A last line without its line feed was cut off mid-way: its numbers may be cut too.
        var kept = bytes.Length == 0 || bytes[^1] == '\n' ? bytes.Length : Array.LastIndexOf(bytes, (byte)'\n') + 1;
        var reader = new LineReader(path, LinesOf(bytes.AsSpan(0, kept)));
        try
        {
            var file = Parse(reader);
            if (file.EndLine is { } endLine && file.endCheck is { } check)
            {
                var sum = CheckText(SHA256.HashData(bytes.AsSpan(0, OffsetOfLine(bytes, endLine))));
                if (sum != check)
                    return (null, $"{path}({endLine + 1}): the recording was changed or damaged after it was made (its end line's check is {check}, its contents give {sum})");
            }
            return (file, null);
        }
        catch (FormatException e)
        {
            return (null, e.Message);
        }
    }

    /// <summary>The line the recording's end stands on (counted from 0); null when it has none.</summary>
    public int? EndLine { get; private set; }

    private static List<string> LinesOf(ReadOnlySpan<byte> bytes)
    {
        using var text = new StreamReader(new MemoryStream(bytes.ToArray(), writable: false), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        var lines = new List<string>();
        while (text.ReadLine() is { } line) lines.Add(line);
        return lines;
    }

    /// <summary>Where a line starts: after as many line feeds as lines before it.</summary>
    private static int OffsetOfLine(byte[] bytes, int line)
    {
        var offset = 0;
        for (var i = 0; i < line; i++) offset = Array.IndexOf(bytes, (byte)'\n', offset) + 1;
        return offset;
    }

    private static ReplayFile Parse(LineReader reader)
    {
        if (reader.Next() != FirstLine) throw reader.Problem($"not a recording of this game (its first line should be \"{FirstLine}\")");
        var seedText = reader.Field("seed", "a whole number");
        if (!ulong.TryParse(seedText, NumberStyles.None, CultureInfo.InvariantCulture, out var seed)) throw reader.Problem($"\"{seedText}\": seed expects a whole number");
        var scene = reader.Field("scene", "a scene name");
        if (GuardedFile.HoldsControlCharacters(scene)) throw reader.Problem("the scene's name holds control characters, which no scene's name has");
        var content = reader.Field("content", "the content's hash");
        if (content.Length != 64 || !content.All(char.IsAsciiHexDigitLower)) throw reader.Problem($"\"{content}\": content expects 64 hexadecimal digits");
        var save = ReadFileLines(reader, "save", "the save");
        var settings = reader.Peek()?.StartsWith("settings ", StringComparison.Ordinal) == true ? ReadFileLines(reader, "settings", "the settings") : null;
        var records = reader.Peek()?.StartsWith("records ", StringComparison.Ordinal) == true ? ReadFileLines(reader, "records", "the levels' records") : null;

        var file = new ReplayFile(new ReplayStart(seed, scene, content, save, settings, records));
        long frames = 0;
        while (reader.Next() is { } line)
        {
            if (line.Length == 0) continue;
            if (file.End is not null) throw reader.Problem("the recording goes on after its end line");
            var words = line.Split(' ');
            switch (words[0])
            {
                case "f":
                    file.Entries.Add(ReadFrame(reader, words));
                    frames++;
                    break;
                case "a" when words.Length == 2 && words[1] is "0" or "1":
                    file.Entries.Add(new ReplayEntry(0, null, [], words[1] == "1"));
                    break;
                case "q" when words.Length == 1:
                    file.Entries.Add(new ReplayEntry(0, null, [], QuitAsked: true));
                    break;
                case "h" when words.Length == 3:
                    file.Hashes[reader.Count(words[1])] = reader.Hash(words[2]);
                    break;
                case "d" when words.Length == 3:
                    // A recording cut short inside the state taken apart at its end plays without it.
                    var at = reader.Count(words[1]);
                    if (ReadState(reader, reader.Count(words[2])) is { } state) file.States[at] = state;
                    break;
                case "end" when words.Length is 3 or 4:
                    file.End = (reader.Count(words[1]), reader.Hash(words[2]));
                    file.EndLine = reader.LineIndex;
                    if (words.Length == 4) file.endCheck = reader.Check(words[3]);
                    break;
                default:
                    throw reader.Problem($"\"{line}\" is no entry of a recording (f, a, q, h, d or end)");
            }
        }
        if (file.End is { } end && end.Frames != frames)
            throw reader.Problem($"the recording ends after {end.Frames} frames, but holds {frames}");
        return file;
    }

    /// <summary>The parts of a state taken apart, each "p NAME COUNT DIGESTS"; null when the recording ends among them.</summary>
    private static StateDigest? ReadState(LineReader reader, long count)
    {
        var parts = new List<DigestPart>();
        for (long i = 0; i < count; i++)
        {
            if (reader.Peek() is null) return null;
            var words = reader.Next()!.Split(' ');
            if (words is not ["p", var name, var countText, var digests]
                || !int.TryParse(countText, NumberStyles.None, CultureInfo.InvariantCulture, out var values)
                || digests.Length != 4L * values || !digests.All(char.IsAsciiHexDigitLower))
                throw reader.Problem("expected a part of the state taken apart, written \"p NAME COUNT DIGESTS\" with 4 hexadecimal digits for each of its COUNT values");
            var list = new ushort[values];
            for (var v = 0; v < values; v++) list[v] = ushort.Parse(digests.AsSpan(4 * v, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture);
            var key = Uri.UnescapeDataString(name);
            if (GuardedFile.HoldsControlCharacters(key)) throw reader.Problem("the name of a part of the state holds control characters, which no part's name has");
            parts.Add(new DigestPart(key, list));
        }
        return StateDigest.FromParts(parts);
    }

    /// <summary>A file's lines kept in the recording: "NAME COUNT" and that many lines after "| ", or "NAME none"; null for none.</summary>
    private static List<string>? ReadFileLines(LineReader reader, string name, string what)
    {
        var countText = reader.Field(name, "a count of lines or \"none\"");
        if (countText == "none") return null;
        if (!int.TryParse(countText, NumberStyles.None, CultureInfo.InvariantCulture, out var count))
            throw reader.Problem($"\"{countText}\": {name} expects a count of lines or \"none\"");
        var lines = new List<string>();
        for (var i = 0; i < count; i++)
        {
            var line = reader.Next();
            if (line is null || !line.StartsWith("| ", StringComparison.Ordinal)) throw reader.Problem($"expected a line of {what}, written after \"| \"");
            lines.Add(line[2..]);
        }
        return lines;
    }

    private static ReplayEntry ReadFrame(LineReader reader, string[] words)
    {
        if (words.Length < 2) throw reader.Problem("a frame needs its length in seconds");
        var frameTime = reader.Number(words[1]);
        PointerSample? pointer = null;
        var keys = new List<Key>();
        var i = 2;
        if (i < words.Length && words[i] == "p")
        {
            if (words.Length < i + 4) throw reader.Problem("a pointer is written \"p X Y FLAGS\"");
            var flags = words[i + 3];
            if (flags.Length != 3 || flags[0] is not ('D' or '-') || flags[1] is not ('P' or '-') || flags[2] is not ('U' or '-'))
                throw reader.Problem($"\"{flags}\": the pointer's flags are three signs, D or - (held), P or - (pressed), U or - (released)");
            pointer = new PointerSample(new Vector2(reader.Number(words[i + 1]), reader.Number(words[i + 2])), flags[0] == 'D', flags[1] == 'P', flags[2] == 'U');
            i += 4;
        }
        if (i < words.Length && words[i] == "k")
        {
            for (i++; i < words.Length; i++)
            {
                if (!Enum.TryParse<Key>(words[i], ignoreCase: false, out var key) || !Enum.IsDefined(key) || char.IsAsciiDigit(words[i][0]))
                    throw reader.Problem($"\"{words[i]}\" is no key of the game");
                keys.Add(key);
            }
        }
        if (i < words.Length) throw reader.Problem($"\"{words[i]}\" is not part of a frame (a frame is \"f SECONDS [p X Y FLAGS] [k KEY...]\")");
        return new ReplayEntry(frameTime, pointer, keys.Count == 0 ? [] : keys.ToArray());
    }

    /// <summary>A float as it reads back to the same bits.</summary>
    internal static string Text(float value) => value.ToString("R", CultureInfo.InvariantCulture);

    private sealed class LineReader(string path, List<string> lines)
    {
        private int index;

        public string? Next() => index < lines.Count ? lines[index++] : null;

        public string? Peek() => index < lines.Count ? lines[index] : null;

        /// <summary>The line last read, counted from 0.</summary>
        public int LineIndex => index - 1;

        public string Check(string text) =>
            text.Length == 16 && text.All(char.IsAsciiHexDigitLower) ? text : throw Problem($"\"{text}\" is not the check of a recording (16 hexadecimal digits)");

        /// <summary>The rest of the next line, which must start with the name; never empty.</summary>
        public string Field(string name, string form)
        {
            var line = Next();
            var prefix = name + " ";
            if (line is null || !line.StartsWith(prefix, StringComparison.Ordinal) || line.Length == prefix.Length) throw Problem($"expected \"{name}\" and {form}");
            return line[prefix.Length..];
        }

        public float Number(string text) =>
            float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && float.IsFinite(value)
                ? value : throw Problem($"\"{text}\" is not a number");

        public long Count(string text) =>
            long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value) ? value : throw Problem($"\"{text}\" is not a count of frames");

        public ulong Hash(string text) =>
            text.Length == 16 && ulong.TryParse(text, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var value)
                ? value : throw Problem($"\"{text}\" is not a state hash (16 hexadecimal digits)");

        public FormatException Problem(string message) => new($"{path}({Math.Max(index, 1)}): {message}");
    }
}
