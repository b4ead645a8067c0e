using System.Numerics;
using Bowhold.Desktop.Display;
using Raylib_cs;

namespace Bowhold.Desktop.Drawing;

/// <summary>A glyph on the sheet: its texels (empty for one with nothing to draw), where they sit from the pen (y downwards from the top of the line), and the pen's advance, all in pixels of the size it was made at.</summary>
public readonly record struct Glyph(Rectangle Source, int OffsetX, int OffsetY, int Advance);

/// <summary>Where the glyphs of a font come from: made at a pixel size, one character at a time.</summary>
public interface IGlyphSource
{
    /// <summary>True for a font with one size of glyphs that is scaled to every other.</summary>
    bool ScalesOneSize { get; }

    /// <summary>The pixel size to make glyphs at for a line of the given height in window pixels.</summary>
    int SizeFor(float lineHeight);

    /// <summary>Changes whenever the room the glyphs live in is emptied: glyphs found before then may show other texels now.</summary>
    int Generation { get; }

    Glyph Find(int pixelSize, char character);
}

/// <summary>One glyph of a line as it is drawn: texels of the sheet over a rectangle of the picture.</summary>
public readonly record struct PlacedGlyph(Rectangle Source, Rectangle Destination);

/// <summary>
/// Lays out lines of text in picture pixels. A TrueType line is as tall as the nearest whole number
/// of window pixels and starts on a whole window pixel, so each glyph texel lands on one pixel
/// and the text is sharp without smoothing; a font of one size is scaled to the line's height.
/// </summary>
public sealed class GlyphLayout
{
    private readonly IGlyphSource glyphs;
    private readonly float spacingShare;
    private Letterbox letterbox = new(Vector2.One, 1, Vector2.Zero);

    /// <param name="glyphs">The font.</param>
    /// <param name="spacingShare">Letter spacing as a share of the line's height.</param>
    public GlyphLayout(IGlyphSource glyphs, float spacingShare)
    {
        this.glyphs = glyphs;
        this.spacingShare = spacingShare;
    }

    /// <summary>How the picture sits in the window; glyphs are made for its scale and lines start on its pixels.</summary>
    public void Follow(Letterbox placement) => letterbox = placement.Scale > 0 ? placement : placement with { Scale = 1 };

    /// <summary>The width of one line in picture pixels.</summary>
    public float Measure(string text, float lineHeight)
    {
        if (text.Length == 0) return 0;
        var size = Size(lineHeight);
        var width = 0f;
        foreach (var character in text) width += glyphs.Find(size.Pixels, character).Advance;
        return width * size.Texel + (text.Length - 1) * size.Spacing;
    }

    /// <summary>
    /// Adds the glyphs of one line whose top-left corner is near <paramref name="topLeft"/> (moved to
    /// the nearest window pixel), each cut to <paramref name="clip"/> when one is given; glyphs wholly
    /// outside it, and glyphs with nothing to draw, are left out.
    /// </summary>
    public void Place(string text, Vector2 topLeft, float lineHeight, Rectangle? clip, List<PlacedGlyph> placed) =>
        PlaceFrom(Snap(topLeft), text, lineHeight, clip, placed);

    /// <summary>
    /// Adds the glyphs of one line placed from its top-left corner at (0, 0), for text that is turned
    /// and so meets the pixel grid nowhere.
    /// </summary>
    public void PlaceFromOrigin(string text, float lineHeight, List<PlacedGlyph> placed) =>
        PlaceFrom(Vector2.Zero, text, lineHeight, null, placed);

    private void PlaceFrom(Vector2 pen, string text, float lineHeight, Rectangle? clip, List<PlacedGlyph> placed)
    {
        var start = placed.Count;
        var generation = glyphs.Generation;
        PlaceOnce(text, pen, lineHeight, clip, placed);
        if (glyphs.Generation == generation) return;
        // The room was emptied while the line was made, taking the glyphs found before with it; now they are all made again.
        placed.RemoveRange(start, placed.Count - start);
        PlaceOnce(text, pen, lineHeight, clip, placed);
    }

    private void PlaceOnce(string text, Vector2 pen, float lineHeight, Rectangle? clip, List<PlacedGlyph> placed)
    {
        var size = Size(lineHeight);
        foreach (var character in text)
        {
            var glyph = glyphs.Find(size.Pixels, character);
            if (glyph.Source.Width > 0)
            {
                var destination = new Rectangle(pen.X + glyph.OffsetX * size.Texel, pen.Y + glyph.OffsetY * size.Texel,
                    glyph.Source.Width * size.Texel, glyph.Source.Height * size.Texel);
                if (clip is null) placed.Add(new PlacedGlyph(glyph.Source, destination));
                else if (Clipped(glyph.Source, destination, clip.Value) is { } shown) placed.Add(shown);
            }
            pen.X += glyph.Advance * size.Texel + size.Spacing;
        }
    }

    /// <summary>
    /// The tallest glyph made, in window pixels. Taller text is drawn from glyphs of this size,
    /// magnified: a glyph larger than the sheet's room for added pictures cannot be made at all, and a
    /// label of a few thousand pixels (in the content, or at a large window's scale) stopped the game.
    /// </summary>
    public const int MostGlyphPixels = 256;

    /// <summary>The pixel size to make glyphs at, how many picture pixels one glyph texel covers, and the letter spacing in picture pixels.</summary>
    private (int Pixels, float Texel, float Spacing) Size(float lineHeight)
    {
        var wanted = lineHeight * letterbox.Scale;
        var magnified = wanted > MostGlyphPixels;
        var pixels = glyphs.SizeFor(magnified ? MostGlyphPixels : wanted);
        var texel = glyphs.ScalesOneSize || magnified ? lineHeight / pixels : 1 / letterbox.Scale;
        return (pixels, texel, lineHeight * spacingShare);
    }

    /// <summary>The nearest point of the picture that falls on a whole window pixel.</summary>
    private Vector2 Snap(Vector2 picture)
    {
        var window = picture * letterbox.Scale + letterbox.Offset;
        return (new Vector2(MathF.Round(window.X), MathF.Round(window.Y)) - letterbox.Offset) / letterbox.Scale;
    }

    /// <summary>The part of a glyph inside the clip, with the matching part of its texels; null when none is.</summary>
    private static PlacedGlyph? Clipped(Rectangle source, Rectangle place, Rectangle clip)
    {
        var left = MathF.Max(place.X, clip.X);
        var top = MathF.Max(place.Y, clip.Y);
        var right = MathF.Min(place.X + place.Width, clip.X + clip.Width);
        var bottom = MathF.Min(place.Y + place.Height, clip.Y + clip.Height);
        if (right <= left || bottom <= top) return null;
        var perX = source.Width / place.Width;
        var perY = source.Height / place.Height;
        return new PlacedGlyph(
            new Rectangle(source.X + (left - place.X) * perX, source.Y + (top - place.Y) * perY, (right - left) * perX, (bottom - top) * perY),
            new Rectangle(left, top, right - left, bottom - top));
    }
}
