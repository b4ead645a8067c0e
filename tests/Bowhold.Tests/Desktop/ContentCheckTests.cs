using Bowhold.Tests.Support;

namespace Bowhold.Tests.Desktop;

/// <summary>
/// <c>check</c> of the game's content with folders laid over it (the trials in the repository): the
/// game's content must also stand alone, as a player's build has it, without the overlays.
/// </summary>
public sealed class ContentCheckTests : IDisposable
{
    private readonly TestContent content = new();
    private readonly ScratchFolder scratch = new();

    public ContentCheckTests()
    {
        content.Template("Pickup", """{ "components": { "SpriteRenderer": {} } }""");
        content.Scene("Field", """{ "objects": [ { "template": "Pickup" } ] }""");
        Lay("templates/Marker.json", """{ "components": { "SpriteRenderer": {} } }""");
        Lay("scenes/Trial.json", """{ "objects": [ { "template": "Marker" }, { "template": "Pickup" } ] }""");
    }

    public void Dispose()
    {
        content.Dispose();
        scratch.Dispose();
    }

    private string Overlay => scratch.PathOf("trials");

    private void Lay(string relativePath, string text)
    {
        var path = Path.Combine(Overlay, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    public static TheoryData<string, string?> Dependencies => new()
    {
        // the overlay uses the game's templates: that is what it is for
        { "nothing", null },
        // a level naming a trial's template loaded with the trials and failed in every player's build
        { "a scene names an overlay's template", "scenes/Field.json(1,56): objects[1].template: no template named \"Marker\" (without TRIALS/, as a player's build has it)" },
        // the game's settings opening a trial scene
        { "the settings name an overlay's scene", "settings.json(1,17): startScene: no scene named \"Trial\" (without TRIALS/, as a player's build has it)" },
    };

    [Theory]
    [MemberData(nameof(Dependencies))]
    public void The_games_content_is_checked_without_the_folders_laid_over_it_too(string what, string? expected)
    {
        if (what == "a scene names an overlay's template") content.Scene("Field", """{ "objects": [ { "template": "Pickup" }, { "template": "Marker" } ] }""");
        if (what == "the settings name an overlay's scene") content.Write("settings.json", """{ "startScene": "Trial", "layers": ["Default"], "tags": ["Untagged"] }""");
        var errors = new StringWriter();

        var status = Bowhold.Desktop.CommandLine.Run(["check", content.Folder, Overlay], _ => 0, TextWriter.Null, errors);

        var lines = errors.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        if (expected is null)
        {
            Assert.Equal((0, 0), (status, lines.Length));
            return;
        }
        Assert.Equal(1, status);
        Assert.Equal(2, lines.Length);
        Assert.Equal($"{content.Folder}/{expected.Replace("TRIALS", Overlay, StringComparison.Ordinal)}", lines[0]);
        Assert.Equal($"1 problem in {content.Folder} and {Overlay}", lines[1]);
    }
}
