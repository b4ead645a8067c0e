/*
 * Checks the rectangles that UiRect works out on a 1280 by 720 screen with y growing upwards. Each
 * test loads a scene from JSON, finds a widget by path through Rect, and compares ScreenRect,
 * VisibleRect or ClipRect with exact numbers. Placement comes first, then resizing through
 * SetWidth and SetHeight, then cutting a widget and its children to a parent. The numbers rest on
 * one sum per axis: parent start + anchor * parent size + offset - pivot * own size.
 */
using System.Globalization;
using Bowhold.Engine.Hosting;
using Bowhold.Engine.UI;
using Bowhold.Tests.Support;

namespace Bowhold.Tests.UI;

/// <summary>Placement of rectangles from anchor, pivot, offset and size, resizing, and clipping to the parent.</summary>
public sealed class UiRectTests : IDisposable
{
    private readonly TestContent content = new();
    private readonly HeadlessRunner runner;

    public UiRectTests()
    {
        runner = content.Runner();
    }

    public void Dispose()
    {
        runner.Dispose();
        content.Dispose();
    }

    /// <summary>
    /// Numbers go into JSON, which needs a point as decimal sign. In a culture with a decimal
    /// comma, 0.5 would be written as 0,5 and read as two array entries.
    /// </summary>
    private static string F(float value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Throws if the path or the component is missing, so a mistyped path fails at once.
    /// </summary>
    private UiRect Rect(string path) => runner.Scene.FindByPath(path)!.FindComponent<UiRect>()!;

    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 100, 50, 590, 335)]
    [InlineData(0, 0, 0, 0, 10, 20, 200, 40, 10, 20)]
    [InlineData(1, 1, 1, 1, -10, -10, 100, 50, 1170, 660)]
    [InlineData(0, 1, 0, 1, 20, -20, 400, 30, 20, 670)]
    [InlineData(0.5f, 0, 0.5f, 0, 0, 5, 300, 60, 490, 5)]
    [InlineData(0, 0, 1, 1, 0, 0, 50, 50, -50, -50)]
    public void A_top_widget_sits_on_the_screen_where_its_anchor_pivot_and_offset_put_it(
        float anchorX, float anchorY, float pivotX, float pivotY, float offsetX, float offsetY, float width, float height, float x, float y)
    {
        runner.LoadSceneJson($$"""
            { "objects": [ { "name": "W", "components": { "UiRect": {
                "anchor": [{{F(anchorX)}}, {{F(anchorY)}}], "pivot": [{{F(pivotX)}}, {{F(pivotY)}}],
                "offset": [{{F(offsetX)}}, {{F(offsetY)}}], "size": [{{F(width)}}, {{F(height)}}] } } } ] }
            """);
        // For anchor and pivot 1 with offset -10, x is 1280 - 10 - 100 = 1170 and y is 720 - 10 -
        // 50 = 660. The last row, anchor 0 with pivot 1, ends at -50: a widget is not pushed back
        // onto the screen.
        Assert.Equal(new PixelRect(x, y, width, height), Rect("W").ScreenRect);
    }

    [Theory]
    [InlineData("Panel/Mark")]
    [InlineData("Panel/Holder/Mark")]
    public void A_widget_is_placed_in_the_rectangle_of_its_nearest_ancestor_that_has_one(string markPath)
    {
        var mark = """{ "name": "Mark", "components": { "UiRect": { "anchor": [0, 0.5], "pivot": [0, 0.5], "offset": [3, 0], "size": [40, 10] } } }""";
        // Holder has no UiRect, so it must be passed over and Panel used, which is why both paths
        // expect the same rectangle.
        var inner = markPath == "Panel/Mark" ? mark : $$"""{ "name": "Holder", "children": [ {{mark}} ] }""";
        runner.LoadSceneJson($$"""
            { "objects": [ { "name": "Panel", "components": { "UiRect": { "anchor": [0, 0], "pivot": [0, 0], "offset": [100, 100], "size": [400, 200] } },
                "children": [ {{inner}} ] } ] }
            """);
        // x is 100 + 3 = 103; y is 100 + half of 200 - half of 10 = 195.
        Assert.Equal(new PixelRect(103, 195, 40, 10), Rect(markPath).ScreenRect);
    }

    [Theory]
    [InlineData(0, 200, 640, 840)]
    [InlineData(1, 200, 440, 640)]
    [InlineData(0.5f, 200, 540, 740)]
    [InlineData(0, -20, 640, 620)]
    public void Setting_the_width_keeps_the_pivot_where_it_was(float pivotX, float newWidth, float x, float xMax)
    {
        runner.LoadSceneJson($$"""
            { "objects": [ { "name": "Bar", "components": { "UiRect": { "pivot": [{{F(pivotX)}}, 0.5], "size": [100, 20] } } } ] }
            """);
        var bar = Rect("Bar");
        bar.SetWidth(newWidth);
        var placed = bar.ScreenRect;
        // The pivot sits at x 640 in each row: pivot 0 grows to 840, pivot 1 reaches back to 440,
        // and 0.5 spreads 100 to each side. A width of -20 is kept as given, so XMax (620) falls
        // below X (640). y stays at 360 - 10 = 350.
        Assert.Equal((x, xMax, 350f, 20f), (placed.X, placed.XMax, placed.Y, placed.Height));
    }

    [Fact]
    public void Setting_the_height_keeps_the_pivot_where_it_was()
    {
        runner.LoadSceneJson("""{ "objects": [ { "name": "Bar", "components": { "UiRect": { "anchor": [0, 1], "pivot": [0, 1], "size": [100, 20] } } } ] }""");
        var bar = Rect("Bar");
        bar.SetHeight(50);
        // The pivot is the top edge at y 720, so the bar grows downwards and its lower edge goes
        // from 700 to 720 - 50 = 670.
        Assert.Equal(new PixelRect(0, 670, 100, 50), bar.ScreenRect);
    }

    // A frame 46 wide at (100, 100) with a fill 3 pixels in from its left edge: the resource bar's shape.
    [Theory]
    [InlineData(40, true, 103, 40)]
    [InlineData(60, true, 103, 43)]
    [InlineData(60, false, 103, 60)]
    [InlineData(-10, true, 103, 0)]
    [InlineData(0, true, 103, 0)]
    public void A_clipped_fill_is_cut_at_its_frame_and_a_negative_width_shows_nothing(float fillWidth, bool clip, float visibleX, float visibleWidth)
    {
        runner.LoadSceneJson($$"""
            { "objects": [ { "name": "Frame", "components": { "UiRect": { "anchor": [0, 0], "pivot": [0, 0], "offset": [100, 100], "size": [46, 10] } },
                "children": [ { "name": "Fill", "components": { "UiRect": {
                    "anchor": [0, 0], "pivot": [0, 0], "offset": [3, 2], "size": [{{F(fillWidth)}}, 6], "clipToParent": {{(clip ? "true" : "false")}} } } } ] } ] }
            """);
        // The frame ends at x 146 and the fill starts at 103, so at most 43 pixels can show. A
        // width of 40 fits, 60 is cut to 43, and without clipping all 60 remain.
        var visible = Rect("Frame/Fill").VisibleRect;
        Assert.Equal(visibleWidth, visible.Width);
        // For an empty result only the width and IsEmpty are checked; its position is left open.
        if (visibleWidth > 0) Assert.Equal(new PixelRect(visibleX, 102, visibleWidth, 6), visible);
        else Assert.True(visible.IsEmpty);
    }

    [Fact]
    public void Children_of_a_clipped_widget_are_cut_to_the_same_area_and_the_draw_list_carries_it()
    {
        runner.LoadSceneJson("""
            { "objects": [ { "name": "Frame", "components": { "UiRect": { "anchor": [0, 0], "pivot": [0, 0], "size": [50, 10] } },
                "children": [ { "name": "Fill", "components": { "UiRect": { "anchor": [0, 0], "pivot": [0, 0], "size": [80, 10], "clipToParent": true } },
                    "children": [ { "name": "Glow", "components": { "UiRect": { "anchor": [0, 0], "pivot": [0, 0], "size": [200, 30] }, "UiImage": {} } } ] } ] } ] }
            """);
        // Glow does not ask for clipping itself and takes over the area of Fill above it, which is
        // 80 wide but cut to the 50 of Frame.
        Assert.Equal(new PixelRect(0, 0, 50, 10), Rect("Frame/Fill/Glow").ClipRect);

        runner.Scene.Ui.Layout();
        var item = Assert.Single(runner.Scene.Ui.DrawItems.ToArray());
        // The draw item keeps the full rectangle beside the cut one. Only Glow has an image, so it
        // is the single item.
        Assert.Equal(new PixelRect(0, 0, 200, 30), item.Rect);
        Assert.Equal(new PixelRect(0, 0, 50, 10), item.Visible);
    }
}
