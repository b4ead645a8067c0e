using System.Numerics;
using Bowhold.Engine.Content;
using Bowhold.Engine.Core;
using Bowhold.Engine.Physics;

namespace Bowhold.Game;

/// <summary>
/// A dropped item that pays gold. It pops up from the body, rises while drifting toward the middle
/// of the field, and hangs in the air from the top of its rise; an arrow of the hero's side collects
/// it, wherever it is. Touching the ground loses it. A collected or lost drop's instance serves a
/// later drop of its kind.
/// </summary>
[RequiresComponent(typeof(Collider))]
public sealed class Pickup : Component, IReusableComponent
{
    private const float LostBelow = -6;

    /// <summary>Floating text shown where the pickup was collected; it carries a <see cref="DelayText"/>.</summary>
    public ObjectTemplate? delayText;

    [AtLeast(0)]
    public int gold;

    /// <summary>Height at which a rising pickup stops and hangs: below the display's plates, where an arrow can reach it.</summary>
    public float hangAbove = 4;

    private Vector2 velocity;

    /// <summary>Loss of upward speed per fixed step, whatever the step's length.</summary>
    private readonly float gravity = 0.015f;

    /// <summary>Still rising; once clear it never moves again.</summary>
    private bool isMove = true;

    /// <summary>The floating text's words: "+" and the gold.</summary>
    private const string GoldFormat = "+{0}";

    internal Vector2 Velocity => velocity;

    internal bool IsMoving => isMove;

    void IReusableComponent.ResetForReuse()
    {
        velocity = Vector2.Zero;
        isMove = true;
    }

    protected override void OnStart()
    {
        var random = Runtime.Random;
        velocity = new Vector2(0, random.Range(2f, 3f));
        velocity.X = Transform.Position.X <= 0 ? random.Range(0.75f, 1.5f) : random.Range(-1.5f, -0.75f);
    }

    protected override void OnFixedStep(float fixedStepLength)
    {
        if (GamePlay.isPause || !isMove) return;
        velocity.Y -= gravity;
        if (velocity.Y < 0 || Transform.Position.Y > hangAbove) isMove = false;
        Transform.MoveBy(new Vector3(velocity * fixedStepLength, 0), Space.Self);
        if (Transform.Position.Y < LostBelow) Scene.Destroy(SceneObject);
    }

    protected override void OnTriggerContact(Collider other)
    {
        var touched = other.SceneObject;
        if (touched.CompareTag(GameTags.Ground)) Scene.Destroy(SceneObject);
        if (touched.CompareTag(GameTags.Projectile) && touched.FindComponent<Arrow>() is { isDefender: true }) Collect();
    }

    private void Collect()
    {
        GamePlay.AddGold(gold);
        if (delayText is not null)
        {
            var text = Scene.CopyTemplate(delayText, Transform.Position, 0);
            text.FindComponent<DelayText>()?.SetNumber(GoldFormat, gold);
        }
        Scene.Destroy(SceneObject);
    }
}
