using System.Numerics;
using System.Runtime.InteropServices;
using Bowhold.Engine.Core;

namespace Bowhold.Engine.Physics;

/// <summary>
/// Ray casts and overlap queries. Candidates come from the stretch of the index's sweep that the
/// query covers (and its wide items); the layer and the exact test use the index's copies, and only
/// a collider that passes is itself looked at, to skip it if it moved since the index was built or
/// no longer takes part. Moved colliders are then tested on their own at their current place.
/// Results are gathered in pooled lists and sorted (rays by distance, overlaps by registration
/// order), so a query allocates nothing and gives the same order on every run.
/// </summary>
internal sealed class ColliderQueries
{
    private readonly List<RayHit> hits = new();
    private readonly List<Collider> found = new();

    /// <summary>Casts a ray and gathers every hit.</summary>
    public void RayCast(ColliderIndex index, List<Collider> moved, Vector2 origin, Vector2 direction, float distance, LayerMask mask)
    {
        hits.Clear();
        if (!float.IsFinite(origin.X) || !float.IsFinite(origin.Y)) return;
        var length = direction.Length();
        var unit = length > 0 && float.IsFinite(length) ? direction / length : Vector2.Zero;
        var reach = unit == Vector2.Zero || !(distance > 0) ? 0 : distance;

        // Only the part of the ray that can reach an indexed collider matters for the sweep.
        var test = new RayTest(this, origin, unit, reach);
        Walk(index, Swept(origin, unit, MathF.Min(reach, FarthestUseful(index, origin))), mask, ref test);
        foreach (var collider in moved)
            if (collider.IsParticipating && mask.Contains(collider.SceneObject.Layer) && test.Hits(collider.Shape, out var hit))
                test.Take(collider, hit);
    }

    /// <summary>Hands out the hits nearest first; returns how many were written.</summary>
    public int CopyHits(RayHit[] buffer, out bool overflowed)
    {
        CollectionsMarshal.AsSpan(hits).Sort(CompareHits);
        overflowed = hits.Count > buffer.Length;
        var count = Math.Min(hits.Count, buffer.Length);
        CollectionsMarshal.AsSpan(hits)[..count].CopyTo(buffer);
        hits.Clear();
        return count;
    }

    public bool Nearest(out RayHit hit)
    {
        hit = default;
        var any = false;
        foreach (var candidate in hits)
        {
            if (!any || CompareHits(candidate, hit) < 0) hit = candidate;
            any = true;
        }
        hits.Clear();
        return any;
    }

    /// <summary>Gathers every collider whose shape overlaps or touches <paramref name="query"/>.</summary>
    public void Overlap(ColliderIndex index, List<Collider> moved, in WorldShape query, LayerMask mask)
    {
        found.Clear();
        var test = new OverlapTest(this, query);
        Walk(index, query.Bounds, mask, ref test);
        foreach (var collider in moved)
            if (collider.IsParticipating && mask.Contains(collider.SceneObject.Layer) && test.Hits(collider.Shape, out var hit))
                test.Take(collider, hit);
    }

    /// <summary>Hands out the colliders in registration order; returns how many were written.</summary>
    public int CopyFound(Collider[] buffer, out bool overflowed)
    {
        CollectionsMarshal.AsSpan(found).Sort(CompareRegistration);
        overflowed = found.Count > buffer.Length;
        var count = Math.Min(found.Count, buffer.Length);
        CollectionsMarshal.AsSpan(found)[..count].CopyTo(buffer);
        found.Clear();
        return count;
    }

    /// <summary>Every indexed collider on the mask's layers whose bounds meet the area and whose shape passes the test.</summary>
    private static void Walk<TTest>(ColliderIndex index, in Bounds area, LayerMask mask, ref TTest test) where TTest : struct, IShapeTest
    {
        const float tolerance = ShapeTests.Tolerance;
        var sweep = index.Sweep;
        var (from, to, fromAcross, toAcross) = sweep.AlongX
            ? (area.Min.X, area.Max.X, area.Min.Y, area.Max.Y)
            : (area.Min.Y, area.Max.Y, area.Min.X, area.Max.X);
        var order = sweep.Order;
        var high = sweep.High;
        var crossLow = sweep.CrossLow;
        var crossHigh = sweep.CrossHigh;
        var (start, stop) = sweep.Stretch(from, to);
        from -= tolerance;
        fromAcross -= tolerance;
        toAcross += tolerance;
        for (var k = start; k < stop; k++)
        {
            if (high[k] < from || crossLow[k] > toAcross || crossHigh[k] < fromAcross || sweep.IsWideAt(k)) continue;
            Consider(index, order[k], mask, ref test);
        }
        foreach (var k in sweep.Wide)
            if (ShapeTests.BoundsMeet(area, index.Bounds[order[k]])) Consider(index, order[k], mask, ref test);
    }

    private static void Consider<TTest>(ColliderIndex index, int item, LayerMask mask, ref TTest test) where TTest : struct, IShapeTest
    {
        if (!mask.Contains(index.Layers[item]) || !test.Hits(index.Shapes[item], out var hit)) return;
        var collider = index.Colliders[item];
        if (!collider.IsMovedSinceIndex && collider.IsParticipating) test.Take(collider, hit);
    }

    /// <summary>How far along any ray from <paramref name="origin"/> an indexed collider can be.</summary>
    private static float FarthestUseful(ColliderIndex index, Vector2 origin)
    {
        if (index.Count == 0) return 0;
        var extent = index.Sweep.Extent;
        var farCorner = Vector2.Max(Vector2.Abs(extent.Min - origin), Vector2.Abs(extent.Max - origin));
        return farCorner.Length() + 1;
    }

    private static Bounds Swept(Vector2 origin, Vector2 direction, float length)
    {
        var end = origin + direction * length;
        return new Bounds(Vector2.Min(origin, end), Vector2.Max(origin, end));
    }

    private static int CompareHits(RayHit a, RayHit b)
    {
        var byDistance = a.Distance.CompareTo(b.Distance);
        return byDistance != 0 ? byDistance : a.Collider!.Serial.CompareTo(b.Collider!.Serial);
    }

    private static int CompareRegistration(Collider a, Collider b) => a.Serial.CompareTo(b.Serial);

    /// <summary>
    /// The exact test of one query against a shape, and what to keep of a collider that passes.
    /// Indexed shapes reach it only once their bounds met the query's.
    /// </summary>
    private interface IShapeTest
    {
        bool Hits(in WorldShape shape, out float distance);

        void Take(Collider collider, float distance);
    }

    private readonly struct RayTest(ColliderQueries owner, Vector2 origin, Vector2 direction, float reach) : IShapeTest
    {
        public bool Hits(in WorldShape shape, out float distance)
        {
            distance = 0;
            return ShapeTests.RayCast(shape, origin, direction, reach, out distance);
        }

        public void Take(Collider collider, float distance) => owner.hits.Add(new RayHit(origin + direction * distance, distance, collider));
    }

    private readonly struct OverlapTest(ColliderQueries owner, WorldShape query) : IShapeTest
    {
        public bool Hits(in WorldShape shape, out float distance)
        {
            distance = 0;
            return ShapeTests.Overlap(query, shape);
        }

        public void Take(Collider collider, float distance) => owner.found.Add(collider);
    }
}
