/*
 * Loads small scenes from JSON into a headless runner, steps them and compares the contact lines
 * in the runner's log with the expected ones. Body writes the JSON of one object together with a
 * HookRecorder, Run loads the objects, and Contacts picks the contact lines out of the log in the
 * order they were written. Templates are added to the content before Run, and the caller of Run
 * disposes the runner it gets. Most tests compare whole lists, so they fix the order of delivery
 * as well as the contacts.
 */
using System.Numerics;
using Bowhold.Engine.Hosting;
using Bowhold.Engine.Physics;
using Bowhold.Tests.Support;

namespace Bowhold.Tests.Physics;

public sealed class ContactTests : IDisposable
{
    private readonly TestContent content = new();

    public void Dispose() => content.Dispose();

    /// <summary>
    /// The colons on both sides matter: ContactNoter writes ":heard collision:", with a space
    /// before the kind, so its lines are not picked up here. ToList takes a copy, which lets a
    /// caller use the result after its runner is disposed.
    /// </summary>
    private static List<string> Contacts(HeadlessRunner runner) =>
        runner.LogLines.Where(l => l.Contains(":collision:") || l.Contains(":trigger:") || l.Contains(":hit:")).ToList();

    /// <summary>
    /// The collider argument is a piece of JSON, one or more "name": {...} members without outer
    /// braces, so a test can add further components to it. The extra text is placed straight after
    /// the position and must therefore begin with a comma, as in , "layer": "Enemy".
    /// </summary>
    private static string Body(string name, string collider, string position, string extra = "") => $$"""
        { "name": "{{name}}", "position": {{position}}{{extra}},
          "components": { {{collider}}, "HookRecorder": { "recordSteps": false } } }
        """;

    private HeadlessRunner Run(params string[] objects)
    {
        var runner = content.Runner();
        runner.LoadSceneJson($$"""{ "objects": [ {{string.Join(",", objects)}} ] }""");
        return runner;
    }

    /// <summary>
    /// The centres start 2 apart and the boxes touch at 1 apart, so at 5 units per second they meet
    /// after 0.2 s. After 0.5 s Walker is at 2.5 and still overlaps the wall, so the later steps of
    /// the run must add no lines.
    /// </summary>
    [Fact]
    public void Bodies_that_meet_each_get_one_collision_contact_however_long_they_stay_together()
    {
        using var runner = Run(
            Body("Walker", "\"BoxCollider\": {}, \"Slider\": { \"velocity\": [5, 0] }", "[0, 0]"),
            Body("Wall", "\"BoxCollider\": {}", "[2, 0]"));

        runner.RunFor(0.5f);   // meets after 0.2 s and walks on into the wall

        Assert.Equal(new[] { "Walker:collision:Wall", "Wall:collision:Walker" }, Contacts(runner));
    }

    /// <summary>
    /// Covers the four combinations of the two flags: a collision is reported only where neither
    /// side is a trigger, and both sides are told the same kind.
    /// </summary>
    [Theory]
    [InlineData(false, false, "collision")]
    [InlineData(true, false, "trigger")]
    [InlineData(false, true, "trigger")]
    [InlineData(true, true, "trigger")]
    public void A_trigger_on_either_side_makes_both_contacts_trigger_contacts(bool firstIsTrigger, bool secondIsTrigger, string kind)
    {
        using var runner = Run(
            Body("A", $$"""
                "CircleCollider": { "isTrigger": {{(firstIsTrigger ? "true" : "false")}} }
                """, "[0, 0]"),
            Body("B", $$"""
                "BoxCollider": { "isTrigger": {{(secondIsTrigger ? "true" : "false")}} }
                """, "[0.5, 0]"));

        runner.FixedStep();

        Assert.Equal(new[] { $"A:{kind}:B", $"B:{kind}:A" }, Contacts(runner));
    }

    [Theory]
    [InlineData(false, "collision")]
    [InlineData(true, "trigger")]
    public void A_contact_hook_a_component_has_from_the_class_it_comes_from_is_called(bool trigger, string kind)
    {
        // Contacts are told only to the kinds of component that have the hook: one inherited counts.
        using var runner = Run(
            Body("A", $$"""
                "CircleCollider": { "isTrigger": {{(trigger ? "true" : "false")}} }, "InheritedContactNoter": {}
                """, "[0, 0]"),
            Body("B", "\"BoxCollider\": {}, \"ContactNoter\": {}", "[0.5, 0]"));

        runner.FixedStep();

        // Both objects carry a HookRecorder as well, so the log is narrowed to the noters' own
        // lines. A's noter declares no hook itself, while B's declares both, and the two must be
        // told alike.
        Assert.Equal(new[] { $"A:heard {kind}:B", $"B:heard {kind}:A" }, runner.LogLines.Where(l => l.Contains(":heard ")));
    }

    [Theory]
    [InlineData("Enemy", "Enemy", false)]     // the test settings say attackers never meet attackers
    [InlineData("Enemy", "Defender", true)]
    [InlineData("Defender", "Defender", true)]
    [InlineData("Default", "Enemy", true)]
    public void The_layer_table_decides_which_layers_report_contacts(string firstLayer, string secondLayer, bool meet)
    {
        using var runner = Run(
            Body("A", "\"BoxCollider\": {}", "[0, 0]", $", \"layer\": \"{firstLayer}\""),
            Body("B", "\"BoxCollider\": {}", "[0.5, 0]", $", \"layer\": \"{secondLayer}\""));

        runner.FixedStep();

        // One meeting writes two lines, one from the recorder on each side.
        Assert.Equal(meet ? 2 : 0, Contacts(runner).Count);
    }

    [Fact]
    public void Two_colliders_of_one_object_never_meet_each_other()
    {
        using var runner = Run(Body("Both", "\"BoxCollider\": {}, \"CircleCollider\": {}", "[0, 0]"));

        runner.FixedStep();

        Assert.Empty(Contacts(runner));
    }

    [Fact]
    public void Every_enabled_component_of_both_objects_hears_of_the_contact_and_disabled_ones_do_not()
    {
        // The child has a recorder but no collider of its own. Its label is missing from the
        // expected list, so a contact is told to the components of the object that has the
        // collider and not to those of its children.
        using var runner = Run(
            """
            { "name": "A", "components": { "BoxCollider": {}, "HookRecorder": { "label": "A1", "recordSteps": false } },
              "children": [ { "name": "Child", "components": { "HookRecorder": { "label": "child", "recordSteps": false } } } ] }
            """,
            Body("B", "\"BoxCollider\": {}", "[0.5, 0]"));
        var a = runner.Scene.FindByPath("A")!;
        var second = a.AddComponent<HookRecorder>();
        second.label = "A2";
        second.recordSteps = false;
        var third = a.AddComponent<HookRecorder>();
        third.label = "A3";
        third.Enabled = false;

        runner.FixedStep();

        Assert.Equal(new[] { "A1:collision:B", "A2:collision:B", "B:collision:A" }, Contacts(runner));
    }

    /// <summary>
    /// Expects four lines: two meetings with two sides each. The step taken while B is at 5 is what
    /// lets the world see the bodies apart; without it B would go from one touching place to
    /// another. At 1 the edges just meet, and that is enough for a contact.
    /// </summary>
    [Fact]
    public void Bodies_that_part_and_meet_again_get_a_new_contact()
    {
        using var runner = Run(
            Body("A", "\"BoxCollider\": {}", "[0, 0]"),
            Body("B", "\"BoxCollider\": {}", "[0.5, 0]"));
        var b = runner.Scene.FindByPath("B")!.Transform;

        runner.FixedStep();
        b.LocalPosition = new Vector3(5, 0, 0);
        runner.FixedStep();
        b.LocalPosition = new Vector3(1, 0, 0);   // touching again
        runner.FixedStep();

        Assert.Equal(4, Contacts(runner).Count);
    }

    /// <summary>
    /// The first step always gives two lines. A contact that ends and begins again adds two more,
    /// which makes 4; a collider left disabled adds none, which leaves 2.
    /// </summary>
    [Theory]
    [InlineData("disable and enable the collider", 4)]
    [InlineData("disable and enable it between two steps", 4)]
    [InlineData("keep the collider disabled", 2)]
    [InlineData("hide and show the object", 4)]
    public void Disabling_a_collider_or_hiding_its_object_ends_its_contacts(string change, int contacts)
    {
        using var runner = Run(
            Body("A", "\"BoxCollider\": {}", "[0, 0]"),
            Body("B", "\"BoxCollider\": {}", "[0.5, 0]"));
        var b = runner.Scene.FindByPath("B")!;
        var collider = b.FindComponent<Collider>()!;
        runner.FixedStep();

        switch (change)
        {
            case "disable and enable the collider":
                collider.Enabled = false;
                runner.FixedStep();
                collider.Enabled = true;
                break;
            // No step runs while the collider is off, so comparing the overlaps of two steps would
            // show no difference. The contact must end all the same and be told anew.
            case "disable and enable it between two steps":
                collider.Enabled = false;
                collider.Enabled = true;
                break;
            case "keep the collider disabled":
                collider.Enabled = false;
                break;
            case "hide and show the object":
                b.SetActive(false);
                runner.FixedStep();
                b.SetActive(true);
                break;
        }
        runner.FixedStep();
        // The second step shows that the renewed contact is told once and not in each step.
        runner.FixedStep();

        Assert.Equal(contacts, Contacts(runner).Count);
    }

    [Fact]
    public void A_destroyed_object_meets_nothing_and_a_new_object_in_its_place_is_a_new_contact()
    {
        content.Template("Block", """{ "components": { "BoxCollider": {}, "HookRecorder": { "label": "copy", "recordSteps": false } } }""");
        using var runner = Run(
            Body("A", "\"BoxCollider\": {}", "[0, 0]"),
            Body("B", "\"BoxCollider\": {}", "[0.5, 0]"));
        runner.Scene.Destroy(runner.Scene.FindByPath("B")!);
        runner.FixedStep();
        // B is destroyed before the first step, so not even A hears of it although the two
        // overlapped when loaded.
        Assert.Empty(Contacts(runner));

        runner.Scene.CopyTemplate(runner.Runtime.Content.FindTemplate("Block")!, new Vector3(0.5f, 0, 0), 0);
        runner.FixedStep();

        // The recorder writes its own label but the other object's name, so the same copy appears
        // as "Block" in the first line and as "copy" in the second.
        Assert.Equal(new[] { "A:collision:Block", "copy:collision:A" }, Contacts(runner));
    }

    /// <summary>
    /// The arrow covers -1 to 1 and so overlaps both bodies at once. Its hook disables its collider
    /// during the first pair: First still hears its half of that pair, while the pair with Second
    /// is dropped. The arrow has no recorder, so its only line comes from StopAtFirstHit.
    /// </summary>
    [Fact]
    public void An_arrow_touching_two_bodies_in_one_step_hits_only_the_first()
    {
        using var runner = Run(
            """{ "name": "Arrow", "components": { "BoxCollider": { "size": [2, 0.1] }, "StopAtFirstHit": {} } }""",
            Body("First", "\"CapsuleCollider\": {}", "[-0.5, 0]"),
            Body("Second", "\"CapsuleCollider\": {}", "[0.5, 0]"));

        runner.FixedStep();
        runner.FixedStep();

        Assert.Equal(new[] { "Arrow:hit:First", "First:collision:Arrow" }, Contacts(runner));
    }

    [Fact]
    public void A_body_destroyed_by_a_contact_hears_nothing_more_and_its_later_pairs_of_that_step_are_dropped()
    {
        // The zone covers -0.5 to 0.5 along x, Walker 0.1 to 1.1 and Other 1 to 2, so Walker
        // overlaps both of them. Walker2 reaches the zone from the left. The zone has no recorder
        // and writes nothing itself.
        using var runner = Run(
            """{ "name": "Zone", "components": { "BoxCollider": { "size": [1, 10], "isTrigger": true }, "DestroyWhatEnters": {} } }""",
            Body("Walker", "\"BoxCollider\": {}", "[0.6, 0]"),
            Body("Other", "\"BoxCollider\": {}", "[1.5, 0]"),
            Body("Walker2", "\"BoxCollider\": {}", "[-0.6, 3]"));

        runner.FixedStep();

        // The zone hears of each walker first and takes it at once, so neither walker hears of the
        // zone, and Walker's meeting with Other, which comes later in the step, is dropped.
        Assert.Empty(Contacts(runner));
        // An empty log alone could also mean that nothing met; the missing walkers prove that the
        // zone's hook ran.
        Assert.Null(runner.Scene.FindByPath("Walker"));
        Assert.Null(runner.Scene.FindByPath("Walker2"));
    }

    /// <summary>
    /// The spawner stands at the origin, inside the ground, so the copy overlaps it from the moment
    /// it is made. A single step must load the copy, start it and deliver its contact, in that
    /// order.
    /// </summary>
    [Fact]
    public void A_body_created_in_a_fixed_step_is_started_before_its_first_contact()
    {
        content.Template("Drop", """{ "components": { "CircleCollider": { "isTrigger": true }, "HookRecorder": { "label": "drop", "recordSteps": false } } }""");
        using var runner = Run(
            """{ "name": "Spawner", "components": { "FixedStepSpawner": { "template": "Drop" } } }""",
            Body("Ground", "\"BoxCollider\": { \"size\": [10, 1] }", "[0, 0]"));

        runner.FixedStep();

        Assert.Equal(new[] { "drop:load", "drop:start", "drop:trigger:Ground" }, runner.LogLines.Where(l => l.StartsWith("drop:", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_same_scene_delivers_the_same_contacts_in_the_same_order()
    {
        // The fixed seed and the single ToArray mean the random numbers are drawn once, so both
        // runs load the very same JSON. Shapes change with i % 3 and layers with i % 2, which
        // gives each shape on each layer.
        var random = new Random(7);
        var bodies = Enumerable.Range(0, 60).Select(i => Body(
            $"B{i}",
            (i % 3) switch { 0 => "\"BoxCollider\": {}", 1 => "\"CircleCollider\": { \"isTrigger\": true }", _ => "\"CapsuleCollider\": {}" }
                + $", \"Slider\": {{ \"velocity\": [{random.Next(-5, 6)}, {random.Next(-2, 3)}] }}",
            $"[{random.Next(0, 20)}, {random.Next(0, 5)}]",
            $", \"layer\": \"{(i % 2 == 0 ? "Enemy" : "Defender")}\"")).ToArray();

        List<string> Journal()
        {
            using var runner = Run(bodies);
            runner.RunFor(2);
            return Contacts(runner);
        }

        var first = Journal();
        // Two empty lists would be equal too, so this makes sure the comparison below has
        // something to compare.
        Assert.NotEmpty(first);
        Assert.Equal(first, Journal());
    }
}
