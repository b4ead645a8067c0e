using Bowhold.Engine.Core;
using Rectangle = Raylib_cs.Rectangle;

namespace Bowhold.Desktop.Drawing;

/// <summary>One quad's worth of a picture: the texels it shows, and where they go.</summary>
/// <param name="Source">Texels of the sprite, from its top-left corner, y downwards.</param>
/// <param name="Target">The part of the drawn rectangle it covers, as fractions of it, from its top-left corner, y downwards.</param>
public readonly record struct SpritePiece(Rectangle Source, Rectangle Target);

/// <summary>
/// Cuts what a drawn rectangle shows of a sprite into pieces that each come from one copy of the
/// sprite, so that a picture that repeats or scrolls can be drawn from a shared sheet, where the
/// texels past its edge belong to other pictures. Each piece is cut to the sprite's visible area as
/// well: on a software rasteriser every covered pixel costs, even a transparent one.
/// </summary>
public static class SpriteCuts
{
    /// <summary>The smallest rectangle of whole texels (from the top left) that holds every pixel that is not fully transparent; zero-sized for a picture with none.</summary>
    public static Rectangle VisibleArea(IReadOnlyList<Color> pixels, int width, int height)
    {
        int left = width, top = height, right = -1, bottom = -1;
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                if (pixels[y * width + x].ToRaylib().A == 0) continue; // as the sheet will hold it
                left = Math.Min(left, x);
                right = Math.Max(right, x);
                top = Math.Min(top, y);
                bottom = Math.Max(bottom, y);
            }
        }
        return right < 0 ? new Rectangle(0, 0, 0, 0) : new Rectangle(left, top, right - left + 1, bottom - top + 1);
    }

    /// <summary>
    /// Adds to <paramref name="pieces"/> the pieces of <paramref name="window"/>, a rectangle in the
    /// texels of a sprite of <paramref name="width"/> by <paramref name="height"/> that repeats in
    /// every direction, each cut to <paramref name="visible"/>, the part of the sprite that shows.
    /// Pieces that would show nothing are left out.
    /// </summary>
    public static void Cut(Rectangle window, int width, int height, Rectangle visible, List<SpritePiece> pieces)
    {
        if (width <= 0 || height <= 0 || !(window.Width > 0 && window.Height > 0)) return;
        if (!(visible.Width > 0 && visible.Height > 0)) return;
        var right = window.X + window.Width;
        var bottom = window.Y + window.Height;
        var firstColumn = (int)MathF.Floor(window.X / width);
        var firstRow = (int)MathF.Floor(window.Y / height);
        for (var row = firstRow; row * height < bottom; row++)
        {
            var copyTop = row * height;
            var top = MathF.Max(window.Y, copyTop + visible.Y);
            var end = MathF.Min(bottom, copyTop + visible.Y + visible.Height);
            if (end <= top) continue;
            for (var column = firstColumn; column * width < right; column++)
            {
                var copyLeft = column * width;
                var left = MathF.Max(window.X, copyLeft + visible.X);
                var stop = MathF.Min(right, copyLeft + visible.X + visible.Width);
                if (stop <= left) continue;
                pieces.Add(new SpritePiece(
                    new Rectangle(left - copyLeft, top - copyTop, stop - left, end - top),
                    new Rectangle((left - window.X) / window.Width, (top - window.Y) / window.Height, (stop - left) / window.Width, (end - top) / window.Height)));
            }
        }
    }

    /// <summary>The piece as it lands when the drawn rectangle is mirrored: its place turned over, and its texels marked to be read backwards (a negative size, as the drawing calls take it).</summary>
    public static SpritePiece Mirrored(SpritePiece piece, bool flipX, bool flipY)
    {
        var (source, target) = (piece.Source, piece.Target);
        if (flipX)
        {
            target.X = 1 - target.X - target.Width;
            source.Width = -source.Width;
        }
        if (flipY)
        {
            target.Y = 1 - target.Y - target.Height;
            source.Height = -source.Height;
        }
        return new SpritePiece(source, target);
    }
}
