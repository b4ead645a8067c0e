using System.Numerics;
using Bowhold.Desktop.Drawing;
using Raylib_cs;

namespace Bowhold.Desktop.Display;

/// <summary>
/// Draws the picture, laid out at the reference resolution, straight into the window through the
/// letterbox: a scale and an offset on everything drawn, and a cut at the picture's edge so nothing
/// reaches the bars. Drawing straight into the window, rather than into a picture that is then
/// copied, saves two full-screen passes each frame.
/// </summary>
internal sealed class PictureFrame
{
    private readonly Vector2 reference;

    public PictureFrame(Vector2 reference)
    {
        this.reference = reference;
    }

    public Letterbox Letterbox { get; private set; }

    /// <summary>Starts a frame: bars black, the picture its background colour, and the letterbox placement on.</summary>
    public void Begin(Color background)
    {
        Letterbox = Letterbox.Fit(new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()), reference);
        Raylib.BeginDrawing();
        var area = WindowArea(new Rectangle(0, 0, reference.X, reference.Y));
        var fillsWindow = area.X <= 0 && area.Y <= 0 && area.Width >= Raylib.GetScreenWidth() && area.Height >= Raylib.GetScreenHeight();
        GraphicsQueue.Clear(fillsWindow ? background : Color.Black);
        if (!fillsWindow) Raylib.DrawRectangle(area.X, area.Y, area.Width, area.Height, background);
        BeginCut(area);
        Rlgl.PushMatrix();
        Rlgl.Translatef(Letterbox.Offset.X, Letterbox.Offset.Y, 0);
        Rlgl.Scalef(Letterbox.Scale, Letterbox.Scale, 1);
    }

    /// <summary>Cuts what follows to a rectangle of the picture (picture pixels from the top left) until the returned value is disposed.</summary>
    public Cut CutTo(Rectangle pictureRect)
    {
        var picture = new Rectangle(0, 0, reference.X, reference.Y);
        var left = MathF.Max(pictureRect.X, picture.X);
        var top = MathF.Max(pictureRect.Y, picture.Y);
        var right = MathF.Min(pictureRect.X + pictureRect.Width, picture.Width);
        var bottom = MathF.Min(pictureRect.Y + pictureRect.Height, picture.Height);
        BeginCut(WindowArea(new Rectangle(left, top, MathF.Max(0, right - left), MathF.Max(0, bottom - top))));
        return new Cut(this);
    }

    /// <summary>The picture as the player sees it, at the reference resolution; call before <see cref="End"/>.</summary>
    public Image Capture()
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        var area = WindowArea(new Rectangle(0, 0, reference.X, reference.Y));
        Raylib.ImageCrop(ref image, new Rectangle(area.X, area.Y, area.Width, area.Height));
        if (area.Width != (int)reference.X || area.Height != (int)reference.Y)
            Raylib.ImageResize(ref image, (int)reference.X, (int)reference.Y);
        return image;
    }

    public void End()
    {
        Rlgl.PopMatrix();
        Raylib.EndScissorMode();
        Raylib.EndDrawing();
    }

    private void RestorePictureCut() => BeginCut(WindowArea(new Rectangle(0, 0, reference.X, reference.Y)));

    private static void BeginCut((int X, int Y, int Width, int Height) area) => Raylib.BeginScissorMode(area.X, area.Y, area.Width, area.Height);

    /// <summary>A rectangle of the picture in whole window pixels, rounded outwards.</summary>
    private (int X, int Y, int Width, int Height) WindowArea(Rectangle pictureRect)
    {
        var scale = Letterbox.Scale;
        var offset = Letterbox.Offset;
        var left = (int)MathF.Floor(offset.X + pictureRect.X * scale);
        var top = (int)MathF.Floor(offset.Y + pictureRect.Y * scale);
        var right = (int)MathF.Ceiling(offset.X + (pictureRect.X + pictureRect.Width) * scale);
        var bottom = (int)MathF.Ceiling(offset.Y + (pictureRect.Y + pictureRect.Height) * scale);
        return (left, top, Math.Max(0, right - left), Math.Max(0, bottom - top));
    }

    /// <summary>Ends a cut: back to the picture's own edge.</summary>
    public readonly struct Cut : IDisposable
    {
        private readonly PictureFrame? frame;

        internal Cut(PictureFrame frame)
        {
            this.frame = frame;
        }

        public void Dispose() => frame?.RestorePictureCut();
    }
}
