using System.Numerics;
using Bowhold.Desktop.Display;
using Raylib_cs;

namespace Bowhold.Desktop.Drawing;

/// <summary>
/// Draws and measures text from the glyphs on the sprite sheet, a line's height given in picture
/// pixels. Glyphs are made at the size they cover in the window and each line starts on a whole
/// window pixel, so every glyph texel lands on one pixel and the text stays sharp without smoothing.
/// </summary>
internal sealed class TextPainter
{
    private readonly GlyphCache glyphs;
    private readonly SheetQuads quads;
    private readonly SmoothSampling smooth;
    private readonly bool builtInFont;
    private readonly float spacingShare;
    private Letterbox letterbox = new(Vector2.One, 1, Vector2.Zero);

    public TextPainter(GlyphCache glyphs, SheetQuads quads, SmoothSampling smooth, bool builtInFont)
    {
        this.glyphs = glyphs;
        this.quads = quads;
        this.smooth = smooth;
        this.builtInFont = builtInFont;
        // The built-in pixel font needs a little air between letters; a TrueType font brings its own.
        spacingShare = builtInFont ? 0.1f : 0;
    }

    /// <summary>How the picture sits in the window this frame; text is made for its scale.</summary>
    public void Follow(Letterbox placement) => letterbox = placement.Scale > 0 ? placement : placement with { Scale = 1 };

    public float Measure(string text, float lineHeight)
    {
        if (text.Length == 0) return 0;
        var size = Size(lineHeight);
        var width = 0f;
        foreach (var character in text) width += glyphs.Find(size.Pixels, character).Advance;
        return width * size.Texel + (text.Length - 1) * size.Spacing;
    }

    /// <summary>One line with its top-left corner at <paramref name="topLeft"/>, nothing drawn outside <paramref name="clip"/> (picture pixels) when one is given.</summary>
    public void Draw(string text, Vector2 topLeft, float lineHeight, Color color, Rectangle? clip = null)
    {
        var size = Size(lineHeight);
        var pen = Snap(topLeft);
        foreach (var character in text)
        {
            var glyph = glyphs.Find(size.Pixels, character);
            if (glyph.Source.Width > 0)
            {
                var place = new Rectangle(pen.X + glyph.OffsetX * size.Texel, pen.Y + glyph.OffsetY * size.Texel,
                    glyph.Source.Width * size.Texel, glyph.Source.Height * size.Texel);
                if (clip is null) quads.Draw(glyph.Source, place, Vector2.Zero, 0, color);
                else if (Clipped(glyph.Source, place, clip.Value) is var (source, shown)) quads.Draw(source, shown, Vector2.Zero, 0, color);
            }
            pen.X += glyph.Advance * size.Texel + size.Spacing;
        }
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
        var size = Size(lineHeight);
        var penX = 0f;
        smooth.Begin();
        foreach (var character in text)
        {
            var glyph = glyphs.Find(size.Pixels, character);
            if (glyph.Source.Width > 0)
            {
                var corner = new Vector2(penX + glyph.OffsetX * size.Texel, glyph.OffsetY * size.Texel);
                var place = new Rectangle(position.X, position.Y, glyph.Source.Width * size.Texel, glyph.Source.Height * size.Texel);
                quads.Draw(glyph.Source, place, origin - corner, rotation, color);
            }
            penX += glyph.Advance * size.Texel + size.Spacing;
        }
        smooth.End();
    }

    /// <summary>
    /// The pixel size to make glyphs at, how many picture pixels one glyph texel covers, and the
    /// letter spacing in picture pixels. A TrueType line is as tall as the nearest whole number of
    /// window pixels, one texel to a pixel; the built-in font's one size is scaled to the height.
    /// </summary>
    private (int Pixels, float Texel, float Spacing) Size(float lineHeight)
    {
        var pixels = glyphs.SizeFor(lineHeight * letterbox.Scale);
        var texel = builtInFont ? lineHeight / pixels : 1 / letterbox.Scale;
        return (pixels, texel, lineHeight * spacingShare);
    }

    /// <summary>The nearest point of the picture that falls on a whole window pixel.</summary>
    private Vector2 Snap(Vector2 picture)
    {
        var window = picture * letterbox.Scale + letterbox.Offset;
        return (new Vector2(MathF.Round(window.X), MathF.Round(window.Y)) - letterbox.Offset) / letterbox.Scale;
    }

    /// <summary>The part of a glyph inside the clip, with the matching part of its texels; null when none is.</summary>
    private static (Rectangle Source, Rectangle Shown)? Clipped(Rectangle source, Rectangle place, Rectangle clip)
    {
        var left = MathF.Max(place.X, clip.X);
        var top = MathF.Max(place.Y, clip.Y);
        var right = MathF.Min(place.X + place.Width, clip.X + clip.Width);
        var bottom = MathF.Min(place.Y + place.Height, clip.Y + clip.Height);
        if (right <= left || bottom <= top) return null;
        if (left == place.X && top == place.Y && right == place.X + place.Width && bottom == place.Y + place.Height) return (source, place);
        var perX = source.Width / place.Width;
        var perY = source.Height / place.Height;
        return (new Rectangle(source.X + (left - place.X) * perX, source.Y + (top - place.Y) * perY, (right - left) * perX, (bottom - top) * perY),
            new Rectangle(left, top, right - left, bottom - top));
    }
}
