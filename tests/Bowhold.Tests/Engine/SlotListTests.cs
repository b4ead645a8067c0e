using Bowhold.Engine.Core;

namespace Bowhold.Tests.Engine;

/// <summary>
/// The list behind the scene's objects, components and step hooks: whatever is added, removed and
/// packed, in whatever order, it holds the items present in the order they were added, each knowing
/// its own place, also while a packing is spread over several calls.
/// </summary>
public sealed class SlotListTests
{
    private sealed class Item(int id)
    {
        public int Id { get; } = id;
        public int Slot = -1;

        public override string ToString() => $"item {Id}";
    }

    private readonly struct ItemSlot : ISlotOf<Item>
    {
        public static int Get(Item item) => item.Slot;

        public static void Set(Item item, int slot) => item.Slot = slot;
    }

    public static TheoryData<string, int, int, int> Plays => new()
    {
        // reason, items added, one in how many removed, packing calls between rounds
        { "a short list, too few empty places to be worth packing", 40, 2, 1 },
        { "a list longer than one call packs, half of it removed", 3 * SlotList<Item, ItemSlot>.PlacesPackedAtOnce, 2, 1 },
        { "a crowd's worth, most of it removed, packing spread over several rounds", 30_000, 4, 1 },
        { "items come and go between the calls of one packing", 10_000, 3, 0 },
        { "every item removed", 5_000, 1, 2 },
    };

    [Theory]
    [MemberData(nameof(Plays))]
    public void Holds_the_items_present_in_the_order_added_each_at_its_place(string reason, int added, int removedOneIn, int packsPerRound)
    {
        var list = new SlotList<Item, ItemSlot>();
        var expected = new List<Item>();
        var random = new Random(added);
        var next = 0;
        for (var round = 0; round < 12; round++)
        {
            for (var i = 0; i < added / 4; i++)
            {
                var item = new Item(next++);
                list.Add(item);
                expected.Add(item);
            }
            // Removed at random: some from the stretch a packing under way has reached, some from beyond it.
            var removed = expected.Where(_ => random.Next(removedOneIn) == 0).ToHashSet();
            foreach (var item in removed) list.Remove(item);
            expected.RemoveAll(removed.Contains);
            for (var p = 0; p < packsPerRound; p++) list.PackIfSparse();
            // One call in every round goes on with a packing begun in an earlier one.
            if (packsPerRound == 0 && round % 2 == 1) list.PackIfSparse();
            AssertHolds(list, expected, reason);
        }

        var calls = 0;
        while (list.IsPacking)
        {
            Assert.True(++calls < 1_000, $"{reason}: the packing never ended");
            list.PackIfSparse();
        }
        AssertHolds(list, expected, reason);
        list.Pack();
        Assert.Equal(expected.Count, list.Count);
        AssertHolds(list, expected, reason);
    }

    [Fact]
    public void One_call_goes_over_a_bounded_stretch_of_a_sparse_list()
    {
        var list = new SlotList<Item, ItemSlot>();
        var items = Enumerable.Range(0, 10 * SlotList<Item, ItemSlot>.PlacesPackedAtOnce).Select(i => new Item(i)).ToList();
        foreach (var item in items) list.Add(item);
        foreach (var item in items.Where(i => i.Id % 2 == 0)) list.Remove(item);

        list.PackIfSparse();

        Assert.True(list.IsPacking);
        // Only the first stretch moved: an item far beyond it is still where it was added.
        Assert.Equal(items[^1].Id, items[^1].Slot);
        Assert.Equal(0, items[1].Slot);
        AssertHolds(list, items.Where(i => i.Id % 2 == 1).ToList(), "half removed, one call");
    }

    [Theory]
    [InlineData(1024, 64, true, "nearly full with a sixteenth of its room empty: packed rather than grown")]
    [InlineData(1024, 40, false, "nearly full, but too few empty places to make room")]
    [InlineData(600, 64, false, "room to spare and less than a quarter empty")]
    [InlineData(600, 150, true, "a quarter empty")]
    [InlineData(100, 31, false, "fewer empty places than are worth a pass")]
    public void A_list_is_packed_when_a_quarter_is_empty_or_when_it_is_nearly_full_of_its_room(int added, int removed, bool packed, string why)
    {
        var list = new SlotList<Item, ItemSlot>();
        var items = Enumerable.Range(0, added).Select(i => new Item(i)).ToList();
        foreach (var item in items) list.Add(item);
        var room = list.Capacity;
        // Every other item from the start, as bodies and arrows go here and there.
        var gone = items.Where(i => i.Id % 2 == 0).Take(removed).ToList();
        foreach (var item in gone) list.Remove(item);

        list.PackIfSparse();
        for (var calls = 0; list.IsPacking; calls++)
        {
            Assert.True(calls < 100, $"{why}: the packing never ended");
            list.PackIfSparse();
        }

        Assert.True(packed == (list.Count == added - removed), why);
        AssertHolds(list, items.Except(gone).ToList(), why);
        if (!packed) return;
        // The room the packing made takes as many new items as went, without growing.
        for (var i = 0; i < removed; i++) list.Add(new Item(added + i));
        Assert.Equal(room, list.Capacity);
    }

    private static void AssertHolds(SlotList<Item, ItemSlot> list, List<Item> expected, string reason)
    {
        var present = new List<Item>();
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] is not { } item) continue;
            Assert.True(item.Slot == i, $"{reason}: {item} is at place {i} but thinks it is at {item.Slot}");
            present.Add(item);
        }
        Assert.True(expected.SequenceEqual(present), $"{reason}: the list holds {present.Count} items, not the {expected.Count} expected in their order");
        Assert.Equal(expected.Count, list.Live);
    }
}
