namespace Bowhold.Engine.Physics;

/// <summary>Two items of a <see cref="ColliderIndex"/>, the first always the lower.</summary>
internal readonly record struct IndexPair(int First, int Second);

/// <summary>Finds every pair of indexed colliders that overlap now and may report a contact.</summary>
internal interface IPairFinder
{
    /// <summary>Adds the pairs to <paramref name="into"/> ordered by first item, then second.</summary>
    void FindPairs(ColliderIndex index, LayerMatrix layers, List<IndexPair> into);
}

internal static class PairRules
{
    /// <summary>The cheap checks, cheapest first: bounds, layer table, not the same object.</summary>
    public static bool MayMeet(ColliderIndex index, LayerMatrix layers, int a, int b) =>
        ShapeTests.BoundsMeet(index.Bounds[a], index.Bounds[b])
        && layers.Meet(index.Layers[a], index.Layers[b])
        && !ReferenceEquals(index.Owners[a], index.Owners[b]);

    public static bool Overlap(ColliderIndex index, int a, int b) => ShapeTests.Overlap(index.Shapes[a], index.Shapes[b]);
}

/// <summary>The reference: every pair tested. Tests and benchmarks hold the grid to its answers.</summary>
internal sealed class AllPairsFinder : IPairFinder
{
    public void FindPairs(ColliderIndex index, LayerMatrix layers, List<IndexPair> into)
    {
        var count = index.Count;
        for (var a = 0; a < count; a++)
            for (var b = a + 1; b < count; b++)
                if (PairRules.MayMeet(index, layers, a, b) && PairRules.Overlap(index, a, b))
                    into.Add(new IndexPair(a, b));
    }
}

/// <summary>
/// Each item looks only at the items that share a grid cell with it (and at the oversized ones), so
/// the work grows with the number of nearby pairs. Each item's partners are sorted, which gives the
/// same order as testing every pair.
/// </summary>
internal sealed class GridPairFinder : IPairFinder
{
    private readonly List<int> partners = new();

    public void FindPairs(ColliderIndex index, LayerMatrix layers, List<IndexPair> into)
    {
        var grid = index.Grid;
        var count = index.Count;
        var oversized = grid.Oversized;
        for (var a = 0; a < count; a++)
        {
            partners.Clear();
            if (grid.IsOversized(a))
            {
                for (var b = a + 1; b < count; b++)
                    if (PairRules.MayMeet(index, layers, a, b)) partners.Add(b);
            }
            else
            {
                var mark = index.BeginVisits();
                var range = grid.RangeOf(a);
                for (var y = range.Y0; y <= range.Y1; y++)
                    for (var x = range.X0; x <= range.X1; x++)
                        foreach (var b in grid.Bucket(x, y))
                            if (b > a && index.FirstVisit(b, mark) && PairRules.MayMeet(index, layers, a, b))
                                partners.Add(b);
                foreach (var b in oversized)
                    if (b > a && PairRules.MayMeet(index, layers, a, b)) partners.Add(b);
            }
            if (partners.Count == 0) continue;
            if (partners.Count > 1) System.Runtime.InteropServices.CollectionsMarshal.AsSpan(partners).Sort();
            foreach (var b in partners)
                if (PairRules.Overlap(index, a, b)) into.Add(new IndexPair(a, b));
        }
    }
}
