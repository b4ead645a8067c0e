using Bowhold.Desktop;
using Bowhold.Tests.Support;

namespace Bowhold.Tests.Desktop;

/// <summary>
/// A start binds every file, so content with a mistake never starts; the checks of whole objects, which
/// serve a designer, run where one works: with --watch the start hears of them too.
/// </summary>
public sealed class StartChecksTests : GameStateTest
{
    private readonly TestContent content = new();
    private readonly ScratchFolder data = new();

    public override void Dispose()
    {
        content.Dispose();
        data.Dispose();
        base.Dispose();
    }

    [Theory]
    [InlineData(false, """{ "name": "Caption", "components": { "UiLabel": {} } }""", true, "")]    // a label with no place: check's to find
    [InlineData(true, """{ "name": "Caption", "components": { "UiLabel": {} } }""", false, "UiLabel needs a UiRect on the same object")]
    [InlineData(false, """{ "name": "Caption", "components": { "UiLabel": { "fontSize": 0 } , "UiRect": {} } }""", false, "expected a number above 0, found 0")]  // a mistake binding finds stops any start
    public void A_start_hears_of_the_checks_of_whole_objects_only_with_watch(bool watch, string caption, bool starts, string told)
    {
        content.Scene("Field", $$"""{ "objects": [ {{caption}} ] }""");
        var errors = new StringWriter();

        var game = GameStartup.Prepare(new RunSettings { ContentFolder = content.Folder, Scene = "Field", Watch = watch, DataDir = data.Path }, new StringWriter(), errors, _ => null);

        Assert.Equal(starts, game is not null);
        Assert.Contains(told, errors.ToString(), StringComparison.Ordinal);
    }
}
