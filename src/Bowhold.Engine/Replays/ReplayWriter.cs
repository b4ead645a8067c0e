using System.Globalization;
using System.Text;
using Bowhold.Engine.Core;
using Bowhold.Engine.Input;

namespace Bowhold.Engine.Replays;

/// <summary>
/// Writes a recording as the run goes (see <see cref="ReplayFile"/> for the form), handing it to the
/// file every few seconds of play, so that a run that ends badly still leaves nearly all it played.
/// </summary>
public sealed class ReplayWriter : IDisposable
{
    private static readonly Key[] AllKeys = Enum.GetValues<Key>();

    private readonly StreamWriter writer;
    private const int FramesPerFlush = 256;

    private readonly StringBuilder line = new();
    private int unflushed;

    public ReplayWriter(string path, ReplayStart start)
    {
        ArgumentNullException.ThrowIfNull(start);
        writer = new StreamWriter(path, append: false, new UTF8Encoding(false)) { NewLine = "\n" };
        writer.WriteLine(ReplayFile.FirstLine);
        writer.WriteLine(Invariant($"seed {start.Seed}"));
        writer.WriteLine($"scene {start.Scene}");
        writer.WriteLine($"content {start.ContentHash}");
        WriteFileLines("save", start.SaveLines);
        WriteFileLines("settings", start.SettingsLines);
    }

    private void WriteFileLines(string name, IReadOnlyList<string>? lines)
    {
        if (lines is null)
        {
            writer.WriteLine(name + " none");
            return;
        }
        writer.WriteLine(Invariant($"{name} {lines.Count}"));
        foreach (var kept in lines) writer.WriteLine("| " + kept);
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
        writer.WriteLine(line);
        if (++unflushed < FramesPerFlush) return;
        unflushed = 0;
        writer.Flush();
    }

    public void ApplicationPaused(bool paused) => writer.WriteLine(paused ? "a 1" : "a 0");

    public void QuitAsked() => writer.WriteLine("q");

    public void Hash(long frames, ulong hash) => writer.WriteLine(Invariant($"h {frames} {StateHash.Text(hash)}"));

    public void End(long frames, ulong hash)
    {
        writer.WriteLine(Invariant($"end {frames} {StateHash.Text(hash)}"));
        writer.Flush();
    }

    public void Dispose() => writer.Dispose();

    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
