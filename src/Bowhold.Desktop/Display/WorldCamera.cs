using System.Numerics;

namespace Bowhold.Desktop.Display;

/// <summary>
/// The world camera: world units with x to the right and y upwards, the origin at the centre of
/// the picture, and <see cref="ViewHeight"/> units from its bottom to its top. Picture pixels count
/// from the top left, as the drawing calls want them. While the screen shakes the view is moved by
/// <see cref="Offset"/> and brought in just enough (<see cref="Zoom"/>) that no edge of the field's
/// backdrop, drawn to the view's size, comes into the picture.
/// </summary>
public readonly record struct WorldCamera(Vector2 Reference, float ViewHeight, Vector2 Offset = default, float Zoom = 1)
{
    public float PixelsPerUnit => Reference.Y / ViewHeight * Zoom;

    /// <summary>This camera moved by <paramref name="offset"/> world units, brought in so that the moved view stays inside the unmoved one.</summary>
    public WorldCamera Shifted(Vector2 offset)
    {
        if (offset == Vector2.Zero) return this with { Offset = offset, Zoom = 1 };
        var width = Reference.X / (Reference.Y / ViewHeight);
        var across = MathF.Min(0.45f, MathF.Max(MathF.Abs(offset.X) / width, MathF.Abs(offset.Y) / ViewHeight));
        return this with { Offset = offset, Zoom = 1 / (1 - 2 * across) };
    }

    /// <summary>World units seen across the picture.</summary>
    public float ViewWidth => Reference.X / PixelsPerUnit;

    public Vector2 WorldToPicture(Vector2 world) =>
        new(Reference.X / 2 + (world.X + Offset.X) * PixelsPerUnit, Reference.Y / 2 - (world.Y + Offset.Y) * PixelsPerUnit);

    public Vector2 PictureToWorld(Vector2 picture) =>
        new((picture.X - Reference.X / 2) / PixelsPerUnit - Offset.X, (Reference.Y / 2 - picture.Y) / PixelsPerUnit - Offset.Y);
}
