/*
 * Checks the limits on UiImage.FillAmount and the part of a rectangle that FilledRect leaves for
 * drawing. The limits are tried both on a value set in code and on one read from scene JSON, as
 * both ways must end in the same range. Only the JSON test needs content and a runner; the others
 * use a bare UiImage.
 */
using Bowhold.Engine.UI;
using Bowhold.Tests.Support;

namespace Bowhold.Tests.UI;

/// <summary>The fill amount of an image stays within 0 to 1 and decides which part of the image is drawn.</summary>
public sealed class UiImageTests
{
    /// <summary>
    /// NaN is the case to watch: it fails every ordered comparison, so a clamp made of comparisons
    /// alone would let it through. Here it must become 0, while the infinities go to the nearer
    /// end.
    /// </summary>
    [Theory]
    [InlineData(-0.5f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.3f, 0.3f)]
    [InlineData(1f, 1f)]
    [InlineData(1.7f, 1f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 1f)]
    [InlineData(float.NegativeInfinity, 0f)]
    public void The_fill_amount_is_kept_within_zero_and_one(float given, float kept)
    {
        var image = new UiImage { FillAmount = given };
        Assert.Equal(kept, image.FillAmount);
    }

    [Fact]
    public void A_fill_amount_from_content_is_kept_within_zero_and_one_as_well()
    {
        using var content = new TestContent();
        using var runner = content.Runner();
        runner.LoadSceneJson("""{ "objects": [ { "name": "Icon", "components": { "UiRect": {}, "UiImage": { "fillAmount": 3 } } } ] }""");
        Assert.Equal(1f, runner.Scene.FindByPath("Icon")!.FindComponent<UiImage>()!.FillAmount);
    }

    [Theory]
    [InlineData(FillMethod.Horizontal, false, 10, 20, 25, 40)]
    [InlineData(FillMethod.Horizontal, true, 85, 20, 25, 40)]
    [InlineData(FillMethod.Vertical, false, 10, 20, 100, 10)]
    [InlineData(FillMethod.Vertical, true, 10, 50, 100, 10)]
    [InlineData(FillMethod.Radial, false, 10, 20, 100, 40)]
    public void A_quarter_fill_draws_the_quarter_its_method_names(FillMethod method, bool fromEnd, float x, float y, float width, float height)
    {
        var image = new UiImage { fillMethod = method, fillFromEnd = fromEnd, FillAmount = 0.25f };
        // A quarter of the 100 by 40 rectangle is 25 wide or 10 high. From the end, the strip
        // starts at 10 + 100 - 25 = 85 across, or at 20 + 40 - 10 = 50 upwards. Radial keeps the
        // full rectangle.
        Assert.Equal(new PixelRect(x, y, width, height), image.FilledRect(new PixelRect(10, 20, 100, 40)));
    }
}
