/*
 * Loads small JSON scenes into a headless runner and checks which widgets the UI lists for drawing
 * and in what order, and how tall world text is. The widget tests read the list through
 * DrawnNames, which lays out the UI and turns each draw item into an "object.component" name.
 * xUnit builds a new instance for each test, so content and runner are not shared between tests,
 * and Dispose releases both.
 */
using System.Numerics;
using Bowhold.Engine.Hosting;
using Bowhold.Engine.UI;
using Bowhold.Tests.Support;

namespace Bowhold.Tests.UI;

/// <summary>The draw list holds every shown widget in hierarchy order, top widgets sorted by their order; world text follows its object.</summary>
public sealed class DrawListTests : IDisposable
{
    private readonly TestContent content = new();
    private readonly HeadlessRunner runner;

    public DrawListTests()
    {
        runner = content.Runner();
    }

    public void Dispose()
    {
        // The runner was made from the content, so it is disposed first.
        runner.Dispose();
        content.Dispose();
    }

    private string[] DrawnNames()
    {
        // Laying out here lets a change made just before, such as SetActive or SetParent, show in
        // the list without a frame step.
        runner.Scene.Ui.Layout();
        return runner.Scene.Ui.DrawItems.ToArray().Select(i => $"{i.Widget.SceneObject.Name}.{i.Widget.GetType().Name}").ToArray();
    }

    [Fact]
    public void Widgets_are_listed_parents_before_children_in_child_order_and_hidden_or_disabled_ones_are_left_out()
    {
        runner.LoadSceneJson("""
            { "objects": [
                { "name": "Hud", "components": { "UiRect": {}, "UiImage": {} }, "children": [
                    { "name": "Cost", "components": { "UiRect": {}, "UiImage": {}, "UiLabel": { "text": "20" } } },
                    { "name": "Gone", "active": false, "components": { "UiRect": {}, "UiImage": {} }, "children": [
                        { "name": "UnderGone", "components": { "UiRect": {}, "UiLabel": {} } } ] },
                    { "name": "Off", "components": { "UiRect": {}, "UiImage": { "enabled": false }, "UiLabel": {} } } ] },
                { "name": "World", "children": [ { "name": "Later", "components": { "UiRect": {}, "UiLabel": {} } } ] }
            ] }
            """);
        // Cost gives two entries, one per drawn component. UnderGone is active itself but drops
        // out with its inactive parent, while Off loses only its disabled image and keeps its
        // label. World has no UiRect, yet Later beneath it is still listed.
        Assert.Equal(new[] { "Hud.UiImage", "Cost.UiImage", "Cost.UiLabel", "Off.UiLabel", "Later.UiLabel" }, DrawnNames());
    }

    [Fact]
    public void A_higher_sorting_order_puts_a_top_widget_and_its_children_over_later_ones()
    {
        runner.LoadSceneJson("""
            { "objects": [
                { "name": "Popup", "components": { "UiRect": { "sortingOrder": 5 }, "UiImage": {} }, "children": [
                    { "name": "Text", "components": { "UiRect": { "sortingOrder": -9 }, "UiLabel": {} } } ] },
                { "name": "Hud", "components": { "UiRect": {}, "UiImage": {} } },
                { "name": "Back", "components": { "UiRect": { "sortingOrder": -1 }, "UiImage": {} } }
            ] }
            """);
        // Back (-1) comes first, then Hud, which sets no order, then Popup (5). Text keeps its
        // place behind Popup despite its -9, because the order counts only for top widgets and
        // Text has a widget as parent.
        Assert.Equal(new[] { "Back.UiImage", "Hud.UiImage", "Popup.UiImage", "Text.UiLabel" }, DrawnNames());
    }

    [Fact]
    public void Top_widgets_under_plain_objects_follow_hierarchy_order_also_after_a_move_to_another_parent()
    {
        runner.LoadSceneJson("""
            { "objects": [
                { "name": "A", "children": [
                    { "name": "Holder", "children": [ { "name": "Deep", "components": { "UiRect": {}, "UiImage": {} } } ] },
                    { "name": "Shallow", "components": { "UiRect": {}, "UiImage": {} } } ] },
                { "name": "Late", "components": { "UiRect": {}, "UiImage": {} } },
                { "name": "B", "children": [ { "name": "Y", "components": { "UiRect": {}, "UiImage": {} } } ] }
            ] }
            """);
        // Deep sits one level lower than Shallow but comes first: the order is depth first, not by
        // level.
        Assert.Equal(new[] { "Deep.UiImage", "Shallow.UiImage", "Late.UiImage", "Y.UiImage" }, DrawnNames());

        // The list has already been read once, so these moves also check that a known order is
        // updated. Late becomes the last child of B and falls behind Y. Deep, now below the widget
        // Shallow, stops being a top widget and follows it.
        runner.Scene.FindByPath("Late")!.Transform.SetParent(runner.Scene.FindByPath("B")!.Transform, keepWorldPlacement: false);
        runner.Scene.FindByPath("A/Holder")!.Transform.SetParent(runner.Scene.FindByPath("A/Shallow")!.Transform, keepWorldPlacement: false);
        Assert.Equal(new[] { "Shallow.UiImage", "Deep.UiImage", "Y.UiImage", "Late.UiImage" }, DrawnNames());
    }

    [Fact]
    public void Widgets_under_a_plain_object_leave_the_draw_list_with_it_and_come_back_with_it()
    {
        runner.LoadSceneJson("""
            { "objects": [
                { "name": "Holder", "children": [ { "name": "Panel", "components": { "UiRect": {}, "UiImage": {} } } ] },
                { "name": "Hud", "components": { "UiRect": {}, "UiImage": {} } }
            ] }
            """);
        var holder = runner.Scene.FindByPath("Holder")!;
        holder.SetActive(false);
        Assert.Equal(new[] { "Hud.UiImage" }, DrawnNames());
        holder.SetActive(true);
        // Panel returns to its old place before Hud instead of being added at the end.
        Assert.Equal(new[] { "Panel.UiImage", "Hud.UiImage" }, DrawnNames());
        // Plain objects coming and going around them change nothing.
        var plain = runner.Scene.CreateObject("Arrow");
        plain.Transform.SetParent(holder.Transform, keepWorldPlacement: true);
        runner.Scene.Destroy(plain);
        runner.Step();
        Assert.Equal(new[] { "Panel.UiImage", "Hud.UiImage" }, DrawnNames());
        var later = runner.Scene.CreateObject("Later");
        // Later was created last, so Hud still comes after Panel under its new parent.
        runner.Scene.FindByPath("Hud")!.Transform.SetParent(later.Transform, keepWorldPlacement: false);
        Assert.Equal(new[] { "Panel.UiImage", "Hud.UiImage" }, DrawnNames());
        // Panel goes with its parent, while Hud stays because it now hangs under Later.
        runner.Scene.Destroy(holder);
        runner.Step();
        Assert.Equal(new[] { "Hud.UiImage" }, DrawnNames());
    }

    [Fact]
    public void World_text_is_listed_while_it_lives_and_grows_with_its_objects_scale()
    {
        runner.LoadSceneJson("""
            { "objects": [ { "name": "Gold", "scale": 0.1, "components": { "WorldText": { "text": "+5", "size": 0.8 } } } ] }
            """);
        var gold = runner.Scene.FindByPath("Gold")!;
        var text = Assert.Single(runner.Scene.Ui.WorldTexts);
        // Size 0.8 times scale 0.1 gives 0.08, compared to five decimals because the values are
        // floats.
        Assert.Equal(0.08f, text.WorldLineHeight, 5);

        gold.Transform.LocalScale = new Vector3(1, 1, 1);
        // The same component gives the new height with no step or layout in between.
        Assert.Equal(0.8f, text.WorldLineHeight, 5);

        runner.Scene.Destroy(gold);
        runner.Step();
        Assert.Empty(runner.Scene.Ui.WorldTexts);
    }
}
