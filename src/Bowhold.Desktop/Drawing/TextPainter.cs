using System.Numerics;
using Bowhold.Desktop.Display;
using Raylib_cs;

namespace Bowhold.Desktop.Drawing;

/// <summary>Draws and measures text from the glyphs on the sprite sheet, a line's height given in picture pixels.</summary>
internal sealed class TextPainter
{
    private readonly GlyphLayout layout;
    private readonly SheetQuads quads;
    private readonly SmoothSampling smooth;
    private readonly List<PlacedGlyph> placed = new();

    public TextPainter(GlyphLayout layout, SheetQuads quads, SmoothSampling smooth)
    {
        this.layout = layout;
        this.quads = quads;
        this.smooth = smooth;
    }

    /// <summary>How the picture sits in the window this frame; text is made for its scale.</summary>
    public void Follow(Letterbox placement) => layout.Follow(placement);

    public float Measure(string text, float lineHeight) => layout.Measure(text, lineHeight);

    /// <summary>One line with its top-left corner at <paramref name="topLeft"/>, nothing drawn outside <paramref name="clip"/> (picture pixels) when one is given.</summary>
    public void Draw(string text, Vector2 topLeft, float lineHeight, Color color, Rectangle? clip = null)
    {
        placed.Clear();
        layout.Place(text, topLeft, lineHeight, clip, placed);
        foreach (var glyph in placed) quads.Draw(glyph.Source, glyph.Destination, Vector2.Zero, 0, color);
    }

    /// <summary>
    /// One line turned clockwise by <paramref name="rotation"/> degrees about <paramref name="position"/>,
    /// which sits at <paramref name="origin"/> of the text. Turned glyphs no longer meet the pixel
    /// grid, so they are read smoothly.
    /// </summary>
    public void Draw(string text, Vector2 position, Vector2 origin, float rotation, float lineHeight, Color color)
    {
        if (rotation % 360 == 0)
        {
            Draw(text, position - origin, lineHeight, color);
            return;
        }
        placed.Clear();
        layout.PlaceFromOrigin(text, lineHeight, placed);
        smooth.Begin();
        foreach (var glyph in placed)
        {
            var corner = new Vector2(glyph.Destination.X, glyph.Destination.Y);
            quads.Draw(glyph.Source, glyph.Destination with { X = position.X, Y = position.Y }, origin - corner, rotation, color);
        }
        smooth.End();
    }
}
