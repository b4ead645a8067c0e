/*
 * Sets shipped combatants and projectiles against opponents that cannot hurt them, and checks
 * side, direction, attack, spell, outfit and death. The constructor opens the trial scene with a
 * fixed seed and empties it; xUnit builds a new instance for each case, so no case meets the
 * fighters of another. A test then places copies of templates, drives the shared runner, and
 * compares what it saw. The longer fights note states and sprites after each frame, because one
 * that comes and goes during the run could not be read at its end.
 */
using System.Numerics;
using Bowhold.Engine.Animation;
using Bowhold.Engine.Core;
using Bowhold.Engine.Hosting;
using Bowhold.Game;
using Bowhold.Tests.Support;

namespace Bowhold.Tests.Levels;

/// <summary>
/// The combatants as shipped, each set against a dummy of the other side on the defender trial
/// scene's ground: its side, its fight through its own animations, and whom its projectiles hurt.
/// </summary>
public sealed class ShippedCombatantTests : GameStateTest
{
    /// <summary>
    /// Copies start at this height in their fall, so a test lets the game run before it counts on
    /// them standing.
    /// </summary>
    private const float StandY = -3.5f;

    private readonly ShippedGame game = new(seed: 11);
    private readonly HeadlessRunner runner;

    public ShippedCombatantTests()
    {
        // The scene is emptied here and not in each test. Clearing the sounds last means that a
        // sound found later was made by the test's own fighters.
        runner = game.Open("DefenderTest").Runner;
        // An empty field: the scene's own attackers and the defenders it summons at once go.
        foreach (var combatant in Combatants()) runner.Scene.Destroy(combatant.SceneObject);
        runner.Step();
        runner.Sounds.Clear();
    }

    public override void Dispose()
    {
        game.Dispose();
        base.Dispose();
    }

    /// <summary>How a kind casts: not at all, through its cast timer, or by dodging a hit.</summary>
    public enum Casting
    {
        /// <summary>
        /// The two tests over the table read this differently: one compares it with isCaster, the
        /// other decides from it whether a SPELL state must be seen.
        /// </summary>
        NONE,
        TIMER,
        /// <summary>
        /// Here isCaster is expected to be false although a SPELL state must still appear, so the
        /// fight test has to hit the combatant to bring it out.
        /// </summary>
        DODGE,
    }

    /// <summary>
    /// Template, exact component type, whether it is a defender, and how it casts. The type is
    /// compared exactly, so a subclass of the one named here fails.
    /// </summary>
    public static TheoryData<string, Type, bool, Casting> Shipped => new()
    {
        { "Goblin", typeof(Enemy), false, Casting.NONE },
        { "Mushroom", typeof(Mushroom), false, Casting.TIMER },
        { "Archer", typeof(Archer), false, Casting.TIMER },
        { "Skeleton", typeof(Skeleton), false, Casting.DODGE },
        { "RogueArcher", typeof(RogueArcher), false, Casting.TIMER },
        { "BanditWarrior", typeof(Warrior), false, Casting.TIMER },
        { "Hunter", typeof(Hunter), false, Casting.TIMER },
        { "Wizard", typeof(Wizard), false, Casting.TIMER },
        { "AllyWarrior", typeof(Warrior), true, Casting.TIMER },
        { "HeavyKnight", typeof(Warrior), true, Casting.TIMER },
        { "AllyArcher", typeof(Archer), true, Casting.TIMER },
        { "AllyWizard", typeof(Wizard), true, Casting.TIMER },
    };

    /// <summary>
    /// Defenders carry an Enemy component too, so this finds both sides. ToList takes a snapshot,
    /// which lets the constructor destroy objects while it walks the result.
    /// </summary>
    private IEnumerable<Enemy> Combatants() =>
        runner.Scene.Objects.Where(o => o.IsLive).Select(o => o.FindComponent<Enemy>()).OfType<Enemy>().ToList();

    /// <summary>
    /// A combatant copied at <paramref name="x"/> as its creator would make it: a defender gets its
    /// numbers from the cast, an attacker works them out itself when it starts.
    /// </summary>
    private Enemy Place(string template, float x, Action<Enemy>? before = null)
    {
        var copy = runner.Scene.CopyTemplate(runner.Runtime.Content.FindTemplate(template)!, new Vector3(x, StandY, 0), 0);
        var combatant = copy.FindComponent<Enemy>()!;
        // The changes go in before InitParameters and before the first step, so that a defender's
        // and an attacker's numbers are both worked out from the changed fields.
        before?.Invoke(combatant);
        if (combatant.isDefender) combatant.InitParameters();
        return combatant;
    }

    /// <summary>A sturdy opponent that stands still and never strikes back.</summary>
    private Enemy Dummy(bool isDefender, float x) => Place(isDefender ? "HeavyKnight" : "BanditWarrior", x, dummy =>
    {
        // No speed keeps the distance a test chose, no damage and no casting keep the other
        // fighter unhurt, and the large health lets the dummy outlast a long fight while each loss
        // still shows.
        dummy.moveSpeed = 0;
        dummy.attackDamage = 0;
        dummy.isCaster = false;
        dummy.maxHealth = 100_000;
    });

    [Theory]
    [MemberData(nameof(Shipped))]
    public void Each_combatant_is_its_kind_on_its_side_facing_and_walking_towards_the_other(string template, Type kind, bool isDefender, Casting casting)
    {
        var combatant = Place(template, isDefender ? -6 : 6);
        // An attacker works out its numbers when it starts, so one step has to pass before they
        // are checked.
        runner.Step();
        // Defenders stand on the left and face right (1), attackers the reverse (-1). The speed,
        // the attack point, the shooting point and the shot's power must all carry this sign; an
        // offset of zero fails too, because Sign then returns 0.
        var facing = isDefender ? 1 : -1;

        Assert.IsType(kind, combatant);
        Assert.Equal(isDefender, combatant.isDefender);
        Assert.Equal(isDefender ? GameTags.Defender : GameTags.Enemy, combatant.SceneObject.Tag);
        Assert.Equal(runner.Runtime.Layers.IndexOf(isDefender ? GameTags.Defender : GameTags.Enemy), combatant.SceneObject.Layer);
        Assert.Equal(facing, MathF.Sign(combatant.moveSpeed));
        Assert.Equal(casting == Casting.TIMER, combatant.isCaster);
        Assert.NotNull(combatant.healthBar);
        Assert.Equal(facing, MathF.Sign(combatant.attackChecker!.Position.X - combatant.Transform.Position.X));
        if (combatant is ProjectileShooter shooter)
        {
            // It shoots from in front of itself, towards the other side, projectiles of its own side.
            Assert.Equal(isDefender, ProjectileSide(shooter.arrow!.Name));
            Assert.Equal(facing, MathF.Sign(shooter.shootSlot!.Position.X - combatant.Transform.Position.X));
            Assert.Equal(facing, MathF.Sign(shooter.power));
        }
    }

    /// <summary>The side of a projectile template, read from a fresh copy.</summary>
    private bool ProjectileSide(string template)
    {
        // The copy is made high above the field and destroyed with no step in between, so it
        // cannot hit anyone.
        var copy = runner.Scene.CopyTemplate(runner.Runtime.Content.FindTemplate(template)!, new Vector3(0, 20, 0), 0);
        var side = copy.FindComponent<Arrow>()!.isDefender;
        runner.Scene.Destroy(copy);
        return side;
    }

    [Theory]
    [MemberData(nameof(Shipped))]
    public void Each_combatant_fights_an_opponent_in_reach_through_its_animation_and_dies_through_it(string template, Type kind, bool isDefender, Casting casting)
    {
        var x = isDefender ? -7f : 3f;
        var combatant = Place(template, x);
        var reach = combatant.attackRange;
        // The opponent stands in front, at half the reach plus 0.9. With a reach of 2 that is 1.9
        // away: at -5.1 for a defender at -7, at 1.1 for an attacker at 3.
        var opponent = Dummy(!isDefender, x + (isDefender ? 1 : -1) * (0.5f * reach + 0.9f));
        var animator = combatant.SceneObject.FindComponent<AnimationController>()!;
        var states = new HashSet<string>();
        var seen = new HashSet<EnemyState>();
        var leftSpell = false;

        // The loop runs its full 1200 frames and does not stop at the first attack, which leaves
        // time for a spell to begin and also to end.
        for (var frame = 0; frame < 20 * 60; frame++)
        {
            // Taken before the step, so that the change out of SPELL can be seen by comparing it
            // with the state after the step.
            var before = combatant.State;
            runner.Step();
            seen.Add(combatant.State);
            if (animator.CurrentState is { } name) states.Add(name);
            leftSpell |= before == EnemyState.SPELL && combatant.State != EnemyState.SPELL;
            // A dodge needs a hit to answer. Hits of 1 fall on frames 45, 135, 225 and so on up to
            // 1125, at most 13, and none before the first attack has been seen.
            if (casting == Casting.DODGE && frame % 90 == 45 && seen.Contains(EnemyState.ATTACK)) combatant.Damage(1);
        }

        Assert.True(opponent.Health < opponent.maxHealth, $"{template} never hurt its opponent");
        Assert.Contains(EnemyState.ATTACK, seen);
        Assert.NotEmpty(runner.Sounds.Plays);
        if (casting != Casting.NONE)
        {
            Assert.Contains(EnemyState.SPELL, seen);
            Assert.True(leftSpell, $"{template} never came out of its spell");
        }
        Assert.Equal(kind, combatant.GetType());

        for (var blow = 0; combatant.IsAlive; blow++)
        {
            // Checked before each blow, so a combatant that cannot die ends the test with a
            // message instead of an endless loop.
            Assert.True(blow < 10, $"{template} is still alive after ten blows of 100,000");   // a skeleton dodges two
            combatant.Damage(100_000);
        }
        runner.RunFor(1);
        Assert.Equal(EnemyState.DEATH, combatant.State);
        // Nothing was noted after the fight loop, so the death animation is not in the set yet;
        // the animator's current state is added to supply it.
        foreach (var state in new[] { "Fall", "Walk", "Attack", "Death" }) Assert.Contains(state, states.Append(animator.CurrentState!));
        if (casting != Casting.NONE) Assert.Contains("Spell", states);
        // The body must also remove itself once the death has played, without help from the test.
        runner.RunFor(5);
        Assert.True(combatant.SceneObject.IsDestroyed);
        Assert.DoesNotContain(runner.LogLines, l => l.Contains("no state", StringComparison.Ordinal));
    }

    /// <summary>
    /// The sheet is the start of each sprite's name and health is the template's full health. The
    /// slash and the match from the first letter keep the two outfits apart: "HelmetGoblin/Hit"
    /// does not start with "Goblin/".
    /// </summary>
    [Theory]
    [InlineData("Goblin", "Goblin/", 20)]
    [InlineData("HelmetGoblin", "HelmetGoblin/", 30)]       // its switcher picks the helmeted outfit, in every state
    public void A_goblin_wears_its_templates_outfit_from_its_fall_to_its_death(string template, string sheet, float health)
    {
        var goblin = Place(template, 3);
        Dummy(true, 0);
        var renderer = goblin.SceneObject.FindComponent<Bowhold.Engine.Rendering.SpriteRenderer>()!;
        var shown = new HashSet<string>();
        var states = new HashSet<EnemyState>();

        for (var frame = 0; frame < 8 * 60; frame++)
        {
            if (frame == 40) goblin.Damage(1);      // on its way, before it reaches the defender
            runner.Step();
            // Noted on every frame, so a single frame in the wrong outfit is enough to fail the
            // check on the names.
            shown.Add(renderer.sprite!.Name);
            states.Add(goblin.State);
        }
        for (var blow = 0; goblin.IsAlive; blow++)
        {
            Assert.True(blow < 10, $"{template} is still alive after ten blows of 100");
            goblin.Damage(100);
        }
        runner.RunFor(1);
        // The goblin lived through the whole loop, so its death sprite can only be noted here.
        shown.Add(renderer.sprite!.Name);

        Assert.Equal(health, goblin.maxHealth);
        // The expected set comes first: these four states must be among those seen, and others may
        // be there as well.
        Assert.Superset(new HashSet<EnemyState> { EnemyState.FALL, EnemyState.WALK, EnemyState.ATTACK, EnemyState.HIT }, states);
        Assert.All(shown, name => Assert.StartsWith(sheet, name, StringComparison.Ordinal));
        Assert.Contains(sheet + "Death", shown);
        Assert.Contains(sheet + "Hit", shown);
    }

    /// <summary>
    /// The projectile's template and the side it belongs to, true for the defenders.
    /// </summary>
    public static TheoryData<string, bool> Projectiles => new()
    {
        { "EnemyArrow", false },
        { "MagicBolt", false },
        { "AllyBolt", true },
        { "HeroArrow", true },
    };

    [Theory]
    [MemberData(nameof(Projectiles))]
    public void A_projectile_flies_through_its_own_side_and_hurts_the_other(string template, bool isDefender)
    {
        // The friend stands between the shot and the foe, so the shot must pass the one to reach
        // the other. From -2 at speed 16 it would cover 9.6 in a run of 0.6, well beyond the foe
        // at 3. The direction is the same for both sides, since only the side matters here.
        var friend = Dummy(isDefender, 0);
        var foe = Dummy(!isDefender, 3);
        runner.RunFor(0.5f);       // both stand on the ground
        var shot = runner.Scene.CopyTemplate(runner.Runtime.Content.FindTemplate(template)!, new Vector3(-2, friend.Transform.Position.Y + 1.3f, 0), 0);
        shot.FindComponent<Arrow>()!.SetVelocity(16, 0);

        runner.RunFor(0.6f);

        Assert.Equal(friend.maxHealth, friend.Health);
        Assert.True(foe.Health < foe.maxHealth, $"{template} did not hurt the other side");
    }
}
