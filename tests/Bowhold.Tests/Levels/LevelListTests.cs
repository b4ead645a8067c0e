/*
 * Checks that the level list in content alone decides which cards the title offers. Tests run on
 * the shipped content or on a private copy whose list, and sometimes a scene, is rewritten; the
 * copy is loaded only after its edits, and the result is handed to Start, which opens the title.
 * From there the pages are turned by taps and arrow keys and read back through ShownCards. Broken
 * lists never reach a game: they are judged by the errors the load returns.
 */
using Bowhold.Engine.Input;
using Bowhold.Engine.UI;
using Bowhold.Game;
using Bowhold.Tests.Support;

namespace Bowhold.Tests.Levels;

/// <summary>
/// The game's levels are one list in content (templates/LevelList.json): the title offers a card for each,
/// a page at a time, and a new level is a scene and a row of the list, with no code.
/// </summary>
public sealed class LevelListTests : GameStateTest
{
    /// <summary>
    /// The fixture is read from beside the test assembly, so the build has to copy it there.
    /// </summary>
    private static readonly string FixtureFolder = Path.Combine(AppContext.BaseDirectory, "Fixtures", "FourthLevel");
    private const string ListFile = "templates/LevelList.json";

    private readonly ContentCopy copy = new();
    private readonly List<IDisposable> owned = new();

    public override void Dispose()
    {
        // The games go first, as they may be running on content loaded from the copy.
        foreach (var item in owned) item.Dispose();
        copy.Dispose();
        base.Dispose();
    }

    private ShippedGame Start(Bowhold.Engine.Content.ContentLibrary? content = null)
    {
        var game = new ShippedGame(content: content);
        // Noted before the title opens, so the game is disposed of even if opening throws.
        owned.Add(game);
        return game.Open("Title");
    }

    /// <summary>
    /// Names come in the order of the children, so a comparison checks both which cards are on the
    /// page and their order.
    /// </summary>
    private static string[] ShownCards(ShippedGame game) =>
        game.Find("Levels/Cards").Transform.Children.Where(c => c.SceneObject.IsLive).Select(c => c.SceneObject.Name).ToArray();

    /// <summary>The list with one more row, written before its closing bracket.</summary>
    private void AddRow(string row)
    {
        var list = copy.Read(ListFile);
        // The last closing bracket must be the one that ends the levels, so no other array may
        // follow them in the file.
        var end = list.LastIndexOf(']');
        // Searches backwards from the bracket for the brace that closes the last row; the list
        // must already have a row.
        var last = list.LastIndexOf('}', end);
        // The comma goes between the old last row and the new one, which keeps the JSON valid: [
        // {a}, {b} ] becomes [ {a}, {b}, {row} ].
        copy.Write(ListFile, list[..(last + 1)] + ",\n        " + row.Trim() + list[(last + 1)..]);
    }

    /// <summary>The copy with the fixture's fourth level: its scene, and its row at the end of the list; it loads through the game's module with no error.</summary>
    private Bowhold.Engine.Content.ContentLibrary WithAFourthLevel()
    {
        // Scene and row are both in place before the load, which reports a row whose scene does
        // not exist.
        copy.Write("scenes/Level4.json", File.ReadAllText(Path.Combine(FixtureFolder, "Level4.json")));
        AddRow(File.ReadAllText(Path.Combine(FixtureFolder, "row.json")));
        var (content, errors) = copy.Load();
        Assert.True(!errors.Any, errors.ToString());
        return content;
    }

    [Fact]
    public void The_title_offers_every_level_of_the_list_in_its_order_with_no_pages_to_turn()
    {
        var game = Start();

        game.Tap("Main/Buttons/Play");

        Assert.Equal(ShippedLevels.All, ShownCards(game));
        Assert.Equal(["Meadow", "Dusk forest", "Snowy pass"], ShippedLevels.All.Select(l => game.Text($"Levels/Cards/{l}/Name")));
        // One page is enough for the shipped levels, so neither the arrows nor the page number may
        // show.
        Assert.False(game.IsShown("Levels/Previous") || game.IsShown("Levels/Next") || game.IsShown("Levels/Page"));
    }

    [Fact]
    public void A_fourth_level_is_its_scene_and_a_row_of_the_list_and_no_code_and_its_card_is_on_the_second_page()
    {
        var content = WithAFourthLevel();
        Assert.Equal([.. ShippedLevels.All, "Level4"], LevelList.ScenesIn(content));

        var game = Start(content);
        game.Tap("Main/Buttons/Play");
        // The shipped levels fill the first page, which pushes the added one to the second.
        Assert.Equal(ShippedLevels.All, ShownCards(game));
        Assert.Equal("1 / 2", game.Text("Levels/Page"));
        Assert.False(game.IsShown("Levels/Previous"));

        game.Press(Key.Right);
        Assert.Equal(["Level4"], ShownCards(game));
        Assert.Equal("2 / 2", game.Text("Levels/Page"));
        Assert.Equal(("Ember ridge", "Harder"), (game.Text("Levels/Cards/Level4/Name"), game.Text("Levels/Cards/Level4/Difficulty")));
        Assert.False(game.IsShown("Levels/Cards/Level4/Preview/Light"));   // a layer the level gives no picture is left out
        Assert.False(game.IsShown("Levels/Next"));
        // Turning past the last page stays there and does not wrap round to the first.
        game.Press(Key.Right);
        Assert.Equal(["Level4"], ShownCards(game));

        game.Tap("Levels/Cards/Level4");
        Assert.Equal("Level4", game.Scene.Name);
        // The static hero must be the one standing in this scene, which shows that the new level
        // set up the game's shared state by itself.
        Assert.Same(game.Get<Hero>("Hero"), GamePlay.hero);
        game.Runner.RunFor(10);
        // Attackers have come and, as the next line checks, the level is still being played: the
        // added scene works as a level and does not merely open.
        Assert.Contains(game.Scene.Objects, o => o.IsLive && o.FindComponent<Enemy>() is not null && o.Name.StartsWith("HelmetGoblin", StringComparison.Ordinal));
        Assert.Equal(LEVELOUTCOME.RUNNING, GamePlay.levelOutcome);
    }

    [Fact]
    public void The_arrows_turn_the_pages_back_and_forth_and_stop_at_either_end()
    {
        var content = WithAFourthLevel();
        var game = Start(content);
        game.Tap("Main/Buttons/Play");

        game.Tap("Levels/Next");
        Assert.Equal(["Level4"], ShownCards(game));
        game.Tap("Levels/Previous");
        Assert.Equal(ShippedLevels.All, ShownCards(game));
        // On the first page the left arrow changes nothing, in the same way.
        game.Press(Key.Left);
        Assert.Equal(ShippedLevels.All, ShownCards(game));
        Assert.Equal("1 / 2", game.Text("Levels/Page"));
    }

    /// <summary>
    /// Each row gives the levels as JSON, the end of the message expected, and the harm a player
    /// would see, which is printed on failure.
    /// </summary>
    [Theory]
    [InlineData("""[]""", "the level list has no levels; the title offers a card for each, so it needs at least one", "a title with no card")]
    [InlineData("""[ { "scene": "Levl2" } ]""",
        "row 0 of the level list names the scene \"Levl2\", but the game has no scene of that name (did you mean \"Level2\"?)", "a card that opens nothing")]
    [InlineData("""[ { "scene": "Level1" }, { "scene": "Title" } ]""",
        "row 1 of the level list names the scene \"Title\", which is no level: nothing in it sends attackers (a SpawnZone)", "a card for a scene nobody attacks")]
    [InlineData("""[ { "scene": "Level1" }, { "scene": "Level1" } ]""",
        "row 1 of the level list names the scene \"Level1\" a second time; each level has one card", "the same level offered twice")]
    [InlineData("""[ { "scene": "LevelFrame" } ]""",
        "row 0 of the level list names the scene \"LevelFrame\", which levels build on and which is never played itself (\"playable\": false)", "the frame is only built on, never played: its file is there, so \"no scene of that name\" misled")]
    public void A_list_that_would_offer_a_wrong_card_is_one_error_naming_the_list(string levels, string expected, string why)
    {
        // In this raw string doubled braces insert the value and single ones are plain JSON, so
        // the whole list file is replaced by the row's levels.
        copy.Write(ListFile, $$"""{ "name": "LevelList", "components": { "LevelList": { "levels": {{levels}} } } }""");

        var (_, errors) = copy.Load();

        // Exactly one error is allowed, so a mistake reported twice fails too.
        var error = Assert.Single(errors.All);
        // The start pins the file and the end pins the message; the position written after the
        // bracket is left open, so it may change freely.
        Assert.True(error.ToString().StartsWith("content/" + ListFile + "(", StringComparison.Ordinal) && error.ToString().EndsWith(expected, StringComparison.Ordinal),
            $"{why}: {error}");
    }
}
