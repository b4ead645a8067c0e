using System.Numerics;
using Bowhold.Engine.Core;
using Bowhold.Engine.UI;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Bowhold.Desktop.Drawing;

/// <summary>
/// Draws the scene's widgets from the user interface's draw list, in its order, each cut to its
/// clip rectangle: images (with their fill) and labels. Screen pixels count from the bottom left;
/// the picture's from the top left.
/// </summary>
internal sealed class UiDrawer
{
    private readonly SpriteTextures textures;
    private readonly TextPainter text;
    private readonly float pictureHeight;
    private readonly List<Vector2> pie = new();

    public UiDrawer(SpriteTextures textures, TextPainter text, Vector2 reference)
    {
        this.textures = textures;
        this.text = text;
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
            if (item.Widget is UiImage image) DrawImage(image, item, screen);
            else if (item.Widget is UiLabel label) DrawLabel(label, item, screen);
        }
    }

    private void DrawImage(UiImage image, UiDrawItem item, PixelRect screen)
    {
        var color = item.Color.ToRaylib();
        if (image.fillMethod == FillMethod.Radial)
        {
            if (item.Visible.IsEmpty || image.FillAmount <= 0) return;
            using var cut = Scissor.Around(item.Rect, item.Clip, pictureHeight);
            DrawPie(image, item.Rect, color);
            return;
        }
        // The fill and the clip both cut the picture; whatever is left is drawn with the matching part of the sprite.
        var rect = item.Rect;
        var visible = image.FilledRect(rect).Intersect(item.Clip);
        if (visible.IsEmpty) return;
        if (image.sprite is not { } sprite)
        {
            Raylib.DrawRectangleRec(ToPicture(visible), color);
            return;
        }
        var u0 = (visible.X - rect.X) / rect.Width;
        var u1 = (visible.XMax - rect.X) / rect.Width;
        var v0 = (visible.Y - rect.Y) / rect.Height;
        var v1 = (visible.YMax - rect.Y) / rect.Height;
        var source = new Rectangle(u0 * sprite.Width, (1 - v1) * sprite.Height, (u1 - u0) * sprite.Width, (v1 - v0) * sprite.Height);
        Raylib.DrawTexturePro(textures.Get(sprite), source, ToPicture(visible), Vector2.Zero, 0, color);
    }

    private void DrawLabel(UiLabel label, UiDrawItem item, PixelRect screen)
    {
        if (label.text.Length == 0 || label.fontSize <= 0 || item.Clip.IsEmpty) return;
        var rect = item.Rect;
        var size = label.fontSize;
        var lines = TextLayout.Lines(label.text, label.wrap ? MathF.Max(0, rect.Width) : float.PositiveInfinity, t => text.Measure(t, size));
        var at = label.alignment.Fractions();
        var blockHeight = lines.Count * size;
        // Fractions count y from the bottom; the block's top in picture pixels:
        var top = pictureHeight - rect.YMax + (rect.Height - blockHeight) * (1 - at.Y);
        var color = item.Color.ToRaylib();
        using var cut = item.Clip == screen ? default : Scissor.Around(rect, item.Clip, pictureHeight, always: true);
        for (var i = 0; i < lines.Count; i++)
        {
            var width = text.Measure(lines[i], size);
            var left = rect.X + (rect.Width - width) * at.X;
            text.Draw(lines[i], new Vector2(MathF.Round(left), MathF.Round(top + i * size)), size, color);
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
        foreach (var corner in new[] { cornerAngle, MathF.PI - cornerAngle, MathF.PI + cornerAngle, MathF.Tau - cornerAngle })
            if (corner < sweep) pie.Add(EdgePoint(picture, center, direction * corner));
        pie.Add(EdgePoint(picture, center, direction * sweep));

        var texture = image.sprite is { } sprite ? textures.Get(sprite) : Raylib.GetShapesTexture();
        var shapes = Raylib.GetShapesTextureRectangle();
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        for (var i = 0; i + 1 < pie.Count; i++)
        {
            var (a, b) = direction > 0 ? (pie[i + 1], pie[i]) : (pie[i], pie[i + 1]);
            foreach (var point in new[] { center, a, b })
            {
                if (image.sprite is null)
                {
                    Rlgl.TexCoord2f((shapes.X + shapes.Width / 2) / texture.Width, (shapes.Y + shapes.Height / 2) / texture.Height);
                }
                else
                {
                    Rlgl.TexCoord2f((point.X - picture.X) / picture.Width, (point.Y - picture.Y) / picture.Height);
                }
                Rlgl.Vertex2f(point.X, point.Y);
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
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

    /// <summary>Cuts drawing to a clip rectangle while held, when the widget reaches past it.</summary>
    private readonly struct Scissor : IDisposable
    {
        private readonly bool active;

        private Scissor(bool active)
        {
            this.active = active;
        }

        public static Scissor Around(PixelRect rect, PixelRect clip, float pictureHeight, bool always = false)
        {
            if (!always && rect.Intersect(clip) == rect) return default;
            var left = (int)MathF.Floor(clip.X);
            var top = (int)MathF.Floor(pictureHeight - clip.YMax);
            Raylib.BeginScissorMode(left, top, (int)MathF.Ceiling(clip.XMax) - left, (int)MathF.Ceiling(pictureHeight - clip.Y) - top);
            return new Scissor(true);
        }

        public void Dispose()
        {
            if (active) Raylib.EndScissorMode();
        }
    }
}
