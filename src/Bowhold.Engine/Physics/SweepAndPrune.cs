namespace Bowhold.Engine.Physics;

/// <summary>
/// Items (positions in a list of bounds) sorted by their low edge along one axis, the sweep axis,
/// with their edges copied into contiguous arrays in that order. Two items can only meet if their
/// stretches along the sweep axis overlap, so walking forward from an item until the low edges pass
/// its high edge finds every candidate, and a query walks only the stretch it covers. The axis is
/// the one along which the items are spread the most (x on a side-view field).
///
/// Sorting starts from the previous order when the item count is unchanged, so a field that moved a
/// little costs one insertion-sort pass; a field that changed a lot is sorted afresh.
/// </summary>
internal sealed class SweepAndPrune
{
    /// <summary>Items this many times longer than the mean along the sweep axis (the ground) are walked separately by queries.</summary>
    private const float WideFactor = 4;

    private readonly List<int> changed = new();
    private int[] order = Array.Empty<int>();
    private int[] positionOf = Array.Empty<int>();
    private float[] low = Array.Empty<float>();
    private float[] high = Array.Empty<float>();
    private float[] crossLow = Array.Empty<float>();
    private float[] crossHigh = Array.Empty<float>();
    private bool[] isWide = Array.Empty<bool>();
    private int[] wide = Array.Empty<int>();
    private int wideCount;
    private int count;
    private float longestNarrow;
    private float meanLength;

    /// <summary>The mean size of the items across the sweep axis.</summary>
    public float MeanCrossSize { get; private set; }

    /// <summary>True when sweeping along x, false along y.</summary>
    public bool AlongX { get; private set; } = true;

    /// <summary>The union of every item's bounds.</summary>
    public Bounds Extent { get; private set; }

    public int Count => count;

    public ReadOnlySpan<int> Order => order.AsSpan(0, count);

    public ReadOnlySpan<float> Low => low.AsSpan(0, count);

    public ReadOnlySpan<float> High => high.AsSpan(0, count);

    public ReadOnlySpan<float> CrossLow => crossLow.AsSpan(0, count);

    public ReadOnlySpan<float> CrossHigh => crossHigh.AsSpan(0, count);

    public void Build(ReadOnlySpan<Bounds> bounds)
    {
        var reuseOrder = bounds.Length == count;
        count = bounds.Length;
        EnsureCapacity(count);
        if (count == 0)
        {
            Extent = default;
            wideCount = 0;
            return;
        }

        var extent = bounds[0];
        for (var i = 1; i < count; i++) extent = extent.Union(bounds[i]);
        Extent = extent;
        var alongX = extent.Size.X >= extent.Size.Y;
        if (alongX != AlongX) reuseOrder = false;
        AlongX = alongX;

        if (!reuseOrder)
            for (var i = 0; i < count; i++) order[i] = i;
        for (var k = 0; k < count; k++) CopyEdges(k, bounds[order[k]]);
        if (!reuseOrder || !InsertionSortWithin(budget: 4 * count + 64)) SortAfresh(bounds);
        Summarize();
        MarkWide();
        changed.Clear();
    }

    /// <summary>The item's bounds changed; <see cref="Refresh"/> will take its new edges.</summary>
    public void MarkChanged(int item) => changed.Add(item);

    /// <summary>Takes the new edges of the changed items and puts the sweep back in order.</summary>
    public void Refresh(ReadOnlySpan<Bounds> bounds)
    {
        foreach (var item in changed) CopyEdges(positionOf[item], bounds[item]);
        changed.Clear();
        if (!InsertionSortWithin(budget: 4 * count + 64)) SortAfresh(bounds);
        Summarize();
        if (Extent.Size.X >= Extent.Size.Y != AlongX)
        {
            // The field turned the other way: sweep along the other axis.
            Build(bounds);
            return;
        }
        MarkWide();
    }

    /// <summary>The first sorted position whose low edge is at least <paramref name="value"/>.</summary>
    public int FirstAtOrAfter(float value)
    {
        int lo = 0, hi = count;
        while (lo < hi)
        {
            var mid = (lo + hi) >>> 1;
            if (low[mid] < value) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    /// <summary>
    /// The sorted positions a query along the sweep axis from <paramref name="from"/> to
    /// <paramref name="to"/> has to look at, besides the wide items: [start, end).
    /// </summary>
    public (int Start, int End) Stretch(float from, float to)
    {
        var start = FirstAtOrAfter(from - longestNarrow - ShapeTests.Tolerance);
        var end = start;
        var limit = to + ShapeTests.Tolerance;
        while (end < count && low[end] <= limit) end++;
        return (start, end);
    }

    public bool IsWideAt(int position) => isWide[position];

    /// <summary>Sorted positions of the wide items.</summary>
    public ReadOnlySpan<int> Wide => wide.AsSpan(0, wideCount);

    private void RecordPositions()
    {
        for (var k = 0; k < count; k++) positionOf[order[k]] = k;
    }

    private void CopyEdges(int position, in Bounds b)
    {
        if (AlongX)
        {
            low[position] = b.Min.X;
            high[position] = b.Max.X;
            crossLow[position] = b.Min.Y;
            crossHigh[position] = b.Max.Y;
        }
        else
        {
            low[position] = b.Min.Y;
            high[position] = b.Max.Y;
            crossLow[position] = b.Min.X;
            crossHigh[position] = b.Max.X;
        }
    }

    /// <summary>Sorts the previous order by the new low edges; gives up (false) once it has shifted more than the budget.</summary>
    private bool InsertionSortWithin(int budget)
    {
        for (var k = 1; k < count; k++)
        {
            var key = low[k];
            if (low[k - 1] <= key) continue;
            var item = order[k];
            var h = high[k];
            var cl = crossLow[k];
            var ch = crossHigh[k];
            var m = k - 1;
            while (m >= 0 && low[m] > key)
            {
                if (--budget < 0) return false;
                order[m + 1] = order[m];
                positionOf[order[m + 1]] = m + 1;
                low[m + 1] = low[m];
                high[m + 1] = high[m];
                crossLow[m + 1] = crossLow[m];
                crossHigh[m + 1] = crossHigh[m];
                m--;
            }
            order[m + 1] = item;
            positionOf[item] = m + 1;
            low[m + 1] = key;
            high[m + 1] = h;
            crossLow[m + 1] = cl;
            crossHigh[m + 1] = ch;
        }
        return true;
    }

    private void SortAfresh(ReadOnlySpan<Bounds> bounds)
    {
        for (var i = 0; i < count; i++)
        {
            order[i] = i;
            low[i] = AlongX ? bounds[i].Min.X : bounds[i].Min.Y;
        }
        low.AsSpan(0, count).Sort(order.AsSpan(0, count));
        for (var k = 0; k < count; k++) CopyEdges(k, bounds[order[k]]);
        RecordPositions();
    }

    /// <summary>One pass over the sorted edges: the extent, the mean sizes, the longest item.</summary>
    private void Summarize()
    {
        if (count == 0) return;
        float highest = high[0], lowestAcross = crossLow[0], highestAcross = crossHigh[0];
        var total = 0f;
        var totalAcross = 0f;
        for (var k = 0; k < count; k++)
        {
            highest = MathF.Max(highest, high[k]);
            lowestAcross = MathF.Min(lowestAcross, crossLow[k]);
            highestAcross = MathF.Max(highestAcross, crossHigh[k]);
            total += high[k] - low[k];
            totalAcross += crossHigh[k] - crossLow[k];
        }
        // Sorted by low edge, so the first is the lowest.
        Extent = AlongX
            ? new Bounds(new(low[0], lowestAcross), new(highest, highestAcross))
            : new Bounds(new(lowestAcross, low[0]), new(highestAcross, highest));
        meanLength = total / count;
        MeanCrossSize = totalAcross / count;
    }

    private void MarkWide()
    {
        var threshold = MathF.Max(meanLength * WideFactor, 1e-3f);
        wideCount = 0;
        longestNarrow = 0;
        for (var k = 0; k < count; k++)
        {
            var length = high[k] - low[k];
            var wideHere = length > threshold;
            isWide[k] = wideHere;
            if (wideHere) wide[wideCount++] = k;
            else longestNarrow = MathF.Max(longestNarrow, length);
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
        isWide = new bool[capacity];
        wide = new int[capacity];
    }
}
