namespace Bowhold.Engine.Physics;

/// <summary>
/// Colliders that joined after the index was built, tested one by one by every query until the
/// next build takes them in. Their shapes and layers are kept side by side, as the index keeps its
/// own, so a query runs over them without looking at the colliders themselves.
/// </summary>
internal sealed class UnindexedColliders
{
    private readonly List<Collider> colliders = new();
    private WorldShape[] shapes = Array.Empty<WorldShape>();
    private uint[] layerBits = Array.Empty<uint>();

    public int Count => colliders.Count;

    public IReadOnlyList<Collider> Colliders => colliders;

    public ReadOnlySpan<WorldShape> Shapes => shapes.AsSpan(0, colliders.Count);

    public ReadOnlySpan<uint> LayerBits => layerBits.AsSpan(0, colliders.Count);

    /// <summary>Takes the collider in, or writes it again where it is now if it is in already.</summary>
    public void Put(Collider collider)
    {
        var slot = collider.UnindexedSlot;
        if (slot < 0)
        {
            slot = colliders.Count;
            if (slot == shapes.Length)
            {
                Array.Resize(ref shapes, Math.Max(16, slot * 2));
                Array.Resize(ref layerBits, shapes.Length);
            }
            colliders.Add(collider);
            collider.UnindexedSlot = slot;
        }
        shapes[slot] = collider.Shape;
        layerBits[slot] = 1u << (collider.SceneObject.Layer & 31);
    }

    public void Clear()
    {
        foreach (var collider in colliders) collider.UnindexedSlot = -1;
        colliders.Clear();
    }

    /// <summary>Lets go of colliders removed from the world, keeping the order of the rest.</summary>
    public void RemoveGone()
    {
        var kept = 0;
        for (var i = 0; i < colliders.Count; i++)
        {
            var collider = colliders[i];
            if (collider.World is null)
            {
                collider.UnindexedSlot = -1;
                continue;
            }
            collider.UnindexedSlot = kept;
            colliders[kept] = collider;
            shapes[kept] = shapes[i];
            layerBits[kept] = layerBits[i];
            kept++;
        }
        colliders.RemoveRange(kept, colliders.Count - kept);
    }
}
