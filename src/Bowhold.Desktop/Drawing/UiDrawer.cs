using System.Numerics;
using Bowhold.Desktop.Display;
using Bowhold.Engine.Core;
using Bowhold.Engine.UI;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Bowhold.Desktop.Drawing;

/// <summary>
/// Draws the scene's widgets from the user interface's draw list, in its order, each cut to its
/// clip rectangle: images (with their fill) and labels. Cutting is done on the quads themselves,
/// so only a pie slice that reaches past its clip needs the window's scissor (which breaks the
/// batch). Screen pixels count from the bottom left; the picture's from the top left.
/// </summary>
internal sealed class UiDrawer
{
    private readonly SpriteSheet sheet;
    private readonly SheetQuads quads;
    private readonly TextPainter text;
    private readonly LabelLines labelLines;
    private readonly PictureFrame frame;
    private readonly float pictureHeight;
    private readonly List<Vector2> pie = new();
    private readonly List<SpritePiece> pieces = new();

    public UiDrawer(SpriteSheet sheet, SheetQuads quads, TextPainter text, PictureFrame frame, Vector2 reference)
    {
        this.sheet = sheet;
        this.quads = quads;
        this.text = text;
        this.frame = frame;
        labelLines = new LabelLines(text.Measure);
        pictureHeight = reference.Y;
    }

    public int LastCount { get; private set; }

    public void Draw(Scene scene)
    {
        var ui = scene.Ui;
        ui.Layout();
        var screen = ui.ScreenArea;
        var items = ui.DrawItems;
        LastCount = items.Length;
        foreach (var item in items)
        {
            if (item.Widget is UiImage image) DrawImage(image, item);
            else if (item.Widget is UiLabel label) DrawLabel(label, item, screen);
        }
    }

    private void DrawImage(UiImage image, UiDrawItem item)
    {
        var color = item.Color.ToRaylib();
        if (image.fillMethod == FillMethod.Radial)
        {
            if (item.Visible.IsEmpty || image.FillAmount <= 0) return;
            using var cut = item.Rect.Intersect(item.Clip) == item.Rect ? default : frame.CutTo(ToPicture(item.Clip));
            DrawPie(image, item.Rect, color);
            return;
        }
        // The fill and the clip both cut the picture; whatever is left is drawn with the matching part of the sprite.
        var rect = item.Rect;
        var visible = image.FilledRect(rect).Intersect(item.Clip);
        if (visible.IsEmpty) return;
        var shown = ToPicture(visible);
        if (image.sprite is not { } sprite)
        {
            quads.Fill(shown, color);
            return;
        }
        var window = SpriteWindow(rect, visible, sprite.Width, sprite.Height, image.tiling);
        var place = sheet.Find(sprite);
        pieces.Clear();
        SpriteCuts.Cut(window, sprite.Width, sprite.Height, place.Visible, pieces);
        quads.DrawPieces(place, pieces, new Vector2(shown.X, shown.Y), new Vector2(shown.Width, shown.Height), Vector2.Zero, 0, color);
    }

    /// <summary>
    /// The texels that the visible part of the rectangle shows, from the top left of the first copy of
    /// the picture, y downwards; a tiled picture spans several copies, which <see cref="SpriteCuts"/> cuts apart.
    /// </summary>
    internal static Rectangle SpriteWindow(PixelRect rect, PixelRect visible, int width, int height, Vector2 tiling)
    {
        var u0 = (visible.X - rect.X) / rect.Width * tiling.X;
        var u1 = (visible.XMax - rect.X) / rect.Width * tiling.X;
        var v0 = (visible.Y - rect.Y) / rect.Height * tiling.Y;
        var v1 = (visible.YMax - rect.Y) / rect.Height * tiling.Y;
        // Texel rows run downwards, so v turns over, counted from the top of the topmost copy.
        return new Rectangle(u0 * width, (tiling.Y - v1) * height, (u1 - u0) * width, (v1 - v0) * height);
    }

    private void DrawLabel(UiLabel label, UiDrawItem item, PixelRect screen)
    {
        if (label.text.Length == 0 || label.fontSize <= 0 || item.Clip.IsEmpty) return;
        var rect = item.Rect;
        var size = label.fontSize;
        var lines = labelLines.For(label, label.wrap ? MathF.Max(0, rect.Width) : float.PositiveInfinity, frame.Letterbox.Scale);
        var at = label.alignment.Fractions();
        var blockHeight = lines.Count * size;
        // Fractions count y from the bottom; the block's top in picture pixels:
        var top = pictureHeight - rect.YMax + (rect.Height - blockHeight) * (1 - at.Y);
        var color = item.Color.ToRaylib();
        Rectangle? clip = item.Clip == screen ? null : ToPicture(item.Clip);
        for (var i = 0; i < lines.Count; i++)
        {
            var (line, width) = lines[i];
            var left = rect.X + (rect.Width - width) * at.X;
            text.Draw(line, new Vector2(left, top + i * size), size, color, clip);
        }
    }

    /// <summary>A pie slice of the rectangle from twelve o'clock, clockwise (anticlockwise when filled from the end).</summary>
    private void DrawPie(UiImage image, PixelRect rect, Color color)
    {
        var picture = ToPicture(rect);
        var center = new Vector2(picture.X + picture.Width / 2, picture.Y + picture.Height / 2);
        var sweep = image.FillAmount * MathF.Tau;
        var direction = image.fillFromEnd ? -1f : 1f;
        pie.Clear();
        // Points on the rectangle's edge: the start, every corner the slice passes, the end.
        pie.Add(EdgePoint(picture, center, 0));
        var half = new Vector2(picture.Width / 2, picture.Height / 2);
        var cornerAngle = MathF.Atan2(half.X, half.Y);
        ReadOnlySpan<float> corners = [cornerAngle, MathF.PI - cornerAngle, MathF.PI + cornerAngle, MathF.Tau - cornerAngle];
        foreach (var corner in corners)
            if (corner < sweep) pie.Add(EdgePoint(picture, center, direction * corner));
        pie.Add(EdgePoint(picture, center, direction * sweep));

        var region = image.sprite is { } sprite ? sheet.Find(sprite).Place : sheet.WhitePatch;
        Vector2 Texel(Vector2 point) => new(
            region.X + (point.X - picture.X) / picture.Width * region.Width,
            region.Y + (point.Y - picture.Y) / picture.Height * region.Height);
        for (var i = 0; i + 1 < pie.Count; i++)
        {
            var (a, b) = direction > 0 ? (pie[i + 1], pie[i]) : (pie[i], pie[i + 1]);
            quads.DrawTriangle(center, Texel(center), a, Texel(a), b, Texel(b), color);
        }
    }
    /// <summary>Where a ray from the centre, <paramref name="angle"/> radians clockwise from straight up, leaves the rectangle.</summary>
    private static Vector2 EdgePoint(Rectangle picture, Vector2 center, float angle)
    {
        var (sin, cos) = MathF.SinCos(angle);
        var ray = new Vector2(sin, -cos); // picture y runs downwards
        var half = new Vector2(picture.Width / 2, picture.Height / 2);
        var scale = MathF.Min(
            MathF.Abs(ray.X) > 1e-6f ? half.X / MathF.Abs(ray.X) : float.MaxValue,
            MathF.Abs(ray.Y) > 1e-6f ? half.Y / MathF.Abs(ray.Y) : float.MaxValue);
        return center + ray * scale;
    }

    private Rectangle ToPicture(PixelRect rect) => new(rect.X, pictureHeight - rect.YMax, rect.Width, rect.Height);
}
