using Bowhold.Desktop;
using Bowhold.Desktop.Tools;
using Bowhold.Engine.Core;
using Bowhold.Engine.Persistence;
using Bowhold.Engine.UI;
using Bowhold.Game;
using Bowhold.Tests.Support;

namespace Bowhold.Tests.Tools;

/// <summary>
/// A recorded run in which the advertisements come up replays to the same state: the network's loads
/// fall due in the game's time and the advertisement counts its seconds from the frames, so a replay
/// sees each load, each countdown and each reward at the same frame as the recording did.
/// </summary>
public sealed class AdReplayTests : GameStateTest
{
    private const float FrameTime = 1f / 60f;
    private const int HashEvery = 30;
    private const string Interstitial = AdScreenDisplay.TemplateName + "/Poster";
    private const string Rewarded = AdScreenDisplay.TemplateName + "/RewardPoster";
    private const string RewardButton = "Lost/Panel/Reward";

    private readonly ScratchFolder folder = new();

    public override void Dispose()
    {
        folder.Dispose();
        base.Dispose();
    }

    private string Recording => folder.PathOf("ads.replay");

    private string Saves => folder.PathOf("saves");

    /// <summary>The lost first level, the interstitial closed, a rewarded advertisement watched for its gold, and the level played again.</summary>
    private List<string> RecordLostLevelWithAdvertisements(int gameSpeed)
    {
        Directory.CreateDirectory(Saves);
        if (gameSpeed != PlayerSettings.NormalSpeed)
            File.WriteAllText(Path.Combine(Saves, "Settings.json"), $$"""{ "gameSpeed": {{gameSpeed}} }""");
        using var run = new ScriptedRecording(new RunSettings { Scene = "Level1", Seed = 21, RecordPath = Recording, HashEvery = HashEvery, DataDir = Saves });

        // No one shoots: the raiders get through.
        run.StepUntil(() => GamePlay.levelOutcome == LEVELOUTCOME.LOSE, seconds: 300);
        run.StepUntil(() => run.IsShown(Interstitial), seconds: 5);
        var closable = run.StepUntil(() => run.IsShown(Interstitial + "/Close"), seconds: 10);
        Assert.Equal(3 * gameSpeed * 60, closable, tolerance: 1);     // three of the player's seconds, counted by the frames
        run.StepFor(0.5f);
        run.Tap(Interstitial + "/Close");
        Assert.False(run.IsShown(AdScreenDisplay.TemplateName));

        run.Tap(RewardButton);
        Assert.True(run.IsShown(Rewarded));
        run.StepUntil(() => HeroUpgradesData.gold == 10, seconds: 12);    // no gold earned in the level: the least reward
        Assert.False(run.IsShown(RewardButton));
        run.StepUntil(() => run.IsShown(Rewarded + "/Close"), seconds: 1);
        run.Tap(Rewarded + "/Close");

        run.Tap("Lost/Panel/Buttons/Retry");
        Assert.Equal(LEVELOUTCOME.RUNNING, GamePlay.levelOutcome);
        // The level started again asks for both advertisements anew, and they come back in the game's time.
        run.StepUntil(() => AdsMaster.interstitial?.IsLoaded() == true && AdsMaster.rewardedAd?.IsLoaded() == true, seconds: 2 * gameSpeed);
        run.StepFor(1);
        return run.Finish();
    }

    private static (int Status, List<string> Lines, string Errors) Replay(string recording)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var status = HeadlessPlay.Run(new RunSettings { Headless = true, ReplayPath = recording, HashEvery = HashEvery }, output, error, _ => null);
        return (status, output.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries).ToList(), error.ToString());
    }

    private static List<string> Hashes(IEnumerable<string> lines) => lines.Where(l => l.StartsWith("state_hash: ", StringComparison.Ordinal)).ToList();

    [Theory]
    [InlineData(1)]
    [InlineData(2)]     // the player's settings say double speed: the replay starts from them too
    public void A_lost_level_with_its_interstitial_and_a_rewarded_advertisement_replays_headless_to_the_same_hashes(int gameSpeed)
    {
        var recorded = Hashes(RecordLostLevelWithAdvertisements(gameSpeed));
        GameState.Reset();

        var (status, lines, errors) = Replay(Recording);

        Assert.Equal((0, ""), (status, errors));
        Assert.True(recorded.Count > 5000 / HashEvery, $"only {recorded.Count} hashes");     // some eighty seconds of play
        Assert.Equal(recorded, Hashes(lines));
    }

    [Fact]
    public void A_replay_starts_from_the_players_settings_the_recording_found()
    {
        RecordLostLevelWithAdvertisements(gameSpeed: 2);
        RecordingEdit.Rewrite(Recording, lines =>
        {
            var settings = lines.FindIndex(l => l.StartsWith("settings ", StringComparison.Ordinal));
            Assert.Equal(["settings 1", """| { "gameSpeed": 2 }"""], lines[settings..(settings + 2)]);
            lines[settings] = "settings none";
            lines.RemoveAt(settings + 1);
        });
        GameState.Reset();

        var (status, _, errors) = Replay(Recording);

        Assert.Equal(1, status);
        Assert.StartsWith($"bowhold: the replay parted from its recording after frame {HashEvery}: ", errors, StringComparison.Ordinal);
    }

    /// <summary>Which runs have the network's loads in the game's time, and which on the machine's clock.</summary>
    public static TheoryData<RunSettings, BackgroundTiming> Timings => new()
    {
        { new RunSettings(), BackgroundTiming.MachineClock },                              // a player in a window
        { new RunSettings { AutoPlay = true }, BackgroundTiming.MachineClock },             // the demonstration, watched in real time
        { new RunSettings { Headless = true }, BackgroundTiming.GameTime },
        { new RunSettings { RecordPath = "run.replay" }, BackgroundTiming.GameTime },
        { new RunSettings { ReplayPath = "run.replay" }, BackgroundTiming.GameTime },
        { new RunSettings { HashEvery = 60 }, BackgroundTiming.GameTime },
        { new RunSettings { ScreenshotPath = "shot.png" }, BackgroundTiming.GameTime },    // stepped by the target frame time
    };

    [Theory]
    [MemberData(nameof(Timings))]
    public void Only_a_window_played_in_real_time_waits_for_the_network_on_the_machines_clock(RunSettings settings, BackgroundTiming timing)
    {
        Assert.Equal(timing, GameStartup.BackgroundTimingOf(settings));
    }

    /// <summary>
    /// A headless run recorded as the command line records one (the same tape, start-up and frames), with
    /// the test as the player: it presses the widgets it names, where they show.
    /// </summary>
    private sealed class ScriptedRecording : IDisposable
    {
        private readonly StringWriter output = new();
        private readonly StringWriter error = new();
        private readonly InputTape tape;

        public ScriptedRecording(RunSettings settings)
        {
            settings = settings with { Headless = true };
            tape = InputTape.Open(settings, output, error, _ => null, out var start) ?? throw new InvalidOperationException(error.ToString());
            var game = GameStartup.Prepare(start, output, error, _ => null) ?? throw new InvalidOperationException(error.ToString());
            Runtime = game.Runtime;
            tape.Started(game, start);
        }

        public GameRuntime Runtime { get; }

        private Scene Scene => Runtime.CurrentScene;

        public bool IsShown(string path) => Scene.FindByPath(path) is { IsLive: true };

        /// <summary>Runs frames until the condition holds; returns how many it took.</summary>
        public int StepUntil(Func<bool> condition, float seconds)
        {
            for (var frames = 0; frames < seconds / FrameTime; frames++)
            {
                if (condition()) return frames;
                Runtime.RunFrame(FrameTime);
            }
            Assert.Fail($"not reached within {seconds} s, after frame {Runtime.Time.FrameCount}");
            return 0;
        }

        public void StepFor(float seconds)
        {
            for (var i = 0; i < MathF.Round(seconds / FrameTime); i++) Runtime.RunFrame(FrameTime);
        }

        /// <summary>
        /// Presses and releases on the middle of the widget, once the buttons just come into view take
        /// presses (as a player's hand waits), and runs that frame and the next (a scene it asks for is loaded then).
        /// </summary>
        public void Tap(string path)
        {
            Assert.True(IsShown(path), $"{path} is not shown");
            for (var frame = 0; frame < 240 && Scene.Ui.IsButtonComingIntoView(); frame++) Runtime.RunFrame(FrameTime);
            Scene.Ui.Layout();
            var centre = Scene.FindByPath(path)!.FindComponent<UiRect>()!.VisibleRect.Center;
            Runtime.Pointer.Feed(new PointerSample(centre, IsDown: false, WentDown: true, WentUp: true));
            Runtime.RunFrame(FrameTime);
            Runtime.RunFrame(FrameTime);
        }

        /// <summary>Ends the recording; the lines the run printed (the hashes).</summary>
        public List<string> Finish()
        {
            Assert.True(tape.Finish(error), error.ToString());
            return output.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries).ToList();
        }

        public void Dispose() => tape.Dispose();
    }
}
