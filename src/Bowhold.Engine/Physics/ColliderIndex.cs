using System.Numerics;
using Bowhold.Engine.Core;

namespace Bowhold.Engine.Physics;

/// <summary>
/// The one broadphase of a physics world, read by the contact step and by every query alike. Each
/// collider that takes part has an item: its place in arrays of shapes, edges, layers and owners kept
/// side by side (a freed item is given to the next collider that joins). The items are kept sorted by
/// layer and, within a layer, by their low edge along the sweep axis (the axis along which the field
/// is spread the most): a collider that moved is written again and slid to its new place at once,
/// which costs the few places it passes; colliders that join are sorted among themselves and merged
/// in, and those that leave are taken out, each in one pass. So nothing is sorted afresh while the
/// field keeps its shape, and a query sees the field as it is.
///
/// The contact members, the items that have a contact epoch, are also kept in the order they
/// joined, which is epoch order: an item's rank in that order names it in sorted pairs.
///
/// Each layer keeps a summary: how far its longest narrow item reaches past its low edge, and the
/// stretch across the axis its narrow items cover. Items far longer than most along the axis (the
/// ground) are wide: walks along a layer step over them and look at them on their own. The summaries
/// are made exact at each contact step and only grow in between.
/// </summary>
internal sealed class ColliderIndex
{
    /// <summary>
    /// The runtime makes its sorter of keys with items at the first such sort of more than one: made
    /// here, so that the first sort afresh (a field that turns in the middle of a wave) allocates nothing.
    /// </summary>
    static ColliderIndex()
    {
        Span<float> keys = [1, 0];
        Span<int> items = [0, 1];
        keys.Sort(items);
    }

    /// <summary>Items this many times longer than the mean along the sweep axis (the ground) are wide.</summary>
    private const float WideFactor = 4;

    private const int LayerCount = Core.Layers.MaxLayers;

    // By item.
    private Collider?[] colliders = new Collider?[16];
    private WorldShape[] shapes = new WorldShape[16];
    private float[] low = new float[16];
    private float[] high = new float[16];
    private float[] crossLow = new float[16];
    private float[] crossHigh = new float[16];
    private int[] layers = new int[16];
    private SceneObject?[] owners = new SceneObject?[16];
    private uint[] epochs = new uint[16];
    private uint[] excluded = new uint[16];
    private bool[] isWide = new bool[16];
    private int[] rank = new int[16];
    private int[] positionOf = new int[16];
    private int itemSpan;
    private int[] freeItems = new int[16];
    private bool[] isFree = new bool[16];
    private int freeCount;

    // The contact members, in rank order; an item whose epoch is 0 left and is dropped at the next ranking.
    private int[] members = new int[16];
    private int memberCount;
    private bool membersChanged;

    // The items in sweep order: by layer, then by low edge.
    private int[] sorted = new int[16];
    private float[] sortedLow = new float[16];
    private int count;
    private readonly int[] layerStart = new int[LayerCount + 1];
    private bool mustSortAfresh;

    // Merging: joiners in sweep order, and the spare arrays the merge writes into.
    private int[] joining = new int[16];
    private int[] spareSorted = new int[16];
    private float[] spareLow = new float[16];
    private int leaving;

    private readonly float[] longestNarrow = new float[LayerCount];
    private readonly float[] crossMin = new float[LayerCount];
    private readonly float[] crossMax = new float[LayerCount];
    private int[] wideItems = new int[16];
    private int wideCount;
    private float wideThreshold = float.PositiveInfinity;

    /// <summary>Items in the index.</summary>
    public int Count => count;

    /// <summary>The bound of a loop over items: every item is below it; freed ones hold no collider.</summary>
    public int ItemSpan => itemSpan;

    /// <summary>True when sweeping along x, false along y.</summary>
    public bool AlongX { get; private set; } = true;

    /// <summary>The union of every item's bounds (between contact steps it may be larger).</summary>
    public Bounds Extent
    {
        get => new(extentMin, extentMax);
        private set => (extentMin, extentMax) = (value.Min, value.Max);
    }

    private Vector2 extentMin;
    private Vector2 extentMax;

    private bool hasExtent;

    /// <summary>The layers that hold at least one item, one bit each.</summary>
    public uint PresentLayers { get; private set; }

    public ReadOnlySpan<Collider?> Colliders => colliders.AsSpan(0, itemSpan);

    public ReadOnlySpan<WorldShape> Shapes => shapes.AsSpan(0, itemSpan);

    public ReadOnlySpan<float> Low => low.AsSpan(0, itemSpan);

    public ReadOnlySpan<float> High => high.AsSpan(0, itemSpan);

    public ReadOnlySpan<float> CrossLow => crossLow.AsSpan(0, itemSpan);

    public ReadOnlySpan<float> CrossHigh => crossHigh.AsSpan(0, itemSpan);

    public ReadOnlySpan<int> Layers => layers.AsSpan(0, itemSpan);

    public ReadOnlySpan<SceneObject?> Owners => owners.AsSpan(0, itemSpan);

    /// <summary>Each item's contact epoch, 0 for an item that is not a contact member.</summary>
    public ReadOnlySpan<uint> Epochs => epochs.AsSpan(0, itemSpan);

    /// <summary>Each item's own <see cref="Collider.ExcludedLayers"/>, as bits.</summary>
    public ReadOnlySpan<uint> Excluded => excluded.AsSpan(0, itemSpan);

    public ReadOnlySpan<bool> IsWide => isWide.AsSpan(0, itemSpan);

    /// <summary>Each member's place in the order the members joined.</summary>
    public ReadOnlySpan<int> Rank => rank.AsSpan(0, itemSpan);

    /// <summary>The contact members in the order they joined (as of the last ranking).</summary>
    public ReadOnlySpan<int> Members => members.AsSpan(0, memberCount);

    /// <summary>The items in sweep order.</summary>
    public ReadOnlySpan<int> Sorted => sorted.AsSpan(0, count);

    /// <summary>The low edges in sweep order.</summary>
    public ReadOnlySpan<float> SortedLow => sortedLow.AsSpan(0, count);

    /// <summary>The wide items.</summary>
    public ReadOnlySpan<int> WideItems => wideItems.AsSpan(0, wideCount);

    /// <summary>The item's stretch along x, as the index holds it.</summary>
    public (float FromX, float ToX) StretchAlongX(int item) => AlongX ? (low[item], high[item]) : (crossLow[item], crossHigh[item]);

    /// <summary>The sorted positions of the layer's items: [start, end).</summary>
    public (int Start, int End) LayerRange(int layer) => (layerStart[layer], layerStart[layer + 1]);

    /// <summary>No narrow item of the layer reaches further than this past its low edge.</summary>
    public float LongestNarrow(int layer) => longestNarrow[layer];

    /// <summary>The stretch across the sweep axis that the layer's narrow items cover.</summary>
    public (float Min, float Max) CrossStretch(int layer) => (crossMin[layer], crossMax[layer]);

    /// <summary>
    /// Gives the colliders items and merges them into the sweep order. They may not be in yet, and
    /// must take part. They are not contact members until <see cref="AddMember"/>.
    /// </summary>
    public void Insert(List<Collider> joiners)
    {
        if (joiners.Count == 0) return;
        var joined = joiners.Count;
        EnsureJoining(joined);
        for (var j = 0; j < joined; j++)
        {
            var collider = joiners[j];
            var item = TakeItem();
            colliders[item] = collider;
            owners[item] = collider.SceneObject;
            epochs[item] = 0;
            rank[item] = -1;
            collider.IndexItem = item;
            Write(item, collider, grow: true);
            joining[j] = item;
        }
        if (mustSortAfresh) return;
        // The joiners among themselves, in sweep order: usually a handful, nearly in order already.
        for (var j = 1; j < joined; j++)
        {
            var item = joining[j];
            var m = j - 1;
            while (m >= 0 && Before(item, joining[m]))
            {
                joining[m + 1] = joining[m];
                m--;
            }
            joining[m + 1] = item;
        }
        Merge(joined);
    }

    /// <summary>Marks the item to leave at the next <see cref="TakeOutLeavers"/>; queries no longer meet it from now on (its collider no longer takes part).</summary>
    public void MarkLeaving(int item)
    {
        if (colliders[item] is not { } collider) return;
        collider.IndexItem = -1;
        colliders[item] = null;
        owners[item] = null;
        if (epochs[item] != 0) RemoveMember(item);
        leaving++;
    }

    /// <summary>Takes the items marked as leaving out of the sweep order and frees them, in one pass.</summary>
    public void TakeOutLeavers()
    {
        if (leaving == 0) return;
        if (mustSortAfresh)
        {
            SortAfresh();
            return;
        }
        leaving = 0;
        Span<int> change = stackalloc int[LayerCount];
        var kept = 0;
        for (var k = 0; k < count; k++)
        {
            var item = sorted[k];
            if (colliders[item] is null)
            {
                change[layers[item]]--;
                FreeItem(item);
                continue;
            }
            sorted[kept] = item;
            sortedLow[kept] = sortedLow[k];
            positionOf[item] = kept;
            kept++;
        }
        count = kept;
        ShiftLayerStarts(change);
    }

    /// <summary>Writes the item's collider again where it is now and slides it to its new place.</summary>
    public void Update(int item)
    {
        var collider = colliders[item]!;
        var layerBefore = layers[item];
        Write(item, collider, grow: true);
        if (mustSortAfresh) return;
        if (layers[item] != layerBefore)
        {
            // Another layer's run: rare enough (content sets layers before colliders join) to sort afresh.
            mustSortAfresh = true;
            return;
        }
        Slide(positionOf[item]);
    }

    /// <summary>Puts the sweep order right if a change of layer or of axis asked for it.</summary>
    public void EnsureSorted()
    {
        if (mustSortAfresh) SortAfresh();
    }

    public void AddMember(int item, uint epoch)
    {
        epochs[item] = epoch;
        EnsureMemberRoom(memberCount + 1);
        rank[item] = memberCount;
        members[memberCount++] = item;
    }

    public void RemoveMember(int item)
    {
        epochs[item] = 0;
        rank[item] = -1;
        membersChanged = true;
    }

    /// <summary>Drops the members that left and ranks the rest in the order they joined.</summary>
    public void RankMembers()
    {
        if (!membersChanged) return;
        membersChanged = false;
        var kept = 0;
        for (var r = 0; r < memberCount; r++)
        {
            // A member that left has no epoch; an item that left and serves a joiner since has another rank.
            var item = members[r];
            if (epochs[item] == 0 || rank[item] != r) continue;
            rank[item] = kept;
            members[kept++] = item;
        }
        memberCount = kept;
    }

    /// <summary>
    /// Makes the summaries exact for the items as they stand, and sweeps along the other axis if the
    /// field has turned: the contact step does this once everything has been taken in.
    /// </summary>
    public void Summarize()
    {
        if (count == 0)
        {
            Extent = default;
            hasExtent = false;
            PresentLayers = 0;
            wideCount = 0;
            return;
        }
        float minX = float.PositiveInfinity, minY = float.PositiveInfinity, maxX = float.NegativeInfinity, maxY = float.NegativeInfinity;
        var total = 0f;
        for (var k = 0; k < count; k++)
        {
            var item = sorted[k];
            total += high[item] - low[item];
            minX = MathF.Min(minX, low[item]);
            maxX = MathF.Max(maxX, high[item]);
            minY = MathF.Min(minY, crossLow[item]);
            maxY = MathF.Max(maxY, crossHigh[item]);
        }
        var extent = AlongX ? new Bounds(new(minX, minY), new(maxX, maxY)) : new Bounds(new(minY, minX), new(maxY, maxX));
        Extent = extent;
        hasExtent = true;
        if (extent.Size.X >= extent.Size.Y != AlongX)
        {
            // The field turned: sweep along the other axis, sorted afresh, and summarised again.
            AlongX = !AlongX;
            for (var k = 0; k < count; k++) Write(sorted[k], colliders[sorted[k]]!);
            SortAfresh();
            Summarize();
            return;
        }
        wideThreshold = MathF.Max(total / count * WideFactor, 1e-3f);
        wideCount = 0;
        Array.Fill(longestNarrow, 0);
        Array.Fill(crossMin, float.PositiveInfinity);
        Array.Fill(crossMax, float.NegativeInfinity);
        // A layer's items lie together in sweep order: its summary is kept in locals along its run and
        // written back when the run ends, the same values a write per item would leave.
        var runLayer = -1;
        float longest = 0, runCrossMin = 0, runCrossMax = 0;
        for (var k = 0; k < count; k++)
        {
            var item = sorted[k];
            var length = high[item] - low[item];
            var wide = length > wideThreshold;
            isWide[item] = wide;
            if (wide)
            {
                AddWide(item);
                continue;
            }
            var l = layers[item];
            if (l != runLayer)
            {
                if (runLayer >= 0) (longestNarrow[runLayer], crossMin[runLayer], crossMax[runLayer]) = (longest, runCrossMin, runCrossMax);
                runLayer = l;
                (longest, runCrossMin, runCrossMax) = (longestNarrow[l], crossMin[l], crossMax[l]);
            }
            longest = MathF.Max(longest, length);
            runCrossMin = MathF.Min(runCrossMin, crossLow[item]);
            runCrossMax = MathF.Max(runCrossMax, crossHigh[item]);
        }
        if (runLayer >= 0) (longestNarrow[runLayer], crossMin[runLayer], crossMax[runLayer]) = (longest, runCrossMin, runCrossMax);
    }

    /// <summary>The first sorted position of the layer a walk from <paramref name="from"/> along the axis has to look at, besides the wide items.</summary>
    public int StretchStart(int layer, float from) =>
        Halve(layerStart[layer], layerStart[layer + 1], from - longestNarrow[layer] - ShapeTests.Tolerance, orEqual: false);

    /// <summary><see cref="StretchStart(int, float)"/>, looked for outwards from <paramref name="near"/> (none when below 0): quick when the answer lies close to it.</summary>
    public int StretchStart(int layer, float from, int near) =>
        FirstNotBefore(layer, from - longestNarrow[layer] - ShapeTests.Tolerance, orEqual: false, near);

    /// <summary>The first sorted position of the layer whose low edge lies beyond <paramref name="to"/> (the layer's end when none does).</summary>
    public int StretchEnd(int layer, float to) => Halve(layerStart[layer], layerStart[layer + 1], to + ShapeTests.Tolerance, orEqual: true);

    /// <summary><see cref="StretchEnd(int, float)"/>, looked for outwards from <paramref name="near"/> (none when below 0): quick when the answer lies close to it.</summary>
    public int StretchEnd(int layer, float to, int near) => FirstNotBefore(layer, to + ShapeTests.Tolerance, orEqual: true, near);

    /// <summary>
    /// The first sorted position of the layer whose low edge is not below <paramref name="value"/> (with
    /// <paramref name="orEqual"/>, not at or below it). The search steps out from <paramref name="near"/>
    /// in doubling strides until it has the answer between two probes, then halves that gap: a walk
    /// that starts where the last one from about the same place did, the range rays of a crowd that
    /// hardly moves between steps, finds it in a probe or two instead of halving the whole layer.
    /// </summary>
    private int FirstNotBefore(int layer, float value, bool orEqual, int near)
    {
        int lo = layerStart[layer], hi = layerStart[layer + 1];
        if (near < 0) return Halve(lo, hi, value, orEqual);
        var low = sortedLow;
        var k = Math.Clamp(near, lo, hi);
        if (k < hi && IsBefore(low[k], value, orEqual))
        {
            lo = k + 1;
            for (var stride = 1; ; stride <<= 1)
            {
                var probe = k + stride;
                if (probe >= hi) break;
                if (!IsBefore(low[probe], value, orEqual))
                {
                    hi = probe;
                    break;
                }
                lo = probe + 1;
            }
        }
        else
        {
            hi = k;
            for (var stride = 1; ; stride <<= 1)
            {
                var probe = k - stride;
                if (probe < lo) break;
                if (IsBefore(low[probe], value, orEqual))
                {
                    lo = probe + 1;
                    break;
                }
                hi = probe;
            }
        }
        return Halve(lo, hi, value, orEqual);
    }

    /// <summary>The first position from <paramref name="lo"/> to <paramref name="hi"/> whose low edge is not before <paramref name="value"/>, knowing all before <paramref name="lo"/> are and none from <paramref name="hi"/> on is.</summary>
    private int Halve(int lo, int hi, float value, bool orEqual)
    {
        var low = sortedLow;
        while (lo < hi)
        {
            var mid = (lo + hi) >>> 1;
            if (IsBefore(low[mid], value, orEqual)) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    private static bool IsBefore(float low, float value, bool orEqual) => orEqual ? low <= value : low < value;

    /// <summary>Forgets every item, letting go of the colliders and objects at once.</summary>
    public void Clear()
    {
        for (var item = 0; item < itemSpan; item++)
            if (colliders[item] is { } collider) collider.IndexItem = -1;
        Array.Clear(colliders, 0, itemSpan);
        Array.Clear(owners, 0, itemSpan);
        itemSpan = 0;
        freeCount = 0;
        count = 0;
        memberCount = 0;
        leaving = 0;
        wideCount = 0;
        Array.Clear(layerStart);
        PresentLayers = 0;
        Extent = default;
        hasExtent = false;
    }

    private void Write(int item, Collider collider) => Write(item, collider, grow: false);

    /// <summary>
    /// Writes the item's collider as it is now; with <paramref name="grow"/>, grows the summaries to
    /// take it in too (between contact steps they only grow, so every walk still finds what it must).
    /// </summary>
    private void Write(int item, Collider collider, bool grow)
    {
        ref readonly var shape = ref collider.FreshShape;
        var box = shape.Bounds;
        shapes[item] = shape;
        var (edgeLow, edgeHigh, edgeCrossLow, edgeCrossHigh) = SweepEdges.Of(box, AlongX);
        low[item] = edgeLow;
        high[item] = edgeHigh;
        crossLow[item] = edgeCrossLow;
        crossHigh[item] = edgeCrossHigh;
        var layer = collider.SceneObject.Layer & (LayerCount - 1);
        layers[item] = layer;
        excluded[item] = (uint)collider.ExcludedLayers.Bits;
        var position = positionOf[item];
        if (!mustSortAfresh && position >= 0 && position < count && sorted[position] == item)
            sortedLow[position] = edgeLow;
        if (!grow) return;

        if (!isWide[item])
        {
            var length = edgeHigh - edgeLow;
            if (length > wideThreshold)
            {
                isWide[item] = true;
                AddWide(item);
            }
            else
            {
                longestNarrow[layer] = MathF.Max(longestNarrow[layer], length);
                crossMin[layer] = MathF.Min(crossMin[layer], edgeCrossLow);
                crossMax[layer] = MathF.Max(crossMax[layer], edgeCrossHigh);
            }
        }
        if (hasExtent)
        {
            extentMin = Vector2.Min(extentMin, box.Min);
            extentMax = Vector2.Max(extentMax, box.Max);
        }
        else
        {
            extentMin = box.Min;
            extentMax = box.Max;
            hasExtent = true;
        }
    }

    private void AddWide(int item)
    {
        if (wideCount == wideItems.Length) Array.Resize(ref wideItems, wideItems.Length * 2);
        wideItems[wideCount++] = item;
    }

    /// <summary>Whether item <paramref name="a"/> comes before item <paramref name="b"/> in sweep order.</summary>
    private bool Before(int a, int b) => layers[a] < layers[b] || (layers[a] == layers[b] && low[a] < low[b]);

    /// <summary>Slides the entry at sorted position <paramref name="k"/> within its layer until the order holds again.</summary>
    private void Slide(int k)
    {
        var item = sorted[k];
        var key = sortedLow[k];
        var (start, end) = LayerRange(layers[item]);
        var target = k;
        while (target > start && sortedLow[target - 1] > key)
        {
            sorted[target] = sorted[target - 1];
            sortedLow[target] = sortedLow[target - 1];
            positionOf[sorted[target]] = target;
            target--;
        }
        if (target == k)
        {
            while (target + 1 < end && sortedLow[target + 1] < key)
            {
                sorted[target] = sorted[target + 1];
                sortedLow[target] = sortedLow[target + 1];
                positionOf[sorted[target]] = target;
                target++;
            }
        }
        sorted[target] = item;
        sortedLow[target] = key;
        positionOf[item] = target;
    }

    /// <summary>Merges the first <paramref name="joined"/> items of <see cref="joining"/> (in sweep order) with the sorted items.</summary>
    private void Merge(int joined)
    {
        var total = count + joined;
        EnsureSortedRoom(total);
        int k = 0, j = 0, at = 0;
        while (k < count || j < joined)
        {
            int item;
            if (j == joined || (k < count && !Before(joining[j], sorted[k])))
            {
                item = sorted[k++];
            }
            else
            {
                item = joining[j++];
            }
            spareSorted[at] = item;
            spareLow[at] = low[item];
            positionOf[item] = at;
            at++;
        }
        (sorted, spareSorted) = (spareSorted, sorted);
        (sortedLow, spareLow) = (spareLow, sortedLow);
        count = total;
        Span<int> change = stackalloc int[LayerCount];
        for (var n = 0; n < joined; n++) change[layers[joining[n]]]++;
        ShiftLayerStarts(change);
    }

    /// <summary>Groups the items by layer (a counting sort), then sorts each layer's items by low edge.</summary>
    private void SortAfresh()
    {
        mustSortAfresh = false;
        var present = 0;
        for (var item = 0; item < itemSpan; item++)
            if (colliders[item] is not null) present++;
        EnsureSortedRoom(present);
        Array.Clear(layerStart);
        for (var item = 0; item < itemSpan; item++)
            if (colliders[item] is not null) layerStart[layers[item] + 1]++;
        for (var l = 0; l < LayerCount; l++) layerStart[l + 1] += layerStart[l];
        Span<int> fill = stackalloc int[LayerCount];
        layerStart.AsSpan(0, LayerCount).CopyTo(fill);
        for (var item = 0; item < itemSpan; item++)
        {
            if (colliders[item] is null)
            {
                if (!isFree[item]) FreeItem(item);
                continue;
            }
            var at = fill[layers[item]]++;
            sorted[at] = item;
            sortedLow[at] = low[item];
        }
        count = present;
        leaving = 0;
        for (var l = 0; l < LayerCount; l++)
        {
            var (start, end) = (layerStart[l], layerStart[l + 1]);
            if (end - start > 1) sortedLow.AsSpan(start, end - start).Sort(sorted.AsSpan(start, end - start));
        }
        for (var k = 0; k < count; k++) positionOf[sorted[k]] = k;
        CountLayers();
    }

    /// <summary>
    /// Moves the layers' starts by what each layer gained or lost (items kept their layers), at the cost
    /// of the layers rather than of the items: a layer starts after the items of the layers before it.
    /// </summary>
    private void ShiftLayerStarts(ReadOnlySpan<int> change)
    {
        var shift = 0;
        for (var l = 0; l < LayerCount; l++)
        {
            layerStart[l] += shift;
            shift += change[l];
        }
        layerStart[LayerCount] += shift;
        var present = 0u;
        for (var l = 0; l < LayerCount; l++)
            if (layerStart[l + 1] > layerStart[l]) present |= 1u << l;
        PresentLayers = present;
    }

    private void CountLayers()
    {
        Array.Clear(layerStart);
        var present = 0u;
        for (var k = 0; k < count; k++)
        {
            var l = layers[sorted[k]];
            layerStart[l + 1]++;
            present |= 1u << l;
        }
        for (var l = 0; l < LayerCount; l++) layerStart[l + 1] += layerStart[l];
        PresentLayers = present;
    }

    private int TakeItem()
    {
        int item;
        if (freeCount > 0)
        {
            item = freeItems[--freeCount];
        }
        else
        {
            if (itemSpan == colliders.Length) GrowItems();
            item = itemSpan++;
        }
        isFree[item] = false;
        isWide[item] = false;
        positionOf[item] = -1;
        return item;
    }

    private void FreeItem(int item)
    {
        positionOf[item] = -1;
        isFree[item] = true;
        if (isWide[item])
        {
            // A wide item is walked from the list of wide items: the next collider of this item must not be.
            isWide[item] = false;
            var at = Array.IndexOf(wideItems, item, 0, wideCount);
            if (at >= 0)
            {
                wideItems[at] = wideItems[--wideCount];
            }
        }
        if (freeCount == freeItems.Length) Array.Resize(ref freeItems, freeItems.Length * 2);
        freeItems[freeCount++] = item;
    }

    private void GrowItems()
    {
        var capacity = colliders.Length * 2;
        Array.Resize(ref colliders, capacity);
        Array.Resize(ref shapes, capacity);
        Array.Resize(ref low, capacity);
        Array.Resize(ref high, capacity);
        Array.Resize(ref crossLow, capacity);
        Array.Resize(ref crossHigh, capacity);
        Array.Resize(ref layers, capacity);
        Array.Resize(ref owners, capacity);
        Array.Resize(ref epochs, capacity);
        Array.Resize(ref excluded, capacity);
        Array.Resize(ref isWide, capacity);
        Array.Resize(ref rank, capacity);
        Array.Resize(ref positionOf, capacity);
        Array.Resize(ref isFree, capacity);
    }

    private void EnsureSortedRoom(int needed)
    {
        if (sorted.Length >= needed && spareSorted.Length >= needed) return;
        var capacity = Math.Max(needed, sorted.Length * 2);
        Array.Resize(ref sorted, capacity);
        Array.Resize(ref sortedLow, capacity);
        spareSorted = new int[capacity];
        spareLow = new float[capacity];
    }

    private void EnsureJoining(int needed)
    {
        if (joining.Length < needed) joining = new int[Math.Max(needed, joining.Length * 2)];
    }

    private void EnsureMemberRoom(int needed)
    {
        if (members.Length < needed) Array.Resize(ref members, Math.Max(needed, members.Length * 2));
    }
}
