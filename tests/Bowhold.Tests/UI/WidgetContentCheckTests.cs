/*
 * Checks the messages that loading content gives for buttons and widgets set up wrongly in JSON. A
 * test writes scenes and templates into a TestContent, calls Load, and compares the errors as
 * text, including file, line, column and JSON path. Files must be added before Load. The public
 * methods of OperationProbe supply the operations that the buttons name, so renaming one or
 * changing its parameters changes the expected messages.
 */
using Bowhold.Tests.Support;

namespace Bowhold.Tests.UI;

/// <summary>The content check reports buttons whose operation cannot be called, and widgets with no rectangle, one line each.</summary>
public sealed class WidgetContentCheckTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for every test case, theory rows included, so
    /// content written by one case is not seen by another.
    /// </summary>
    private readonly TestContent content = new();

    public void Dispose() => content.Dispose();

    /// <summary>
    /// With two dollar signs, single braces stay literal JSON and the double-braced button is
    /// filled in. The button text starts at column 135, so changing anything before it shifts the
    /// columns expected below.
    /// </summary>
    private static string Menu(string button) =>
        $$"""{ "objects": [ { "name": "Menu", "components": { "OperationProbe": {} } }, { "name": "B", "components": { "UiRect": {}, "UiButton": { {{button}} } } } ] }""";

    /// <summary>
    /// The column is that of the opening quote of the operation's value: 166 after a "Menu" target,
    /// 148 when the target is left out.
    /// </summary>
    [Theory]
    [InlineData("\"target\": \"Menu\", \"operation\": \"Pimg\"",
        "(1,166): objects[1].components.UiButton.operation: no component of \"Menu\" has a public operation Pimg() (did you mean \"Ping\"?)")]
    [InlineData("\"target\": \"Menu\", \"operation\": \"Ping\", \"argument\": \"x\"",
        "(1,166): objects[1].components.UiButton.operation: no component of \"Menu\" has a public operation Ping(string) (OperationProbe.Ping takes no argument: remove \"argument\")")]
    [InlineData("\"target\": \"Menu\", \"operation\": \"Go\"",
        "(1,166): objects[1].components.UiButton.operation: no component of \"Menu\" has a public operation Go() (OperationProbe.Go takes one string: give an \"argument\")")]
    [InlineData("\"target\": \"Menu\", \"operation\": \"Count\"",
        "(1,166): objects[1].components.UiButton.operation: no component of \"Menu\" has a public operation Count() (OperationProbe.Count takes parameters a UiButton cannot pass)")]
    [InlineData("\"target\": \"Menu\", \"operation\": \"Compute\"",
        "(1,166): objects[1].components.UiButton.operation: no component of \"Menu\" has a public operation Compute()")]
    [InlineData("\"target\": \"Menu\", \"operation\": \"Enabled\"",
        "(1,166): objects[1].components.UiButton.operation: no component of \"Menu\" has a public operation Enabled()")]
    [InlineData("\"operation\": \"Ping\"",
        "(1,148): objects[1].components.UiButton.operation: a UiButton that calls \"Ping\" needs a \"target\" object")]
    public void A_button_whose_operation_cannot_be_called_is_one_error_at_its_operation(string button, string expected)
    {
        content.Scene("Menu", Menu(button));
        var (_, errors) = content.Load();
        // Assert.Single also fails when a second error is reported for the same button.
        Assert.Equal($"content/scenes/Menu.json{expected}", Assert.Single(errors.All).ToString());
    }

    [Fact]
    public void A_template_button_is_checked_against_its_own_objects_and_overrides_in_a_scene_are_checked_too()
    {
        // The target "." on the child Buy resolves to the template's root, which is why the
        // message names "Row".
        content.Template("Row", """
            { "components": { "OperationProbe": {} }, "children": [
              { "name": "Buy", "components": { "UiRect": {}, "UiButton": { "target": ".", "operation": "Bye" } } } ] }
            """);
        // The override gives no target, so "." still comes from the template, and Goo is looked up
        // with one string because an argument is given.
        content.Scene("Shop", """
            { "objects": [ { "template": "Row", "children": [ { "name": "Buy", "components": { "UiButton": { "operation": "Goo", "argument": "a" } } } ] } ] }
            """);
        var (_, errors) = content.Load();
        // The order matters: the template's error comes first, and Bye is not reported again for
        // the scene that replaces it.
        Assert.Equal(new[]
        {
            "content/templates/Row.json(2,92): children[0].components.UiButton.operation: no component of \"Row\" has a public operation Bye()",
            "content/scenes/Shop.json(1,111): objects[0].children[0].components.UiButton.operation: no component of \"Row\" has a public operation Goo(string) (did you mean \"Go\"?)",
        }, errors.All.Select(e => e.ToString()));
    }

    [Fact]
    public void Buttons_that_can_call_their_operations_give_no_errors()
    {
        content.Template("Row", """{ "components": { "OperationProbe": {}, "UiRect": {}, "UiButton": { "target": ".", "operation": "Both" } } }""");
        // No scene here places SceneRow, and its "/Menu" target with an unknown operation must
        // still pass.
        content.Template("SceneRow", """{ "components": { "UiRect": {}, "UiButton": { "target": "/Menu", "operation": "Anything" } } }""");
        // Go belongs to the second component on Menu, so the search must go past the first. Plain
        // shows that a button with no operation needs no target.
        content.Scene("Menu", """
            { "objects": [
                { "name": "Menu", "components": { "HookRecorder": {}, "OperationProbe": {} } },
                { "name": "Screen", "components": { "UiRect": {}, "UiImage": {} }, "children": [
                    { "name": "Play", "components": { "UiRect": {}, "UiButton": { "target": "Menu", "operation": "Go", "argument": "Level1" } } },
                    { "name": "Plain", "components": { "UiRect": {}, "UiButton": {} } } ] },
                { "template": "Row" }
            ] }
            """);
        var (_, errors) = content.Load();
        Assert.Empty(errors.All);
    }

    [Fact]
    public void A_widget_on_an_object_without_a_rectangle_is_one_error()
    {
        content.Scene("Hud", """{ "objects": [ { "name": "Cost", "components": { "UiLabel": { "text": "20" }, "HorizontalLayout": {} } } ] }""");
        var (_, errors) = content.Load();
        // The columns point at the component's key, not at a value inside it, and the errors
        // follow the order of the components in the JSON.
        Assert.Equal(new[]
        {
            "content/scenes/Hud.json(1,50): objects[0].components.UiLabel: UiLabel needs a UiRect on the same object to have a place on the screen",
            "content/scenes/Hud.json(1,79): objects[0].components.HorizontalLayout: HorizontalLayout needs a UiRect on the same object to have a place on the screen",
        }, errors.All.Select(e => e.ToString()));
    }
}
