using Bowhold.Engine.Content;
using Bowhold.Engine.Hosting;
using Bowhold.Engine.Persistence;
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
    public static IReadOnlyList<string> Names { get; } = ["save", "content-json", "scene"];

    public static IFuzzTarget Create(string name) => name switch
    {
        "save" => new SaveFileTarget(),
        "content-json" => new ContentJsonTarget(),
        "scene" => new SceneTarget(),
        _ => throw new ArgumentException($"no fuzz target named \"{name}\" (the targets: {string.Join(", ", Names)})", nameof(name)),
    };
}

/// <summary>
/// The save file's reader, from the bytes on the disk to gold and levels: never an exception, nine
/// levels none below 0, and a file that reads with no problem writes back to the same values.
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
        var again = UpgradeSaveFile.Read(UpgradeSaveFile.Lines(read.Gold, read.Levels));
        if (again.Problems.Count > 0 || again.Gold != read.Gold || !again.Levels.SequenceEqual(read.Levels))
            throw new BrokenPromiseException("what was read does not write back to the same values");
        var shape = damage is null ? "whole" : read.Problems.Count == 0 ? "short" : "damaged";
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
