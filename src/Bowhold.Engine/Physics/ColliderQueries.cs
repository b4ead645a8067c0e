using System.Numerics;
using System.Runtime.InteropServices;
using Bowhold.Engine.Core;

namespace Bowhold.Engine.Physics;

/// <summary>
/// Ray casts and overlap queries. Candidates come from the index's grid, skipping colliders that
/// moved since it was built; those are tested on their own at their current place. Results are
/// gathered in pooled lists and sorted (rays by distance, overlaps by registration order), so a
/// query allocates nothing and gives the same order on every run.
/// </summary>
internal sealed class ColliderQueries
{
    private readonly List<RayHit> hits = new();
    private readonly List<Collider> found = new();

    /// <summary>Casts a ray and gathers every hit, or only the nearest when <paramref name="nearestOnly"/>.</summary>
    public void RayCast(ColliderIndex index, List<Collider> moved, Vector2 origin, Vector2 direction, float distance, LayerMask mask, bool nearestOnly)
    {
        hits.Clear();
        if (!float.IsFinite(origin.X) || !float.IsFinite(origin.Y)) return;
        var length = direction.Length();
        var unit = length > 0 && float.IsFinite(length) ? direction / length : Vector2.Zero;
        var reach = unit == Vector2.Zero || !(distance > 0) ? 0 : distance;

        var ray = new RaySearch(this, index, origin, unit, reach, mask, nearestOnly);
        ray.Run();
        foreach (var collider in moved)
            if (collider.IsParticipating && mask.Contains(collider.SceneObject.Layer))
                ray.Consider(collider, collider.Shape);
        if (!nearestOnly) CollectionsMarshal.AsSpan(hits).Sort(CompareHits);
    }

    public int CopyHits(RayHit[] buffer, out bool overflowed)
    {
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
        var grid = index.Grid;
        var range = grid.RangeOf(query.Bounds);
        if (range.CellCount > index.Count)
        {
            for (var i = 0; i < index.Count; i++) ConsiderIndexed(index, i, query, mask);
        }
        else
        {
            var mark = index.BeginVisits();
            for (var y = range.Y0; y <= range.Y1; y++)
                for (var x = range.X0; x <= range.X1; x++)
                    foreach (var i in grid.Bucket(x, y))
                        if (index.FirstVisit(i, mark)) ConsiderIndexed(index, i, query, mask);
            foreach (var i in grid.Oversized) ConsiderIndexed(index, i, query, mask);
        }
        foreach (var collider in moved)
            if (collider.IsParticipating && mask.Contains(collider.SceneObject.Layer) && ShapeTests.Overlap(query, collider.Shape))
                found.Add(collider);
        CollectionsMarshal.AsSpan(found).Sort(CompareRegistration);
    }

    public int CopyFound(Collider[] buffer, out bool overflowed)
    {
        overflowed = found.Count > buffer.Length;
        var count = Math.Min(found.Count, buffer.Length);
        CollectionsMarshal.AsSpan(found)[..count].CopyTo(buffer);
        found.Clear();
        return count;
    }

    private void ConsiderIndexed(ColliderIndex index, int item, in WorldShape query, LayerMask mask)
    {
        var collider = index.Colliders[item];
        if (collider.IsMovedSinceIndex || !collider.IsParticipating || !mask.Contains(collider.SceneObject.Layer)) return;
        if (ShapeTests.BoundsMeet(query.Bounds, index.Bounds[item]) && ShapeTests.Overlap(query, index.Shapes[item]))
            found.Add(collider);
    }

    private static int CompareHits(RayHit a, RayHit b)
    {
        var byDistance = a.Distance.CompareTo(b.Distance);
        return byDistance != 0 ? byDistance : a.Collider!.Serial.CompareTo(b.Collider!.Serial);
    }

    private static int CompareRegistration(Collider a, Collider b) => a.Serial.CompareTo(b.Serial);

    /// <summary>One ray walking the grid cell by cell from its origin (a digital differential analyser).</summary>
    private readonly ref struct RaySearch
    {
        private readonly ColliderQueries owner;
        private readonly ColliderIndex index;
        private readonly Vector2 origin;
        private readonly Vector2 direction;
        private readonly float reach;
        private readonly LayerMask mask;
        private readonly bool nearestOnly;
        private readonly Bounds sweep;

        public RaySearch(ColliderQueries owner, ColliderIndex index, Vector2 origin, Vector2 direction, float reach, LayerMask mask, bool nearestOnly)
        {
            this.owner = owner;
            this.index = index;
            this.origin = origin;
            this.direction = direction;
            this.reach = reach;
            this.mask = mask;
            this.nearestOnly = nearestOnly;
            var end = float.IsFinite(reach) ? origin + direction * reach : origin;
            sweep = float.IsFinite(reach)
                ? new Bounds(Vector2.Min(origin, end), Vector2.Max(origin, end))
                : new Bounds(new Vector2(float.NegativeInfinity), new Vector2(float.PositiveInfinity));
        }

        public void Run()
        {
            if (index.Count == 0) return;
            var grid = index.Grid;
            foreach (var item in grid.Oversized) ConsiderIndexed(item);

            // Walk only the part of the ray inside the indexed area.
            var area = grid.Extent.Grow(ShapeTests.Tolerance * 2);
            if (!ClipToArea(area, out var start, out var stop)) return;
            var cell = grid.CellSize;
            var cellsAlong = (MathF.Abs(direction.X) + MathF.Abs(direction.Y)) * (stop - start) / cell + 2;
            if (cellsAlong > index.Count)
            {
                for (var i = 0; i < index.Count; i++)
                    if (!grid.IsOversized(i)) ConsiderIndexed(i);
                return;
            }

            var mark = index.BeginVisits();
            var entry = origin + direction * start;
            var x = grid.CellOf(entry.X);
            var y = grid.CellOf(entry.Y);
            var stepX = Math.Sign(direction.X);
            var stepY = Math.Sign(direction.Y);
            var nextX = stepX == 0 ? float.PositiveInfinity : ((x + (stepX > 0 ? 1 : 0)) * cell - origin.X) / direction.X;
            var nextY = stepY == 0 ? float.PositiveInfinity : ((y + (stepY > 0 ? 1 : 0)) * cell - origin.Y) / direction.Y;
            var deltaX = stepX == 0 ? float.PositiveInfinity : cell / MathF.Abs(direction.X);
            var deltaY = stepY == 0 ? float.PositiveInfinity : cell / MathF.Abs(direction.Y);
            var enteredAt = start;
            var guard = (int)cellsAlong * 2 + 8;
            while (guard-- > 0)
            {
                // A grid cell is entered no nearer than enteredAt, so once the nearest hit is nearer
                // than that nothing further along can beat it.
                if (nearestOnly && NearestSoFar() < enteredAt - ShapeTests.Tolerance) return;
                foreach (var item in grid.Bucket(x, y))
                    if (index.FirstVisit(item, mark)) ConsiderIndexed(item);
                if (nextX < nextY)
                {
                    if (nextX > stop) return;
                    enteredAt = nextX;
                    nextX += deltaX;
                    x += stepX;
                }
                else
                {
                    if (nextY > stop) return;
                    enteredAt = nextY;
                    nextY += deltaY;
                    y += stepY;
                }
            }
        }

        public void Consider(Collider collider, in WorldShape shape)
        {
            if (!ShapeTests.BoundsMeet(sweep, shape.Bounds)) return;
            if (!ShapeTests.RayCast(shape, origin, direction, reach, out var distance)) return;
            owner.hits.Add(new RayHit(origin + direction * distance, distance, collider));
        }

        private void ConsiderIndexed(int item)
        {
            var collider = index.Colliders[item];
            if (collider.IsMovedSinceIndex || !collider.IsParticipating || !mask.Contains(collider.SceneObject.Layer)) return;
            Consider(collider, index.Shapes[item]);
        }

        private float NearestSoFar()
        {
            var nearest = float.PositiveInfinity;
            foreach (var hit in owner.hits) nearest = MathF.Min(nearest, hit.Distance);
            return nearest;
        }

        /// <summary>The stretch [start, stop] of the ray's reach that lies inside <paramref name="area"/>.</summary>
        private bool ClipToArea(Bounds area, out float start, out float stop)
        {
            start = 0;
            stop = reach;
            return Clip(origin.X, direction.X, area.Min.X, area.Max.X, ref start, ref stop)
                && Clip(origin.Y, direction.Y, area.Min.Y, area.Max.Y, ref start, ref stop);
        }

        private static bool Clip(float from, float along, float min, float max, ref float start, ref float stop)
        {
            if (along == 0) return from >= min && from <= max;
            var near = (min - from) / along;
            var far = (max - from) / along;
            if (near > far) (near, far) = (far, near);
            start = MathF.Max(start, near);
            stop = MathF.Min(stop, far);
            return start <= stop;
        }
    }
}
