using System.Numerics;
using Bowhold.Engine.Core;

namespace Bowhold.Engine.Physics;

/// <summary>
/// The colliders of one scene: contact detection after each fixed step, ray casts and overlap
/// queries. Bodies are moved by game code, so this finds and reports overlaps exactly; it pushes
/// nothing apart.
///
/// Queries with a caller's buffer fill at most the buffer and allocate nothing. When more colliders
/// match than the buffer holds, the buffer keeps the first ones in the query's order (ray hits by
/// distance, overlaps by the order the colliders were created in) and the overloads with
/// <c>out bool overflowed</c> say so; the others just return the count.
///
/// Every query works on the index as it is at that moment: the colliders that moved since the last
/// query are first written again where they are now, each slid to its new place in the queries'
/// sweep (built whole at the first query after a fixed step), so a query costs the same however many
/// colliders moved before it. Colliders that joined since the index was built are tested one by one
/// until the next fixed step takes them in (or, when they are many, the index is built again at once).
/// </summary>
public sealed class PhysicsWorld
{
    private readonly List<Collider?> colliders = new();
    private readonly List<Collider> moved = new();
    private readonly UnindexedColliders unindexed = new();
    private readonly ColliderIndex index = new();
    private readonly ContactTracker contacts = new();
    private readonly ColliderQueries queries = new();
    private readonly LayerMatrix layers;
    private long nextSerial;
    private int holes;
    private int registeredCount;

    /// <summary>Set when a collider may have joined or left (added, removed, enabled, disabled, shown, hidden, destroyed).</summary>
    private bool presenceChanged = true;

    internal PhysicsWorld(Scene scene)
    {
        Scene = scene;
        layers = new LayerMatrix(scene.Runtime.Layers, scene.Runtime.Settings.LayersThatNeverMeet);
    }

    public Scene Scene { get; }

    /// <summary>Every registered collider in registration order (holes left by removals are skipped).</summary>
    internal IEnumerable<Collider> Colliders
    {
        get
        {
            foreach (var collider in colliders)
                if (collider is not null) yield return collider;
        }
    }

    internal ContactTracker Contacts => contacts;

    internal LayerMatrix LayerTable => layers;

    /// <summary>The snapshot that contacts and queries work from.</summary>
    internal ColliderIndex Index => index;

    /// <summary>The nearest collider that a ray meets, over every layer.</summary>
    public bool RayCast(Vector2 origin, Vector2 direction, float distance, out RayHit hit) =>
        RayCast(origin, direction, distance, LayerMask.Everything, out hit);

    /// <summary>
    /// The nearest collider on the layers of <paramref name="mask"/> that a ray from
    /// <paramref name="origin"/> along <paramref name="direction"/> meets within
    /// <paramref name="distance"/>. A ray starting inside a collider meets it at distance 0 at its
    /// origin; triggers are hit; colliders of inactive objects and disabled colliders are not.
    /// Equal distances go to the collider created first. A miss leaves <paramref name="hit"/> at its default.
    /// </summary>
    public bool RayCast(Vector2 origin, Vector2 direction, float distance, LayerMask mask, out RayHit hit)
    {
        PrepareForQuery();
        return queries.RayCastNearest(index, unindexed, origin, direction, distance, mask, out hit);
    }

    /// <summary>
    /// Hands every collider on the layers of <paramref name="mask"/> that a ray meets to
    /// <paramref name="visitor"/>, nearest first (equal distances: the collider created first), until
    /// the visitor returns false. However many colliders the ray meets, none is left out and nothing
    /// is allocated.
    /// </summary>
    public void RayCastInOrder<TVisitor>(Vector2 origin, Vector2 direction, float distance, LayerMask mask, ref TVisitor visitor)
        where TVisitor : struct, IRayHitVisitor
    {
        PrepareForQuery();
        queries.RayCast(index, unindexed, origin, direction, distance, mask);
        queries.Visit(ref visitor);
    }

    public int RayCastAll(Vector2 origin, Vector2 direction, float distance, RayHit[] buffer) =>
        RayCastAll(origin, direction, distance, LayerMask.Everything, buffer, out _);

    public int RayCastAll(Vector2 origin, Vector2 direction, float distance, LayerMask mask, RayHit[] buffer) =>
        RayCastAll(origin, direction, distance, mask, buffer, out _);

    /// <summary>Every collider a ray meets, nearest first, into <paramref name="buffer"/>; returns how many were written.</summary>
    public int RayCastAll(Vector2 origin, Vector2 direction, float distance, LayerMask mask, RayHit[] buffer, out bool overflowed)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        PrepareForQuery();
        queries.RayCast(index, unindexed, origin, direction, distance, mask);
        return queries.CopyHits(buffer, out overflowed);
    }

    public int OverlapCircle(Vector2 center, float radius, Collider[] buffer) =>
        OverlapCircle(center, radius, LayerMask.Everything, buffer, out _);

    public int OverlapCircle(Vector2 center, float radius, LayerMask mask, Collider[] buffer) =>
        OverlapCircle(center, radius, mask, buffer, out _);

    /// <summary>The colliders that overlap or touch a circle, in creation order, into <paramref name="buffer"/>.</summary>
    public int OverlapCircle(Vector2 center, float radius, LayerMask mask, Collider[] buffer, out bool overflowed) =>
        Overlap(WorldShape.Aligned(center, 0, 0, MathF.Abs(radius)), mask, buffer, out overflowed);

    public int OverlapBox(Vector2 center, Vector2 size, Collider[] buffer) =>
        OverlapBox(center, size, LayerMask.Everything, buffer, out _);

    public int OverlapBox(Vector2 center, Vector2 size, LayerMask mask, Collider[] buffer) =>
        OverlapBox(center, size, mask, buffer, out _);

    /// <summary>The colliders that overlap or touch an unturned box, in creation order, into <paramref name="buffer"/>.</summary>
    public int OverlapBox(Vector2 center, Vector2 size, LayerMask mask, Collider[] buffer, out bool overflowed) =>
        Overlap(WorldShape.Aligned(center, MathF.Abs(size.X) * 0.5f, MathF.Abs(size.Y) * 0.5f, 0), mask, buffer, out overflowed);

    /// <summary>Contact steps run so far; the next one lets go of the colliders removed before it.</summary>
    internal long ContactSteps { get; private set; }

    /// <summary>Finds the pairs that began to overlap in this fixed step and tells both objects.</summary>
    internal void DetectAndDeliverContacts()
    {
        // The contact step sorts the index once, so moved colliders are only written in place.
        TakeInMoved(inPlace: true);
        Compact();
        contacts.IndexMembers(colliders, index, presenceChanged);
        presenceChanged = false;
        // Everything that takes part is in the index now, and nothing holds a removed collider.
        ForgetUnindexed();
        ContactSteps++;
        if (contacts.FindBeginnings(index, layers) == 0) return;
        // A collider created in this fixed step can meet something at once; its object's
        // components are started first, so no hook reaches a component before its on start.
        Scene.StartPending();
        contacts.Deliver();
    }

    internal void Add(Collider collider)
    {
        collider.World = this;
        collider.WorldSlot = colliders.Count;
        collider.Serial = nextSerial++;
        colliders.Add(collider);
        registeredCount++;
        presenceChanged = true;
        MarkMoved(collider);
    }

    internal void Remove(Collider collider)
    {
        if (collider.World != this) return;
        colliders[collider.WorldSlot] = null;
        collider.World = null;
        collider.WorldSlot = -1;
        holes++;
        registeredCount--;
        presenceChanged = true;
    }

    /// <summary>The collider must be looked at where it is now: its shape changed, or it may have appeared.</summary>
    internal void MarkMoved(Collider collider)
    {
        collider.ShapeIsStale = true;
        if (collider.IsMarkedMoved) return;
        collider.IsMarkedMoved = true;
        moved.Add(collider);
    }

    internal void OnEnabledChanged(Collider collider)
    {
        presenceChanged = true;
        if (collider.Enabled) MarkMoved(collider);
        else collider.Contact.MustRejoin = true;
    }

    /// <summary>Some object was shown, hidden or destroyed: colliders may have joined or left.</summary>
    internal void OnPresenceChanged()
    {
        if (registeredCount > 0) presenceChanged = true;
    }

    /// <summary>An object moved, turned, was scaled, changed parent or was shown: so did every collider on it and below it.</summary>
    internal void OnPlacementChanged(SceneObject obj)
    {
        if (registeredCount == 0) return;
        MarkSubtree(obj);
    }

    internal void OnLayerChanged(SceneObject obj)
    {
        if (registeredCount == 0) return;
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is Collider collider && collider.World == this) MarkMoved(collider);
    }

    private void MarkSubtree(SceneObject obj)
    {
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is Collider collider && collider.World == this) MarkMoved(collider);
        var children = obj.Transform.Children;
        for (var i = 0; i < children.Count; i++) MarkSubtree(children[i].SceneObject);
    }

    private int Overlap(in WorldShape query, LayerMask mask, Collider[] buffer, out bool overflowed)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        PrepareForQuery();
        queries.Overlap(index, unindexed, query, mask);
        return queries.CopyFound(buffer, out overflowed);
    }

    /// <summary>
    /// Brings the index up to where the colliders are now. When more colliders joined since it was
    /// built than testing them one by one is worth, it is built again from every collider that takes
    /// part (the next fixed step then builds its own from the colliders that can meet).
    /// </summary>
    private void PrepareForQuery()
    {
        TakeInMoved(inPlace: false);
        if (unindexed.Count > 16 + index.Count / 8)
        {
            Compact();
            ForgetUnindexed();
            index.Clear();
            foreach (var collider in colliders)
                if (collider is not null && collider.IsParticipating) index.Add(collider);
            index.BuildSweep();
        }
        index.PrepareForQueries();
    }

    /// <summary>
    /// Writes each collider that moved into the index where it is now: slid into its place at once,
    /// or, <paramref name="inPlace"/>, written where it stands for the next sort of the index. One that
    /// is not in the index yet is tested on its own, unless it takes no part (disabled, hidden,
    /// destroyed): it is marked as moved again when it comes back.
    /// </summary>
    private void TakeInMoved(bool inPlace)
    {
        if (moved.Count == 0) return;
        foreach (var collider in moved)
        {
            collider.IsMarkedMoved = false;
            if (collider.IndexItem >= 0)
            {
                if (inPlace) index.Put(collider.IndexItem);
                else index.Move(collider.IndexItem);
            }
            else if (collider.IsParticipating)
            {
                unindexed.Put(collider);
            }
        }
        moved.Clear();
    }

    private void ForgetUnindexed() => unindexed.Clear();

    /// <summary>Closes the holes left by removed colliders, keeping registration order.</summary>
    private void Compact()
    {
        if (holes == 0) return;
        var kept = 0;
        for (var i = 0; i < colliders.Count; i++)
        {
            var collider = colliders[i];
            if (collider is null) continue;
            collider.WorldSlot = kept;
            colliders[kept++] = collider;
        }
        colliders.RemoveRange(kept, colliders.Count - kept);
        holes = 0;
        // Removed colliders may still wait to be tested on their own.
        unindexed.RemoveGone();
    }
}
