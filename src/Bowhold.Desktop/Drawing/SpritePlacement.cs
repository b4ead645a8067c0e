using System.Numerics;
using Bowhold.Desktop.Display;

namespace Bowhold.Desktop.Drawing;

/// <summary>
/// Where a picture lands in the reference-resolution picture: the point it turns about (the
/// object's position), its size in pixels, that point's offset from the picture's top-left corner,
/// the clockwise turn in degrees that the drawing calls expect, and whether it is mirrored.
/// </summary>
public readonly record struct SpritePlacement(Vector2 Position, Vector2 Size, Vector2 Origin, float Rotation, bool FlipX, bool FlipY)
{
    /// <param name="camera">The world camera.</param>
    /// <param name="position">World position of the object.</param>
    /// <param name="rotationZ">World turn in degrees, counter-clockwise.</param>
    /// <param name="scale">World scale; a negative factor mirrors, as a flip does.</param>
    /// <param name="size">Size in world units at scale 1.</param>
    /// <param name="pivot">The point on the object's position, 0 to 1 from the picture's bottom left.</param>
    /// <param name="flipX">Mirrored left to right about the pivot.</param>
    /// <param name="flipY">Mirrored top to bottom about the pivot.</param>
    public static SpritePlacement Compute(WorldCamera camera, Vector2 position, float rotationZ, Vector2 scale, Vector2 size, Vector2 pivot, bool flipX, bool flipY)
    {
        var mirrorX = flipX ^ (scale.X < 0);
        var mirrorY = flipY ^ (scale.Y < 0);
        var pixels = new Vector2(MathF.Abs(size.X * scale.X), MathF.Abs(size.Y * scale.Y)) * camera.PixelsPerUnit;
        var pivotX = mirrorX ? 1 - pivot.X : pivot.X;
        var pivotFromTop = mirrorY ? pivot.Y : 1 - pivot.Y;
        return new SpritePlacement(
            camera.WorldToPicture(position),
            pixels,
            new Vector2(pivotX * pixels.X, pivotFromTop * pixels.Y),
            -rotationZ,
            mirrorX,
            mirrorY);
    }

    /// <summary>
    /// False when the picture lies wholly outside a picture of <paramref name="reference"/> pixels
    /// (tested with the circle about its position that holds it at any turn); true when it may show.
    /// </summary>
    public bool MayShowIn(Vector2 reference)
    {
        var farthest = Vector2.Max(Vector2.Abs(Origin), Vector2.Abs(Size - Origin)).Length();
        return Position.X + farthest >= 0 && Position.X - farthest <= reference.X
            && Position.Y + farthest >= 0 && Position.Y - farthest <= reference.Y;
    }

    /// <summary>Where a point of the picture (0 to 1 from its bottom left) lands, for checking placements.</summary>
    public Vector2 PointOf(Vector2 local)
    {
        var x = FlipX ? 1 - local.X : local.X;
        var fromTop = FlipY ? local.Y : 1 - local.Y;
        var offset = new Vector2(x * Size.X, fromTop * Size.Y) - Origin;
        var radians = Rotation * MathF.PI / 180;
        var (sin, cos) = MathF.SinCos(radians);
        return Position + new Vector2(offset.X * cos - offset.Y * sin, offset.X * sin + offset.Y * cos);
    }
}
