using System.Numerics;
using System.Runtime.CompilerServices;

namespace Bowhold.Engine.Physics;

/// <summary>The exact tests between shapes, and between a ray and a shape.</summary>
internal static class ShapeTests
{
    /// <summary>
    /// Shapes closer than this count as touching, and touching counts as overlapping: a body set down
    /// exactly on the ground must meet it despite rounding.
    /// </summary>
    public const float Tolerance = 1e-5f;

    /// <summary>True when the two bounds overlap or lie within <see cref="Tolerance"/> of each other.</summary>
    public static bool BoundsMeet(in Bounds a, in Bounds b) =>
        a.Min.X <= b.Max.X + Tolerance && b.Min.X <= a.Max.X + Tolerance &&
        a.Min.Y <= b.Max.Y + Tolerance && b.Min.Y <= a.Max.Y + Tolerance;

    /// <summary>True when the shapes overlap or touch.</summary>
    public static bool Overlap(in WorldShape a, in WorldShape b)
    {
        var reach = a.Radius + b.Radius + Tolerance;
        if (a.IsAxisAligned && b.IsAxisAligned)
        {
            // Unturned cores are apart by their gaps along x and y: most bodies, every circle.
            var gapX = MathF.Max(MathF.Abs(b.Center.X - a.Center.X) - a.HalfWidth - b.HalfWidth, 0);
            var gapY = MathF.Max(MathF.Abs(b.Center.Y - a.Center.Y) - a.HalfHeight - b.HalfHeight, 0);
            return gapX * gapX + gapY * gapY <= reach * reach;
        }
        // Apart along one of the cores' axes by more than the radii: apart. Most candidate pairs
        // end here, before any corner is measured.
        var between = b.Center - a.Center;
        var gap = Gap(a.AxisX, between, a, b);
        if (gap > reach) return false;
        var widest = gap;
        gap = Gap(a.AxisY, between, a, b);
        if (gap > reach) return false;
        widest = MathF.Max(widest, gap);
        gap = Gap(b.AxisX, between, a, b);
        if (gap > reach) return false;
        widest = MathF.Max(widest, gap);
        gap = Gap(b.AxisY, between, a, b);
        if (gap > reach) return false;
        widest = MathF.Max(widest, gap);
        // No gap on any axis: the cores cross. Two plain rectangles are settled by the axes alone.
        if (widest <= 0 || (a.Radius == 0 && b.Radius == 0)) return true;
        // Rounded shapes can still be apart beyond a corner.
        return CoreDistance(a, b) <= reach;
    }

    /// <summary>True when the point lies inside the shape or on its edge.</summary>
    public static bool Contains(in WorldShape shape, Vector2 point) =>
        shape.DistanceToCore(point) <= shape.Radius + Tolerance;

    /// <summary>
    /// The distance between two cores that do not cross. Two convex shapes in the plane that do not
    /// meet are nearest at a corner of one of them, so the corners of each against the other give it.
    /// </summary>
    private static float CoreDistance(in WorldShape a, in WorldShape b)
    {
        Span<Vector2> corners = stackalloc Vector2[4];
        var best = float.MaxValue;
        var count = a.Corners(corners);
        for (var i = 0; i < count; i++) best = MathF.Min(best, b.DistanceToCore(corners[i]));
        count = b.Corners(corners);
        for (var i = 0; i < count; i++) best = MathF.Min(best, a.DistanceToCore(corners[i]));
        return best;
    }

    /// <summary>How far apart the cores' shadows on <paramref name="axis"/> are (negative when they overlap).</summary>
    private static float Gap(Vector2 axis, Vector2 between, in WorldShape a, in WorldShape b) =>
        MathF.Abs(Vector2.Dot(between, axis)) - HalfProjection(a, axis) - HalfProjection(b, axis);

    private static float HalfProjection(in WorldShape shape, Vector2 axis) =>
        shape.HalfWidth * MathF.Abs(Vector2.Dot(shape.AxisX, axis)) + shape.HalfHeight * MathF.Abs(Vector2.Dot(shape.AxisY, axis));

    /// <summary>
    /// Where a ray from <paramref name="origin"/> along the unit <paramref name="direction"/> first
    /// meets the shape, within <paramref name="maxDistance"/>. A ray that starts inside meets it at 0.
    /// The cheap answers (inside, heading away, out of reach) come first and are inlined into the
    /// queries' walks; only a ray that may enter the shape is measured.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool RayCast(in WorldShape shape, Vector2 origin, Vector2 direction, float maxDistance, out float distance)
    {
        var (localOrigin, localDirection) = shape.IsAxisAligned
            ? (origin - shape.Center, direction)
            : (shape.ToLocal(origin), shape.ToLocalDirection(direction));
        var w = shape.HalfWidth;
        var h = shape.HalfHeight;
        var r = shape.Radius;
        // From the core's point nearest the origin out to the origin.
        var away = localOrigin - new Vector2(MathF.Min(MathF.Max(localOrigin.X, -w), w), MathF.Min(MathF.Max(localOrigin.Y, -h), h));
        var gap = away.LengthSquared();
        var touching = r + Tolerance;
        if (gap <= touching * touching)
        {
            distance = 0;
            return true;
        }
        distance = float.PositiveInfinity;
        // A ray that does not head towards the shape's nearest point never comes closer to a convex
        // shape, and one shorter than the gap cannot reach it: most rays that only graze a shape's
        // bounds (a crowd's round feet beside a ground ray) end here.
        var reach = r + maxDistance + Tolerance;
        if (Vector2.Dot(away, localDirection) >= 0 || gap > reach * reach) return false;
        return RayEntry(localOrigin, localDirection, w, h, r, maxDistance, out distance);
    }

    /// <summary>
    /// Where a ray from outside, in the core's frame, enters a rectangle of half sizes
    /// <paramref name="w"/> by <paramref name="h"/> grown by <paramref name="r"/>: the union of two
    /// crossed rectangles and a circle at each corner, entered where the first of them is.
    /// </summary>
    private static bool RayEntry(Vector2 localOrigin, Vector2 localDirection, float w, float h, float r, float maxDistance, out float distance)
    {
        float best;
        if (r == 0)
        {
            best = RayBox(localOrigin, localDirection, w, h);
        }
        else
        {
            best = MathF.Min(RayBox(localOrigin, localDirection, w + r, h), RayBox(localOrigin, localDirection, w, h + r));
            best = MathF.Min(best, RayCircle(localOrigin, localDirection, new Vector2(w, h), r));
            if (h > 0) best = MathF.Min(best, RayCircle(localOrigin, localDirection, new Vector2(w, -h), r));
            if (w > 0)
            {
                best = MathF.Min(best, RayCircle(localOrigin, localDirection, new Vector2(-w, h), r));
                if (h > 0) best = MathF.Min(best, RayCircle(localOrigin, localDirection, new Vector2(-w, -h), r));
            }
        }
        distance = best;
        return !float.IsPositiveInfinity(best) && best <= maxDistance;
    }

    /// <summary>Entry distance of a ray into the box [-w, w] by [-h, h], or infinity.</summary>
    private static float RayBox(Vector2 origin, Vector2 direction, float w, float h)
    {
        var enter = 0f;
        var exit = float.PositiveInfinity;
        if (!Slab(origin.X, direction.X, w, ref enter, ref exit)) return float.PositiveInfinity;
        if (!Slab(origin.Y, direction.Y, h, ref enter, ref exit)) return float.PositiveInfinity;
        return enter;
    }

    private static bool Slab(float origin, float direction, float half, ref float enter, ref float exit)
    {
        if (direction == 0) return MathF.Abs(origin) <= half;
        var inverse = 1f / direction;
        var near = (-half - origin) * inverse;
        var far = (half - origin) * inverse;
        if (near > far) (near, far) = (far, near);
        enter = MathF.Max(enter, near);
        exit = MathF.Min(exit, far);
        return enter <= exit;
    }

    /// <summary>Entry distance of a ray into a circle, or infinity.</summary>
    private static float RayCircle(Vector2 origin, Vector2 direction, Vector2 center, float radius)
    {
        var offset = origin - center;
        var along = Vector2.Dot(offset, direction);
        var c = Vector2.Dot(offset, offset) - radius * radius;
        if (c > 0 && along > 0) return float.PositiveInfinity;
        var a = Vector2.Dot(direction, direction);
        if (a == 0) return c <= 0 ? 0 : float.PositiveInfinity;
        var discriminant = along * along - a * c;
        if (discriminant < 0) return float.PositiveInfinity;
        return MathF.Max((-along - MathF.Sqrt(discriminant)) / a, 0);
    }
}
