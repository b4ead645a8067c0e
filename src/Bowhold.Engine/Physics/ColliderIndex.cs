using Bowhold.Engine.Core;

namespace Bowhold.Engine.Physics;

/// <summary>
/// The colliders of one round of work: each collider's shape, bounds, layer and object side by
/// side in arrays (items are positions in them), a sweep over their bounds for the contact step and
/// a sweep by layer for queries. The contact step builds it from the colliders that can meet; a
/// collider that moves afterwards is written again where it is now (<see cref="Move"/>) before the
/// next query, so the index stays current between builds. Each collider knows its item
/// (<see cref="Collider.IndexItem"/>).
/// </summary>
internal sealed class ColliderIndex
{
    private Collider[] colliders = Array.Empty<Collider>();
    private WorldShape[] shapes = Array.Empty<WorldShape>();
    private Bounds[] bounds = Array.Empty<Bounds>();
    private int[] layers = Array.Empty<int>();
    private SceneObject[] owners = Array.Empty<SceneObject>();
    private uint[] epochs = Array.Empty<uint>();
    private uint[] excluded = Array.Empty<uint>();

    public int Count { get; private set; }

    /// <summary>The items in order of low edge, for the contact step.</summary>
    public SweepAndPrune Sweep { get; } = new();

    /// <summary>The items by layer, for queries; see <see cref="PrepareForQueries"/>.</summary>
    public LayeredSweep Layered { get; } = new();

    public ReadOnlySpan<Collider> Colliders => colliders.AsSpan(0, Count);

    public ReadOnlySpan<WorldShape> Shapes => shapes.AsSpan(0, Count);

    public ReadOnlySpan<Bounds> Bounds => bounds.AsSpan(0, Count);

    public ReadOnlySpan<int> Layers => layers.AsSpan(0, Count);

    public ReadOnlySpan<SceneObject> Owners => owners.AsSpan(0, Count);

    /// <summary>Each collider's contact epoch as it was indexed (0 for colliders not in the contact list).</summary>
    public ReadOnlySpan<uint> Epochs => epochs.AsSpan(0, Count);

    /// <summary>Each collider's own <see cref="Collider.ExcludedLayers"/>, as bits.</summary>
    public ReadOnlySpan<uint> Excluded => excluded.AsSpan(0, Count);

    public void Clear()
    {
        for (var i = 0; i < Count; i++) colliders[i].IndexItem = -1;
        // Let go of destroyed objects now rather than at the next build.
        Array.Clear(colliders, 0, Count);
        Array.Clear(owners, 0, Count);
        Count = 0;
    }

    public void Add(Collider collider)
    {
        if (Count == colliders.Length) Grow();
        var shape = collider.Shape;
        collider.IndexItem = Count;
        colliders[Count] = collider;
        shapes[Count] = shape;
        bounds[Count] = shape.Bounds;
        layers[Count] = collider.SceneObject.Layer;
        owners[Count] = collider.SceneObject;
        epochs[Count] = collider.Contact.IsListed ? collider.Contact.Epoch : 0;
        excluded[Count] = (uint)collider.ExcludedLayers.Bits;
        Count++;
    }

    /// <summary>Counts full builds, so that whoever built the index can tell whether it is still theirs.</summary>
    public int Version { get; private set; }

    public void BuildSweep()
    {
        Sweep.Build(Bounds);
        Layered.PutAside();
        Version++;
    }

    /// <summary>
    /// Writes the item's collider again where it is now, with its layer (it moved, or its layer
    /// changed), and slides it into place in the queries' sweep when that is current.
    /// </summary>
    public void Move(int item)
    {
        Write(item, out var shape, out var box, out var layer);
        if (Layered.IsCurrent) Layered.Move(item, shape, box, layer);
    }

    /// <summary>
    /// Writes the item's collider again where it is now, leaving both sweeps to be put in order in
    /// bulk: the contact sweep by <see cref="RefreshSweep"/>, the queries' at the next query.
    /// </summary>
    public void Put(int item)
    {
        Write(item, out _, out _, out _);
        Layered.PutAside();
    }

    /// <summary>Puts the contact sweep back in order after <see cref="Move"/>s and <see cref="Put"/>s.</summary>
    public void RefreshSweep()
    {
        var alongX = Sweep.AlongX;
        Sweep.Refresh(Bounds);
        // The field turned: the queries' sweep follows at the next query.
        if (Sweep.AlongX != alongX) Layered.PutAside();
    }

    /// <summary>Builds the queries' sweep from the items as they stand, unless it is current.</summary>
    public void PrepareForQueries()
    {
        if (!Layered.IsCurrent) Layered.Build(Shapes, Layers, Sweep.AlongX);
    }

    private void Write(int item, out WorldShape shape, out Bounds box, out int layer)
    {
        var collider = colliders[item];
        shape = collider.Shape;
        layer = collider.SceneObject.Layer;
        box = shape.Bounds;
        shapes[item] = shape;
        bounds[item] = box;
        layers[item] = layer;
        excluded[item] = (uint)collider.ExcludedLayers.Bits;
        Sweep.MarkChanged(item);
    }

    private void Grow()
    {
        var capacity = Math.Max(16, colliders.Length * 2);
        Array.Resize(ref colliders, capacity);
        Array.Resize(ref shapes, capacity);
        Array.Resize(ref bounds, capacity);
        Array.Resize(ref layers, capacity);
        Array.Resize(ref owners, capacity);
        Array.Resize(ref epochs, capacity);
        Array.Resize(ref excluded, capacity);
    }
}
