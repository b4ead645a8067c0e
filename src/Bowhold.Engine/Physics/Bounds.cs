using System.Numerics;

namespace Bowhold.Engine.Physics;

/// <summary>An axis-aligned rectangle in world units: the extent of a collider in the world.</summary>
public readonly record struct Bounds(Vector2 Min, Vector2 Max)
{
    public Vector2 Center => (Min + Max) * 0.5f;

    public Vector2 Size => Max - Min;

    /// <summary>Half the size.</summary>
    public Vector2 Extents => (Max - Min) * 0.5f;

    public static Bounds FromCenter(Vector2 center, Vector2 size)
    {
        var half = Vector2.Abs(size) * 0.5f;
        return new Bounds(center - half, center + half);
    }

    /// <summary>True for points inside or on the edge.</summary>
    public bool Contains(Vector2 point) =>
        point.X >= Min.X && point.X <= Max.X && point.Y >= Min.Y && point.Y <= Max.Y;

    /// <summary>True when the two rectangles overlap or touch.</summary>
    public bool Intersects(Bounds other) =>
        Min.X <= other.Max.X && other.Min.X <= Max.X && Min.Y <= other.Max.Y && other.Min.Y <= Max.Y;

    /// <summary>The rectangle grown by <paramref name="margin"/> on every side.</summary>
    public Bounds Grow(float margin) => new(Min - new Vector2(margin), Max + new Vector2(margin));

    public Bounds Union(Bounds other) => new(Vector2.Min(Min, other.Min), Vector2.Max(Max, other.Max));
}

/// <summary>A rectangle's edges as a sweep reads them: along its axis, then across it.</summary>
internal static class SweepEdges
{
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public static (float Low, float High, float CrossLow, float CrossHigh) Of(in Bounds b, bool alongX) =>
        alongX ? (b.Min.X, b.Max.X, b.Min.Y, b.Max.Y) : (b.Min.Y, b.Max.Y, b.Min.X, b.Max.X);
}
