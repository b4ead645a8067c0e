using Bowhold.Engine.Content;
using Bowhold.Engine.Hosting;
using Bowhold.Engine.Persistence;
using Bowhold.Engine.Replays;
using Bowhold.Game;

namespace Bowhold.Fuzz;

/// <summary>
/// One reader under fuzzing. <see cref="Run"/> feeds it the bytes of one input and throws when the
/// reader broke a promise: an exception of its own, or a result that breaks what it guarantees. It
/// returns a short description of how the input was read, so that the random loop can keep inputs
/// that reach a way of reading it has not seen before.
/// </summary>
public interface IFuzzTarget
{
    string Name { get; }

    string Run(ReadOnlySpan<byte> input);
}

/// <summary>Raised when a reader returns without an exception but with a result it promises never to give.</summary>
public sealed class BrokenPromiseException(string message) : Exception(message);

/// <summary>The targets by name, as the command line and the tests choose them.</summary>
public static class FuzzTargets
{
    public static IReadOnlyList<string> Names { get; } = ["save", "settings", "recording", "content-json", "scene"];

    public static IFuzzTarget Create(string name) => name switch
    {
        "save" => new SaveFileTarget(),
        "settings" => new SettingsFileTarget(),
        "recording" => new RecordingTarget(),
        "content-json" => new ContentJsonTarget(),
        "scene" => new SceneTarget(),
        _ => throw new ArgumentException($"no fuzz target named \"{name}\" (the targets: {string.Join(", ", Names)})", nameof(name)),
    };
}

/// <summary>
/// The save file's reader, from the bytes on the disk to gold and levels: never an exception, nine
/// levels none below 0, and what was read writes back, later lines and all, to a whole save of the
/// same values.
/// </summary>
public sealed class SaveFileTarget : IFuzzTarget
{
    public string Name => "save";

    public string Run(ReadOnlySpan<byte> input)
    {
        List<string> lines;
        using (var stream = new MemoryStream(input.ToArray(), writable: false)) lines = PersistentDataFolder.LinesOf(stream);
        var read = UpgradeSaveFile.Read(lines);
        var damage = UpgradeSaveFile.DamageOf("UpgradeData.sav", lines);
        if (read.Levels.Length != (int)HEROUPGRADE.LAST) throw new BrokenPromiseException($"{read.Levels.Length} levels read");
        if (read.Levels.Any(level => level < 0)) throw new BrokenPromiseException("a level below 0 was read");
        if (read.Problems.Count > 0 && damage is null) throw new BrokenPromiseException("a file with a bad line counts as whole");
        var written = UpgradeSaveFile.Lines(read.Gold, read.Levels, read.LaterLines);
        var again = UpgradeSaveFile.Read(written);
        if (again.Problems.Count > 0 || again.Gold != read.Gold || !again.Levels.SequenceEqual(read.Levels) || !again.LaterLines.SequenceEqual(read.LaterLines))
            throw new BrokenPromiseException("what was read does not write back to the same values");
        if (UpgradeSaveFile.DamageOf("UpgradeData.sav", written) is { } rewritten) throw new BrokenPromiseException($"what was written back is damaged: {rewritten}");
        var shape = damage is null ? "whole" : read.Problems.Count > 0 ? "damaged" : lines.Count < UpgradeSaveFile.LineCount ? "short" : "unchecked";
        return $"{shape} {Math.Min(lines.Count, UpgradeSaveFile.LineCount + 1)} lines, {string.Join(",", read.Problems.Select(p => Kind(p.Problem)).Distinct())}";
    }

    private static string Kind(string problem) => problem[(problem.LastIndexOf('"') + 1)..];
}

/// <summary>
/// The content loader's JSON reader: never an exception, a tree or at least one error, and every
/// error placed at a line and column of the file.
/// </summary>
public sealed class ContentJsonTarget : IFuzzTarget
{
    private const string File = "content/scenes/Fuzz.json";

    public string Name => "content-json";

    public string Run(ReadOnlySpan<byte> input)
    {
        var errors = new ContentErrors();
        var node = ContentJson.Parse(input.ToArray(), File, errors);
        if (node is null && !errors.Any) throw new BrokenPromiseException("no tree and no error");
        Placed(errors);
        return node is null ? "error: " + Shape(errors) : $"{node.Kind} {errors.Count} errors {Shape(errors)}";
    }

    internal static void Placed(ContentErrors errors)
    {
        foreach (var error in errors.All)
            if (error.Spot.File.Length == 0 || error.Spot.Line < 1 || error.Spot.Column < 1)
                throw new BrokenPromiseException($"an error without its place: {error}");
    }

    /// <summary>The kinds of error, each message up to its first name or number, so that the same kind of error reads the same.</summary>
    internal static string Shape(ContentErrors errors) => string.Join("|", errors.All.Select(e => Kind(e.Message)).Distinct().Order(StringComparer.Ordinal).Take(3));

    private static string Kind(string message)
    {
        var cut = message.AsSpan().IndexOfAny("\"'0123456789(");
        return cut < 0 ? message : message[..cut];
    }
}

/// <summary>
/// A scene file read and bound against the shipped content (its templates, sprites, sounds and
/// animations): the only exception that may come out is the one that carries the collected errors.
/// </summary>
public sealed class SceneTarget : IFuzzTarget
{
    private static readonly Lazy<ContentLibrary> Shipped = new(() =>
        Bowhold.Desktop.DesktopGame.Module.LoadContentOrThrow(ContentLocator.Find() ?? throw new InvalidOperationException("the game's content folder was not found"), "content"));

    public string Name => "scene";

    public string Run(ReadOnlySpan<byte> input)
    {
        var text = System.Text.Encoding.UTF8.GetString(input);
        try
        {
            var scene = Shipped.Value.ParseScene(text, "Fuzz");
            return $"scene of {Math.Min(scene.Roots.Count, 8)} objects";
        }
        catch (ContentException ex)
        {
            if (!ex.Errors.Any) throw new BrokenPromiseException("refused with no error");
            foreach (var error in ex.Errors.All)
                if (error.Spot.File.Length == 0) throw new BrokenPromiseException($"an error that names no file: {error}");
            return "errors: " + ContentJsonTarget.Shape(ex.Errors);
        }
    }
}

/// <summary>
/// A scratch folder for the targets that read a file by its path, as the game does: one for the
/// process, emptied by the target before each input and removed when the process ends.
/// </summary>
internal static class ScratchFolder
{
    public static readonly string Path = MakeFolder();

    private static string MakeFolder()
    {
        var path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "bowhold-fuzz-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(path);
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Directory.Delete(path, recursive: true);
        return path;
    }

    /// <summary>The folder holding only <paramref name="name"/>, with the input's bytes.</summary>
    public static string With(string name, ReadOnlySpan<byte> input)
    {
        foreach (var file in Directory.GetFiles(Path)) File.Delete(file);
        File.WriteAllBytes(System.IO.Path.Combine(Path, name), input.ToArray());
        return Path;
    }
}

/// <summary>
/// The player's settings file as the game reads it at start: never an exception, every value in its
/// range, at most one log line for each entry the game knows (and one for those it leaves out), each naming the file, and what was
/// read written back reads the same again with nothing to say, entries of other versions and all.
/// </summary>
public sealed class SettingsFileTarget : IFuzzTarget
{
    /// <summary>A line for each entry the game knows, and one for the entries it leaves out.</summary>
    private const int MostLines = 6;

    public string Name => "settings";

    public string Run(ReadOnlySpan<byte> input)
    {
        var folder = new PersistentDataFolder(ScratchFolder.With(PlayerSettingsFile.FileName, input));
        var log = new List<string>();
        var file = PlayerSettingsFile.Open(folder, log.Add);
        var read = file.Settings;
        if (read.MusicVolume is not (>= 0 and <= 1) || read.EffectsVolume is not (>= 0 and <= 1)) throw new BrokenPromiseException("a volume out of its range was read");
        if (!PlayerSettings.IsGameSpeed(read.GameSpeed)) throw new BrokenPromiseException($"game speed {read.GameSpeed} was read");
        if (log.Count > MostLines) throw new BrokenPromiseException($"{log.Count} log lines: {string.Join(" | ", log)}");
        if (log.FirstOrDefault(l => !l.Contains(PlayerSettingsFile.FileName, StringComparison.Ordinal)) is { } unnamed) throw new BrokenPromiseException($"a log line that names no file: {unnamed}");
        if (log.FirstOrDefault(l => l.Any(c => char.IsControl(c))) is { } raw) throw new BrokenPromiseException($"a control character reached the log: {raw}");

        file.Save();
        var again = new List<string>();
        var reread = PlayerSettingsFile.Open(folder, again.Add);
        if (again.Count > 0) throw new BrokenPromiseException($"what was written back reads with a complaint: {again[0]}");
        if ((reread.Settings.MusicVolume, reread.Settings.EffectsVolume, reread.Settings.IsMuted, reread.Settings.IsFullscreen, reread.Settings.GameSpeed)
            != (read.MusicVolume, read.EffectsVolume, read.IsMuted, read.IsFullscreen, read.GameSpeed))
            throw new BrokenPromiseException("what was written back does not read as what was read");
        if (!reread.Lines().SequenceEqual(file.Lines())) throw new BrokenPromiseException("the entries of other versions did not survive being written back");
        return log.Count == 0 ? "read as it stands" : string.Join("|", log.Select(Kind).Distinct().Order(StringComparer.Ordinal));
    }

    /// <summary>A log line up to the value it quotes, so that the same kind of problem reads the same.</summary>
    private static string Kind(string line)
    {
        var name = line.IndexOf(PlayerSettingsFile.FileName, StringComparison.Ordinal) + PlayerSettingsFile.FileName.Length;
        var cut = line.IndexOfAny(['"', '('], name);
        return cut < 0 ? line[name..] : line[name..cut];
    }
}

/// <summary>
/// A recording read for --replay: never an exception, either a recording or one problem that names
/// the file, and a recording whose end counts the frames it holds.
/// </summary>
public sealed class RecordingTarget : IFuzzTarget
{
    private const string FileName = "run.replay";

    public string Name => "recording";

    public string Run(ReadOnlySpan<byte> input)
    {
        var path = System.IO.Path.Combine(ScratchFolder.With(FileName, input), FileName);
        var (file, problem) = ReplayFile.Read(path);
        if ((file is null) == (problem is null)) throw new BrokenPromiseException(file is null ? "neither a recording nor a problem" : "both a recording and a problem");
        if (problem is not null)
        {
            if (!problem.StartsWith(path, StringComparison.Ordinal)) throw new BrokenPromiseException($"a problem that does not name the file: {problem}");
            var said = problem[path.Length..];
            if (said.IndexOf("): ", StringComparison.Ordinal) is var place and >= 0) said = said[(place + 3)..];
            var cut = said.IndexOfAny(['"', '0', '1', '2', '3', '4', '5', '6', '7', '8', '9']);
            return "refused: " + (cut < 0 ? said : said[..cut]);
        }
        if (file!.End is { } end && end.Frames != file.Entries.Count(e => e.IsFrame)) throw new BrokenPromiseException($"an end after {end.Frames} frames on a recording of {file.Entries.Count(e => e.IsFrame)}");
        return $"recording of {Math.Min(file.Entries.Count, 8)} entries, {(file.End is null ? "no end" : "ended")}, save {(file.Start.SaveLines is null ? "none" : "kept")}";
    }
}
