using System.Runtime.InteropServices;

namespace Bowhold.Engine.Physics;

/// <summary>
/// Walks the sweep in bands: the field is cut across the sweep axis into bands a few items tall,
/// each item is copied, in sweep order, into every band it reaches, and each band is swept on its
/// own: an item meets only the items after it in its band whose low edges come before its high
/// edge, and of those only the ones whose stretches across overlap too. A run of items on a layer
/// the item never meets is stepped over at once, so a crowd whose members never meet one another
/// costs no more than its neighbours do. A pair that shares several bands is taken in the lowest of
/// them. The pairs are then put in item order by a counting sort on the first item, so the result is
/// the same list that testing every pair gives.
/// </summary>
internal sealed class SweepPairFinder : IPairFinder
{
    /// <summary>Bands are this many mean item sizes tall (measured best on the game's fields).</summary>
    private const float BandsPerItemSize = 3;

    /// <summary>Fewer items than this to a band cost more to copy than the band saves.</summary>
    private const int MinItemsPerBand = 64;
    private const int MaxBands = 64;

    private readonly List<IndexPair> found = new();
    private readonly int[] bandStart = new int[MaxBands + 1];
    private int[] firstCounts = Array.Empty<int>();
    private IndexPair[] sorted = Array.Empty<IndexPair>();
    private float[] low = Array.Empty<float>();
    private float[] high = Array.Empty<float>();
    private float[] crossLow = Array.Empty<float>();
    private float[] crossHigh = Array.Empty<float>();
    private int[] item = Array.Empty<int>();
    private int[] layerBit = Array.Empty<int>();
    private uint[] meets = Array.Empty<uint>();
    private int[] runEnd = Array.Empty<int>();
    private int[] firstBand = Array.Empty<int>();

    public void FindPairs(ColliderIndex index, LayerMatrix layers, List<IndexPair> into)
    {
        var count = index.Count;
        found.Clear();
        // As much room as the caller keeps for the pairs, so the two grow together, and seldom.
        found.EnsureCapacity(into.Capacity);
        if (sorted.Length < into.Capacity) sorted = new IndexPair[into.Capacity];
        var rules = new PairRules(index, layers);
        if (count < 2 * MinItemsPerBand)
        {
            // A handful of colliders: one walk along the sweep itself, and a plain sort.
            SweepWhole(index.Sweep, ref rules);
            SortSeconds(CollectionsMarshal.AsSpan(found), byFirstToo: true);
            into.AddRange(CollectionsMarshal.AsSpan(found));
            return;
        }
        var bands = FillBands(index.Sweep, ref rules);
        for (var band = 0; band < bands; band++) SweepBand(band, ref rules);
        SortIntoItemOrder(count, into);
    }

    private void SweepWhole(SweepAndPrune sweep, ref PairRules rules)
    {
        const float tolerance = ShapeTests.Tolerance;
        var order = sweep.Order;
        var low = sweep.Low;
        var high = sweep.High;
        var crossLow = sweep.CrossLow;
        var crossHigh = sweep.CrossHigh;
        for (var k = 0; k < order.Length; k++)
        {
            var reach = high[k] + tolerance;
            var fromAcross = crossLow[k] - tolerance;
            var toAcross = crossHigh[k] + tolerance;
            for (var m = k + 1; m < order.Length && low[m] <= reach; m++)
            {
                if (crossLow[m] > toAcross || crossHigh[m] < fromAcross) continue;
                var (first, second) = order[k] < order[m] ? (order[k], order[m]) : (order[m], order[k]);
                if (rules.MayMeetIfBoundsDo(first, second) && rules.Overlap(first, second))
                    found.Add(new IndexPair(first, second));
            }
        }
    }

    /// <summary>Copies every item into the bands it reaches, in sweep order; returns the number of bands.</summary>
    private int FillBands(SweepAndPrune sweep, ref PairRules rules)
    {
        var count = sweep.Count;
        var sweepCrossLow = sweep.CrossLow;
        var sweepCrossHigh = sweep.CrossHigh;
        var (bottom, top) = sweep.AlongX ? (sweep.Extent.Min.Y, sweep.Extent.Max.Y) : (sweep.Extent.Min.X, sweep.Extent.Max.X);
        var bandHeight = MathF.Max(sweep.MeanCrossSize * BandsPerItemSize, (top - bottom) / MaxBands);
        var bands = bandHeight > 0 ? Math.Clamp((int)MathF.Ceiling((top - bottom) / bandHeight), 1, Math.Clamp(count / MinItemsPerBand, 1, MaxBands)) : 1;
        var perBand = bands / MathF.Max(top - bottom, 1e-6f);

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
                layerBit[at] = rules.LayerOf(order[k]) & 31;
                meets[at] = rules.LayersMetBy(order[k]);
                firstBand[at] = first;
            }
        }

        // Where each run of one layer ends in each band, so that a sweep can step over it.
        for (var band = 0; band < bands; band++)
        {
            var end = bandStart[band + 1];
            for (var at = end - 1; at >= bandStart[band]; at--)
                runEnd[at] = at + 1 < end && layerBit[at + 1] == layerBit[at] ? runEnd[at + 1] : at + 1;
        }
        return bands;
    }

    private static (int First, int Last) BandsOf(float from, float to, float bottom, float perBand, int bands) =>
        (Math.Clamp((int)((from - bottom) * perBand), 0, bands - 1), Math.Clamp((int)((to - bottom) * perBand), 0, bands - 1));

    private void SweepBand(int band, ref PairRules rules)
    {
        const float tolerance = ShapeTests.Tolerance;
        var end = bandStart[band + 1];
        for (var i = bandStart[band]; i < end; i++)
        {
            var reach = high[i] + tolerance;
            var fromAcross = crossLow[i] - tolerance;
            var toAcross = crossHigh[i] + tolerance;
            var ownFirstBand = firstBand[i];
            var metLayers = meets[i];
            var j = i + 1;
            while (j < end && low[j] <= reach)
            {
                if (crossLow[j] > toAcross || crossHigh[j] < fromAcross)
                {
                    j++;
                    continue;
                }
                // A layer this item never meets: its whole run is stepped over (a crowd that never
                // meets itself is passed at once).
                if ((metLayers & (1u << layerBit[j])) == 0)
                {
                    j = runEnd[j];
                    continue;
                }
                // One that leaves this item's layer out itself.
                if ((meets[j] & (1u << layerBit[i])) == 0)
                {
                    j++;
                    continue;
                }
                // A pair taken in a lower band the two share.
                if (Math.Max(ownFirstBand, firstBand[j]) == band)
                {
                    var (first, second) = item[i] < item[j] ? (item[i], item[j]) : (item[j], item[i]);
                    if (rules.DifferentObjects(first, second) && rules.Overlap(first, second))
                        found.Add(new IndexPair(first, second));
                }
                j++;
            }
        }
    }

    private void SortIntoItemOrder(int itemCount, List<IndexPair> into)
    {
        if (firstCounts.Length < itemCount + 1) firstCounts = new int[Math.Max(itemCount + 1, firstCounts.Length * 2)];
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
            SortSeconds(sorted.AsSpan(start, end - start), byFirstToo: false);
            start = end;
        }
        into.AddRange(sorted.AsSpan(0, found.Count));
    }

    /// <summary>
    /// Few pairs, mostly found in order already: an insertion sort suits them. Sorts by second item
    /// only (pairs of one first item) or by both.
    /// </summary>
    private static void SortSeconds(Span<IndexPair> pairs, bool byFirstToo)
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
            while (j >= 0 && (byFirstToo ? pairs[j].CompareTo(pair) > 0 : pairs[j].Second > pair.Second))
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
        layerBit = new int[capacity];
        meets = new uint[capacity];
        runEnd = new int[capacity];
        firstBand = new int[capacity];
    }
}
