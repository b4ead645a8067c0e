using System.Numerics;

namespace Bowhold.Desktop.Display;

/// <summary>
/// The world camera: world units with x to the right and y upwards, the origin at the centre of
/// the picture, and <see cref="ViewHeight"/> units from its bottom to its top. Picture pixels count
/// from the top left, as the drawing calls want them.
/// </summary>
public readonly record struct WorldCamera(Vector2 Reference, float ViewHeight)
{
    public float PixelsPerUnit => Reference.Y / ViewHeight;

    /// <summary>World units seen across the picture.</summary>
    public float ViewWidth => Reference.X / PixelsPerUnit;

    public Vector2 WorldToPicture(Vector2 world) =>
        new(Reference.X / 2 + world.X * PixelsPerUnit, Reference.Y / 2 - world.Y * PixelsPerUnit);

    public Vector2 PictureToWorld(Vector2 picture) =>
        new((picture.X - Reference.X / 2) / PixelsPerUnit, (Reference.Y / 2 - picture.Y) / PixelsPerUnit);
}
