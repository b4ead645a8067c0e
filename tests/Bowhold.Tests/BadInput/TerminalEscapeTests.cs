using Bowhold.Engine.Animation;
using Bowhold.Engine.Replays;
using Bowhold.Tests.Support;

namespace Bowhold.Tests.BadInput;

/// <summary>
/// Names and values from the content reach the terminal in errors, in the log and in a replay's
/// desync report: their control characters (a terminal escape that clears the screen or retitles
/// the window, a bell) are shown as codes, never passed on for the terminal to obey.
/// </summary>
public sealed class TerminalEscapeTests : IDisposable
{
    private readonly TestContent content = new();

    public void Dispose() => content.Dispose();

    /// <summary>No character a terminal would take as a command, or hide, is left in a line.</summary>
    private static void AssertPrintable(string line) =>
        Assert.DoesNotContain(line, c => c < 0x20 || c is >= '\u007F' and <= '\u009F' or '\u2028' or '\u2029');

    public static TheoryData<string, string, string> Errors => new()
    {
        // a reference to a template that is not there
        { "scenes/Probe.json", """{ "objects": [ { "name": "G", "template": "Gob\u001b[1min" } ] }""", "objects[0].template: no template named \"Gob\\x1B[1min\"" },
        // a component's name is the document path as well as the message
        { "scenes/Probe.json", """{ "objects": [ { "name": "X", "components": { "UiLa\u001bbel": {} } } ] }""", "objects[0].components.UiLa\\x1Bbel: unknown component type \"UiLa\\x1Bbel\"" },
        // an object a button names, looked for among the scene's objects (one of them named with an escape of its own)
        { "scenes/Probe.json", """{ "objects": [ { "name": "Men\u001b[31mu\u0007", "components": { "UiRect": {} } }, { "name": "Play", "components": { "UiRect": {}, "UiButton": { "target": "Men\u001b[2Ju", "operation": "Copy" } } } ] }""", "no object \"Men\\x1B[2Ju\" in this scene" },
        // a value of the wrong kind is quoted
        { "scenes/Probe.json", """{ "objects": [ { "name": "X", "components": { "UiRect": { "size": "\u001b]0;owned\u0007" } } } ] }""", "expected [x, y], found \"\\x1B]0;owned\\x07\"" },
        // a bell and a line separator, which would split the line where a log is read
        { "scenes/Probe.json", """{ "objects": [ { "name": "G", "template": "a\u0007b\u2028c" } ] }""", "no template named \"a\\x07b\\u2028c\"" },
        // the file's own name
        { "scenes/B\u001b[2Jad.json", """{ "objects": [ """, "scenes/B\\x1B[2Jad.json(1," },
    };

    [Theory]
    [MemberData(nameof(Errors))]
    public void A_content_error_shows_the_control_characters_of_what_it_quotes_as_codes(string file, string json, string expected)
    {
        content.Write(file, json);

        var (_, errors) = content.Load();

        var line = Assert.Single(errors.All).ToString();
        Assert.Contains(expected, line, StringComparison.Ordinal);
        AssertPrintable(line);
    }

    [Fact]
    public void A_log_line_naming_an_object_shows_the_control_characters_of_its_name_as_codes()
    {
        using var runner = content.Runner();
        runner.LoadSceneJson("""{ "objects": [ { "name": "Gob\u001b[2Jlin", "components": { "AnimationController": {} } } ] }""");
        var seen = new List<string>();
        runner.Runtime.Log.AddSink(seen.Add);

        runner.Scene.FindByPath("Gob\u001b[2Jlin")!.FindComponent<AnimationController>()!.Play("Walk");

        var line = Assert.Single(seen);
        Assert.StartsWith("Gob\\x1B[2Jlin: Play(\"Walk\") ignored", line, StringComparison.Ordinal);
        AssertPrintable(line);
        Assert.Equal(line, runner.LogLines[^1]);
    }

    [Fact]
    public void A_desync_report_shows_the_control_characters_of_an_objects_name_as_codes()
    {
        using var runner = content.Runner();
        runner.LoadSceneJson("""{ "objects": [ { "name": "Gob\u001b[2Jlin", "position": [1, 2] } ] }""");
        var recorded = StateDigest.Of(StateBreakdown.Of(runner.Runtime));

        runner.Scene.FindByPath("Gob\u001b[2Jlin")!.Transform.MoveBy(new System.Numerics.Vector3(1, 0, 0), Bowhold.Engine.Core.Space.World);

        var line = Assert.Single(recorded.Differences(StateBreakdown.Of(runner.Runtime), limit: 12));
        Assert.Contains("Gob\\x1B[2Jlin: ", line, StringComparison.Ordinal);
        AssertPrintable(line);
    }

    [Fact]
    public void Check_shows_the_control_characters_of_a_folder_named_on_the_command_line_as_codes()
    {
        var folder = Path.Combine(content.Folder, "no\u001b[2Jsuch");
        var errors = new StringWriter();

        var status = Bowhold.Desktop.CommandLine.Run(["check", folder], _ => 0, TextWriter.Null, errors);

        Assert.Equal(1, status);
        var lines = errors.ToString().TrimEnd().Split(Environment.NewLine);
        Assert.Equal(2, lines.Length);
        Assert.All(lines, AssertPrintable);
        Assert.EndsWith("no\\x1B[2Jsuch", lines[1], StringComparison.Ordinal);
    }
}
