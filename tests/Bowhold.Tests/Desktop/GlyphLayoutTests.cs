using System.Numerics;
using Bowhold.Desktop.Display;
using Bowhold.Desktop.Drawing;
using Bowhold.Engine.UI;
using Raylib_cs;

namespace Bowhold.Tests.Desktop;

public sealed class GlyphLayoutTests
{
    private static readonly Vector2 Reference = new(1280, 720);

    /// <summary>
    /// Every glyph is half as wide as the line is tall, drawn one pixel in from the pen and two
    /// down, and moves the pen on by its width and a tenth of the line; a space draws nothing.
    /// </summary>
    private sealed class EvenFont(bool oneSize = false) : IGlyphSource
    {
        public bool ScalesOneSize => oneSize;

        public int Generation => 0;

        public int SizeFor(float lineHeight) => oneSize ? 10 : Math.Max(1, (int)MathF.Round(lineHeight));

        public Glyph Find(int pixelSize, char character)
        {
            var width = pixelSize / 2;
            var source = character == ' ' ? default : new Rectangle(character * 100, pixelSize, width, pixelSize - 4);
            return new Glyph(source, 1, 2, width + pixelSize / 10);
        }
    }

    [Theory]
    [InlineData(1.0, 20, 36)]    // three glyphs of 10 with 2 to spare each
    [InlineData(2.0, 20, 36)]    // made twice as large for a window twice as large: the same in picture pixels
    [InlineData(1.5, 20, 36)]
    [InlineData(1.0, 20.4f, 36)] // a line is as tall as the nearest whole pixel
    public void A_line_measures_the_same_in_picture_pixels_whatever_the_window_scale(float scale, float lineHeight, float width)
    {
        var layout = new GlyphLayout(new EvenFont(), spacingShare: 0);
        layout.Follow(Letterbox.Fit(Reference * scale, Reference));

        Assert.Equal(width, layout.Measure("abc", lineHeight), 3);
        Assert.Equal(0, layout.Measure("", lineHeight));
    }

    [Theory]
    [InlineData(1.0, 10.4f, 20.6f, 10, 21)]        // starts on the nearest whole pixel
    [InlineData(2.0, 10.4f, 20.6f, 10.5f, 20.5f)]  // half picture pixels are whole window pixels
    [InlineData(1.0, -0.6f, 0.4f, -1, 0)]
    public void A_line_starts_on_a_whole_window_pixel_and_its_glyphs_follow_the_pen(float scale, float x, float y, float penX, float penY)
    {
        var layout = new GlyphLayout(new EvenFont(), spacingShare: 0);
        layout.Follow(Letterbox.Fit(Reference * scale, Reference));
        var placed = new List<PlacedGlyph>();

        layout.Place("a b", new Vector2(x, y), 20, clip: null, placed);

        // The space moves the pen on but draws nothing.
        Assert.Equal(2, placed.Count);
        var texel = 1 / scale;
        var size = 20 * scale;
        var advance = (size / 2 + size / 10) * texel;
        Assert.Equal(new Rectangle(penX + 1 * texel, penY + 2 * texel, size / 2 * texel, (size - 4) * texel), placed[0].Destination);
        Assert.Equal(penX + 2 * advance + 1 * texel, placed[1].Destination.X, 4);
        Assert.Equal(new Rectangle('a' * 100, size, size / 2, size - 4), placed[0].Source);
    }

    [Fact]
    public void A_font_of_one_size_is_scaled_to_the_line_with_its_letter_spacing()
    {
        var layout = new GlyphLayout(new EvenFont(oneSize: true), spacingShare: 0.1f);
        var placed = new List<PlacedGlyph>();

        layout.Place("ab", Vector2.Zero, 30, clip: null, placed);

        // Glyphs made at 10 pixels drawn at 30: three picture pixels to a texel, and 3 pixels of spacing.
        Assert.Equal(new Rectangle(3, 6, 15, 18), placed[0].Destination);
        Assert.Equal(3 + 18 + 3, placed[1].Destination.X, 4);
        Assert.Equal(2 * 18 + 3, layout.Measure("ab", 30), 4);
    }

    /// <summary>A font that notes the sizes its glyphs are asked for.</summary>
    private sealed class NotingFont : IGlyphSource
    {
        private readonly EvenFont font = new();

        public List<int> Asked { get; } = new();

        public bool ScalesOneSize => false;

        public int Generation => 0;

        public int SizeFor(float lineHeight) => font.SizeFor(lineHeight);

        public Glyph Find(int pixelSize, char character)
        {
            Asked.Add(pixelSize);
            return font.Find(pixelSize, character);
        }
    }

    [Theory]
    [InlineData(1.0, 5000)]     // a label of 5000 in the content: its glyphs were larger than the sheet's room, and the game stopped
    [InlineData(4.0, 720)]      // a tall label in a window four times the picture's size
    public void Text_taller_than_the_largest_glyph_is_drawn_from_the_largest_glyphs_magnified_to_the_line(float scale, float lineHeight)
    {
        var font = new NotingFont();
        var layout = new GlyphLayout(font, spacingShare: 0);
        layout.Follow(Letterbox.Fit(Reference * scale, Reference));
        var placed = new List<PlacedGlyph>();

        layout.Place("ab", Vector2.Zero, lineHeight, clip: null, placed);

        Assert.All(font.Asked, size => Assert.Equal(GlyphLayout.MostGlyphPixels, size));
        // A glyph is 4 texels shorter than its size, as at any size: the line keeps its height in picture pixels.
        var magnified = lineHeight / GlyphLayout.MostGlyphPixels;
        Assert.Equal((GlyphLayout.MostGlyphPixels - 4) * magnified, placed[0].Destination.Height, 2);
        Assert.Equal(2 * (GlyphLayout.MostGlyphPixels / 2 + GlyphLayout.MostGlyphPixels / 10) * magnified, layout.Measure("ab", lineHeight), 1);
    }

    public static TheoryData<string, Rectangle, float[]> Clips => new()
    {
        // what, clip, then for each glyph drawn: source x, y, w, h, destination x, y, w, h (a glyph sits at 1, 2 with 10 x 16 texels)
        { "inside", new(0, 0, 100, 100), new float[] { 9700, 20, 10, 16, 1, 2, 10, 16 } },
        { "cut on the right", new(0, 0, 6, 100), new float[] { 9700, 20, 5, 16, 1, 2, 5, 16 } },
        { "cut at the top", new(0, 10, 100, 100), new float[] { 9700, 28, 10, 8, 1, 10, 10, 8 } },
        { "wholly outside", new(20, 0, 100, 100), Array.Empty<float>() },
    };

    [Theory]
    [MemberData(nameof(Clips))]
    public void A_clipped_glyph_keeps_only_its_part_inside_the_clip_with_the_matching_texels(string what, Rectangle clip, float[] expected)
    {
        var layout = new GlyphLayout(new EvenFont(), spacingShare: 0);
        var placed = new List<PlacedGlyph>();

        layout.Place("a", Vector2.Zero, 20, clip, placed);

        Assert.True(expected.Length / 8 == placed.Count, what);
        if (placed.Count == 0) return;
        Assert.Equal(new Rectangle(expected[0], expected[1], expected[2], expected[3]), placed[0].Source);
        Assert.Equal(new Rectangle(expected[4], expected[5], expected[6], expected[7]), placed[0].Destination);
    }

    /// <summary>A font whose room is emptied when its third glyph is made: the glyphs found before it move.</summary>
    private sealed class CrowdedFont : IGlyphSource
    {
        private int made;

        public bool ScalesOneSize => false;

        public int Generation => made >= 3 ? 1 : 0;

        public int SizeFor(float lineHeight) => 20;

        public Glyph Find(int pixelSize, char character)
        {
            made++;
            return new Glyph(new Rectangle(character, Generation * 1000, 10, 16), 0, 0, 10);
        }
    }

    [Fact]
    public void A_line_whose_glyphs_moved_while_it_was_laid_out_is_laid_out_again_from_where_they_are_now()
    {
        var layout = new GlyphLayout(new CrowdedFont(), spacingShare: 0);
        var placed = new List<PlacedGlyph> { new(default, default) };

        layout.Place("abcd", Vector2.Zero, 20, clip: null, placed);

        Assert.Equal(5, placed.Count);
        Assert.All(placed.Skip(1), glyph => Assert.Equal(1000, glyph.Source.Y));
        Assert.Equal(new float[] { 0, 10, 20, 30 }, placed.Skip(1).Select(glyph => glyph.Destination.X));
    }

    public static TheoryData<string, Action<UiLabel>, float, float> Changes => new()
    {
        // what changes, and the wrap width and window scale of the second look
        { "nothing", _ => { }, 60, 1 },
        { "the text", label => label.text = "Gold: 1250", 60, 1 },
        { "the text to one of the same length", label => label.text = "Gold: 26", 60, 1 },
        { "the font size", label => label.fontSize = 30, 60, 1 },
        { "the width it wraps to", _ => { }, 200, 1 },
        { "the window scale", _ => { }, 60, 2 },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_label_s_kept_lines_are_the_lines_of_what_it_shows_now(string what, Action<UiLabel> change, float wrapWidth, float scale)
    {
        var windowScale = 1f;
        // Ten pixels a character at a line of 20, wider on a wider window so a stale width shows.
        float Measure(string text, float lineHeight) => text.Length * lineHeight / 2 * (windowScale == 1 ? 1 : 1.01f);
        var lines = new LabelLines(Measure);
        var label = new UiLabel { text = "Gold: 25", fontSize = 20 };
        lines.For(label, 60, 1);

        change(label);
        windowScale = scale;
        var kept = lines.For(label, wrapWidth, scale);

        var fresh = new LabelLines(Measure).For(label, wrapWidth, scale);
        Assert.True(fresh.SequenceEqual(kept), $"after a change of {what}: [{string.Join(", ", kept)}] instead of [{string.Join(", ", fresh)}]");
    }

    [Theory]
    [InlineData("25", 60f, "one line that fits")]
    [InlineData("Gold: 1250", 60f, "one line too wide, broken at its space")]
    [InlineData("Wave 12", float.PositiveInfinity, "one line, no width to wrap to")]
    [InlineData("First\nsecond", float.PositiveInfinity, "two lines, no width to wrap to")]
    [InlineData("Gold:\n25 and more", 60f, "two lines, the second too wide")]
    public void A_label_s_lines_are_those_the_text_breaks_into(string text, float wrapWidth, string what)
    {
        static float Measure(string line, float lineHeight) => line.Length * lineHeight / 2;
        var label = new UiLabel { text = text, fontSize = 20 };
        var expected = TextLayout.Lines(text, wrapWidth, line => Measure(line, 20)).Select(line => (line, Measure(line, 20)));

        var lines = new LabelLines(Measure).For(label, wrapWidth, 1);

        Assert.True(expected.SequenceEqual(lines), $"{what}: [{string.Join(", ", lines)}] instead of [{string.Join(", ", expected)}]");
    }
}
