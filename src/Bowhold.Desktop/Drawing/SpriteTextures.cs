using Bowhold.Engine.Rendering;
using Raylib_cs;

namespace Bowhold.Desktop.Drawing;

/// <summary>
/// The GPU textures of the sprites, each made once from its pixel grid: point filtering keeps the
/// pixels sharp, and repeat wrapping lets tiled and scrolling pictures run on past their edge.
/// </summary>
internal sealed class SpriteTextures : IDisposable
{
    private readonly Dictionary<Sprite, Texture2D> textures = new(ReferenceEqualityComparer.Instance);

    public Texture2D Get(Sprite sprite)
    {
        if (!textures.TryGetValue(sprite, out var texture))
        {
            texture = Create(sprite);
            textures.Add(sprite, texture);
        }
        return texture;
    }

    public void Dispose()
    {
        foreach (var texture in textures.Values) Raylib.UnloadTexture(texture);
        textures.Clear();
    }

    private static unsafe Texture2D Create(Sprite sprite)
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
        Texture2D texture;
        fixed (byte* data = rgba)
        {
            var image = new Image
            {
                Data = data,
                Width = sprite.Width,
                Height = sprite.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            texture = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(texture, TextureFilter.Point);
        Raylib.SetTextureWrap(texture, TextureWrap.Repeat);
        return texture;
    }
}
