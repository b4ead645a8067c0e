using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Bowhold.Engine.Core;
using Bowhold.Engine.Files;
using Bowhold.Engine.Input;

namespace Bowhold.Engine.Replays;

/// <summary>
/// Writes a recording as the run goes (see <see cref="ReplayFile"/> for the form), handing it to the
/// file every few seconds of play, so that a run that ends badly still leaves nearly all it played.
/// The file is made fresh and put in place at the start (<see cref="OutputFile.CreateGrowing"/>):
/// what sat at the path before is replaced whole, never added to, and never written through.
/// Its end line carries a check of every byte before it, so that a recording cut short or changed
/// afterwards is told from a whole one.
/// </summary>
public sealed class ReplayWriter : IDisposable
{
    private static readonly Key[] AllKeys = Enum.GetValues<Key>();
    private static readonly Encoding Utf8 = new UTF8Encoding(false);

    private const int FramesPerFlush = 256;

    private readonly Stream file;
    private readonly IncrementalHash check = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
    private readonly StringBuilder line = new();
    private char[] chars = new char[256];
    private byte[] bytes = new byte[1024];
    private int unflushed;

    public ReplayWriter(string path, ReplayStart start)
    {
        ArgumentNullException.ThrowIfNull(start);
        file = new BufferedStream(OutputFile.CreateGrowing(path), 64 * 1024);
        WriteLine(ReplayFile.FirstLine);
        WriteLine(Invariant($"seed {start.Seed}"));
        WriteLine($"scene {start.Scene}");
        WriteLine($"content {start.ContentHash}");
        WriteFileLines("save", start.SaveLines);
        WriteFileLines("settings", start.SettingsLines);
        WriteFileLines("records", start.RecordsLines);
    }

    private void WriteFileLines(string name, IReadOnlyList<string>? lines)
    {
        if (lines is null)
        {
            WriteLine(name + " none");
            return;
        }
        WriteLine(Invariant($"{name} {lines.Count}"));
        foreach (var kept in lines) WriteLine("| " + kept);
    }

    public void Frame(float frameTime, PointerSample? pointer, ReadOnlySpan<bool> keys)
    {
        line.Clear().Append("f ").Append(ReplayFile.Text(frameTime));
        if (pointer is { } p)
        {
            line.Append(" p ").Append(ReplayFile.Text(p.Position.X)).Append(' ').Append(ReplayFile.Text(p.Position.Y)).Append(' ')
                .Append(p.IsDown ? 'D' : '-').Append(p.WentDown ? 'P' : '-').Append(p.WentUp ? 'U' : '-');
        }
        var anyKey = false;
        for (var i = 0; i < keys.Length; i++)
        {
            if (!keys[i]) continue;
            if (!anyKey) line.Append(" k");
            anyKey = true;
            line.Append(' ').Append(AllKeys[i]);
        }
        WriteLine(line);
        if (++unflushed < FramesPerFlush) return;
        unflushed = 0;
        file.Flush();
    }

    public void ApplicationPaused(bool paused) => WriteLine(paused ? "a 1" : "a 0");

    public void QuitAsked() => WriteLine("q");

    public void Hash(long frames, ulong hash) => WriteLine(Invariant($"h {frames} {StateHash.Text(hash)}"));

    /// <summary>The state after <paramref name="frames"/> frames taken apart, for a replay that parts from the recording to say where.</summary>
    public void State(long frames, StateDigest digest)
    {
        ArgumentNullException.ThrowIfNull(digest);
        WriteLine(Invariant($"d {frames} {digest.Parts.Count}"));
        foreach (var part in digest.Parts)
        {
            line.Clear().Append("p ").Append(Uri.EscapeDataString(part.Key)).Append(' ').Append(part.Digests.Length).Append(' ');
            foreach (var value in part.Digests) line.Append(value.ToString("x4", CultureInfo.InvariantCulture));
            WriteLine(line);
        }
    }

    /// <summary>The end line: the frames run, the state's hash, and the check of everything written before it.</summary>
    public void End(long frames, ulong hash)
    {
        var sum = ReplayFile.CheckText(check.GetHashAndReset());
        WriteLine(Invariant($"end {frames} {StateHash.Text(hash)} {sum}"));
        file.Flush();
    }

    public void Dispose()
    {
        file.Dispose();
        check.Dispose();
    }

    private void WriteLine(string text) => WriteLine(line.Clear().Append(text));

    /// <summary>One line and its line feed, in UTF-8, into the file and the check; no garbage per frame.</summary>
    private void WriteLine(StringBuilder text)
    {
        text.Append('\n');
        if (chars.Length < text.Length) chars = new char[text.Length * 2];
        text.CopyTo(0, chars, 0, text.Length);
        var count = Utf8.GetMaxByteCount(text.Length);
        if (bytes.Length < count) bytes = new byte[count * 2];
        var written = Utf8.GetBytes(chars, 0, text.Length, bytes, 0);
        check.AppendData(bytes, 0, written);
        file.Write(bytes, 0, written);
    }

    /// <summary>
    /// Taking a `FormattableString` delays formatting until here, so the current culture can't
    /// change how numbers are written.
    /// </summary>
    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
