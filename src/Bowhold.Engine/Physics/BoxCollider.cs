using System.Numerics;

namespace Bowhold.Engine.Physics;

/// <summary>A rectangle of <see cref="Size"/> around the offset, turned and scaled with its object.</summary>
public sealed class BoxCollider : Collider
{
    private Vector2 size = Vector2.One;

    /// <summary>Width and height in the object's local units.</summary>
    [Core.SceneSetting, Core.AtLeast(0)]
    public Vector2 Size
    {
        get => size;
        set
        {
            size = value;
            ShapeChanged();
        }
    }

    private protected override void WriteShape(in Matrix3x2 placement, out WorldShape computed)
    {
        var center = Vector2.Transform(Offset, placement);
        var scaleX = ScaleX(placement);
        var halfWidth = MathF.Abs(size.X) * 0.5f * scaleX;
        var halfHeight = MathF.Abs(size.Y) * 0.5f * ScaleY(placement);
        computed = WorldShape.Oriented(center, placement, halfWidth, halfHeight, 0, scaleX);
    }
}
