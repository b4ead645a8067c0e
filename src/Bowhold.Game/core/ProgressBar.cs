using Bowhold.Engine.Core;
using Bowhold.Engine.UI;

namespace Bowhold.Game;

/// <summary>
/// One horizontal bar of the display: a frame whose width follows the resource's maximum (longer
/// for a larger maximum, within limits) and a fill whose width follows the current value.
/// </summary>
public sealed class ProgressBar : Component
{
    /// <summary>Extra width of the frame around the fill.</summary>
    private const float FrameMargin = 6;

    /// <summary>The frame.</summary>
    public UiRect? bar;

    /// <summary>The fill.</summary>
    public UiRect? resource;

    private float maxValue;
    private float currentValue;

    /// <summary>The maximum at which the fill reaches <see cref="maxWidth"/>.</summary>
    [Above(0)]
    public float maxSizeValue = 1000;

    /// <summary>Smallest fill width at 100 %.</summary>
    [AtLeast(0)]
    public float minWidth = 20;

    /// <summary>Largest fill width at 100 %.</summary>
    [AtLeast(0)]
    public float maxWidth = 400;

    private float width;

    internal float FullWidth => width;

    public void InitValue(float value, float max)
    {
        maxValue = max;
        currentValue = value;
        CalcBarWidth();
    }

    /// <summary>Sizes the frame for the maximum and the fill for the current value.</summary>
    public void CalcBarWidth()
    {
        width = maxValue / maxSizeValue * maxWidth;
        if (width > maxWidth) width = maxWidth;
        else if (width < minWidth) width = minWidth;
        bar?.SetWidth(width + FrameMargin);
        SetPercent(currentValue / maxValue);
    }

    /// <summary>Sets the fill to a share of the full width (1 = full). Nothing is limited here: the widgets cut what lies outside the frame.</summary>
    public void SetPercent(float percent) => resource?.SetWidth(width * percent);

    public void SetValue(float value)
    {
        currentValue = value;
        resource?.SetWidth(width * value / maxValue);
    }
}
