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

    [Fact]
    public void Each_upgrade_of_the_shop_shows_its_description_and_level_in_full_side_by_side_on_its_row()
    {
        // The shop of the title, with the upgrades' own descriptions; each at its maximum, the widest level it shows.
        stage.Runner.LoadScene("Title");
        stage.Runner.Step();
        for (var i = 0; i < HeroUpgradesData.data.Length; i++) HeroUpgradesData.data[i].SetLevel(HeroUpgradesData.data[i].max_level);
        stage.Tap(stage.Scene.Objects.First(o => o.Name == "Upgrades" && o.FindComponent<UiButton>() is not null).FindComponent<UiRect>()!.VisibleRect.Center);
        stage.Runner.Step();

        var rows = stage.Runner.Scene.FindByPath("Shop/Panel/Rows")!.Transform.Children.Select(c => c.SceneObject.Name).ToList();
        Assert.Equal((int)HEROUPGRADE.LAST, rows.Count);
        foreach (var row in rows.Select(name => $"Shop/Panel/Rows/{name}"))
        {
            var description = stage.Get<UiLabel>(row + "/Description");
            var level = stage.Get<UiLabel>(row + "/Level");
            Assert.NotEmpty(description.text);
            // In the built-in font (drawn where the system has no font file: a player's build on Windows
            // or macOS, or one started without fontconfig) "Stamina comes back faster" ran into its "0/10".
            Assert.True(WidestWidth(description.text, description.fontSize) <= Rect(row + "/Description").Width, $"\"{description.text}\" is wider than its place");
            Assert.True(WidestWidth(level.text, level.fontSize) <= Rect(row + "/Level").Width, $"\"{level.text}\" is wider than its place");
            Assert.True(Rect(row + "/Description").XMax <= Rect(row + "/Level").X, "the level comes after the description");
            Assert.True(Rect(row + "/Level").XMax <= Rect(row + "/Buy").X, "the buy button comes after the level");
            Assert.True(Rect(row).XMax <= Rect("Shop/Panel").XMax && Rect(row).X >= Rect("Shop/Panel").X, "the row stays on the panel");
        }
    }

    private PixelRect Rect(string path) => stage.Get<UiRect>(path).ScreenRect;

    /// <summary>The most the text can take in either font the window draws with: the installed one's width, or the built-in one's bound.</summary>
    private static float WidestWidth(string text, float fontSize) => Math.Max(TextWidth(text, fontSize), text.Length * WidestCharacterShare * fontSize);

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
