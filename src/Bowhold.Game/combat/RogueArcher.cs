namespace Bowhold.Game;

/// <summary>
/// Looses one arrow per attack; its spell, cast only while attacking, is one arrow at a fixed −35°.
/// Its arrows keep their template's own damage.
/// </summary>
public sealed class RogueArcher : BowShooter
{
    private const float SpellAngle = -35;

    public override void Attack() => ShootSpread();

    public override void Spell() => ShootSpreadPowerAt(SpellAngle);

    public override bool CheckStateToSpell() => state == EnemyState.ATTACK;
}
