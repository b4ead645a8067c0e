using System.Numerics;

namespace Bowhold.Engine.Physics;

/// <summary>
/// The index's items for queries: grouped by layer and, within each layer, sorted by their low
/// edge along the sweep axis, with their edges, layers and shapes copied into contiguous arrays in
/// that order. A query walks only the stretch it covers in the layers it asks for, reading nothing
/// but these arrays until a shape passes its exact test, so a crowd on one layer costs nothing to a
/// query that looks for another. The sweep axis is the contact sweep's.
///
/// It is built whole, from the index as it stands, at the first query after the index changed in
/// bulk (a contact step); after that, a single item that moved is slid to its new place
/// (<see cref="Move"/>), which costs the few places it passes, so queries between fixed steps always
/// see the field as it is. A step without queries costs it nothing.
/// </summary>
internal sealed class LayeredSweep
{
    /// <summary>Items this many times longer than the mean along the sweep axis (the ground) are walked separately by queries.</summary>
    private const float WideFactor = 4;

    private const int LayerCount = 32;

    private readonly int[] layerStart = new int[LayerCount + 1];
    private readonly float[] longestNarrow = new float[LayerCount];
    private int[] order = Array.Empty<int>();
    private int[] positionOf = Array.Empty<int>();
    private float[] low = Array.Empty<float>();
    private float[] high = Array.Empty<float>();
    private float[] crossLow = Array.Empty<float>();
    private float[] crossHigh = Array.Empty<float>();
    private uint[] layerBits = Array.Empty<uint>();
    private WorldShape[] shapes = Array.Empty<WorldShape>();
    private bool[] isWide = Array.Empty<bool>();
    private int[] wideItems = Array.Empty<int>();
    private int wideCount;
    private int count;
    private float meanLength;
    private float wideThreshold;

    /// <summary>True when sweeping along x, false along y.</summary>
    public bool AlongX { get; private set; } = true;

    /// <summary>Whether the sweep was built and has not been put aside since.</summary>
    public bool IsCurrent { get; private set; }

    /// <summary>The union of every item's bounds (between builds it may be larger).</summary>
    public Bounds Extent { get; private set; }

    /// <summary>The layers that hold at least one item, one bit each.</summary>
    public uint PresentLayers { get; private set; }

    public ReadOnlySpan<int> Order => order.AsSpan(0, count);

    public ReadOnlySpan<float> Low => low.AsSpan(0, count);

    public ReadOnlySpan<float> High => high.AsSpan(0, count);

    public ReadOnlySpan<float> CrossLow => crossLow.AsSpan(0, count);

    public ReadOnlySpan<float> CrossHigh => crossHigh.AsSpan(0, count);

    /// <summary>Each entry's shape, in sweep order.</summary>
    public ReadOnlySpan<WorldShape> Shapes => shapes.AsSpan(0, count);

    /// <summary>Whether each entry is a wide item, in sweep order; queries walk those separately.</summary>
    public ReadOnlySpan<bool> IsWide => isWide.AsSpan(0, count);

    /// <summary>The wide items (items, not sorted positions).</summary>
    public ReadOnlySpan<int> WideItems => wideItems.AsSpan(0, wideCount);

    /// <summary>The sorted positions of the layer's entries: [start, end).</summary>
    public (int Start, int End) LayerRange(int layer) => (layerStart[layer], layerStart[layer + 1]);

    /// <summary>The index changed in bulk: the next query builds the sweep again.</summary>
    public void PutAside() => IsCurrent = false;

    /// <summary>
    /// Builds the sweep from every item, along the axis given. With the same number of items as
    /// before, the previous order is mended by one insertion-sort pass.
    /// </summary>
    public void Build(ReadOnlySpan<WorldShape> itemShapes, ReadOnlySpan<int> itemLayers, bool alongX)
    {
        var reuseOrder = itemShapes.Length == count && alongX == AlongX;
        count = itemShapes.Length;
        AlongX = alongX;
        IsCurrent = true;
        EnsureCapacity(count);
        if (count == 0)
        {
            Extent = default;
            wideCount = 0;
            PresentLayers = 0;
            Array.Clear(layerStart);
            return;
        }

        if (reuseOrder)
        {
            for (var k = 0; k < count; k++) CopyEntry(k, itemShapes[order[k]], itemLayers[order[k]]);
            if (!InsertionSortWithin(budget: 4 * count + 64)) SortAfresh(itemShapes, itemLayers);
        }
        else
        {
            SortAfresh(itemShapes, itemLayers);
        }
        CountLayers();
        Summarize();
        MarkWide();
    }

    /// <summary>
    /// Takes the item's new shape and layer and slides it to its place in the order. The summaries
    /// stay good enough for queries: the extent only grows and the longest narrow item only
    /// lengthens, until the next build makes them exact.
    /// </summary>
    public void Move(int item, in WorldShape shape, in Bounds bounds, int layer)
    {
        var k = positionOf[item];
        var layerBefore = layerBits[k];
        CopyEntry(k, shape, bounds, layer);
        Extent = Extent.Union(bounds);
        var length = high[k] - low[k];
        var wideChanged = length > wideThreshold != isWide[k];
        Slide(k);
        if (layerBits[positionOf[item]] != layerBefore) CountLayers();
        if (wideChanged)
        {
            // Grown into a wide item or shrunk out of one: which items are wide is worked out again.
            Summarize();
            MarkWide();
        }
        else if (!isWide[positionOf[item]])
        {
            var l = layer & 31;
            longestNarrow[l] = MathF.Max(longestNarrow[l], length);
        }
    }

    /// <summary>
    /// The first sorted position of the layer that a query along the sweep axis from
    /// <paramref name="from"/> has to look at, besides the wide items; it looks on until the low
    /// edges pass its far end or the layer ends.
    /// </summary>
    public int StretchStart(int layer, float from)
    {
        var value = from - longestNarrow[layer] - ShapeTests.Tolerance;
        int lo = layerStart[layer], hi = layerStart[layer + 1];
        while (lo < hi)
        {
            var mid = (lo + hi) >>> 1;
            if (low[mid] < value) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    /// <summary>The longest narrow entry of the layer along the sweep axis: no narrow entry reaches further than this past its low edge.</summary>
    public float LongestNarrow(int layer) => longestNarrow[layer];

    /// <summary>The first sorted position of the layer whose low edge lies beyond <paramref name="to"/> (the layer's end when none does).</summary>
    public int StretchEnd(int layer, float to)
    {
        var value = to + ShapeTests.Tolerance;
        int lo = layerStart[layer], hi = layerStart[layer + 1];
        while (lo < hi)
        {
            var mid = (lo + hi) >>> 1;
            if (low[mid] <= value) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    private void RecordPositions()
    {
        for (var k = 0; k < count; k++) positionOf[order[k]] = k;
    }

    private void CopyEntry(int position, in WorldShape shape, int layer) => CopyEntry(position, shape, shape.Bounds, layer);

    private void CopyEntry(int position, in WorldShape shape, in Bounds b, int layer)
    {
        (low[position], high[position], crossLow[position], crossHigh[position]) = SweepEdges.Of(b, AlongX);
        layerBits[position] = 1u << (layer & 31);
        shapes[position] = shape;
    }

    /// <summary>Whether the entry at <paramref name="position"/> belongs after an entry of this layer and low edge.</summary>
    private bool IsAfter(int position, uint layer, float edge) =>
        layerBits[position] > layer || (layerBits[position] == layer && low[position] > edge);

    private bool IsBefore(int position, uint layer, float edge) =>
        layerBits[position] < layer || (layerBits[position] == layer && low[position] < edge);

    /// <summary>
    /// Moves the entry at sorted position <paramref name="k"/> down or up until the order (layer,
    /// then low edge) holds again: the entries it passes shift by one place and it is written once
    /// where it lands.
    /// </summary>
    private void Slide(int k)
    {
        var key = low[k];
        var layer = layerBits[k];
        var target = k;
        while (target > 0 && IsAfter(target - 1, layer, key)) target--;
        if (target == k)
            while (target + 1 < count && IsBefore(target + 1, layer, key)) target++;
        if (target == k) return;

        var item = order[k];
        var entryHigh = high[k];
        var entryCrossLow = crossLow[k];
        var entryCrossHigh = crossHigh[k];
        var entryShape = shapes[k];
        var entryWide = isWide[k];
        // Most slides pass a place or two: entry by entry beats copying runs.
        var step = target < k ? -1 : 1;
        for (var m = k; m != target; m += step)
        {
            var next = m + step;
            order[m] = order[next];
            positionOf[order[m]] = m;
            low[m] = low[next];
            high[m] = high[next];
            crossLow[m] = crossLow[next];
            crossHigh[m] = crossHigh[next];
            layerBits[m] = layerBits[next];
            shapes[m] = shapes[next];
            isWide[m] = isWide[next];
        }

        order[target] = item;
        positionOf[item] = target;
        low[target] = key;
        high[target] = entryHigh;
        crossLow[target] = entryCrossLow;
        crossHigh[target] = entryCrossHigh;
        layerBits[target] = layer;
        shapes[target] = entryShape;
        isWide[target] = entryWide;
    }

    /// <summary>Sorts the previous order by layer and the new low edges; gives up (false) once it has shifted more than the budget.</summary>
    private bool InsertionSortWithin(int budget)
    {
        for (var k = 1; k < count; k++)
        {
            if (!IsAfter(k - 1, layerBits[k], low[k])) continue;
            var m = k;
            while (m > 0 && IsAfter(m - 1, layerBits[k], low[k])) m--;
            budget -= k - m;
            if (budget < 0) return false;
            // Everything before k is in order, so the entry only slides down.
            Slide(k);
        }
        return true;
    }

    /// <summary>Groups the items by layer (a counting sort), then sorts each layer's items by low edge.</summary>
    private void SortAfresh(ReadOnlySpan<WorldShape> itemShapes, ReadOnlySpan<int> itemLayers)
    {
        Array.Clear(layerStart);
        for (var i = 0; i < count; i++) layerStart[(itemLayers[i] & 31) + 1]++;
        for (var l = 0; l < LayerCount; l++) layerStart[l + 1] += layerStart[l];
        Span<int> fill = stackalloc int[LayerCount];
        layerStart.AsSpan(0, LayerCount).CopyTo(fill);
        for (var i = 0; i < count; i++)
        {
            var at = fill[itemLayers[i] & 31]++;
            order[at] = i;
            var b = itemShapes[i].Bounds;
            low[at] = AlongX ? b.Min.X : b.Min.Y;
        }
        for (var l = 0; l < LayerCount; l++)
        {
            var (start, end) = (layerStart[l], layerStart[l + 1]);
            if (end - start > 1) low.AsSpan(start, end - start).Sort(order.AsSpan(start, end - start));
        }
        for (var k = 0; k < count; k++) CopyEntry(k, itemShapes[order[k]], itemLayers[order[k]]);
        RecordPositions();
    }

    /// <summary>Where each layer's entries start, from the layers of the sorted entries.</summary>
    private void CountLayers()
    {
        Array.Clear(layerStart);
        for (var k = 0; k < count; k++) layerStart[BitOperations.TrailingZeroCount(layerBits[k]) + 1]++;
        var present = 0u;
        for (var l = 0; l < LayerCount; l++)
        {
            if (layerStart[l + 1] > 0) present |= 1u << l;
            layerStart[l + 1] += layerStart[l];
        }
        PresentLayers = present;
    }

    /// <summary>One pass over the sorted edges: the extent and the mean length.</summary>
    private void Summarize()
    {
        if (count == 0) return;
        float lowest = low[0], highest = high[0], lowestAcross = crossLow[0], highestAcross = crossHigh[0];
        var total = 0f;
        for (var k = 0; k < count; k++)
        {
            lowest = MathF.Min(lowest, low[k]);
            highest = MathF.Max(highest, high[k]);
            lowestAcross = MathF.Min(lowestAcross, crossLow[k]);
            highestAcross = MathF.Max(highestAcross, crossHigh[k]);
            total += high[k] - low[k];
        }
        Extent = AlongX
            ? new Bounds(new(lowest, lowestAcross), new(highest, highestAcross))
            : new Bounds(new(lowestAcross, lowest), new(highestAcross, highest));
        meanLength = total / count;
    }

    private void MarkWide()
    {
        wideThreshold = MathF.Max(meanLength * WideFactor, 1e-3f);
        wideCount = 0;
        Array.Clear(longestNarrow);
        for (var k = 0; k < count; k++)
        {
            var length = high[k] - low[k];
            var wideHere = length > wideThreshold;
            isWide[k] = wideHere;
            if (wideHere)
            {
                wideItems[wideCount++] = order[k];
            }
            else
            {
                var l = BitOperations.TrailingZeroCount(layerBits[k]);
                longestNarrow[l] = MathF.Max(longestNarrow[l], length);
            }
        }
    }

    private void EnsureCapacity(int needed)
    {
        if (order.Length >= needed) return;
        var capacity = Math.Max(needed, order.Length * 2);
        Array.Resize(ref order, capacity);
        Array.Resize(ref positionOf, capacity);
        Array.Resize(ref low, capacity);
        Array.Resize(ref high, capacity);
        Array.Resize(ref crossLow, capacity);
        Array.Resize(ref crossHigh, capacity);
        Array.Resize(ref layerBits, capacity);
        Array.Resize(ref shapes, capacity);
        isWide = new bool[capacity];
        wideItems = new int[capacity];
    }
}
