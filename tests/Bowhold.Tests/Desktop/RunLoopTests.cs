using System.Numerics;
using Bowhold.Desktop;
using Bowhold.Desktop.Display;
using Bowhold.Desktop.Running;
using Bowhold.Desktop.Tools;
using Bowhold.Engine.Core;
using Bowhold.Engine.Replays;
using Bowhold.Game;
using Bowhold.Tests.Support;

namespace Bowhold.Tests.Desktop;

/// <summary>
/// The one run loop with each frame source, and the window's own events as the window meets them
/// (its close button, minimising), on the small field: where each way of running the game stops.
/// </summary>
public sealed class RunLoopTests : GameStateTest
{
    private readonly TestContent content = RunnerField.Write(new TestContent());
    private readonly ScratchFolder folder = new();

    public override void Dispose()
    {
        content.Dispose();
        folder.Dispose();
        base.Dispose();
    }

    private const int RecordedFrames = 30;

    /// <param name="Source">"player", "autoplay", "none" or "replay" (a recording of <see cref="RecordedFrames"/> frames).</param>
    /// <param name="Window">The window's turns (its events, shown frames at the game speed) or headless ones.</param>
    /// <param name="CloseAt">The turn at which the window's close button is pressed; 0 for never.</param>
    /// <param name="Minimised">The turns during which the window is minimised.</param>
    /// <param name="GameFrames">The frames the game ran: at double speed a shown frame runs two.</param>
    /// <param name="Pauses">What the game heard of going to the background (1) and coming back (0).</param>
    public sealed record Case(
        string Source, bool Window, int? FrameLimit, bool AtLevelEnd, int CloseAt, Range Minimised, int GameSpeed,
        int FramesRun, int GameFrames, bool Quit, string Pauses, bool SourceEnded);

    private static readonly Range Never = 0..0;

    private static readonly Dictionary<string, Case> Cases = new()
    {
        ["live play runs until its frame limit, the last frame marked for the picture"] =
            new("player", true, 10, false, 0, Never, 1, 10, 10, false, "", false),
        ["the close button asks the game to quit: it saves, quits, and the run stops there"] =
            new("player", true, null, false, 5, Never, 1, 4, 4, true, "", false),
        ["a minimised window runs no frames, and the game hears it go to the background and come back"] =
            new("player", true, 10, false, 0, 3..6, 1, 10, 10, false, "10", false),
        ["at double speed a shown frame of live play runs two frames of the game"] =
            new("player", true, 10, false, 0, Never, 2, 10, 20, false, "", false),
        ["the automatic player in the window plays at the game speed too"] =
            new("autoplay", true, 10, false, 0, Never, 2, 10, 20, false, "", false),
        ["headless, a frame is one frame of the game whatever the speed"] =
            new("autoplay", false, 10, true, 0, Never, 2, 10, 10, false, "", false),
        ["headless without the automatic player, the runners get through and the lost level ends the run"] =
            new("none", false, 5000, true, 0, Never, 1, -1, -1, false, "", false),
        ["in the window a lost level does not end the run: the player may play again"] =
            new("none", true, 2000, false, 0, Never, 1, 2000, 2000, false, "", false),
        ["a replay ignores the frame limit and plays its recording to the end"] =
            new("replay", true, 10, false, 0, Never, 1, RecordedFrames, RecordedFrames, false, "", true),
        ["the close button stops a replay without asking the game to quit (its folder needs no save)"] =
            new("replay", true, null, false, 5, Never, 1, 4, 4, false, "", false),
        ["a minimised window does not reach a replay, whose recording holds its own pauses"] =
            new("replay", true, null, false, 0, 3..6, 1, RecordedFrames, RecordedFrames, false, "", true),
        ["headless, a replay plays every frame whatever its recording's speed setting"] =
            new("replay", false, 10, true, 0, Never, 2, RecordedFrames, RecordedFrames, false, "", true),
    };

    public static TheoryData<string> CaseNames => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void Each_way_of_running_stops_where_it_should(string name)
    {
        var c = Cases[name];
        var recording = folder.PathOf("run.replay");
        if (c.Source == "replay")
        {
            var output = new StringWriter();
            Assert.Equal(0, HeadlessPlay.Run(new RunSettings { Headless = true, Scene = "Field", Seed = 2, AutoPlay = true, Frames = RecordedFrames, RecordPath = recording, ContentFolder = content.Folder }, output, output, _ => null));
        }
        var settings = new RunSettings { Scene = "Field", Seed = 2, AutoPlay = c.Source == "autoplay", ContentFolder = content.Folder, DataDir = folder.PathOf("saves"), ReplayPath = c.Source == "replay" ? recording : null };
        using var run = RunStart.Open(settings, ownDataFolder: false, TextWriter.Null, TextWriter.Null, _ => null)!;
        run.Begin();
        var runtime = run.Game.Runtime;
        runtime.PlayerSettings.GameSpeed = c.GameSpeed;
        var heard = new HeardEvents();
        runtime.InputRecorder = heard;
        var window = new ScriptedWindow(runtime, c.CloseAt, c.Minimised);
        var windowInput = new WindowInput(() => new PointerSample(new Vector2(640, 360), false, false, false), new KeyPresses());
        var source = FrameSource.For(run.Settings, runtime, run.Tape, c.Window ? windowInput : null);
        var loop = new RunLoop(runtime, source, window, new RunEnd(c.FrameLimit, c.AtLevelEnd));

        loop.Run();

        if (c.FramesRun < 0)
        {
            Assert.Equal(LEVELOUTCOME.LOSE, GamePlay.levelOutcome);
            Assert.InRange(loop.FramesRun, 600, 3000);
        }
        else
        {
            Assert.Equal((c.FramesRun, c.GameFrames), (loop.FramesRun, heard.Frames));
        }
        Assert.Equal((c.Quit, c.Pauses, c.SourceEnded), (runtime.IsQuitRequested, heard.Pauses, window.SourceEnd));
        var lastMarked = window.Lasts.Select((last, i) => (last, i)).Where(x => x.last).Select(x => x.i + 1).ToList();
        Assert.Equal(c.FrameLimit is { } limit && c.Source != "replay" && c.FramesRun == limit ? [limit] : [], lastMarked);
    }

    /// <summary>The window's events on a script: the close button at one turn, minimised over a range of turns.</summary>
    private sealed class ScriptedWindow(GameRuntime runtime, int closeAt, Range minimised) : IFrameHost
    {
        private readonly WindowEvents events = new(runtime);
        private int turn;

        public List<bool> Lasts { get; } = new();

        public bool SourceEnd { get; private set; }

        public FrameTurn BeginFrame(FrameSource source)
        {
            turn++;
            return events.Next(turn == closeAt, turn >= minimised.Start.Value && turn < minimised.End.Value, source);
        }

        public float FrameTime(GameRuntime runtime) => 1f / 60;

        public void FrameRan(bool last) => Lasts.Add(last);

        public void SourceEnded() => SourceEnd = true;
    }

    /// <summary>What reaches the game from outside: its frames, and the application's pauses.</summary>
    private sealed class HeardEvents : IFrameInputRecorder
    {
        public int Frames { get; private set; }

        public string Pauses { get; private set; } = "";

        public void ApplicationPaused(bool paused) => Pauses += paused ? "1" : "0";

        public void QuitAsked()
        {
        }

        public void Frame(float frameTime, PointerSample? pointer, ReadOnlySpan<bool> keys) => Frames++;
    }
}
