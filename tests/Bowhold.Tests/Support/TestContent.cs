using Bowhold.Engine.Content;
using Bowhold.Engine.Hosting;
using Bowhold.Game;

namespace Bowhold.Tests.Support;

/// <summary>
/// Builds a small content folder in a temporary directory for one test: the standard test settings
/// plus whatever files the test adds. Loaded against the engine's, the game's and the test components.
/// </summary>
public sealed class TestContent : IDisposable
{
    public const string Settings = """
        {
          "fixedStepLength": 0.02,
          "layers": ["Default", "Ground", "Enemy", "Defender", "Projectile"],
          "tags": ["Untagged", "Ground", "Enemy", "Defender", "Projectile", "Player"],
          "layersThatNeverMeet": [["Enemy", "Enemy"]]
        }
        """;

    /// <summary>The game with the test components besides, as the game's tests start it.</summary>
    public static IGameModule Game { get; } = GameModule.Instance.WithComponents(typeof(TestContent).Assembly);

    private static readonly Lazy<ComponentTypes> TestTypes = new(() => Game.CreateComponentTypes());

    public TestContent()
    {
        Folder = Path.Combine(Path.GetTempPath(), "bowhold-test-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        Write("settings.json", Settings);
    }

    public string Folder { get; }

    public static ComponentTypes ComponentTypes => TestTypes.Value;

    public TestContent Write(string relativePath, string text)
    {
        var path = Path.Combine(Folder, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return this;
    }

    public TestContent Template(string name, string json) => Write($"templates/{name}.json", json);

    public TestContent Scene(string name, string json) => Write($"scenes/{name}.json", json);

    public (ContentLibrary Library, ContentErrors Errors) Load() => ContentLibrary.Load(Folder, ComponentTypes, "content");

    public ContentLibrary LoadOrThrow() => ContentLibrary.LoadOrThrow(Folder, ComponentTypes, "content");

    /// <summary>Loads the content and starts a headless runner on it, for the engine alone (no game state is touched).</summary>
    public HeadlessRunner Runner(ulong seed = 1) => new(LoadOrThrow(), seed);

    /// <summary>Loads the content and starts the game on it headless; for tests in the "Game state" collection.</summary>
    /// <param name="dataFolder">Where saves are read and written; a fresh temporary folder when not given.</param>
    public HeadlessRunner GameRunner(ulong seed = 1, string? dataFolder = null) => new(Game, LoadOrThrow(), seed, dataFolder);

    public void Dispose()
    {
        if (Directory.Exists(Folder)) Directory.Delete(Folder, recursive: true);
    }
}
