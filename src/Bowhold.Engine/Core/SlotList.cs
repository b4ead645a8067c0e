namespace Bowhold.Engine.Core;

/// <summary>Where an item sits in one <see cref="SlotList{T, TSlot}"/>: each list keeps its own slot in a field of the item.</summary>
internal interface ISlotOf<in T>
{
    static abstract int Get(T item);

    static abstract void Set(T item, int slot);
}

/// <summary>
/// A list kept in the order items were added, from which an item is taken out in constant time: its
/// place is emptied (each item knows its place through <typeparamref name="TSlot"/>), and the list is
/// packed only once a good share of it is empty, so removing k items costs about k steps however long
/// the list. Readers step over the empty places (<see cref="this[int]"/> gives null).
/// </summary>
/// <remarks>
/// Packing moves at most <see cref="PlacesPackedAtOnce"/> places a call and goes on at the next call:
/// moving an item writes its place into the item, a cache miss each, and packing a list of 30,000
/// components in one go took a few hundred microseconds, all in the frame where a crowd's bodies went.
/// Part-way, the list is still in order: the places packed, then empty ones, then those not reached.
/// </remarks>
internal sealed class SlotList<T, TSlot>
    where T : class
    where TSlot : ISlotOf<T>
{
    /// <summary>Below this many empty places the list is not worth packing.</summary>
    private const int MinHolesPacked = 32;

    /// <summary>Places a call of <see cref="PackIfSparse"/> goes over at most.</summary>
    internal const int PlacesPackedAtOnce = 512;

    private T?[] items = new T?[16];
    private int count;
    private int holes;

    // A packing under way: the next place to read, or -1 when none is, and the next place to fill.
    private int packRead = -1;
    private int packWrite;

    /// <summary>Places in use or emptied since the last packing: the bound of a loop over the list.</summary>
    public int Count => count;

    /// <summary>Places the list has room for before it grows.</summary>
    public int Capacity => items.Length;

    /// <summary>The items present.</summary>
    public int Live => count - holes;

    public T? this[int index] => items[index];

    public void Add(T item)
    {
        if (count == items.Length) Array.Resize(ref items, items.Length * 2);
        TSlot.Set(item, count);
        items[count++] = item;
    }

    /// <summary>Makes room for <paramref name="more"/> items beyond the places used now, growing at least twofold when it grows.</summary>
    public void Reserve(int more)
    {
        if (count + more > items.Length) Array.Resize(ref items, Math.Max(items.Length * 2, count + more));
    }

    /// <summary>Takes the item out, if it is in the list; its place stays empty until the list is packed.</summary>
    public void Remove(T item)
    {
        var slot = TSlot.Get(item);
        if (slot < 0 || slot >= count || !ReferenceEquals(items[slot], item)) return;
        items[slot] = null;
        TSlot.Set(item, -1);
        holes++;
    }

    /// <summary>Whether a packing is under way, to go on at the next <see cref="PackIfSparse"/>.</summary>
    public bool IsPacking => packRead >= 0;

    /// <summary>
    /// Starts packing the list when a quarter or more of it is empty, or when its places are nearly all
    /// used and a sixteenth of its room is empty (the items would fit, and growing it for empty places
    /// would allocate in the middle of play), and goes on with a packing under way, a bounded stretch
    /// of places a call; a caller does this where no loop runs over it.
    /// </summary>
    public void PackIfSparse()
    {
        if (packRead < 0)
        {
            if (holes < MinHolesPacked || (holes * 4 < count && !IsNearlyFullOfRoom)) return;
            packRead = 0;
            packWrite = 0;
        }
        PackSome(PlacesPackedAtOnce);
    }

    /// <summary>Nearly every place used, a sixteenth of the room empty.</summary>
    private bool IsNearlyFullOfRoom => count * 8 >= items.Length * 7 && holes * 16 >= items.Length;

    /// <summary>Closes every empty place, keeping the order.</summary>
    public void Pack()
    {
        if (holes == 0) return;
        packRead = 0;
        packWrite = 0;
        PackSome(int.MaxValue);
    }

    /// <summary>Moves the items of up to <paramref name="places"/> places down over the empty ones before them.</summary>
    private void PackSome(int places)
    {
        var read = packRead;
        var write = packWrite;
        var end = (int)Math.Min(count, (long)read + places);
        for (; read < end; read++)
        {
            var item = items[read];
            if (item is null) continue;
            if (write != read)
            {
                TSlot.Set(item, write);
                items[write] = item;
                items[read] = null;
            }
            write++;
        }
        if (read < count)
        {
            packRead = read;
            packWrite = write;
            return;
        }
        // Every place from the last one filled to the end is empty now.
        holes -= count - write;
        count = write;
        packRead = -1;
    }

    /// <summary>The items in order with no empty places, for readers outside the engine: reading it packs the list first.</summary>
    public PackedView Packed => packed ??= new PackedView(this);

    private PackedView? packed;

    /// <summary>Empties the list, forgetting every item's place.</summary>
    public void Clear()
    {
        for (var i = 0; i < count; i++)
            if (items[i] is { } item) TSlot.Set(item, -1);
        Array.Clear(items, 0, count);
        count = 0;
        holes = 0;
        packRead = -1;
    }

    /// <summary>The list read as a plain list: each read packs it first, so it never shows an empty place.</summary>
    public sealed class PackedView : IReadOnlyList<T>
    {
        private readonly SlotList<T, TSlot> list;

        internal PackedView(SlotList<T, TSlot> list) => this.list = list;

        public int Count
        {
            get
            {
                list.Pack();
                return list.count;
            }
        }

        public T this[int index]
        {
            get
            {
                list.Pack();
                if ((uint)index >= (uint)list.count) throw new ArgumentOutOfRangeException(nameof(index), index, $"The list holds {list.count} items.");
                return list.items[index]!;
            }
        }

        public Enumerator GetEnumerator()
        {
            list.Pack();
            return new Enumerator(list);
        }

        IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }

    /// <summary>Steps over the items present, in order, without allocating.</summary>
    public struct Enumerator : IEnumerator<T>
    {
        private readonly SlotList<T, TSlot> list;
        private int index;

        internal Enumerator(SlotList<T, TSlot> list)
        {
            this.list = list;
            index = -1;
        }

        public readonly T Current => list.items[index]!;

        readonly object System.Collections.IEnumerator.Current => Current;

        public bool MoveNext()
        {
            while (++index < list.count)
                if (list.items[index] is not null) return true;
            return false;
        }

        public void Reset() => index = -1;

        public readonly void Dispose()
        {
        }
    }
}
