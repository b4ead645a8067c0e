using Bowhold.Engine.Core;
using Bowhold.Engine.UI;
using Bowhold.Game;
using Bowhold.Tests.Support;

namespace Bowhold.Tests.Skills;

/// <summary>The skill bar of the shipped level as a player reads it: the mana cost in both looks of its button.</summary>
public sealed class SkillCostLookTests : GameStateTest
{
    /// <summary>Relative luminance of a colour, as contrast ratios for reading measure it.</summary>
    private static double Luminance(Color c)
    {
        static double Channel(float v) => v <= 0.03928 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        return 0.2126 * Channel(c.R) + 0.7152 * Channel(c.G) + 0.0722 * Channel(c.B);
    }

    private static Color Over(Color top, Color below) => new(
        top.R * top.A + below.R * (1 - top.A), top.G * top.A + below.G * (1 - top.A), top.B * top.A + below.B * (1 - top.A), 1);

    [Theory]
    [InlineData(50f, "enough mana: the cost in the button's bright look")]
    [InlineData(0f, "mana short: the cost in the button's half-clear red")]
    public void The_mana_cost_reads_against_its_plate_whether_or_not_there_is_mana_for_it(float mana, string reason)
    {
        using var game = new ShippedGame().Open("Level1");
        GamePlay.skillLibrary!.AddSkillToPanel(SKILL.THUNDER_BLAST);
        GamePlay.InitStat(STATS.MANA, mana, true, 50);
        game.Runner.Steps(2);
        var button = game.Find("Hud/SkillBar").Transform.Children.Select(c => c.SceneObject).Single(o => o.FindComponent<SkillView>() is not null);
        Color ColourOf(string child) => button.FindChild(child)!.FindComponent<DrawnWidget>() is UiImage image ? image.color : button.FindChild(child)!.FindComponent<UiLabel>()!.color;

        // The plate lies over the button's picture, darkest where it is black.
        var plate = Over(ColourOf("CostPlate"), Color.Black);
        var text = Over(ColourOf("Cost"), Over(ColourOf("CostBacking"), plate));
        var lighter = Math.Max(Luminance(text), Luminance(plate));
        var darker = Math.Min(Luminance(text), Luminance(plate));
        var contrast = (lighter + 0.05) / (darker + 0.05);

        Assert.Equal(button.FindChild("Cost")!.FindComponent<UiLabel>()!.text, button.FindChild("CostBacking")!.FindComponent<UiLabel>()!.text);
        Assert.True(contrast >= 4.5, $"{reason}: contrast {contrast:0.0} of the cost against its plate");
    }
}
