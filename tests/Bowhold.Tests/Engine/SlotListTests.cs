using Bowhold.Engine.Core;

namespace Bowhold.Tests.Engine;

/// <summary>
/// The scene's lists empty an item's place when it goes and are packed between phases: once a quarter
/// of them is empty, or once their places are nearly all used and enough of them are empty that the
/// items would fit without the list growing (a late wave's lists must not grow for empty places).
/// </summary>
public sealed class SlotListTests
{
    private sealed class Item(int number)
    {
        public readonly int Number = number;
        public int Slot = -1;
    }

    private readonly struct SlotOf : ISlotOf<Item>
    {
        public static int Get(Item item) => item.Slot;

        public static void Set(Item item, int slot) => item.Slot = slot;
    }

    [Theory]
    [InlineData(1024, 64, true, "nearly full with a sixteenth of its room empty: packed rather than grown")]
    [InlineData(1024, 40, false, "nearly full, but too few empty places to make room")]
    [InlineData(600, 64, false, "room to spare and less than a quarter empty")]
    [InlineData(600, 150, true, "a quarter empty")]
    [InlineData(100, 31, false, "fewer empty places than are worth a pass")]
    public void A_list_is_packed_when_a_quarter_is_empty_or_when_it_is_nearly_full(int added, int removed, bool packed, string why)
    {
        var list = new SlotList<Item, SlotOf>();
        var items = Enumerable.Range(0, added).Select(i => new Item(i)).ToList();
        foreach (var item in items) list.Add(item);
        var room = list.Capacity;
        // Every other item from the start, as bodies and arrows go here and there.
        var gone = items.Where((_, i) => i % 2 == 0).Take(removed).ToList();
        foreach (var item in gone) list.Remove(item);

        list.PackIfSparse();

        Assert.True(packed == (list.Count == added - removed), why);
        var kept = Enumerable.Range(0, list.Count).Select(i => list[i]).Where(i => i is not null).ToList();
        Assert.Equal(items.Except(gone).Select(i => i.Number), kept.Select(i => i!.Number));
        Assert.All(kept, item => Assert.Same(item, list[item!.Slot]));
        if (!packed) return;
        // The room the packing made takes as many new items as went, without growing.
        for (var i = 0; i < removed; i++) list.Add(new Item(added + i));
        Assert.Equal(room, list.Capacity);
    }
}
