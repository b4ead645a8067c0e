using Bowhold.Engine.Core;

namespace Bowhold.Engine.Physics;

/// <summary>
/// After each fixed step: finds the pairs of colliders that overlap now, keeps those that did not
/// overlap at the previous step, and tells both objects. A pair is named by the epochs of its two
/// colliders; a collider gets a fresh epoch whenever it joins (first appearance, shown again,
/// enabled again), so disabling a collider or hiding its object ends its pairs. The contact members
/// are ranked in the order they joined, which is epoch order, so pairs put in rank order are sorted by
/// name and the two steps are compared by a single merge, with no hashing and the same order on every run.
/// Only the colliders whose taking part may have changed are looked at, so a step costs what came and
/// went, not what stayed.
/// </summary>
internal sealed class ContactTracker
{
    /// <summary>A collider in a crowd of bodies, arrows flying through it, meets a few others at a time.</summary>
    private const int PairRoomPerCollider = 4;

    private readonly List<IndexPair> found = new();
    private readonly List<IndexPair> overlapping = new();
    private readonly List<(Collider A, Collider B)> began = new();
    private readonly List<Collider> joiners = new();
    private List<ulong> previousPairs = new();
    private List<ulong> currentPairs = new();
    private int[] firstCounts = Array.Empty<int>();
    private uint lastEpoch;
    private int stamp;

    /// <summary>The broadphase; tests and benchmarks swap in the all-pairs reference.</summary>
    public IPairFinder Finder { get; set; } = new SweepPairFinder();

    /// <summary>The pairs that overlapped at the last step, in rank order (for tests that compare finders).</summary>
    public IReadOnlyList<IndexPair> Overlapping => overlapping;

    /// <summary>
    /// Brings the contact members up to date from the colliders whose taking part may have changed
    /// since the last step (each at most once, however often it was noted): those that no longer take
    /// part, or were disabled meanwhile, leave the members (and the index, when they no longer take
    /// part); those that take part and are not members join, in registration order, each with a new
    /// epoch. Every collider that takes part is in the index already.
    /// </summary>
    public void UpdateMembers(List<Collider> noted, ColliderIndex index, PhysicsWorld world)
    {
        stamp++;
        joiners.Clear();
        foreach (var collider in noted)
        {
            if (collider.PresenceStamp == stamp) continue;
            collider.PresenceStamp = stamp;
            var participating = collider.World == world && collider.IsParticipating;
            var item = collider.IndexItem;
            if (collider.Contact.IsListed && (!participating || collider.Contact.MustRejoin))
            {
                collider.Contact.IsListed = false;
                if (item >= 0) index.RemoveMember(item);
            }
            if (!participating)
            {
                if (item >= 0) index.MarkLeaving(item);
                continue;
            }
            if (!collider.Contact.IsListed) joiners.Add(collider);
        }
        index.TakeOutLeavers();
        if (joiners.Count > 1) joiners.Sort(static (a, b) => a.Serial.CompareTo(b.Serial));
        foreach (var collider in joiners)
        {
            collider.Contact = new ContactMembership { Epoch = ++lastEpoch, IsListed = true };
            index.AddMember(collider.IndexItem, collider.Contact.Epoch);
        }
        index.RankMembers();
        ReservePairRoom(index.Members.Length);
    }

    /// <summary>
    /// Makes room for <see cref="PairRoomPerCollider"/> pairs per collider that can meet, so that the
    /// pairs of a crowd which keeps gathering do not grow the lists step after step. The lists never
    /// shrink.
    /// </summary>
    private void ReservePairRoom(int colliderCount)
    {
        var room = colliderCount * PairRoomPerCollider;
        if (overlapping.Capacity >= room) return;
        found.EnsureCapacity(room);
        overlapping.EnsureCapacity(room);
        began.EnsureCapacity(room);
        previousPairs.EnsureCapacity(room);
        currentPairs.EnsureCapacity(room);
    }

    /// <summary>Finds the pairs in the index and returns how many began.</summary>
    public int FindBeginnings(ColliderIndex index, LayerMatrix layers)
    {
        found.Clear();
        Finder.FindPairs(index, layers, found);
        PutInRankOrder(index);

        currentPairs.Clear();
        began.Clear();
        var colliders = index.Colliders;
        var epochs = index.Epochs;
        var previous = 0;
        foreach (var pair in overlapping)
        {
            var key = ((ulong)epochs[pair.First] << 32) | epochs[pair.Second];
            currentPairs.Add(key);
            while (previous < previousPairs.Count && previousPairs[previous] < key) previous++;
            if (previous < previousPairs.Count && previousPairs[previous] == key) previous++;
            else began.Add((colliders[pair.First]!, colliders[pair.Second]!));
        }
        (previousPairs, currentPairs) = (currentPairs, previousPairs);
        return began.Count;
    }

    /// <summary>
    /// The pairs found, first item of lower rank, into <see cref="overlapping"/> by rank of the first
    /// item and then of the second: a counting sort on the first, then each first item's few pairs.
    /// </summary>
    private void PutInRankOrder(ColliderIndex index)
    {
        overlapping.Clear();
        var rank = index.Rank;
        var members = index.Members.Length;
        if (firstCounts.Length < members + 1) firstCounts = new int[Math.Max(members + 1, firstCounts.Length * 2)];
        Array.Clear(firstCounts, 0, members + 1);
        foreach (var pair in found) firstCounts[rank[pair.First] + 1]++;
        for (var r = 0; r < members; r++) firstCounts[r + 1] += firstCounts[r];
        System.Runtime.InteropServices.CollectionsMarshal.SetCount(overlapping, found.Count);
        var sorted = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(overlapping);
        foreach (var pair in found) sorted[firstCounts[rank[pair.First]]++] = pair;
        var start = 0;
        while (start < sorted.Length)
        {
            var firstRank = rank[sorted[start].First];
            var end = start + 1;
            while (end < sorted.Length && rank[sorted[end].First] == firstRank) end++;
            for (var i = start + 1; i < end; i++)
            {
                var pair = sorted[i];
                var j = i - 1;
                while (j >= start && rank[sorted[j].Second] > rank[pair.Second])
                {
                    sorted[j + 1] = sorted[j];
                    j--;
                }
                sorted[j + 1] = pair;
            }
            start = end;
        }
    }

    /// <summary>Tells both objects of every pair that began, in order.</summary>
    public void Deliver()
    {
        foreach (var (a, b) in began)
        {
            // A handler earlier in this delivery may have destroyed one of the objects or disabled
            // one of the colliders; such a pair is dropped. This is what makes an arrow that touches
            // two bodies in one step hit only the first: it disables its own collider on the hit.
            if (!a.IsParticipating || !b.IsParticipating) continue;
            var trigger = a.isTrigger || b.isTrigger;
            Tell(a.SceneObject, b, trigger);
            Tell(b.SceneObject, a, trigger);
        }
        began.Clear();
    }

    private static void Tell(SceneObject obj, Collider other, bool trigger)
    {
        var listens = trigger ? ComponentHooks.Steps.TriggerContact : ComponentHooks.Steps.CollisionContact;
        // Most objects a contact reaches listen for nothing (an attacker struck by a bolt): their components are not looked at.
        if ((obj.ContactListeners & listens) == 0) return;
        var components = obj.ComponentList;
        var count = components.Count;
        for (var i = 0; i < count; i++)
        {
            var component = components[i];
            if ((component.Steps & listens) == 0 || component.IsRemoved || !component.IsActiveAndEnabled) continue;
            if (trigger) component.RunTriggerContact(other);
            else component.RunCollisionContact(other);
        }
    }
}
