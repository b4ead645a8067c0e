namespace Bowhold.Engine.Physics;

/// <summary>Two items of a <see cref="ColliderIndex"/>, the first always the one of lower rank (the contact member that joined first).</summary>
internal readonly record struct IndexPair(int First, int Second);

/// <summary>Finds every pair of indexed colliders that overlap now and may report a contact.</summary>
internal interface IPairFinder
{
    /// <summary>Adds each pair once to <paramref name="into"/>, the item of lower rank first, in any order.</summary>
    void FindPairs(ColliderIndex index, LayerMatrix layers, List<IndexPair> into);
}

/// <summary>The cheap checks, cheapest first: bounds, layer table, not the same object; then the exact one.</summary>
internal readonly ref struct PairRules
{
    private readonly ReadOnlySpan<float> low;
    private readonly ReadOnlySpan<float> high;
    private readonly ReadOnlySpan<float> crossLow;
    private readonly ReadOnlySpan<float> crossHigh;
    private readonly ReadOnlySpan<int> layers;
    private readonly ReadOnlySpan<Core.SceneObject?> owners;
    private readonly ReadOnlySpan<WorldShape> shapes;
    private readonly ReadOnlySpan<uint> excluded;
    private readonly ReadOnlySpan<int> rank;
    private readonly LayerMatrix table;

    public PairRules(ColliderIndex index, LayerMatrix table)
    {
        low = index.Low;
        high = index.High;
        crossLow = index.CrossLow;
        crossHigh = index.CrossHigh;
        layers = index.Layers;
        owners = index.Owners;
        shapes = index.Shapes;
        excluded = index.Excluded;
        rank = index.Rank;
        this.table = table;
    }

    /// <summary>The bounds meet (touching counts), the layers meet, neither leaves out the other's layer, and they are on different objects.</summary>
    public bool MayMeet(int a, int b) =>
        low[a] <= high[b] + ShapeTests.Tolerance && low[b] <= high[a] + ShapeTests.Tolerance
        && crossLow[a] <= crossHigh[b] + ShapeTests.Tolerance && crossLow[b] <= crossHigh[a] + ShapeTests.Tolerance
        && table.Meet(layers[a], layers[b]) && (excluded[a] & LayerBit(b)) == 0 && (excluded[b] & LayerBit(a)) == 0
        && !ReferenceEquals(owners[a], owners[b]);

    public bool Overlap(int a, int b) => ShapeTests.Overlap(shapes[a], shapes[b]);

    /// <summary>Two items of one layer whose bounds meet: the rest of the rules, then the exact test.</summary>
    public void TestAndAdd(int a, int b, List<IndexPair> into)
    {
        var bit = LayerBit(a);
        if ((excluded[a] & bit) != 0 || (excluded[b] & bit) != 0) return;
        TestAndAddDifferentLayers(a, b, into);
    }

    /// <summary>Two items whose bounds meet and whose layers meet, neither leaving out the other: different objects, then the exact test.</summary>
    public void TestAndAddDifferentLayers(int a, int b, List<IndexPair> into)
    {
        if (ReferenceEquals(owners[a], owners[b]) || !ShapeTests.Overlap(shapes[a], shapes[b])) return;
        into.Add(rank[a] < rank[b] ? new IndexPair(a, b) : new IndexPair(b, a));
    }

    private uint LayerBit(int item) => 1u << (layers[item] & 31);
}

/// <summary>The reference: every pair of contact members tested, in rank order. Tests and benchmarks hold the sweep to its answers.</summary>
internal sealed class AllPairsFinder : IPairFinder
{
    public void FindPairs(ColliderIndex index, LayerMatrix layers, List<IndexPair> into)
    {
        var rules = new PairRules(index, layers);
        var members = index.Members;
        for (var i = 0; i < members.Length; i++)
            for (var j = i + 1; j < members.Length; j++)
                if (rules.MayMeet(members[i], members[j]) && rules.Overlap(members[i], members[j]))
                    into.Add(new IndexPair(members[i], members[j]));
    }
}
