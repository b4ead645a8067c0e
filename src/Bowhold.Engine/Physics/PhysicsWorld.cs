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
/// Contacts and queries share one index (<see cref="ColliderIndex"/>). Every query works on it as it
/// is at that moment: a collider in it that moves is written again and slid to its new place as it
/// moves, and those that joined since the last query are merged in. The world hears of every
/// collider that may have joined or left (added, removed, enabled, disabled, its object shown,
/// hidden or destroyed) and looks only at those, so a step costs what came, went and moved.
/// </summary>
public sealed class PhysicsWorld
{
    private readonly SlotList<Collider, WorldSlotOf> colliders = new();

    /// <summary>Colliders whose taking part may have changed since the last contact step, in the order it was heard of (repeats allowed).</summary>
    private readonly List<Collider> noted = new();

    /// <summary>How much of <see cref="noted"/> the index has taken in for queries.</summary>
    private int notedTakenIn;

    private readonly List<Collider> joining = new();
    private readonly ColliderIndex index = new();
    private readonly ContactTracker contacts = new();
    private readonly ColliderQueries queries = new();
    private readonly LayerMatrix layers;
    private long nextSerial;

    /// <summary>Changes heard of per layer (see <see cref="ChangesOn"/>), and those that may have been on any layer.</summary>
    private readonly long[] layerChanges = new long[Layers.MaxLayers];
    private long anyLayerChanges;

    /// <summary>The same changes counted by where on the field they happened (see <see cref="ChangesNear"/>).</summary>
    private readonly FieldChanges fieldChanges = new();

    internal PhysicsWorld(Scene scene)
    {
        Scene = scene;
        layers = new LayerMatrix(scene.Runtime.Layers, scene.Runtime.Settings.LayersThatNeverMeet);
    }

    public Scene Scene { get; }

    /// <summary>Every registered collider in registration order.</summary>
    internal IEnumerable<Collider> Colliders
    {
        get
        {
            for (var i = 0; i < colliders.Count; i++)
                if (colliders[i] is { } collider) yield return collider;
        }
    }

    internal ContactTracker Contacts => contacts;

    internal LayerMatrix LayerTable => layers;

    /// <summary>The index that contacts and queries work from.</summary>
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
        return queries.RayCastNearest(index, origin, direction, distance, mask, out hit);
    }

    /// <summary>
    /// <see cref="RayCast(Vector2, Vector2, float, LayerMask, out RayHit)"/> for a caller that casts
    /// from about the same place step after step: <paramref name="hint"/> keeps where the last walk
    /// through the index began. The answer is the same as without it.
    /// </summary>
    public bool RayCast(Vector2 origin, Vector2 direction, float distance, LayerMask mask, ref SweepHint hint, out RayHit hit)
    {
        PrepareForQuery();
        return queries.RayCastNearest(index, origin, direction, distance, mask, ref hint.Slot, out hit);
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
        queries.RayCast(index, origin, direction, distance, mask);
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
        queries.RayCast(index, origin, direction, distance, mask);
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

    /// <summary>
    /// A count that grows whenever a collider on one of the mask's layers may have come, gone, moved,
    /// turned, been resized, enabled or disabled, or changed layer. While it stays the same, so does
    /// the answer of any query that looks only at those layers from the same place.
    /// </summary>
    public long ChangesOn(LayerMask mask)
    {
        var total = anyLayerChanges;
        for (var bits = (uint)mask.Bits; bits != 0; bits &= bits - 1)
            total += layerChanges[BitOperations.TrailingZeroCount(bits)];
        return total;
    }

    /// <summary>
    /// <see cref="ChangesOn"/> for a query that looks only between <paramref name="fromX"/> and
    /// <paramref name="toX"/> along x: a count that grows whenever a collider on one of the mask's
    /// layers that reaches or reached into that stretch may have moved, turned, been resized, come,
    /// gone, or been enabled or disabled, and whenever one may have changed layer anywhere. While it stays the same, so does the answer of any query that looks only at those
    /// layers from the same place and no further along x than that stretch: a crowd's member that
    /// stands still keeps its answer while others walk about elsewhere on the field.
    /// </summary>
    public long ChangesNear(LayerMask mask, float fromX, float toX)
    {
        // Colliders waiting to join count where they join.
        PrepareForQuery();
        return anyLayerChanges + fieldChanges.Near((uint)mask.Bits, fromX, toX);
    }

    /// <summary>
    /// Whether a ray straight down from every point between <paramref name="fromX"/> and
    /// <paramref name="toX"/> at the height of <paramref name="origin"/>, <paramref name="depth"/> long
    /// and looking at the mask's layers, meets <paramref name="hit"/> alone, and meets it at one and the
    /// same distance: <paramref name="hit"/> is an unturned box whose flat top lies under the whole
    /// stretch, and nothing else on those layers comes within the rays' reach. The stretch is
    /// <paramref name="origin"/>.X give or take <paramref name="around"/>, cut to the top. The answer
    /// holds until <see cref="ChangesOn"/> those layers changes; a body that stands still on the ground,
    /// or walks along it, need not look down again.
    /// </summary>
    public bool OnlyFlatTopBelow(Vector2 origin, float depth, LayerMask mask, Collider hit, float around, out float fromX, out float toX)
    {
        ArgumentNullException.ThrowIfNull(hit);
        fromX = toX = origin.X;
        PrepareForQuery();
        if (hit.World != this || !hit.IsParticipating || !float.IsFinite(origin.X) || !float.IsFinite(origin.Y) || !(depth > 0)) return false;
        var shape = hit.Shape;
        if (!shape.IsAxisAligned || shape.Radius != 0 || !(shape.HalfWidth > 0)) return false;
        // Well inside the top, so that rounding in the ray's own test cannot put an end of the stretch off it.
        var margin = 1e-4f + (MathF.Abs(shape.Center.X) + shape.HalfWidth) * 1e-6f;
        fromX = MathF.Max(origin.X - around, shape.Center.X - shape.HalfWidth + margin);
        toX = MathF.Min(origin.X + around, shape.Center.X + shape.HalfWidth - margin);
        if (!(fromX <= origin.X && origin.X <= toX)) return false;
        var reach = WorldShape.Aligned(new Vector2((fromX + toX) * 0.5f, origin.Y - depth * 0.5f), (toX - fromX) * 0.5f, depth * 0.5f, 0);
        queries.Overlap(index, reach, mask);
        return queries.FoundOnly(hit);
    }

    /// <summary>Contact steps run so far; the next one lets go of the colliders removed before it.</summary>
    internal long ContactSteps { get; private set; }

    /// <summary>Finds the pairs that began to overlap in this fixed step and tells both objects.</summary>
    internal void DetectAndDeliverContacts()
    {
        if (DetectContacts() == 0) return;
        DeliverContacts();
    }

    /// <summary>Brings the index and the contact members up to date and finds the pairs that began; returns how many.</summary>
    internal int DetectContacts()
    {
        PrepareForQuery();
        contacts.UpdateMembers(noted, index, this);
        noted.Clear();
        notedTakenIn = 0;
        index.Summarize();
        colliders.PackIfSparse();
        ContactSteps++;
        return contacts.FindBeginnings(index, layers);
    }

    /// <summary>Tells the objects of the pairs that began at the last detection.</summary>
    internal void DeliverContacts()
    {
        // A collider created in this fixed step can meet something at once; its object's
        // components are started first, so no hook reaches a component before its on start.
        Scene.StartPending();
        contacts.Deliver();
    }

    internal void Add(Collider collider)
    {
        Changed(collider);
        collider.World = this;
        collider.Serial = nextSerial++;
        colliders.Add(collider);
        queries.MakeRoomFor(colliders.Live);
        collider.ShapeIsStale = true;
        Note(collider);
    }

    internal void Remove(Collider collider)
    {
        if (collider.World != this) return;
        Changed(collider);
        colliders.Remove(collider);
        collider.World = null;
        Note(collider);
    }

    /// <summary>
    /// The collider must be looked at where it is now: its shape changed, or it may have appeared. One
    /// in the index is written again and slid to its place at once, while its object's placement is
    /// still at hand (an arrow's step has just touched it), rather than found again by the next query.
    /// Nothing walks the index while game code runs, so a move in a hook or a contact never meets a walk.
    /// </summary>
    internal void MarkMoved(Collider collider)
    {
        collider.ShapeIsStale = true;
        Changed(collider);
        var item = collider.IndexItem;
        // One out of the index is met by no query until it joins, which counts where it joins.
        if (item < 0) return;
        var layer = LayerOf(collider);
        if (!fieldChanges.Watches(layer))
        {
            index.Update(item);
            return;
        }
        // One count over where it was, where it is and between; a change of layer counts everywhere already.
        var (fromBefore, toBefore) = index.StretchAlongX(item);
        index.Update(item);
        var (fromAfter, toAfter) = index.StretchAlongX(item);
        fieldChanges.Over(layer, MathF.Min(fromBefore, fromAfter), MathF.Max(toBefore, toAfter));
    }

    internal void OnEnabledChanged(Collider collider)
    {
        if (collider.Enabled) MarkMoved(collider);
        else collider.Contact.MustRejoin = true;
        Note(collider);
    }

    /// <summary>The object, and with it everything under it, was shown, hidden or destroyed: its colliders may have joined or left.</summary>
    internal void OnPresenceChanged(SceneObject obj)
    {
        if (colliders.Live == 0) return;
        NoteSubtree(obj);
    }

    /// <summary>An object moved, turned, was scaled, changed parent or was shown: so did every collider on it and below it.</summary>
    internal void OnPlacementChanged(SceneObject obj)
    {
        if (colliders.Live == 0) return;
        MarkSubtree(obj);
    }

    internal void OnLayerChanged(SceneObject obj)
    {
        if (colliders.Live == 0 || obj.ColliderCount == 0) return;
        var components = obj.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not Collider collider || collider.World != this) continue;
            // The layer it left is not known any more. (A copy built again gets its layer before its
            // colliders join, which changes nothing here.)
            anyLayerChanges++;
            MarkMoved(collider);
        }
    }

    /// <summary>
    /// The collider may have come, gone, or begun or ceased to take part. One in the index is met by
    /// queries only where the index holds it, so the change counts there; one out of it counts where it
    /// joins, at the next query.
    /// </summary>
    private void Note(Collider collider)
    {
        Changed(collider);
        ChangedWhereIndexed(collider.IndexItem);
        noted.Add(collider);
    }

    private void ChangedWhereIndexed(int item)
    {
        if (item < 0) return;
        var layer = index.Layers[item];
        if (!fieldChanges.Watches(layer)) return;
        var (fromX, toX) = index.StretchAlongX(item);
        fieldChanges.Over(layer, fromX, toX);
    }

    private void Changed(Collider collider) => layerChanges[LayerOf(collider)]++;

    private static int LayerOf(Collider collider) => collider.SceneObject.Layer & (Layers.MaxLayers - 1);

    private void NoteSubtree(SceneObject obj) => TellSubtree(obj, moved: false);

    private void MarkSubtree(SceneObject obj) => TellSubtree(obj, moved: true);

    /// <summary>
    /// Tells the world of each of its colliders on the object and below it: one that moved is written
    /// again where it is, one that may have come or gone is noted.
    /// </summary>
    private void TellSubtree(SceneObject obj, bool moved)
    {
        if (obj.CollidersInSubtree == 0) return;
        if (obj.ColliderCount == 1)
        {
            Tell(obj.FirstCollider!, moved);
        }
        else
        {
            var components = obj.ComponentList;
            for (int i = 0, seen = 0; seen < obj.ColliderCount && i < components.Count; i++)
            {
                if (components[i] is not Collider collider) continue;
                seen++;
                Tell(collider, moved);
            }
        }
        if (obj.CollidersInSubtree == obj.ColliderCount) return;     // nothing under it has any
        var children = obj.Transform.Children;
        for (var i = 0; i < children.Count; i++) TellSubtree(children[i].SceneObject, moved);
    }

    private void Tell(Collider collider, bool moved)
    {
        if (collider.World != this) return;
        if (moved) MarkMoved(collider);
        else Note(collider);
    }

    private int Overlap(in WorldShape query, LayerMask mask, Collider[] buffer, out bool overflowed)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        PrepareForQuery();
        queries.Overlap(index, query, mask);
        return queries.CopyFound(buffer, out overflowed);
    }

    /// <summary>
    /// Brings the index up to where the colliders are now: those heard of since the last query that
    /// take part and are not in it yet are merged in (those in it were written again as they moved).
    /// Colliders that left stay until the contact step; queries pass over them.
    /// </summary>
    private void PrepareForQuery()
    {
        if (notedTakenIn < noted.Count)
        {
            joining.Clear();
            for (var i = notedTakenIn; i < noted.Count; i++)
            {
                var collider = noted[i];
                if (collider.IndexItem >= 0 || collider.IsJoining || collider.World != this || !collider.IsParticipating) continue;
                collider.IsJoining = true;
                joining.Add(collider);
            }
            notedTakenIn = noted.Count;
            foreach (var collider in joining) collider.IsJoining = false;
            index.Insert(joining);
            foreach (var collider in joining) ChangedWhereIndexed(collider.IndexItem);
        }
        index.EnsureSorted();
    }
}

internal readonly struct WorldSlotOf : ISlotOf<Collider>
{
    public static int Get(Collider item) => item.WorldSlot;

    public static void Set(Collider item, int slot) => item.WorldSlot = slot;
}
