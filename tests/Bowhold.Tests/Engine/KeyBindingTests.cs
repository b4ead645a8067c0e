/*
 * Checks that a key press, set up purely in scene JSON, ends in a call to a named operation on a
 * component. The tests write a scene, run it headless, report a press and step a frame.
 * PauseMenuStub turns a call into a log line, and Calls picks such lines out of the journal. The
 * last test steps no frame: it only loads the content and reads the errors, because a bad binding
 * is reported at load.
 */
using Bowhold.Engine.Core;
using Bowhold.Engine.Input;
using Bowhold.Tests.Support;

namespace Bowhold.Tests.Engine;

/// <summary>Offers operations for key bindings to call; each call writes a log line.</summary>
public sealed class PauseMenuStub : Component
{
    /// <summary>
    /// The object's name leads the line, so a test can tell which object was reached, as in
    /// "Menu:OpenPause" against "Panel:Resume".
    /// </summary>
    public void OpenPause() => Runtime.Log.Write($"{SceneObject.Name}:OpenPause");

    public void Resume() => Runtime.Log.Write($"{SceneObject.Name}:Resume");

    /// <summary>
    /// Takes one string, so a binding reaches it only when it gives an "argument"; the brackets in
    /// the log line show the value that arrived.
    /// </summary>
    public void Choose(string choice) => Runtime.Log.Write($"{SceneObject.Name}:Choose({choice})");

    public void Show(string screen) => Runtime.Log.Write($"{SceneObject.Name}:Show {screen}");
}

public sealed class KeyBindingTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so scenes written by one case
    /// are not seen by another.
    /// </summary>
    private readonly TestContent content = new();

    public void Dispose() => content.Dispose();

    /// <summary>
    /// Keeps any journal line that has a colon, which the stub's lines do. An engine message with a
    /// colon would be counted as a call too.
    /// </summary>
    private static List<string> Calls(Bowhold.Engine.Hosting.HeadlessRunner runner) =>
        runner.LogLines.Where(l => l.Contains(':', StringComparison.Ordinal)).ToList();

    /// <summary>
    /// The binding settings are pasted between the braces of the KeyBinding component, so they must
    /// be JSON members without braces of their own. The caller owns the runner and disposes it.
    /// </summary>
    private Bowhold.Engine.Hosting.HeadlessRunner RunnerWith(string bindingSettings, string menuExtra = "")
    {
        content.Scene("Keys", $$"""
            { "objects": [
                { "name": "Menu", {{menuExtra}} "components": { "PauseMenuStub": {} } },
                { "name": "Input", "components": { "KeyBinding": { {{bindingSettings}} } } }
            ] }
            """);
        var runner = content.Runner();
        runner.LoadScene("Keys");
        // One frame runs before the test presses anything, so the press arrives in a scene that is
        // already running.
        runner.Step();
        return runner;
    }

    [Theory]
    [InlineData(Key.Escape, 1)]
    [InlineData(Key.M, 0)]
    [InlineData(Key.Space, 0)]
    public void A_press_of_the_bound_key_calls_the_operation_of_the_target_once(Key pressed, int expectedCalls)
    {
        using var runner = RunnerWith("""
            "key": "Escape", "target": "Menu", "operation": "OpenPause"
            """);
        runner.PressKey(pressed);
        runner.Step();
        // The second frame shows that a press is used up by the first: a press that lingered would
        // log a second line.
        runner.Step();

        Assert.Equal(Enumerable.Repeat("Menu:OpenPause", expectedCalls), Calls(runner));
    }

    [Fact]
    public void A_binding_with_an_argument_passes_it_to_the_operation_that_takes_one_string()
    {
        using var runner = RunnerWith("""
            "key": "Digit3", "target": "Menu", "operation": "Choose", "argument": "3"
            """);
        runner.PressKey(Key.Digit3);
        runner.Step();

        Assert.Equal(new[] { "Menu:Choose(3)" }, Calls(runner));
    }

    [Fact]
    public void A_binding_without_a_target_calls_an_operation_of_its_own_object()
    {
        // No target is given, so the operation is looked up on "Panel", the object that holds the
        // binding itself.
        content.Scene("Own", """
            { "objects": [ { "name": "Panel", "components": {
                "PauseMenuStub": {}, "KeyBinding": { "key": "F1", "operation": "Resume" } } } ] }
            """);
        using var runner = content.Runner();
        runner.LoadScene("Own");
        runner.PressKey(Key.F1);
        runner.Step();

        Assert.Equal(new[] { "Panel:Resume" }, Calls(runner));
    }

    /// <summary>
    /// One row switches off the component, the other the whole object. Each fragment ends in its
    /// own comma because it is pasted in front of further JSON members.
    /// </summary>
    [Theory]
    [InlineData("\"enabled\": false,", "")]
    [InlineData("", "\"active\": false,")]
    public void A_disabled_or_hidden_binding_ignores_its_key(string bindingExtra, string objectExtra)
    {
        content.Scene("Off", $$"""
            { "objects": [
                { "name": "Menu", "components": { "PauseMenuStub": {} } },
                { "name": "Input", {{objectExtra}} "components": { "KeyBinding": { {{bindingExtra}} "target": "Menu", "operation": "OpenPause" } } }
            ] }
            """);
        using var runner = content.Runner();
        runner.LoadScene("Off");
        runner.PressKey(Key.Escape);
        runner.Step();

        Assert.Empty(Calls(runner));
    }

    /// <summary>
    /// A null suggestion means the row checks no hint. The lookup goes by name and argument
    /// together: "Show" without an argument searches for Show(), finds only Show(string), and the
    /// hint asks for an argument. Without a target the search is on "Input", which has no
    /// OpenPause.
    /// </summary>
    [Theory]
    [InlineData("\"target\": \"Menu\", \"operation\": \"OpenPuase\"", "no component of \"Menu\" has a public operation OpenPuase()", "OpenPause")]
    [InlineData("\"target\": \"Menu\"", "a KeyBinding needs the name of an operation to call", null)]
    [InlineData("\"target\": \"Menu\", \"operation\": \"Show\"", "no component of \"Menu\" has a public operation Show()", "(PauseMenuStub.Show takes one string: give an \"argument\")")]
    [InlineData("\"target\": \"Menu\", \"operation\": \"Resume\", \"argument\": \"1\"", "no component of \"Menu\" has a public operation Resume(string)", "(PauseMenuStub.Resume takes no argument: remove \"argument\")")]
    [InlineData("\"operation\": \"OpenPause\"", "no component of \"Input\" has a public operation OpenPause()", null)]
    [InlineData("\"key\": \"Escpae\", \"operation\": \"OpenPause\", \"target\": \"Menu\"", "expected a Key name", "did you mean \"Escape\"")]
    public void A_binding_to_a_missing_operation_or_an_unknown_key_is_a_content_error(string bindingSettings, string expected, string? suggestion)
    {
        content.Scene("Bad", $$"""
            { "objects": [
                { "name": "Menu", "components": { "PauseMenuStub": {} } },
                { "name": "Input", "components": { "KeyBinding": { {{bindingSettings}} } } }
            ] }
            """);
        var (_, errors) = content.Load();

        // One mistake must give exactly one error, not a chain of follow-on errors.
        var error = Assert.Single(errors.All);
        var text = error.ToString();
        Assert.StartsWith("content/scenes/Bad.json(", text, StringComparison.Ordinal);
        Assert.Contains(expected, text, StringComparison.Ordinal);
        if (suggestion is not null) Assert.Contains(suggestion, text, StringComparison.Ordinal);
    }
}
