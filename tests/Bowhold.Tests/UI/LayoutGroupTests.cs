using Bowhold.Engine.Hosting;
using Bowhold.Engine.UI;
using Bowhold.Tests.Support;

namespace Bowhold.Tests.UI;

/// <summary>Layout groups place their shown children in child order; hidden children take no room.</summary>
public sealed class LayoutGroupTests : IDisposable
{
    private readonly TestContent content = new();
    private readonly HeadlessRunner runner;

    public LayoutGroupTests()
    {
        // The template is written before the runner is made from the content; a later test looks
        // it up through the runner's Content.
        content.Template("Card", """{ "components": { "UiRect": { "size": [30, 10] } } }""");
        runner = content.Runner();
    }

    public void Dispose()
    {
        runner.Dispose();
        content.Dispose();
    }

    /// <summary>A 200 by 100 group at the bottom left of the screen with children A (40 x 20), B (hidden, 50 x 50) and C (60 x 40).</summary>
    private void LoadGroup(string group, string alignment)
    {
        // C has its own anchor and pivot, unlike A, yet the expected places follow from sizes,
        // spacing and padding alone. A group that let a child's anchor or pivot shift it would
        // misplace C.
        runner.LoadSceneJson($$"""
            { "objects": [ { "name": "Group", "components": {
                "UiRect": { "anchor": [0, 0], "pivot": [0, 0], "size": [200, 100] },
                "{{group}}": { "spacing": 5, "padding": { "left": 10, "right": 20, "top": 6, "bottom": 4 }, "childAlignment": "{{alignment}}" } },
              "children": [
                { "name": "A", "components": { "UiRect": { "size": [40, 20] } } },
                { "name": "B", "active": false, "components": { "UiRect": { "size": [50, 50] } } },
                { "name": "C", "components": { "UiRect": { "anchor": [1, 1], "pivot": [0.2, 0.7], "size": [60, 40] } } } ] } ] }
            """);
        runner.Step();
    }

    private PixelRect Placed(string child) => runner.Scene.FindByPath($"Group/{child}")!.FindComponent<UiRect>()!.ScreenRect;

    // Inside the padding the free area is x 10..180, y 4..94. A row of A and C is 40 + 5 + 60 = 105
    // wide, left to right; a column is 20 + 5 + 40 = 65 high, the first child at the top.
    [Theory]
    [InlineData("HorizontalLayout", "TopLeft", 10, 74, 55, 54)]
    [InlineData("HorizontalLayout", "Center", 42.5f, 39, 87.5f, 29)]
    [InlineData("HorizontalLayout", "BottomRight", 75, 4, 120, 4)]
    [InlineData("VerticalLayout", "TopLeft", 10, 74, 10, 29)]
    [InlineData("VerticalLayout", "Center", 75, 61.5f, 65, 16.5f)]
    [InlineData("VerticalLayout", "BottomRight", 140, 49, 120, 4)]
    public void A_group_places_shown_children_in_order_aligned_in_its_padded_area(string group, string alignment, float ax, float ay, float cx, float cy)
    {
        LoadGroup(group, alignment);
        Assert.Equal(new PixelRect(ax, ay, 40, 20), Placed("A"));
        Assert.Equal(new PixelRect(cx, cy, 60, 40), Placed("C"));
    }

    [Fact]
    public void Showing_a_hidden_child_makes_room_for_it_at_its_place_in_the_order()
    {
        LoadGroup("HorizontalLayout", "TopLeft");
        runner.Scene.FindByPath("Group/B")!.SetActive(true);
        // A layout call is enough for the new places; no step is taken after showing B.
        runner.Scene.Ui.Layout();
        Assert.Equal(10, Placed("A").X);
        Assert.Equal(55, Placed("B").X);
        // B, 50 wide, now takes 55 to 105, and the spacing of 5 moves C from 55 to 110.
        Assert.Equal(110, Placed("C").X);
    }

    [Fact]
    public void Copies_added_as_children_at_run_time_are_placed_after_the_others()
    {
        LoadGroup("VerticalLayout", "TopLeft");
        var group = runner.Scene.FindByPath("Group")!;
        var card = runner.Scene.CopyTemplateAsChild(runner.Runtime.Content.FindTemplate("Card")!, group.Transform);
        runner.Step();
        // C ends at y 29, so the 10 high card goes to 29 - 5 - 10 = 14. The hidden B adds neither
        // height nor spacing.
        Assert.Equal(new PixelRect(10, 14, 30, 10), card.FindComponent<UiRect>()!.ScreenRect);
    }
}
