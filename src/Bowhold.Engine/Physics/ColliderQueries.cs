using System.Numerics;
using System.Runtime.InteropServices;
using Bowhold.Engine.Core;

namespace Bowhold.Engine.Physics;

/// <summary>
/// Ray casts and overlap queries. Candidates come from the stretch of each asked layer's sorted run
/// in the index that the query covers (and the wide items); the edges and the exact test use the
/// index's copies, which the world keeps current, and only a collider that passes is itself looked at,
/// to skip it if it no longer takes part. Results are gathered in pooled lists and sorted (rays by
/// distance, overlaps by registration order), so a query allocates nothing and gives the same order
/// on every run.
/// </summary>
internal sealed class ColliderQueries
{
    /// <summary>
    /// The pooled lists hold what one query meets, which is at most every collider of the world: they
    /// are given room for all of them as colliders join (see <see cref="MakeRoomFor"/>), so that a ray
    /// along the ground line or an area over a late wave's crowd never grows them in the middle of play.
    /// </summary>
    private readonly List<RayHit> hits = new();
    private readonly List<Collider> found = new();

    /// <summary>Room for a query that meets <paramref name="colliders"/> colliders, grown at least twofold when it grows.</summary>
    public void MakeRoomFor(int colliders)
    {
        if (found.Capacity >= colliders) return;
        var room = Math.Max(colliders, found.Capacity * 2);
        hits.Capacity = Math.Max(hits.Capacity, room);
        found.Capacity = room;
    }
    private bool visiting;

    /// <summary>Casts a ray and gathers every hit.</summary>
    public void RayCast(ColliderIndex index, Vector2 origin, Vector2 direction, float distance, LayerMask mask)
    {
        var test = new RayTest(this, origin, direction, distance);
        Cast(index, ref test, mask);
    }

    /// <summary>Casts a ray and keeps only its nearest hit (equal distances: the collider created first).</summary>
    public bool RayCastNearest(ColliderIndex index, Vector2 origin, Vector2 direction, float distance, LayerMask mask, out RayHit hit)
    {
        var near = -1;
        return RayCastNearest(index, origin, direction, distance, mask, ref near, out hit);
    }

    /// <summary>
    /// <see cref="RayCastNearest(ColliderIndex, Vector2, Vector2, float, LayerMask, out RayHit)"/>, its
    /// walk along the sweep axis looking for its first entry outwards from <paramref name="near"/>, which
    /// it sets to where that walk began (below 0: from nowhere in particular, and left as it is).
    /// </summary>
    public bool RayCastNearest(ColliderIndex index, Vector2 origin, Vector2 direction, float distance, LayerMask mask, ref int near, out RayHit hit)
    {
        var test = new NearestRayTest(origin, direction, distance);
        ThrowIfVisiting();
        hits.Clear();
        if (float.IsFinite(origin.X) && float.IsFinite(origin.Y))
        {
            var area = Swept(origin, test.Direction, MathF.Min(test.Reach, FarthestUseful(index, origin)));
            var along = index.AlongX ? test.Direction.X : test.Direction.Y;
            // A ray across the sweep axis gains little from narrowing; one along it, much.
            if (MathF.Abs(along) >= NarrowingSlope) WalkNarrowing(index, area, mask, along, ref near, ref test);
            else Walk(index, area, mask, ref test);
        }
        hit = test.Best;
        return test.Best.Collider is not null;
    }

    /// <summary>How steeply along the sweep axis a nearest-hit ray must run for its walk to narrow as it finds hits.</summary>
    private const float NarrowingSlope = 0.5f;

    /// <summary>
    /// <see cref="Walk"/> for a nearest-hit ray that runs along the sweep axis, which stops as soon as
    /// no entry left can be hit nearer than the nearest hit so far. Going the way the entries are
    /// sorted, it stops at the first whose low edge lies beyond that hit; going the other way, it walks
    /// back from the ray's origin and stops once even the longest narrow entry cannot reach back to it.
    /// Entries at the very distance of the hit are still tested, so ties go to the collider created first.
    /// </summary>
    private static void WalkNarrowing(ColliderIndex index, in Bounds area, LayerMask mask, float along, ref int near, ref NearestRayTest test)
    {
        const float tolerance = ShapeTests.Tolerance;
        var (from, to, fromAcross, toAcross) = SweepEdges.Of(area, index.AlongX);
        var sorted = index.Sorted;
        var sortedLow = index.SortedLow;
        var high = index.High;
        var crossLow = index.CrossLow;
        var crossHigh = index.CrossHigh;
        var shapes = index.Shapes;
        var isWide = index.IsWide;
        var start = index.AlongX ? test.Origin.X : test.Origin.Y;
        var hinted = near >= 0;
        fromAcross -= tolerance;
        toAcross += tolerance;
        for (var layers = (uint)mask.Bits & index.PresentLayers; layers != 0; layers &= layers - 1)
        {
            var layer = BitOperations.TrailingZeroCount(layers);
            var (first, end) = index.LayerRange(layer);
            var (crossMin, crossMax) = index.CrossStretch(layer);
            // The ray passes beside every narrow item of the layer.
            if (fromAcross > crossMax || toAcross < crossMin) continue;
            if (along > 0)
            {
                var far = to + tolerance;
                var begin = index.StretchStart(layer, from, near);
                if (hinted) near = begin;
                for (var k = begin; k < end && sortedLow[k] <= far; k++)
                {
                    var item = sorted[k];
                    if (high[item] < from - tolerance || crossLow[item] > toAcross || crossHigh[item] < fromAcross || isWide[item]) continue;
                    if (!test.Hits(shapes[item], out var hit)) continue;
                    Take(index, item, hit, ref test);
                    if (test.Best.Collider is not null) far = MathF.Min(far, start + test.Best.Distance * along + tolerance);
                }
            }
            else
            {
                var back = from - tolerance;
                var longest = index.LongestNarrow(layer);
                var begin = index.StretchEnd(layer, to, near);
                if (hinted) near = begin;
                for (var k = begin - 1; k >= first && sortedLow[k] + longest >= back; k--)
                {
                    var item = sorted[k];
                    if (high[item] < back || crossLow[item] > toAcross || crossHigh[item] < fromAcross || isWide[item]) continue;
                    if (!test.Hits(shapes[item], out var hit)) continue;
                    Take(index, item, hit, ref test);
                    if (test.Best.Collider is not null) back = MathF.Max(back, start + test.Best.Distance * along - tolerance);
                }
            }
        }
        WalkWide(index, area, mask, ref test);
    }

    /// <summary>Hands the gathered hits to <paramref name="visitor"/> nearest first, until it has had enough.</summary>
    public void Visit<TVisitor>(ref TVisitor visitor) where TVisitor : IRayHitVisitor
    {
        var span = CollectionsMarshal.AsSpan(hits);
        span.Sort(CompareHits);
        visiting = true;
        try
        {
            for (var i = 0; i < span.Length; i++)
                if (!visitor.Visit(span[i])) break;
        }
        finally
        {
            visiting = false;
            hits.Clear();
        }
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

    /// <summary>Gathers every collider whose shape overlaps or touches <paramref name="query"/>.</summary>
    public void Overlap(ColliderIndex index, in WorldShape query, LayerMask mask)
    {
        ThrowIfVisiting();
        found.Clear();
        var test = new OverlapTest(this, query);
        Walk(index, query.Bounds, mask, ref test);
    }

    /// <summary>Whether the last overlap found <paramref name="collider"/> and nothing else; forgets what it found.</summary>
    public bool FoundOnly(Collider collider)
    {
        var only = found.Count == 1 && ReferenceEquals(found[0], collider);
        found.Clear();
        return only;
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

    private void Cast<TTest>(ColliderIndex index, ref TTest test, LayerMask mask) where TTest : struct, IRayTest
    {
        ThrowIfVisiting();
        hits.Clear();
        var origin = test.Origin;
        if (!float.IsFinite(origin.X) || !float.IsFinite(origin.Y)) return;
        // Only the part of the ray that can reach an indexed collider matters for the sweep.
        Walk(index, Swept(origin, test.Direction, MathF.Min(test.Reach, FarthestUseful(index, origin))), mask, ref test);
    }

    /// <summary>A visitor that queries the world would overwrite the hits it is being handed.</summary>
    private void ThrowIfVisiting()
    {
        if (visiting) throw new InvalidOperationException("A ray's hit visitor must not query the physics world.");
    }

    /// <summary>
    /// Every indexed collider on the mask's layers whose bounds meet the area and whose shape passes
    /// the test. Each layer asked for is walked on its own, reading the sweep's copies of edges and
    /// shapes in sweep order; a collider is looked at only once its shape passed.
    /// </summary>
    private static void Walk<TTest>(ColliderIndex index, in Bounds area, LayerMask mask, ref TTest test) where TTest : struct, IShapeTest
    {
        const float tolerance = ShapeTests.Tolerance;
        var (from, to, fromAcross, toAcross) = SweepEdges.Of(area, index.AlongX);
        var sorted = index.Sorted;
        var sortedLow = index.SortedLow;
        var high = index.High;
        var crossLow = index.CrossLow;
        var crossHigh = index.CrossHigh;
        var shapes = index.Shapes;
        var isWide = index.IsWide;
        var far = to + tolerance;
        var near = from - tolerance;
        fromAcross -= tolerance;
        toAcross += tolerance;
        for (var layers = (uint)mask.Bits & index.PresentLayers; layers != 0; layers &= layers - 1)
        {
            var layer = BitOperations.TrailingZeroCount(layers);
            var (crossMin, crossMax) = index.CrossStretch(layer);
            if (fromAcross > crossMax || toAcross < crossMin) continue;
            var end = index.LayerRange(layer).End;
            for (var k = index.StretchStart(layer, from); k < end && sortedLow[k] <= far; k++)
            {
                var item = sorted[k];
                if (high[item] < near || crossLow[item] > toAcross || crossHigh[item] < fromAcross || isWide[item]) continue;
                if (test.Hits(shapes[item], out var hit)) Take(index, item, hit, ref test);
            }
        }
        WalkWide(index, area, mask, ref test);
    }

    /// <summary>The wide items on the mask's layers whose bounds meet the area and whose shapes pass the test.</summary>
    private static void WalkWide<TTest>(ColliderIndex index, in Bounds area, LayerMask mask, ref TTest test) where TTest : struct, IShapeTest
    {
        const float tolerance = ShapeTests.Tolerance;
        var (from, to, fromAcross, toAcross) = SweepEdges.Of(area, index.AlongX);
        var low = index.Low;
        var high = index.High;
        var crossLow = index.CrossLow;
        var crossHigh = index.CrossHigh;
        var layers = index.Layers;
        var isWide = index.IsWide;
        foreach (var item in index.WideItems)
        {
            if (!isWide[item] || !mask.Contains(layers[item])) continue;
            if (low[item] > to + tolerance || high[item] < from - tolerance || crossLow[item] > toAcross + tolerance || crossHigh[item] < fromAcross - tolerance) continue;
            if (test.Hits(index.Shapes[item], out var hit)) Take(index, item, hit, ref test);
        }
    }

    private static void Take<TTest>(ColliderIndex index, int item, float hit, ref TTest test) where TTest : struct, IShapeTest
    {
        if (index.Colliders[item] is { IsParticipating: true } collider) test.Take(collider, hit);
    }

    /// <summary>How far along any ray from <paramref name="origin"/> an indexed collider can be.</summary>
    private static float FarthestUseful(ColliderIndex index, Vector2 origin)
    {
        if (index.Count == 0) return 0;
        var extent = index.Extent;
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

    /// <summary>A ray from <see cref="Origin"/> along the unit <see cref="Direction"/> as far as <see cref="Reach"/>.</summary>
    private interface IRayTest : IShapeTest
    {
        Vector2 Origin { get; }

        Vector2 Direction { get; }

        float Reach { get; }
    }

    /// <summary>A direction of no length or not finite, or a reach that is not above 0, finds only what holds the origin.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static (Vector2 Unit, float Reach) Normalize(Vector2 direction, float distance)
    {
        var length = direction.Length();
        var unit = length > 0 && float.IsFinite(length) ? direction / length : Vector2.Zero;
        return (unit, unit == Vector2.Zero || !(distance > 0) ? 0 : distance);
    }

    private readonly struct RayTest : IRayTest
    {
        private readonly ColliderQueries owner;

        public RayTest(ColliderQueries owner, Vector2 origin, Vector2 direction, float distance)
        {
            this.owner = owner;
            Origin = origin;
            (Direction, Reach) = Normalize(direction, distance);
        }

        public Vector2 Origin { get; }

        public Vector2 Direction { get; }

        public float Reach { get; }

        public bool Hits(in WorldShape shape, out float distance) => ShapeTests.RayCast(shape, Origin, Direction, Reach, out distance);

        public void Take(Collider collider, float distance) => owner.hits.Add(new RayHit(Origin + Direction * distance, distance, collider));
    }

    private struct NearestRayTest : IRayTest
    {
        public NearestRayTest(Vector2 origin, Vector2 direction, float distance)
        {
            Origin = origin;
            (Direction, Reach) = Normalize(direction, distance);
        }

        public Vector2 Origin { get; }

        public Vector2 Direction { get; }

        public float Reach { get; }

        public RayHit Best { get; private set; }

        public readonly bool Hits(in WorldShape shape, out float distance) => ShapeTests.RayCast(shape, Origin, Direction, Reach, out distance);

        public void Take(Collider collider, float distance)
        {
            var hit = new RayHit(Origin + Direction * distance, distance, collider);
            if (Best.Collider is null || CompareHits(hit, Best) < 0) Best = hit;
        }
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
