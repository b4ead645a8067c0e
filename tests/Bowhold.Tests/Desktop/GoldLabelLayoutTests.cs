using Bowhold.Desktop.Drawing;
using Bowhold.Engine.UI;
using Bowhold.Game;
using Bowhold.Tests.Support;

namespace Bowhold.Tests.Desktop;

/// <summary>The gold as the window draws it, on the shop's header and on the title: any gold a save holds is read in full.</summary>
public sealed class GoldLabelLayoutTests : GameStateTest
{
    /// <summary>
    /// The most a character of the window's text can take of its line's height: DejaVu Sans's widest
    /// digit takes 0.55, the built-in font's (drawn when no font file is found) about 0.7 with its spacing.
    /// </summary>
    private const float WidestCharacterShare = 0.7f;

    private readonly ScreenStage stage = new();

    public override void Dispose()
    {
        stage.Dispose();
        base.Dispose();
    }

    [Theory]
    [InlineData(int.MinValue)]      // the longest text a save's gold can give
    [InlineData(int.MaxValue)]      // the most gold
    public void The_shop_shows_any_gold_a_save_can_hold_in_full_between_the_title_and_the_back_button(int gold)
    {
        HeroUpgradesData.gold = gold;
        stage.Load("""{ "template": "UpgradeShop", "name": "Shop" }""");

        var count = stage.Get<UiLabel>("Shop/Panel/Gold/Count");
        var rect = Rect("Shop/Panel/Gold/Count");
        Assert.Equal(gold.ToString(System.Globalization.CultureInfo.InvariantCulture), count.text);
        Assert.InRange(TextWidth(count.text, count.fontSize), 1, rect.Width);
        Assert.True(Rect("Shop/Panel/Title").XMax <= Rect("Shop/Panel/Gold/Icon").X, "the gold starts after the title");
        Assert.True(rect.XMax <= Rect("Shop/Panel/Back").X, "the gold ends before the Back button");
        Assert.True(Rect("Shop/Panel/Back").XMax <= Rect("Shop/Panel").XMax, "the Back button stays on the panel");
    }

    [Theory]
    [InlineData(int.MinValue)]
    [InlineData(int.MaxValue)]
    [InlineData(0)]
    public void The_title_shows_any_gold_a_save_can_hold_in_full_on_its_plate(int gold)
    {
        HeroUpgradesData.gold = gold;
        stage.Runner.LoadScene("Title");
        stage.Runner.Step();

        var count = stage.Get<UiLabel>("Main/Gold/Count");
        var rect = Rect("Main/Gold/Count");
        Assert.Equal(gold.ToString(System.Globalization.CultureInfo.InvariantCulture), count.text);
        Assert.InRange(TextWidth(count.text, count.fontSize), 1, rect.Width);
        Assert.True(rect.XMax <= Rect("Main/Gold").XMax, "the gold ends on its plate");
    }

    private PixelRect Rect(string path) => stage.Get<UiRect>(path).ScreenRect;

    /// <summary>The text's width with the window's own font where it is installed; otherwise the bound of the widest character.</summary>
    private static float TextWidth(string text, float fontSize)
    {
        using var font = TextFont.Load();
        var bound = text.Length * WidestCharacterShare * fontSize;
        if (font.IsBuiltIn) return bound;
        var pixels = Math.Max(1, (int)MathF.Round(fontSize));
        var width = text.Sum(c => font.Make(pixels, c)?.Advance ?? 0);
        Assert.InRange(width, 1, bound);
        return width;
    }
}
