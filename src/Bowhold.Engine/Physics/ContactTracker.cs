using Bowhold.Engine.Core;

namespace Bowhold.Engine.Physics;

/// <summary>
/// After each fixed step: finds the pairs of colliders that overlap now, keeps those that did not
/// overlap at the previous step, and tells both objects. A pair is named by the epochs of its two
/// colliders; a collider gets a fresh epoch whenever it joins (first appearance, shown again,
/// enabled again), so disabling a collider or hiding its object ends its pairs. Colliders are kept
/// in the order they joined, which is epoch order, so pairs come out sorted by name and the two
/// steps are compared by a single merge, with no hashing and the same order on every run.
/// </summary>
internal sealed class ContactTracker
{
    /// <summary>A collider in a crowd of bodies, arrows flying through it, meets a few others at a time.</summary>
    private const int PairRoomPerCollider = 4;

    private readonly List<Collider> members = new();
    private readonly List<IndexPair> overlapping = new();
    private readonly List<(Collider A, Collider B)> began = new();
    private List<ulong> previousPairs = new();
    private List<ulong> currentPairs = new();
    private uint lastEpoch;
    private int builtVersion = -1;

    /// <summary>The broadphase; tests and benchmarks swap in the all-pairs reference.</summary>
    public IPairFinder Finder { get; set; } = new SweepPairFinder();

    /// <summary>The pairs that overlapped at the last step, as indexed then (for tests that compare finders).</summary>
    public IReadOnlyList<IndexPair> Overlapping => overlapping;

    /// <summary>
    /// Brings the list of colliders that can meet up to date and indexes them. When the list kept
    /// its members and the index is still the one built from it, the index stands (the world has
    /// already written the colliders that moved into it); otherwise it is built afresh.
    /// </summary>
    public void IndexMembers(List<Collider?> registered, ColliderIndex index, bool presenceChanged)
    {
        // Nothing joined or left: the list stands as it is, without looking at every collider.
        if (!presenceChanged && index.Version == builtVersion && index.Count == members.Count)
        {
            index.RefreshSweep();
            return;
        }

        var kept = 0;
        for (var i = 0; i < members.Count; i++)
        {
            var member = members[i];
            if (member.IsParticipating && !member.Contact.MustRejoin)
            {
                member.Contact.Slot = kept;
                members[kept++] = member;
            }
            else
            {
                member.Contact.IsListed = false;
            }
        }
        var changed = kept != members.Count;
        members.RemoveRange(kept, members.Count - kept);

        // Newcomers join in registration order, so the same scene gives the same epochs.
        foreach (var collider in registered)
        {
            if (collider is null || collider.Contact.IsListed || !collider.IsParticipating) continue;
            collider.Contact = new ContactMembership { Epoch = ++lastEpoch, IsListed = true, Slot = members.Count };
            members.Add(collider);
            changed = true;
        }

        if (!changed && index.Version == builtVersion && index.Count == members.Count)
        {
            index.RefreshSweep();
            return;
        }
        index.Clear();
        foreach (var member in members) index.Add(member);
        index.BuildSweep();
        builtVersion = index.Version;
        ReservePairRoom(members.Count);
    }

    /// <summary>
    /// Makes room for <see cref="PairRoomPerCollider"/> pairs per collider that can meet, so that the
    /// pairs of a crowd which keeps gathering do not grow the lists step after step. The lists never
    /// shrink; a finder sizes its own working lists by <see cref="overlapping"/>'s capacity.
    /// </summary>
    private void ReservePairRoom(int colliderCount)
    {
        var room = colliderCount * PairRoomPerCollider;
        if (overlapping.Capacity >= room) return;
        overlapping.EnsureCapacity(room);
        began.EnsureCapacity(room);
        previousPairs.EnsureCapacity(room);
        currentPairs.EnsureCapacity(room);
    }

    /// <summary>Finds the pairs in the freshly built index and returns how many began.</summary>
    public int FindBeginnings(ColliderIndex index, LayerMatrix layers)
    {
        overlapping.Clear();
        Finder.FindPairs(index, layers, overlapping);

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
            else began.Add((colliders[pair.First], colliders[pair.Second]));
        }
        (previousPairs, currentPairs) = (currentPairs, previousPairs);
        return began.Count;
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
        var components = obj.Components;
        var count = components.Count;
        for (var i = 0; i < count; i++)
        {
            var component = components[i];
            if (component.IsRemoved || !component.IsActiveAndEnabled) continue;
            if (trigger) component.RunTriggerContact(other);
            else component.RunCollisionContact(other);
        }
    }
}
