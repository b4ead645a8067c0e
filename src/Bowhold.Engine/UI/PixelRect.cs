using System.Numerics;

namespace Bowhold.Engine.UI;

/// <summary>
/// A rectangle on the screen in pixels, origin at the bottom left, y upwards. The width or height
/// may be negative (a bar's fill below zero); such a rectangle covers no pixels.
/// </summary>
public readonly record struct PixelRect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;

    public float YMax => Y + Height;

    public Vector2 Min => new(X, Y);

    public Vector2 Size => new(Width, Height);

    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    /// <summary>Covers no pixels: zero or negative width or height.</summary>
    public bool IsEmpty => !(Width > 0 && Height > 0);

    /// <summary>Bottom and left edges included, top and right excluded, so neighbours never share a pixel.</summary>
    public bool Contains(Vector2 point) =>
        !IsEmpty && point.X >= X && point.X < XMax && point.Y >= Y && point.Y < YMax;

    /// <summary>The part covered by both; empty (zero size) when they do not meet or either is empty.</summary>
    public PixelRect Intersect(PixelRect other)
    {
        if (IsEmpty || other.IsEmpty) return new PixelRect(X, Y, 0, 0);
        var left = MathF.Max(X, other.X);
        var bottom = MathF.Max(Y, other.Y);
        var right = MathF.Min(XMax, other.XMax);
        var top = MathF.Min(YMax, other.YMax);
        return new PixelRect(left, bottom, MathF.Max(0, right - left), MathF.Max(0, top - bottom));
    }

    /// <summary>Where a box of <paramref name="size"/> sits inside this rectangle with the given alignment.</summary>
    public PixelRect Place(Vector2 size, Alignment alignment)
    {
        var at = alignment.Fractions();
        return new PixelRect(X + (Width - size.X) * at.X, Y + (Height - size.Y) * at.Y, size.X, size.Y);
    }

    public override string ToString() =>
        FormattableString.Invariant($"({X:0.##}, {Y:0.##}, {Width:0.##} x {Height:0.##})");
}
