using Bowhold.Engine.Core;

namespace Bowhold.Engine.Physics;

/// <summary>
/// A snapshot of colliders for one round of work: each collider's shape, bounds, layer and object
/// side by side in arrays (items are positions in them), and a grid over their bounds. The contact
/// step builds it from the colliders that can meet; queries use it until colliders move too much.
/// </summary>
internal sealed class ColliderIndex
{
    private Collider[] colliders = Array.Empty<Collider>();
    private WorldShape[] shapes = Array.Empty<WorldShape>();
    private Bounds[] bounds = Array.Empty<Bounds>();
    private int[] layers = Array.Empty<int>();
    private SceneObject[] owners = Array.Empty<SceneObject>();
    private int[] visits = Array.Empty<int>();
    private int visitMark;

    public int Count { get; private set; }

    public SpatialHashGrid Grid { get; } = new();

    public ReadOnlySpan<Collider> Colliders => colliders.AsSpan(0, Count);

    public ReadOnlySpan<WorldShape> Shapes => shapes.AsSpan(0, Count);

    public ReadOnlySpan<Bounds> Bounds => bounds.AsSpan(0, Count);

    public ReadOnlySpan<int> Layers => layers.AsSpan(0, Count);

    public ReadOnlySpan<SceneObject> Owners => owners.AsSpan(0, Count);

    public void Clear()
    {
        // Let go of destroyed objects now rather than at the next build.
        Array.Clear(colliders, 0, Count);
        Array.Clear(owners, 0, Count);
        Count = 0;
    }

    public void Add(Collider collider)
    {
        if (Count == colliders.Length) Grow();
        var shape = collider.Shape;
        colliders[Count] = collider;
        shapes[Count] = shape;
        bounds[Count] = shape.Bounds;
        layers[Count] = collider.SceneObject.Layer;
        owners[Count] = collider.SceneObject;
        Count++;
    }

    public void BuildGrid()
    {
        Grid.Build(Bounds);
        Array.Clear(visits, 0, Count);
        visitMark = 0;
    }

    /// <summary>Starts a new round of visits, so each item is looked at once however many cells it covers.</summary>
    public int BeginVisits()
    {
        if (visitMark == int.MaxValue)
        {
            Array.Clear(visits, 0, Count);
            visitMark = 0;
        }
        return ++visitMark;
    }

    /// <summary>True the first time <paramref name="item"/> is visited in the round <paramref name="mark"/>.</summary>
    public bool FirstVisit(int item, int mark)
    {
        if (visits[item] == mark) return false;
        visits[item] = mark;
        return true;
    }

    private void Grow()
    {
        var capacity = Math.Max(16, colliders.Length * 2);
        Array.Resize(ref colliders, capacity);
        Array.Resize(ref shapes, capacity);
        Array.Resize(ref bounds, capacity);
        Array.Resize(ref layers, capacity);
        Array.Resize(ref owners, capacity);
        Array.Resize(ref visits, capacity);
    }
}
