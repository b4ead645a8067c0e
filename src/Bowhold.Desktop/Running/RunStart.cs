using Bowhold.Desktop.Tools;
using Bowhold.Game;

namespace Bowhold.Desktop.Running;

/// <summary>
/// What every run does before its first frame, in the window and headless: a fresh game state, the
/// recording to replay read and checked (or the seed of one to record settled), the data folder
/// chosen (a fresh one of the run's own when asked for and none is named), and the game prepared.
/// Disposing it ends the recording, lets go of the data folder's lock and removes the run's own folder.
/// </summary>
internal sealed class RunStart : IDisposable
{
    private readonly string? ownFolder;

    private RunStart(PreparedGame game, RunSettings settings, InputTape? tape, string? ownFolder)
    {
        Game = game;
        Settings = settings;
        Tape = tape;
        this.ownFolder = ownFolder;
    }

    public PreparedGame Game { get; }

    /// <summary>The settings the run plays with: a replay's seed, scene and folder, a recording's settled seed.</summary>
    public RunSettings Settings { get; }

    /// <summary>The run's recording, replay or printed hashes; null when none is asked for.</summary>
    public InputTape? Tape { get; }

    /// <summary>Prepares a run; null, having said why in plain lines, when it cannot start.</summary>
    /// <param name="ownDataFolder">Without --data-dir, keep saves in a fresh folder of the run's own (headless).</param>
    /// <param name="contentReady">Told the content as soon as it is read (see <see cref="GameStartup.Prepare"/>).</param>
    public static RunStart? Open(RunSettings settings, bool ownDataFolder, TextWriter output, TextWriter error, Func<string, string?> environment, Action<Bowhold.Engine.Content.ContentLibrary>? contentReady = null)
    {
        // Each run is a game of its own, also when a tool runs several in one process.
        GameState.Reset();
        var start = settings;
        InputTape? tape = null;
        if (InputTape.IsAsked(settings) && (tape = InputTape.Open(settings, output, error, environment, out start)) is null) return null;
        var ownFolder = ownDataFolder && start.DataDir is null ? Path.Combine(Path.GetTempPath(), "bowhold-headless-" + Guid.NewGuid().ToString("N")) : null;
        start = start with { DataDir = start.DataDir ?? ownFolder };
        var game = GameStartup.Prepare(start, output, error, environment, contentReady);
        if (game is null)
        {
            tape?.Dispose();
            Remove(ownFolder);
            return null;
        }
        return new RunStart(game, start, tape, ownFolder);
    }

    /// <summary>The first frame is next: a recording starts here, and so does the count of frames.</summary>
    public void Begin() => Tape?.Started(Game, Settings);

    public void Dispose()
    {
        Tape?.Dispose();
        Game.Dispose();
        Remove(ownFolder);
    }

    private static void Remove(string? folder)
    {
        if (folder is not null && Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }
}
