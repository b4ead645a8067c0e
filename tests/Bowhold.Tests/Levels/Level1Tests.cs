/*
 * Plays the shipped first level without a window and checks its waves, defeat and retry, bars,
 * pause screen, and which presses turn into shots. The base class has loaded Level1 and stepped it
 * once before a test body runs, so a test begins on a scene that is already going. Input is given
 * to the runner or fed to its pointer, frames are stepped, and the outcome is read from the static
 * GamePlay state, from objects found by path and from the recorded sounds.
 */
using System.Numerics;
using Bowhold.Engine.Hosting;
using Bowhold.Game;

namespace Bowhold.Tests.Levels;

/// <summary>The first level as shipped, played headless by a simple aiming routine.</summary>
public sealed class Level1Tests : Level1Test
{
    /// <summary>
    /// Takes live Enemy components whatever their kind or side; OfType drops the nulls that come
    /// from objects without one, and ToList makes a snapshot that later frames do not change.
    /// </summary>
    private List<Enemy> LiveGoblins() => runner.Scene.Objects
        .Where(o => o.IsLive)
        .Select(o => o.FindComponent<Enemy>())
        .OfType<Enemy>()
        .Where(e => e.IsAlive)
        .ToList();

    [Fact]
    public void The_goblins_come_in_waves_and_the_hero_shoots_them_down_and_levels_up_from_their_experience()
    {
        Assert.Empty(LiveGoblins());                              // the spawner sends everyone
        var archer = new AutoArcher(runner.Runtime);
        for (var frame = 0; frame < 60 * 40; frame++)
        {
            // The sample goes in before the step, so the frame about to run sees it; the archer is
            // given the runner's default frame time to keep the two in pace.
            runner.Runtime.Pointer.Feed(archer.NextSample(HeadlessRunner.DefaultFrameTime));
            runner.Step();
        }
        Assert.True(GamePlay.levelKills >= 3, $"{GamePlay.levelKills} kills");
        Assert.True(GamePlay.heroLevel >= 1);                    // 3 experience a goblin, 5 for the first level
        Assert.Equal(LEVELOUTCOME.RUNNING, GamePlay.levelOutcome);
        // The label counts from one and heroLevel from zero, so heroLevel 1 reads "Lv 2".
        Assert.Equal($"Lv {GamePlay.heroLevel + 1}", runner.Scene.FindByPath("Hud/Level")!.FindComponent<Bowhold.Engine.UI.UiLabel>()!.text);
        var sounds = runner.Sounds.Plays.Select(p => p.Clip).ToHashSet();
        Assert.Contains("BowShotLight", sounds);
        Assert.Contains("BowShot", sounds);
        Assert.Contains("BowReady", sounds);
    }

    [Fact]
    public void Goblins_nobody_stops_get_through_the_level_is_lost_and_play_again_starts_it_afresh()
    {
        // Nobody shoots, so the goblins walk through. The limit of 18000 frames, five minutes at
        // 60 a second, ends the loop if the level is not lost, and the next assert then fails.
        for (var frame = 0; frame < 60 * 300 && GamePlay.levelOutcome == LEVELOUTCOME.RUNNING; frame++) runner.Step();
        Assert.Equal(LEVELOUTCOME.LOSE, GamePlay.levelOutcome);
        Assert.True(GamePlay.GetResource(STATS.HEALTH) <= 0);
        Assert.Equal(0, GamePlay.levelKills);
        Assert.True(GamePlay.isPause);
        Assert.True(runner.Scene.FindByPath("Lost")!.ActiveInHierarchy);
        Assert.True(runner.Scene.FindByPath("Hud")!.ActiveInHierarchy);     // the fight stays in view, dimmed

        runner.RunFor(2);       // the buttons come up after a moment
        runner.Tap(CentreOf("Lost/Panel/Buttons/Retry"));
        runner.Steps(2);
        Assert.Equal(LEVELOUTCOME.RUNNING, GamePlay.levelOutcome);     // a fresh level
        Assert.False(GamePlay.isPause);
        Assert.Equal(100, GamePlay.GetResource(STATS.HEALTH));
        Assert.False(runner.Scene.FindByPath("Lost")!.ActiveInHierarchy);
    }

    [Fact]
    public void The_level_starts_with_its_four_bars_sound_wait_zone_and_spawn_points_registered()
    {
        Assert.NotNull(GamePlay.healthBar);
        Assert.NotNull(GamePlay.manaBar);
        Assert.NotNull(GamePlay.staminaBar);
        Assert.NotNull(GamePlay.expBar);
        Assert.NotNull(GamePlay.audioManager);
        Assert.NotNull(GamePlay.waitZone);
        Assert.Equal(3, GamePlay.spawnPoints!.Points.Count);
        Assert.Equal(18, GamePlay.audioManager!.sound.Length);
        // The length alone would pass with empty slots, so each of the 18 is checked for a sound.
        Assert.All(GamePlay.audioManager.sound, Assert.NotNull);
    }

    /// <summary>
    /// The last value is the row's vertical offset: each bar sits 36 below the one before it, so
    /// the fourth is at -3 × 36 = -108.
    /// </summary>
    [Theory]
    [InlineData("HealthBar", "Icons/Heart", "#e04a3a", 0)]
    [InlineData("ManaBar", "Icons/Mana", "#4aa0e8", -36)]
    [InlineData("StaminaBar", "Icons/Stamina", "#f2c84a", -72)]
    [InlineData("ExpBar", "Icons/Star", "#a05ad8", -108)]
    public void Each_bar_of_the_display_is_a_copy_of_one_row_with_its_own_frame_fill_icon_and_colour(string name, string icon, string color, float rowOffset)
    {
        var row = runner.Scene.FindByPath($"Hud/{name}")!;
        var bar = row.FindComponent<ProgressBar>()!;
        // Compared by reference: a copied row whose bar still pointed at another row's frame or
        // fill would drive the wrong bar.
        Assert.Same(runner.Scene.FindByPath($"Hud/{name}/Frame")!.FindComponent<Bowhold.Engine.UI.UiRect>(), bar.bar);
        Assert.Same(runner.Scene.FindByPath($"Hud/{name}/Frame/Fill")!.FindComponent<Bowhold.Engine.UI.UiRect>(), bar.resource);
        Assert.Equal(icon, runner.Scene.FindByPath($"Hud/{name}/Icon")!.FindComponent<Bowhold.Engine.UI.UiImage>()!.sprite!.Name);
        Assert.True(Bowhold.Engine.Core.Color.TryParseHex(color, out var fill));
        Assert.Equal(fill, bar.resource!.SceneObject.FindComponent<Bowhold.Engine.UI.UiImage>()!.color);
        Assert.Equal(rowOffset, row.FindComponent<Bowhold.Engine.UI.UiRect>()!.offset.Y);
    }

    [Fact]
    public void Escape_pauses_the_level_and_the_resume_button_goes_on()
    {
        runner.PressKey(Bowhold.Engine.Input.Key.Escape);
        runner.Step();
        Assert.True(GamePlay.isPause);
        Assert.True(runner.Scene.FindByPath("Paused")!.ActiveInHierarchy);
        var resume = runner.Scene.FindByPath("Paused/Panel/Resume")!.FindComponent<Bowhold.Engine.UI.UiRect>()!.ScreenRect;
        runner.Tap(resume.Center);
        runner.Step();
        Assert.False(GamePlay.isPause);
        Assert.False(runner.Scene.FindByPath("Paused")!.ActiveInHierarchy);
    }

    [Fact]
    public void Esc_pressed_again_on_the_pause_screen_resumes_and_the_bars_stay_in_sight_while_paused()
    {
        runner.PressKey(Bowhold.Engine.Input.Key.Escape);
        runner.Step();
        Assert.True(runner.Scene.FindByPath("Hud/HealthBar/Frame")!.IsLive);
        Assert.False(runner.Scene.FindByPath("Hud/Play")!.IsLive);      // the pause button goes with the play screen

        runner.PressKey(Bowhold.Engine.Input.Key.Escape);
        runner.Step();

        Assert.False(GamePlay.isPause);
        Assert.False(runner.Scene.FindByPath("Paused")!.IsLive);
        Assert.True(runner.Scene.FindByPath("Hud/Play")!.IsLive);
    }

    [Fact]
    public void Losing_shows_the_lose_screen_over_the_bars_and_its_retry_button_plays_the_level_again()
    {
        // Kept to compare by reference after the retry: hiding the lose screen without reloading
        // would leave the same hero in GamePlay.
        var hero = GamePlay.hero;
        GamePlay.Lose();
        runner.RunFor(2);       // the buttons come up after a moment
        Assert.True(runner.Scene.FindByPath("Lost")!.IsLive);
        Assert.True(runner.Scene.FindByPath("Hud/Gold")!.IsLive);

        runner.Tap(CentreOf("Lost/Panel/Buttons/Retry"));
        runner.Steps(2);

        Assert.Equal("Level1", runner.Scene.Name);
        Assert.NotSame(hero, GamePlay.hero);
        Assert.False(GamePlay.isPause);
    }

    private List<Arrow> HeroArrows() => runner.Scene.Objects
        .Where(o => o.IsLive)
        .Select(o => o.FindComponent<Arrow>())
        .OfType<Arrow>()
        .Where(a => a.isDefender)
        .ToList();

    /// <summary>
    /// The ! marks check nothing when the test runs, so a mistyped path ends in a null reference
    /// exception here.
    /// </summary>
    private Vector2 CentreOf(string path) => runner.Scene.FindByPath(path)!.FindComponent<Bowhold.Engine.UI.UiRect>()!.ScreenRect.Center;

    /// <summary>
    /// Looked up at each use, so after a reload it gives the hero of the current scene.
    /// </summary>
    private Hero Hero => runner.Scene.FindByPath("Hero")!.FindComponent<Hero>()!;

    /// <summary>A whole press: down at <paramref name="from"/>, held for a few frames while moving to <paramref name="to"/>, released there.</summary>
    private void Press(Vector2 from, Vector2 to)
    {
        runner.PointerDown(from);
        runner.Step();
        // Moves a quarter of the way each frame: from (400, 360) to (200, 260) the pointer passes
        // (350, 335), (300, 310) and (250, 285) before it arrives. Dividing by 4f keeps the
        // fractions that whole-number division would drop.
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
        // Read while the pause screen is still hidden, so the test counts on a hidden button
        // having the same rectangle as a shown one.
        var resume = CentreOf("Paused/Panel/Resume");

        Press(CentreOf("Hud/Play/PauseButton"), CentreOf("Hud/Play/PauseButton"));
        Assert.True(GamePlay.isPause);
        // The resume button sits in the middle band: its press, the drag away from it and the release are all the button's.
        Press(resume, resume + new Vector2(-200, -100));

        Assert.False(GamePlay.isPause);
        Assert.Equal(stamina, GamePlay.GetResource(STATS.STAMINA));
        Assert.Empty(HeroArrows());
        Assert.False(Hero.IsAiming);
        // The sounds are checked besides the arrows, so a bow that was heard but left no arrow
        // still fails.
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
        // The pointer is still down in the frame that handles Escape, so the pause begins in the
        // middle of a draw.
        runner.PointerHold();
        runner.Step();
        runner.PointerUp();
        runner.Step();
        var stamina = GamePlay.GetResource(STATS.STAMINA);

        var resume = CentreOf("Paused/Panel/Resume");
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

        // One shot costs 10 stamina. The press runs eight frames in all, and stamina regained
        // within them would fail this too.
        Assert.Equal(stamina - 10, GamePlay.GetResource(STATS.STAMINA));
        Assert.Single(HeroArrows());
    }

    [Fact]
    public void The_aiming_hint_stays_up_for_the_first_two_arrows_fades_after_the_third_and_stays_away_after_a_pause()
    {
        var hint = runner.Scene.FindByPath("Hud/Play/Hint")!;
        var label = hint.FindComponent<Bowhold.Engine.UI.UiLabel>()!;
        // The fade is measured against the label's own starting alpha, which need not be 1.
        var shownAlpha = label.color.A;
        var pauseButton = CentreOf("Hud/Play/PauseButton");
        Press(pauseButton, pauseButton);                     // a press the pause button takes is no shot
        Press(CentreOf("Paused/Panel/Resume"), CentreOf("Paused/Panel/Resume"));
        for (var shot = 0; shot < 2; shot++) Press(new Vector2(400, 360), new Vector2(200, 260));
        // Three seconds outlast the whole fade, so one begun too early, by the first or second
        // arrow, would have hidden the hint by now.
        runner.RunFor(3);
        Assert.True(hint.IsLive);
        Assert.Equal(shownAlpha, label.color.A);

        Press(new Vector2(400, 360), new Vector2(200, 260));
        runner.RunFor(0.5f);
        Assert.True(hint.IsLive);
        Assert.InRange(label.color.A, 0.2f * shownAlpha, 0.8f * shownAlpha);      // half way through its fade
        // With the half second before, this makes a little over 1.1 seconds since the third arrow,
        // by when the fade must have ended.
        runner.RunFor(0.6f);
        Assert.False(hint.IsLive);

        Press(pauseButton, pauseButton);
        Press(CentreOf("Paused/Panel/Resume"), CentreOf("Paused/Panel/Resume"));
        // The parent must be back first: with Hud/Play hidden the hint would not be live either,
        // and the next check would prove nothing.
        Assert.True(runner.Scene.FindByPath("Hud/Play")!.IsLive);
        Assert.False(hint.IsLive);
    }
}
