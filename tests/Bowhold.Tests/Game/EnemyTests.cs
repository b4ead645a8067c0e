/*
 * Drives combatants through a small simulated stage and checks their state, health, place, drawing
 * and animation. Most tests describe the scene as JSON through `Fighter`, load it into `stage`,
 * advance `stage.Runner` by frames or seconds, then look the `Enemy` up by name and read it.
 * `GuardAgainstDummy` and `SummonInTurn` instead copy templates into a running scene and call
 * `InitParameters` themselves. xUnit makes a new instance of the class per test case, so each case
 * has its own stage, while `GamePlay` is static and shared.
 */
using System.Numerics;
using Bowhold.Engine.Rendering;
using Bowhold.Game;
using Bowhold.Tests.Support;

namespace Bowhold.Tests.Game;

public sealed class EnemyTests : GameStateTest
{
    private readonly GameStage stage = new();

    public override void Dispose()
    {
        stage.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// With two dollar signs only doubled braces are filled in, so single ones stay as JSON.
    /// `settings` is pasted in as raw members of the `Enemy` component, and left empty it yields an
    /// empty object that overrides nothing in the template.
    /// </summary>
    private static string Fighter(string name, string template, float x, float y, string settings = "") =>
        $$"""{ "name": "{{name}}", "template": "{{template}}", "position": [{{x}}, {{y}}], "components": { "Enemy": { {{settings}} } } }""";

    private Enemy Get(string name) => stage.Get<Enemy>(name);

    [Fact]
    public void An_attacker_falls_to_the_ground_then_walks_towards_the_hero()
    {
        stage.Load(Fighter("A", "Attacker", 0, 0));
        stage.Runner.Step();
        Assert.Equal(EnemyState.FALL, Get("A").State);
        stage.Runner.RunFor(2);
        var a = Get("A");
        Assert.Equal(EnemyState.WALK, a.State);
        Assert.Equal(GameStage.GroundTop + 0.04f, a.Transform.Position.Y, 2);
        // Measured only after landing, because the fall also carries the attacker sideways. From
        // here one second at walking speed 1 takes it one unit to the left.
        var x = a.Transform.Position.X;
        stage.Runner.RunFor(1);
        Assert.Equal(x - 1, a.Transform.Position.X, 1);
    }

    [Fact]
    public void Attackers_in_a_tight_crowd_on_the_ground_never_lose_it()
    {
        // Their bodies overlap; each ground ray meets its own and its neighbours' bodies before the ground.
        stage.Load();
        var crowd = new List<Enemy>();
        // The fixed seed gives the same crowd on each run: 600 bodies within 3 units, some
        // starting slightly above the ground, hence the second of settling before the check.
        var random = new Bowhold.Engine.Randomness.SeededRandom(4);
        for (var i = 0; i < 600; i++)
        {
            var at = new Vector3(random.Range(0f, 3f), GameStage.GroundTop + random.Range(0f, 0.3f), 0);
            crowd.Add(stage.Copy("Attacker", at).FindComponent<Enemy>()!);
        }
        stage.Runner.RunFor(1);
        Assert.All(crowd, e => Assert.Equal(EnemyState.WALK, e.State));

        // Keeps the worst count over 120 frames. An attacker that lost the ground for a single
        // frame and found it again would be missed by a look at the end alone.
        var falling = 0;
        for (var frame = 0; frame < 120; frame++)
        {
            stage.Runner.Step();
            falling = Math.Max(falling, crowd.Count(e => e.State == EnemyState.FALL));
        }
        Assert.Equal(0, falling);
        Assert.All(crowd, e => Assert.Equal(GameStage.GroundTop + 0.04f, e.Transform.Position.Y, 3));
    }

    [Fact]
    public void The_first_fall_moves_sideways_at_full_speed_and_later_falls_at_half()
    {
        stage.Load(Fighter("A", "Attacker", 0, 0, "\"moveSpeed\": -2"));
        var a = Get("A");
        stage.Runner.Step();
        var speeds = new List<float>();
        stage.Runner.Step();
        speeds.Add(a.Speed.X);
        var x = a.Transform.Position.X;
        // A quarter of a second at -2 gives the shift of -0.5 expected below, and is short enough
        // that the attacker is still in the air.
        stage.Runner.RunFor(0.25f);
        Assert.Equal(EnemyState.FALL, a.State);
        Assert.Equal(x - 0.5f, a.Transform.Position.X, 2);                 // it falls sideways as it drops
        stage.Runner.RunFor(1.5f);
        Assert.Equal(EnemyState.WALK, a.State);
        // The kick has no horizontal part, so the sideways speed read during this second fall is
        // the fall's own: half of -2, which is -1.
        a.Kick(new Vector2(0, 4), 0.3f);          // lift it off the ground
        stage.Runner.RunFor(0.1f);
        Assert.Equal(EnemyState.FALL, a.State);
        speeds.Add(a.Speed.X);
        Assert.Equal(new[] { -2f, -1f }, speeds);
    }

    [Fact]
    public void While_paused_falls_go_on_but_walking_and_the_states_stand_still()
    {
        stage.Load(Fighter("A", "Attacker", 0, 0));
        stage.Runner.Step();
        var a = Get("A");
        GamePlay.isPause = true;
        // Two seconds are enough to reach the ground, so the body is grounded while the state
        // still says `FALL`. The two disagree until a frame runs unpaused.
        stage.Runner.RunFor(2);
        Assert.True(a.IsGrounded);
        Assert.Equal(EnemyState.FALL, a.State);                       // landing is seen by the frame step, which waits
        Assert.False(a.SceneObject.FindComponent<Bowhold.Engine.Animation.AnimationController>()!.Enabled);
        var x = a.Transform.Position.X;
        stage.Runner.RunFor(1);
        // Compared without a tolerance: while paused, a grounded attacker must not creep by even a
        // rounding error.
        Assert.Equal(x, a.Transform.Position.X);
        GamePlay.isPause = false;
        // One frame is enough to notice the landing, start walking and switch the animator back
        // on.
        stage.Runner.Step();
        Assert.Equal(EnemyState.WALK, a.State);
        Assert.True(a.SceneObject.FindComponent<Bowhold.Engine.Animation.AnimationController>()!.Enabled);
    }

    [Fact]
    public void A_hit_stuns_once_and_a_second_hit_does_not_restart_the_stun()
    {
        stage.Load(Fighter("A", "Attacker", 0, -2.96f));
        stage.Runner.RunFor(0.1f);
        var a = Get("A");
        Assert.Equal(EnemyState.WALK, a.State);
        a.Damage(5);
        a.Damage(5);
        Assert.Equal(EnemyState.HIT, a.State);
        // Both blows count against the 30 health, 30 - 5 - 5 = 20, though only the first one
        // starts the stun.
        Assert.Equal(20, a.Health);
        stage.Runner.RunFor(0.3f);
        Assert.Equal(EnemyState.HIT, a.State);                        // still stunned
        // This hit lands 0.3 s into the stun. If it restarted the 0.5 s, the attacker would be
        // stunned until 0.8 s, but it must be walking again at 0.55 s.
        a.Damage(5);
        stage.Runner.RunFor(0.25f);
        Assert.Equal(EnemyState.WALK, a.State);                       // 0.5 s after the first hit
        Assert.Equal(15, a.Health);
        // The bar's fill is scaled by the share of health left, 15 / 30 = 0.5, along x only.
        Assert.Equal(new Vector3(0.5f, 1, 1), stage.Find("A/HealthBar/Fill").Transform.LocalScale);
    }

    [Fact]
    public void Death_grants_experience_once_hides_the_health_bar_and_the_body_goes_five_seconds_later()
    {
        stage.Load(Fighter("A", "Attacker", 0, -2.96f));
        GamePlay.InitHeroStats();
        stage.Runner.RunFor(0.1f);
        var a = Get("A");
        a.Damage(100);
        // A blow to a body that is already dead must pay nothing: the experience stays at 2, where
        // a second payment would make it 4.
        a.Damage(100);
        Assert.Equal(EnemyState.DEATH, a.State);
        Assert.False(a.IsAlive);
        Assert.Equal(2, GamePlay.GetResource(STATS.EXP));
        Assert.False(stage.Find("A/HealthBar").IsActiveSelf);
        Assert.False(a.SceneObject.FindComponent<Bowhold.Engine.Physics.CapsuleCollider>()!.Enabled);
        // The two runs bracket the five seconds: the body is still there at 4.9 s and gone at 5.1
        // s.
        stage.Runner.RunFor(4.9f);
        Assert.False(a.SceneObject.IsDestroyed);
        stage.Runner.RunFor(0.2f);
        Assert.True(a.SceneObject.IsDestroyed);
        Assert.Equal(2, GamePlay.GetResource(STATS.EXP));
    }

    [Fact]
    public void A_blow_that_takes_exactly_the_health_left_kills()
    {
        stage.Load(Fighter("A", "Attacker", 0, -2.96f));
        stage.Runner.RunFor(0.1f);
        var a = Get("A");

        // The attacker starts with 30 health, so this leaves exactly zero, which must count as
        // dead.
        a.Damage(30);

        Assert.False(a.IsAlive);
        Assert.Equal(EnemyState.DEATH, a.State);
    }

    /// <summary>
    /// The first text of each row is more than a label: the test below compares it to choose the
    /// template, the position and the blow, so a changed wording must be changed there too.
    /// </summary>
    public static TheoryData<string, string> EnteredStates => new()
    {
        // how the combatant is brought into the state, and the animation a player then sees
        { "dropped in the air", "Fall" },
        { "landed", "Walk" },
        { "hit", "Hit" },
        { "past the wait zone", "Idle" },
        { "beside an opponent", "Attack" },
        { "killed", "Death" },
    };

    [Theory]
    [MemberData(nameof(EnteredStates))]
    public void Each_state_plays_its_own_animation_when_it_is_entered(string how, string animation)
    {
        // The zone lies at -10, so a defender at 0 is 10 past it, beyond the 4 units at which it
        // stops at once. The opponent stands 0.8 away when a fight is wanted and 20 away
        // otherwise, and a start at height 3 is still a fall after 0.1 s.
        stage.Load(
            """{ "name": "Wait", "position": [-10, 0], "components": { "WaitZone": {} } }""",
            Fighter("A", how == "past the wait zone" ? "Defender" : "Attacker", 0, how == "dropped in the air" ? 3 : -2.96f),
            Fighter("Opponent", "Defender", how == "beside an opponent" ? -0.8f : -20, -2.96f, "\"moveSpeed\": 0"));
        var a = Get("A");
        var animator = a.SceneObject.FindComponent<Bowhold.Engine.Animation.AnimationController>()!;
        stage.Runner.RunFor(how == "dropped in the air" ? 0.1f : 0.3f);
        // No frame runs between the blow and the check, so `Damage` itself has to switch the
        // animation.
        if (how == "hit") a.Damage(1);
        if (how == "killed") a.Damage(1000);

        Assert.Equal(animation, animator.CurrentState);
    }

    [Fact]
    public void A_dead_body_does_not_count_down_while_paused()
    {
        stage.Load(Fighter("A", "Attacker", 0, -2.96f));
        stage.Runner.RunFor(0.1f);
        Get("A").Damage(100);
        GamePlay.isPause = true;
        // Twice the five seconds after which a body is removed when the game is not paused.
        stage.Runner.RunFor(10);
        Assert.False(Get("A").SceneObject.IsDestroyed);
    }

    [Fact]
    public void Attacker_and_defender_fight_until_one_falls_and_the_winner_walks_on()
    {
        stage.Load(
            Fighter("Attacker", "Attacker", 1, -2.96f, "\"attackDamage\": 10"),
            Fighter("Guard", "Defender", 0, -2.96f, "\"attackDamage\": 1"));
        // Time for the two, one unit apart, to close in and start fighting.
        stage.Runner.RunFor(0.5f);
        var attacker = Get("Attacker");
        var guard = Get("Guard");
        Assert.Equal(EnemyState.ATTACK, attacker.State);
        Assert.Equal(EnemyState.ATTACK, guard.State);
        stage.Runner.RunFor(4);
        Assert.False(guard.IsAlive);                                  // 30 health, 10 per hit
        Assert.True(attacker.IsAlive);
        // The guard falls to the third blow, and in that time it may land one to three of its own,
        // hence 30 - 3 to 30 - 1.
        Assert.InRange(attacker.Health, 27, 29);                      // one point per hit of the guard's
        Assert.Equal(EnemyState.WALK, attacker.State);
        Assert.Equal(0, GamePlay.GetResource(STATS.EXP));            // a defender's death grants nothing
    }

    [Fact]
    public void An_idle_defender_fights_an_attacker_that_walks_into_its_range()
    {
        // The guard stands 4.5 past the zone, so it idles from the start and the raider has to
        // come to it. With 1000 health on each side neither dies before the check.
        stage.Load(
            """{ "name": "Wait", "position": [0, 0], "components": { "WaitZone": {} } }""",
            Fighter("Guard", "Defender", 4.5f, -2.96f, "\"maxHealth\": 1000"),
            Fighter("Raider", "Attacker", 8, -2.96f, "\"maxHealth\": 1000"));
        stage.Runner.RunFor(0.3f);
        var guard = Get("Guard");
        Assert.Equal(EnemyState.IDLE, guard.State);                  // more than 4 units past the wait zone

        stage.Runner.RunFor(5);

        Assert.Equal(EnemyState.ATTACK, guard.State);
        // One to eight blows: 1000 - 5 = 995 down to 1000 - 40 = 960.
        Assert.InRange(Get("Raider").Health, 960, 995);              // the guard's blows of 5 landed
    }

    /// <summary>A defender summoned with the given attack speed cards, facing a dummy that never hits back.</summary>
    private (Enemy Guard, Enemy Dummy) GuardAgainstDummy(params float[] attackSpeedPercents)
    {
        // Adds an attack sound to the ordinary defender, so that blows can be counted by ear as
        // well as by the dummy's health.
        stage.Template("LoudDefender", """{ "extends": "Defender", "components": { "Enemy": { "attackSound": "SWORD_LIGHT" } } }""");
        stage.Load(Fighter("Dummy", "Attacker", 0.8f, -2.96f, "\"moveSpeed\": 0, \"maxHealth\": 1000, \"attackRange\": 0"));
        var guard = stage.Copy("LoudDefender", new Vector3(0, -2.96f, 0)).FindComponent<Enemy>()!;
        guard.moveSpeed = 0;
        // The speed and the cards are set before `InitParameters` runs, so that they are in place
        // when it does. Keep this order.
        guard.AddAllUpgrades(attackSpeedPercents.Select(p => new SkillUpgrade(SKILLTAG.ATTACKSPEED, p, true, "")).ToList());
        guard.InitParameters();
        return (guard, Get("Dummy"));
    }

    /// <summary>
    /// Percentages add up rather than multiply: 25 and 25 make 1.5 times the speed and 1 / 1.5 =
    /// 0.6667 s between blows, where 1.25 x 1.25 would give 0.64 s.
    /// </summary>
    [Theory]
    [InlineData(new float[0], 1f)]              // one blow a second: the attack animation's length
    [InlineData(new[] { 100f }, 0.5f)]          // twice the attack speed, twice the blows
    [InlineData(new[] { 25f, 25f }, 0.6667f)]   // 1.5 times
    public void The_attack_speed_sets_how_often_a_combatant_strikes(float[] attackSpeedPercents, float secondsBetweenBlows)
    {
        var (guard, dummy) = GuardAgainstDummy(attackSpeedPercents);
        stage.Runner.RunFor(0.3f);
        Assert.Equal(EnemyState.ATTACK, guard.State);
        // The guard is already attacking by now, so sounds made before the measured stretch are
        // taken off the count at the end.
        var heardBefore = stage.SoundsPlayed().Count(p => p == "SWORD_LIGHT@0.5");

        var blows = new List<float>();
        var health = dummy.Health;
        // 240 frames are four seconds. A blow is recorded at the frame where the dummy's health
        // drops, so its time is known to one frame.
        for (var frame = 1; frame <= 240; frame++)
        {
            stage.Runner.Step();
            if (dummy.Health < health) blows.Add(frame / 60f);
            health = dummy.Health;
        }

        // The cast cuts off the fraction: 4 / 0.6667 is just under 6 and becomes 5, so 5 or 6
        // blows pass. The extra one allows for where in the rhythm the four seconds begin.
        Assert.InRange(blows.Count, (int)(4 / secondsBetweenBlows), (int)(4 / secondsBetweenBlows) + 1);
        // Blows fall on whole frames, so a gap may be off by one frame; the 0.01 on top absorbs
        // rounding.
        Assert.All(blows.Zip(blows.Skip(1), (a, b) => b - a), gap => Assert.Equal(secondsBetweenBlows, gap, 1.01f / 60));
        Assert.Equal(blows.Count, stage.SoundsPlayed().Count(p => p == "SWORD_LIGHT@0.5") - heardBefore);   // each blow is heard
    }

    [Fact]
    public void After_a_fast_attack_the_next_animation_plays_at_its_own_speed()
    {
        var (guard, dummy) = GuardAgainstDummy(100);
        stage.Runner.RunFor(0.5f);
        var animator = guard.SceneObject.FindComponent<Bowhold.Engine.Animation.AnimationController>()!;
        Assert.Equal(("Attack", 2f), (animator.CurrentState, animator.Speed));

        dummy.Damage(10000);
        stage.Runner.Steps(3);
        Assert.Equal(EnemyState.WALK, guard.State);
        // The walk has already run for a frame or so, so only the growth from here is compared:
        // 0.25 s at speed 1, but 0.5 s if the attack's speed of 2 were kept.
        var walkedFor = animator.StateTime;
        stage.Runner.RunFor(0.25f);

        Assert.Equal(("Walk", 1f), (animator.CurrentState, animator.Speed));
        Assert.Equal(0.25f, animator.StateTime - walkedFor, 2);
    }

    [Fact]
    public void The_attack_range_varies_by_up_to_five_percent_for_attackers()
    {
        // Two units apart, from -30 to 28, so that the thirty do not get in each other's way.
        var objects = Enumerable.Range(0, 30).Select(n => Fighter($"A{n}", "Attacker", n * 2 - 30, -2.96f)).ToArray();
        stage.Load(objects);
        stage.Runner.Step();
        var ranges = objects.Select((_, n) => Get($"A{n}").GetParameter(SKILLTAG.RANGE)).ToList();
        // The base range is 0.5, and five percent either way gives 0.475 to 0.525. The checks
        // after it rule out one shared value and a spread to one side only.
        Assert.All(ranges, r => Assert.InRange(r, 0.475f, 0.525f));
        Assert.True(ranges.Distinct().Count() > 20);
        Assert.Contains(ranges, r => r < 0.49f);
        Assert.Contains(ranges, r => r > 0.51f);
    }

    [Theory]
    [InlineData(0f, EnemyState.WALK)]       // exactly at the wait zone: keeps walking
    [InlineData(4.5f, EnemyState.IDLE)]     // more than 4 past: stops at once
    public void A_defender_stops_past_the_wait_zone(float pastTheZone, EnemyState expected)
    {
        // A speed of 0 holds the guard at exactly the distance under test.
        stage.Load(
            """{ "name": "Wait", "position": [2, 0], "components": { "WaitZone": {} } }""",
            Fighter("Guard", "Defender", 2 + pastTheZone, -2.96f, "\"moveSpeed\": 0"));
        stage.Runner.RunFor(0.2f);
        Assert.Equal(expected, Get("Guard").State);
    }

    [Fact]
    public void A_defender_between_the_zone_and_four_units_past_it_stops_at_random()
    {
        // At speed 0.01 the guard drifts only about a third of a unit in 2000 frames, so it stays
        // between the zone and four units past it, and stopping there can only come from chance.
        stage.Load(
            """{ "name": "Wait", "position": [2, 0], "components": { "WaitZone": {} } }""",
            Fighter("Guard", "Defender", 3, -2.96f, "\"moveSpeed\": 0.01"));
        stage.Runner.RunFor(0.1f);
        var frames = 0;
        while (Get("Guard").State == EnemyState.WALK && frames < 2000)
        {
            stage.Runner.Step();
            frames++;
        }
        Assert.Equal(EnemyState.IDLE, Get("Guard").State);
        // Zero would mean it had stopped before the count began, and 2000 that it never stopped.
        Assert.InRange(frames, 1, 1999);
    }

    /// <summary>Defenders summoned one after another at one point, with nobody to fight, and where each ends up waiting.</summary>
    private List<float> SummonInTurn(int count, float spacing, Action<int>? afterEach = null) =>
        SummonInTurn(count, spacing, "Defender", afterEach).Select(d => d.Transform.Position.X - 2).Order().ToList();

    /// <summary>
    /// Copies the template in at x 0, two units before the zone, and gives each defender 1.5 s
    /// before `afterEach` runs and the next one comes. The last 8 s let the latecomers reach their
    /// places. Defenders killed by `afterEach` are left out of both the check and the result.
    /// </summary>
    private List<Enemy> SummonInTurn(int count, float spacing, string template, Action<int>? afterEach)
    {
        stage.Load($$"""{ "name": "Wait", "position": [2, 0], "components": { "WaitZone": { "placeSpacing": {{spacing}} } } }""");
        var defenders = new List<Enemy>();
        for (var i = 0; i < count; i++)
        {
            var copy = stage.Copy(template, new Vector3(0, GameStage.GroundTop + 0.04f, 0));
            var defender = copy.FindComponent<Enemy>()!;
            defender.InitParameters();
            defenders.Add(defender);
            stage.Runner.RunFor(1.5f);
            afterEach?.Invoke(i);
        }
        stage.Runner.RunFor(8);
        Assert.All(defenders.Where(d => d.IsAlive), d => Assert.Equal(EnemyState.IDLE, d.State));
        return defenders.Where(d => d.IsAlive).ToList();
    }

    [Fact]
    public void A_defender_waiting_between_two_others_is_drawn_in_a_rank_behind_that_neither_stands_in()
    {
        stage.Template("DrawnDefender", """{ "extends": "Defender", "components": { "SpriteRenderer": { "sortingOrder": 12 } } }""");

        var waiting = SummonInTurn(12, 1, "DrawnDefender", afterEach: null).OrderBy(d => d.Transform.Position.X).ToList();

        var drawn = waiting.Select(d => d.SceneObject.FindComponent<SpriteRenderer>()!).ToList();
        // Turns the drawn height back into a rank: an offset of 0.36 is rank 2, which must then be
        // drawn with sorting order 12 - 2 = 10.
        var ranks = drawn.Select(r => (int)MathF.Round(r.drawnOffset.Y / 0.18f)).ToList();
        // The first row stands on the line as it is; each between two shows above them, drawn behind them.
        Assert.Equal(4, ranks.Count(r => r == 0));
        Assert.All(drawn.Zip(ranks), pair => Assert.Equal(12 - pair.Second, pair.First.sortingOrder));
        Assert.All(waiting.Zip(ranks), pair => Assert.Equal(pair.First.Transform.Position.Y, waiting[0].Transform.Position.Y, 3));   // the bodies all stand on the ground
        // The list is sorted by x, so each pair here stands side by side on the line.
        var neighbours = ranks.Zip(ranks.Skip(1)).ToList();
        Assert.True(neighbours.All(pair => pair.First != pair.Second), $"two neighbours in one rank: {string.Join(", ", waiting.Zip(ranks, (d, r) => $"{d.Transform.Position.X - 2:0.00} rank {r}"))}");
    }

    /// <summary>
    /// The least gaps leave 0.05 of slack: 0.75 for places 0.8 apart, 0.35 for defenders standing
    /// halfway between such places, 1.45 for a spacing of 1.5.
    /// </summary>
    [Theory]
    [InlineData(4, 0.8f, 0.75f, "a first row, one place every 0.8 past the line")]
    [InlineData(8, 0.8f, 0.35f, "more than the row holds: the rest stand between them")]
    [InlineData(2, 1.5f, 1.45f, "a wider spacing keeps them further apart")]
    [InlineData(12, 1f, 0.2f, "more than the places between them: each still waits at a place of its own, none hidden behind another")]
    public void Defenders_summoned_in_turn_wait_spread_along_the_line_each_in_sight(int count, float spacing, float leastGap, string reason)
    {
        var waiting = SummonInTurn(count, spacing);

        Assert.Equal(count, waiting.Count);
        Assert.All(waiting, past => Assert.InRange(past, 0, 4.05f));
        var gaps = waiting.Zip(waiting.Skip(1), (a, b) => b - a).ToList();
        Assert.True(gaps.Min() >= leastGap, $"{reason}: two defenders wait {gaps.Min():0.00} apart ({string.Join(", ", waiting.Select(x => x.ToString("0.00")))})");
    }

    [Fact]
    public void A_fallen_defenders_place_goes_to_the_next_one_summoned()
    {
        var waiting = SummonInTurn(4, 0.8f, afterEach: i =>
        {
            // The first one falls once the second is on its way: the third takes its place at the front of the line.
            if (i == 1) stage.Scene.Objects.First(o => o.FindComponent<Enemy>() is { IsAlive: true }).FindComponent<Enemy>()!.Damage(1000);
        });

        Assert.Equal(3, waiting.Count);
        // Places start half a spacing past the line: 0.4, then 1.2 and 2.0. If the fallen
        // defender's place stayed taken, the three would wait at 1.2, 2.0 and 2.8.
        Assert.Equal(0.4f, waiting[0], 1);
        Assert.Equal(1.2f, waiting[1], 1);
        Assert.Equal(2.0f, waiting[2], 1);
    }

    [Fact]
    public void A_knock_back_lifts_the_combatant_which_falls_back_and_walks_on()
    {
        stage.Load(Fighter("A", "Attacker", 0, -2.96f));
        stage.Runner.RunFor(0.1f);
        var a = Get("A");
        a.Kick(new Vector2(-6, 2), 0.5f);
        stage.Runner.RunFor(0.3f);
        Assert.Equal(EnemyState.FALL, a.State);
        Assert.True(a.Transform.Position.Y > -2.5f);
        stage.Runner.RunFor(2);
        Assert.Equal(EnemyState.WALK, a.State);
        // Walking alone covers at most about 2.4 units in the 2.4 s since the start, so passing
        // -2.8 shows that the kick pushed it as well.
        Assert.True(a.Transform.Position.X < -2.8f);
    }

    [Fact]
    public void A_combatant_that_refuses_a_hit_keeps_its_health_and_state()
    {
        // The null takes the template's `Enemy` component away and its settings with it, so the
        // health bar, checker and health are given again to the component that replaces it.
        stage.Template("Dodger", """{ "extends": "Attacker", "components": { "Enemy": null, "DodgingFighter": { "healthBar": "HealthBar", "attackChecker": "Checker", "maxHealth": 30 } } }""");
        stage.Load("""{ "name": "D", "template": "Dodger", "position": [0, -2.96] }""");
        stage.Runner.RunFor(0.1f);
        var dodger = stage.Get<DodgingFighter>("D");
        dodger.Damage(10);
        Assert.Equal(30, dodger.Health);
        Assert.Equal(EnemyState.WALK, dodger.State);
    }

    [Fact]
    public void A_flying_combatant_never_falls_while_alive_and_falls_without_changing_state_once_dead()
    {
        stage.Load(Fighter("Bat", "Attacker", 0, 2, "\"isFly\": true"));
        stage.Runner.Step();
        var bat = Get("Bat");
        Assert.Equal(EnemyState.WALK, bat.State);
        stage.Runner.RunFor(1);
        // A second in the air without losing height: flight keeps it at 2 although nothing is
        // beneath it.
        Assert.Equal(2, bat.Transform.Position.Y, 3);
        bat.Damage(100);
        stage.Runner.RunFor(0.5f);
        // It is dropping by now, yet the state must stay `DEATH` and not turn to `FALL`.
        Assert.Equal(EnemyState.DEATH, bat.State);
        Assert.True(bat.Transform.Position.Y < 2);
    }
}

/// <summary>A combatant that shrugs off every hit.</summary>
public sealed class DodgingFighter : Enemy
{
    /// <summary>
    /// Returning false makes `Damage` leave both health and state as they were.
    /// </summary>
    public override bool OnDamage(float value) => false;
}
