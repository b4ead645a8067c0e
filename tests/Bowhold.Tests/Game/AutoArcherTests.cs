using System.Numerics;
using Bowhold.Engine.Core;
using Bowhold.Engine.Hosting;
using Bowhold.Game;
using Bowhold.Tests.Support;

namespace Bowhold.Tests.Game;

/// <summary>The automatic archer plays the hero's bow by the hero's own rules, and its arrows land.</summary>
public sealed class AutoArcherTests : GameStateTest
{
    private readonly GameStage stage = new();
    private AutoArcher archer = null!;

    public AutoArcherTests()
    {
        // Heavier than the stage's own arrow, to show the archer reads the gravity of the hero's arrow.
        stage.Template("HeavyArrow", """{ "extends": "Arrow", "components": { "Arrow": { "arrowGravity": 30 } } }""");
    }

    public override void Dispose()
    {
        stage.Dispose();
        base.Dispose();
    }

    private Hero Hero => stage.Get<Hero>("Hero");

    private static string HeroObject(string arrow = "Arrow") => $$"""
        { "name": "Hero", "position": [-8, -3],
          "components": { "Hero": { "bow": "Hero/Bow", "arrow": "{{arrow}}" } },
          "children": [ { "name": "Bow", "position": [0.3, 1] } ] }
        """;

    /// <summary>An attacker of the stage: on the ground it walks at its speed; flying, it stays at its height.</summary>
    private static string Attacker(string name, float x, float y = GameStage.GroundTop, float speed = 0, bool flying = false, float damage = 5) => $$"""
        { "name": "{{name}}", "template": "Attacker", "position": [{{x}}, {{y}}],
          "components": { "Enemy": { "moveSpeed": {{speed}}, "isFly": {{(flying ? "true" : "false")}}, "attackDamage": {{damage}} } } }
        """;

    /// <summary>A coin that stops at once: it starts above the height where coins hang.</summary>
    private const string Coin = """
        { "name": "Coin", "position": [0, 4.2], "components": { "Pickup": { "gold": 3 }, "CircleCollider": { "radius": 0.4, "isTrigger": true } } }
        """;

    /// <summary>The hero and the given objects, on a screen of the given size; the hero starts, and the archer is made.</summary>
    private void Load(int width, int height, string hero, params string[] objects)
    {
        stage.Load([hero, .. objects]);
        stage.Runner.Runtime.SetScreenSize(width, height);
        stage.Runner.Step();
        archer = new AutoArcher(stage.Runner.Runtime);
    }

    private void Load(params string[] objects) => Load(1280, 720, HeroObject(), objects);

    /// <summary>Exactly one shot's stamina, and none coming back, so the archer looses one arrow.</summary>
    private static void OneShotOfStamina() => SetStamina(10);

    private static void SetStamina(float stamina)
    {
        GamePlay.stats[(int)STATS.STAMINA].value = stamina;
        GamePlay.stats[(int)STATS.STAMINA_REGEN].value = 0;
    }

    /// <summary>Plays the archer for <paramref name="seconds"/>; returns the samples it gave.</summary>
    private List<PointerSample> Play(float seconds)
    {
        var samples = new List<PointerSample>();
        for (var frame = 0; frame < seconds * 60; frame++)
        {
            var sample = archer.NextSample(HeadlessRunner.DefaultFrameTime);
            samples.Add(sample);
            stage.Runner.Runtime.Pointer.Feed(sample);
            stage.Runner.Step();
        }
        return samples;
    }

    /// <summary>Plays the archer until it presses, for up to two seconds; returns the press.</summary>
    private PointerSample? PlayUntilAPress()
    {
        for (var frame = 0; frame < 120; frame++)
        {
            var sample = archer.NextSample(HeadlessRunner.DefaultFrameTime);
            stage.Runner.Runtime.Pointer.Feed(sample);
            stage.Runner.Step();
            if (sample.WentDown) return sample;
        }
        return null;
    }

    private int ArrowsInTheGround() => stage.Runner.Sounds.Plays.Count(p => p.Clip == nameof(SOUND.ARROW_HIT_HARD));

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(720, 1280)]      // a tall screen: a quarter of its width is a short drag
    [InlineData(2560, 1080)]
    public void The_archer_presses_inside_the_heros_band_and_draws_to_the_heros_full_power(int width, int height)
    {
        Load(width, height, HeroObject(), Attacker("Goblin", 4));

        var press = PlayUntilAPress();

        Assert.NotNull(press);
        Assert.InRange(press.Value.Position.Y, 0.15f * height + 1, 0.85f * height - 1);
        Assert.True(Hero.IsAiming);
        stage.Runner.Runtime.Pointer.Feed(archer.NextSample(HeadlessRunner.DefaultFrameTime));
        stage.Runner.Step();
        Assert.Equal(Hero.ShotPowerMax, Hero.ShotPower);
        Assert.InRange(Hero.ShootAngle, 0.1f, 45f);      // the low arc onto a target ahead
    }

    [Theory]
    [InlineData(4, GameStage.GroundTop, false, "Arrow")]
    [InlineData(9, GameStage.GroundTop, false, "Arrow")]         // at the right edge of the view
    [InlineData(-5, GameStage.GroundTop, false, "Arrow")]        // close in front of the hero
    [InlineData(0, 1, true, "Arrow")]
    [InlineData(5, 1, true, "Arrow")]
    [InlineData(-4, 2.5f, true, "Arrow")]                        // steep
    [InlineData(0, GameStage.GroundTop, false, "HeavyArrow")]      // half the light arrow's throw
    [InlineData(-3, 0, true, "HeavyArrow")]
    public void One_arrow_loosed_at_a_standing_attacker_hits_it(float x, float y, bool flying, string arrow)
    {
        Load(1280, 720, HeroObject(arrow), Attacker("Goblin", x, y, flying: flying));
        OneShotOfStamina();

        Play(2.5f);

        Assert.Equal(20, stage.Get<Enemy>("Goblin").Health);
        Assert.Equal(0, ArrowsInTheGround());
    }

    [Theory]
    [InlineData(8, -2.5f)]       // over a second of flight: 2.5 units of walk to lead by
    [InlineData(5, -1)]
    [InlineData(-1, 1.5f)]       // walking away
    public void One_arrow_loosed_at_a_walking_attacker_meets_it_where_it_has_walked_to(float x, float speed)
    {
        Load(Attacker("Goblin", x));
        // Set from code: content may not send an attacker away from the hero; a kicked one moves so.
        stage.Get<Enemy>("Goblin").moveSpeed = speed;
        stage.Runner.Steps(3);          // it stands on the ground and walks
        OneShotOfStamina();

        Play(2.5f);

        Assert.Equal(20, stage.Get<Enemy>("Goblin").Health);
    }

    [Theory]
    [InlineData(2, 8)]           // higher than a full-power arrow rises that far ahead
    [InlineData(-7, 12)]
    public void An_attacker_that_full_power_cannot_reach_is_not_shot_at(float x, float y)
    {
        Load(Attacker("Goblin", x, y, flying: true));

        Assert.Null(PlayUntilAPress());
        Assert.Equal(100, GamePlay.GetResource(STATS.STAMINA));
    }

    [Theory]
    [InlineData(9.9f, false, false, false)]
    [InlineData(10f, false, false, true)]        // exactly the cost of a shot is enough for an attacker
    [InlineData(100f, true, false, false)]       // a paused game is not played
    [InlineData(29f, false, true, false)]        // a coin leaves two more shots' stamina
    [InlineData(30f, false, true, true)]
    public void The_archer_draws_only_when_the_hero_could_and_spends_the_last_shots_only_on_attackers(float stamina, bool paused, bool coinOnly, bool draws)
    {
        Load(coinOnly ? Coin : Attacker("Goblin", 4));
        stage.Runner.Steps(2);       // the coin stops
        SetStamina(stamina);
        GamePlay.isPause = paused;

        Assert.Equal(draws, PlayUntilAPress() is not null);
    }

    [Fact]
    public void A_hanging_coin_is_shot_and_collected_when_no_attacker_is_about()
    {
        Load(Coin);

        Play(2);

        Assert.Null(stage.Scene.FindByPath("Coin"));
        Assert.Equal(3, GamePlay.levelGold);
    }

    [Fact]
    public void No_more_arrows_go_to_an_attacker_than_those_on_their_way_will_kill()
    {
        Load(Attacker("Goblin", 6));                 // 30 health: three of the hero's arrows
        stage.Runner.Steps(2);

        var presses = Play(0.6f).Count(s => s.WentDown);

        Assert.Equal(3, presses);
        Assert.Equal(70, GamePlay.GetResource(STATS.STAMINA), 0);
    }

    [Theory]
    [InlineData("Near", -2f, 5f, "Far", 5f, 5f, "Near")]        // the same harm: the nearer first
    [InlineData("Near", -2f, 5f, "Far", 5f, 60f, "Far")]        // a far one that hits much harder
    [InlineData("Near", -2f, 5f, "Far", -1.5f, 5f, "Near")]
    public void The_archer_shoots_first_at_the_attacker_that_threatens_most(string first, float firstX, float firstDamage, string second, float secondX, float secondDamage, string expected)
    {
        Load(Attacker(first, firstX, speed: -1, damage: firstDamage), Attacker(second, secondX, speed: -1, damage: secondDamage));
        stage.Runner.Steps(2);

        Assert.NotNull(PlayUntilAPress());

        Assert.Equal(expected, archer.LastTarget?.SceneObject.Name);
    }

    [Fact]
    public void An_attacker_held_by_a_defender_waits_while_one_walking_in_is_shot()
    {
        Load(
            Attacker("Held", -2, speed: -1),
            """{ "name": "Guard", "template": "Defender", "position": [-2.6, -3], "components": { "Enemy": { "moveSpeed": 0 } } }""",
            Attacker("Walking", 3, speed: -1));
        stage.Runner.Steps(6);       // the guard and the attacker in front of it meet
        Assert.Equal(EnemyState.ATTACK, stage.Get<Enemy>("Held").State);

        Assert.NotNull(PlayUntilAPress());

        Assert.Equal("Walking", archer.LastTarget?.SceneObject.Name);
    }
}
