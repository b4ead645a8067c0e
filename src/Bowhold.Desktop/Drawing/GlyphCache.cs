using Raylib_cs;

namespace Bowhold.Desktop.Drawing;

/// <summary>A glyph on the sheet: its texels (empty for one with nothing to draw), where they sit from the pen, and the pen's advance, all in pixels of the size it was made at.</summary>
internal readonly record struct Glyph(Rectangle Source, int OffsetX, int OffsetY, int Advance);

/// <summary>
/// The glyphs of the text font on the sprite sheet, made the first time a character is wanted at a
/// pixel size and kept for the next frames. When the sheet's room fills up, it is emptied and the
/// glyphs still in use are made again.
/// </summary>
internal sealed class GlyphCache
{
    private const int CharacterCount = 256;
    private const int Fallback = '?';

    private readonly TextFont font;
    private readonly SpriteSheet sheet;
    private readonly Dictionary<int, Glyph?[]> sizes = new();
    private int sheetClearings;

    public GlyphCache(TextFont font, SpriteSheet sheet)
    {
        this.font = font;
        this.sheet = sheet;
        sheetClearings = sheet.Clearings;
    }

    /// <summary>The pixel size to make glyphs at for a line of the given height in window pixels.</summary>
    public int SizeFor(float lineHeight) => font.IsBuiltIn ? font.BuiltInSize : Math.Max(1, (int)MathF.Round(lineHeight));

    /// <summary>The glyph of the character at a pixel size; characters the font does not cover come out as '?'.</summary>
    public Glyph Find(int pixelSize, char character)
    {
        if (sheet.Clearings != sheetClearings)
        {
            sizes.Clear();
            sheetClearings = sheet.Clearings;
        }
        if (!sizes.TryGetValue(pixelSize, out var glyphs))
        {
            glyphs = new Glyph?[CharacterCount];
            sizes.Add(pixelSize, glyphs);
        }
        int codepoint = TextFont.Covers(character) ? character : Fallback;
        if (glyphs[codepoint] is { } known) return known;
        var made = Make(pixelSize, codepoint);
        // Making a glyph may have emptied the sheet's room, and this size's glyphs with it.
        if (sheet.Clearings != sheetClearings)
        {
            sizes.Clear();
            sheetClearings = sheet.Clearings;
            glyphs = new Glyph?[CharacterCount];
            sizes.Add(pixelSize, glyphs);
        }
        glyphs[codepoint] = made;
        return made;
    }

    private Glyph Make(int pixelSize, int codepoint)
    {
        if (font.Make(pixelSize, codepoint) is not { } picture) return default;
        var place = picture.Width > 0 ? sheet.Add(picture.Width, picture.Height, picture.Rgba) : default;
        return new Glyph(place, picture.OffsetX, picture.OffsetY, picture.Advance);
    }
}
