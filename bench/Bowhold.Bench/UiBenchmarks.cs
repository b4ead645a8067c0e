/*
 * Measures the user interface of one generated scene, either the layout pass alone or whole frames
 * with pointer input. MakeContent builds the scene as JSON text, and Setup loads it into a
 * headless runner that both benchmarks then share. Buttons reach PressCounter through names
 * written in that JSON, so the counter shows whether the presses really arrived. Setup must run
 * before anything else, and the counts must be read before Cleanup disposes the runner.
 */
using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using Bowhold.Engine.Core;
using Bowhold.Engine.Hosting;

namespace Bowhold.Bench;

/// <summary>What a button of the benchmark calls: a counter, so a press costs only the dispatch.</summary>
public sealed class PressCounter : Component
{
    /// <summary>
    /// Grows for as long as the scene lives, so a caller wanting the presses of one stretch
    /// subtracts an earlier reading.
    /// </summary>
    public int presses;

    /// <summary>
    /// The buttons name this method as the text "Count" in their "operation", so renaming it here
    /// means changing the JSON too.
    /// </summary>
    public void Count() => presses++;
}

/// <summary>
/// The widget pass of a busy level screen: four resource bars, a skill bar of eight buttons in a
/// row, a shop list of nine rows in a column, world texts, and 300 attackers with two children each
/// that the pass has to walk past.
/// </summary>
[MemoryDiagnoser]
public class UiBenchmarks
{
    /// <summary>
    /// Meant to land on the first skill button, 64 by 64 in the bar's bottom left corner. Moving or
    /// shrinking the bar can make the presses miss.
    /// </summary>
    private static readonly Vector2 SkillButton = new(40, 40);

    private BenchContent content = null!;
    private HeadlessRunner runner = null!;
    private int frame;

    internal static BenchContent MakeContent()
    {
        var objects = new List<string>
        {
            """{ "name": "Receiver", "components": { "PressCounter": {} } }""",
        };
        // Offsets step down by 20 (-10, -30, -50, -70), which leaves 6 between bars 14 high. In
        // these templates single braces are JSON and double braces insert a value.
        var bars = new StringBuilder();
        for (var i = 0; i < 4; i++)
            bars.Append(i == 0 ? "" : ",").Append($$"""
                { "name": "Bar{{i}}", "components": { "UiRect": { "anchor": [0, 1], "pivot": [0, 1], "offset": [10, {{-10 - 20 * i}}], "size": [406, 14] }, "UiImage": {} },
                  "children": [ { "name": "Fill", "components": { "UiRect": { "anchor": [0, 0], "pivot": [0, 0], "offset": [3, 3], "size": [400, 8], "clipToParent": true }, "UiImage": {} } } ] }
                """);
        // Eight buttons of 64 with seven gaps of 4 take 540, within the bar's width of 600.
        var skills = new StringBuilder();
        for (var i = 0; i < 8; i++)
            skills.Append(i == 0 ? "" : ",").Append($$"""
                { "name": "Skill{{i}}", "components": { "UiRect": { "size": [64, 64] }, "UiImage": { "fillMethod": "Radial" },
                    "UiButton": { "target": "Receiver", "operation": "Count" } },
                  "children": [ { "name": "Icon", "components": { "UiRect": { "size": [56, 56] }, "UiImage": { "fillAmount": 0.5 } } },
                                { "name": "Cost", "components": { "UiRect": { "anchor": [0.5, 0], "size": [64, 20] }, "UiLabel": { "text": "20" } } } ] }
                """);
        // Nine rows of 60 with eight gaps of 4 take 572 of the shop's 600; a row's parts take 528
        // plus three gaps of 8, 552 of its 600.
        var rows = new StringBuilder();
        for (var i = 0; i < 9; i++)
            rows.Append(i == 0 ? "" : ",").Append($$"""
                { "name": "Row{{i}}", "components": { "UiRect": { "size": [600, 60] }, "UiImage": {}, "HorizontalLayout": { "spacing": 8 } },
                  "children": [
                    { "name": "Icon", "components": { "UiRect": { "size": [48, 48] }, "UiImage": {} } },
                    { "name": "Text", "components": { "UiRect": { "size": [300, 48] }, "UiLabel": { "text": "More health", "wrap": true } } },
                    { "name": "Level", "components": { "UiRect": { "size": [80, 48] }, "UiLabel": { "text": "2/5" } } },
                    { "name": "Buy", "components": { "UiRect": { "size": [100, 48] }, "UiImage": {}, "UiButton": { "target": "Receiver", "operation": "Count" } } } ] }
                """);
        objects.Add($$"""
            { "name": "Hud", "components": { "UiRect": { "size": [1280, 720] } }, "children": [
                {{bars}},
                { "name": "SkillBar", "components": { "UiRect": { "anchor": [0, 0], "pivot": [0, 0], "size": [600, 80] }, "HorizontalLayout": { "spacing": 4, "childAlignment": "BottomLeft" } },
                  "children": [ {{skills}} ] },
                { "name": "Shop", "components": { "UiRect": { "size": [640, 600] }, "VerticalLayout": { "spacing": 4, "childAlignment": "Top" } },
                  "children": [ {{rows}} ] } ] }
            """);
        // Each attacker is four objects, counting the Fill under its HealthBar, so 1200 in all,
        // none with a component.
        for (var i = 0; i < 300; i++)
            objects.Add($$"""
                { "name": "Attacker{{i}}", "position": [{{i % 60}}, 0], "children": [ { "name": "Body" }, { "name": "HealthBar", "children": [ { "name": "Fill" } ] } ] }
                """);
        for (var i = 0; i < 10; i++)
            objects.Add($$"""{ "name": "Gold{{i}}", "components": { "WorldText": { "text": "+5" } } }""");

        // This string has a single dollar sign, so here a doubled brace prints one literal brace.
        return new BenchContent().Write("scenes/Hud.json", $"{{ \"objects\": [ {string.Join(",", objects)} ] }}");
    }

    [GlobalSetup]
    public void Setup()
    {
        content = MakeContent();
        runner = content.Runner();
        runner.LoadScene("Hud");
        runner.Steps(10);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The runner was made from the content, so it is disposed first.
        runner.Dispose();
        content.Dispose();
    }

    /// <summary>The pass the host runs before drawing: layout groups, every rectangle, the draw list.</summary>
    [Benchmark]
    public void LayoutPass() => runner.Scene.Ui.Layout();

    /// <summary>A whole frame with the pointer going down on a skill button every other frame.</summary>
    [Benchmark]
    public void FrameWithPresses()
    {
        // Even counts press and odd counts release, so a full press spans two steps. The counter
        // carries on between calls, and an even number of warm-up frames makes the next stretch
        // start with a press.
        if (frame++ % 2 == 0) runner.PointerDown(SkillButton);
        else runner.PointerUp();
        runner.Step();
    }

    /// <summary>
    /// Looks the receiver up by name on each read, so keep it outside timed or allocation-counted
    /// loops.
    /// </summary>
    internal int Presses => runner.Scene.FindByPath("Receiver")!.FindComponent<PressCounter>()!.presses;

    internal int DrawItemCount => runner.Scene.Ui.DrawItems.Length;
}
