/*
 * Checks when copying a template hands back the object of a destroyed copy and when it makes a new
 * one. The constructor writes the templates and a scene with only a ground in it. Most tests then
 * take one path: Copy makes an object, steps run, Destroy asks for its removal, more steps carry
 * that out, and a second Copy is compared with the first by reference. The number of steps between
 * Destroy and that second Copy matters, as a removed object is not ready at once. One test leaves
 * templates aside and looks at the scene's list of fixed steppers.
 */
using System.Numerics;
using Bowhold.Engine.Core;
using Bowhold.Engine.Hosting;
using Bowhold.Engine.Physics;
using Bowhold.Tests.Support;

namespace Bowhold.Tests.Engine;

/// <summary>When the engine builds a copy of a template again from the objects of a removed one, and what that copy is.</summary>
public sealed class TemplateReuseTests : IDisposable
{
    private readonly TestContent content = new();
    private readonly HeadlessRunner runner;

    /// <summary>
    /// The content must be written before the runner is made from it and the scene is loaded by
    /// name.
    /// </summary>
    public TemplateReuseTests()
    {
        // A bolt: only engine components, all reusable. A marker: one of the test components, which are not.
        content.Template("Bolt", """
            { "tag": "Projectile", "layer": "Projectile", "scale": [2, 2],
              "components": { "BoxCollider": { "size": [0.5, 0.5] }, "SpriteRenderer": { "sortingOrder": 4 } },
              "children": [ { "name": "Glow", "position": [0, 1], "components": { "SpriteRenderer": {} } } ] }
            """);
        content.Template("Marker", """{ "components": { "HookRecorder": {}, "BoxCollider": {} } }""");
        content.Scene("Field", """{ "objects": [ { "name": "Ground", "layer": "Ground", "components": { "BoxCollider": { "size": [40, 1] } } } ] }""");
        runner = content.Runner();
        runner.LoadScene("Field");
    }

    public void Dispose()
    {
        runner.Dispose();
        content.Dispose();
    }

    /// <summary>
    /// Places the copy at (3, 5, 0), a point that the position check and the circle query below
    /// count on.
    /// </summary>
    private SceneObject Copy(string template) => runner.Scene.CopyTemplate(runner.Runtime.Content.FindTemplate(template)!, new Vector3(3, 5, 0), 0);

    [Fact]
    public void A_removed_copy_is_built_again_once_the_physics_world_and_the_animations_have_let_go_of_it()
    {
        var bolt = Copy("Bolt");
        runner.Step();
        runner.Scene.Destroy(bolt);
        runner.Step();                              // removed in this frame, after its contact step
        // This extra copy stays alive in the scene, so it cannot be the object that the next call
        // hands back.
        Assert.NotSame(bolt, Copy("Bolt"));
        runner.Step();
        Assert.Same(bolt, Copy("Bolt"));
        Assert.NotSame(bolt, Copy("Bolt"));         // one removed copy serves one new copy
    }

    [Fact]
    public void A_copy_built_again_is_new_in_all_the_scene_can_see()
    {
        var bolt = Copy("Bolt");
        // Kept now because the copy built again is the same reference, and its serial will have
        // changed by then.
        var serial = bolt.Serial;
        runner.Step();
        // From here each change departs from what the template says, so a value left over from the
        // first life would show below.
        bolt.Transform.LocalScale = Vector3.One;
        bolt.Tag = "Enemy";
        bolt.FindComponent<BoxCollider>()!.Enabled = false;
        bolt.FindComponent<Bowhold.Engine.Rendering.SpriteRenderer>()!.sortingOrder = 99;
        bolt.FindChild("Glow")!.SetActive(false);
        runner.Scene.Destroy(bolt);
        // Two steps are the least that will do: the first removes the bolt, the second makes it
        // ready to be built again.
        runner.Steps(2);

        var again = Copy("Bolt");
        Assert.Same(bolt, again);
        Assert.True(again.Serial > serial);
        Assert.Same(again, runner.Scene.Objects[^2]);     // at the end of the list, its child after it
        Assert.Equal(new Vector3(2, 2, 1), again.Transform.LocalScale);
        Assert.Equal(new Vector3(3, 5, 0), again.Transform.Position);
        Assert.Equal("Projectile", again.Tag);
        Assert.True(again.FindComponent<BoxCollider>()!.Enabled);
        Assert.Equal(4, again.FindComponent<Bowhold.Engine.Rendering.SpriteRenderer>()!.sortingOrder);
        Assert.True(again.FindChild("Glow")!.IsLive);
        Assert.False(again.IsDestroyed);
        // It takes part in queries and contacts as a new collider does.
        runner.Step();
        var found = new Collider[4];
        // The collider is 0.5 × 2 = 1 wide around (3, 5), so the small circle lies inside it. The
        // ground reaches up only to y 0.5 and Glow has no collider, which leaves exactly one hit.
        Assert.Equal(1, runner.Scene.Physics.OverlapCircle(new Vector2(3, 5), 0.1f, found));
        Assert.Same(again, found[0].SceneObject);
    }

    [Theory]
    [InlineData("child destroyed on its own")]
    [InlineData("child added")]
    [InlineData("component added")]
    [InlineData("parent destroyed with it")]
    public void A_copy_that_is_no_longer_its_template_is_not_built_again(string change)
    {
        var bolt = Copy("Bolt");
        // Made in every case so that all run the same steps; only the last case puts the bolt
        // under it.
        var holder = runner.Scene.CreateObject("Holder");
        switch (change)
        {
            case "child destroyed on its own": runner.Scene.Destroy(bolt.FindChild("Glow")!); break;
            case "child added": runner.Scene.CreateObject("Extra", bolt.Transform); break;
            case "component added": bolt.AddComponent<HookRecorder>(); break;
            case "parent destroyed with it": bolt.Transform.SetParent(holder.Transform, keepWorldPlacement: true); break;
        }
        runner.Step();
        runner.Scene.Destroy(bolt);
        runner.Scene.Destroy(holder);
        // One step more than an unchanged copy needs, so a new object here cannot come from
        // waiting too short a time.
        runner.Steps(3);
        Assert.NotSame(bolt, Copy("Bolt"));
    }

    [Fact]
    public void A_full_step_list_with_empty_places_is_packed_for_a_component_added_between_the_steps_rather_than_grown()
    {
        var scene = runner.Scene;
        var made = new List<SceneObject>();
        // The first condition makes the loop run at least once, even if an empty list has a
        // capacity of zero and so already counts as full.
        while (made.Count == 0 || scene.FixedSteppers.Count < scene.FixedSteppers.Capacity)
        {
            var obj = scene.CreateObject($"Stepper {made.Count}");
            obj.AddComponent<HookRecorder>();
            made.Add(obj);
        }
        var room = scene.FixedSteppers.Capacity;
        scene.Destroy(made[0]);
        runner.Step();                              // removed: one empty place, too few to pack for
        Assert.Equal(room, scene.FixedSteppers.Count);

        var added = scene.CreateObject("Late").AddComponent<HookRecorder>();

        Assert.Equal(room, scene.FixedSteppers.Capacity);
        // The count is still the capacity with the new stepper in last place, so the empty place
        // was closed up to make room.
        Assert.Same(added, scene.FixedSteppers[scene.FixedSteppers.Count - 1]);
        Assert.Same(made[1].FindComponent<HookRecorder>(), scene.FixedSteppers[FirstOf(made[1])]);
    }

    /// <summary>
    /// Index of the first stepper that belongs to the object, or -1. Empty places in the list are
    /// null and are passed over.
    /// </summary>
    private int FirstOf(SceneObject obj)
    {
        for (var i = 0; i < runner.Scene.FixedSteppers.Count; i++)
            if (ReferenceEquals(runner.Scene.FixedSteppers[i]?.SceneObject, obj)) return i;
        return -1;
    }

    [Fact]
    public void A_template_with_a_component_that_cannot_be_reused_is_always_built_new()
    {
        // One component that cannot be reused is enough: the BoxCollider beside it could be, as
        // the Bolt shows.
        var marker = Copy("Marker");
        runner.Step();
        runner.Scene.Destroy(marker);
        runner.Steps(3);
        Assert.NotSame(marker, Copy("Marker"));
    }

    [Fact]
    public void A_destruction_asked_for_later_does_not_reach_the_copy_built_from_the_object_since()
    {
        var bolt = Copy("Bolt");
        runner.Scene.Destroy(bolt, 0.5f);
        runner.Step();
        runner.Scene.Destroy(bolt);
        runner.Steps(3);
        var again = Copy("Bolt");
        Assert.Same(bolt, again);
        // Runs past the delay of 0.5 asked for in the object's first life, which would destroy the
        // copy if the request still held for the same reference.
        runner.RunFor(1);
        Assert.False(again.IsDestroyed);
    }
}
