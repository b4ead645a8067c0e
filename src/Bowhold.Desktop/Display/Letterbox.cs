using System.Numerics;

namespace Bowhold.Desktop.Display;

/// <summary>
/// How the picture, drawn at the reference resolution, sits in a window of any size: scaled by the
/// largest factor that fits it whole, centred, with bars on the sides or at the top and bottom, so
/// the layout is never stretched or cropped. The pointer goes back through the same placement.
/// </summary>
public readonly record struct Letterbox(Vector2 Reference, float Scale, Vector2 Offset)
{
    public static Letterbox Fit(Vector2 window, Vector2 reference)
    {
        if (window.X <= 0 || window.Y <= 0) return new Letterbox(reference, 0, Vector2.Zero);
        var scale = MathF.Min(window.X / reference.X, window.Y / reference.Y);
        var size = reference * scale;
        // Whole pixels, so that the picture's edges stay sharp.
        var offset = new Vector2(MathF.Floor((window.X - size.X) / 2), MathF.Floor((window.Y - size.Y) / 2));
        return new Letterbox(reference, scale, offset);
    }

    /// <summary>The picture's size in window pixels.</summary>
    public Vector2 PictureSize => Reference * Scale;

    /// <summary>
    /// A window position (pixels from the top left of the window) as the engine's screen position:
    /// reference pixels from the bottom left of the picture. Points over the bars lie outside 0 to
    /// the reference size.
    /// </summary>
    public Vector2 WindowToScreen(Vector2 window)
    {
        if (Scale <= 0) return Vector2.Zero;
        var picture = (window - Offset) / Scale;
        return new Vector2(picture.X, Reference.Y - picture.Y);
    }

    /// <summary>The inverse of <see cref="WindowToScreen"/>.</summary>
    public Vector2 ScreenToWindow(Vector2 screen) => new Vector2(screen.X, Reference.Y - screen.Y) * Scale + Offset;
}
