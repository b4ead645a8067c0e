/*
 * Checks that loading content reports a faulty animation, or an object that does not fit the
 * animation it plays, by exact text and position. The loading tests write JSON into an
 * AnimationStage, call Load on its content and compare the errors with the expected message, so a
 * change of wording or of JSON spacing shows up here. The tests of AnimationNeeds.Of load no
 * content: they read the attributes on the small types declared first and check the states and
 * events derived from them, or the exception thrown. xUnit builds a new instance of the test class
 * for each row, so no row sees another's stage.
 */
using Bowhold.Engine.Animation;
using Bowhold.Engine.Core;

namespace Bowhold.Tests.Animation;

/// <summary>
/// The member names are test data: READY_ATTACK is expected to become the state "ReadyAttack", and
/// LAST, the count, to become no state at all. Renaming or adding a member changes the list
/// expected from StancePlayer.
/// </summary>
public enum Stance
{
    STAND_STILL,
    READY_ATTACK,
    FLY,
    LAST,
}

/// <summary>Plays its states by the names of <see cref="Stance"/>, and expects its cast to be called by an event.</summary>
[PlaysAnimationStates(typeof(Stance), Except = new[] { nameof(Stance.FLY) })]
[ExpectsAnimationEvents("Spell", nameof(Cast))]
public sealed class StancePlayer : Component
{
    // Public, without arguments and returning nothing, since an event can call only such an
    // operation. The body is empty because only the declaration is looked at, never the effect of
    // a call.
    public void Cast()
    {
    }
}

/// <summary>
/// Declares an event but no method to receive it, which is the fault under test. The name is a
/// plain string because nameof(Cast) would not compile here.
/// </summary>
[ExpectsAnimationEvents("Spell", "Cast")]
internal sealed class CastWithoutOperation
{
}

/// <summary>
/// "FLYING" is close to the member FLY but is not one. It has to be a string, as nameof would turn
/// the mistake into a compile error before the test could see it.
/// </summary>
[PlaysAnimationStates(typeof(Stance), Except = new[] { "FLYING" })]
internal sealed class ExceptionThatIsNoMember
{
}

/// <summary>Each kind of bad animation, or an object that does not fit the animation it plays, gives one line naming the file, the place and the problem.</summary>
public sealed class AnimationContentTests : IDisposable
{
    private readonly AnimationStage stage = new();

    public void Dispose() => stage.Dispose();

    /// <summary>
    /// Each row pairs an animation with the one error it must give. The numbers in brackets are
    /// line and column, counted from 1, of the offending part: in { "states": { "Walk": { "length":
    /// 0 } } } the 0 stands at column 35. Adding a space before that part therefore breaks the row.
    /// Rows naming Probe.json fault the animation itself; rows naming Actor.json fault the object
    /// that plays it, at the same position whatever the animation says. The limit of 2000 for the
    /// frame rate follows from the shortest clip: 2 frames / 0.001 s.
    /// </summary>
    [Theory]
    [InlineData("""{ "states": { "Walk": { "length": 1, "events": [ { "time": 0.25, "call": "Hitt" } ] } } }""",
        "content/templates/Actor.json(1,80): components.AnimationController.controller: the animation \"Probe\" calls \"Hitt\" at 0.25 s of state \"Walk\", but no component of this object has an operation of that name (did you mean \"Hit\"?)")]
    [InlineData("""{ "states": { "Walk": { "length": 1, "events": [ { "time": 0.25, "call": "Strike" } ] } } }""",
        "content/templates/Actor.json(1,80): components.AnimationController.controller: the animation \"Probe\" calls \"Strike\" at 0.25 s of state \"Walk\", but no component of this object has an operation of that name")]   // an operation that takes an argument cannot be called
    [InlineData("""{ "states": { "Walk": { "length": 1, "events": [ { "time": 0.5, "call": "Check" } ] } } }""",
        "content/templates/Actor.json(1,80): components.AnimationController.controller: the animation \"Probe\" calls \"Check\" at 0.5 s of state \"Walk\", but no component of this object has an operation of that name")]   // nor one that returns a value
    [InlineData("""{ "states": { "Walk": { "frames": ["Walker/A", "Walker/D"], "frameRate": 4 } } }""",
        "content/animations/Probe.json(1,48): states.Walk.frames[1]: no sprite named \"Walker/D\" (did you mean \"Walker/A\"?)")]
    [InlineData("""{ "states": { "Attack": { "length": 1, "next": "Idel" }, "Idle": { "length": 1 } } }""",
        "content/animations/Probe.json(1,48): states.Attack.next: no state named \"Idel\"")]
    [InlineData("""{ "parameters": { "animID": 0 }, "states": { "Idle": { "length": 1 } }, "transitions": [ { "to": "Run", "when": { "animID": 1 } } ] }""",
        "content/animations/Probe.json(1,98): transitions[0].to: no state named \"Run\"")]
    [InlineData("""{ "defaultState": "Idl", "states": { "Idle": { "length": 1 } } }""",
        "content/animations/Probe.json(1,19): defaultState: no state named \"Idl\" (did you mean \"Idle\"?)")]
    [InlineData("""{ "parameters": { "animID": 0 }, "states": { "Idle": { "length": 1 }, "IdleB": { "length": 1 } }, "transitions": [ { "to": "IdleB", "when": { "animId": 2 } } ] }""",
        "content/animations/Probe.json(1,143): transitions[0].when.animId: no parameter named \"animId\" (did you mean \"animID\"?) (parameters are listed under \"parameters\")")]
    [InlineData("""{ "states": { "Walk": { "length": 1, "events": [ { "time": -0.5, "call": "Hit" } ] } } }""",
        "content/animations/Probe.json(1,60): states.Walk.events[0].time: a time must not be negative")]
    [InlineData("""{ "states": { "Walk": { "length": 1, "events": [ { "time": 1.5, "call": "Hit" } ] } } }""",
        "content/animations/Probe.json(1,60): states.Walk.events[0].time: 1.5 s is beyond the end of the clip (1 s)")]
    [InlineData("""{ "states": { "Walk": { "length": 0 } } }""",
        "content/animations/Probe.json(1,35): states.Walk.length: must be greater than 0")]
    // A looping clip plays over once for each of its lengths that a frame spans: a billionth of a second takes the frame for ever.
    [InlineData("""{ "states": { "Walk": { "length": 1e-30 } } }""",
        "content/animations/Probe.json(1,35): states.Walk.length: must be at least 0.001 s (a shorter clip would play over and over within one frame), found 1E-30")]
    [InlineData("""{ "states": { "Walk": { "frames": ["Walker/A", "Walker/A"], "frameRate": 1e30 } } }""",
        "content/animations/Probe.json(1,74): states.Walk.frameRate: must be at most 2000 for 2 frames, so that the clip lasts at least 0.001 s (a shorter clip would play over and over within one frame)")]
    [InlineData("""{ "states": { "Walk": { "poses": [ { "keys": [ { "time": 0, "rotation": 0 }, { "time": 1e-9, "rotation": 9 } ] } ] } } }""",
        "content/animations/Probe.json(1,78): states.Walk.poses[0].keys[1].time: the clip ends at its last key, 1E-09 s: a clip lasts at least 0.001 s (a shorter clip would play over and over within one frame)")]
    [InlineData("""{ "states": { "Walk": { } } }""",
        "content/animations/Probe.json(1,23): states.Walk: a state needs a length: give \"length\", sprite frames with a \"frameRate\", or pose keys after time 0")]
    [InlineData("""{ "states": { "Walk": { "length": 1, "loop": true, "next": "Idle" }, "Idle": { "length": 1 } } }""",
        "content/animations/Probe.json(1,46): states.Walk.loop: a looping clip never ends, so it cannot go on to a \"next\" state")]
    [InlineData("""{ "states": { "Walk": { "frames": ["Walker/A"], "frameRate": 4, "length": 1 } } }""",
        "content/animations/Probe.json(1,75): states.Walk.length: give either \"frameRate\" or \"length\", not both")]
    [InlineData("""{ "states": { "Walk": { "poses": [ { "keys": [ { "time": 0.5, "rotation": 0 }, { "time": 0.2, "rotation": 9 } ] } ] } } }""",
        "content/animations/Probe.json(1,90): states.Walk.poses[0].keys[1].time: keys must be in increasing order of time; 0.2 s does not come after 0.5 s")]
    [InlineData("""{ "states": { "Walk": { "length": 1, "poses": [ { "keys": [ { "time": 2, "rotation": 0 } ] } ] } } }""",
        "content/animations/Probe.json(1,61): states.Walk.poses[0].keys[0].time: 2 s is beyond the end of the clip (1 s)")]
    [InlineData("""{ "states": { "Walk": { "length": 1, "poses": [ { "object": "Leg", "keys": [ { "time": 0, "rotation": 0 } ] } ] } } }""",
        "content/templates/Actor.json(1,80): components.AnimationController.controller: the animation \"Probe\" moves \"Leg\" in state \"Walk\", but this object has no child at that path")]
    [InlineData("""{ "states": { "Walk": { "length": 1, "poses": [ { "object": "Bare", "keys": [ { "time": 0, "color": "#ff0000" } ] } ] } } }""",
        "content/templates/Actor.json(1,80): components.AnimationController.controller: the animation \"Probe\" colours \"Bare\" in state \"Walk\", but that object has no SpriteRenderer")]   // "Bare" has no SpriteRenderer
    [InlineData("""{ "states": { "Idle": { "length": 1 }, "IdleB": { "length": 1 } }, "transitions": [ { "to": "IdleB" } ] }""",
        "content/animations/Probe.json(1,85): transitions[0].when: a transition needs \"when\": the parameter values it waits for, such as { \"animID\": 2 }")]
    [InlineData("""{ "states": { "Walk": { "frames": ["Walker/A"], "frameRate": "4" } } }""",
        "content/animations/Probe.json(1,62): states.Walk.frameRate: expected a number, found \"4\"")]     // not also "needs a frame rate"
    [InlineData("""{ "states": { "Walk": { "length": 1e999 } } }""",
        "content/animations/Probe.json(1,35): states.Walk.length: expected a number between -3.4e38 and 3.4e38, found 1e999")]
    [InlineData("""{ "states": { } }""",
        "content/animations/Probe.json(1,13): states: an animation needs at least one state")]
    public void Each_kind_of_bad_animation_gives_one_error_naming_file_place_and_problem(string animation, string expected)
    {
        stage.Content.Write("animations/Probe.json", animation);
        var (_, errors) = stage.Content.Load();
        // Single fails on no error and on two alike, so a fault must not bring a second message
        // about its consequences with it.
        Assert.Equal(expected, Assert.Single(errors.All).ToString());
    }

    [Fact]
    public void States_named_by_an_enumeration_are_its_members_in_words_without_the_count_or_the_exceptions()
    {
        var needs = AnimationNeeds.Of(typeof(StancePlayer))!;
        // FLY is missing through Except and LAST as the count. "Spell" is no member of Stance: it
        // comes from the expected event, whose state the animation must have as well.
        Assert.Equal(new[] { "StandStill", "ReadyAttack", "Spell" }, needs.States);
        Assert.Equal(new[] { ("Spell", "Cast") }, needs.Events);
    }

    [Theory]
    [InlineData(typeof(CastWithoutOperation), "CastWithoutOperation expects the state \"Spell\" to call Cast(), but has no such public operation.")]
    [InlineData(typeof(ExceptionThatIsNoMember), "ExceptionThatIsNoMember: [PlaysAnimationStates] leaves out FLYING, which is no member of Stance.")]
    public void A_declaration_of_animation_needs_that_cannot_be_met_is_a_fault_of_the_code(Type type, string expected)
    {
        // Throws accepts exactly InvalidOperationException, not a type derived from it. A wrong
        // attribute is a mistake in code, so it throws instead of joining the content errors.
        Assert.Equal(expected, Assert.Throws<InvalidOperationException>(() => AnimationNeeds.Of(type)).Message);
    }
}

/// <summary>
/// Covers which object's SpriteRenderer shows the frames: the controller's own object, or a child
/// named by "frameRenderer".
/// </summary>
public sealed class FrameRendererContentTests : IDisposable
{
    /// <summary>
    /// A valid animation, so that an error can only come from how the template is put together.
    /// </summary>
    private const string Frames = """{ "states": { "Walk": { "frames": ["Walker/A"], "frameRate": 4 } } }""";
    private readonly AnimationStage stage = new();

    public void Dispose() => stage.Dispose();

    /// <summary>
    /// The first argument is spliced into the template straight after "Probe", hence its leading
    /// comma. That also fixes the columns: the controller's value starts at 58, and the name "Bare"
    /// at 84. The space before the closing quotes keeps the JSON's own quote apart from the raw
    /// string's end.
    /// </summary>
    [Theory]
    [InlineData("", "content/templates/Bolt.json(1,58): components.AnimationController.controller: the animation \"Probe\" shows sprite frames in state \"Walk\", but this object has no SpriteRenderer")]
    [InlineData(""", "frameRenderer": "Arm" """, "")]           // the child's renderer shows them
    [InlineData(""", "frameRenderer": "Bare" """,                  // a child without one is refused; that the frames have nowhere to go follows, and is not said again
        "content/templates/Bolt.json(1,84): components.AnimationController.frameRenderer: object \"Bare\" has no SpriteRenderer component")]
    public void A_controller_showing_frames_needs_a_renderer_of_its_own_or_one_it_names(string naming, string expected)
    {
        stage.Content.Write("animations/Probe.json", Frames);
        // With two dollar signs only {{naming}} is filled in, and single braces stay JSON. The
        // root has no SpriteRenderer, "Arm" has one and "Bare" has none, which gives the three
        // cases.
        stage.Content.Template("Bolt", $$"""{ "components": { "AnimationController": { "controller": "Probe"{{naming}} } }, "children": [ { "name": "Arm", "components": { "SpriteRenderer": {} } }, { "name": "Bare" } ] }""");
        var (_, errors) = stage.Content.Load();
        // Joined, not taken with Single, because the "Arm" row expects no errors, which gives an
        // empty string. A second error would add a line and fail the comparison.
        Assert.Equal(expected, string.Join("\n", errors.All));
    }
}
