using System.Numerics;
using Raylib_cs;

namespace Bowhold.Desktop.Drawing;

/// <summary>
/// What the window's own plates over the game (a notice to the player, the problems of a reload) are
/// drawn with, in picture pixels from the top left: the game's text font and the sheet's plain patch,
/// so that they read like the rest of the screen.
/// </summary>
internal sealed class OverlayPen(TextPainter text, SheetQuads quads)
{
    public float Measure(string line, float lineHeight) => text.Measure(line, lineHeight);

    public void Text(string line, Vector2 topLeft, float lineHeight, Color color) => text.Draw(line, topLeft, lineHeight, color);

    /// <summary>A plate: filled, with a border one pixel wide.</summary>
    public void Plate(Rectangle area, Color fill, Color border)
    {
        quads.Fill(area, fill);
        quads.Fill(area with { Height = 1 }, border);
        quads.Fill(area with { Y = area.Y + area.Height - 1, Height = 1 }, border);
        quads.Fill(area with { Width = 1 }, border);
        quads.Fill(area with { X = area.X + area.Width - 1, Width = 1 }, border);
    }
}
