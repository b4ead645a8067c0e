/*
 * Feeds pointer input to scenes with buttons and checks which operation gets called, how the
 * button looks, and what the game can still read of the pointer. The pattern is to load a scene,
 * feed the pointer through the runner, and call Step, after which the results are read. Calls are
 * seen through the log, where a line holds the receiving object's name and the operation. Most
 * tests press at Overlap, the centre of the screen, where widgets without an anchor or offset of
 * their own are placed.
 */
using System.Numerics;
using Bowhold.Engine.Hosting;
using Bowhold.Engine.UI;
using Bowhold.Tests.Support;

namespace Bowhold.Tests.UI;

/// <summary>Presses go to the topmost shown, enabled button under the pointer, once, with the button's argument.</summary>
public sealed class UiButtonTests : IDisposable
{
    /// <summary>
    /// The centre of the 1280 by 720 screen.
    /// </summary>
    private static readonly Vector2 Overlap = new(640, 360);

    private readonly TestContent content = new();
    private readonly HeadlessRunner runner;

    public UiButtonTests()
    {
        runner = content.Runner();
    }

    public void Dispose()
    {
        runner.Dispose();
        content.Dispose();
    }

    /// <summary>
    /// Picks only Ping and Go lines out of the whole log since the runner was made, so calls from
    /// earlier steps of a test are still counted.
    /// </summary>
    private List<string> Calls() => runner.LogLines.Where(l => l.Contains(":Ping()") || l.Contains(":Go(")).ToList();

    /// <summary>
    /// The pieces are pasted into the JSON as they are. "extra" stands between two properties and
    /// must end with its own comma; "settings" follows the size and must begin with one. The target
    /// is the receiver of the same name, so the log tells which button was pressed.
    /// </summary>
    private static string Button(string name, string extra = "", string settings = "", string operation = "Ping", string children = "[]") => $$"""
        { "name": "{{name}}", {{extra}} "components": {
            "UiRect": { "size": [200, 100] {{settings}} },
            "UiButton": { "target": "Receivers/{{name}}", "operation": "{{operation}}" } },
          "children": {{children}} }
        """;

    /// <summary>Two buttons of the same size on the screen's centre; "Front" comes later, so it is drawn on top.</summary>
    private void LoadOverlapping(string backExtra = "", string frontExtra = "", string backSettings = "", string frontSettings = "")
    {
        runner.LoadSceneJson($$"""
            { "objects": [
                { "name": "Receivers", "children": [
                    { "name": "Back", "components": { "OperationProbe": {} } },
                    { "name": "Front", "components": { "OperationProbe": {} } } ] },
                {{Button("Back", backExtra, backSettings)}},
                {{Button("Front", frontExtra, frontSettings)}}
            ] }
            """);
    }

    [Theory]
    [InlineData("both shown: the later one is on top", "", "", "", "", "Front:Ping()")]
    [InlineData("the top one hidden", "", "\"active\": false,", "", "", "Back:Ping()")]
    [InlineData("the earlier one sorted above", "", "", ", \"sortingOrder\": 1", "", "Back:Ping()")]
    [InlineData("the top one moved away", "", "", "", ", \"offset\": [300, 0]", "Back:Ping()")]
    [InlineData("both hidden", "\"active\": false,", "\"active\": false,", "", "", "")]
    public void A_press_reaches_only_the_topmost_shown_enabled_button_under_the_pointer(
        string situation, string backExtra, string frontExtra, string backSettings, string frontSettings, string expected)
    {
        // Back and Front cover the same area, so each row changes one thing that decides between
        // them. With nothing changed Front wins as the later one, while a sortingOrder of 1 lifts
        // Back above it. An offset of 300 moves the 200 wide Front to x 840..1040, clear of the
        // pointer at 640.
        LoadOverlapping(backExtra, frontExtra, backSettings, frontSettings);
        runner.Tap(Overlap);
        runner.Step();
        // The full list of calls is compared, so a press that reached both buttons fails as well.
        // An empty expected text stands for no call at all.
        Assert.True(expected.Length == 0 ? Calls().Count == 0 : Calls().SequenceEqual(new[] { expected }), $"{situation}: {string.Join(", ", Calls())}");
    }

    [Fact]
    public void A_disabled_button_takes_no_press_and_the_one_beneath_gets_it()
    {
        LoadOverlapping();
        var front = runner.Scene.FindByPath("Front")!.FindComponent<UiButton>()!;
        // Only the button component is disabled; its object stays active and in front.
        front.Enabled = false;
        runner.Tap(Overlap);
        runner.Step();
        Assert.Equal(new[] { "Back:Ping()" }, Calls());
        Assert.Equal(ButtonLook.Disabled, front.Look);
    }

    [Fact]
    public void A_part_of_a_button_cut_away_by_its_parent_takes_no_press()
    {
        runner.LoadSceneJson($$"""
            { "objects": [
                { "name": "Receivers", "children": [ { "name": "Cut", "components": { "OperationProbe": {} } } ] },
                { "name": "Window", "components": { "UiRect": { "anchor": [0, 0], "pivot": [0, 0], "size": [100, 100] } }, "children": [
                    { "name": "Cut", "components": {
                        "UiRect": { "anchor": [0, 0], "pivot": [0, 0], "size": [300, 100], "clipToParent": true },
                        "UiButton": { "target": "Receivers/Cut", "operation": "Ping" } } } ] }
            ] }
            """);
        // x 150 lies inside the button's own 300 wide rectangle but outside the 100 wide parent it
        // is clipped to. The second tap at x 50 is in the part that remains, which shows that the
        // button works and the first tap missed because of the cut.
        runner.Tap(new Vector2(150, 50));
        runner.Step();
        Assert.Empty(Calls());
        runner.Tap(new Vector2(50, 50));
        runner.Step();
        Assert.Equal(new[] { "Cut:Ping()" }, Calls());
    }

    [Theory]
    [InlineData("Ping", null, "Probe:Ping()")]
    [InlineData("Go", "Level2", "Probe:Go(Level2)")]
    [InlineData("Go", "", "Probe:Go()")]
    [InlineData("Both", null, "Probe:Both()")]
    [InlineData("Both", "Shop", "Probe:Both(Shop)")]
    public void A_press_calls_the_operation_with_the_buttons_argument_or_with_none(string operation, string? argument, string expected)
    {
        // Null leaves the setting out of the JSON, while "" writes an empty argument. The rows
        // keep these apart: Go with "" is still called, and logs empty brackets.
        var argumentSetting = argument is null ? "" : $", \"argument\": \"{argument}\"";
        runner.LoadSceneJson($$"""
            { "objects": [
                { "name": "Probe", "components": { "HookRecorder": { "recordSteps": false }, "OperationProbe": {} } },
                { "name": "Play", "components": { "UiRect": {}, "UiButton": { "target": "Probe", "operation": "{{operation}}"{{argumentSetting}} } } }
            ] }
            """);
        runner.Tap(Overlap);
        runner.Step();
        // Calls() does not know the operation Both, so the log is filtered here by object name.
        // The bracket keeps only lines written as calls.
        Assert.Equal(new[] { expected }, runner.LogLines.Where(l => l.StartsWith("Probe:", StringComparison.Ordinal) && l.Contains('(')));
    }

    [Fact]
    public void Holding_the_pointer_presses_once_and_shows_the_pressed_look_until_release()
    {
        LoadOverlapping();
        var front = runner.Scene.FindByPath("Front")!.FindComponent<UiButton>()!;
        runner.PointerMove(Overlap);
        // Moving over the button without pressing gives the hover look, the starting point for the
        // press below.
        runner.Step();
        Assert.Equal(ButtonLook.Hover, front.Look);

        runner.PointerDown(Overlap);
        runner.Step();
        runner.PointerHold();
        runner.Steps(5);
        Assert.Equal(ButtonLook.Pressed, front.Look);
        // After the press and five held steps there is still one call, so a held pointer does not
        // repeat it.
        Assert.Single(Calls());

        runner.PointerUp();
        runner.Step();
        // The pointer is still over the button after the release, so the look goes back to Hover.
        // It becomes Normal only once the pointer has moved off to (5, 5).
        Assert.Equal(ButtonLook.Hover, front.Look);
        runner.PointerMove(new Vector2(5, 5));
        runner.Step();
        Assert.Equal(ButtonLook.Normal, front.Look);
        // The count is taken again at the end because neither the release nor leaving the button
        // may add a call.
        Assert.Single(Calls());
    }

    [Fact]
    public void The_look_of_a_button_tints_the_widgets_of_its_object_in_the_draw_list()
    {
        runner.LoadSceneJson("""
            { "objects": [ { "name": "B", "components": {
                "UiRect": {}, "UiImage": { "color": "#808080" },
                "UiButton": { "normalColor": "#ffffff", "hoverColor": "#ff0000" } } } ] }
            """);
        runner.PointerMove(Overlap);
        runner.Step();
        runner.Scene.Ui.Layout();
        // The image's colour is multiplied by the look's colour: #808080 is 128/255 in each
        // channel, and the red hover colour keeps the first and turns the other two to 0. The
        // layout before it refreshes the items after the hover began.
        var color = Assert.Single(runner.Scene.Ui.DrawItems.ToArray()).Color;
        Assert.Equal((128 / 255f, 0f, 0f), (color.R, color.G, color.B));
    }

    [Fact]
    public void A_press_on_a_button_leaves_the_raw_pointer_for_the_game_to_read()
    {
        runner.LoadSceneJson("""
            { "objects": [
                { "name": "Game", "components": { "PointerProbe": {}, "OperationProbe": {} } },
                { "name": "B", "components": { "UiRect": {}, "UiButton": { "target": "Game", "operation": "Ping" } } }
            ] }
            """);
        runner.Tap(Overlap);
        runner.Step();
        // Both sides must see the same tap: the probe counts one raw press, and the button's call
        // appears in the log.
        Assert.Equal(1, runner.Scene.FindByPath("Game")!.FindComponent<PointerProbe>()!.pressesSeen);
        Assert.Contains("Game:Ping()", runner.LogLines);
    }

    /// <summary>
    /// One word per frame: D (down), M (move, held as it is), U (up), T (tap: down and up in one
    /// frame), "@B" on the button, "@A" away from it, "@H" on a button that hides itself when pressed;
    /// "-" feeds nothing, so the pointer stays as it was.
    /// </summary>
    [Theory]
    [InlineData("a press on a button, dragged away and released", "D@B M@A M@A U -", "1 1 1 1 0")]
    [InlineData("a tap on a button", "T@B -", "1 0")]
    [InlineData("a press away from buttons, released over one", "D@A M@B U@B -", "0 0 0 0")]
    [InlineData("a new press right after a tap on a button", "T@B D@A U", "1 0 0")]
    [InlineData("a button hidden by its own press", "D@H M@H U -", "1 1 1 0")]
    [InlineData("frames without news of the pointer", "D@B - - U", "1 1 1 1")]
    public void A_press_a_button_took_is_marked_from_its_press_to_its_release(string situation, string frames, string expected)
    {
        runner.LoadSceneJson("""
            { "objects": [
                { "name": "Game", "components": { "PointerProbe": {}, "OperationProbe": {} } },
                { "name": "B", "components": { "UiRect": { "offset": [-300, 0], "size": [200, 100] }, "UiButton": { "target": "Game", "operation": "Ping" } } },
                { "name": "H", "components": { "UiRect": { "offset": [300, 0], "size": [200, 100] }, "Hider": { "target": "H" }, "UiButton": { "target": "H", "operation": "Hide" } } }
            ] }
            """);
        // B covers x 240..440 and H x 840..1040, both at y 310..410, so A at (640, 100) is outside
        // both.
        var places = new Dictionary<string, Vector2> { ["B"] = Overlap - new Vector2(300, 0), ["H"] = Overlap + new Vector2(300, 0), ["A"] = new(640, 100) };
        foreach (var frame in frames.Split(' '))
        {
            // A word like "D@B" carries its place after the "@", from the third character on. A
            // single letter has none and uses the pointer's present position, so "U" releases
            // wherever the last word left it.
            var at = frame.Length > 2 ? places[frame[2..]] : runner.Runtime.Pointer.Position;
            // "-" matches no case, so nothing is fed, but the step below still runs and the frame
            // still gets its entry.
            switch (frame[0])
            {
                case 'D': runner.PointerDown(at); break;
                case 'M': runner.PointerMove(at); break;
                // The pointer is moved before it is released, so "U@B" lets go over the button and
                // not at the earlier place.
                case 'U': runner.PointerMove(at); runner.PointerUp(); break;
                case 'T': runner.Tap(at); break;
            }
            runner.Step();
        }
        // The probe holds one entry per frame. In "D@B M@A M@A U -" the mark lasts through the
        // drag and the frame of the release, and is gone in the next: 1 1 1 1 0. What counts is
        // where the press began, so "D@A M@B U@B -" stays 0 throughout, and hiding H during its
        // press does not end the mark.
        var seen = runner.Scene.FindByPath("Game")!.FindComponent<PointerProbe>()!.takenByUi;
        Assert.True(string.Join(' ', seen.Select(taken => taken ? 1 : 0)) == expected, $"{situation}: {string.Join(' ', seen)}");
    }

    [Fact]
    public void A_button_whose_scene_target_lacks_the_operation_logs_one_line_and_does_nothing()
    {
        content.Template("Row", """{ "components": { "UiRect": {}, "UiButton": { "target": "/Shop", "operation": "Buy" } } }""");
        // The class's own runner was made before the template was written, so a second one is made
        // from the content that now holds it.
        using var shopRunner = content.Runner();
        shopRunner.LoadSceneJson("""
            { "objects": [ { "name": "Shop", "components": { "OperationProbe": {} } }, { "name": "Row", "template": "Row" } ] }
            """);
        // The line is expected right after loading, before any step or press, so a wrong operation
        // name shows up without anyone touching the button.
        Assert.Contains("Button \"Row\": no component of \"Shop\" has a public operation Buy(); pressing it does nothing.", shopRunner.LogLines);
        var button = shopRunner.Scene.FindByPath("Row")!.FindComponent<UiButton>()!;
        Assert.False(button.IsWired);
        shopRunner.Tap(Overlap);
        shopRunner.Step();
        // OperationProbe would log a line starting with "Shop:" if one of its operations were
        // called.
        Assert.DoesNotContain(shopRunner.LogLines, l => l.StartsWith("Shop:", StringComparison.Ordinal));
    }
}
