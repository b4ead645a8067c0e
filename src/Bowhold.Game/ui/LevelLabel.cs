using Bowhold.Engine.Core;
using Bowhold.Engine.UI;

namespace Bowhold.Game;

/// <summary>Shows the hero's level beside the experience bar, so a level-up is seen even without a card panel.</summary>
[RequiresComponent(typeof(UiLabel))]
public sealed class LevelLabel : Component
{
    /// <summary>The text, with {0} for the level (the first level is 1).</summary>
    public string format = "Lv {0}";

    private UiLabel? label;
    private int shown = -1;

    protected override void OnLoad() => label = SceneObject.FindComponent<UiLabel>();

    protected override void OnFrameStep(float frameTime)
    {
        var level = GamePlay.heroLevel + 1;
        if (level == shown || label is null) return;
        shown = level;
        label.ShowNumber(format, level);
    }
}
