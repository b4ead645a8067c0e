using System.Numerics;
using Bowhold.Desktop.Display;
using Bowhold.Desktop.Drawing;
using Raylib_cs;
using Color = Bowhold.Engine.Core.Color;

namespace Bowhold.Tests.Desktop;

public sealed class SpriteSheetTests
{
    public static TheoryData<int, int, int, int, int[]> Packings => new()
    {
        // sheet width, height, gap, first free row, then width and height of each rectangle in turn
        { 64, 64, 1, 0, new[] { 10, 10, 10, 10, 10, 10, 10, 10, 10, 10, 10, 10 } },      // a row fills, the next starts below it
        { 32, 64, 1, 0, new[] { 32, 4, 16, 8, 15, 3, 1, 1, 20, 20 } },                   // a row as wide as the sheet; mixed heights
        { 64, 64, 2, 5, new[] { 30, 30, 30, 10, 4, 4, 60, 2 } },                         // room that starts below other pictures
        { 16, 16, 1, 0, new[] { 7, 7, 8, 7, 7, 8, 8, 8 } },                              // exactly four to the sheet with their gaps
    };

    [Theory]
    [MemberData(nameof(Packings))]
    public void Packed_rectangles_stay_on_the_sheet_below_its_top_and_keep_the_gap_between_each_other(int width, int height, int gap, int top, int[] sizes)
    {
        var packer = new SheetPacker(width, height, gap, top);
        var placed = new List<(int X, int Y, int W, int H)>();
        for (var i = 0; i < sizes.Length; i += 2)
        {
            Assert.True(packer.TryPlace(sizes[i], sizes[i + 1], out var x, out var y), $"rectangle {i / 2} should fit");
            placed.Add((x, y, sizes[i], sizes[i + 1]));
        }

        foreach (var (x, y, w, h) in placed)
            Assert.True(x >= 0 && y >= top && x + w <= width && y + h <= height, $"({x}, {y}, {w} x {h}) is off the sheet");
        for (var a = 0; a < placed.Count; a++)
        {
            for (var b = a + 1; b < placed.Count; b++)
            {
                var (p, q) = (placed[a], placed[b]);
                var apart = p.X + p.W + gap <= q.X || q.X + q.W + gap <= p.X || p.Y + p.H + gap <= q.Y || q.Y + q.H + gap <= p.Y;
                Assert.True(apart, $"{p} and {q} are closer than {gap}");
            }
        }
    }

    [Fact]
    public void A_full_sheet_refuses_a_rectangle_without_losing_its_place_and_is_free_again_when_cleared()
    {
        var packer = new SheetPacker(10, 10, 1, top: 2);

        Assert.True(packer.TryPlace(10, 4, out _, out var firstRow));
        Assert.False(packer.TryPlace(4, 4, out _, out _));   // a row below would end at 2 + 4 + 1 + 4 = 11
        Assert.True(packer.TryPlace(10, 3, out _, out var secondRow));
        Assert.False(packer.TryPlace(11, 1, out _, out _));  // wider than the sheet
        Assert.Equal((2, 7), (firstRow, secondRow));

        packer.Clear();
        Assert.True(packer.TryPlace(10, 8, out var x, out var y));
        Assert.Equal((0, 2), (x, y));
    }

    [Theory]
    [InlineData(new[] { "....", ".##.", "....", }, 1, 1, 2, 1)]
    [InlineData(new[] { "#...", "....", "...#", }, 0, 0, 4, 3)]
    [InlineData(new[] { "..", "..", }, 0, 0, 0, 0)]          // nothing to draw
    [InlineData(new[] { "##", "##", }, 0, 0, 2, 2)]
    [InlineData(new[] { "...", "..~", "...", }, 0, 0, 0, 0)] // alpha too faint to reach the sheet's first step counts as clear
    public void The_visible_area_is_the_smallest_rectangle_holding_every_pixel_that_is_not_clear(string[] rows, int x, int y, int width, int height)
    {
        var pixels = rows.SelectMany(row => row.Select(c => c switch
        {
            '#' => Color.White,
            '~' => new Color(1, 1, 1, 0.001f),
            _ => Color.Clear,
        })).ToArray();

        var area = SpriteCuts.VisibleArea(pixels, rows[0].Length, rows.Length);

        Assert.Equal(new Rectangle(x, y, width, height), area);
    }

    public static TheoryData<string, Rectangle, Rectangle, float[]> Cuts => new()
    {
        // what is drawn, the window (sprite texels of an 8 x 8 sprite), its visible area, then each piece: source x, y, w, h, target x, y, w, h
        { "the whole sprite once", new(0, 0, 8, 8), new(0, 0, 8, 8), new float[] { 0, 0, 8, 8, 0, 0, 1, 1 } },
        { "cut to its visible area", new(0, 0, 8, 8), new(2, 1, 4, 6), new float[] { 2, 1, 4, 6, 0.25f, 0.125f, 0.5f, 0.75f } },
        { "twice across", new(0, 0, 16, 8), new(0, 0, 8, 8), new float[] { 0, 0, 8, 8, 0, 0, 0.5f, 1, 0, 0, 8, 8, 0.5f, 0, 0.5f, 1 } },
        { "scrolled a quarter", new(2, 0, 8, 8), new(0, 0, 8, 8), new float[] { 2, 0, 6, 8, 0, 0, 0.75f, 1, 0, 0, 2, 8, 0.75f, 0, 0.25f, 1 } },
        { "scrolled back a quarter", new(-2, 0, 8, 8), new(0, 0, 8, 8), new float[] { 6, 0, 2, 8, 0, 0, 0.25f, 1, 0, 0, 6, 8, 0.25f, 0, 0.75f, 1 } },
        { "scrolled up", new(0, -4, 8, 8), new(0, 0, 8, 8), new float[] { 0, 4, 8, 4, 0, 0, 1, 0.5f, 0, 0, 8, 4, 0, 0.5f, 1, 0.5f } },
        { "a bar filled halfway", new(0, 0, 4, 8), new(2, 1, 4, 6), new float[] { 2, 1, 2, 6, 0.5f, 0.125f, 0.5f, 0.75f } },
        { "repeats with clear margins", new(0, 0, 16, 8), new(2, 0, 4, 8), new float[] { 2, 0, 4, 8, 0.125f, 0, 0.25f, 1, 2, 0, 4, 8, 0.625f, 0, 0.25f, 1 } },
        { "only a clear margin", new(0, 0, 2, 8), new(2, 1, 4, 6), Array.Empty<float>() },
        { "a sprite with nothing to draw", new(0, 0, 8, 8), new(0, 0, 0, 0), Array.Empty<float>() },
    };

    [Theory]
    [MemberData(nameof(Cuts))]
    public void A_window_on_a_repeating_sprite_is_cut_into_pieces_of_single_copies_that_show_only_its_visible_area(
        string what, Rectangle window, Rectangle visible, float[] expected)
    {
        var pieces = new List<SpritePiece>();

        SpriteCuts.Cut(window, 8, 8, visible, pieces);

        Assert.True(expected.Length / 8 == pieces.Count, $"{what}: {pieces.Count} pieces");
        for (var i = 0; i < pieces.Count; i++)
        {
            var e = expected.AsSpan(i * 8, 8);
            AssertNear(new Rectangle(e[0], e[1], e[2], e[3]), pieces[i].Source, what);
            AssertNear(new Rectangle(e[4], e[5], e[6], e[7]), pieces[i].Target, what);
        }
    }

    [Theory]
    [InlineData(0, 0, 100, 50, 1, 1, 0, 0, 8, 8)]       // the picture once, stretched over the rectangle
    [InlineData(0, 0, 100, 50, 3, 1, 0, 0, 24, 8)]      // three copies across
    [InlineData(0, 0, 50, 50, 4, 1, 0, 0, 16, 8)]       // cut at half the width: two of the four copies
    [InlineData(0, 25, 100, 25, 1, 1, 0, 0, 8, 4)]      // only the upper half shows: the top rows of the texels
    [InlineData(0, 0, 100, 25, 1, 2, 0, 8, 8, 8)]       // two copies high, the lower one shows
    public void A_tiled_image_shows_as_many_copies_of_its_picture_as_its_tiling_asks(
        float x, float y, float width, float height, float tilesX, float tilesY, float windowX, float windowY, float windowWidth, float windowHeight)
    {
        var window = UiDrawer.SpriteWindow(
            new Bowhold.Engine.UI.PixelRect(0, 0, 100, 50), new Bowhold.Engine.UI.PixelRect(x, y, width, height), 8, 8, new Vector2(tilesX, tilesY));

        AssertNear(new Rectangle(windowX, windowY, windowWidth, windowHeight), window, "window");
    }

    [Theory]
    [InlineData(false, false, 0.0f, 0.1f, 4, 6)]
    [InlineData(true, false, 0.75f, 0.1f, -4, 6)]    // the place turns over left to right and the texels are read backwards
    [InlineData(false, true, 0.0f, 0.4f, 4, -6)]
    [InlineData(true, true, 0.75f, 0.4f, -4, -6)]
    public void A_mirrored_piece_lands_on_the_other_side_and_reads_its_texels_backwards(bool flipX, bool flipY, float x, float y, float sourceWidth, float sourceHeight)
    {
        var piece = new SpritePiece(new Rectangle(2, 1, 4, 6), new Rectangle(0, 0.1f, 0.25f, 0.5f));

        var mirrored = SpriteCuts.Mirrored(piece, flipX, flipY);

        AssertNear(new Rectangle(2, 1, sourceWidth, sourceHeight), mirrored.Source, "source");
        AssertNear(new Rectangle(x, y, 0.25f, 0.5f), mirrored.Target, "target");
    }

    [Theory]
    [InlineData(-60, 360, 0, true)]      // its right half reaches into the picture
    [InlineData(-151, 360, 0, false)]    // wholly left of it, whichever way it turns
    [InlineData(1431, 360, 0, false)]    // wholly right of it
    [InlineData(640, -151, 0, false)]    // above it
    [InlineData(640, 871, 0, false)]     // below it
    [InlineData(-105, 360, 30, true)]    // unturned it would end left of the picture; turned, a corner reaches in
    public void Sprites_wholly_outside_the_picture_are_left_out(float x, float y, float rotation, bool mayShow)
    {
        // A 200 x 100 picture about its centre in a 1280 x 720 picture; the farthest corner is 112 pixels away.
        var placement = new SpritePlacement(new Vector2(x, y), new Vector2(200, 100), new Vector2(100, 50), rotation, false, false);

        Assert.Equal(mayShow, placement.MayShowIn(new Vector2(1280, 720)));
    }

    private static void AssertNear(Rectangle expected, Rectangle actual, string what)
    {
        var near = MathF.Abs(expected.X - actual.X) < 1e-4f && MathF.Abs(expected.Y - actual.Y) < 1e-4f
            && MathF.Abs(expected.Width - actual.Width) < 1e-4f && MathF.Abs(expected.Height - actual.Height) < 1e-4f;
        Assert.True(near, $"{what}: expected {expected}, got {actual}");
    }
}
