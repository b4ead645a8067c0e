using System.Numerics;
using Bowhold.Engine.Core;
using Bowhold.Engine.Rendering;

namespace Bowhold.Engine.UI;

/// <summary>
/// A picture stretched over its rectangle, or, without a sprite, a plain rectangle of its colour.
/// The fill amount shows only a part of it (a cooldown filling up). With a tiling the picture repeats
/// across the rectangle instead, so a strip of ground keeps the proportions it was drawn at.
/// </summary>
public sealed class UiImage : DrawnWidget
{
    private float fillAmount = 1;

    public Sprite? sprite;

    /// <summary>How many times the picture repeats across the rectangle, along x and along y.</summary>
    [Above(0), AtMost(Tiling.MostCopies)]
    public Vector2 tiling = Vector2.One;
    public FillMethod fillMethod;

    /// <summary>Fill from the right, the top, or anticlockwise instead.</summary>
    public bool fillFromEnd;

    /// <summary>The part shown, always within 0 to 1: larger values give 1, smaller ones (and NaN) 0.</summary>
    [SceneSetting]
    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = value >= 1 ? 1 : value > 0 ? value : 0;
    }

    /// <summary>
    /// The part of <paramref name="rect"/> to draw for a horizontal or vertical fill; the whole
    /// rectangle for a radial one (the host cuts the slice).
    /// </summary>
    public PixelRect FilledRect(PixelRect rect)
    {
        var part = FilledPart();
        return new PixelRect(rect.X + part.X * rect.Width, rect.Y + part.Y * rect.Height, part.Width * rect.Width, part.Height * rect.Height);
    }

    /// <summary>The same part as fractions of the picture, origin at its bottom left: which part of the sprite to draw.</summary>
    public PixelRect FilledPart()
    {
        if (fillMethod == FillMethod.Horizontal)
            return new PixelRect(fillFromEnd ? 1 - fillAmount : 0, 0, fillAmount, 1);
        if (fillMethod == FillMethod.Vertical)
            return new PixelRect(0, fillFromEnd ? 1 - fillAmount : 0, 1, fillAmount);
        return new PixelRect(0, 0, 1, 1);
    }
}
