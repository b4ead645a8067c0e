using Bowhold.Engine.Content;
using Bowhold.Engine.Hosting;

namespace Bowhold.Bench;

/// <summary>
/// A throw-away content folder for one benchmark, with the benchmark's own components. A benchmark of
/// the game gives the game's module and is started as every other host starts the game.
/// </summary>
internal sealed class BenchContent : IDisposable
{
    public const string Settings = """
        {
          "fixedStepLength": 0.02,
          "layers": ["Default", "Ground", "Enemy", "Defender", "Projectile"],
          "tags": ["Untagged", "Ground", "Enemy", "Defender", "Projectile"],
          "layersThatNeverMeet": [["Enemy", "Enemy"], ["Defender", "Defender"], ["Ground", "Ground"], ["Projectile", "Projectile"]]
        }
        """;

    private readonly IGameModule game;

    public BenchContent(IGameModule? game = null)
    {
        this.game = (game ?? GameModules.EngineOnly).WithComponents(typeof(BenchContent).Assembly);
        Folder = Path.Combine(Path.GetTempPath(), "bowhold-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        Write("settings.json", Settings);
    }

    public string Folder { get; }

    public BenchContent Write(string relativePath, string text)
    {
        var path = Path.Combine(Folder, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return this;
    }

    public ContentLibrary Load() => game.LoadContentOrThrow(Folder, "bench-content");

    public HeadlessRunner Runner() => new(game, Load());

    public void Dispose()
    {
        if (Directory.Exists(Folder)) Directory.Delete(Folder, recursive: true);
    }
}
