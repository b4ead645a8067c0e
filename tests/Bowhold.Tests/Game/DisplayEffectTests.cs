/*
 * Checks four display components by loading small scenes, advancing the clock by a known amount
 * and comparing what is shown. The delay and floating text tests mostly count fixed steps through
 * FixedSteps, whereas the scroller and the animation switcher are driven by frame steps. Times are
 * chosen to fall between two steps, so that rounding in the summed time cannot decide a result.
 * Theories with a paused flag set GamePlay.isPause after loading and expect the same outcome
 * either way.
 */
using System.Numerics;
using Bowhold.Engine.Animation;
using Bowhold.Engine.Core;
using Bowhold.Engine.Rendering;
using Bowhold.Engine.UI;
using Bowhold.Game;
using Bowhold.Tests.Support;

namespace Bowhold.Tests.Game;

/// <summary>The timed display effects: delayed showing, floating text, animation variants and scrolling pictures. None of them stops for the pause.</summary>
public sealed class DisplayEffectTests : GameStateTest
{
    private const float Step = 0.02f;   // the stage's fixed step

    private readonly GameStage stage = new();

    public override void Dispose()
    {
        stage.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Runs fixed steps alone, without frame steps, so the time that passes is exactly count × 0.02
    /// s.
    /// </summary>
    private void FixedSteps(int count)
    {
        for (var i = 0; i < count; i++) stage.Runner.FixedStep();
    }

    /// <summary>
    /// The delay is passed as text and goes into the JSON unchanged. The paths in obj start at the
    /// root object, so they must match the children's names.
    /// </summary>
    private GameStage LoadDelayShow(string delay) => stage.Load($$"""
        { "name": "Screen", "components": { "DelayShow": { "delay": {{delay}}, "obj": [ "Screen/Buttons", "Screen/Ad" ] } },
          "children": [ { "name": "Buttons" }, { "name": "Ad" } ] }
        """);

    /// <summary>
    /// Shown and Hidden each demand their state of both objects, so neither holds while just one of
    /// them is visible. That is how the tests notice objects that do not appear together.
    /// </summary>
    private bool Shown() => stage.Find("Screen/Buttons").IsLive && stage.Find("Screen/Ad").IsLive;

    private bool Hidden() => !stage.Find("Screen/Buttons").IsActiveSelf && !stage.Find("Screen/Ad").IsActiveSelf;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]      // paused: the same
    public void Delayed_objects_are_hidden_at_start_and_shown_together_once_the_delay_has_passed(bool paused)
    {
        LoadDelayShow("0.09");
        GamePlay.isPause = paused;
        var delayShow = stage.Get<DelayShow>("Screen");

        // Four steps stay below 0.09 s and the fifth passes it; a delay of 0.08 or 0.1 would sit
        // right on a step.
        FixedSteps(4);      // 0.08 s
        Assert.True(Hidden());
        Assert.False(delayShow.IsComplete());

        FixedSteps(1);      // 0.1 s
        Assert.True(Shown());
        Assert.True(delayShow.IsComplete());
    }

    /// <summary>
    /// The raised delay of 0.01 s is shorter than one step of 0.02 s, so a single step is enough.
    /// </summary>
    [Fact]
    public void A_zero_delay_is_raised_to_a_hundredth_of_a_second_so_the_first_fixed_step_shows_the_objects()
    {
        LoadDelayShow("0");

        FixedSteps(1);

        Assert.True(Shown());
        Assert.True(stage.Get<DelayShow>("Screen").IsComplete());
    }

    [Fact]
    public void Once_shown_the_objects_stay_shown_and_the_display_stays_complete()
    {
        LoadDelayShow("0.05");
        // 0.06 s, the first step past the delay of 0.05; the long run after it would reveal a
        // display that hides again or restarts.
        FixedSteps(3);

        stage.Runner.RunFor(3);

        Assert.True(Shown());
        Assert.True(stage.Get<DelayShow>("Screen").IsComplete());
    }

    [Fact]
    public void A_delayed_display_without_objects_still_completes()
    {
        // With no obj entry there is nothing to show, yet the delay must still run out and report
        // completion.
        stage.Load("""{ "name": "Screen", "components": { "DelayShow": { "delay": 0.05 } } }""");

        FixedSteps(3);

        Assert.True(stage.Get<DelayShow>("Screen").IsComplete());
    }

    /// <summary>
    /// Loads an empty scene, then creates the text at (1, 2) as a copy of the template and sets its
    /// words through DelayText, which passes them on to WorldText.
    /// </summary>
    private SceneObject FloatingText(float rotation = 0)
    {
        stage.Template("Floating", """{ "components": { "WorldText": { "text": "" }, "DelayText": {} } }""");
        stage.Load();
        var copy = stage.Copy("Floating", new Vector3(1, 2, 0), rotation);
        copy.FindComponent<DelayText>()!.SetText("+5");
        return copy;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Floating_text_grows_to_full_size_in_nine_steps_rises_half_a_unit_a_second_and_is_gone_after_two_seconds(bool paused)
    {
        var text = FloatingText();
        GamePlay.isPause = paused;
        Assert.Equal("+5", text.FindComponent<WorldText>()!.text);
        Assert.Equal(new Vector3(0.1f, 0.1f, 1), text.Transform.LocalScale);

        // The counts add up to 3, 25, 50, 99 and 101 steps. Scale begins at 0.1 and gains 0.1 per
        // growth step, so nine steps reach 0.1 + 9 × 0.1 = 1. The last two counts enclose the
        // two-second lifetime without landing on it.
        FixedSteps(3);          // 0.06 s: one growth step
        Assert.Equal(0.2f, text.Transform.LocalScale.X, 4);

        FixedSteps(22);         // 0.5 s: nine steps, full size
        AssertScale(text, 1);

        FixedSteps(25);         // 1 s
        AssertScale(text, 1);   // never beyond full size
        Assert.Equal(2.5f, text.Transform.Position.Y, 3);
        Assert.Equal(1f, text.Transform.Position.X, 3);

        FixedSteps(49);         // 1.98 s
        Assert.False(text.IsDestroyed);
        FixedSteps(2);          // 2.02 s
        Assert.True(text.IsDestroyed);
    }

    /// <summary>
    /// Only X and Y grow; Z is compared exactly because it stays 1 from the start.
    /// </summary>
    private static void AssertScale(SceneObject text, float size)
    {
        Assert.Equal(size, text.Transform.LocalScale.X, 4);
        Assert.Equal(size, text.Transform.LocalScale.Y, 4);
        Assert.Equal(1f, text.Transform.LocalScale.Z);
    }

    [Fact]
    public void Floating_text_rises_along_its_own_up_axis()
    {
        // Turned by 90°, up becomes −x, so one second at 0.5 per second takes X from 1 to 0.5 and
        // leaves Y at 2.
        var text = FloatingText(rotation: 90);

        FixedSteps(50);

        Assert.Equal(0.5f, text.Transform.Position.X, 3);     // its up points along −x
        Assert.Equal(2f, text.Transform.Position.Y, 3);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_scroller_moves_the_picture_by_its_speed_per_second_of_frames(bool paused)
    {
        stage.Load("""{ "name": "Sky", "components": { "SpriteRenderer": { "sprite": "Dot" }, "UVscroller": { "speed": [0.1, 0] } } }""");
        GamePlay.isPause = paused;
        var material = stage.Get<SpriteRenderer>("Sky").Material;
        // The offset is compared with its starting value, so the test does not depend on where the
        // picture begins.
        var start = material.MainTextureOffset;

        // 60 frames of 1/60 s make one second, and 0.1 per second therefore moves the picture by
        // 0.1.
        stage.Runner.Steps(60, 1f / 60);

        Assert.Equal(0.1f, material.MainTextureOffset.X - start.X, 4);
        Assert.Equal(0f, material.MainTextureOffset.Y);
        Assert.Equal(material.MainTextureOffset, stage.Get<UVscroller>("Sky").Offset);
    }

    [Theory]
    [InlineData(null, "Variant1")]     // the default ID is 1
    [InlineData(2, "Variant2")]
    [InlineData(7, "Idle")]            // a variant the animation does not have leaves it as it is (content refuses one, so it is set here)
    public void The_animation_switcher_picks_the_variant_of_its_ID_at_start(int? id, string state)
    {
        // The animation rests in Idle with animID 0 and leaves it on an exact match of 1 or 2; 7
        // matches neither transition.
        stage.Animation("Variants", """
            { "defaultState": "Idle", "parameters": { "animID": 0 },
              "states": { "Idle": { "length": 1 }, "Variant1": { "length": 1 }, "Variant2": { "length": 1 } },
              "transitions": [ { "to": "Variant1", "when": { "animID": 1 } }, { "to": "Variant2", "when": { "animID": 2 } } ] }
            """);
        stage.Load("""{ "name": "Goblin", "components": { "AnimationController": { "controller": "Variants" }, "AnimationSwitcher": {} } }""");
        // The ID has to be set before the first step, since the switcher reads it at start. Null
        // leaves the component's default in place.
        if (id is { } value) stage.Get<AnimationSwitcher>("Goblin").ID = value;

        stage.Runner.Step();

        Assert.Equal(state, stage.Get<AnimationController>("Goblin").CurrentState);
    }
}
