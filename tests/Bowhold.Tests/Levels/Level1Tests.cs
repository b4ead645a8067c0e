using System.Numerics;
using Bowhold.Engine.Hosting;
using Bowhold.Game;

namespace Bowhold.Tests.Levels;

/// <summary>The first level as shipped, played headless by a simple aiming routine.</summary>
public sealed class Level1Tests : Level1Test
{
    private List<Enemy> LiveGoblins() => runner.Scene.Objects
        .Where(o => o.IsLive)
        .Select(o => o.FindComponent<Enemy>())
        .OfType<Enemy>()
        .Where(e => e.IsAlive)
        .ToList();

    [Fact]
    public void The_hero_shoots_the_goblins_down_and_levels_up_from_their_experience()
    {
        Assert.Equal(3, LiveGoblins().Count);
        var archer = new AutoArcher(runner.Runtime);
        for (var frame = 0; frame < 60 * 30 && LiveGoblins().Count > 0; frame++)
        {
            runner.Runtime.Pointer.Feed(archer.NextSample(HeadlessRunner.DefaultFrameTime));
            runner.Step();
        }
        Assert.Empty(LiveGoblins());
        Assert.Equal(1, GamePlay.heroLevel);
        Assert.Equal(1, GamePlay.GetResource(STATS.EXP));       // 6 gained, 5 spent on the level
        Assert.Equal(8, GamePlay.GetResource(STATS.NEXT_EXP));
        Assert.Equal("Lv 2", runner.Scene.FindByPath("Hud/Level")!.FindComponent<Bowhold.Engine.UI.UiLabel>()!.text);
        var sounds = runner.Sounds.Plays.Select(p => p.Clip).ToHashSet();
        Assert.Contains("BowShotLight", sounds);
        Assert.Contains("BowShot", sounds);
        Assert.Contains("BowReady", sounds);
    }

    [Fact]
    public void The_level_starts_with_its_four_bars_sound_and_wait_zone_registered()
    {
        Assert.NotNull(GamePlay.healthBar);
        Assert.NotNull(GamePlay.manaBar);
        Assert.NotNull(GamePlay.staminaBar);
        Assert.NotNull(GamePlay.expBar);
        Assert.NotNull(GamePlay.audioManager);
        Assert.NotNull(GamePlay.waitZone);
        Assert.Equal(18, GamePlay.audioManager!.sound.Length);
        Assert.All(GamePlay.audioManager.sound, Assert.NotNull);
    }

    [Fact]
    public void Escape_pauses_the_level_and_the_resume_button_goes_on()
    {
        runner.PressKey(Bowhold.Engine.Input.Key.Escape);
        runner.Step();
        Assert.True(GamePlay.isPause);
        Assert.True(runner.Scene.FindByPath("Paused")!.ActiveInHierarchy);
        var resume = runner.Scene.FindByPath("Paused/Resume")!.FindComponent<Bowhold.Engine.UI.UiRect>()!.ScreenRect;
        runner.Tap(resume.Center);
        runner.Step();
        Assert.False(GamePlay.isPause);
        Assert.False(runner.Scene.FindByPath("Paused")!.ActiveInHierarchy);
    }

    private List<Arrow> HeroArrows() => runner.Scene.Objects
        .Where(o => o.IsLive)
        .Select(o => o.FindComponent<Arrow>())
        .OfType<Arrow>()
        .Where(a => a.isDefender)
        .ToList();

    private Vector2 CentreOf(string path) => runner.Scene.FindByPath(path)!.FindComponent<Bowhold.Engine.UI.UiRect>()!.ScreenRect.Center;

    private Hero Hero => runner.Scene.FindByPath("Hero")!.FindComponent<Hero>()!;

    /// <summary>A whole press: down at <paramref name="from"/>, held for a few frames while moving to <paramref name="to"/>, released there.</summary>
    private void Press(Vector2 from, Vector2 to)
    {
        runner.PointerDown(from);
        runner.Step();
        for (var i = 1; i <= 4; i++)
        {
            runner.PointerMove(Vector2.Lerp(from, to, i / 4f));
            runner.Step();
        }
        runner.PointerUp();
        runner.Step();
        runner.Steps(2);
    }

    [Fact]
    public void A_click_on_the_pause_button_and_then_on_resume_looses_no_arrow()
    {
        var stamina = GamePlay.GetResource(STATS.STAMINA);
        var resume = CentreOf("Paused/Resume");

        Press(CentreOf("Hud/PauseButton"), CentreOf("Hud/PauseButton"));
        Assert.True(GamePlay.isPause);
        // The resume button sits in the middle band: its press, the drag away from it and the release are all the button's.
        Press(resume, resume + new Vector2(-200, -100));

        Assert.False(GamePlay.isPause);
        Assert.Equal(stamina, GamePlay.GetResource(STATS.STAMINA));
        Assert.Empty(HeroArrows());
        Assert.False(Hero.IsAiming);
        Assert.DoesNotContain(runner.Sounds.Plays, p => p.Clip is "BowReady" or "BowShotLight");
    }

    [Fact]
    public void A_press_that_began_on_resume_does_not_loose_a_draw_left_over_from_before_the_pause()
    {
        // The draw is held while Escape pauses; its release falls in the pause and is never seen.
        var middle = new Vector2(400, 360);
        runner.PointerDown(middle);
        runner.Step();
        Assert.True(Hero.IsAiming);
        runner.PressKey(Bowhold.Engine.Input.Key.Escape);
        runner.PointerHold();
        runner.Step();
        runner.PointerUp();
        runner.Step();
        var stamina = GamePlay.GetResource(STATS.STAMINA);

        var resume = CentreOf("Paused/Resume");
        Press(resume, resume + new Vector2(-200, -100));

        Assert.False(GamePlay.isPause);
        Assert.Empty(HeroArrows());
        Assert.Equal(stamina, GamePlay.GetResource(STATS.STAMINA));
    }

    [Fact]
    public void A_press_in_the_middle_band_away_from_the_buttons_still_shoots()
    {
        var stamina = GamePlay.GetResource(STATS.STAMINA);

        Press(new Vector2(400, 360), new Vector2(200, 260));

        Assert.Equal(stamina - 10, GamePlay.GetResource(STATS.STAMINA));
        Assert.Single(HeroArrows());
    }
}
