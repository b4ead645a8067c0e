namespace Bowhold.Engine.Physics;

/// <summary>Two items of a <see cref="ColliderIndex"/>, the first always the lower.</summary>
internal readonly record struct IndexPair(int First, int Second) : IComparable<IndexPair>
{
    public int CompareTo(IndexPair other) => First != other.First ? First.CompareTo(other.First) : Second.CompareTo(other.Second);
}

/// <summary>Finds every pair of indexed colliders that overlap now and may report a contact.</summary>
internal interface IPairFinder
{
    /// <summary>Adds the pairs to <paramref name="into"/> ordered by first item, then second.</summary>
    void FindPairs(ColliderIndex index, LayerMatrix layers, List<IndexPair> into);
}

/// <summary>The cheap checks, cheapest first: bounds, layer table, not the same object; then the exact one.</summary>
internal readonly ref struct PairRules
{
    private readonly ReadOnlySpan<Bounds> bounds;
    private readonly ReadOnlySpan<int> layers;
    private readonly ReadOnlySpan<Core.SceneObject> owners;
    private readonly ReadOnlySpan<WorldShape> shapes;
    private readonly LayerMatrix table;

    public PairRules(ColliderIndex index, LayerMatrix table)
    {
        bounds = index.Bounds;
        layers = index.Layers;
        owners = index.Owners;
        shapes = index.Shapes;
        this.table = table;
    }

    public bool MayMeet(int a, int b) => ShapeTests.BoundsMeet(bounds[a], bounds[b]) && MayMeetIfBoundsDo(a, b);

    public bool MayMeetIfBoundsDo(int a, int b) => table.Meet(layers[a], layers[b]) && !ReferenceEquals(owners[a], owners[b]);

    public bool Overlap(int a, int b) => ShapeTests.Overlap(shapes[a], shapes[b]);
}

/// <summary>The reference: every pair tested. Tests and benchmarks hold the grid to its answers.</summary>
internal sealed class AllPairsFinder : IPairFinder
{
    public void FindPairs(ColliderIndex index, LayerMatrix layers, List<IndexPair> into)
    {
        var rules = new PairRules(index, layers);
        var count = index.Count;
        for (var a = 0; a < count; a++)
            for (var b = a + 1; b < count; b++)
                if (rules.MayMeet(a, b) && rules.Overlap(a, b))
                    into.Add(new IndexPair(a, b));
    }
}

/// <summary>
/// Walks the sweep: each item meets only the items after it whose low edges along the sweep axis
/// come before its high edge, and of those only the ones whose stretches across overlap too. The
/// pairs come out in sweep order and are then put in item order by a counting sort on the first
/// item, so the result is the same list that testing every pair gives.
/// </summary>
internal sealed class SweepPairFinder : IPairFinder
{
    private readonly List<IndexPair> found = new();
    private int[] firstCounts = Array.Empty<int>();
    private IndexPair[] sorted = Array.Empty<IndexPair>();

    public void FindPairs(ColliderIndex index, LayerMatrix layers, List<IndexPair> into)
    {
        var rules = new PairRules(index, layers);
        var sweep = index.Sweep;
        var order = sweep.Order;
        var low = sweep.Low;
        var high = sweep.High;
        var crossLow = sweep.CrossLow;
        var crossHigh = sweep.CrossHigh;
        var count = order.Length;
        const float tolerance = ShapeTests.Tolerance;
        found.Clear();
        for (var k = 0; k < count; k++)
        {
            var reach = high[k] + tolerance;
            var fromAcross = crossLow[k] - tolerance;
            var toAcross = crossHigh[k] + tolerance;
            var a = order[k];
            for (var m = k + 1; m < count && low[m] <= reach; m++)
            {
                if (crossLow[m] > toAcross || crossHigh[m] < fromAcross) continue;
                var b = order[m];
                var (first, second) = a < b ? (a, b) : (b, a);
                if (rules.MayMeetIfBoundsDo(first, second) && rules.Overlap(first, second))
                    found.Add(new IndexPair(first, second));
            }
        }
        SortIntoItemOrder(count, into);
    }

    private void SortIntoItemOrder(int itemCount, List<IndexPair> into)
    {
        if (firstCounts.Length < itemCount + 1) firstCounts = new int[itemCount + 1];
        if (sorted.Length < found.Count) sorted = new IndexPair[Math.Max(found.Count, sorted.Length * 2)];
        Array.Clear(firstCounts, 0, itemCount + 1);
        foreach (var pair in found) firstCounts[pair.First + 1]++;
        for (var i = 0; i < itemCount; i++) firstCounts[i + 1] += firstCounts[i];
        foreach (var pair in found) sorted[firstCounts[pair.First]++] = pair;
        // Each first item's pairs now sit together; put their second items in order.
        var start = 0;
        while (start < found.Count)
        {
            var end = start + 1;
            while (end < found.Count && sorted[end].First == sorted[start].First) end++;
            if (end - start > 1) sorted.AsSpan(start, end - start).Sort();
            start = end;
        }
        into.AddRange(sorted.AsSpan(0, found.Count));
    }
}
