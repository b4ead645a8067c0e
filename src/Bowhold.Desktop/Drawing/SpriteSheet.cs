using Bowhold.Engine.Rendering;
using Raylib_cs;

namespace Bowhold.Desktop.Drawing;

/// <summary>Where a sprite lives on the sheet: its whole picture, and the part of it that is not wholly transparent (texels of the sprite, from its top left).</summary>
internal readonly record struct SheetSprite(Rectangle Place, Rectangle Visible)
{
    public static SheetSprite At(Rectangle place, Sprite sprite) => new(place, SpriteCuts.VisibleArea(sprite.Pixels, sprite.Width, sprite.Height));
}

/// <summary>
/// The one texture the whole picture is drawn from, so that a frame is a single batch: a white
/// patch for plain shapes, every sprite of the content, and, in the room left below them, whatever
/// is added while the game runs (the glyphs of the text, at the sizes it is drawn at). Point
/// filtering keeps the pixel art sharp; text is made at the size it is shown, so it needs no smoothing.
/// </summary>
internal sealed class SpriteSheet : IDisposable
{
    private const int Gap = 1;

    private readonly Dictionary<Sprite, SheetSprite> sprites = new(ReferenceEqualityComparer.Instance);
    private readonly List<Sprite> addedLater = new();
    private readonly SheetPacker room;

    public SpriteSheet(IEnumerable<Sprite> contentSprites) : this(SheetLayout.Of(contentSprites))
    {
    }

    /// <summary>The sheet of a layout made already (on any thread); only sending it to the graphics card is left, on the window's.</summary>
    public SpriteSheet(SheetLayout layout)
    {
        ArgumentNullException.ThrowIfNull(layout);
        foreach (var (sprite, place) in layout.Places) sprites.Add(sprite, place);
        room = new SheetPacker(layout.Width, layout.Height, Gap, top: layout.UsedRows);
        Texture = Upload(layout.Texels, layout.Width, layout.Height, layout.UsedRows);
        // The middle of the white patch, so that plain shapes never sample a neighbour.
        WhitePatch = new Rectangle(1, 1, 2, 2);
        Raylib.SetShapesTexture(Texture, WhitePatch);
    }

    public Texture2D Texture { get; }

    /// <summary>Plain white texels, for rectangles and shapes of one colour.</summary>
    public Rectangle WhitePatch { get; }

    /// <summary>Counts the times the room for added pictures was emptied; what was placed there before is gone.</summary>
    public int Clearings { get; private set; }

    /// <summary>The sprite's place; a sprite the content did not list is added on first use.</summary>
    public SheetSprite Find(Sprite sprite)
    {
        if (sprites.TryGetValue(sprite, out var known)) return known;
        var place = Add(sprite.Width, sprite.Height, Pixels(sprite));
        var added = SheetSprite.At(place, sprite);
        sprites.Add(sprite, added);
        addedLater.Add(sprite);
        return added;
    }

    /// <summary>
    /// Puts a picture (RGBA, row by row) in the room below the content's sprites and returns where.
    /// When the room is full it is emptied first (see <see cref="Clearings"/>); what was drawn from
    /// it so far this frame is sent on before its texels are overwritten.
    /// </summary>
    public Rectangle Add(int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (!room.TryPlace(width, height, out var x, out var y))
        {
            Rlgl.DrawRenderBatchActive();
            room.Clear();
            foreach (var sprite in addedLater) sprites.Remove(sprite);
            addedLater.Clear();
            Clearings++;
            if (!room.TryPlace(width, height, out x, out y))
                throw new InvalidOperationException($"A picture of {width} by {height} is larger than the sheet's room for added pictures.");
        }
        var place = new Rectangle(x, y, width, height);
        if (width > 0 && height > 0) Raylib.UpdateTextureRec(Texture, place, rgba);
        return place;
    }

    public void Dispose()
    {
        if (Texture.Id != 0) Raylib.UnloadTexture(Texture);
    }

    private static byte[] Pixels(Sprite sprite)
    {
        var rgba = new byte[sprite.Width * sprite.Height * 4];
        for (var i = 0; i < sprite.Pixels.Count; i++)
        {
            var color = sprite.Pixels[i].ToRaylib();
            rgba[i * 4] = color.R;
            rgba[i * 4 + 1] = color.G;
            rgba[i * 4 + 2] = color.B;
            rgba[i * 4 + 3] = color.A;
        }
        return rgba;
    }

    /// <summary>A texture of the whole sheet whose first <paramref name="rows"/> rows are <paramref name="rgba"/>; the rest is left for what is added later.</summary>
    private static unsafe Texture2D Upload(byte[] rgba, int width, int height, int rows)
    {
        var texture = new Texture2D
        {
            Id = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1),
            Width = width,
            Height = height,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
        fixed (byte* data = rgba)
            Raylib.UpdateTextureRec(texture, new Rectangle(0, 0, width, rows), data);
        Raylib.SetTextureFilter(texture, TextureFilter.Point);
        return texture;
    }
}

/// <summary>
/// Where each of the content's sprites goes on the sheet, and the texels of the rows they take: all
/// the work of a sheet but sending it, which needs the window's thread; so it can be made on another
/// while the window opens.
/// </summary>
internal sealed class SheetLayout
{
    private const int SmallestSide = 2048;
    private const int Gap = 1;
    private const int PatchSize = 4;

    /// <summary>Rows kept free below the content's sprites for glyphs, at the least.</summary>
    private const int RoomRows = 1024;

    private SheetLayout(int width, int height, int usedRows, byte[] texels, IReadOnlyList<(Sprite, SheetSprite)> places)
    {
        Width = width;
        Height = height;
        UsedRows = usedRows;
        Texels = texels;
        Places = places;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>The rows the white patch and the sprites take; the room for what is added later begins below.</summary>
    public int UsedRows { get; }

    /// <summary>RGBA, row by row, of the used rows only.</summary>
    public byte[] Texels { get; }

    public IReadOnlyList<(Sprite Sprite, SheetSprite Place)> Places { get; }

    public static SheetLayout Of(IEnumerable<Sprite> contentSprites)
    {
        // Tallest first, so that the rows waste little.
        var ordered = contentSprites.OrderByDescending(s => s.Height).ThenBy(s => s.Name, StringComparer.Ordinal).ToList();
        var width = SideFor(ordered.Select(s => s.Width).DefaultIfEmpty(0).Max());
        var packer = new SheetPacker(width, int.MaxValue, Gap);
        packer.TryPlace(PatchSize, PatchSize, out _, out _);
        var spots = new List<(int X, int Y)>();
        foreach (var sprite in ordered)
        {
            packer.TryPlace(sprite.Width, sprite.Height, out var x, out var y);
            spots.Add((x, y));
        }
        var height = SideFor(packer.UsedBottom + RoomRows);

        // Only the rows the sprites take are made here and sent; the room below them is filled as
        // pictures are added, and a texel there is never drawn before it is written.
        var usedRows = Math.Max(PatchSize, packer.UsedBottom);
        var rgba = new byte[(long)width * usedRows * 4];
        for (var row = 0; row < PatchSize; row++)
            Array.Fill(rgba, (byte)255, row * width * 4, PatchSize * 4);
        var places = new List<(Sprite, SheetSprite)>(ordered.Count);
        for (var i = 0; i < ordered.Count; i++)
        {
            var (sprite, (x, y)) = (ordered[i], spots[i]);
            var visible = CopyInto(sprite, rgba, width, x, y);
            places.Add((sprite, new SheetSprite(new Rectangle(x, y, sprite.Width, sprite.Height), visible)));
        }
        return new SheetLayout(width, height, usedRows, rgba, places);
    }

    /// <summary>
    /// Writes the sprite's texels into the sheet at (<paramref name="left"/>, <paramref name="top"/>)
    /// and returns its visible area, both in one pass over its pixels: the content's sprites are
    /// hundreds of thousands of pixels, and this runs before the first frame.
    /// </summary>
    private static Rectangle CopyInto(Sprite sprite, byte[] sheet, int sheetWidth, int left, int top)
    {
        int visibleLeft = sprite.Width, visibleTop = sprite.Height, visibleRight = -1, visibleBottom = -1;
        var pixels = sprite.Pixels as Bowhold.Engine.Core.Color[] ?? sprite.Pixels.ToArray();
        var last = default(Bowhold.Engine.Core.Color);
        var lastTexel = ToTexel(last);
        for (var y = 0; y < sprite.Height; y++)
        {
            var at = ((top + y) * sheetWidth + left) * 4;
            for (var x = 0; x < sprite.Width; x++, at += 4)
            {
                ref readonly var color = ref pixels[y * sprite.Width + x];
                // A palette has few colours, and runs of one are common: convert only on a change.
                if (color.R != last.R || color.G != last.G || color.B != last.B || color.A != last.A)
                {
                    last = color;
                    lastTexel = ToTexel(color);
                }
                var texel = lastTexel;
                sheet[at] = texel.R;
                sheet[at + 1] = texel.G;
                sheet[at + 2] = texel.B;
                sheet[at + 3] = texel.A;
                if (texel.A == 0) continue;
                visibleLeft = Math.Min(visibleLeft, x);
                visibleRight = Math.Max(visibleRight, x);
                visibleTop = Math.Min(visibleTop, y);
                visibleBottom = Math.Max(visibleBottom, y);
            }
        }
        return visibleRight < 0 ? new Rectangle(0, 0, 0, 0) : new Rectangle(visibleLeft, visibleTop, visibleRight - visibleLeft + 1, visibleBottom - visibleTop + 1);
    }

    private static Raylib_cs.Color ToTexel(Bowhold.Engine.Core.Color color) => color.ToRaylib();

    /// <summary>A side of the sheet that holds the given number of texels: a power of two, and no smaller than the usual sheet.</summary>
    private static int SideFor(int texels) => (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)Math.Max(SmallestSide, texels));
}
