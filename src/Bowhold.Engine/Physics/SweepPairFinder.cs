using System.Numerics;

namespace Bowhold.Engine.Physics;

/// <summary>
/// Walks the sweep in bands: the field is cut across the sweep axis into bands a few items tall,
/// each item is copied into every band it reaches, in order of low edge over all layers (the sweep
/// keeps that order besides its layers' own), and each band is swept on its own: an
/// item meets only the items after it in its band whose low edges come before its high edge, and of
/// those only the ones whose stretches across overlap too. A run of items on a layer the item never
/// meets is stepped over at once, so a crowd whose members never meet one another costs no more than
/// its neighbours do. A pair that shares several bands is taken in the lowest of them. The pairs are
/// then put in item order by a counting sort on the first item, so the result is the same list that
/// testing every pair gives.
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
    private readonly int[] bandFill = new int[MaxBands];
    private int[] firstCounts = Array.Empty<int>();
    private IndexPair[] sorted = Array.Empty<IndexPair>();
    private float[] low = Array.Empty<float>();
    private float[] high = Array.Empty<float>();
    private float[] crossLow = Array.Empty<float>();
    private float[] crossHigh = Array.Empty<float>();
    private int[] item = Array.Empty<int>();
    private int[] layerOf = Array.Empty<int>();
    private int[] runEnd = Array.Empty<int>();
    private int[] firstBand = Array.Empty<int>();

    public void FindPairs(ColliderIndex index, LayerMatrix layers, List<IndexPair> into)
    {
        found.Clear();
        var rules = new PairRules(index, layers);
        var bands = FillBands(index);
        for (var band = 0; band < bands; band++) SweepBand(band, layers, ref rules);
        SortIntoItemOrder(index.Count, into);
    }

    /// <summary>
    /// Copies every item into the bands it reaches, in order of low edge; returns the number of
    /// bands. Each item's bounds and layer are read from the index, one look-up per item.
    /// </summary>
    private int FillBands(ColliderIndex index)
    {
        var sweep = index.Sweep;
        var count = sweep.Count;
        var alongX = sweep.AlongX;
        var bounds = index.Bounds;
        var itemLayers = index.Layers;
        var (bottom, top) = alongX ? (sweep.Extent.Min.Y, sweep.Extent.Max.Y) : (sweep.Extent.Min.X, sweep.Extent.Max.X);
        var bandHeight = MathF.Max(sweep.MeanCrossSize * BandsPerItemSize, (top - bottom) / MaxBands);
        var bands = bandHeight > 0 ? Math.Clamp((int)MathF.Ceiling((top - bottom) / bandHeight), 1, Math.Clamp(count / MinItemsPerBand, 1, MaxBands)) : 1;
        var perBand = bands / MathF.Max(top - bottom, 1e-6f);

        // Touching counts, so an item reaches a band it is within the tolerance of.
        const float tolerance = ShapeTests.Tolerance;
        Array.Clear(bandStart);
        var entries = 0;
        if (bands == 1)
        {
            bandStart[1] = entries = count;
        }
        else
        {
            for (var i = 0; i < count; i++)
            {
                var (first, last) = BandsOf(bounds[i], alongX, bottom, perBand, bands);
                for (var band = first; band <= last; band++) bandStart[band + 1]++;
                entries += last - first + 1;
            }
            for (var band = 0; band < bands; band++) bandStart[band + 1] += bandStart[band];
        }
        EnsureEntryCapacity(entries);

        bandStart.AsSpan(0, bands).CopyTo(bandFill);
        var byLow = sweep.ItemsByLow;
        for (var m = 0; m < count; m++)
        {
            var i = byLow[m];
            var b = bounds[i];
            var (first, last) = bands == 1 ? (0, 0) : BandsOf(b, alongX, bottom, perBand, bands);
            for (var band = first; band <= last; band++)
            {
                var at = bandFill[band]++;
                (low[at], high[at], crossLow[at], crossHigh[at]) = alongX ? (b.Min.X, b.Max.X, b.Min.Y, b.Max.Y) : (b.Min.Y, b.Max.Y, b.Min.X, b.Max.X);
                item[at] = i;
                layerOf[at] = itemLayers[i] & 31;
                firstBand[at] = first;
            }
        }
        for (var band = 0; band < bands; band++) MarkRuns(bandStart[band], bandStart[band + 1]);
        return bands;

        static (int First, int Last) BandsOf(in Bounds b, bool alongX, float bottom, float perBand, int bands)
        {
            var (from, to) = alongX ? (b.Min.Y, b.Max.Y) : (b.Min.X, b.Max.X);
            return (Math.Clamp((int)((from - tolerance - bottom) * perBand), 0, bands - 1), Math.Clamp((int)((to + tolerance - bottom) * perBand), 0, bands - 1));
        }
    }

    /// <summary>Where each run of one layer in [start, end) ends, so that a sweep can step over it.</summary>
    private void MarkRuns(int start, int end)
    {
        for (var at = end - 1; at >= start; at--)
            runEnd[at] = at + 1 < end && layerOf[at + 1] == layerOf[at] ? runEnd[at + 1] : at + 1;
    }

    private void SweepBand(int band, LayerMatrix layers, ref PairRules rules)
    {
        const float tolerance = ShapeTests.Tolerance;
        var end = bandStart[band + 1];
        for (var i = bandStart[band]; i < end; i++)
        {
            var reach = high[i] + tolerance;
            var fromAcross = crossLow[i] - tolerance;
            var toAcross = crossHigh[i] + tolerance;
            var ownFirstBand = firstBand[i];
            var metLayers = layers.MetBy(layerOf[i]);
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
                if ((metLayers & (1u << layerOf[j])) == 0)
                {
                    j = runEnd[j];
                    continue;
                }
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
        layerOf = new int[capacity];
        runEnd = new int[capacity];
        firstBand = new int[capacity];
    }
}
