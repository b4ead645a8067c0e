using Bowhold.Engine.Animation;
using Bowhold.Engine.Core;
using Bowhold.Engine.Physics;

namespace Bowhold.Game;

/// <summary>
/// The short-lived area where a bolt strikes: every attacker that enters it while its animation plays
/// is hurt, once per entry. The end of the animation removes it.
/// </summary>
[RequiresComponent(typeof(Collider))]
[RequiresComponent(typeof(AnimationController))]
public sealed class ThunderHit : Component, IReusableComponent
{
    [Above(0)]
    public float damage = 10;

    public void SetDamage(float n_damage) => damage = n_damage;

    /// <summary>A hit area keeps nothing but its settings.</summary>
    void IReusableComponent.ResetForReuse()
    {
    }

    // A strike may land beside the lose zone, which takes whatever meets it.
    protected override void OnStart() => SpellObjects.KeepOutOfTheZones(SceneObject.FindComponent<Collider>());

    /// <summary>Removes the hit area; called at the end of its animation.</summary>
    public void DestroyHit() => Scene.Destroy(SceneObject);

    protected override void OnTriggerContact(Collider other)
    {
        if (other.SceneObject.CompareTag(GameTags.Enemy)) other.SceneObject.FindComponent<Enemy>()?.Damage(damage);
    }
}
