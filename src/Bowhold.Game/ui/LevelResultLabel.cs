using System.Globalization;
using Bowhold.Engine.Core;
using Bowhold.Engine.UI;

namespace Bowhold.Game;

/// <summary>What a result label shows of the level being played.</summary>
public enum LevelResult
{
    /// <summary>The gold gathered in this level.</summary>
    GOLD,

    /// <summary>The wave the level reached.</summary>
    WAVE,
}

/// <summary>Shows a value of the level on its label, such as the gold earned and the wave reached on the win and lose screens.</summary>
[RequiresComponent(typeof(UiLabel))]
public sealed class LevelResultLabel : Component
{
    public LevelResult shows;

    /// <summary>The text, with {0} for the value.</summary>
    public string format = "{0}";

    private UiLabel? label;
    private int shown = int.MinValue;

    protected override void OnLoad()
    {
        label = SceneObject.FindComponent<UiLabel>();
        ShowValue();
    }

    protected override void OnFrameStep(float frameTime) => ShowValue();

    private void ShowValue()
    {
        var value = shows == LevelResult.WAVE ? GamePlay.wave : GamePlay.levelGold;
        if (value == shown || label is null) return;
        shown = value;
        label.text = string.Format(CultureInfo.InvariantCulture, format, value);
    }
}
