namespace Bowhold.Desktop.Drawing;

/// <summary>
/// Places rectangles on a sheet of fixed size in rows, left to right; a row is as tall as its
/// tallest rectangle. A gap of empty texels is kept after each rectangle and each row, so that
/// nothing drawn from one picture can pick up a texel of its neighbour.
/// </summary>
public sealed class SheetPacker
{
    private int x;
    private int rowTop;
    private int rowHeight;

    /// <param name="width">Width of the sheet in texels.</param>
    /// <param name="height">Height of the sheet in texels.</param>
    /// <param name="gap">Empty texels kept between neighbours.</param>
    /// <param name="top">The first row starts here; the texels above belong to someone else.</param>
    public SheetPacker(int width, int height, int gap, int top = 0)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A sheet needs a size.");
        Width = width;
        Height = height;
        Gap = gap;
        Top = top;
        Clear();
    }

    public int Width { get; }

    public int Height { get; }

    public int Gap { get; }

    public int Top { get; }

    /// <summary>The first row of texels that nothing has been placed on or next to.</summary>
    public int UsedBottom => rowHeight == 0 ? rowTop : rowTop + rowHeight + Gap;

    /// <summary>Finds room for a rectangle; false, and nothing changed, when the sheet has none left.</summary>
    public bool TryPlace(int width, int height, out int placedX, out int placedY)
    {
        placedX = placedY = 0;
        if (width < 0 || height < 0 || width > Width || height > Height - Top) return false;
        if (x + width > Width)
        {
            if (rowTop + rowHeight + Gap + height > Height) return false;
            rowTop += rowHeight + Gap;
            rowHeight = 0;
            x = 0;
        }
        if (rowTop + height > Height) return false;
        placedX = x;
        placedY = rowTop;
        x += width + Gap;
        rowHeight = Math.Max(rowHeight, height);
        return true;
    }

    /// <summary>Forgets every placement: the whole sheet below <see cref="Top"/> is free again.</summary>
    public void Clear()
    {
        x = 0;
        rowTop = Top;
        rowHeight = 0;
    }
}
