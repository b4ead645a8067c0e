using Bowhold.Engine.Rendering;
using Raylib_cs;

namespace Bowhold.Desktop.Drawing;

/// <summary>
/// The GPU textures of the sprites, made once from their pixel grids, with point filtering so the
/// pixels stay sharp. The content's sprites share one sheet (with a white patch that plain
/// rectangles use too), so that most of a frame draws from a single texture without breaking the
/// batch; a picture that tiles or scrolls gets a texture of its own that repeats past its edge.
/// </summary>
internal sealed class SpriteTextures : IDisposable
{
    private const int SheetWidth = 2048;
    private const int Gap = 1;

    private readonly Dictionary<Sprite, Texture2D> own = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Sprite, Rectangle> places = new(ReferenceEqualityComparer.Instance);
    private Texture2D sheet;

    public SpriteTextures(IEnumerable<Sprite> sprites)
    {
        BuildSheet(sprites.ToList());
    }

    /// <summary>The texture and the part of it that hold the sprite, for drawing it once, untiled.</summary>
    public (Texture2D Texture, Rectangle Source) Region(Sprite sprite) =>
        places.TryGetValue(sprite, out var place) ? (sheet, place) : (Own(sprite), new Rectangle(0, 0, sprite.Width, sprite.Height));

    /// <summary>A texture of the sprite alone, repeating past its edges, for tiled and scrolling pictures.</summary>
    public Texture2D Own(Sprite sprite)
    {
        if (!own.TryGetValue(sprite, out var texture))
        {
            texture = Upload(Pixels(sprite), sprite.Width, sprite.Height);
            Raylib.SetTextureWrap(texture, TextureWrap.Repeat);
            own.Add(sprite, texture);
        }
        return texture;
    }

    public void Dispose()
    {
        foreach (var texture in own.Values) Raylib.UnloadTexture(texture);
        own.Clear();
        if (sheet.Id != 0) Raylib.UnloadTexture(sheet);
    }

    /// <summary>Shelf packing, tallest first; the white patch for plain shapes goes first.</summary>
    private void BuildSheet(List<Sprite> sprites)
    {
        var order = sprites.Where(s => s.Width + Gap <= SheetWidth).OrderByDescending(s => s.Height).ThenBy(s => s.Name, StringComparer.Ordinal).ToList();
        var spots = new List<(Sprite Sprite, int X, int Y)>();
        int x = 4 + Gap, y = 0, shelf = 4;
        foreach (var sprite in order)
        {
            if (x + sprite.Width > SheetWidth)
            {
                x = 0;
                y += shelf + Gap;
                shelf = 0;
            }
            spots.Add((sprite, x, y));
            x += sprite.Width + Gap;
            shelf = Math.Max(shelf, sprite.Height);
        }
        var height = (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)Math.Max(4, y + shelf));
        var rgba = new byte[SheetWidth * height * 4];
        for (var py = 0; py < 4; py++)
            Array.Fill(rgba, (byte)255, py * SheetWidth * 4, 4 * 4);
        foreach (var (sprite, sx, sy) in spots)
        {
            var pixels = Pixels(sprite);
            for (var row = 0; row < sprite.Height; row++)
                Array.Copy(pixels, row * sprite.Width * 4, rgba, ((sy + row) * SheetWidth + sx) * 4, sprite.Width * 4);
            places.Add(sprite, new Rectangle(sx, sy, sprite.Width, sprite.Height));
        }
        sheet = Upload(rgba, SheetWidth, height);
        // The middle of the white patch, so that plain shapes never sample a neighbour.
        Raylib.SetShapesTexture(sheet, new Rectangle(1, 1, 2, 2));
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

    private static unsafe Texture2D Upload(byte[] rgba, int width, int height)
    {
        Texture2D texture;
        fixed (byte* data = rgba)
        {
            var image = new Image { Data = data, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            texture = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(texture, TextureFilter.Point);
        return texture;
    }
}
