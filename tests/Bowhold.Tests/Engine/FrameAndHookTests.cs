/*
 * Drives small scenes through a headless runner and checks when load, start, fixed-step and
 * frame-step hooks run, mostly by reading the runner's log. Each test writes its scene JSON first,
 * then builds the runner, loads the scene and steps it with a chosen frame time. Recorder
 * components in the scenes write lines such as "A:fixed", and many tests compare these as an exact
 * sequence, so an extra log line or a changed order fails them. The components at the end of the
 * file serve single tests: one keeps clock readings in memory, one requests a scene change and one
 * logs random draws.
 */
using Bowhold.Engine.Core;
using Bowhold.Tests.Support;

namespace Bowhold.Tests.Engine;

public sealed class FrameAndHookTests : IDisposable
{
    private readonly TestContent content = new();

    public void Dispose() => content.Dispose();

    /// <summary>
    /// Gives a copy of the log lines that start with the prefix, in the order written. Without a
    /// prefix every line comes back, so such a comparison also fails on a line no recorder wrote.
    /// </summary>
    private static List<string> Journal(Bowhold.Engine.Hosting.HeadlessRunner runner, string prefix = "") =>
        runner.LogLines.Where(l => l.StartsWith(prefix, StringComparison.Ordinal)).ToList();

    [Fact]
    public void Every_on_load_of_a_scene_runs_before_any_on_start_and_starts_come_before_the_first_steps()
    {
        content.Scene("Two", """
            { "objects": [
                { "name": "A", "components": { "HookRecorder": {} } },
                { "name": "B", "components": { "HookRecorder": {} }, "children": [
                    { "name": "C", "components": { "HookRecorder": {} } } ] }
            ] }
            """);
        using var runner = content.Runner();
        runner.LoadScene("Two");

        // Load hooks have already run when LoadScene returns, a parent before its child, while the
        // start hooks wait for the first step.
        Assert.Equal(new[] { "A:load", "B:load", "C:load" }, Journal(runner));

        // A frame of 0.02 s holds exactly one fixed step, so each hook appears once per object.
        // Each phase goes through all three objects before the next phase begins.
        runner.Step(0.02f);
        Assert.Equal(new[]
        {
            "A:load", "B:load", "C:load",
            "A:start", "B:start", "C:start",
            "A:fixed", "B:fixed", "C:fixed",
            "A:frame", "B:frame", "C:frame",
        }, Journal(runner));
    }

    [Fact]
    public void Steps_go_in_creation_order_to_each_component_whose_type_has_them_itself_or_by_inheriting_them()
    {
        // The component without steps stands before the recorder on A and after it on C, so
        // passing over it must not disturb its neighbours at either place.
        content.Scene("Mixed", """
            { "objects": [
                { "name": "A", "components": { "Stepless": {}, "HookRecorder": { "recordSteps": true } } },
                { "name": "B", "components": { "FixedStepRecorder": {} } },
                { "name": "C", "components": { "InheritedStepRecorder": {}, "Stepless": {} } },
                { "name": "D", "components": { "FrameStepRecorder": {} } }
            ] }
            """);
        using var runner = content.Runner();
        runner.LoadScene("Mixed");
        runner.Step(0.02f);
        var steps = runner.LogLines.Where(l => l.EndsWith(":fixed", StringComparison.Ordinal) || l.EndsWith(":frame", StringComparison.Ordinal));
        // B has only a fixed step and D only a frame step, so each is missing from the other
        // phase; C gets both by inheritance.
        Assert.Equal(new[] { "A:fixed", "B:fixed", "C:fixed", "A:frame", "C:frame", "D:frame" }, steps);
    }

    /// <summary>
    /// With keepEvery false the objects whose number divides by every are removed: 50 takes O0,
    /// O50, O100 and O150, and 2 takes a hundred. With keepEvery true those are the ones kept: 10
    /// leaves O0, O10 and so on, twenty in all.
    /// </summary>
    [Theory]
    [InlineData(50, false)]   // a few removals: the lists keep their empty places
    [InlineData(2, false)]    // every other one: the lists are packed
    [InlineData(10, true)]    // all but every tenth
    public void Objects_destroyed_in_any_order_leave_the_rest_stepping_and_listed_in_creation_order(int every, bool keepEvery)
    {
        content.Scene("Empty", """{ "objects": [] }""");
        using var runner = content.Runner();
        runner.LoadScene("Empty");
        var scene = runner.Scene;
        var created = Enumerable.Range(0, 200).Select(i =>
        {
            var obj = scene.CreateObject($"O{i}");
            obj.AddComponent<FixedStepRecorder>();
            return obj;
        }).ToList();
        // Reads from left to right as (i % every == 0) != keepEvery, so the flag turns the choice
        // round.
        var removed = created.Where((_, i) => i % every == 0 != keepEvery).ToList();
        // In two rounds, each last first: the second round finds the places the first one left or packed.
        foreach (var obj in removed.Where((_, i) => i % 2 == 0).Reverse()) scene.Destroy(obj);
        runner.Step(0.02f);
        // Odd and even count places in the removed list, not object numbers. For 50 the first
        // round destroys O100 then O0, and this one O150 then O50. The step between the rounds
        // lets the first removals take effect.
        foreach (var obj in removed.Where((_, i) => i % 2 == 1).Reverse()) scene.Destroy(obj);
        runner.Step(0.02f);
        // Created after both rounds, so it must come last and not slip into a place that a
        // destroyed object left.
        var late = scene.CreateObject("Late");
        late.AddComponent<FixedStepRecorder>();
        // Marks where the last step's lines begin; the comparison below then expects exactly one
        // fixed line for each remaining object.
        var before = runner.LogLines.Count;
        runner.Step(0.02f);

        var kept = created.Where(o => !removed.Contains(o)).Append(late).ToList();
        Assert.Equal(kept.Select(o => $"{o.Name}:fixed"), runner.LogLines.Skip(before));
        Assert.Equal(kept, scene.Objects);
    }

    [Fact]
    public void A_copy_is_loaded_during_the_copy_call_and_started_before_its_first_step()
    {
        content.Template("Copied", """{ "components": { "HookRecorder": { "label": "copy" } } }""");
        content.Scene("S", """
            { "objects": [ { "name": "Spawner", "components": { "Spawner": { "template": "Copied", "atFrame": 0 } } } ] }
            """);
        using var runner = content.Runner();
        runner.LoadScene("S");
        runner.Step(0.02f);
        // The load line between begin and end shows that loading happens inside the copy call. The
        // copy is made during the frame steps, so it has no start or step of its own in this
        // frame.
        Assert.Equal(new[] { "spawner:copy-begin", "copy:load", "spawner:copy-end" }, Journal(runner));

        runner.Step(0.02f);
        var journal = Journal(runner, "copy");
        Assert.Equal(new[] { "copy:load", "copy:start", "copy:fixed", "copy:frame" }, journal);
    }

    /// <summary>
    /// The fixed step is 0.02 s long, so 0.05 s holds two whole steps with 0.01 s left over, 0.1 s
    /// holds five, and a frame of no length has none due.
    /// </summary>
    [Theory]
    [InlineData(0.02f, 1)]
    [InlineData(0.05f, 2)]
    [InlineData(0.1f, 5)]
    [InlineData(1.0f, 12)]   // a stall is limited to 0.25 s: 12 steps of 0.02
    [InlineData(0.0f, 0)]
    public void A_frame_runs_the_fixed_steps_that_are_due_and_a_stall_cannot_run_away(float frameTime, int expectedSteps)
    {
        content.Scene("S", """{ "objects": [ { "name": "R", "components": { "HookRecorder": {} } } ] }""");
        using var runner = content.Runner();
        runner.LoadScene("S");
        runner.Step(frameTime);
        Assert.Equal(expectedSteps, Journal(runner, "R:fixed").Count);
    }

    [Fact]
    public void Inside_a_fixed_step_the_frame_time_is_the_fixed_step_length()
    {
        content.Scene("S", """{ "objects": [ { "name": "T", "components": { "TimeProbe": {} } } ] }""");
        using var runner = content.Runner();
        runner.LoadScene("S");
        runner.Step(0.05f);
        var probe = runner.Scene.FindByPath("T")!.FindComponent<TimeProbe>()!;
        // The clock reads 0.02 inside the fixed steps and 0.05 again in the frame step that
        // follows them, so the engine has to put the frame's own length back.
        Assert.All(probe.FixedTimes, t => Assert.Equal(0.02f, t));
        Assert.Equal(new[] { 0.05f }, probe.FrameTimes);
    }

    [Fact]
    public void Inactive_objects_and_their_children_get_no_hooks_until_shown_and_are_not_found_by_tag()
    {
        // Kid is not marked inactive itself; it stays silent and uncounted only because its parent
        // is hidden.
        content.Scene("S", """
            { "objects": [
                { "name": "Hidden", "active": false, "tag": "Enemy", "components": { "HookRecorder": {} },
                  "children": [ { "name": "Kid", "tag": "Enemy", "components": { "HookRecorder": {} } } ] }
            ] }
            """);
        using var runner = content.Runner();
        runner.LoadScene("S");
        runner.Steps(3, 0.02f);
        Assert.Empty(Journal(runner));
        Assert.Equal(0, runner.Scene.CountObjectsWithTag("Enemy"));

        // A lookup by path finds the hidden object, although the tag count passes it over. Showing
        // it runs the load hooks at once, parent first, without waiting for a step.
        runner.Scene.FindByPath("Hidden")!.SetActive(true);
        Assert.Equal(new[] { "Hidden:load", "Kid:load" }, Journal(runner));
        Assert.Equal(2, runner.Scene.CountObjectsWithTag("Enemy"));
        runner.Step(0.02f);
        Assert.Contains("Kid:frame", Journal(runner));
    }

    [Fact]
    public void Destroying_stops_hooks_at_once_and_removes_the_object_and_its_children_at_the_end_of_the_phase()
    {
        // Killer must be listed before Victim: its frame step then comes first in the phase, and
        // Victim's missing frame line shows that the destruction took hold at once.
        content.Scene("S", """
            { "objects": [
                { "name": "Killer", "components": { "Destroyer": { "target": "Victim", "atFrame": 1 } } },
                { "name": "Victim", "tag": "Enemy", "components": { "HookRecorder": {} },
                  "children": [ { "name": "Kid", "components": { "HookRecorder": {} } } ] }
            ] }
            """);
        using var runner = content.Runner();
        runner.LoadScene("S");
        runner.Step(0.02f);
        // Taken before the destruction, because the path no longer leads to the object afterwards.
        var victim = runner.Scene.FindByPath("Victim")!;
        // Divides the log, since Victim did write a frame line in the first frame.
        runner.Runtime.Log.Write("-- second frame");
        runner.Step(0.02f);

        var afterDestroy = runner.LogLines.SkipWhile(l => l != "-- second frame").ToList();
        Assert.Contains("Victim:fixed", afterDestroy);          // fixed steps come before the destroying frame step
        Assert.DoesNotContain("Victim:frame", afterDestroy);    // later in the same phase: no hook any more
        Assert.DoesNotContain("Kid:frame", afterDestroy);
        Assert.True(victim.IsDestroyed);
        Assert.Null(runner.Scene.FindByPath("Victim"));
        Assert.DoesNotContain(victim, runner.Scene.Objects);
        Assert.Equal(0, runner.Scene.CountObjectsWithTag("Enemy"));
    }

    [Fact]
    public void Destruction_after_a_delay_happens_once_the_delay_of_frame_time_has_passed()
    {
        // No target is given, and the object that goes is the component's own.
        content.Scene("S", """
            { "objects": [ { "name": "Bomb", "components": { "Destroyer": { "atFrame": 0, "delay": 0.1 } } } ] }
            """);
        using var runner = content.Runner();
        runner.LoadScene("S");
        // The second to fifth frames add up to 0.08 s, short of the 0.1 s delay; the sixth frame
        // completes it.
        runner.Steps(5, 0.02f);   // asked for in the first frame, the delay counts from the second
        Assert.NotNull(runner.Scene.FindByPath("Bomb"));
        runner.Step(0.02f);
        Assert.Null(runner.Scene.FindByPath("Bomb"));
    }

    [Fact]
    public void A_requested_scene_change_is_applied_at_the_end_of_the_frame()
    {
        // The switcher stands before the recorder on the same object, so "Old:frame" is written
        // after the request and shows that the old scene finishes its frame.
        content.Scene("First", """{ "objects": [ { "name": "Old", "components": { "SceneSwitcher": { "target": "Second" }, "HookRecorder": {} } } ] }""");
        content.Scene("Second", """{ "objects": [ { "name": "New", "components": { "HookRecorder": {} } } ] }""");
        using var runner = content.Runner();
        runner.LoadScene("First");
        string? unloaded = null;
        runner.Runtime.SceneUnloaded += s => unloaded = s.Name;

        runner.Step(0.02f);
        Assert.Equal("Second", runner.Scene.Name);
        Assert.Equal("First", unloaded);
        var frame = Journal(runner).SkipWhile(l => l != "Old:fixed").ToList();
        // The new scene is loaded within this frame, but its start and steps wait for the next
        // one.
        Assert.Equal(new[] { "Old:fixed", "Old:frame", "New:load" }, frame);
    }

    [Theory]
    [InlineData("")]
    [InlineData("../secrets")]
    [InlineData("scenes/First")]
    [InlineData("/etc/passwd")]
    [InlineData("NoSuchScene")]
    [InlineData("..")]
    public void Scene_names_other_than_the_shipped_scenes_are_refused_with_one_log_line(string name)
    {
        // This scene exists, so "scenes/First" is refused for being a path and not for naming
        // something unknown.
        content.Scene("First", """{ "objects": [] }""");
        using var runner = content.Runner();
        runner.LoadScene("First");
        var before = runner.LogLines.Count;

        // The refusal is known at the call itself; the step afterwards shows that no change was
        // left waiting for the end of the frame.
        Assert.False(runner.Runtime.RequestSceneChange(name));
        runner.Step();

        Assert.Equal("First", runner.Scene.Name);
        var lines = runner.LogLines.Skip(before).ToList();
        Assert.Single(lines);
        Assert.Contains("refused", lines[0]);
    }

    [Fact]
    public void Application_pause_reaches_every_live_component()
    {
        content.Scene("S", """{ "objects": [ { "name": "R", "components": { "HookRecorder": {} } } ] }""");
        using var runner = content.Runner();
        runner.LoadScene("S");
        runner.Runtime.SetApplicationPaused(true);
        // Repeats the state already set, which must not reach the component again: three calls
        // give two lines.
        runner.Runtime.SetApplicationPaused(true);
        runner.Runtime.SetApplicationPaused(false);
        Assert.Equal(new[] { "R:pause:True", "R:pause:False" }, Journal(runner, "R:pause"));
    }

    [Fact]
    public void The_same_seed_gives_the_same_run()
    {
        content.Scene("S", """{ "objects": [ { "name": "D", "components": { "DiceRoller": {} } } ] }""");
        // Each run has a runner of its own over the same content, and the lines are copied before
        // that runner is disposed.
        List<string> Run(ulong seed)
        {
            using var runner = content.Runner(seed);
            runner.LoadScene("S");
            runner.Steps(20);
            return runner.LogLines.ToList();
        }
        Assert.Equal(Run(7), Run(7));
        // Twenty frames with two draws each make a chance match between two seeds very unlikely.
        Assert.NotEqual(Run(7), Run(8));
    }
}

/// <summary>
/// Keeps the clock's frame time as read inside each kind of step, so that a test can compare the
/// two afterwards.
/// </summary>
public sealed class TimeProbe : Component
{
    public List<float> FixedTimes { get; } = new();
    public List<float> FrameTimes { get; } = new();

    protected override void OnFixedStep(float fixedStepLength) => FixedTimes.Add(Runtime.Time.FrameTime);

    protected override void OnFrameStep(float frameTime)
    {
        // The length passed to the hook and the one on the clock must agree during a frame step.
        Assert.Equal(frameTime, Runtime.Time.FrameTime);
        FrameTimes.Add(frameTime);
    }
}

/// <summary>
/// Asks for the target scene in every frame step, so it goes on asking for as long as its own scene
/// is running.
/// </summary>
public sealed class SceneSwitcher : Component
{
    public string target = "";

    protected override void OnFrameStep(float frameTime) => Runtime.RequestSceneChange(target);
}

/// <summary>
/// Both numbers come from the runtime's own random source, so the logged line depends on the seed
/// and on how many draws came before it.
/// </summary>
public sealed class DiceRoller : Component
{
    protected override void OnFrameStep(float frameTime) => Runtime.Log.Write($"roll {Runtime.Random.Range(0, 1000)} {Runtime.Random.Range(-1f, 1f)}");
}
