using System.Globalization;
using System.Text;
using Bowhold.Engine.Core;
using Bowhold.Engine.Files;
using Bowhold.Engine.Hosting;
using Bowhold.Engine.Persistence;
using Bowhold.Engine.Replays;
using Bowhold.Game;

namespace Bowhold.Desktop.Tools;

/// <summary>
/// What a run does with its inputs besides playing them: records them (--record), plays a recording
/// back instead of reading the mouse and keys (--replay), and prints the hash of the whole state
/// every N frames (--hash-every) and at the end. The window and the headless run use it alike.
/// </summary>
/// <remarks>
/// A recording holds the seed, the scene, the content's hash, the save and the player's settings the
/// run started from (the game speed counts in the advertisements' seconds), so a replay starts from
/// the same state: it keeps its saves in a fresh folder of its own, holding those two files, and never
/// touches the player's. The advertising settings are content, so the content's hash covers them; the
/// network's loads fall due in the game's time in both runs (see GameStartup.BackgroundTimingOf).
/// Content that differs from the recording's is refused before anything runs, as the same inputs
/// would play another game.
/// </remarks>
internal sealed class InputTape : IFrameInputRecorder, IDisposable
{
    /// <summary>The settings file is a few lines; what the runtime would not read is not kept either.</summary>

    private readonly TextWriter output;
    private readonly int hashEvery;
    private readonly string? recordPath;
    private readonly ReplayPlayer? player;
    private readonly string? ownFolder;
    private ReplayWriter? writer;
    private ReplayStart? recordingStart;
    private bool cutShort;
    private long stateWrittenAt = -1;
    private GameRuntime? runtime;
    private long frames;
    private long checkedAt;

    private InputTape(TextWriter output, int hashEvery, string? recordPath, ReplayPlayer? player, string? ownFolder)
    {
        this.output = output;
        this.hashEvery = hashEvery;
        this.recordPath = recordPath;
        this.player = player;
        this.ownFolder = ownFolder;
    }

    /// <summary>True when the run plays a recording back: the host feeds nothing of its own.</summary>
    public bool IsReplaying => player is not null;

    /// <summary>Set when a replay's state parted from its recording's; the run stops there.</summary>
    public string? Divergence { get; private set; }

    /// <summary>Whether the run asks for anything of a tape.</summary>
    public static bool IsAsked(RunSettings settings) => settings.RecordPath is not null || settings.ReplayPath is not null || settings.HashEvery is not null;

    /// <summary>
    /// Before the game starts: reads a recording to replay (and checks its content), or settles the
    /// seed and notes the save of a run to record. Returns null, having said why in one line, when the
    /// run cannot go on; <paramref name="start"/> is then unchanged.
    /// </summary>
    public static InputTape? Open(RunSettings settings, TextWriter output, TextWriter error, Func<string, string?> environment, out RunSettings start)
    {
        start = settings;
        var every = settings.HashEvery ?? 0;
        if (settings.ReplayPath is { } replayPath)
        {
            var (file, problem) = ReplayFile.Read(replayPath);
            if (file is null)
            {
                error.WriteLine($"bowhold: --replay {problem}");
                return null;
            }
            if (GameStartup.ContentOf(settings) is not { } source)
            {
                error.WriteLine(GameContent.NotFoundMessage);
                return null;
            }
            var content = ContentHash.Of(source);
            if (content != file.Start.ContentHash)
            {
                error.WriteLine($"bowhold: --replay {replayPath}: recorded on other content (content {Short(file.Start.ContentHash)}, this game's content is {Short(content)}); it replays only on the content it was recorded on");
                return null;
            }
            var ownFolder = Path.Combine(Path.GetTempPath(), "bowhold-replay-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(ownFolder);
            if (file.Start.SaveLines is { } save) File.WriteAllLines(Path.Combine(ownFolder, HeroUpgradesData.SaveFileName), save);
            if (file.Start.SettingsLines is { } player) File.WriteAllLines(Path.Combine(ownFolder, PlayerSettingsFile.FileName), player);
            start = settings with { Seed = file.Start.Seed, Scene = file.Start.Scene, DataDir = ownFolder };
            var playback = new ReplayPlayer(file);
            if (file.End is null)
            {
                error.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"bowhold: --replay {replayPath}: the recording is cut short (it has no end line, as a run that was stopped leaves it); playing its {playback.RecordedFrames} frames with no end to check them against"));
            }
            return new InputTape(output, every, null, playback, ownFolder) { cutShort = file.End is null };
        }

        // The seed is settled now, so that the recording can name it.
        start = settings with { Seed = settings.Seed ?? (ulong)DateTime.UtcNow.Ticks };
        return new InputTape(output, every, settings.RecordPath, null, null)
        {
            recordingStart = settings.RecordPath is null ? null
                : new ReplayStart(start.Seed!.Value, "", "", SaveOf(settings, environment), PlayerSettingsOf(settings, environment)),
        };
    }

    /// <summary>The game has started: a recording begins with its first frame, and so does the count of frames.</summary>
    public void Started(PreparedGame game, RunSettings settings)
    {
        runtime = game.Runtime;
        if (IsReplaying) return;
        if (recordPath is not null && recordingStart is not null)
        {
            writer = new ReplayWriter(recordPath, recordingStart with { Scene = runtime.CurrentScene.Name, ContentHash = ContentHash.Of(game.Content.Source) });
        }
        runtime.InputRecorder = this;
    }

    /// <summary>A replay hands the runtime the next frame's input; false at the end of the recording or once the replay has parted from it.</summary>
    public bool FeedNext(out float frameTime)
    {
        frameTime = 0;
        if (player is null || runtime is null || Divergence is not null) return false;
        // The recorded hash of the frames so far was taken after what came between them and the next.
        player.ApplyEventsBeforeNextFrame(runtime);
        CheckAndPrint();
        if (Divergence is not null || !player.FeedNext(runtime, out frameTime)) return false;
        frames++;
        return true;
    }

    public void Frame(float frameTime, PointerSample? pointer, ReadOnlySpan<bool> keys)
    {
        CheckAndPrint();
        writer?.Frame(frameTime, pointer, keys);
        frames++;
    }

    public void ApplicationPaused(bool paused) => writer?.ApplicationPaused(paused);

    public void QuitAsked() => writer?.QuitAsked();

    /// <summary>
    /// The run is over: prints the final state hash, ends the recording, and compares a replay's end
    /// with its recording's. Returns false when a replay did not reach the recorded end: its state
    /// parted from the recording's, or it stopped before the recording's last frame (the window closed).
    /// </summary>
    public bool Finish(TextWriter error)
    {
        if (runtime is null) return true;
        if (Divergence is null) CheckAndPrint();
        var hash = StateHash.Of(runtime);
        if (Divergence is null) CheckRecorded(hash);
        if (Divergence is null && player is { IsAtEnd: false })
        {
            Divergence = string.Create(CultureInfo.InvariantCulture,
                $"bowhold: the replay stopped after frame {frames}, before the end of its recording (frame {player.RecordedFrames})");
        }
        if (Divergence is null && cutShort)
        {
            Divergence = string.Create(CultureInfo.InvariantCulture,
                $"bowhold: the replay played the {frames} frames of a recording cut short; whether they end as the recorded run did cannot be told");
        }
        output.WriteLine($"state_hash: {StateHash.Text(hash)}");
        if (writer is not null)
        {
            if (stateWrittenAt != frames) writer.State(frames, StateDigest.Of(StateBreakdown.Of(runtime)));
            writer.End(frames, hash);
        }
        if (Divergence is not null) error.WriteLine(Divergence);
        return Divergence is null;
    }

    /// <summary>Before a frame: the state after the frames run so far is printed every N frames, and a replay's is checked wherever its recording holds a hash.</summary>
    private void CheckAndPrint()
    {
        // The end of a run checks the frames it ended on, which the last frame may have checked already.
        if (frames == 0 || runtime is null || frames == checkedAt) return;
        checkedAt = frames;
        var every = hashEvery > 0 && frames % hashEvery == 0;
        if (!every && player?.RecordedHash is null) return;
        // A recording keeps the state taken apart beside each hash, for a replay that parts from it to say where.
        var breakdown = every && writer is not null ? StateBreakdown.Of(runtime) : null;
        var hash = breakdown?.Hash ?? StateHash.Of(runtime);
        if (every)
        {
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"state_hash: {StateHash.Text(hash)} (frame {frames})"));
            writer?.Hash(frames, hash);
            if (breakdown is not null)
            {
                writer!.State(frames, StateDigest.Of(breakdown));
                stateWrittenAt = frames;
            }
        }
        CheckRecorded(hash);
    }

    /// <summary>The most parts a desync report names; more are counted.</summary>
    private const int ReportedDifferences = 12;

    private void CheckRecorded(ulong hash)
    {
        if (player?.RecordedHash is not { } recorded || recorded == hash) return;
        var report = new StringBuilder(string.Create(CultureInfo.InvariantCulture,
            $"bowhold: the replay parted from its recording after frame {frames}: state_hash {StateHash.Text(hash)}, recorded {StateHash.Text(recorded)}"));
        if (player.RecordedState is { } state && runtime is not null)
        {
            report.AppendLine().Append("  where they part (each part that differs, and its first values as the replay has them):");
            foreach (var difference in state.Differences(StateBreakdown.Of(runtime), ReportedDifferences))
                report.AppendLine().Append("    ").Append(difference);
        }
        Divergence = report.ToString();
    }

    /// <summary>The save a recorded run starts from, as the game will read it: the backup's lines when the file is missing or damaged.</summary>
    private static IReadOnlyList<string>? SaveOf(RunSettings settings, Func<string, string?> environment) =>
        DataFolderOf(settings, environment)?.ReadSaved(HeroUpgradesData.SaveFileName, UpgradeSaveFile.SizeLimit, UpgradeSaveFile.DamageOf)?.Lines;

    /// <summary>The player's settings a recorded run starts from, as the runtime will read them (the backup's when the file cannot be used).</summary>
    private static IReadOnlyList<string>? PlayerSettingsOf(RunSettings settings, Func<string, string?> environment) =>
        DataFolderOf(settings, environment) is { } folder ? PlayerSettingsFile.LinesToRead(folder)?.Lines : null;

    /// <summary>The data folder a recorded run will read; null for none (a headless run starts from a fresh folder of its own).</summary>
    private static PersistentDataFolder? DataFolderOf(RunSettings settings, Func<string, string?> environment)
    {
        if (settings.DataDir is null && settings.Headless) return null;
        var folder = PersistentDataFolder.ResolvePath(settings.DataDir, environment);
        return Directory.Exists(folder) ? new PersistentDataFolder(folder) : null;
    }

    private static string Short(string hash) => hash[..12];

    public void Dispose()
    {
        writer?.Dispose();
        if (runtime?.InputRecorder == this) runtime.InputRecorder = null;
        if (ownFolder is not null && Directory.Exists(ownFolder)) Directory.Delete(ownFolder, recursive: true);
    }
}
