using System.Collections;

namespace Bowhold.Engine.Core;

/// <summary>
/// The children of a transform, in the order they were attached, kept as a chain through the
/// children themselves: attaching and detaching one costs the same however many there are and
/// allocates nothing, so the arrows that stick by the hundred in a combatant at the front make no
/// garbage. Reading them in order, by index or with foreach, costs one step each.
/// </summary>
public sealed class TransformChildren : IReadOnlyList<Transform>
{
    private Transform? first;
    private Transform? last;
    private int version;

    // Where the last look by index ended, so that a loop over the indexes steps along the chain.
    private Transform? cursor;
    private int cursorIndex = -1;

    internal TransformChildren()
    {
    }

    public int Count { get; private set; }

    public Transform this[int index]
    {
        get
        {
            if ((uint)index >= (uint)Count) throw new ArgumentOutOfRangeException(nameof(index), index, $"A transform with {Count} children has none at {index}.");
            Transform node;
            int at;
            if (cursor is not null && index >= cursorIndex)
            {
                node = cursor;
                at = cursorIndex;
            }
            else if (index < Count / 2)
            {
                node = first!;
                at = 0;
            }
            else
            {
                node = last!;
                for (at = Count - 1; at > index; at--) node = node.PreviousSibling!;
                cursor = node;
                cursorIndex = index;
                return node;
            }
            for (; at < index; at++) node = node.NextSibling!;
            cursor = node;
            cursorIndex = index;
            return node;
        }
    }

    internal void Add(Transform child)
    {
        child.PreviousSibling = last;
        child.NextSibling = null;
        if (last is null) first = child;
        else last.NextSibling = child;
        last = child;
        Count++;
        Changed();
    }

    /// <summary>Takes out a child of this transform.</summary>
    internal void Remove(Transform child)
    {
        if (child.PreviousSibling is { } before) before.NextSibling = child.NextSibling;
        else first = child.NextSibling;
        if (child.NextSibling is { } after) after.PreviousSibling = child.PreviousSibling;
        else last = child.PreviousSibling;
        child.PreviousSibling = null;
        child.NextSibling = null;
        Count--;
        Changed();
    }

    private void Changed()
    {
        version++;
        cursor = null;
        cursorIndex = -1;
    }

    public Enumerator GetEnumerator() => new(this);

    IEnumerator<Transform> IEnumerable<Transform>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Walks the chain; like a list's, it refuses to go on once the children changed under it.</summary>
    public struct Enumerator : IEnumerator<Transform>
    {
        private readonly TransformChildren owner;
        private readonly int version;
        private Transform? next;

        internal Enumerator(TransformChildren owner)
        {
            this.owner = owner;
            version = owner.version;
            next = owner.first;
            Current = null!;
        }

        public Transform Current { get; private set; }

        readonly object IEnumerator.Current => Current;

        public bool MoveNext()
        {
            if (version != owner.version) throw new InvalidOperationException("The children of a transform changed while they were being walked.");
            if (next is null) return false;
            Current = next;
            next = next.NextSibling;
            return true;
        }

        public void Reset() => throw new NotSupportedException();

        public readonly void Dispose()
        {
        }
    }
}
