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
    private readonly ReadOnlySpan<uint> excluded;
    private readonly LayerMatrix table;

    public PairRules(ColliderIndex index, LayerMatrix table)
    {
        bounds = index.Bounds;
        layers = index.Layers;
        owners = index.Owners;
        shapes = index.Shapes;
        excluded = index.Excluded;
        this.table = table;
    }

    public bool MayMeet(int a, int b) => ShapeTests.BoundsMeet(bounds[a], bounds[b]) && MayMeetIfBoundsDo(a, b);

    /// <summary>The layers meet, neither collider leaves out the other's layer, and they are on different objects.</summary>
    public bool MayMeetIfBoundsDo(int a, int b) =>
        table.Meet(layers[a], layers[b]) && (excluded[a] & LayerBit(b)) == 0 && (excluded[b] & LayerBit(a)) == 0 && !ReferenceEquals(owners[a], owners[b]);

    public bool DifferentObjects(int a, int b) => !ReferenceEquals(owners[a], owners[b]);

    public int LayerOf(int item) => layers[item];

    /// <summary>The layers the item's collider meets: those its layer meets, less those it leaves out itself.</summary>
    public uint LayersMetBy(int item) => table.MetBy(layers[item]) & ~excluded[item];

    private uint LayerBit(int item) => 1u << (layers[item] & 31);

    public bool Overlap(int a, int b) => ShapeTests.Overlap(shapes[a], shapes[b]);
}

/// <summary>The reference: every pair tested. Tests and benchmarks hold the sweep to its answers.</summary>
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
