using System.Numerics;
using System.Runtime.InteropServices;

namespace Bowhold.Engine.Physics;

/// <summary>
/// Walks the sweep in bands: the field is cut across the sweep axis into bands a few items tall,
/// each item is copied, in sweep order, into every band it reaches, and each band is swept on its
/// own. Within a band the items come grouped by layer, each layer sorted by low edge, and only
/// layers that meet are swept against each other (a layer that meets itself against itself), so a
/// crowd whose members never meet one another costs no more than its neighbours do. An item meets
/// the items whose low edges come before its high edge, and of those only the ones whose stretches
/// across overlap too. A pair that shares several bands is taken in the lowest of them. The pairs
/// are then put in item order by a counting sort on the first item, so the result is the same list
/// that testing every pair gives.
/// </summary>
internal sealed class SweepPairFinder : IPairFinder
{
    /// <summary>Bands are this many mean item sizes tall (measured best on the game's fields).</summary>
    private const float BandsPerItemSize = 3;

    /// <summary>Fewer items than this to a band cost more to copy than the band saves.</summary>
    private const int MinItemsPerBand = 64;
    private const int MaxBands = 64;

    /// <summary>A band holds at most one group per layer.</summary>
    private const int MaxLayerGroups = 32;

    private readonly List<IndexPair> found = new();
    private readonly int[] bandStart = new int[MaxBands + 1];
    private int[] firstCounts = Array.Empty<int>();
    private IndexPair[] sorted = Array.Empty<IndexPair>();
    private float[] low = Array.Empty<float>();
    private float[] high = Array.Empty<float>();
    private float[] crossLow = Array.Empty<float>();
    private float[] crossHigh = Array.Empty<float>();
    private int[] item = Array.Empty<int>();
    private uint[] layerBits = Array.Empty<uint>();
    private int[] firstBand = Array.Empty<int>();

    public void FindPairs(ColliderIndex index, LayerMatrix layers, List<IndexPair> into)
    {
        found.Clear();
        var rules = new PairRules(index, layers);
        var sweep = index.Sweep;
        var (bottom, top) = sweep.AlongX ? (sweep.Extent.Min.Y, sweep.Extent.Max.Y) : (sweep.Extent.Min.X, sweep.Extent.Max.X);
        var bandHeight = MathF.Max(sweep.MeanCrossSize * BandsPerItemSize, (top - bottom) / MaxBands);
        var bands = bandHeight > 0 ? Math.Clamp((int)MathF.Ceiling((top - bottom) / bandHeight), 1, Math.Clamp(sweep.Count / MinItemsPerBand, 1, MaxBands)) : 1;
        if (bands == 1)
        {
            // One band: the sweep's own arrays are swept where they are.
            var whole = new Entries(sweep.Low, sweep.High, sweep.CrossLow, sweep.CrossHigh, sweep.Order, sweep.LayerBits, default);
            SweepGroups(whole, band: 0, layers, ref rules);
        }
        else
        {
            FillBands(sweep, bands, bottom, bands / MathF.Max(top - bottom, 1e-6f));
            for (var band = 0; band < bands; band++)
            {
                var (from, length) = (bandStart[band], bandStart[band + 1] - bandStart[band]);
                var entries = new Entries(
                    low.AsSpan(from, length), high.AsSpan(from, length), crossLow.AsSpan(from, length), crossHigh.AsSpan(from, length),
                    item.AsSpan(from, length), layerBits.AsSpan(from, length), firstBand.AsSpan(from, length));
                SweepGroups(entries, band, layers, ref rules);
            }
        }
        SortIntoItemOrder(index.Count, into);
    }

    /// <summary>Copies every item into the bands it reaches, in sweep order.</summary>
    private void FillBands(SweepAndPrune sweep, int bands, float bottom, float perBand)
    {
        var count = sweep.Count;
        var sweepCrossLow = sweep.CrossLow;
        var sweepCrossHigh = sweep.CrossHigh;

        // Touching counts, so an item reaches a band it is within the tolerance of.
        const float tolerance = ShapeTests.Tolerance;
        Array.Clear(bandStart);
        var entries = 0;
        for (var k = 0; k < count; k++)
        {
            var (first, last) = BandsOf(sweepCrossLow[k] - tolerance, sweepCrossHigh[k] + tolerance, bottom, perBand, bands);
            for (var band = first; band <= last; band++) bandStart[band + 1]++;
            entries += last - first + 1;
        }
        for (var band = 0; band < bands; band++) bandStart[band + 1] += bandStart[band];
        EnsureEntryCapacity(entries);

        Span<int> fill = stackalloc int[MaxBands];
        bandStart.AsSpan(0, bands).CopyTo(fill);
        var order = sweep.Order;
        var sweepLow = sweep.Low;
        var sweepHigh = sweep.High;
        var sweepLayers = sweep.LayerBits;
        for (var k = 0; k < count; k++)
        {
            var (first, last) = BandsOf(sweepCrossLow[k] - tolerance, sweepCrossHigh[k] + tolerance, bottom, perBand, bands);
            for (var band = first; band <= last; band++)
            {
                var at = fill[band]++;
                low[at] = sweepLow[k];
                high[at] = sweepHigh[k];
                crossLow[at] = sweepCrossLow[k];
                crossHigh[at] = sweepCrossHigh[k];
                item[at] = order[k];
                layerBits[at] = sweepLayers[k];
                firstBand[at] = first;
            }
        }
    }

    private static (int First, int Last) BandsOf(float from, float to, float bottom, float perBand, int bands) =>
        (Math.Clamp((int)((from - bottom) * perBand), 0, bands - 1), Math.Clamp((int)((to - bottom) * perBand), 0, bands - 1));

    /// <summary>
    /// A run of entries grouped by layer, each layer sorted by low edge: the whole sweep, or one band
    /// of it. <see cref="FirstBand"/>, the lowest band of each entry, is empty when there is one band.
    /// </summary>
    private readonly ref struct Entries(
        ReadOnlySpan<float> low, ReadOnlySpan<float> high, ReadOnlySpan<float> crossLow, ReadOnlySpan<float> crossHigh,
        ReadOnlySpan<int> item, ReadOnlySpan<uint> layerBits, ReadOnlySpan<int> firstBand)
    {
        public readonly ReadOnlySpan<float> Low = low;
        public readonly ReadOnlySpan<float> High = high;
        public readonly ReadOnlySpan<float> CrossLow = crossLow;
        public readonly ReadOnlySpan<float> CrossHigh = crossHigh;
        public readonly ReadOnlySpan<int> Item = item;
        public readonly ReadOnlySpan<uint> LayerBits = layerBits;
        public readonly ReadOnlySpan<int> FirstBand = firstBand;
    }

    /// <summary>Sweeps each layer of the entries against itself and against every later layer, where the two meet.</summary>
    private void SweepGroups(in Entries entries, int band, LayerMatrix layers, ref PairRules rules)
    {
        var end = entries.Low.Length;
        Span<int> groupStart = stackalloc int[MaxLayerGroups + 1];
        Span<int> groupLayer = stackalloc int[MaxLayerGroups];
        var groups = 0;
        for (var i = 0; i < end; groups++)
        {
            var layer = entries.LayerBits[i];
            groupStart[groups] = i;
            groupLayer[groups] = BitOperations.TrailingZeroCount(layer);
            while (i < end && entries.LayerBits[i] == layer) i++;
        }
        groupStart[groups] = end;

        for (var a = 0; a < groups; a++)
        {
            var metByA = layers.MetBy(groupLayer[a]);
            for (var b = a; b < groups; b++)
            {
                if ((metByA & (1u << groupLayer[b])) == 0) continue;
                if (a == b) SweepWithin(entries, band, groupStart[a], groupStart[a + 1], ref rules);
                else SweepAcross(entries, band, groupStart[a], groupStart[a + 1], groupStart[b], groupStart[b + 1], ref rules);
            }
        }
    }

    /// <summary>The pairs of one layer's entries [start, end) that overlap along the sweep axis.</summary>
    private void SweepWithin(in Entries entries, int band, int start, int end, ref PairRules rules)
    {
        const float tolerance = ShapeTests.Tolerance;
        var low = entries.Low;
        var high = entries.High;
        for (var i = start; i < end; i++)
        {
            var reach = high[i] + tolerance;
            for (var j = i + 1; j < end && low[j] <= reach; j++) Candidate(entries, band, i, j, ref rules);
        }
    }

    /// <summary>
    /// The pairs between two layers' entries, [a, aEnd) and [b, bEnd), each sorted by low edge, that
    /// overlap along the sweep axis: the two lists are merged by low edge and each entry, as it comes
    /// up, is held against the other list's entries that have not come up yet and start before its
    /// high edge.
    /// </summary>
    private void SweepAcross(in Entries entries, int band, int a, int aEnd, int b, int bEnd, ref PairRules rules)
    {
        const float tolerance = ShapeTests.Tolerance;
        var low = entries.Low;
        var high = entries.High;
        while (a < aEnd && b < bEnd)
        {
            if (low[a] <= low[b])
            {
                var reach = high[a] + tolerance;
                for (var j = b; j < bEnd && low[j] <= reach; j++) Candidate(entries, band, a, j, ref rules);
                a++;
            }
            else
            {
                var reach = high[b] + tolerance;
                for (var j = a; j < aEnd && low[j] <= reach; j++) Candidate(entries, band, b, j, ref rules);
                b++;
            }
        }
    }

    /// <summary>Two entries that overlap along the sweep axis: across it too, in no lower band they share, on different objects, and exactly.</summary>
    private void Candidate(in Entries entries, int band, int i, int j, ref PairRules rules)
    {
        const float tolerance = ShapeTests.Tolerance;
        if (entries.CrossLow[j] > entries.CrossHigh[i] + tolerance || entries.CrossHigh[j] < entries.CrossLow[i] - tolerance) return;
        if (!entries.FirstBand.IsEmpty && Math.Max(entries.FirstBand[i], entries.FirstBand[j]) != band) return;
        var (first, second) = entries.Item[i] < entries.Item[j] ? (entries.Item[i], entries.Item[j]) : (entries.Item[j], entries.Item[i]);
        if (rules.DifferentObjects(first, second) && rules.Overlap(first, second))
            found.Add(new IndexPair(first, second));
    }

    private void SortIntoItemOrder(int itemCount, List<IndexPair> into)
    {
        if (firstCounts.Length < itemCount + 1) firstCounts = new int[itemCount + 1];
        if (sorted.Length < found.Count) sorted = new IndexPair[Math.Max(found.Count, sorted.Length * 2)];
        Array.Clear(firstCounts, 0, itemCount + 1);
        foreach (var pair in found) firstCounts[pair.First + 1]++;
        for (var i = 0; i < itemCount; i++) firstCounts[i + 1] += firstCounts[i];
        foreach (var pair in found) sorted[firstCounts[pair.First]++] = pair;
        // Each first item's pairs now sit together; put their second items in order.
        var start = 0;
        while (start < found.Count)
        {
            var end = start + 1;
            while (end < found.Count && sorted[end].First == sorted[start].First) end++;
            SortSeconds(sorted.AsSpan(start, end - start));
            start = end;
        }
        into.AddRange(sorted.AsSpan(0, found.Count));
    }

    /// <summary>The pairs of one first item, few and mostly found in order already: an insertion sort by second item suits them.</summary>
    private static void SortSeconds(Span<IndexPair> pairs)
    {
        if (pairs.Length > 32)
        {
            pairs.Sort();
            return;
        }
        for (var i = 1; i < pairs.Length; i++)
        {
            var pair = pairs[i];
            var j = i - 1;
            while (j >= 0 && pairs[j].Second > pair.Second)
            {
                pairs[j + 1] = pairs[j];
                j--;
            }
            pairs[j + 1] = pair;
        }
    }

    private void EnsureEntryCapacity(int entries)
    {
        if (low.Length >= entries) return;
        var capacity = Math.Max(entries, low.Length * 2);
        low = new float[capacity];
        high = new float[capacity];
        crossLow = new float[capacity];
        crossHigh = new float[capacity];
        item = new int[capacity];
        layerBits = new uint[capacity];
        firstBand = new int[capacity];
    }
}
