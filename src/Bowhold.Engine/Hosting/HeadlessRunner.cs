using System.Numerics;
using Bowhold.Engine.Audio;
using Bowhold.Engine.Content;
using Bowhold.Engine.Core;

namespace Bowhold.Engine.Hosting;

/// <summary>
/// Runs the game without a window, for tests, the automatic player and benchmarks: load a scene,
/// step frames with chosen times, move the pointer, and read the log and the sounds played. The same
/// seed and the same inputs give the same run. Its data folder is a fresh temporary one unless given.
/// Given a game module, the runtime is connected to that game as every other host connects it.
/// </summary>
public sealed class HeadlessRunner : IDisposable
{
    public const float DefaultFrameTime = 1f / 60f;

    private readonly string? ownedDataFolder;
    private bool pointerDown;
    private Vector2 pointerPosition;

    /// <summary>A runner for the engine alone: no game is installed.</summary>
    public HeadlessRunner(ContentLibrary content, ulong seed = 1, string? dataFolder = null)
        : this(GameModules.EngineOnly, content, seed, dataFolder)
    {
    }

    /// <summary>A runner for a game; the content should be read with the same module's component types.</summary>
    public HeadlessRunner(IGameModule game, ContentLibrary content, ulong seed = 1, string? dataFolder = null)
    {
        if (dataFolder is null)
        {
            ownedDataFolder = Path.Combine(Path.GetTempPath(), "bowhold-headless-" + Guid.NewGuid().ToString("N"));
            dataFolder = ownedDataFolder;
        }
        Sounds = new RecordingAudioOutput();
        Runtime = game.CreateRuntime(content, new RuntimeOptions { Seed = seed, DataFolder = dataFolder, Audio = Sounds });
    }

    public GameRuntime Runtime { get; }

    public RecordingAudioOutput Sounds { get; }

    public Scene Scene => Runtime.CurrentScene;

    public IReadOnlyList<string> LogLines => Runtime.Log.RecentLines;

    /// <summary>Loads a scene the content ships; throws when the name is refused.</summary>
    public Scene LoadScene(string name)
    {
        if (!Runtime.LoadSceneNow(name))
            throw new ArgumentException($"No scene named \"{name}\".", nameof(name));
        return Scene;
    }

    /// <summary>Loads a scene written as JSON text, checked against the content; throws <see cref="ContentException"/> on bad input.</summary>
    public Scene LoadSceneJson(string json, string name = "Inline")
    {
        return Runtime.LoadScene(Runtime.Content.ParseScene(json, name));
    }

    /// <summary>Runs one frame.</summary>
    public void Step(float frameTime = DefaultFrameTime) => Runtime.RunFrame(frameTime);

    public void Steps(int frames, float frameTime = DefaultFrameTime)
    {
        for (var i = 0; i < frames; i++) Runtime.RunFrame(frameTime);
    }

    /// <summary>Runs frames until <paramref name="seconds"/> have passed.</summary>
    public void RunFor(float seconds, float frameTime = DefaultFrameTime)
    {
        var frames = (int)MathF.Round(seconds / frameTime);
        Steps(frames, frameTime);
    }

    /// <summary>Runs one fixed step and its contacts, with no frame around it.</summary>
    public void FixedStep() => Runtime.RunFixedStep();

    /// <summary>The pointer goes down at a position (pixels from the bottom left) in the next frame.</summary>
    public void PointerDown(Vector2 position)
    {
        for (var frame = 0; frame < 120 && Runtime.CurrentScene.Ui.IsButtonComingIntoView(); frame++) Step();
        pointerDown = true;
        pointerPosition = position;
        Runtime.Pointer.Feed(new PointerSample(position, IsDown: true, WentDown: true, WentUp: false));
    }

    /// <summary>The pointer moves (held or not) in the next frame.</summary>
    public void PointerMove(Vector2 position)
    {
        pointerPosition = position;
        Runtime.Pointer.Feed(new PointerSample(position, pointerDown, WentDown: false, WentUp: false));
    }

    /// <summary>The pointer is released in the next frame.</summary>
    public void PointerUp()
    {
        pointerDown = false;
        Runtime.Pointer.Feed(new PointerSample(pointerPosition, IsDown: false, WentDown: false, WentUp: true));
    }

    /// <summary>Press and release within one frame, once the buttons just come into view take presses, as a player's hand would wait.</summary>
    public void Tap(Vector2 position)
    {
        // Bounded: a button that never takes presses is the test's to find.
        for (var frame = 0; frame < 120 && Runtime.CurrentScene.Ui.IsButtonComingIntoView(); frame++) Step();
        pointerDown = false;
        pointerPosition = position;
        Runtime.Pointer.Feed(new PointerSample(position, IsDown: false, WentDown: true, WentUp: true));
    }

    /// <summary>Keeps the pointer as it is for the next frame (held stays held).</summary>
    public void PointerHold() => Runtime.Pointer.Feed(new PointerSample(pointerPosition, pointerDown, false, false));

    /// <summary>The key goes down in the next frame.</summary>
    public void PressKey(Input.Key key) => Runtime.Keys.ReportPress(key);

    public void Dispose()
    {
        if (ownedDataFolder is not null && Directory.Exists(ownedDataFolder))
            Directory.Delete(ownedDataFolder, recursive: true);
    }
}
