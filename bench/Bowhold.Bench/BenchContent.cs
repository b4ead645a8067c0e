using Bowhold.Engine.Content;
using Bowhold.Engine.Hosting;

namespace Bowhold.Bench;

/// <summary>A throw-away content folder for one benchmark, with the benchmark's own components.</summary>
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

    public BenchContent()
    {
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

    public ContentLibrary Load() =>
        ContentLibrary.LoadOrThrow(Folder, new ComponentTypes(new[] { typeof(BenchContent).Assembly }), "bench-content");

    public HeadlessRunner Runner() => new(Load());

    public void Dispose()
    {
        if (Directory.Exists(Folder)) Directory.Delete(Folder, recursive: true);
    }
}
