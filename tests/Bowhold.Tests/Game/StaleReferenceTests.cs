using System.Numerics;
using Bowhold.Engine.Core;
using Bowhold.Game;
using Bowhold.Tests.Support;

namespace Bowhold.Tests.Game;

/// <summary>
/// A combatant whose body is gone is built again from the same instances as the next one of its kind.
/// Whoever kept a reference to the old one (an attacker's target, the automatic player's arrows on their
/// way) must not treat the new one as the old: it was never the target of that blow or that arrow.
/// </summary>
public sealed class StaleReferenceTests : GameStateTest
{
    private const int RangeFramesAtMost = 600;

    [Fact]
    public void A_blow_aimed_at_a_combatant_whose_instance_now_serves_a_new_one_hurts_nobody()
    {
        using var game = new ShippedGame(seed: 5).Open("SpellTest");
        var defender = Copy(game, "AllyWarrior", -1);
        var goblin = Copy(game, "Goblin", 0.5f).FindComponent<Enemy>()!;
        for (var frame = 0; !goblin.IsEnemyInRange; frame++)
        {
            Assert.True(frame < RangeFramesAtMost, "the goblin never reached the defender");
            game.Runner.Step();
        }

        // The goblin holds its target between two range checks; none runs while it is disabled.
        goblin.Enabled = false;
        game.Scene.Destroy(defender);
        game.Runner.Steps(3);
        var next = Copy(game, "AllyWarrior", -6);
        Assert.Same(defender, next);
        game.Runner.Step();
        var newcomer = next.FindComponent<Enemy>()!;
        var fullHealth = newcomer.Health;

        goblin.Attack();
        Assert.Equal(fullHealth, newcomer.Health);
    }

    [Fact]
    public void Arrows_loosed_at_a_fallen_attacker_are_not_counted_on_for_the_attacker_built_again_from_it()
    {
        using var game = new ShippedGame(seed: 5).Open("SpellTest");
        var first = Copy(game, "Goblin", 3);
        game.Runner.Step();
        var ledger = new ShotLedger();
        ledger.Add(first.FindComponent<Enemy>()!, landsAt: 10, damage: 500);

        game.Scene.Destroy(first);
        game.Runner.Steps(3);
        var next = Copy(game, "Goblin", 3);
        Assert.Same(first, next);
        game.Runner.Step();
        var newcomer = next.FindComponent<Enemy>()!;

        // Counted on, it would be passed over as already dead and aimed at as if stunned by that arrow.
        Assert.Equal(0, ledger.DamageOnItsWay(newcomer));
        Assert.Equal(float.PositiveInfinity, ledger.FirstLanding(newcomer));
        ledger.Forget(now: 0);
        Assert.Equal(0, ledger.Count);
    }

    /// <summary>A copy of a combatant on the trial field's ground at <paramref name="x"/>, with its parameters as a cast or a wave gives them.</summary>
    private static SceneObject Copy(ShippedGame game, string template, float x)
    {
        var copy = game.Scene.CopyTemplate(game.Runtime.Content.FindTemplate(template)!, new Vector3(x, -2.5f, 0), 0);
        copy.FindComponent<Enemy>()!.InitParameters();
        return copy;
    }
}
