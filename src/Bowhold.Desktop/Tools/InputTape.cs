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
    private string? parting;
    private string? recordingFailure;
    private long partedAt;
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
            if (file.Start.RecordsLines is { } records) File.WriteAllLines(Path.Combine(ownFolder, LevelRecords.FileName), records);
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
                : new ReplayStart(start.Seed!.Value, "", "", SaveOf(settings, environment), PlayerSettingsOf(settings, environment), RecordsOf(settings, environment)),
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
        try
        {
            writer?.Frame(frameTime, pointer, keys);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            RecordingFailed(e);
        }
        frames++;
    }

    public void ApplicationPaused(bool paused) => Write(w => w.ApplicationPaused(paused));

    public void QuitAsked() => Write(w => w.QuitAsked());

    /// <summary>Writes to the recording, if it is still being made; a disk that fills or goes away ends the recording, not the run.</summary>
    private void Write(Action<ReplayWriter> write)
    {
        if (writer is null) return;
        try
        {
            write(writer);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            RecordingFailed(e);
        }
    }

    /// <summary>The recording can be written no further: the run plays on, what it holds stays (cut short), and the run ends with status 1.</summary>
    private void RecordingFailed(Exception e)
    {
        recordingFailure = string.Create(CultureInfo.InvariantCulture,
            $"bowhold: --record {recordPath}: the recording stopped after frame {frames} ({OutputFile.ReasonOf(e)}); what it holds so far is kept, cut short, and the game plays on");
        runtime?.Log.Write(recordingFailure);
        try
        {
            writer?.Dispose();
        }
        catch (Exception again) when (again is IOException or UnauthorizedAccessException)
        {
            // What the buffer held is lost with the disk's room; the file keeps what reached it.
        }
        writer = null;
    }

    /// <summary>
    /// The run is over: prints the final state hash, ends the recording, and compares a replay's end
    /// with its recording's. Returns false when a replay did not reach the recorded end: its state
    /// parted from the recording's, or it stopped before the recording's last frame (the window closed),
    /// or its recording was cut short, so that its end cannot be checked; and when a recording stopped.
    /// </summary>
    public bool Finish(TextWriter error)
    {
        if (runtime is null) return true;
        if (Divergence is null) CheckAndPrint();
        var hash = StateHash.Of(runtime);
        if (Divergence is null) CheckRecorded(hash);
        // A recording that holds no state taken apart after it parted (one of an earlier version) says only where.
        Divergence ??= parting;
        if (Divergence is null && player is { IsAtEnd: false })
        {
            Divergence = string.Create(CultureInfo.InvariantCulture,
                $"bowhold: the replay stopped after frame {frames}, before the end of its recording (frame {player.RecordedFrames})");
        }
        output.WriteLine($"state_hash: {StateHash.Text(hash)}");
        if (writer is not null && stateWrittenAt != frames)
        {
            var digest = StateDigest.Of(StateBreakdown.Of(runtime));
            Write(w => w.State(frames, digest));
        }
        Write(w => w.End(frames, hash));
        if (Divergence is not null) error.WriteLine(Divergence);
        // A recording cut short was said to be so before it played, and a recording that stopped was
        // logged as it stopped: either line is said once, and the run ends with status 1.
        return Divergence is null && recordingFailure is null && !cutShort;
    }

    /// <summary>Before a frame: the state after the frames run so far is printed every N frames, and a replay's is checked wherever its recording holds a hash.</summary>
    private void CheckAndPrint()
    {
        // The end of a run checks the frames it ended on, which the last frame may have checked already.
        if (frames == 0 || runtime is null || frames == checkedAt) return;
        checkedAt = frames;
        var every = hashEvery > 0 && frames % hashEvery == 0;
        if (!every && player?.RecordedHash is null) return;
        // A recording keeps the state taken apart beside a hash every few seconds (each is some tens of
        // kilobytes), for a replay that parts from it to say where.
        var takeApart = every && writer is not null && (stateWrittenAt < 0 || frames - stateWrittenAt >= FramesBetweenStates);
        var breakdown = takeApart ? StateBreakdown.Of(runtime) : null;
        var hash = breakdown?.Hash ?? StateHash.Of(runtime);
        if (every)
        {
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"state_hash: {StateHash.Text(hash)} (frame {frames})"));
            Write(w => w.Hash(frames, hash));
            if (breakdown is not null)
            {
                Write(w => w.State(frames, StateDigest.Of(breakdown)));
                stateWrittenAt = frames;
            }
        }
        CheckRecorded(hash);
    }

    /// <summary>The most parts a desync report names; more are counted.</summary>
    private const int ReportedDifferences = 12;

    /// <summary>The state is taken apart beside a hash at most this often: five seconds of play.</summary>
    private const long FramesBetweenStates = 300;

    /// <summary>
    /// Compares the state with the recording's hash of the same frames. At the first difference the
    /// replay stops and says where the two part, by the state the recording took apart there; where it
    /// holds none (between two it took apart), the replay plays on to the next one and says it there.
    /// </summary>
    private void CheckRecorded(ulong hash)
    {
        if (player is null || runtime is null) return;
        if (parting is null)
        {
            if (player.RecordedHash is not { } recorded || recorded == hash) return;
            parting = string.Create(CultureInfo.InvariantCulture,
                $"bowhold: the replay parted from its recording after frame {frames}: state_hash {StateHash.Text(hash)}, recorded {StateHash.Text(recorded)}");
            partedAt = frames;
        }
        if (player.RecordedState is not { } state) return;
        var report = new StringBuilder(parting);
        report.AppendLine().Append(frames == partedAt
            ? "  where they part (each part that differs, and its first values as the replay has them):"
            : string.Create(CultureInfo.InvariantCulture,
                $"  where they part by frame {frames}, where the recording took the state apart next (each part that differs, and its first values as the replay has them):"));
        foreach (var difference in state.Differences(StateBreakdown.Of(runtime), ReportedDifferences))
            report.AppendLine().Append("    ").Append(difference);
        Divergence = report.ToString();
    }

    /// <summary>The save a recorded run starts from, as the game will read it: the backup's lines when the file is missing or damaged.</summary>
    private static IReadOnlyList<string>? SaveOf(RunSettings settings, Func<string, string?> environment) =>
        DataFolderOf(settings, environment)?.ReadSaved(HeroUpgradesData.SaveFileName, UpgradeSaveFile.SizeLimit, UpgradeSaveFile.DamageOf)?.Lines;

    /// <summary>The player's settings a recorded run starts from, as the runtime will read them (the backup's when the file cannot be used).</summary>
    private static IReadOnlyList<string>? PlayerSettingsOf(RunSettings settings, Func<string, string?> environment) =>
        DataFolderOf(settings, environment) is { } folder ? PlayerSettingsFile.LinesToRead(folder)?.Lines : null;

    /// <summary>The levels' records a recorded run starts from, as the choice of level will read them (the backup's when the file cannot be used).</summary>
    private static IReadOnlyList<string>? RecordsOf(RunSettings settings, Func<string, string?> environment) =>
        DataFolderOf(settings, environment) is { } folder ? LevelRecords.LinesToRead(folder) : null;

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
