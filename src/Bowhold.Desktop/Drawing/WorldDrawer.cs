using System.Numerics;
using Bowhold.Desktop.Display;
using Bowhold.Engine.Core;
using Bowhold.Engine.Rendering;
using Bowhold.Engine.UI;
using Raylib_cs;

namespace Bowhold.Desktop.Drawing;

/// <summary>
/// Draws the scene's sprite renderers and world-space texts through the world camera, lowest
/// sorting order first and, at equal orders, in the order their objects were made. Sprites wholly
/// outside the picture are left out; a picture that repeats or scrolls is drawn as pieces of its
/// place on the sprite sheet.
/// </summary>
internal sealed class WorldDrawer
{
    private readonly List<(Component Drawn, int Order, int Index)> visible = new();
    private readonly List<SpritePiece> pieces = new();
    private readonly SpriteSheet sheet;
    private readonly SheetQuads quads;
    private readonly TextPainter text;
    /// <summary>The camera of the frame being drawn: the scene's view offset (a screen shake) is taken at each frame.</summary>
    private WorldCamera camera;

    public WorldDrawer(SpriteSheet sheet, SheetQuads quads, TextPainter text, WorldCamera camera)
    {
        this.sheet = sheet;
        this.quads = quads;
        this.text = text;
        this.camera = camera;
    }

    /// <summary>
    /// Counts what Collect kept, including sprites then left out as off the picture and texts too
    /// small to draw; it holds until the next Draw.
    /// </summary>
    public int LastCount => visible.Count;

    public void Draw(Scene scene)
    {
        camera = camera.Shifted(scene.ViewOffset);
        Collect(scene);
        foreach (var (drawn, _, _) in visible)
        {
            if (drawn is SpriteRenderer renderer) DrawSprite(renderer);
            else DrawText((WorldText)drawn);
        }
    }

    private void Collect(Scene scene)
    {
        visible.Clear();
        var objects = scene.Objects;
        for (var i = 0; i < objects.Count; i++)
        {
            var obj = objects[i];
            if (!obj.IsLive) continue;
            var components = obj.Components;
            for (var c = 0; c < components.Count; c++)
            {
                if (components[c] is SpriteRenderer { Enabled: true } renderer) visible.Add((renderer, renderer.sortingOrder, visible.Count));
                else if (components[c] is WorldText { Enabled: true } worldText) visible.Add((worldText, worldText.sortingOrder, visible.Count));
            }
        }
        // List.Sort does not keep equal entries in place, so the index decides ties: orders 5, 0,
        // 5 at indices 0, 1, 2 are drawn as 1, 0, 2.
        visible.Sort(static (a, b) =>
        {
            var order = a.Order.CompareTo(b.Order);
            return order != 0 ? order : a.Index.CompareTo(b.Index);
        });
    }

    private void DrawText(WorldText worldText)
    {
        if (worldText.text.Length == 0) return;
        var transform = worldText.Transform;
        var lineHeight = MathF.Abs(worldText.WorldLineHeight) * camera.PixelsPerUnit;
        // Below half a picture pixel nothing readable is left, so the text is dropped before it is
        // measured: 0.02 units at 20 pixels per unit is 0.4.
        if (lineHeight < 0.5f) return;
        var width = text.Measure(worldText.text, lineHeight);
        var at = worldText.alignment.Fractions();
        var position = transform.Position;
        // The fractions count y from the bottom but the origin from the text's top, hence 1 -
        // at.Y: fractions (0.5, 1) with a width of 80 put the origin at (40, 0). The painter turns
        // clockwise, so the angle changes sign.
        text.Draw(worldText.text, camera.WorldToPicture(new Vector2(position.X, position.Y)),
            new Vector2(at.X * width, (1 - at.Y) * lineHeight), -transform.RotationZ, lineHeight, worldText.color.ToRaylib());
    }

    private void DrawSprite(SpriteRenderer renderer)
    {
        var transform = renderer.Transform;
        var position = transform.Position + new Vector3(renderer.drawnOffset, 0);
        var scale = transform.LossyScale;
        var sprite = renderer.sprite;
        var pivot = sprite?.Pivot ?? new Vector2(0.5f, 0.5f);
        var placement = SpritePlacement.Compute(camera, new Vector2(position.X, position.Y), transform.RotationZ,
            new Vector2(scale.X, scale.Y), renderer.DrawSize, pivot, renderer.flipX, renderer.flipY);
        if (!placement.MayShowIn(camera.Reference)) return;
        var tint = renderer.color.ToRaylib();
        if (sprite is null)
        {
            var destination = new Rectangle(placement.Position.X, placement.Position.Y, placement.Size.X, placement.Size.Y);
            quads.Draw(quads.WhitePatch, destination, placement.Origin, placement.Rotation, tint);
            return;
        }
        // The offset grows without bound while the picture repeats every whole unit; keep its fraction for precision.
        var offset = renderer.Material.MainTextureOffset;
        offset -= new Vector2(MathF.Floor(offset.X), MathF.Floor(offset.Y));
        // Texel rows run downwards, so a positive offset moves the window up.
        var window = new Rectangle(offset.X * sprite.Width, -offset.Y * sprite.Height, sprite.Width * renderer.tiling.X, sprite.Height * renderer.tiling.Y);
        var place = sheet.Find(sprite);
        pieces.Clear();
        SpriteCuts.Cut(window, sprite.Width, sprite.Height, place.Visible, pieces);
        for (var i = 0; i < pieces.Count; i++) pieces[i] = SpriteCuts.Mirrored(pieces[i], placement.FlipX, placement.FlipY);
        quads.DrawPieces(place, pieces, placement.Position, placement.Size, placement.Origin, placement.Rotation, tint);
    }
}
