using Bowhold.Engine.Core;
using Bowhold.Engine.UI;

namespace Bowhold.Game;

/// <summary>Shows the player's gold, the gold kept between runs, on its label; the title shows it, so a player sees what the shop can buy.</summary>
[RequiresComponent(typeof(UiLabel))]
public sealed class PlayerGoldLabel : Component
{
    private UiLabel? label;
    private int? shown;

    protected override void OnLoad() => label = SceneObject.FindComponent<UiLabel>();

    // The store is filled on load, by the scene's upgrade library, so the first frame already shows the saved gold.
    protected override void OnFrameStep(float frameTime)
    {
        var gold = HeroUpgradesData.gold;
        if (gold == shown || label is null) return;
        shown = gold;
        label.ShowNumber(gold);
    }
}
