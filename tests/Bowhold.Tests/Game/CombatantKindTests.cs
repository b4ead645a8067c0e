/*
 * Checks what sets the kinds of fighter apart: the volleys of the shooters, the warrior's strike,
 * the mushroom's kick, the skeleton's dodges, and the states in which a caster's timer may start a
 * spell. The constructor registers one JSON template per kind; a test then loads placed units onto
 * the stage, steps the runner so that they start, and takes hold of the component. Most effects
 * are tested by calling Attack, Spell or Damage directly and reading arrows, health, states and
 * sounds; the timer tests run frames instead. Templates have to be registered before a Load that
 * names them.
 */
using System.Numerics;
using Bowhold.Game;
using Bowhold.Tests.Support;

namespace Bowhold.Tests.Game;

public sealed class CombatantKindTests : GameStateTest
{
    private const float RadiansToDegrees = 57.29578f;
    /// <summary>
    /// The height at which a unit rests on the ground. Units are placed here so that they do not
    /// drop first; the mushroom test expects a kicked unit to come back to it within two decimals.
    /// </summary>
    private const float StandY = GameStage.GroundTop + 0.04f;

    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so units, arrows and sounds of
    /// one case do not reach the next.
    /// </summary>
    private readonly GameStage stage = new();

    public CombatantKindTests()
    {
        // The strings must equal the class names: Alone uses typeof(T).Name both as the template
        // and as the component key.
        foreach (var kind in new[] { "Archer", "Hunter", "RogueArcher", "Wizard", "Warrior", "Mushroom", "Skeleton" })
            stage.Template(kind, KindTemplate(kind));
    }

    public override void Dispose()
    {
        stage.Dispose();
        base.Dispose();
    }

    /// <summary>An attacker of the kind, standing still, with a shooting slot in front of it and the kinds' sound.</summary>
    private static string KindTemplate(string kind)
    {
        // Both fragments end in a comma because they are spliced in front of "healthBar". Only the
        // four shooters get an arrow and a slot; the other kinds get the sound that their tests
        // look for.
        var shooting = kind is "Archer" or "Hunter" or "RogueArcher" or "Wizard"
            ? "\"arrow\": \"EnemyArrow\", \"shootSlot\": \"Slot\","
            : "\"spellAudio\": \"SHIELD_HIT\",";
        // The inherited Enemy entry is set to null and the kind's own component takes its place,
        // so stage.Get<Enemy> finds the kind itself. The attackDamage of 7 given here is the base
        // of the damage numbers expected below.
        return $$"""
            { "extends": "Attacker",
              "components": { "Enemy": null,
                "{{kind}}": { {{shooting}} "healthBar": "HealthBar", "attackChecker": "Checker",
                              "moveSpeed": 0, "attackRange": 0.5, "maxHealth": 30, "attackDamage": 7 } },
              "children": [ { "name": "Slot", "position": [-0.4, 0.8] } ] }
            """;
    }

    /// <summary>
    /// The settings are a bare JSON fragment, spliced between the component's braces, so they carry
    /// no braces of their own. The component must be the one the template holds: "Enemy" suits
    /// Attacker and Defender, while a kind needs its own name.
    /// </summary>
    private static string Placed(string name, string template, float x, string settings = "", string component = "Enemy") =>
        $$"""{ "name": "{{name}}", "template": "{{template}}", "position": [{{x}}, {{StandY}}], "components": { "{{component}}": { {{settings}} } } }""";

    /// <summary>One kind standing alone at the origin, started, with <paramref name="extraProjectiles"/> projectiles added by an upgrade.</summary>
    private T Alone<T>(string settings = "", int extraProjectiles = 0) where T : Enemy
    {
        stage.Load(Placed("K", typeof(T).Name, 0, settings, typeof(T).Name));
        stage.Runner.Step();
        var kind = stage.Get<T>("K");
        if (extraProjectiles > 0)
        {
            // InitParameters comes after AddUpgrade so that the parameters are set up again with
            // the upgrade present; the unit has already started by then.
            kind.AddUpgrade(SKILLTAG.PROJECTILES, extraProjectiles, false, "more projectiles");
            kind.InitParameters();
        }
        return kind;
    }

    /// <summary>
    /// OfType drops the nulls of objects without an Arrow. The list is a copy, so a test may
    /// destroy arrows while looping over it, and it keeps the scene's order, which the hunter test
    /// reads as the order of launching.
    /// </summary>
    private List<Arrow> Arrows() => stage.Scene.Objects.Where(o => o.IsLive).Select(o => o.FindComponent<Arrow>()).OfType<Arrow>().ToList();

    /// <summary>The power and angle a projectile was launched with, read from its velocity; <paramref name="sign"/> is the sign of the power.</summary>
    private static (float Power, float Angle) Launch(Arrow arrow, float sign)
    {
        // A negative power turns the whole velocity round, so multiplying by the sign recovers the
        // angle as it was set. Power −10 at −20° gives a velocity of (−9.40, 3.42); times −1 that
        // is (9.40, −3.42), which reads as length 10 at −20°, and the power is returned as −10.
        var v = new Vector2(arrow.Velocity.X, arrow.Velocity.Y) * sign;
        return (sign * v.Length(), MathF.Atan2(v.Y, v.X) * RadiansToDegrees);
    }

    /// <summary>
    /// What one attack or spell should launch. The bounds are inclusive, and equal bounds mean that
    /// the value is not random. With a negative power both bounds are negative, the low one being
    /// the stronger shot: −12.5 to −7.5.
    /// </summary>
    public sealed record Volley(string Kind, string Settings, int ExtraProjectiles, bool IsSpell, int Count, float Damage,
        float PowerLow, float PowerHigh, float AngleLow, float AngleHigh);

    /// <summary>
    /// Damage of 7, 14 and 10.5 is the template's 7 times 1, 2 and 1.5; the rows with 10 show the
    /// arrow's own damage instead. An upgrade of 2 makes an archer's one arrow three, but leaves
    /// the hunter's and the rogue's attack at one. The wizard's rain varies by ±3 in power, against
    /// ±2 for its bolts.
    /// </summary>
    public static TheoryData<Volley> Volleys => new()
    {
        // power 10, angle −20, variation 0.25 by default: ±2.5 in power, ±5° in angle
        new Volley("Archer", "", 2, false, 3, 7, 7.5f, 12.5f, -25, -15),
        new Volley("Archer", "", 2, true, 3, 14, 12.5f, 17.5f, -25, -15),                  // 1.5 × power, spread of the unscaled power; double damage
        new Volley("Archer", "\"power\": -10", 0, false, 1, 7, -12.5f, -7.5f, -25, -15),   // an attacker's arrows leave towards −x
        new Volley("Archer", "\"variation\": 0", 0, false, 1, 7, 10, 10, -20, -20),
        new Volley("Hunter", "", 2, false, 1, 10, 7.5f, 12.5f, -25, -15),                  // one arrow, the arrow's own damage
        new Volley("RogueArcher", "", 2, false, 1, 10, 7.5f, 12.5f, -25, -15),
        new Volley("RogueArcher", "\"angle\": 10", 0, true, 1, 10, 7.5f, 12.5f, -35, -35), // the spell's angle is fixed
        new Volley("RogueArcher", "\"power\": -10", 0, true, 1, 10, -12.5f, -7.5f, -35, -35),
        new Volley("Wizard", "", 1, false, 2, 7, 8, 12, -2, 2),                            // nearly level bolts, ±2 in power and in angle
        new Volley("Wizard", "", 0, true, 3, 10.5f, 7, 13, -80, -80),                      // a rain of projectiles + 2 at −80°, 1.5 × damage
    };

    [Theory]
    [MemberData(nameof(Volleys))]
    public void Each_shooting_kind_launches_its_projectiles_with_their_count_damage_and_spread(Volley volley)
    {
        // Alone cannot be used here, as it needs the kind as a type argument and the row gives it
        // as a string; the steps are the same.
        stage.Load(Placed("K", volley.Kind, 0, volley.Settings, volley.Kind));
        stage.Runner.Step();
        var kind = stage.Get<Enemy>("K");
        if (volley.ExtraProjectiles > 0)
        {
            kind.AddUpgrade(SKILLTAG.PROJECTILES, volley.ExtraProjectiles, false, "more projectiles");
            kind.InitParameters();
        }

        // No frame is run between the launch and the reading of the arrows, so their velocities
        // are still those of the launch, before gravity can bend them.
        if (volley.IsSpell) kind.Spell();
        else kind.Attack();

        var arrows = Arrows();
        Assert.Equal(volley.Count, arrows.Count);
        // PowerHigh alone decides the sign, which works because no row has a band that crosses
        // zero.
        var sign = volley.PowerHigh < 0 ? -1 : 1;
        foreach (var arrow in arrows)
        {
            var (power, angle) = Launch(arrow, sign);
            Assert.Equal(volley.Damage, arrow.Damage, 4);
            // The margin absorbs float rounding in the square root and the arctangent. It matters
            // where the band is a single value, such as the rain's −80°.
            Assert.InRange(power, volley.PowerLow - 1e-3f, volley.PowerHigh + 1e-3f);
            Assert.InRange(angle, volley.AngleLow - 1e-3f, volley.AngleHigh + 1e-3f);
            Assert.Null(arrow.SceneObject.Parent);                       // flies free of the shooter
        }
        // Different powers show that the random part is drawn for each projectile and not once for
        // the volley. A single arrow or a fixed power has nothing to compare.
        if (volley.Count > 1 && volley.PowerHigh > volley.PowerLow)
            Assert.Equal(volley.Count, arrows.Select(a => Launch(a, sign).Power).Distinct().Count());
    }

    [Fact]
    public void A_negative_power_makes_the_rogue_spell_rise_at_35_degrees_towards_minus_x()
    {
        // The spell's −35° with power −10 gives a velocity of about (−8.19, 5.74): the minus sign
        // turns a falling shot to the right into a rising one to the left. Negating X below
        // measures the angle from the −x axis.
        Alone<RogueArcher>("\"power\": -10").Spell();
        var velocity = Assert.Single(Arrows()).Velocity;
        Assert.True(velocity.X < 0);
        Assert.Equal(35, MathF.Atan2(velocity.Y, -velocity.X) * RadiansToDegrees, 3);
    }

    [Fact]
    public void Projectiles_start_at_the_shooting_slot()
    {
        Alone<Archer>(extraProjectiles: 1).Attack();
        // The slot lies at (−0.4, 0.8) from a unit standing at x = 0. The comparison is exact, so
        // the arrows must be read before a frame moves them.
        Assert.All(Arrows(), a => Assert.Equal(new Vector3(-0.4f, StandY + 0.8f, 0), a.Transform.Position));
    }

    [Fact]
    public void A_hunter_spell_fans_three_arrows_at_about_the_angle_then_15_and_30_degrees_lower()
    {
        // A damage of 40 keeps the hunter's own value well away from the arrow's 10, so the last
        // check can tell which of them was used.
        Alone<Hunter>("\"attackDamage\": 40").Spell();
        var launches = Arrows().Select(a => Launch(a, 1)).ToList();
        Assert.Equal(3, launches.Count);
        Assert.InRange(launches[0].Angle, -25, -15);
        Assert.InRange(launches[0].Power, 7.5f, 12.5f);
        // Only the first arrow varies. The other two leave at exactly the set power of 10, at −20
        // − 15 = −35° and −20 − 30 = −50°.
        Assert.Equal(-35, launches[1].Angle, 3);
        Assert.Equal(-50, launches[2].Angle, 3);
        Assert.Equal(10, launches[1].Power, 4);
        Assert.Equal(10, launches[2].Power, 4);
        Assert.All(Arrows(), a => Assert.Equal(10, a.Damage));          // the arrow's own damage, not the hunter's
    }

    [Fact]
    public void A_wizard_attack_makes_half_size_bolts_and_its_rain_falls_from_height_5_between_minus_5_and_8()
    {
        var wizard = Alone<Wizard>();
        wizard.Attack();
        Assert.Equal(new Vector3(0.5f, 0.5f, 1), Assert.Single(Arrows()).Transform.LocalScale);
        var bolt = Arrows()[0];
        // The half-size bolt has to be gone before the rain is checked, since Arrows would return
        // it too and it would fail the checks of height and scale.
        stage.Scene.Destroy(bolt.SceneObject);
        stage.Runner.Step();

        var xs = new List<float>();
        for (var i = 0; i < 20; i++)
        {
            wizard.Spell();
            foreach (var rain in Arrows())
            {
                // Checked before the next step, while the drops are still at the height where they
                // were made.
                Assert.Equal(5, rain.Transform.Position.Y);
                Assert.Equal(Vector3.One, rain.Transform.LocalScale);
                xs.Add(rain.Transform.Position.X);
                stage.Scene.Destroy(rain.SceneObject);
            }
            stage.Runner.Step();
        }
        // 20 casts of three drops each, the wizard having no extra projectiles here.
        Assert.Equal(60, xs.Count);
        Assert.All(xs, x => Assert.InRange(x, -5, 8));
        Assert.True(xs.Min() < -3 && xs.Max() > 6);                     // the whole stretch, not one spot
    }

    /// <summary>Opponents of a warrior standing at the origin and facing +x; its reach is 3 (2.85 to 3.15 with the random factor), from 0.35 in front of it.</summary>
    [Fact]
    public void A_warrior_strike_hurts_every_opponent_along_its_reach_and_only_those()
    {
        // Turns the warrior into a defender, which faces +x, and so moves its checker to the front
        // on that side. It keeps the damage of 7.
        stage.Template("WarriorGuard", """
            { "extends": "Warrior", "tag": "Defender", "layer": "Defender",
              "components": { "Warrior": { "isDefender": true, "attackRange": 3 } },
              "children": [ { "name": "Checker", "position": [0.35, 0.6] } ] }
            """);
        // Edge and Far are placed clear of the random factor: 2.65 is below the shortest reach of
        // 2.85, and 3.65 is above the longest of 3.15, so the result is the same on each run.
        stage.Load(
            Placed("Guard", "WarriorGuard", 0, component: "Warrior"),
            Placed("Near", "Attacker", 1.35f, "\"moveSpeed\": 0"),
            Placed("Middle", "Attacker", 2.35f, "\"moveSpeed\": 0"),
            Placed("Edge", "Attacker", 3.0f, "\"moveSpeed\": 0"),        // its body begins 2.65 from the slot
            Placed("Far", "Attacker", 4.0f, "\"moveSpeed\": 0"));        // its body begins 3.65 from it
        stage.Runner.Step();
        var guard = stage.Get<Warrior>("Guard");

        guard.Spell();

        // 30 − 7 = 23 for the three in reach. The single sound below shows that it is played per
        // strike, not per victim.
        Assert.Equal(new[] { 23f, 23f, 23f, 30f }, new[] { "Near", "Middle", "Edge", "Far" }.Select(n => stage.Get<Enemy>(n).Health));
        Assert.Equal(new[] { "SHIELD_HIT@0.5" }, stage.SoundsPlayed());
    }

    [Fact]
    public void A_warrior_strike_hurts_a_whole_crowd_along_its_reach_however_many_stand_in_it()
    {
        stage.Template("WarriorGuard", """
            { "extends": "Warrior", "tag": "Defender", "layer": "Defender",
              "components": { "Warrior": { "isDefender": true, "attackRange": 3 } },
              "children": [ { "name": "Checker", "position": [0.35, 0.6] } ] }
            """);
        // The hundred stand from x = 1.35 to 2.34, at most 1.99 from the checker and so well
        // inside the shortest reach. A strike that could only hold a limited number of hits would
        // leave some of them unhurt.
        var crowd = Enumerable.Range(0, 100).Select(i => $"A{i}").ToList();
        stage.Load(crowd.Select((name, i) => Placed(name, "Attacker", 1.35f + i * 0.01f, "\"moveSpeed\": 0"))
            .Prepend(Placed("Guard", "WarriorGuard", 0, component: "Warrior")).ToArray());
        stage.Runner.Step();
        var guard = stage.Get<Warrior>("Guard");

        guard.Spell();
        // A second strike in the same frame must hurt them all again, leaving 30 − 14 = 16.
        guard.Spell();

        Assert.All(crowd, name => Assert.Equal(30 - 2 * 7, stage.Get<Enemy>(name).Health));
    }

    [Fact]
    public void A_warrior_strike_with_no_opponent_in_reach_only_plays_its_sound()
    {
        var warrior = Alone<Warrior>();
        warrior.Spell();
        Assert.Equal(new[] { "SHIELD_HIT@0.5" }, stage.SoundsPlayed());
        Assert.Equal(30, warrior.Health);
    }

    /// <summary>An attacking mushroom kicks a defender towards −x; a defending one kicks an attacker towards +x.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_mushroom_kick_lifts_its_target_which_slides_away_falls_and_walks_on(bool mushroomDefends)
    {
        stage.Template("MushroomGuard", """
            { "extends": "Mushroom", "tag": "Defender", "layer": "Defender",
              "components": { "Mushroom": { "isDefender": true } },
              "children": [ { "name": "Checker", "position": [0.35, 0.6] } ] }
            """);
        // The direction of the kick, which is also the side on which the target stands, so both
        // cases share the same checks with the sign turned.
        var away = mushroomDefends ? 1 : -1;
        stage.Load(
            Placed("Shroom", mushroomDefends ? "MushroomGuard" : "Mushroom", 0, component: "Mushroom"),
            Placed("Target", mushroomDefends ? "Attacker" : "Defender", 0.6f * away, "\"moveSpeed\": 0"));
        // Gives the mushroom time to meet its target and enter ATTACK. Without a target the kick
        // would do nothing but play its sound.
        stage.Runner.RunFor(0.1f);
        var target = stage.Get<Enemy>("Target");
        var mushroom = stage.Get<Mushroom>("Shroom");
        Assert.Equal(EnemyState.ATTACK, mushroom.State);
        var start = target.Transform.Position;

        mushroom.Spell();
        stage.Runner.RunFor(0.3f);
        Assert.Equal(EnemyState.FALL, target.State);                    // off the ground during the slide
        Assert.True(target.Transform.Position.Y > start.Y + 0.3f);
        stage.Runner.RunFor(0.2f);
        // The 0.1f here is a tolerance, whereas the 2 in the later check of the height is a number
        // of decimal places.
        Assert.Equal(start.X + 3 * away, target.Transform.Position.X, 0.1f);   // half a second at 6 per second
        Assert.Equal(start.Y + 1, target.Transform.Position.Y, 0.15f);
        stage.Runner.RunFor(1.5f);
        Assert.Equal(EnemyState.WALK, target.State);
        Assert.Equal(StandY, target.Transform.Position.Y, 2);
        Assert.Contains("SHIELD_HIT@0.5", stage.SoundsPlayed());
    }

    [Fact]
    public void A_mushroom_kick_without_a_target_only_plays_its_sound()
    {
        Alone<Mushroom>().Spell();
        Assert.Equal(new[] { "SHIELD_HIT@0.5" }, stage.SoundsPlayed());
    }

    /// <summary>
    /// With both hits in one frame the second arrives while the skeleton is still in SPELL. It must
    /// count as a dodge of its own, sound included, just as it does after the animation has ended.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_skeleton_dodges_its_first_two_hits_and_takes_the_third(bool twoHitsInOneFrame)
    {
        var skeleton = Alone<Skeleton>("\"moveSpeed\": -1");
        stage.Runner.RunFor(0.1f);
        Assert.Equal(EnemyState.WALK, skeleton.State);

        skeleton.Damage(5);
        Assert.Equal(EnemyState.SPELL, skeleton.State);
        if (!twoHitsInOneFrame)
        {
            stage.Runner.RunFor(1.1f);                                 // the "Spell" animation ends in WALK
            Assert.Equal(EnemyState.WALK, skeleton.State);
        }
        skeleton.Damage(5);
        Assert.Equal(EnemyState.SPELL, skeleton.State);
        Assert.Equal(30, skeleton.Health);
        Assert.Equal(new[] { "SHIELD_HIT@0.5", "SHIELD_HIT@0.5" }, stage.SoundsPlayed());

        // The skeleton is still in SPELL from the second dodge, so this shows that the number of
        // hits taken decides, and not the state: 30 − 5 = 25, with no third sound.
        skeleton.Damage(5);
        Assert.Equal(25, skeleton.Health);
        Assert.Equal(2, stage.SoundsPlayed().Count);
        stage.Runner.RunFor(1.1f);
        Assert.Equal(EnemyState.WALK, skeleton.State);
    }

    /// <summary>Which kinds start a cast through their timer, walking alone or attacking an opponent (every kind here is a caster with a 0.5 s reload).</summary>
    [Theory]
    [InlineData("Archer", false, true)]
    [InlineData("Hunter", false, true)]
    [InlineData("Wizard", false, true)]
    [InlineData("RogueArcher", false, false)]     // only while attacking
    [InlineData("Warrior", false, false)]
    [InlineData("Mushroom", false, false)]
    [InlineData("Skeleton", false, false)]        // never through the timer
    [InlineData("Archer", true, true)]
    [InlineData("RogueArcher", true, true)]
    [InlineData("Warrior", true, true)]
    [InlineData("Mushroom", true, true)]
    public void A_caster_starts_its_spell_only_in_the_states_its_kind_allows(string kind, bool facingAnOpponent, bool casts)
    {
        var objects = new List<string> { Placed("K", kind, 0, "\"isCaster\": true, \"spellCastDelay\": 0.5, \"moveSpeed\": -0.2", kind) };
        // The guard's 1000 health keeps it standing through the attacks, so the caster does not
        // run out of an opponent before its timer is up.
        if (facingAnOpponent) objects.Add(Placed("Guard", "Defender", -0.6f, "\"moveSpeed\": 0, \"maxHealth\": 1000"));
        stage.Load(objects.ToArray());
        var caster = stage.Get<Enemy>("K");

        var cast = false;
        var attacked = false;
        // Runs for up to 120 frames, two seconds, which is several times the reload, and stops at
        // the first cast. ATTACK is therefore only noted if it came before the spell.
        for (var frame = 0; frame < 120 && !cast; frame++)
        {
            stage.Runner.Step();
            cast = caster.State == EnemyState.SPELL;
            attacked |= caster.State == EnemyState.ATTACK;
        }

        Assert.Equal(casts, cast);
        // Makes sure the row tested what it says: a caster facing the guard did attack, and one
        // walking alone did not.
        Assert.Equal(facingAnOpponent, attacked);
    }

    [Fact]
    public void An_archer_casting_while_walking_looses_its_double_damage_arrows_and_walks_on()
    {
        var archer = Alone<Archer>("\"isCaster\": true, \"spellCastDelay\": 0.5, \"moveSpeed\": -0.2");
        // The cast starts after about 0.5 s, looses at about 0.9 s and ends at about 1.5 s, so the
        // checks at 0.6, 1.1 and 1.7 s each fall just after one of these.
        stage.Runner.RunFor(0.6f);
        Assert.Equal(EnemyState.SPELL, archer.State);
        stage.Runner.RunFor(0.5f);                                      // the spell's event at 0.4 s
        Assert.Equal(14, Assert.Single(Arrows()).Damage);
        stage.Runner.RunFor(0.6f);                                      // its end at 1 s
        Assert.Equal(EnemyState.WALK, archer.State);
    }
}
