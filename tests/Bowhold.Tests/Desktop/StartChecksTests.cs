using Bowhold.Desktop;
using Bowhold.Tests.Support;

namespace Bowhold.Tests.Desktop;

/// <summary>
/// Content with a mistake never starts, whether binding finds it or a check of whole objects (which a
/// start runs beside the opening of its first scene); a player never plays a level whose goblins cannot
/// strike because their animation is missing.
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
    [InlineData(false, """{ "name": "Caption", "components": { "UiLabel": {} } }""", false, "UiLabel needs a UiRect on the same object")]    // a label with no place on the screen
    [InlineData(true, """{ "name": "Caption", "components": { "UiLabel": {} } }""", false, "UiLabel needs a UiRect on the same object")]
    [InlineData(false, """{ "name": "Caption", "components": { "UiLabel": { "fontSize": 0 } , "UiRect": {} } }""", false, "expected a number above 0, found 0")]  // a mistake binding finds
    [InlineData(false, """{ "name": "Goblin", "components": { "Enemy": {}, "CapsuleCollider": {} } }""", false, "Enemy needs an AnimationController on the same object")]    // it would walk in and never strike
    [InlineData(false, """{ "name": "Caption", "components": { "UiLabel": {} , "UiRect": {} } }""", true, "")]
    public void Content_that_fails_any_check_does_not_start(bool watch, string caption, bool starts, string told)
    {
        content.Scene("Field", $$"""{ "objects": [ {{caption}} ] }""");
        var errors = new StringWriter();

        var game = GameStartup.Prepare(new RunSettings { ContentFolder = content.Folder, Scene = "Field", Watch = watch, DataDir = data.Path }, new StringWriter(), errors, _ => null);

        Assert.Equal(starts, game is not null);
        Assert.Contains(told, errors.ToString(), StringComparison.Ordinal);
    }
}
