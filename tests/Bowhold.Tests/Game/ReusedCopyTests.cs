using System.Numerics;
using Bowhold.Engine.Core;
using Bowhold.Engine.Replays;
using Bowhold.Game;
using Bowhold.Tests.Support;

namespace Bowhold.Tests.Game;

/// <summary>
/// The game's arrows, bolts, spells, drops, floating texts and combatants are built again from spent copies of their templates. Each such
/// template is played the same way in two runs of the spell trial field, one of which keeps its first
/// copy from being used again: the second copy, built again in one run and new in the other, must be
/// the same in every field, when made and as it lives.
/// </summary>
public sealed class ReusedCopyTests : GameStateTest
{
    private const int LifeFrames = 200;
    private const int WatchedFrames = 40;

    /// <summary>Every shipped template that is built again from spent copies.</summary>
    public static TheoryData<string> ReusedTemplates() => new(ReusedNames());

    /// <summary>Every reused template, its copy put back by reflection (before the compiled calls are ready) and by the compiled calls.</summary>
    public static TheoryData<string, bool> ReusedTemplatesByWayOfReset()
    {
        var rows = new TheoryData<string, bool>();
        foreach (var name in ReusedNames())
        {
            rows.Add(name, false);
            rows.Add(name, true);
        }
        return rows;
    }

    private static IEnumerable<string> ReusedNames() =>
        ShippedGame.Content.TemplateNames.Where(name => ShippedGame.Content.FindTemplate(name)!.Blueprint.IsReusable);

    [Fact]
    public void The_arrows_bolts_spells_drops_texts_and_combatants_are_built_again_and_the_screens_are_not()
    {
        var reused = ReusedNames().ToHashSet();
        string[] spent = ["HeroArrow", "EnemyArrow", "MagicBolt", "AllyBolt", "FireBall", "Thunder", "ThunderHit", "FireRain",
            "IronStorm", "ThunderBlast", "LightCrystal", "DarkGhostMaster", "DarkGhost", "FireWallMaster", "FireWall",
            "CopperCoin", "SilverCoin", "GoldCoin", "Gem", "GoldText",
            "Goblin", "HelmetGoblin", "Mushroom", "Archer", "Skeleton", "RogueArcher", "BanditWarrior", "Hunter", "Wizard",
            "AllyWarrior", "HeavyKnight", "AllyArcher", "AllyWizard"];
        Assert.Superset(spent.ToHashSet(), reused);
        Assert.DoesNotContain("SkillView", reused);
        Assert.DoesNotContain("PauseScreen", reused);
    }

    [Theory]
    [MemberData(nameof(ReusedTemplatesByWayOfReset))]
    public void A_copy_built_again_from_a_spent_one_is_a_new_copy_in_every_field(string template, bool compiledReset)
    {
        using var reusing = new ShippedGame(seed: 5).Open("SpellTest");
        using var fresh = new ShippedGame(seed: 5).Open("SpellTest");
        var first = Play(reusing, template, keepFromReuse: false);
        Play(fresh, template, keepFromReuse: true);
        if (compiledReset) WaitForCompiledResets(template);

        var again = Launch(reusing, template);
        var made = Launch(fresh, template);
        Assert.Same(first, again);
        Assert.False(again.IsDestroyed);
        SameState.Assert(made, again);
        for (var frame = 0; frame < WatchedFrames; frame++)
        {
            reusing.Runner.Step();
            fresh.Runner.Step();
            SameState.Assert(made, again);
        }
    }

    /// <summary>
    /// A spare (built ahead of need, as a template that runs out gets them) is not in the scene: the
    /// state hash is the same with it as without it, and the copy built from it is a new copy in every
    /// field, made and as it lives, in a game whose hash never parts from the one without the spare.
    /// </summary>
    [Theory]
    [MemberData(nameof(ReusedTemplates))]
    public void A_copy_built_from_a_spare_is_a_new_copy_in_every_field_and_the_spare_is_never_seen(string template)
    {
        using var spared = new ShippedGame(seed: 5).Open("SpellTest");
        using var plain = new ShippedGame(seed: 5).Open("SpellTest");
        var blueprint = ShippedGame.Content.FindTemplate(template)!.Blueprint;
        spared.Scene.KeepSpareCopies(blueprint, 1);
        Assert.Equal(1, spared.Scene.KeptCopyCount(blueprint));
        Assert.Equal(StateHash.Of(plain.Runtime), StateHash.Of(spared.Runtime));

        var fromSpare = Launch(spared, template);
        var made = Launch(plain, template);
        Assert.Equal(0, spared.Scene.KeptCopyCount(blueprint));
        SameState.Assert(made, fromSpare);
        for (var frame = 0; frame < WatchedFrames; frame++)
        {
            spared.Runner.Step();
            plain.Runner.Step();
            SameState.Assert(made, fromSpare);
            Assert.Equal(StateHash.Of(plain.Runtime), StateHash.Of(spared.Runtime));
        }
    }

    [Fact]
    public void A_reference_kept_past_the_removal_tells_the_new_copy_by_its_serial()
    {
        using var game = new ShippedGame(seed: 5).Open("SpellTest");
        var arrow = Launch(game, "HeroArrow");
        var serial = arrow.Serial;
        game.Scene.Destroy(arrow);
        game.Runner.Steps(2);
        Assert.True(arrow.IsDestroyed);
        var next = Launch(game, "HeroArrow");
        Assert.Same(arrow, next);
        Assert.NotEqual(serial, next.Serial);
        Assert.True(next.Serial > serial);
    }

    /// <summary>
    /// A first copy of the template, played for a while and then removed. Kept from reuse, it carries an
    /// extra child, which makes it no longer the template's; the other run makes an extra object too,
    /// on its own, so that both runs give the same serials (a health bar's height follows its serial).
    /// </summary>
    private static SceneObject Play(ShippedGame game, string template, bool keepFromReuse)
    {
        var copy = Launch(game, template);
        game.Scene.CreateObject("Extra", keepFromReuse ? copy.Transform : null);
        game.Runner.Steps(LifeFrames);
        game.Scene.Destroy(copy);
        game.Runner.Steps(3);
        return copy;
    }

    /// <summary>A copy set off as the game sets off one of its kind: an arrow loosed, a bolt aimed, a spell cast.</summary>
    private static SceneObject Launch(ShippedGame game, string template)
    {
        var copy = game.Scene.CopyTemplate(game.Runtime.Content.FindTemplate(template)!, new Vector3(-5, -2.5f, 0), 0);
        foreach (var component in copy.Components)
        {
            switch (component)
            {
                case Arrow arrow:
                    arrow.SetVelocity(12, 5);
                    arrow.SetDamage(15);
                    break;
                case FireBall ball:
                    ball.SetDamage(15);
                    ball.SetTarget(new Vector3(2, -3, 0));
                    break;
                case Thunder bolt:
                    bolt.SetTarget(new Vector3(1.5f, -3.3f, 0));
                    break;
                case DarkGhost ghost:
                    ghost.SetRange(1.2f);
                    break;
                case FireWall wall:
                    wall.SetSpellDelay(0.3f);
                    wall.SetAttackRange(1.5f);
                    break;
                case SkillBase skill:
                    skill.InitParameters();
                    break;
            }
        }
        return copy;
    }

    /// <summary>Waits, at most ten seconds, until every component type of the template puts its copies back through compiled calls.</summary>
    private static void WaitForCompiledResets(string template)
    {
        var types = new List<Bowhold.Engine.Content.ComponentTypeInfo>();
        var pending = new Stack<Bowhold.Engine.Content.ObjectBlueprint>([ShippedGame.Content.FindTemplate(template)!.Blueprint]);
        while (pending.TryPop(out var obj))
        {
            types.AddRange(obj.Components.Select(c => c.Type));
            foreach (var child in obj.Children) pending.Push(child);
        }
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (!types.TrueForAll(type => type.ResetsCompiled))
        {
            Assert.True(waited.Elapsed < TimeSpan.FromSeconds(10), $"{template}: the compiled calls that put its copies back were not ready within ten seconds");
            Thread.Sleep(5);
        }
    }
}
