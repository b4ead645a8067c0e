/*
 * Plays shipped levels with scripted pointer input, frame by frame, and checks when the guide's
 * dots and the power bar's frame are enabled and whether the dots lie on the arrow's path. Each
 * test opens its own game and pulls the bow through Draw, which leaves the pointer down, so the
 * arrow flies only once the test sends PointerUp and steps the game. Dots fetches the sprites anew
 * on each call, and what it returns reflects the frame last stepped.
 */
using System.Numerics;
using Bowhold.Engine.Core;
using Bowhold.Engine.Persistence;
using Bowhold.Engine.Rendering;
using Bowhold.Game;
using Bowhold.Tests.Support;

namespace Bowhold.Tests.Game;

/// <summary>The aiming guide and the power bar of the shipped levels: where they show, and that the guide's dots tell the truth about the arrow.</summary>
public sealed class AimingGuideTests : GameStateTest
{
    /// <summary>
    /// Returns hidden dots too, so callers filter on Enabled. Every child of Hero/Guide must carry
    /// a SpriteRenderer, or reading Enabled throws on the null entry.
    /// </summary>
    private static List<SpriteRenderer> Dots(ShippedGame game) =>
        game.Find("Hero/Guide").Transform.Children.Select(c => c.SceneObject.FindComponent<SpriteRenderer>()!).ToList();

    /// <summary>Presses in the hero's band and drags back and down by <paramref name="drag"/> pixels, and holds.</summary>
    private static void Draw(ShippedGame game, Vector2 drag)
    {
        // The press point scales with the screen, while the drag stays in pixels.
        var pressAt = new Vector2(game.Runtime.Time.ScreenWidth * 0.6f, game.Runtime.Time.ScreenHeight * 0.5f);
        game.Runner.PointerDown(pressAt);
        // One step per pointer event, so that press, move and hold reach the game in separate
        // frames.
        game.Runner.Step();
        game.Runner.PointerMove(pressAt + drag);
        game.Runner.Step();
        game.Runner.PointerHold();
        game.Runner.Step();
    }

    [Theory]
    [InlineData("Level1", AimGuide.FirstLevel, true, "a newcomer's first level shows it")]
    [InlineData("Level2", AimGuide.FirstLevel, false, "later levels do not, unless asked")]
    [InlineData("Level3", AimGuide.Always, true, "asked for everywhere")]
    [InlineData("Level1", AimGuide.Never, false, "turned off, even in the first level")]
    public void The_guide_shows_while_the_bow_is_drawn_where_the_players_setting_and_the_level_say(string level, AimGuide setting, bool shown, string reason)
    {
        using var game = new ShippedGame().Open(level);
        // Set once the level is already open, so the setting has to take effect in a running
        // level.
        game.Runtime.PlayerSettings.AimGuide = setting;
        game.Runner.Step();
        Assert.All(Dots(game), dot => Assert.False(dot.Enabled, $"{reason}: a dot shows before the bow is drawn"));

        Draw(game, new Vector2(-150, -60));
        // Either all dots show or none: a guide that is only partly lit fails as well.
        Assert.True(Dots(game).Count(d => d.Enabled) == (shown ? Dots(game).Count : 0), $"{reason}: {Dots(game).Count(d => d.Enabled)} dots show while drawing");

        game.Runner.PointerUp();
        game.Runner.Steps(2);
        Assert.All(Dots(game), dot => Assert.False(dot.Enabled, $"{reason}: a dot stays after the arrow is loosed"));
    }

    [Theory]
    [InlineData(false, "the level-up cards came up mid-draw")]
    [InlineData(true, "the player paused mid-draw")]
    public void A_release_missed_while_paused_leaves_no_dots_after_the_pause_until_the_next_draw(bool pauseMenu, string reason)
    {
        using var game = new ShippedGame().Open("Level1");
        game.Runtime.PlayerSettings.AimGuide = AimGuide.Always;
        Draw(game, new Vector2(-150, -60));
        Assert.True(Dots(game).All(d => d.Enabled), $"{reason}: no dots while drawing");

        if (pauseMenu) game.Runner.PressKey(Bowhold.Engine.Input.Key.Escape);
        else GamePlay.isPause = true;
        game.Runner.Step();
        // The release falls inside the pause, between the two toggles, which is what makes the
        // hero miss it.
        game.Runner.PointerUp();
        game.Runner.Steps(2);
        if (pauseMenu) game.Runner.PressKey(Bowhold.Engine.Input.Key.Escape);
        else GamePlay.isPause = false;
        game.Runner.Steps(3);

        // The hero still reports aiming here, so IsAiming alone cannot be what decides whether the
        // dots show.
        Assert.True(GamePlay.hero!.IsAiming, $"{reason}: the hero no longer waits for the release it missed, as the rules have it");
        Assert.True(Dots(game).All(d => !d.Enabled), $"{reason}: {Dots(game).Count(d => d.Enabled)} dots show a shot no release will loose");

        // A fresh press must bring the dots back, so hiding them after the pause may not be
        // permanent.
        Draw(game, new Vector2(-200, -90));
        Assert.True(Dots(game).All(d => d.Enabled), $"{reason}: no dots on the next draw");
    }

    [Fact]
    public void The_power_bar_shows_only_while_the_bow_is_drawn()
    {
        using var game = new ShippedGame().Open("Level1");
        // Enabled is read again from this one renderer after each phase; only the sprite on
        // PowerBar itself is checked.
        var frame = game.Find("Hero/PowerBar").FindComponent<SpriteRenderer>()!;
        game.Runner.Step();
        Assert.False(frame.Enabled, "an empty power bar shows before the first draw");

        Draw(game, new Vector2(-150, -60));
        Assert.True(frame.Enabled, "the power bar is hidden while the bow is drawn");

        game.Runner.PointerUp();
        game.Runner.Steps(2);
        Assert.False(frame.Enabled, "an empty power bar stays after the arrow is loosed");
    }

    [Theory]
    [InlineData(-300f, -120f, "full power, up into the field")]
    [InlineData(-90f, -10f, "a weak shot, nearly level")]
    [InlineData(-200f, -260f, "steeply up")]
    public void Every_dot_lies_where_the_loosed_arrow_then_passes(float dragX, float dragY, string reason)
    {
        using var game = new ShippedGame().Open("Level1");
        Draw(game, new Vector2(dragX, dragY));
        // ToList fixes the positions now. Left lazy, the query would run after the release, when
        // the dots are disabled, and find none.
        var dots = Dots(game).Where(d => d.Enabled).Select(d => d.Transform.Position).ToList();
        Assert.NotEmpty(dots);

        game.Runner.PointerUp();
        game.Runner.Step();
        // Single also asserts that the release loosed exactly one live defender arrow.
        var arrow = game.Scene.Objects.Single(o => o.IsLive && o.FindComponent<Arrow>() is { isDefender: true });
        var flight = arrow.FindComponent<Arrow>()!;
        var passed = new List<Vector3>();
        // Stops early when the arrow dies or sticks, so only positions in flight are collected,
        // for 60 frames at most.
        for (var frame = 0; frame < 60 && arrow.IsLive && !flight.IsStopped; frame++)
        {
            passed.Add(arrow.Transform.Position);
            game.Runner.Step();
        }

        // The guide knows nothing of what the arrow will meet: it is right as far as the arrow flies.
        foreach (var dot in dots.Where(d => d.X <= passed.Max(p => p.X)))
        {
            // Measures to the nearest recorded frame position, not to the line between two. With
            // frames 0.2 units apart, a dot halfway between them would miss by 0.1 and fail, so
            // dots must match the arrow's stepped positions.
            var miss = passed.Min(p => Vector2.Distance(new Vector2(p.X, p.Y), new Vector2(dot.X, dot.Y)));
            Assert.True(miss < 0.01f, $"{reason}: the arrow passes {miss:0.000} units from the dot at {dot}");
        }
    }
}
