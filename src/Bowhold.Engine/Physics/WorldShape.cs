using System.Numerics;

namespace Bowhold.Engine.Physics;

/// <summary>
/// A collider's shape placed in the world, in one form for every kind: a core rectangle (which may
/// be flat, a segment, or a single point) grown on every side by a radius. A box has radius 0, a
/// circle is a point core with its radius, a capsule is a segment core with its radius. One set
/// of exact tests then serves every pair of kinds.
/// </summary>
internal readonly struct WorldShape
{
    public readonly Vector2 Center;

    /// <summary>The core's own x axis in the world, of length 1; its y axis is this turned a quarter turn counter-clockwise.</summary>
    public readonly Vector2 AxisX;

    /// <summary>Half the core's width along <see cref="AxisX"/> and half its height along the y axis.</summary>
    public readonly float HalfWidth;

    public readonly float HalfHeight;

    public readonly float Radius;

    /// <summary>The core's axes are the world's: its bounds are exact for a box.</summary>
    public readonly bool IsAxisAligned;

    private WorldShape(Vector2 center, Vector2 axisX, float halfWidth, float halfHeight, float radius, bool axisAligned)
    {
        Center = center;
        AxisX = axisX;
        HalfWidth = halfWidth;
        HalfHeight = halfHeight;
        Radius = radius;
        IsAxisAligned = axisAligned;
    }

    /// <summary>
    /// The axis-aligned rectangle around the shape. Worked out when asked rather than stored, so that
    /// the shapes the exact tests read stay small and many fit in the cache.
    /// </summary>
    public Bounds Bounds
    {
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
        get
        {
            var extentX = MathF.Abs(AxisX.X) * HalfWidth + MathF.Abs(AxisX.Y) * HalfHeight + Radius;
            var extentY = MathF.Abs(AxisX.Y) * HalfWidth + MathF.Abs(AxisX.X) * HalfHeight + Radius;
            var extent = new Vector2(extentX, extentY);
            return new Bounds(Center - extent, Center + extent);
        }
    }

    public Vector2 AxisY => new(-AxisX.Y, AxisX.X);

    public bool IsPointCore => HalfWidth == 0 && HalfHeight == 0;

    /// <summary>An axis-aligned shape (queries, circles).</summary>
    public static WorldShape Aligned(Vector2 center, float halfWidth, float halfHeight, float radius) =>
        new(center, Vector2.UnitX, halfWidth, halfHeight, radius, axisAligned: true);

    /// <summary>
    /// A shape turned like the world matrix <paramref name="placement"/>: the core's x axis follows the
    /// matrix's x axis. Quarter turns (and mirroring) give an exactly axis-aligned shape with the half
    /// sizes swapped where the turn asks for it, so that common unturned shapes get exact bounds.
    /// <paramref name="scaleX"/> is <see cref="Collider.ScaleX"/> of the placement, which the shape's
    /// own sizes were worked out with: the length of its x axis when that axis is turned.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public static WorldShape Oriented(Vector2 center, in Matrix3x2 placement, float halfWidth, float halfHeight, float radius, float scaleX)
    {
        var xAxis = new Vector2(placement.M11, placement.M12);
        var yAxis = new Vector2(placement.M21, placement.M22);
        if (xAxis.Y == 0 && yAxis.X == 0)
            return new WorldShape(center, Vector2.UnitX, halfWidth, halfHeight, radius, axisAligned: true);
        if (xAxis.X == 0 && yAxis.Y == 0)
            return new WorldShape(center, Vector2.UnitX, halfHeight, halfWidth, radius, axisAligned: true);
        var length = xAxis.Y != 0 ? scaleX : Collider.LengthOf(xAxis.X, xAxis.Y);
        var axis = length > 0 ? xAxis / length : Vector2.UnitX;
        return new WorldShape(center, axis, halfWidth, halfHeight, radius, axisAligned: false);
    }

    /// <summary>A world point in the core's own frame (centre at the origin, axes along the core's).</summary>
    public Vector2 ToLocal(Vector2 point)
    {
        var relative = point - Center;
        return new Vector2(Vector2.Dot(relative, AxisX), Vector2.Dot(relative, AxisY));
    }

    public Vector2 ToLocalDirection(Vector2 direction) => new(Vector2.Dot(direction, AxisX), Vector2.Dot(direction, AxisY));

    public Vector2 ToWorld(Vector2 local) => Center + AxisX * local.X + AxisY * local.Y;

    /// <summary>The distance from a point in the core's frame to the core (0 on or inside it).</summary>
    public float LocalDistanceToCore(Vector2 local)
    {
        var dx = MathF.Max(MathF.Abs(local.X) - HalfWidth, 0);
        var dy = MathF.Max(MathF.Abs(local.Y) - HalfHeight, 0);
        return MathF.Sqrt(dx * dx + dy * dy);
    }

    public float DistanceToCore(Vector2 point) => LocalDistanceToCore(ToLocal(point));

    /// <summary>The point of the shape nearest to <paramref name="point"/>; a point inside or on the edge is its own answer.</summary>
    public Vector2 ClosestPoint(Vector2 point)
    {
        var local = ToLocal(point);
        var onCore = new Vector2(Math.Clamp(local.X, -HalfWidth, HalfWidth), Math.Clamp(local.Y, -HalfHeight, HalfHeight));
        var away = local - onCore;
        var distance = away.Length();
        if (distance <= Radius) return point;
        return ToWorld(onCore + away * (Radius / distance));
    }

    /// <summary>The corners of the core: one for a point, two for a segment, four for a rectangle.</summary>
    public int Corners(Span<Vector2> into)
    {
        var x = AxisX * HalfWidth;
        var y = AxisY * HalfHeight;
        if (HalfWidth == 0 && HalfHeight == 0)
        {
            into[0] = Center;
            return 1;
        }
        if (HalfWidth == 0 || HalfHeight == 0)
        {
            var half = HalfWidth == 0 ? y : x;
            into[0] = Center - half;
            into[1] = Center + half;
            return 2;
        }
        into[0] = Center - x - y;
        into[1] = Center + x - y;
        into[2] = Center + x + y;
        into[3] = Center - x + y;
        return 4;
    }
}
