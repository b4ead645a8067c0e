/*
 * Checks the lightning spells step by step: the bolt and its hit area, the crystal that strikes at
 * intervals, and the blast that sends its bolts together. A typical test loads fighters, casts a
 * spell or copies a template, steps the runner, then reads live objects, health and sounds. Damage
 * passes from spell to bolt to hit area, and only the hit area takes health, so health is read
 * after the strike at 0.1 s. The bolt is gone at its strike, so it must be looked for sooner.
 * Expected lengths, ranges and times rest on the templates and constants of SpellStage.
 */
using System.Numerics;
using Bowhold.Engine.Physics;
using Bowhold.Game;
using Bowhold.Tests.Support;
using static Bowhold.Game.SKILLTAG;
using static Bowhold.Tests.Spells.SpellStage;

namespace Bowhold.Tests.Spells;

/// <summary>The bolt and the hit area it leaves, shared by the light crystal and the thunder blast.</summary>
public sealed class ThunderTests : SpellStageTest
{
    /// <summary>
    /// The template's tip hangs 3.2 below the bolt's origin, so the scale is the target's distance
    /// over 3.2, and the rotation is measured from straight down. For (-2, -2) the distance is
    /// 2.828, which gives 2.828 / 3.2 = 0.8839, turned 45 degrees clockwise.
    /// </summary>
    [Theory]
    [InlineData(0, -3.2f, 1, 0)]            // straight down, as long as the drawing: as drawn
    [InlineData(0, -6.4f, 2, 0)]
    [InlineData(3.2f, 0, 1, 90)]            // to the right: the drawing turns counter-clockwise
    [InlineData(-2, -2, 0.8839f, -45)]
    [InlineData(0, 1.6f, 0.5f, 180)]        // straight up
    public void Aiming_stretches_and_turns_the_bolt_so_that_its_tip_lies_on_the_target(float tx, float ty, float scale, float rotation)
    {
        stage.Load();
        // A start away from the origin shows that the target is taken as a world point: an offset
        // read as a position would miss it.
        var bolt = stage.Stage.Copy("Thunder", new Vector3(1, 2, 0)).FindComponent<Thunder>()!;
        bolt.SetTarget(new Vector3(1 + tx, 2 + ty, 0));
        Assert.Equal(new Vector3(scale, scale, 1), bolt.Transform.LocalScale, new Vector3Tolerance(1e-4f));
        Assert.Equal(rotation, bolt.Transform.RotationZ, 3);
        Assert.Equal(new Vector3(1 + tx, 2 + ty, 0), bolt.hitPoint!.Position, new Vector3Tolerance(1e-4f));
    }

    [Fact]
    public void At_its_strike_the_bolt_leaves_a_hit_area_with_its_damage_at_the_tip_and_is_gone()
    {
        stage.Load();
        var bolt = stage.Stage.Copy("Thunder", new Vector3(0, 2, 0)).FindComponent<Thunder>()!;
        bolt.SetTarget(new Vector3(3, -1, 0));
        bolt.SetDamage(42);
        // These two runs bracket the strike: at 0.08 s the animation event at 0.1 s has not come
        // yet, at 0.13 s it has.
        stage.RunFor(BoltStrike - 0.02f);
        Assert.Empty(stage.Live<ThunderHit>());
        stage.RunFor(0.05f);
        Assert.True(bolt.SceneObject.IsDestroyed);
        var hit = Assert.Single(stage.Live<ThunderHit>());
        Assert.Equal(42, hit.damage);
        Assert.Equal(new Vector3(3, -1, 0), hit.Transform.Position, new Vector3Tolerance(1e-4f));
        // The bolt itself was turned 45 degrees towards (3, -1), and the hit area must not take
        // over that turn.
        Assert.Equal(0, hit.Transform.RotationZ);
        stage.RunFor(HitLife + 0.05f);
        Assert.True(hit.SceneObject.IsDestroyed);
    }

    [Fact]
    public void A_hit_area_hurts_whatever_is_tagged_as_an_attacker_on_any_layer_and_never_a_defender()
    {
        // The template keeps the attacker's tag but moves it to another layer, so a hit area that
        // filtered by layer would miss it. It has to be registered before the load that names it.
        stage.Stage.Template("OddAttacker", """{ "extends": "Attacker", "layer": "Default" }""");
        // All three stand within the hit area's radius of 0.6 around x = 0, so the guard is spared
        // for what it is and not for where it stands.
        stage.Load(Fighter("A", "Attacker", 0), Fighter("Odd", "OddAttacker", 0.4f), Fighter("Guard", "Defender", -0.4f));
        stage.RunFor(0.1f);
        stage.Stage.Copy("ThunderHit", new Vector3(0, -2.5f, 0)).FindComponent<ThunderHit>()!.SetDamage(7);
        stage.RunFor(0.1f);
        Assert.Equal(993, stage.Fighter("A").Health);
        Assert.Equal(993, stage.Fighter("Odd").Health);
        Assert.Equal(1000, stage.Fighter("Guard").Health);
    }

    [Fact]
    public void An_attacker_entering_the_hit_area_again_is_hurt_again()
    {
        // The settings text is spliced into the fighter's JSON right after maxHealth, hence its
        // leading comma.
        stage.Load(Fighter("A", "Attacker", 0, settings: """, "isFly": true"""));
        stage.RunFor(0.1f);
        var a = stage.Fighter("A");
        stage.Stage.Copy("ThunderHit", new Vector3(0, -2.5f, 0));
        stage.Stage.Runner.FixedStep();
        // One fixed step per position lets the physics see the attacker inside, outside, then
        // inside again. No damage is set on this copy, so each entry costs the hit area's own 10:
        // 1000 - 2 * 10 = 980.
        a.Transform.Position = new Vector3(5, -2.96f, 0);
        stage.Stage.Runner.FixedStep();
        a.Transform.Position = new Vector3(0, -2.96f, 0);
        stage.Stage.Runner.FixedStep();
        Assert.Equal(980, a.Health);
    }
}

public sealed class LightCrystalTests : SpellStageTest
{
    [Fact]
    public void A_crystal_appears_up_to_five_units_across_and_one_up_or_down_from_its_placement_with_its_circle_as_range()
    {
        stage.Load();
        // Forty casts sample the random placement around the template's (0, -2). The range checks
        // bound it, and the Contains checks below show that it spreads towards both ends of each
        // axis, which a fixed spot would fail.
        var spots = Enumerable.Range(0, 40).Select(_ => stage.Cast<LightCrystal>("LightCrystal", upgrades: Add(RANGE, 1))).ToList();
        Assert.All(spots, c => Assert.InRange(c.Transform.Position.X, -5f, 5f));
        Assert.All(spots, c => Assert.InRange(c.Transform.Position.Y, -3f, -1f));
        Assert.Contains(spots, c => c.Transform.Position.X < -3);
        Assert.Contains(spots, c => c.Transform.Position.X > 3);
        Assert.Contains(spots, c => c.Transform.Position.Y < -2.5f);
        Assert.Contains(spots, c => c.Transform.Position.Y > -1.5f);
        // The template's radius of 4 plus the upgrade's 1 must show both in the range and in the
        // collider.
        Assert.All(spots, c => Assert.Equal(5, c.AttackRange));
        Assert.All(spots, c => Assert.Equal(5, c.SceneObject.FindComponent<CircleCollider>()!.Radius));
    }

    /// <summary>
    /// Each row gives the upgrades, the number of strikes, the seconds between them and the damage
    /// of each. In the fourth row 5 + 1 makes six strikes, and half of 2 s makes a period of 1 s.
    /// </summary>
    public static TheoryData<SkillUpgrade[], int, float, float> Strikes => new()
    {
        { [], 5, 2, 10 },                                       // five strikes of 10, one every 2 s, the first at once
        { [Add(PROJECTILES, -5)], 1, 2, 10 },                   // none left after the upgrades: it strikes once all the same
        { [Add(PROJECTILES, -9)], 1, 2, 10 },
        { [Add(PROJECTILES, 1), Percent(CASTRELOAD, -50)], 6, 1, 10 },
        { [Percent(DAMAGE, 50)], 5, 2, 15 },                    // a damage card reaches the bolts
        { [Add(DAMAGE, 4), Percent(DAMAGE, 10)], 5, 2, 15 },
    };

    [Theory]
    [MemberData(nameof(Strikes))]
    public void A_crystal_strikes_once_per_period_while_an_attacker_is_in_range_and_its_last_strike_ends_it(SkillUpgrade[] upgrades, int strikes, float period, float damage)
    {
        stage.Load(Fighter("A", "Attacker", 2));
        stage.RunFor(0.1f);
        var crystal = stage.Cast<LightCrystal>("LightCrystal", new Vector3(0, -2, 0), upgrades);
        // The cast scatters the crystal by up to five units, which could leave the attacker out of
        // reach, so the crystal is put back before the first frame.
        crystal.Transform.Position = new Vector3(0, -2, 0);
        var bolts = new Tally<Thunder>();
        // The run ends 0.5 s after the last strike is due: five strikes 2 s apart take 4 * 2 + 0.5
        // = 8.5 s. A look after each frame catches bolts that live only 0.1 s.
        stage.RunWatching(period * (strikes - 1) + 0.5f, bolts);
        Assert.Equal(strikes, bolts.Count);
        Assert.True(crystal.SceneObject.IsDestroyed);
        // Times count from the start of the stage, so the 0.1 s run before the cast is included:
        // the first frame after it is the seventh, at about 0.117 s.
        Assert.InRange(bolts.Items[0].Time, 0.1f, 0.14f);                                   // charged from the start
        Assert.InRange(bolts.Items[^1].Time - bolts.Items[0].Time, period * (strikes - 1) - 0.02f, period * (strikes - 1) + 0.02f);
        Assert.Equal(strikes, stage.SoundsPlayed().Count(s => s == "THUNDER_SHORT@0.35"));   // the last strike too
        stage.RunFor(0.5f);
        Assert.Equal(1000 - damage * strikes, stage.Fighter("A").Health, 3);
    }

    [Fact]
    public void The_bolt_starts_at_the_crystal_and_ends_at_the_point_of_the_attacker_nearest_it()
    {
        stage.Load(Fighter("A", "Attacker", 3));
        stage.RunFor(0.1f);
        Crystal(0, -2.4f);
        stage.Stage.Runner.Step();
        var bolt = Assert.Single(stage.Live<Thunder>());
        // The bolt template's own position, 1.2 up, is added to the crystal's: -2.4 + 1.2 = -1.2.
        Assert.Equal(new Vector3(0, -1.2f, 0), bolt.Transform.Position, new Vector3Tolerance(1e-4f));
        var a = stage.Fighter("A").Transform.Position;
        // Nearness is measured from the crystal and not from the bolt's raised start, so the tip
        // lies level with the crystal, at -2.4.
        Assert.Equal(new Vector3(a.X - 0.3f, -2.4f, 0), bolt.hitPoint!.Position, new Vector3Tolerance(1e-3f));   // the capsule's near side
    }

    [Fact]
    public void An_attacker_whose_body_holds_the_crystal_is_struck_at_the_crystal_itself()
    {
        stage.Load(Fighter("A", "Attacker", 0));
        stage.RunFor(0.1f);
        // The point of a shape nearest to a point inside it is that point itself, so the tip falls
        // on the crystal, and the bolt comes straight down from 1.2 above.
        Crystal(0, -2.5f);
        stage.Stage.Runner.Step();
        var bolt = Assert.Single(stage.Live<Thunder>());
        Assert.Equal(new Vector3(0, -2.5f, 0), bolt.hitPoint!.Position, new Vector3Tolerance(1e-4f));
    }

    [Fact]
    public void Defenders_and_attackers_out_of_range_are_never_struck_and_the_crystal_waits_charged()
    {
        // With a range of 4, the far attacker's near side at 4.5 - 0.3 = 4.2 is still outside,
        // while the guard is well inside and must be ignored.
        stage.Load(Fighter("Guard", "Defender", 1), Fighter("Far", "Attacker", 4.5f));
        stage.RunFor(0.1f);
        var crystal = Crystal(0, -2);
        stage.RunFor(3);
        Assert.Empty(stage.Live<Thunder>());
        Assert.True(crystal.IsReadyToShot);
        Assert.DoesNotContain(stage.SoundsPlayed(), s => s.StartsWith("THUNDER", StringComparison.Ordinal));
        stage.Fighter("Far").Transform.Position = new Vector3(3.5f, -2.96f, 0);     // steps into range
        // Only a crystal that kept its charge can strike within 0.05 s, since a recharge takes 2
        // s. The bolt is also still live to be counted.
        stage.RunFor(0.05f);
        Assert.Single(stage.Live<Thunder>());
    }

    [Fact]
    public void With_more_than_ten_attackers_in_range_only_the_first_ten_the_query_reports_can_be_struck()
    {
        // The attackers stand from 1.5 to 18 units away, all within the upgraded range of 4 + 16 =
        // 20, so the last two are spared by the limit of ten and not by distance. The 5 + 55 = 60
        // strikes give each of the ten many chances to be hit.
        stage.Load(Enumerable.Range(0, 12).Select(i => Fighter($"A{i}", "Attacker", 1.5f * (i + 1))).ToArray());
        stage.RunFor(0.1f);
        var crystal = stage.Cast<LightCrystal>("LightCrystal", upgrades: [Add(RANGE, 16), Add(PROJECTILES, 55), Percent(CASTRELOAD, -100)]);
        crystal.Transform.Position = new Vector3(0, -2, 0);
        stage.RunFor(1.5f);
        var struck = Enumerable.Range(0, 12).Select(i => stage.Fighter($"A{i}").Health < 1000).ToList();
        Assert.Equal(Enumerable.Repeat(true, 10).Concat(Enumerable.Repeat(false, 2)), struck);
    }

    [Fact]
    public void While_paused_the_crystal_neither_strikes_nor_recharges_but_a_bolt_under_way_still_lands()
    {
        stage.Load(Fighter("A", "Attacker", 2));
        stage.RunFor(0.1f);
        var crystal = Crystal(0, -2);
        stage.Stage.Runner.Step();
        Assert.Single(stage.Live<Thunder>());
        GamePlay.isPause = true;
        var timeLeft = crystal.RechargeClock.TimeLeft;
        // Five seconds is longer than the whole 2 s period, so a clock that ran on during the
        // pause would show it by a new strike or a changed time left.
        stage.RunFor(5);
        Assert.Equal(timeLeft, crystal.RechargeClock.TimeLeft);
        Assert.Empty(stage.Live<Thunder>());
        Assert.Equal(990, stage.Fighter("A").Health);           // the first bolt's hit area did its work during the pause
        GamePlay.isPause = false;
        // The clock resumes from where it stood. The new bolt is at most about 0.05 s old at the
        // check, before its own strike removes it.
        stage.RunFor(timeLeft + 0.05f);
        Assert.Single(stage.Live<Thunder>());
    }

    /// <summary>
    /// Sets the crystal at an exact spot, undoing the random scatter of the cast. Call it before
    /// stepping the runner, as a charged crystal strikes in its first frame.
    /// </summary>
    private LightCrystal Crystal(float x, float y)
    {
        var crystal = stage.Cast<LightCrystal>("LightCrystal");
        crystal.Transform.Position = new Vector3(x, y, 0);
        return crystal;
    }
}

public sealed class ThunderBlastTests : SpellStageTest
{
    /// <summary>
    /// The blast has three bolts of its own, so the expected count is 3 + moreBolts, held at zero:
    /// -6 gives none. The crystal differs, as it keeps at least one strike.
    /// </summary>
    [Theory]
    [InlineData(0, 3)]
    [InlineData(2, 5)]
    [InlineData(-3, 0)]     // none left after the upgrades: no bolt, and the thunder still plays
    [InlineData(-6, 0)]
    public void A_blast_sends_all_its_bolts_in_its_first_frame_step_plays_the_thunder_once_and_goes_two_seconds_later(int moreBolts, int bolts)
    {
        stage.Load(Fighter("A", "Attacker", 2), Fighter("B", "Attacker", 6));
        stage.RunFor(0.1f);
        var blast = stage.Cast<ThunderBlast>("ThunderBlast", upgrades: Add(PROJECTILES, moreBolts));
        stage.Stage.Runner.Step();
        Assert.Equal(bolts, stage.Live<Thunder>().Count);
        Assert.All(stage.Live<Thunder>(), t => Assert.Equal(30, t.attackDamage));
        Assert.Equal(new[] { "THUNDER@0.4" }, stage.SoundsPlayed());
        // With the step above this comes to about 1.97 s, just short of the blast's end, and the
        // next 0.05 s carries it past 2 s.
        stage.RunFor(1.95f);
        Assert.False(blast.SceneObject.IsDestroyed);
        Assert.Single(stage.SoundsPlayed());
        stage.RunFor(0.05f);
        Assert.True(blast.SceneObject.IsDestroyed);
    }

    [Fact]
    public void One_attacker_can_take_every_bolt_and_each_leaves_its_own_hit()
    {
        stage.Load(Fighter("A", "Attacker", 2));
        stage.RunFor(0.1f);
        stage.Cast<ThunderBlast>("ThunderBlast");
        stage.RunFor(0.5f);
        // Three bolts of 30 each leave a separate hit area on the only attacker: 1000 - 3 * 30 =
        // 910.
        Assert.Equal(910, stage.Fighter("A").Health);
    }

    [Fact]
    public void The_choice_ignores_distance_and_defenders()
    {
        stage.Load(Fighter("Near", "Attacker", 1), Fighter("Far", "Attacker", 25), Fighter("Guard", "Defender", -10));
        stage.RunFor(0.1f);
        // With 3 + 37 = 40 bolts for two attackers, both can be expected to get at least one. The
        // checks ask only that each was hurt, not how the bolts were shared.
        stage.Cast<ThunderBlast>("ThunderBlast", upgrades: Add(PROJECTILES, 37));
        stage.RunFor(0.5f);
        Assert.True(stage.Fighter("Near").Health < 1000);
        Assert.True(stage.Fighter("Far").Health < 1000);
        Assert.Equal(1000, stage.Fighter("Guard").Health);
    }

    [Fact]
    public void With_no_attacker_on_the_field_no_bolt_is_made_and_the_thunder_still_plays()
    {
        stage.Load(Fighter("Guard", "Defender", 1));
        stage.RunFor(0.1f);
        stage.Cast<ThunderBlast>("ThunderBlast");
        stage.Stage.Runner.Step();
        Assert.Empty(stage.Live<Thunder>());
        Assert.Equal(new[] { "THUNDER@0.4" }, stage.SoundsPlayed());
    }

    [Fact]
    public void A_blast_cast_during_a_pause_waits_for_its_end_and_its_two_seconds_only_count_after()
    {
        stage.Load(Fighter("A", "Attacker", 2));
        stage.RunFor(0.1f);
        // The pause is set before the cast so that the blast's very first frame falls inside it.
        GamePlay.isPause = true;
        var blast = stage.Cast<ThunderBlast>("ThunderBlast");
        stage.RunFor(5);
        Assert.False(blast.IsBlasted);
        Assert.Empty(stage.Live<Thunder>());
        Assert.False(blast.SceneObject.IsDestroyed);
        GamePlay.isPause = false;
        stage.Stage.Runner.Step();
        Assert.Equal(3, stage.Live<Thunder>().Count);
        // The step that released the bolts plus 1.9 s is about 1.92 s after the pause, so the
        // blast must still be there. The 5 s spent paused would have ended it long before had they
        // counted.
        stage.RunFor(1.9f);
        Assert.False(blast.SceneObject.IsDestroyed);
        stage.RunFor(0.15f);
        Assert.True(blast.SceneObject.IsDestroyed);
    }
}
