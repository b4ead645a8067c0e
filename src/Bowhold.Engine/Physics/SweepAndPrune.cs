namespace Bowhold.Engine.Physics;

/// <summary>
/// Items (positions in a list of bounds) sorted by their low edge along one axis, the sweep axis,
/// with their edges copied into contiguous arrays in that order: the order in which the contact
/// step finds the pairs that overlap. Two items can only meet if their stretches along the sweep
/// axis overlap, so walking forward from an item until the low edges pass its high edge finds every
/// candidate. The axis is the one along which the items are spread the most (x on a side-view
/// field). Queries use a <see cref="LayeredSweep"/> of the same items instead.
///
/// Sorting starts from the previous order when the item count is unchanged, so a field that moved a
/// little costs one insertion-sort pass; a field that changed a lot is sorted afresh.
/// </summary>
internal sealed class SweepAndPrune
{
    private readonly List<int> changed = new();
    private int[] order = Array.Empty<int>();
    private int[] positionOf = Array.Empty<int>();
    private float[] low = Array.Empty<float>();
    private float[] high = Array.Empty<float>();
    private float[] crossLow = Array.Empty<float>();
    private float[] crossHigh = Array.Empty<float>();
    private int count;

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
        changed.Clear();
    }

    /// <summary>
    /// The item's bounds changed; <see cref="Refresh"/> will take its new edges. An item marked twice
    /// between two refreshes (it moved again after a query) has its edges taken twice.
    /// </summary>
    public void MarkChanged(int item) => changed.Add(item);

    /// <summary>Takes the new edges of the changed items and puts the sweep back in order.</summary>
    public void Refresh(ReadOnlySpan<Bounds> bounds)
    {
        foreach (var item in changed) CopyEdges(positionOf[item], bounds[item]);
        changed.Clear();
        if (!InsertionSortWithin(budget: 4 * count + 64)) SortAfresh(bounds);
        Summarize();
        // The field turned the other way: sweep along the other axis.
        if (Extent.Size.X >= Extent.Size.Y != AlongX) Build(bounds);
    }

    private void RecordPositions()
    {
        for (var k = 0; k < count; k++) positionOf[order[k]] = k;
    }

    private void CopyEdges(int position, in Bounds b)
    {
        (low[position], high[position], crossLow[position], crossHigh[position]) = SweepEdges.Of(b, AlongX);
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

    /// <summary>One pass over the sorted edges: the extent and the mean size across.</summary>
    private void Summarize()
    {
        if (count == 0) return;
        float highest = high[0], lowestAcross = crossLow[0], highestAcross = crossHigh[0];
        var totalAcross = 0f;
        for (var k = 0; k < count; k++)
        {
            highest = MathF.Max(highest, high[k]);
            lowestAcross = MathF.Min(lowestAcross, crossLow[k]);
            highestAcross = MathF.Max(highestAcross, crossHigh[k]);
            totalAcross += crossHigh[k] - crossLow[k];
        }
        // Sorted by low edge, so the first is the lowest.
        Extent = AlongX
            ? new Bounds(new(low[0], lowestAcross), new(highest, highestAcross))
            : new Bounds(new(lowestAcross, low[0]), new(highestAcross, highest));
        MeanCrossSize = totalAcross / count;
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
    }
}
