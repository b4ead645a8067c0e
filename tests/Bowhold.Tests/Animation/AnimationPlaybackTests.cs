/*
 * Plays small animations on a headless runner and checks what the controller does frame by frame:
 * which events fire and when, which sprite or pose shows, and which state it is in. A test usually
 * passes its JSON to the stage's Start, which writes "Probe" and loads the scene, then sets the
 * controller up and steps the runner. Results come from the controller, the renderers and the log,
 * where the event probe writes lines that Calls() returns as "Operation@frame". Frames count from
 * 0, so at normal speed the frame numbered k ends at (k + 1) / 16 s of clip time.
 */
using Bowhold.Tests.Support;

namespace Bowhold.Tests.Animation;

public sealed class AnimationPlaybackTests : IDisposable
{
    /// <summary>
    /// At 1/16 s the sums are exact in binary, which lets the tests compare StateTime for equality
    /// without a tolerance.
    /// </summary>
    private const float Frame = AnimationStage.Frame;
    /// <summary>
    /// Each test case gets its own instance of the class, hence its own content folder, runner and
    /// log, and frame numbers start again from 0.
    /// </summary>
    private readonly AnimationStage stage = new();

    public void Dispose() => stage.Dispose();

    /// <summary>
    /// Takes the members of the "Walk" object without their braces: in a $$ string the inner two
    /// braces of {{{clip}}} mark the value and the outer one is JSON. No default state is given,
    /// and "Walk", listed first, is the one that plays; "Idle" is there for events that switch to
    /// it.
    /// </summary>
    private static string Walk(string clip) => $$"""{ "states": { "Walk": {{{clip}}}, "Idle": { "length": 1 } } }""";

    /// <summary>
    /// At speed 0.5 a frame adds 1/32 s, so 0.3 s is passed in the tenth frame, "Hit@9". The end of
    /// a loop and the start of the next belong to different frames: a 1 s clip reaches its end in
    /// frame 15, where an event at 1 s fires, while an event at 0 s fires again only in frame 16.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 1f, true, 16, "Hit@3")]
    [InlineData(0.5f, 2f, true, 16, "Hit@3,Hit@11")]        // at speed 2 an event at 0.5 s fires after 0.25 s, and again each loop
    [InlineData(0.3f, 0.5f, true, 16, "Hit@9")]
    [InlineData(0f, 1f, true, 20, "Hit@0,Hit@16")]          // at the start of each loop
    [InlineData(1f, 1f, true, 20, "Hit@15")]                // at exactly the end of the clip
    [InlineData(1f, 1f, false, 40, "Hit@15")]               // a held clip does not fire again
    [InlineData(0.5f, 1f, false, 40, "Hit@7")]
    [InlineData(0.25f, 0f, true, 20, "")]                   // speed 0 stands still
    public void Events_fire_once_in_the_frame_in_which_clip_time_reaches_them_at_the_playback_speed(float eventTime, float speed, bool loop, int frames, string expected)
    {
        // The flag is written out by hand because a C# bool would be formatted as "True", which is
        // not JSON.
        stage.Start(Walk($$""" "length": 1, "loop": {{(loop ? "true" : "false")}}, "events": [ { "time": {{eventTime}}, "call": "Hit" } ] """));
        stage.Controller.Speed = speed;
        stage.Steps(frames);
        Assert.Equal(expected, string.Join(",", stage.Calls()));
    }

    /// <summary>
    /// The three times are the start, the middle and the end of a 0.25 s clip. The step ends
    /// exactly on the end of the fourth loop, so an event at 0.25 s must still fire there, while
    /// one at 0 s must not fire a fifth time for a loop that has yet to begin.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(0.1f)]
    [InlineData(0.25f)]
    public void A_frame_that_spans_several_loops_fires_each_event_once_per_loop_passed(float eventTime)
    {
        stage.Start(Walk($$""" "length": 0.25, "events": [ { "time": {{eventTime}}, "call": "Hit" } ] """));
        stage.Controller.Speed = 4;
        stage.Runner.Step(0.25f);   // one second of clip time: four loops
        Assert.Equal(new[] { "Hit@0", "Hit@0", "Hit@0", "Hit@0" }, stage.Calls());
    }

    /// <summary>
    /// Three sprites at 4 a second make a 0.75 s clip, each sprite showing for 0.25 s. Eight steps
    /// reach 0.5 s, exactly where "Walker/C" begins, so a sprite shows from its start time on.
    /// </summary>
    [Theory]
    [InlineData(true, 2, "Walker/A", 0.125f, false)]
    [InlineData(true, 8, "Walker/C", 0.5f, false)]
    [InlineData(true, 16, "Walker/B", 0.25f, false)]     // started again after 0.75 s
    [InlineData(false, 8, "Walker/C", 0.5f, false)]
    [InlineData(false, 16, "Walker/C", 0.75f, true)]     // holds its last frame
    public void Sprite_frames_show_in_turn_and_a_clip_either_loops_or_holds_its_last_frame(bool loop, int frames, string sprite, float stateTime, bool holding)
    {
        stage.Start(Walk($$""" "frames": ["Walker/A", "Walker/B", "Walker/C"], "frameRate": 4, "loop": {{(loop ? "true" : "false")}} """));
        stage.Steps(frames);
        Assert.Equal(sprite, stage.Renderer.sprite?.Name);
        Assert.Equal(stateTime, stage.Controller.StateTime);
        Assert.Equal(holding, stage.Controller.IsHoldingLastFrame);
    }

    [Fact]
    public void Frames_go_to_the_renderer_the_controller_names_and_events_still_call_its_own_object()
    {
        // The template has to be replaced before Start, which builds the runner from the content.
        // The replacement matches the template's text exactly; if that is reworded, nothing is
        // replaced and the assertions on "Arm" fail.
        stage.Content.Template("Actor", AnimationStage.ActorTemplate.Replace("\"controller\": \"Probe\"", "\"controller\": \"Probe\", \"frameRenderer\": \"Arm\""));
        stage.Start(Walk(""" "frames": ["Walker/A", "Walker/B"], "frameRate": 4, "events": [ { "time": 0.25, "call": "Hit" } ] """));
        // Five steps reach 0.3125 s, past the change of sprite and the event, both at 0.25 s.
        stage.Steps(5);
        var arm = stage.Runner.Scene.FindByPath("Actor/Arm")!.FindComponent<Bowhold.Engine.Rendering.SpriteRenderer>()!;
        Assert.Equal("Walker/B", arm.sprite?.Name);
        Assert.Null(stage.Renderer.sprite);
        Assert.Equal(new[] { "Hit@3" }, stage.Calls());
    }

    /// <summary>
    /// The event fires in frame 3, and after ten steps the clip stands at 0.625 s. Only a real
    /// restart lets it fire again four frames later, in frame 13; had the clip gone on, it would
    /// have reached just 0.875 s.
    /// </summary>
    [Fact]
    public void Play_restarts_the_state_even_when_it_is_the_one_playing()
    {
        stage.Start(Walk(""" "length": 1, "events": [ { "time": 0.25, "call": "Hit" } ] """));
        stage.Steps(10);
        stage.Controller.Play("Walk");
        Assert.Equal(("Walk", 0f), (stage.Controller.CurrentState, stage.Controller.StateTime));
        stage.Steps(4);
        Assert.Equal(new[] { "Hit@3", "Hit@13" }, stage.Calls());
    }

    [Fact]
    public void A_clip_that_does_not_loop_goes_on_to_its_next_state_with_the_rest_of_the_frame()
    {
        stage.Start("""
            { "defaultState": "Attack",
              "states": {
                "Attack": { "length": 0.5, "next": "Idle", "events": [ { "time": 0.5, "call": "Hit" } ] },
                "Idle": { "length": 1, "events": [ { "time": 0, "call": "Cast" } ] } } }
            """);
        // Each step is 0.1875 s, so the third goes from 0.375 s to 0.5625 s. "Attack" ends at 0.5
        // s and the remaining 0.0625 s, one Frame, is spent in "Idle", whose event at 0 s fires
        // within the same step, after "Hit".
        stage.Steps(3, 3 * Frame);
        Assert.Equal(new[] { "Hit@2", "Cast@2" }, stage.Calls());
        Assert.Equal(("Idle", Frame), (stage.Controller.CurrentState, stage.Controller.StateTime));
    }

    [Theory]
    [InlineData("Idle", 1, "Idle")]
    [InlineData("Idle", 2, "IdleB")]
    [InlineData("Walk", 2, "Walk")]      // that transition leads only from Idle
    [InlineData("Walk", 3, "IdleC")]     // from any state
    [InlineData("Idle", 3, "IdleC")]
    [InlineData("IdleC", 3, "IdleC")]    // and not into itself again
    public void A_transition_is_taken_when_its_parameter_has_its_value_in_the_state_it_leads_from(string start, int animId, string expected)
    {
        // The parameter starts at 1, a value neither transition waits for, so nothing moves until
        // the test sets it.
        stage.Start("""
            { "defaultState": "Idle", "parameters": { "animID": 1 },
              "states": { "Idle": { "length": 1 }, "IdleB": { "length": 1 }, "IdleC": { "length": 1 }, "Walk": { "length": 1 } },
              "transitions": [
                { "from": "Idle", "to": "IdleB", "when": { "animID": 2 } },
                { "to": "IdleC", "when": { "animID": 3 } } ] }
            """);
        stage.Controller.Play(start);
        stage.Controller.SetInteger("animID", animId);
        // Both steps count towards the new state's time, which shows that a transition is taken
        // before the frame's time is added. Entering "IdleC" afresh in each step would leave the
        // time at one Frame.
        stage.Steps(2);
        // Entered at the first advance and not started again at the second.
        Assert.Equal((expected, 2 * Frame), (stage.Controller.CurrentState, stage.Controller.StateTime));
    }

    [Fact]
    public void A_disabled_controller_neither_advances_nor_fires_and_goes_on_from_there_when_enabled()
    {
        stage.Start(Walk(""" "frames": ["Walker/A", "Walker/B"], "length": 1, "events": [ { "time": 0.25, "call": "Hit" } ] """));
        stage.Controller.Enabled = false;
        stage.Steps(16);
        Assert.Empty(stage.Calls());
        Assert.Equal(0f, stage.Controller.StateTime);
        // Still null because the first sprite is set when the controller advances, not when the
        // scene loads.
        Assert.Null(stage.Renderer.sprite);

        stage.Controller.Enabled = true;
        stage.Steps(4);
        // The runner counts frames while the controller is disabled, but clip time stands still:
        // 16 idle frames and then the fourth active one give frame 19.
        Assert.Equal(new[] { "Hit@19" }, stage.Calls());
        Assert.Equal("Walker/A", stage.Renderer.sprite?.Name);
    }

    /// <summary>
    /// Without the interruption the step would cover 1 s, four loops of the clip, and log many
    /// calls. Only the first may appear: not the second event at the same 0.1 s, nor the later one,
    /// nor anything from another loop.
    /// </summary>
    [Theory]
    [InlineData("DestroySelf")]
    [InlineData("StopAnimation")]
    [InlineData("PlayIdle")]
    public void An_event_that_destroys_its_object_disables_its_controller_or_plays_a_state_ends_the_advance(string operation)
    {
        stage.Start(Walk($$"""
             "length": 0.25, "events": [
                { "time": 0.1, "call": "{{operation}}" }, { "time": 0.1, "call": "Hit" }, { "time": 0.2, "call": "Hit" } ] 
            """));
        stage.Controller.Speed = 4;
        stage.Runner.Step(0.25f);
        Assert.Equal(new[] { $"{operation}@0" }, stage.Calls());
    }

    /// <summary>
    /// Two events share 0.125 s, reached in frame 1. The first disables the controller, so frames 2
    /// and 3 pass without effect; after enabling, frame 4 fires the one still due, does not repeat
    /// the first, and then adds its full time.
    /// </summary>
    [Fact]
    public void A_controller_disabled_by_an_event_stays_at_that_event_and_fires_the_rest_once_enabled()
    {
        stage.Start(Walk("""
             "length": 1, "events": [ { "time": 0.125, "call": "StopAnimation" }, { "time": 0.125, "call": "Hit" } ] 
            """));
        stage.Steps(4);
        Assert.Equal(0.125f, stage.Controller.StateTime);
        stage.Controller.Enabled = true;
        stage.Steps(1);
        Assert.Equal(new[] { "StopAnimation@1", "Hit@4" }, stage.Calls());
        Assert.Equal(0.125f + Frame, stage.Controller.StateTime);
    }

    /// <summary>
    /// Values run in a straight line between keys: after 4 frames, 0.25 s, the arm has a quarter of
    /// each change, such as 22.5 of 90 degrees. The actor's own track starts only at 0.5 s and
    /// shows its first key until then, so x is 1 at 0.25 s and 2 at 0.75 s, halfway from 1 to 3.
    /// </summary>
    [Theory]
    [InlineData(4, 0.5f, 1f, 22.5f, 1.25f, 0.75f, 1f)]
    [InlineData(12, 1.5f, 3f, 67.5f, 1.75f, 0.25f, 2f)]
    [InlineData(32, 2f, 4f, 90f, 2f, 0f, 3f)]     // held at the last keys
    public void Pose_tracks_move_turn_scale_and_colour_the_object_and_its_children_between_their_keys(
        int frames, float armX, float armY, float armRotation, float armScaleX, float armAlpha, float ownX)
    {
        // No length is given, so the clip lasts until its latest key, 1 s. The track without
        // "object" moves the actor itself.
        stage.Start("""
            { "states": { "Wave": { "loop": false, "poses": [
                { "object": "Arm", "keys": [
                    { "time": 0, "position": [0, 0], "rotation": 0, "scale": 1, "color": "#ffffff" },
                    { "time": 1, "position": [2, 4], "rotation": 90, "scale": [2, 3], "color": "#ffffff00" } ] },
                { "keys": [ { "time": 0.5, "position": [1, 1] }, { "time": 1, "position": [3, 1] } ] } ] } } }
            """);
        stage.Steps(frames);
        var actor = stage.Runner.Scene.FindByPath("Actor")!;
        var arm = actor.FindChild("Arm")!;
        Assert.Equal(armX, arm.Transform.LocalPosition.X, 4);
        Assert.Equal(armY, arm.Transform.LocalPosition.Y, 4);
        // Keys give only x and y, so the z of 3 from the template must survive; the z scale below
        // stays 1 likewise.
        Assert.Equal(3f, arm.Transform.LocalPosition.Z);
        Assert.Equal(armRotation, arm.Transform.LocalEulerAngles.Z, 4);
        Assert.Equal(armScaleX, arm.Transform.LocalScale.X, 4);
        Assert.Equal(1f, arm.Transform.LocalScale.Z);
        Assert.Equal(armAlpha, arm.FindComponent<Bowhold.Engine.Rendering.SpriteRenderer>()!.color.A, 4);
        Assert.Equal(ownX, actor.Transform.LocalPosition.X, 4);
    }

    [Theory]
    [InlineData("Play", "Actor: the animation \"Probe\" has no state \"Nope\"; it stays in \"Walk\"")]
    [InlineData("SetInteger", "Actor: the animation \"Probe\" has no parameter \"Nope\"; SetInteger ignored")]
    public void A_state_or_parameter_the_animation_does_not_have_gives_one_log_line_and_changes_nothing(string operation, string line)
    {
        stage.Start(Walk(""" "length": 1 """));
        stage.Steps(2);
        // Loading and stepping may log lines too, so only those added after this count are
        // compared.
        var linesBefore = stage.Runner.LogLines.Count;
        if (operation == "Play") stage.Controller.Play("Nope");
        else stage.Controller.SetInteger("Nope", 1);
        Assert.Equal(new[] { line }, stage.Runner.LogLines.Skip(linesBefore));
        stage.Steps(2);
        // Four frames in all, still in "Walk": the rejected call neither restarted the state nor
        // stopped it.
        Assert.Equal(("Walk", 4 * Frame), (stage.Controller.CurrentState, stage.Controller.StateTime));
    }

    [Fact]
    public void An_event_calls_its_operation_on_every_component_of_the_object_that_offers_it()
    {
        // The scene is written before Start, since the runner is built from the content there, and
        // is then loaded in place of the stage's own scene.
        stage.Content.Scene("Pair", """
            { "objects": [ { "name": "Pair", "components": {
                "AnimationController": { "controller": "Probe" },
                "AnimationEventProbe": { "label": "probe" }, "HookRecorder": { "recordSteps": false }, "AnimationEventEcho": {} } } ] }
            """);
        stage.Start(Walk(""" "length": 1, "events": [ { "time": 0, "call": "Tally" } ] """));
        stage.Runner.LoadScene("Pair");
        stage.Steps(1);
        // The log is filtered directly because Calls() keeps only lines beginning with "Actor:",
        // while these begin with "probe:" and "echo:". The order expected is that of the
        // components in the scene.
        Assert.Equal(new[] { "probe:Tally@0", "echo:Tally@0" }, stage.Runner.LogLines.Where(l => l.Contains(":Tally@", StringComparison.Ordinal)));
    }

    /// <summary>
    /// "Hidden" stands between the other two, so the result shows both that it is passed over and
    /// that the rest keep their order. The event at 0 s makes each advancing controller log in the
    /// very first frame.
    /// </summary>
    [Fact]
    public void Controllers_of_live_objects_advance_in_creation_order_and_hidden_ones_wait()
    {
        stage.Content.Scene("Row", """
            { "objects": [
                { "name": "First", "components": { "AnimationController": { "controller": "Probe" }, "AnimationEventProbe": {} } },
                { "name": "Hidden", "active": false, "components": { "AnimationController": { "controller": "Probe" }, "AnimationEventProbe": {} } },
                { "name": "Second", "components": { "AnimationController": { "controller": "Probe" }, "AnimationEventProbe": {} } } ] }
            """);
        stage.Start(Walk(""" "length": 1, "events": [ { "time": 0, "call": "Tally" } ] """));
        stage.Runner.LoadScene("Row");
        stage.Steps(1);
        Assert.Equal(new[] { "First:Tally@0", "Second:Tally@0" }, stage.Runner.LogLines.Where(l => l.Contains(":Tally@", StringComparison.Ordinal)));
    }
}
