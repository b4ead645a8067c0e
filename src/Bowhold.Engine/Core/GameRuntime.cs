using Bowhold.Engine.Audio;
using Bowhold.Engine.Content;
using Bowhold.Engine.Persistence;
using Bowhold.Engine.Randomness;
using Bowhold.Engine.Replays;

namespace Bowhold.Engine.Core;

/// <summary>How a runtime is set up by its host.</summary>
public sealed record RuntimeOptions
{
    public ulong Seed { get; init; } = 1;

    /// <summary>The persistent data folder; see <see cref="PersistentDataFolder.ResolvePath"/>.</summary>
    public required string DataFolder { get; init; }

    /// <summary>Why this run must not write to the data folder (another copy of the game holds its lock), or null; see <see cref="PersistentDataFolder.WritesRefused"/>.</summary>
    public string? DataFolderWritesRefused { get; init; }

    public IAudioOutput Audio { get; init; } = new SilentAudioOutput();

    /// <summary>Screen size in pixels; the reference resolution when not given.</summary>
    public int ScreenWidth { get; init; }

    public int ScreenHeight { get; init; }

    /// <summary>What the advertising network's background work waits on; see <see cref="Core.BackgroundTiming"/>.</summary>
    public BackgroundTiming BackgroundTiming { get; init; } = BackgroundTiming.GameTime;
}

/// <summary>What the advertising network's background work (its loads) waits on.</summary>
public enum BackgroundTiming
{
    /// <summary>
    /// The player's time of the runtime's frames (<see cref="EngineTime.PlayerElapsed"/>): work falls due
    /// at a frame boundary, the same one in every run of the same frames. Headless runs, recordings and
    /// replays, where no one waits on the machine's clock and a run must play the same twice.
    /// </summary>
    GameTime,

    /// <summary>The machine's clock, on the thread pool: play in a window, where the player waits in real time.</summary>
    MachineClock,
}

/// <summary>
/// The engine at run time: the current scene, the services components use (time, pointer, audio,
/// random numbers, the log, the data folder) and the frame that runs them, in this order:
/// <list type="number">
/// <item>work scheduled in the game's time that has fallen due (<see cref="FrameStarting"/>);</item>
/// <item>the fixed steps that are due (the frame time is limited to 0.25 s), each followed by contact delivery;</item>
/// <item>pointer and key input for the frame, with presses delivered to buttons;</item>
/// <item>every frame step;</item>
/// <item>animation advance;</item>
/// <item>delayed destruction;</item>
/// <item>a requested scene change.</item>
/// </list>
/// Objects destroyed during a phase are removed at the end of that phase.
/// </summary>
public sealed class GameRuntime
{
    public const float MaxFrameTime = 0.25f;

    /// <summary>The name of the empty scene a runtime holds before its first scene loads.</summary>
    private const string NoSceneName = "(none)";

    private readonly List<IStateHashed> stateHashed = new();
    private double fixedAccumulator;
    private string? requestedScene;

    public GameRuntime(ContentLibrary content, RuntimeOptions options)
    {
        Content = content;
        Time = new EngineTime(content.Settings.FixedStepLength, content.Settings.TargetFrameRate)
        {
            ScreenWidth = options.ScreenWidth > 0 ? options.ScreenWidth : (int)content.Settings.ReferenceResolution.X,
            ScreenHeight = options.ScreenHeight > 0 ? options.ScreenHeight : (int)content.Settings.ReferenceResolution.Y,
        };
        Random = new SeededRandom(options.Seed);
        Data = new PersistentDataFolder(options.DataFolder) { WritesRefused = options.DataFolderWritesRefused };
        PlayerSettings = PlayerSettingsFile.Open(Data, Log.Write).Settings;
        Audio = options.Audio;
        BackgroundTiming = options.BackgroundTiming;
        CurrentScene = new Scene(this, NoSceneName);
    }

    public ContentLibrary Content { get; private set; }

    public EngineSettings Settings => Content.Settings;

    public Layers Layers => Content.Layers;

    public EngineTime Time { get; }

    public PointerInput Pointer { get; } = new();

    /// <summary>Keys pressed this frame, as the host reports them.</summary>
    public Input.KeyboardInput Keys { get; } = new();

    public DebugLog Log { get; } = new();

    /// <summary>What the player is told on screen (see <see cref="PlayerNotices"/>).</summary>
    public PlayerNotices Notices { get; } = new();

    public SeededRandom Random { get; }

    public PersistentDataFolder Data { get; }

    /// <summary>The player's own settings, read from the data folder at start and written there at each change.</summary>
    public PlayerSettings PlayerSettings { get; }

    public IAudioOutput Audio { get; set; }

    /// <summary>What the advertising network's background work waits on, as the host chose.</summary>
    public BackgroundTiming BackgroundTiming { get; }

    /// <summary>What the game adds to the hash of the whole state (<see cref="StateHash"/>): the state it keeps outside the scene.</summary>
    public IReadOnlyList<IStateHashed> StateHashed => stateHashed;

    /// <summary>Hears each frame's input before the frame takes it over, to record it; null in plain play.</summary>
    public IFrameInputRecorder? InputRecorder { get; set; }

    /// <summary>
    /// Whether a host shows the widgets, so that a player can see them and press them: the window's
    /// does. With none (a headless run), the widgets are laid out whole only in a frame that a press
    /// reaches; what the game reads of them (where each one is) is kept as it would be.
    /// </summary>
    public bool WidgetsShown { get; set; } = true;

    /// <summary>Times every fixed step when a tool sets it; null (no timing) in play.</summary>
    public FixedStepMeter? StepMeter { get; set; }

    public Scene CurrentScene { get; private set; }

    public bool IsQuitRequested { get; private set; }

    public bool IsApplicationPaused { get; private set; }

    /// <summary>
    /// Runs at the start of every frame, after its input is recorded and before its fixed steps: the
    /// frame boundary where work scheduled in the game's time (<see cref="Advertising.GameTimeAdScheduler"/>)
    /// reaches the game, so every run of the same frames sees it at the same frame.
    /// </summary>
    public event Action? FrameStarting;

    /// <summary>Runs after the old scene is torn down and before the new one loads, so registries can let go of it.</summary>
    public event Action<Scene>? SceneUnloaded;

    /// <summary>
    /// What happens when the host asks to quit (the window was closed): the game sets this to save
    /// first and then call <see cref="Quit"/>. Without it the runtime quits at once.
    /// </summary>
    public Action? QuitHandler { get; set; }

    /// <summary>Loads a scene the content ships, now; for start-up. Returns false (and logs one line) for any other name.</summary>
    public bool LoadSceneNow(string name)
    {
        var definition = FindShippedScene(name);
        if (definition is null) return false;
        ReplaceScene(definition);
        return true;
    }

    /// <summary>
    /// Takes freshly read content in place of the current one, for a designer's live reload: scenes
    /// loaded from now on, and templates copied from now on, come from it. The scene that runs keeps
    /// what it was built from; reload it by name to see the change.
    /// </summary>
    public void ReplaceContent(ContentLibrary content)
    {
        ArgumentNullException.ThrowIfNull(content);
        Content = content;
        Time.FixedStepLength = content.Settings.FixedStepLength;
    }

    /// <summary>Replaces the current scene with one given directly (tests, tools).</summary>
    public Scene LoadScene(SceneDefinition definition)
    {
        ReplaceScene(definition);
        return CurrentScene;
    }

    /// <summary>
    /// Asks for the scene of that name to replace the current one at the end of this frame. Only
    /// names of scenes the content ships are accepted: a path, "..", an empty or unknown name is
    /// refused with one log line, and the current scene stays.
    /// </summary>
    public bool RequestSceneChange(string name)
    {
        if (FindShippedScene(name) is null) return false;
        requestedScene = name;
        return true;
    }

    /// <summary>Adds state kept outside the scene to the hash of the whole game; the game does this once, when it is installed.</summary>
    public void AddStateHashed(IStateHashed part)
    {
        ArgumentNullException.ThrowIfNull(part);
        stateHashed.Add(part);
    }

    /// <summary>The runtime's own part of the state hash: the clocks, the random generator and the input the frame holds.</summary>
    internal void HashRuntime(ref StateHasher hasher)
    {
        hasher.Enter("time");
        hasher.AddFields(Time);
        hasher.Leave();
        hasher.Enter("gameSpeed");
        hasher.Add(PlayerSettings.GameSpeed);
        hasher.Leave();
        hasher.Enter("fixedAccumulator");
        hasher.Add(fixedAccumulator);
        hasher.Leave();
        hasher.Enter("isApplicationPaused");
        hasher.Add(IsApplicationPaused);
        hasher.Leave();
        hasher.Enter("requestedScene");
        hasher.Add(requestedScene);
        hasher.Leave();
        hasher.Enter("random");
        hasher.AddFields(Random);
        hasher.Leave();
        hasher.Enter("pointer");
        hasher.AddFields(Pointer);
        hasher.Leave();
    }

    /// <summary>Ends the game after the current frame.</summary>
    public void Quit() => IsQuitRequested = true;

    /// <summary>The host's request to quit: the game's handler may save first.</summary>
    public void AskToQuit()
    {
        InputRecorder?.QuitAsked();
        if (QuitHandler is { } handler) handler();
        else Quit();
    }

    public void SetScreenSize(int width, int height)
    {
        Time.ScreenWidth = width;
        Time.ScreenHeight = height;
    }

    /// <summary>The application went to the background (true) or came back (false).</summary>
    public void SetApplicationPaused(bool paused)
    {
        if (IsApplicationPaused == paused) return;
        IsApplicationPaused = paused;
        InputRecorder?.ApplicationPaused(paused);
        CurrentScene.DeliverApplicationPause(paused);
    }

    /// <summary>
    /// Runs what one shown frame holds: one frame, or at double game speed two frames of the same
    /// length, so the game runs twice as fast and nothing else about it changes. The host's pointer
    /// and keys belong to the first; the second sees the pointer held as it was and no new presses.
    /// </summary>
    public void RunShownFrame(float frameTime)
    {
        for (var i = 0; i < PlayerSettings.GameSpeed; i++) RunFrame(frameTime);
    }

    /// <summary>Runs one frame covering <paramref name="frameTime"/> seconds.</summary>
    public void RunFrame(float frameTime)
    {
        InputRecorder?.Frame(frameTime, Pointer.Queued, Keys.Queued);
        FrameStarting?.Invoke();
        var dt = Math.Clamp(frameTime, 0f, MaxFrameTime);
        var fixedLength = Time.FixedStepLength;
        fixedAccumulator += dt;
        // A hair of tolerance so that 0.02 + 0.02 + ... lands on whole steps despite rounding.
        while (fixedAccumulator >= fixedLength - 1e-7)
        {
            fixedAccumulator -= fixedLength;
            RunOneFixedStep();
        }

        var scene = CurrentScene;
        Pointer.BeginFrame();
        scene.BeginOwnPointers();
        Keys.BeginFrame();
        scene.Ui.DispatchPointer(Pointer);
        scene.RemoveDestroyed();

        Time.FrameTime = dt;
        scene.RunFrameSteps(dt);
        scene.RemoveDestroyed();

        scene.Animation.Advance(dt);
        scene.RemoveDestroyed();

        scene.TickDelayedDestruction(dt);
        scene.RemoveDestroyed();

        Time.Elapsed += dt;
        Time.PlayerElapsed += dt / PlayerSettings.GameSpeed;
        Time.FrameCount++;
        ApplyRequestedScene();
    }

    /// <summary>Runs a single fixed step with its contacts, outside the frame (for tests that step physics alone).</summary>
    public void RunFixedStep() => RunOneFixedStep();

    private void RunOneFixedStep()
    {
        var meter = StepMeter;
        var started = meter is null ? 0 : System.Diagnostics.Stopwatch.GetTimestamp();
        var scene = CurrentScene;
        var fixedLength = Time.FixedStepLength;
        Time.FrameTime = fixedLength;
        scene.RunFixedSteps(fixedLength);
        scene.Physics.DetectAndDeliverContacts();
        scene.RemoveDestroyed();
        meter?.Add(System.Diagnostics.Stopwatch.GetTimestamp() - started);
    }

    private SceneDefinition? FindShippedScene(string name)
    {
        var staying = CurrentScene.Name == NoSceneName ? "no scene is loaded" : $"staying in \"{CurrentScene.Name}\"";
        if (string.IsNullOrWhiteSpace(name) || name.Contains('/') || name.Contains('\\') || name.Contains(".."))
        {
            Log.Write($"Scene {Persistence.LoggedValue.Quote(name)} refused: a scene is named by one of the game's scenes, not by a path; {staying}.");
            return null;
        }
        var definition = Content.FindScene(name);
        if (definition is null)
            Log.Write($"Scene {Persistence.LoggedValue.Quote(name)} refused: {Content.WhyNoScene(name)} (the game has {string.Join(", ", Content.SceneNames)}); {staying}.");
        return definition;
    }

    private void ApplyRequestedScene()
    {
        if (requestedScene is null) return;
        var name = requestedScene;
        requestedScene = null;
        var definition = Content.FindScene(name);
        if (definition is not null) ReplaceScene(definition);
    }

    private void ReplaceScene(SceneDefinition definition)
    {
        var old = CurrentScene;
        old.Unload();
        SceneUnloaded?.Invoke(old);
        var scene = new Scene(this, definition.Name);
        CurrentScene = scene;
        fixedAccumulator = 0;
        BlueprintBuilder.BuildScene(scene, definition);
        scene.LoadAll();
    }
}
