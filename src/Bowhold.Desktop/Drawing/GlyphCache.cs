namespace Bowhold.Desktop.Drawing;

/// <summary>
/// The glyphs of the text font on the sprite sheet, made the first time a character is wanted at a
/// pixel size and kept for the next frames. When the sheet's room fills up, it is emptied and the
/// glyphs still in use are made again.
/// </summary>
internal sealed class GlyphCache : IGlyphSource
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

    public bool ScalesOneSize => font.IsBuiltIn;

    public int Generation => sheet.Clearings;

    public int SizeFor(float lineHeight) => font.IsBuiltIn ? font.BuiltInSize : Math.Max(1, (int)MathF.Round(lineHeight));

    /// <summary>The glyph of the character at a pixel size; characters the font does not cover come out as '?'.</summary>
    public Glyph Find(int pixelSize, char character)
    {
        int codepoint = TextFont.Covers(character) ? character : Fallback;
        if (GlyphsOf(pixelSize)[codepoint] is { } known) return known;
        var made = Make(pixelSize, codepoint);
        // Making it may have emptied the sheet's room, and the glyphs kept so far with it.
        GlyphsOf(pixelSize)[codepoint] = made;
        return made;
    }

    private Glyph?[] GlyphsOf(int pixelSize)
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
        return glyphs;
    }

    private Glyph Make(int pixelSize, int codepoint)
    {
        if (font.Make(pixelSize, codepoint) is not { } picture) return default;
        var place = picture.Width > 0 ? sheet.Add(picture.Width, picture.Height, picture.Rgba) : default;
        return new Glyph(place, picture.OffsetX, picture.OffsetY, picture.Advance);
    }
}
