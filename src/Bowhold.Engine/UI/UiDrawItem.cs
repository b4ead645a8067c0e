namespace Bowhold.Engine.UI;

/// <summary>
/// One widget for the host to draw: where it is on the screen, what it is cut to, and its colour
/// after the tint of a button on the same object. Draw the items in list order; later ones are on top.
/// </summary>
/// <param name="Widget">A <see cref="UiImage"/> or a <see cref="UiLabel"/>.</param>
/// <param name="Rect">The widget's rectangle; it may reach beyond <paramref name="Clip"/> or have a negative size.</param>
/// <param name="Clip">Draw nothing outside this (a scissor rectangle).</param>
/// <param name="Color">The widget's colour multiplied by its button's tint.</param>
public readonly record struct UiDrawItem(DrawnWidget Widget, PixelRect Rect, PixelRect Clip, Core.Color Color)
{
    /// <summary>The pixels that end up drawn; empty when nothing is.</summary>
    public PixelRect Visible => Rect.Intersect(Clip);
}
