/*
 * Follows gold pickups through their life: the random launch, the rise, the stop, and the contact
 * that pays or loses them. The constructor registers a coin with a floating text, one without, and
 * the text itself, then loads the stage. Drop makes a pickup and runs its first fixed step, Shoot
 * puts an arrow on a spot, and the next fixed step brings the contact about. Results are read from
 * the pickup, the scene and the shared gold and pause fields.
 */
using System.Numerics;
using Bowhold.Engine.Core;
using Bowhold.Engine.UI;
using Bowhold.Game;
using Bowhold.Tests.Support;

namespace Bowhold.Tests.Game;

/// <summary>Gold pickups: their rise, where they hang, and who collects them.</summary>
public sealed class PickupTests : GameStateTest
{
    /// <summary>
    /// Seconds in one fixed step, used to turn a velocity into the distance moved: 3 units a second
    /// is 0.06 units a step.
    /// </summary>
    private const float Step = 0.02f;

    private readonly GameStage stage = new();

    public PickupTests()
    {
        stage.Template("GoldText", """{ "components": { "WorldText": {}, "DelayText": {} } }""");
        stage.Template("Coin", """
            { "components": { "Pickup": { "gold": 25, "delayText": "GoldText" }, "CircleCollider": { "radius": 0.3, "isTrigger": true } } }
            """);
        stage.Template("PlainCoin", """
            { "components": { "Pickup": { "gold": 4 }, "CircleCollider": { "radius": 0.3, "isTrigger": true } } }
            """);
        stage.Load();
    }

    public override void Dispose()
    {
        stage.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// The pickup comes back one step old: it has moved from the given place and lost 0.015 of its
    /// upward speed. It may even be destroyed already, when it touches the ground in that step.
    /// </summary>
    private Pickup Drop(float x, float y, float rotation = 0, string template = "Coin")
    {
        var pickup = stage.Copy(template, new Vector3(x, y, 0), rotation).FindComponent<Pickup>()!;
        stage.Runner.FixedStep();      // starts it (it draws its velocity) and moves it once
        return pickup;
    }

    /// <summary>
    /// The arrow is placed without being given a velocity; nothing is hit until the caller runs a
    /// fixed step.
    /// </summary>
    private Arrow Shoot(Vector3 at, string template = "Arrow") => stage.Copy(template, at).FindComponent<Arrow>()!;

    /// <summary>
    /// Destroyed texts are left out, and OfType drops the nulls that come from objects with no
    /// DelayText.
    /// </summary>
    private List<DelayText> Texts() => stage.Scene.Objects.Where(o => o.IsLive).Select(o => o.FindComponent<DelayText>()).OfType<DelayText>().ToList();

    /// <summary>
    /// An x of exactly 0 counts with the left side and drifts right.
    /// </summary>
    [Theory]
    [InlineData(2f, -1)]
    [InlineData(0.01f, -1)]
    [InlineData(0f, 1)]
    [InlineData(-5f, 1)]
    public void A_pickup_pops_up_and_drifts_toward_the_middle_of_the_field(float x, int direction)
    {
        // The launch velocity is random, so each place is tried twenty times.
        for (var i = 0; i < 20; i++)
        {
            var pickup = Drop(x, -1);
            var started = pickup.Velocity + new Vector2(0, 0.015f);     // before the first step's loss
            Assert.InRange(started.Y, 2, 3);
            // Multiplying by the direction lets one range serve both sides: at x = 2 a velocity of
            // -1.2 becomes 1.2.
            Assert.InRange(started.X * direction, 0.75f, 1.5f);
        }
    }

    [Fact]
    public void A_pickup_rises_losing_upward_speed_every_step_and_hangs_still_from_the_step_its_speed_turns_negative()
    {
        var pickup = Drop(0, -2);
        var heights = new List<float> { pickup.Transform.Position.Y };
        var speeds = new List<float> { pickup.Velocity.Y };
        // The lists start with the state Drop left and gain one entry for each step, including the
        // step that stops the pickup.
        for (var step = 0; pickup.IsMoving; step++)
        {
            Assert.True(step < 1000, "the pickup is still moving after 1,000 fixed steps");   // it stops within 300
            stage.Runner.FixedStep();
            heights.Add(pickup.Transform.Position.Y);
            speeds.Add(pickup.Velocity.Y);
        }
        var hangingAt = pickup.Transform.Position;
        stage.Runner.RunFor(3);

        Assert.Equal(hangingAt, pickup.Transform.Position);
        // Neighbouring speeds differ by one step's loss: 2.5 is followed by 2.485. Over fifty
        // steps a second that makes 0.75.
        Assert.All(speeds.Zip(speeds.Skip(1)), pair => Assert.Equal(pair.First - 0.015f, pair.Second, 4));
        // Just the last speed is below zero, so the pickup stops in the very step that turns it
        // negative, not one later.
        Assert.True(speeds[^1] < 0 && speeds[^2] >= 0);
        var rise = heights.SkipLast(1).ToList();
        Assert.Equal(rise.Order(), rise);                   // rising all the way up,
        Assert.True(heights[^1] < heights[^2]);             // and the last step still moved it, by its slightly negative speed
        Assert.InRange(hangingAt.Y, -2 + 2.6f, 4 + 0.2f);   // 2 to 3 units a second, lost at 0.75 a second: 2.7 to 6 units up, or stopped past 4
    }

    [Fact]
    public void A_pickup_that_rises_past_four_stops_there_after_one_more_step()
    {
        // Even the slowest launch, 2 units a second, would rise about 2.7 units, so from 3.6 each
        // pickup passes 4.
        var pickup = Drop(0, 3.6f);
        var passed = false;
        for (var step = 0; pickup.IsMoving; step++)
        {
            Assert.True(step < 1000, "the pickup is still moving after 1,000 fixed steps");
            // Read before the step, because the rule depends on where the step starts and not on
            // where it ends.
            var above = pickup.Transform.Position.Y > 4;
            stage.Runner.FixedStep();
            if (above) passed = true;
            Assert.False(passed && pickup.IsMoving);       // the step that starts above four is its last
        }
        // At most two steps lie beyond 4, the one that crosses it and the one after, each of up to
        // 3 * 0.02 = 0.06 units.
        Assert.InRange(pickup.Transform.Position.Y, 4, 4 + 2 * 3 * Step);
    }

    [Fact]
    public void A_pickup_that_starts_above_four_moves_for_exactly_one_step()
    {
        var pickup = stage.Copy("Coin", new Vector3(1, 4.5f, 0)).FindComponent<Pickup>()!;
        stage.Runner.FixedStep();
        var afterOne = pickup.Transform.Position;
        stage.Runner.RunFor(1);

        Assert.False(pickup.IsMoving);
        Assert.Equal(afterOne, pickup.Transform.Position);
        // The velocity read here already has the step's loss taken off, so the match shows that
        // speed is lost before the move: at 2.485 the pickup ends at 4.5497.
        Assert.Equal(4.5f + pickup.Velocity.Y * Step, afterOne.Y, 5);
        Assert.Equal(1 + pickup.Velocity.X * Step, afterOne.X, 5);
    }

    [Fact]
    public void A_pickup_stands_still_while_the_game_is_paused()
    {
        var pickup = Drop(0, -1);
        var at = pickup.Transform.Position;
        var speed = pickup.Velocity;
        GamePlay.isPause = true;

        stage.Runner.RunFor(1);

        // IsMoving stays true: a pause holds the pickup without ending its rise, which goes on
        // with the next step after the pause.
        Assert.Equal((at, speed, true), (pickup.Transform.Position, pickup.Velocity, pickup.IsMoving));
        GamePlay.isPause = false;
        stage.Runner.FixedStep();
        Assert.NotEqual(at, pickup.Transform.Position);
    }

    [Fact]
    public void A_pickup_moves_along_its_own_axes_and_one_that_goes_below_minus_six_while_moving_is_removed()
    {
        var pickup = Drop(-2, -5.4f, rotation: 180);      // turned over, its rise takes it down
        Assert.True(pickup.Transform.Position.Y < -5.4f);
        // Starting at 2 to 3 units a second, half a second takes it at least 0.9 units down, from
        // -5.4 to well past -6.
        stage.Runner.RunFor(0.5f);
        Assert.True(pickup.SceneObject.IsDestroyed);
    }

    [Fact]
    public void An_arrow_of_the_hero_side_collects_the_gold_once_and_leaves_a_floating_plus_text()
    {
        var pickup = Drop(0, 0);
        stage.Runner.RunFor(0.5f);
        var at = pickup.Transform.Position;

        Shoot(at);
        stage.Runner.FixedStep();

        Assert.True(pickup.SceneObject.IsDestroyed);
        // Read after the step and not taken from the earlier position, since the pickup may still
        // move in the step that collects it. Its transform can be read after the removal.
        var collectedAt = pickup.Transform.Position;
        // The same 25 is added to the level's gold and to the hero's total.
        Assert.Equal((25, 25), (GamePlay.levelGold, HeroUpgradesData.gold));
        Assert.True(HeroUpgradesData.isNeedSave);
        Assert.Contains("COINS@0.75", stage.SoundsPlayed());
        var text = Assert.Single(Texts());
        Assert.Equal("+25", text.SceneObject.FindComponent<WorldText>()!.text);
        Assert.Equal(collectedAt, text.Transform.Position);
        Assert.Equal(0, text.Transform.RotationZ);

        Shoot(at);          // a second arrow through the same spot finds nothing
        stage.Runner.FixedStep();
        Assert.Equal(25, HeroUpgradesData.gold);
        Assert.Single(Texts());
    }

    [Fact]
    public void A_hanging_pickup_is_collected_too_and_one_without_a_text_only_pays()
    {
        // From 3.9 even the slowest launch passes 4 within three steps, so half a second is ample
        // for it to hang.
        var pickup = Drop(0, 3.9f, template: "PlainCoin");
        stage.Runner.RunFor(0.5f);
        Assert.False(pickup.IsMoving);

        Shoot(pickup.Transform.Position);
        stage.Runner.FixedStep();

        Assert.True(pickup.SceneObject.IsDestroyed);
        Assert.Equal(4, HeroUpgradesData.gold);
        Assert.Empty(Texts());
    }

    [Fact]
    public void An_attackers_arrow_passes_through_a_pickup_and_collects_nothing()
    {
        var pickup = Drop(0, 0);
        // The arrow sits right on the pickup, so the two do overlap; it must neither collect nor
        // be stopped.
        var arrow = Shoot(pickup.Transform.Position, "EnemyArrow");
        stage.Runner.FixedStep();

        Assert.False(pickup.SceneObject.IsDestroyed);
        Assert.False(arrow.IsStopped);
        Assert.Equal(0, HeroUpgradesData.gold);
        Assert.DoesNotContain("COINS@0.75", stage.SoundsPlayed());
    }

    [Fact]
    public void A_pickup_is_collected_while_the_game_is_paused_as_contacts_go_on()
    {
        var pickup = Drop(0, 0);
        GamePlay.isPause = true;

        Shoot(pickup.Transform.Position);
        stage.Runner.FixedStep();

        Assert.True(pickup.SceneObject.IsDestroyed);
        Assert.Equal(25, HeroUpgradesData.gold);
    }

    [Fact]
    public void A_pickup_that_touches_the_ground_on_creation_is_lost_without_paying()
    {
        // With a radius of 0.3 the circle reaches 0.2 into the ground, more than the 0.06 a first
        // step can lift it, so the step inside Drop already removes it.
        var pickup = Drop(0, GameStage.GroundTop + 0.1f);

        Assert.True(pickup.SceneObject.IsDestroyed);
        Assert.Equal(0, HeroUpgradesData.gold);
        Assert.Empty(Texts());
    }

    [Fact]
    public void The_floating_text_grows_to_full_size_in_nine_steps_rises_one_unit_and_goes_after_two_seconds_even_when_paused()
    {
        GamePlay.isPause = true;
        var text = stage.Copy("GoldText", new Vector3(1, 2, 0)).FindComponent<DelayText>()!;
        // The text starts at a tenth of full size across and up, before any step; nine steps of
        // 0.1 bring it to 1.
        Assert.Equal(new Vector3(0.1f, 0.1f, 1), text.Transform.LocalScale);

        stage.Runner.RunFor(1);
        Assert.Equal(1, text.Transform.LocalScale.X, 4);
        // Half a unit in the first second, from 2 to 2.5, is the rate that makes one unit over its
        // two seconds.
        Assert.Equal(2.5f, text.Transform.Position.Y, 3);
        stage.Runner.RunFor(0.9f);
        Assert.False(text.SceneObject.IsDestroyed);
        Assert.Equal(1, text.Transform.LocalScale.Y, 4);      // never beyond full size
        // The checks stand on either side of the two-second end: still there at 1.9 seconds, gone
        // at 2.05.
        stage.Runner.RunFor(0.15f);
        Assert.True(text.SceneObject.IsDestroyed);
    }
}
