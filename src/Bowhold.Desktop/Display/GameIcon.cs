using Bowhold.Engine.Content;
using Bowhold.Engine.Rendering;
using Raylib_cs;
using GameColor = Bowhold.Engine.Core.Color;

namespace Bowhold.Desktop.Display;

/// <summary>
/// The game's icon, drawn from its own sprites: the hero drawing the bow, standing in the meadow's grass
/// under its sky, on a square with rounded corners. The window shows it, and the Linux build carries it
/// as <c>bowhold.png</c> for its desktop entry. Content without those sprites gives no icon.
/// </summary>
internal static class GameIcon
{
    /// <summary>The icon's side in the sprites' own pixels; it is shown at whole multiples of it.</summary>
    public const int Side = 32;

    private const string Sky = "Sky";
    private const string Ground = "Ground";
    private const string Hero = "Hero/Draw";
    private const string Bow = "Bow/Drawn";

    /// <summary>Rows of the ground's top shown at the bottom, the grass the hero stands in.</summary>
    private const int GroundRows = 4;

    /// <summary>Where the hero's feet stand, in pixels from the icon's top left, and where the bow is held from there (as the level's hero holds it).</summary>
    private const int FeetX = 16;
    private const int FeetY = Side - 2;
    private const int BowX = 6;
    private const int BowY = -12;

    /// <summary>The icon's pixels, row by row from the top, or null when a sprite it is drawn from is missing.</summary>
    public static GameColor[]? Compose(ContentLibrary content)
    {
        if (content.FindAsset<Sprite>(Sky) is not { } sky || content.FindAsset<Sprite>(Ground) is not { } ground
            || content.FindAsset<Sprite>(Hero) is not { } hero || content.FindAsset<Sprite>(Bow) is not { } bow)
            return null;
        var pixels = new GameColor[Side * Side];
        for (var y = 0; y < Side; y++)
            for (var x = 0; x < Side; x++)
                pixels[y * Side + x] = sky.Pixels[(y * sky.Height / Side) * sky.Width + x % sky.Width];
        for (var y = 0; y < GroundRows; y++)
            for (var x = 0; x < Side; x++)
                Blend(pixels, x, Side - GroundRows + y, ground.Pixels[y * ground.Width + x % ground.Width]);
        Stamp(pixels, hero, FeetX, FeetY);
        Stamp(pixels, bow, FeetX + BowX, FeetY + BowY);
        RoundCorners(pixels);
        return pixels;
    }

    /// <summary>The icon as a picture, each of its pixels <paramref name="scale"/> pixels across; the caller unloads it.</summary>
    public static Image ToImage(GameColor[] pixels, int scale)
    {
        var image = Raylib.GenImageColor(Side * scale, Side * scale, new Color(0, 0, 0, 0));
        for (var y = 0; y < Side * scale; y++)
            for (var x = 0; x < Side * scale; x++)
            {
                var c = pixels[(y / scale) * Side + x / scale];
                Raylib.ImageDrawPixel(ref image, x, y, new Color((byte)(c.R * 255 + 0.5f), (byte)(c.G * 255 + 0.5f), (byte)(c.B * 255 + 0.5f), (byte)(c.A * 255 + 0.5f)));
            }
        return image;
    }

    /// <summary>The window's icon, at twice the sprites' size.</summary>
    public static void ShowOnWindow(ContentLibrary content)
    {
        if (Compose(content) is not { } pixels) return;
        var image = ToImage(pixels, 2);
        Raylib.SetWindowIcon(image);
        Raylib.UnloadImage(image);
    }

    /// <summary>Draws a sprite with its pivot at a point of the icon.</summary>
    private static void Stamp(GameColor[] pixels, Sprite sprite, int pivotX, int pivotY)
    {
        var left = pivotX - (int)MathF.Round(sprite.Pivot.X * sprite.Width);
        var top = pivotY - sprite.Height + (int)MathF.Round(sprite.Pivot.Y * sprite.Height);
        for (var y = 0; y < sprite.Height; y++)
            for (var x = 0; x < sprite.Width; x++)
                Blend(pixels, left + x, top + y, sprite.Pixels[y * sprite.Width + x]);
    }

    private static void Blend(GameColor[] pixels, int x, int y, GameColor over)
    {
        if (x < 0 || y < 0 || x >= Side || y >= Side || over.A <= 0) return;
        ref var under = ref pixels[y * Side + x];
        var a = over.A;
        under = new GameColor(over.R * a + under.R * (1 - a), over.G * a + under.G * (1 - a), over.B * a + under.B * (1 - a), a + under.A * (1 - a));
    }

    /// <summary>Clears the pixels outside a quarter circle of radius 3 at each corner.</summary>
    private static void RoundCorners(GameColor[] pixels)
    {
        const int radius = 3;
        for (var y = 0; y < radius; y++)
            for (var x = 0; x < radius; x++)
            {
                var dx = radius - x - 0.5f;
                var dy = radius - y - 0.5f;
                if (dx * dx + dy * dy <= radius * radius) continue;
                foreach (var (cx, cy) in new[] { (x, y), (Side - 1 - x, y), (x, Side - 1 - y), (Side - 1 - x, Side - 1 - y) })
                    pixels[cy * Side + cx] = GameColor.Clear;
            }
    }
}
