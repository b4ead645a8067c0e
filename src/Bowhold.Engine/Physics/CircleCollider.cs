using System.Numerics;

namespace Bowhold.Engine.Physics;

/// <summary>A circle around the offset; its radius grows with the larger of its object's two scales.</summary>
public sealed class CircleCollider : Collider
{
    private float radius = 0.5f;

    /// <summary>Radius in the object's local units.</summary>
    [Core.SceneSetting, Core.AtLeast(0)]
    public float Radius
    {
        get => radius;
        set
        {
            radius = value;
            ShapeChanged();
        }
    }

    private protected override void WriteShape(in Matrix3x2 placement, out WorldShape computed)
    {
        var center = Vector2.Transform(Offset, placement);
        var scale = MathF.Max(ScaleX(placement), ScaleY(placement));
        computed = WorldShape.Aligned(center, 0, 0, MathF.Abs(radius) * scale);
    }
}
