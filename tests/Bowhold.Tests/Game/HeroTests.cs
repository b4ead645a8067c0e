/*
 * Plays one hero with scripted pointer input and checks how a press, a drag and a release turn
 * into an arrow, and what regenerates with time. The constructor loads the hero with its bow and
 * power bar and steps once, so a test can change the stats afterwards without the hero's start
 * overwriting them. Pointer input is queued on stage.Runner and read in the next Step; the tests
 * then look at the Hero component, the live arrows, the sounds and the static GamePlay stats.
 * Pointer positions are pixels on a 1280 by 720 screen.
 */
using System.Numerics;
using Bowhold.Game;
using Bowhold.Tests.Support;

namespace Bowhold.Tests.Game;

public sealed class HeroTests : GameStateTest
{
    private readonly GameStage stage = new();

    /// <summary>
    /// The centre of the screen, well inside the band of heights where a press is accepted.
    /// </summary>
    private static readonly Vector2 Middle = new(640, 360);

    public HeroTests()
    {
        stage.Load("""
            { "name": "Hero", "position": [-8, -3],
              "components": { "Hero": { "bow": "Hero/Bow", "arrow": "Arrow", "powerBar": "Hero/Power" } },
              "children": [ { "name": "Bow", "position": [0.3, 1] }, { "name": "Power", "position": [0, 2] } ] }
            """);
        // The hero starts in this frame and sets the stats to their starting values, so a test
        // must write its own values after it.
        stage.Runner.Step();
    }

    public override void Dispose()
    {
        stage.Dispose();
        base.Dispose();
    }

    private Hero Hero => stage.Get<Hero>("Hero");

    /// <summary>
    /// Skips objects that are no longer live, and OfType drops the nulls of objects without an
    /// Arrow.
    /// </summary>
    private List<Arrow> Arrows() => stage.Scene.Objects.Where(o => o.IsLive).Select(o => o.FindComponent<Arrow>()).OfType<Arrow>().ToList();

    /// <summary>Press, hold at the drag end for a frame, release.</summary>
    private void Shoot(Vector2 from, Vector2 to)
    {
        // Each event gets a frame of its own. With the press and release in one frame no drag
        // would be read, and the shot would reuse the previous angle and power.
        stage.Runner.PointerDown(from);
        stage.Runner.Step();
        stage.Runner.PointerMove(to);
        stage.Runner.Step();
        stage.Runner.PointerUp();
        stage.Runner.Step();
    }

    [Theory]
    [InlineData(108f, 100f, false)]   // exactly 15 % of 720: outside the band
    [InlineData(612f, 100f, false)]   // exactly 85 %: outside
    [InlineData(109f, 100f, true)]
    [InlineData(611f, 100f, true)]
    [InlineData(360f, 9.9f, false)]
    [InlineData(360f, 10f, true)]
    public void A_press_readies_the_bow_only_inside_the_band_and_with_ten_stamina(float y, float stamina, bool accepted)
    {
        GamePlay.stats[(int)STATS.STAMINA].value = stamina;
        stage.Runner.PointerDown(new Vector2(640, y));
        stage.Runner.Step();
        Assert.Equal(accepted, Hero.IsAiming);
        // The 10 stamina is paid at the press and not at the shot; a refused press costs nothing.
        Assert.Equal(accepted ? stamina - 10 : stamina, GamePlay.GetResource(STATS.STAMINA), 3);
        Assert.Equal(accepted, stage.SoundsPlayed().Contains("BOW_READY@0.2"));
    }

    /// <summary>
    /// Power is 17 times the drag length over 320 pixels, a quarter of the width, and stops at 17:
    /// 17 * 201 / 320 = 10.68. The angle comes from the slope, so 200 down and 201 back gives 44.86
    /// degrees.
    /// </summary>
    [Theory]
    [InlineData(-200f, 0f, 0f, 10.68f)]        // a level drag aims level (the 1-pixel nudge makes it 201 long)
    [InlineData(-200f, -200f, 44.86f, 15.07f)] // down and back aims up
    [InlineData(200f, -200f, 45f, 15.03f)]     // the same slope to the right aims the same
    [InlineData(0f, -200f, 89.71f, 10.63f)]    // straight down aims (almost) straight up
    [InlineData(0f, 200f, -89.71f, 10.63f)]    // dragging up aims down
    [InlineData(-400f, 0f, 0f, 17f)]           // a quarter of the screen width or more is full power
    public void Dragging_sets_the_angle_and_the_power_of_the_shot(float dx, float dy, float angle, float power)
    {
        Shoot(Middle, Middle + new Vector2(dx, dy));
        Assert.Equal(angle, Hero.ShootAngle, 1);
        Assert.Equal(power, Hero.ShotPower, 1);
        var arrow = Assert.Single(Arrows());
        var radians = angle * MathF.PI / 180;
        // The horizontal speed is the part of the power along the aim: 15.07 at 44.86 degrees
        // gives about 10.7. It is positive in each row, so a drag to the right also shoots
        // forwards.
        Assert.Equal(power * MathF.Cos(radians), arrow.Velocity.X, 1);
    }

    [Fact]
    public void The_power_bar_shows_the_drag_and_empties_at_the_shot()
    {
        stage.Runner.PointerDown(Middle);
        stage.Runner.Step();
        stage.Runner.PointerMove(Middle + new Vector2(-159, 0));   // 160 pixels with the nudge: half power
        stage.Runner.Step();
        // The bar shows the power as its X scale: 160 of the 320 pixels for full power gives 0.5.
        Assert.Equal(new Vector3(0.5f, 1, 0), stage.Find("Hero/Power").Transform.LocalScale);
        Assert.Equal(0, stage.Find("Hero/Bow").Transform.RotationZ, 3);
        stage.Runner.PointerUp();
        stage.Runner.Step();
        Assert.Equal(new Vector3(0, 1, 0), stage.Find("Hero/Power").Transform.LocalScale);
    }

    [Fact]
    public void A_press_and_release_without_moving_looses_a_weak_level_arrow()
    {
        Shoot(Middle, Middle);
        var arrow = Assert.Single(Arrows());
        // With no movement only the one-pixel nudge is left, so the power is 17 / 320, about
        // 0.053, and the aim is level.
        var expectedPower = 17f / (0.25f * 1280);
        Assert.Equal(expectedPower, arrow.Velocity.X, 4);
        Assert.Equal(0, Hero.ShootAngle, 3);
        Assert.Equal(new[] { "BOW_READY@0.2", "BOW_SHOT_LIGHT@0.65" }, stage.SoundsPlayed());
    }

    [Fact]
    public void A_release_in_the_same_frame_as_the_press_keeps_the_power_and_angle_of_the_previous_drag()
    {
        Shoot(Middle, Middle + new Vector2(-200, -200));
        // Press and release both arrive before the next Step, so no frame sees a drag and the hero
        // keeps the values of the shot above.
        stage.Runner.Tap(Middle);
        stage.Runner.Step();
        var arrows = Arrows();
        Assert.Equal(2, arrows.Count);
        Assert.Equal(arrows[0].Velocity.X, arrows[1].Velocity.X, 3);
        Assert.Equal(44.86f, Hero.ShootAngle, 1);
    }

    [Fact]
    public void A_release_while_idle_does_nothing()
    {
        stage.Runner.PointerUp();
        stage.Runner.Step();
        Assert.Empty(Arrows());
        Assert.Empty(stage.SoundsPlayed());
    }

    [Fact]
    public void While_paused_nothing_regenerates_and_no_input_is_read()
    {
        GamePlay.stats[(int)STATS.STAMINA].value = 50;
        GamePlay.isPause = true;
        stage.Runner.PointerDown(Middle);
        // Two seconds of play would have brought two gains of 5, so a stamina still at 50 shows
        // that the timer stood still.
        stage.Runner.RunFor(2);
        Assert.False(Hero.IsAiming);
        Assert.Equal(50, GamePlay.GetResource(STATS.STAMINA));
        GamePlay.isPause = false;
        // Just one gain arrives, so paused time is not made up. The pointer is still down, but is
        // not taken as a new press, which would have cost 10.
        stage.Runner.RunFor(1.01f);
        Assert.Equal(55, GamePlay.GetResource(STATS.STAMINA));
    }

    [Fact]
    public void Health_mana_and_stamina_regenerate_once_a_second_up_to_their_maximum()
    {
        GamePlay.stats[(int)STATS.STAMINA].value = 80;
        GamePlay.stats[(int)STATS.HEALTH].value = 99.5f;
        GamePlay.stats[(int)STATS.HEALTH_REGEN].value = 1;
        // Ends just short of the first tick; the 0.1 seconds after it cross the full second. The
        // tick then adds 5 stamina and 0.5 mana, and health stops at 100 instead of 100.5.
        stage.Runner.RunFor(0.95f);
        Assert.Equal(80, GamePlay.GetResource(STATS.STAMINA));
        stage.Runner.RunFor(0.1f);
        Assert.Equal(85, GamePlay.GetResource(STATS.STAMINA));
        Assert.Equal(10.5f, GamePlay.GetResource(STATS.MANA));
        Assert.Equal(100, GamePlay.GetResource(STATS.HEALTH));
        stage.Runner.RunFor(3);
        Assert.Equal(100, GamePlay.GetResource(STATS.STAMINA));
    }

    [Fact]
    public void The_level_starts_unpaused_with_fresh_stats_and_no_gold()
    {
        Assert.False(GamePlay.isPause);
        Assert.Equal(0, GamePlay.levelGold);
        Assert.Equal(0, GamePlay.heroLevel);
        Assert.Equal(10, GamePlay.GetResource(STATS.MANA));
        Assert.Equal(100, GamePlay.GetResource(STATS.HEALTH));
        Assert.Equal(60, stage.Runner.Runtime.Time.TargetFrameRate);
    }

    [Theory]
    [InlineData(0f, 0, 10f)]
    [InlineData(0f, 99, 10f)]     // without luck no arrow is doubled
    [InlineData(30f, 0, 20f)]
    [InlineData(30f, 29, 20f)]
    [InlineData(30f, 30, 10f)]
    [InlineData(30f, 99, 10f)]
    [InlineData(4f, 3, 20f)]      // one level of the shop's luck: 4 draws in 100 double
    [InlineData(4f, 4, 10f)]
    [InlineData(100f, 99, 20f)]
    public void A_critical_hit_doubles_the_damage_when_the_draw_is_below_the_luck_bonus(float luck, int draw, float damage)
    {
        // Held by ref so that the writes reach the stored upgrade. One level makes the bonus equal
        // to luck: at 30 a draw of 29 doubles the damage from 10 to 20, while a draw of 30 does
        // not.
        ref var upgrade = ref HeroUpgradesData.GetUpgrade(HEROUPGRADE.LUCK);
        upgrade.level_value = luck;
        upgrade.SetLevel(1);
        upgrade.CalcValue();
        Assert.Equal(damage, Hero.ShotDamage(draw));
    }

    [Theory]
    [InlineData(0, 10f)]      // without luck every arrow carries the plain damage
    [InlineData(25, 20f)]     // 25 levels of 4: a luck of 100 doubles every one
    public void The_arrows_the_hero_looses_carry_the_damage_the_luck_gives_them(int luckLevels, float damage)
    {
        ref var upgrade = ref HeroUpgradesData.GetUpgrade(HEROUPGRADE.LUCK);
        upgrade.level_value = 4;
        upgrade.SetLevel(luckLevels);
        upgrade.CalcValue();

        // Eight shots cost 80 of the 100 stamina, so no press is refused. Bonuses of 0 and 100
        // give the same damage whatever is drawn, so the test needs no fixed seed.
        for (var shot = 0; shot < 8; shot++) Shoot(Middle, Middle + new Vector2(-200, -100));

        Assert.Equal(8, Arrows().Count);
        Assert.All(Arrows(), arrow => Assert.Equal(damage, arrow.Damage));
    }
}
