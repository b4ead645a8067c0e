using Bowhold.Engine.Core;
using Bowhold.Engine.Physics;
using Bowhold.Engine.Replays;

namespace Bowhold.Game;

/// <summary>
/// The trigger area in front of the hero: whatever enters it is removed, and a combatant that enters
/// costs the hero health equal to its attack damage; at 0 health or less the level is lost. It works
/// on while the game is paused; the layers decide what can enter at all.
/// </summary>
[RequiresComponent(typeof(Collider))]
public sealed class LoseZone : Component
{
    [NotHashed("the combatant entering, read only while it enters: its object is removed at once")]
    private Enemy? enemy;

    protected override void OnTriggerContact(Collider other)
    {
        var entering = other.SceneObject;
        enemy = entering.FindComponent<Enemy>();
        if (enemy is not null)
        {
            GamePlay.ChangeResource(STATS.HEALTH, -enemy.attackDamage);
            if (GamePlay.GetResource(STATS.HEALTH) <= 0) GamePlay.Lose();
        }
        Scene.Destroy(entering);
    }
}
