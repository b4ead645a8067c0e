using System.Numerics;

namespace Bowhold.Engine.Physics;

/// <summary>The cells an item or a query area covers, both ends included.</summary>
internal readonly record struct CellRange(int X0, int Y0, int X1, int Y1)
{
    public long CellCount => (long)(X1 - X0 + 1) * (Y1 - Y0 + 1);
}

/// <summary>
/// A uniform grid of square cells, hashed into a table so that the field needs no fixed size. It is
/// built from scratch from a list of bounds (items are their positions in that list): a counting
/// pass, a prefix sum and a filling pass, so a bucket lists its items in increasing order and
/// nothing is allocated once the arrays have grown. The cell size follows the typical item size.
/// Items that would cover very many cells (the ground) are kept aside and tested against everything.
/// </summary>
internal sealed class SpatialHashGrid
{
    private const int MaxCellsPerItem = 64;
    private const float MaxCellCoordinate = 1 << 20;

    /// <summary>Cells are this many typical item sizes across; measured best for the game's fields.</summary>
    private const float CellsPerItemSize = 1f;

    private float cellSize = 1;
    private float inverseCellSize = 1;
    private int bucketMask;
    private int[] bucketStart = new int[2];
    private int[] bucketFill = new int[1];
    private int[] entries = Array.Empty<int>();
    private CellRange[] ranges = Array.Empty<CellRange>();
    private bool[] isOversized = Array.Empty<bool>();
    private int[] oversized = Array.Empty<int>();
    private int oversizedCount;

    public float CellSize => cellSize;

    /// <summary>The union of every item's bounds.</summary>
    public Bounds Extent { get; private set; }

    public int ItemCount { get; private set; }

    public ReadOnlySpan<int> Oversized => oversized.AsSpan(0, oversizedCount);

    public bool IsOversized(int item) => isOversized[item];

    public CellRange RangeOf(int item) => ranges[item];

    /// <summary>The cells that an area covers, taking touching into account.</summary>
    public CellRange RangeOf(in Bounds bounds) =>
        new(CellOf(bounds.Min.X - ShapeTests.Tolerance), CellOf(bounds.Min.Y - ShapeTests.Tolerance),
            CellOf(bounds.Max.X + ShapeTests.Tolerance), CellOf(bounds.Max.Y + ShapeTests.Tolerance));

    public int CellOf(float coordinate)
    {
        var scaled = coordinate * inverseCellSize;
        if (!(scaled > -MaxCellCoordinate)) return (int)-MaxCellCoordinate;
        if (scaled > MaxCellCoordinate) return (int)MaxCellCoordinate;
        return (int)MathF.Floor(scaled);
    }

    /// <summary>The items of the bucket that cell (x, y) hashes to (other cells may share it).</summary>
    public ReadOnlySpan<int> Bucket(int x, int y)
    {
        var bucket = Hash(x, y);
        return entries.AsSpan(bucketStart[bucket], bucketStart[bucket + 1] - bucketStart[bucket]);
    }

    public void Build(ReadOnlySpan<Bounds> bounds)
    {
        var count = bounds.Length;
        ItemCount = count;
        EnsureItemCapacity(count);
        ChooseCellSize(bounds);

        var extent = count > 0 ? bounds[0] : default;
        long entryCount = 0;
        oversizedCount = 0;
        for (var i = 0; i < count; i++)
        {
            extent = extent.Union(bounds[i]);
            var range = RangeOf(bounds[i]);
            ranges[i] = range;
            var tooBig = range.CellCount > MaxCellsPerItem;
            isOversized[i] = tooBig;
            if (tooBig) oversized[oversizedCount++] = i;
            else entryCount += range.CellCount;
        }
        Extent = extent;

        var tableSize = 16;
        while (tableSize < entryCount * 2) tableSize *= 2;
        bucketMask = tableSize - 1;
        if (bucketStart.Length < tableSize + 1)
        {
            bucketStart = new int[tableSize + 1];
            bucketFill = new int[tableSize];
        }
        if (entries.Length < entryCount) entries = new int[(int)entryCount * 2];

        Array.Clear(bucketStart, 0, tableSize + 1);
        for (var i = 0; i < count; i++)
        {
            if (isOversized[i]) continue;
            var range = ranges[i];
            for (var y = range.Y0; y <= range.Y1; y++)
                for (var x = range.X0; x <= range.X1; x++)
                    bucketStart[Hash(x, y) + 1]++;
        }
        for (var b = 0; b < tableSize; b++) bucketStart[b + 1] += bucketStart[b];
        Array.Copy(bucketStart, bucketFill, tableSize);
        for (var i = 0; i < count; i++)
        {
            if (isOversized[i]) continue;
            var range = ranges[i];
            for (var y = range.Y0; y <= range.Y1; y++)
                for (var x = range.X0; x <= range.X1; x++)
                    entries[bucketFill[Hash(x, y)]++] = i;
        }
    }

    /// <summary>
    /// Cells about as wide as a typical item: the mean of the logarithms of the item sizes, so that
    /// a few very large or very small items barely move it.
    /// </summary>
    private void ChooseCellSize(ReadOnlySpan<Bounds> bounds)
    {
        if (bounds.Length == 0) return;
        var sum = 0f;
        foreach (var b in bounds)
        {
            var size = b.Size;
            sum += MathF.Log2(Math.Clamp(MathF.Max(size.X, size.Y), 1e-3f, 1e6f));
        }
        cellSize = MathF.Pow(2, sum / bounds.Length) * CellsPerItemSize;
        inverseCellSize = 1 / cellSize;
    }

    private int Hash(int x, int y)
    {
        var h = unchecked(((uint)x * 0x9E3779B1u) ^ ((uint)y * 0x85EBCA77u));
        h ^= h >> 15;
        h = unchecked(h * 0x2C1B3C6Du);
        h ^= h >> 12;
        return (int)(h & (uint)bucketMask);
    }

    private void EnsureItemCapacity(int count)
    {
        if (ranges.Length >= count) return;
        var capacity = Math.Max(count, ranges.Length * 2);
        ranges = new CellRange[capacity];
        isOversized = new bool[capacity];
        oversized = new int[capacity];
    }
}
