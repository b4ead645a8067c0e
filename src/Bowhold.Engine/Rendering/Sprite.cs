using System.Numerics;
using Bowhold.Engine.Core;

namespace Bowhold.Engine.Rendering;

/// <summary>
/// A picture drawn as a grid of pixels with a palette. Pixels are stored row by row from the top;
/// the pivot (0 to 1 from the bottom left) is the point that sits on the object's position.
/// </summary>
public sealed class Sprite : Content.IContentAsset
{
    public Sprite(string name, int width, int height, Color[] pixels, float pixelsPerUnit, Vector2 pivot)
    {
        if (pixels.Length != width * height) throw new ArgumentException("The pixel count must be width × height.", nameof(pixels));
        Name = name;
        Width = width;
        Height = height;
        Pixels = pixels;
        PixelsPerUnit = pixelsPerUnit;
        Pivot = pivot;
    }

    public string Name { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Row-major from the top-left pixel; transparent pixels have alpha 0.</summary>
    public IReadOnlyList<Color> Pixels { get; }

    public float PixelsPerUnit { get; }

    public Vector2 Pivot { get; }

    /// <summary>Size in world units at scale 1.</summary>
    public Vector2 WorldSize => new(Width / PixelsPerUnit, Height / PixelsPerUnit);

    public override string ToString() => $"sprite {Name} ({Width}x{Height})";
}
