using System.Numerics;
using Bowhold.Engine.Animation;
using Bowhold.Engine.Content;
using Bowhold.Engine.Core;

namespace Bowhold.Game;

/// <summary>
/// A lightning bolt from its caster to the struck point. Its drawing hangs down from its origin,
/// <see cref="thunderWidth"/> long at scale 1; aiming stretches and turns it so that it ends at the
/// target, where <see cref="hitPoint"/> then lies. At the strike frame its animation leaves the hit
/// area there and the bolt is gone, leaving for a moment a fading afterglow of its drawing in its place.
/// </summary>
[RequiresComponent(typeof(AnimationController))]
public sealed class Thunder : Component, IReusableComponent
{
    public ObjectTemplate? thunderHit;

    /// <summary>The tip of the drawing, where the hit area is left.</summary>
    public Transform? hitPoint;

    /// <summary>Handed on to the hit area; the caster sets it.</summary>
    [Above(0)]
    public float attackDamage = 10;

    /// <summary>A picture of the bolt left in its place at the strike, so that the strike is seen; may be left out. It hurts nobody.</summary>
    public ObjectTemplate? afterglow;

    /// <summary>Seconds the afterglow stays.</summary>
    public float afterglowTime = 0.25f;

    private readonly float thunderWidth = 3.2f;

    public void SetDamage(float damage) => attackDamage = damage;

    /// <summary>A bolt keeps nothing but its settings.</summary>
    void IReusableComponent.ResetForReuse()
    {
    }

    /// <summary>Stretches and turns the bolt so that it reaches the world point: its own up axis points from the target back to the bolt.</summary>
    public void SetTarget(Vector3 targetPosition)
    {
        var position = Transform.Position;
        var m = Vector3.Distance(position, targetPosition) / thunderWidth;
        Transform.LocalScale = new Vector3(m, m, 1);
        var back = new Vector2(position.X - targetPosition.X, position.Y - targetPosition.Y);
        Transform.EulerAngles = new Vector3(0, 0, SpellObjects.SignedAngle(new Vector2(0, 1), back));
        BoltDrawing.FitAll(SceneObject);
    }

    /// <summary>Leaves the hit area at the tip and removes the bolt; called at the strike frame of the bolt's animation.</summary>
    public void CreateThunderHit()
    {
        if (thunderHit is not null)
        {
            var tip = (hitPoint ?? Transform).Position;
            var hit = Scene.CopyTemplate(thunderHit, tip, 0).FindComponent<ThunderHit>();
            hit?.SetDamage(attackDamage);
        }
        if (afterglow is not null)
        {
            var glow = Scene.CopyTemplate(afterglow, Transform.Position, Transform.RotationZ);
            glow.Transform.LocalScale = Transform.LocalScale;
            BoltDrawing.FitAll(glow);
            Scene.Destroy(glow, afterglowTime);
        }
        Scene.Destroy(SceneObject);
    }
}
