/*
 * Checks how JSON templates become live objects: copying, extending, overriding, and resolving
 * references between parts. The constructor writes shared templates, with ElderArcher extending
 * Archer and Archer referring to Pickup, and a scene with a single marker. Tests that need more
 * add their templates or scenes before they ask for a runner or a load. They then copy a template
 * or find a placed object, and compare its SettingsHolder and children with the JSON.
 */
using System.Numerics;
using Bowhold.Engine.Core;
using Bowhold.Tests.Support;

namespace Bowhold.Tests.Engine;

public sealed class TemplateTests : IDisposable
{
    private readonly TestContent content = new();

    public TemplateTests()
    {
        content.Template("Pickup", """{ "tag": "Enemy", "components": { "HookRecorder": {} } }""");
        content.Template("Archer", """
            {
              "tag": "Defender", "layer": "Defender", "scale": [2, 2],
              "components": {
                "SettingsHolder": {
                  "speed": 4.5, "count": 7, "isOn": true, "title": "archer", "mood": "ANGRY",
                  "size": [2, 3], "offset": [1, 2, 3], "tint": "#ff000080",
                  "target": "Bow", "point": "Bow/Tip", "recorder": ".", "template": "Pickup",
                  "numbers": [1, 2.5],
                  "rewards": [ { "gold": 5, "label": "coin", "drop": "Pickup" } ],
                  "slots": [ { "point": "Bow", "weight": 3 } ],
                  "single": { "gold": 9 },
                  "weatherSpeeds": { "SNOW": 3, "SUN": 1, "RAIN": 2 }
                },
                "HookRecorder": { "recordSteps": false }
              },
              "children": [
                { "name": "Bow", "position": [0.5, 1], "children": [ { "name": "Tip", "position": [1, 0] } ] }
              ]
            }
            """);
        // Children are matched by name: "Bow" changes the inherited child, while "Quiver" matches
        // none and is added.
        content.Template("ElderArcher", """
            { "extends": "Archer", "components": { "SettingsHolder": { "speed": 9 } },
              "children": [ { "name": "Bow", "position": [0.75, 1] }, { "name": "Quiver" } ] }
            """);
        content.Scene("Field", """{ "objects": [ { "name": "Marker", "position": [3, 3] } ] }""");
    }

    public void Dispose() => content.Dispose();

    [Fact]
    public void A_copy_gets_the_template_settings_and_fresh_components()
    {
        using var runner = content.Runner();
        runner.LoadScene("Field");
        var template = runner.Runtime.Content.FindTemplate("Archer")!;
        var first = runner.Scene.CopyTemplate(template, new Vector3(1, 2, 0), 90);
        var second = runner.Scene.CopyTemplate(template, Vector3.Zero, 0);

        var holder = first.FindComponent<SettingsHolder>()!;
        Assert.Equal(4.5f, holder.speed);
        Assert.Equal(7, holder.count);
        Assert.True(holder.isOn);
        Assert.Equal("archer", holder.title);
        Assert.Equal(Mood.ANGRY, holder.mood);
        Assert.Equal(new Vector2(2, 3), holder.size);
        Assert.Equal(new Vector3(1, 2, 3), holder.offset);
        // The colour is written #ff000080 with alpha last; hexadecimal 80 is 128, hence 128 / 255.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), holder.tint);
        Assert.Equal(new[] { 1f, 2.5f }, holder.numbers);
        Assert.Equal(new[] { 1f, 2f, 3f }, holder.weatherSpeeds);   // each entry at its member's value, in whatever order written
        Assert.Equal(9, holder.single.gold);
        Assert.Equal("Defender", first.Tag);
        Assert.Equal(runner.Runtime.Layers.IndexOf("Defender"), first.Layer);
        Assert.Equal(new Vector3(1, 2, 0), first.Transform.Position);
        Assert.Equal(90, first.Transform.RotationZ);
        // The template gives only two scale numbers, and z stays 1.
        Assert.Equal(new Vector3(2, 2, 1), first.Transform.LocalScale);

        var other = second.FindComponent<SettingsHolder>()!;
        // Arrays and components must be separate objects. If two copies shared them, a change to
        // one archer at run time would show in the other.
        Assert.NotSame(holder, other);
        Assert.NotSame(holder.numbers, other.numbers);
        Assert.NotSame(holder.slots, other.slots);
        holder.rewards[0].gold = 100;                 // arrays of records are each copy's own
        Assert.Equal(5, other.rewards[0].gold);
    }

    [Fact]
    public void References_to_the_template_own_parts_point_into_the_copy_and_others_stay_as_they_are()
    {
        using var runner = content.Runner();
        runner.LoadScene("Field");
        var template = runner.Runtime.Content.FindTemplate("Archer")!;
        var copy = runner.Scene.CopyTemplate(template, Vector3.Zero, 0);
        var holder = copy.FindComponent<SettingsHolder>()!;

        var bow = copy.FindChild("Bow")!;
        // Same compares identity, so an equal-looking Bow that belonged to the template or to
        // another copy would fail.
        Assert.Same(bow, holder.target);
        Assert.Same(bow.FindChild("Tip")!.Transform, holder.point);
        Assert.Same(copy.FindComponent<HookRecorder>(), holder.recorder);
        Assert.Same(bow.Transform, holder.slots[0].point);
        Assert.Equal(3, holder.slots[0].weight);

        var pickup = runner.Runtime.Content.FindTemplate("Pickup");
        // Pickup is a template of its own, not a part of Archer, so the copy keeps pointing at the
        // one shared template.
        Assert.Same(pickup, holder.template);
        Assert.Same(pickup, holder.rewards[0].drop);
    }

    [Fact]
    public void A_template_can_extend_another_and_override_settings_and_children_by_name()
    {
        using var runner = content.Runner();
        runner.LoadScene("Field");
        var copy = runner.Scene.CopyTemplate(runner.Runtime.Content.FindTemplate("ElderArcher")!, Vector3.Zero, 0);
        var holder = copy.FindComponent<SettingsHolder>()!;
        Assert.Equal("ElderArcher", copy.Name);
        // Overrides merge setting by setting: speed becomes 9 while count keeps Archer's 7.
        Assert.Equal(9, holder.speed);
        Assert.Equal(7, holder.count);
        Assert.Equal(new Vector3(0.75f, 1, 0), copy.FindChild("Bow")!.Transform.LocalPosition);
        // The override of Bow gives only a position, so the inherited Tip beneath it must survive.
        Assert.NotNull(copy.FindChild("Bow")!.FindChild("Tip"));
        Assert.NotNull(copy.FindChild("Quiver"));
        // The reference is inherited from Archer, yet it must lead to this copy's Bow.
        Assert.Same(copy.FindChild("Bow"), holder.target);
    }

    [Fact]
    public void Null_takes_an_inherited_component_away_and_leaves_the_others()
    {
        // The recorder setting has to be cleared along with the component: Archer's "." points at
        // the HookRecorder on the same object, and a reference left behind is a content error.
        content.Template("QuietArcher", """{ "extends": "Archer", "components": { "HookRecorder": null, "SettingsHolder": { "recorder": null } } }""");
        // Removal is tried in two places: Scout drops a component in the scene, Quiet gets the
        // removal from its template, and Loud undoes that removal with settings of its own.
        content.Scene("Camp", """
            { "objects": [
                { "name": "Scout", "template": "ElderArcher", "components": { "SettingsHolder": null } },
                { "name": "Quiet", "template": "QuietArcher" },
                { "name": "Loud", "template": "QuietArcher", "components": { "HookRecorder": { "label": "back" } } } ] }
            """);
        using var runner = content.Runner();
        runner.LoadScene("Camp");
        var scout = runner.Scene.FindByPath("Scout")!;
        Assert.Null(scout.FindComponent<SettingsHolder>());
        Assert.NotNull(scout.FindComponent<HookRecorder>());
        Assert.NotNull(scout.FindChild("Quiver"));                   // children are not touched
        var quiet = runner.Scene.FindByPath("Quiet")!;
        Assert.Null(quiet.FindComponent<HookRecorder>());
        Assert.Equal(4.5f, quiet.FindComponent<SettingsHolder>()!.speed);
        Assert.Equal("back", runner.Scene.FindByPath("Loud")!.FindComponent<HookRecorder>()!.label);   // a copy may put it back
    }

    [Fact]
    public void A_reference_to_a_component_taken_away_is_an_error_that_says_where_it_was_taken_away()
    {
        content.Template("QuietArcher", """{ "extends": "Archer", "components": { "HookRecorder": null } }""");
        var (_, errors) = content.Load();
        var error = Assert.Single(errors.All);
        // The first position is the recorder value in Archer, where the broken reference is
        // written. The second, column 40, is the "HookRecorder" key whose null removed the
        // component.
        Assert.Equal("content/templates/Archer.json(7,56): components.SettingsHolder.recorder: object \".\" has no HookRecorder component (taken away at content/templates/QuietArcher.json(1,40))", error.ToString());
    }

    [Fact]
    public void A_copy_as_a_child_keeps_the_template_local_placement()
    {
        using var runner = content.Runner();
        runner.LoadScene("Field");
        var marker = runner.Scene.FindByPath("Marker")!;
        var copy = runner.Scene.CopyTemplateAsChild(runner.Runtime.Content.FindTemplate("Archer")!, marker.Transform);
        Assert.Same(marker, copy.Parent);
        // Archer gives no position, so its local place is zero and it stands exactly on the
        // marker.
        Assert.Equal(new Vector3(3, 3, 0), copy.Transform.Position);
        // The bow sits at (0.5, 1) in the archer's space, scaled by 2.
        Assert.Equal(new Vector3(4, 5, 0), copy.FindChild("Bow")!.Transform.Position);
    }

    [Fact]
    public void Scene_objects_can_use_a_template_with_their_own_overrides()
    {
        // Left refers to Right, which comes later in the list, so references can only be resolved
        // once both objects exist.
        content.Scene("Placed", """
            { "objects": [
                { "template": "Archer", "name": "Left", "position": [-2, 0], "components": { "SettingsHolder": { "count": 1, "target": "Right" } } },
                { "template": "Archer", "name": "Right", "position": [2, 0] }
            ] }
            """);
        using var runner = content.Runner();
        runner.LoadScene("Placed");
        var left = runner.Scene.FindByPath("Left")!;
        var right = runner.Scene.FindByPath("Right")!;
        var holder = left.FindComponent<SettingsHolder>()!;
        Assert.Equal(1, holder.count);
        Assert.Equal(4.5f, holder.speed);
        Assert.Same(right, holder.target);                                  // written in the scene: from the top of the scene
        Assert.Same(left.FindChild("Bow")!.FindChild("Tip")!.Transform, holder.point);  // from the template: its own parts
        // Left's override must not reach the other copy: Right still targets its own Bow.
        Assert.Same(right.FindChild("Bow"), right.FindComponent<SettingsHolder>()!.target);
    }

    [Fact]
    public void A_template_reference_to_a_scene_object_by_absolute_path_finds_it_in_the_scene_of_the_copy()
    {
        // The leading slash starts the path at the top of the scene. The template has no Marker of
        // its own, so the target depends on the scene the copy is made in.
        content.Template("Pointer", """{ "components": { "SettingsHolder": { "target": "/Marker" } } }""");
        using var runner = content.Runner();
        runner.LoadScene("Field");
        var copy = runner.Scene.CopyTemplate(runner.Runtime.Content.FindTemplate("Pointer")!);
        Assert.Same(runner.Scene.FindByPath("Marker"), copy.FindComponent<SettingsHolder>()!.target);
    }

    [Fact]
    public void Settings_that_content_does_not_give_keep_the_constructor_defaults()
    {
        // Empty braces still add the component, but set nothing on it.
        content.Template("Plain", """{ "components": { "SettingsHolder": {} } }""");
        using var runner = content.Runner();
        runner.LoadScene("Field");
        var holder = runner.Scene.CopyTemplate(runner.Runtime.Content.FindTemplate("Plain")!).FindComponent<SettingsHolder>()!;
        // These values come from SettingsHolder itself, so changing its defaults means changing
        // them here too.
        Assert.Equal(1.5f, holder.speed);
        Assert.Equal("default", holder.title);
        Assert.Equal(Color.White, holder.tint);
        Assert.Null(holder.target);
    }
}
