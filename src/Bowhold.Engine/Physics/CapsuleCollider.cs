using System.Numerics;

namespace Bowhold.Engine.Physics;

/// <summary>Which way a capsule's straight sides run.</summary>
public enum CapsuleDirection
{
    /// <summary>Upright: round at the top and the bottom.</summary>
    Vertical,

    /// <summary>Lying: round at the left and the right.</summary>
    Horizontal,
}

/// <summary>
/// A rectangle of <see cref="Size"/> with round ends: the ends are half circles as wide as the
/// capsule. A capsule no longer than it is wide is a circle of its width.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private Vector2 size = new(0.5f, 1f);
    private CapsuleDirection direction = CapsuleDirection.Vertical;

    /// <summary>Width and height in the object's local units, ends included.</summary>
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

    [Core.SceneSetting]
    public CapsuleDirection Direction
    {
        get => direction;
        set
        {
            direction = value;
            ShapeChanged();
        }
    }

    private protected override void WriteShape(in Matrix3x2 placement, out WorldShape computed)
    {
        var center = Vector2.Transform(Offset, placement);
        var scaleX = ScaleX(placement);
        var width = MathF.Abs(size.X) * scaleX;
        var height = MathF.Abs(size.Y) * ScaleY(placement);
        if (direction == CapsuleDirection.Vertical)
        {
            var radius = width * 0.5f;
            computed = WorldShape.Oriented(center, placement, 0, MathF.Max(height * 0.5f - radius, 0), radius, scaleX);
        }
        else
        {
            var radius = height * 0.5f;
            computed = WorldShape.Oriented(center, placement, MathF.Max(width * 0.5f - radius, 0), 0, radius, scaleX);
        }
    }
}
