using Bowhold.Engine.Hosting;
using Bowhold.Engine.Replays;
using Bowhold.Game;
using Bowhold.Tests.Support;

namespace Bowhold.Tests.Levels;

/// <summary>
/// A run with no one to see the widgets lays them out only when a press comes, and plays exactly as a
/// run whose widgets are shown: the automatic archer taps the level-up cards where they are, and the
/// whole state, the widgets' places included, is the same frame after frame.
/// </summary>
public sealed class UnseenWidgetsTests : GameStateTest
{
    private const int Frames = 60 * 150;

    [Fact]
    public void A_level_played_with_no_widgets_shown_is_the_level_played_with_them_shown()
    {
        var shown = Play(widgetsShown: true);
        var unseen = Play(widgetsShown: false);
        Assert.Equal(shown.Hashes, unseen.Hashes);
        Assert.True(shown.Cards >= 2, $"the archer took {shown.Cards} cards; the run must reach level-ups to show anything");
        Assert.Equal(shown.Cards, unseen.Cards);
    }

    private static (List<string> Hashes, int Cards) Play(bool widgetsShown)
    {
        GameState.Reset();
        using var runner = new HeadlessRunner(Bowhold.Desktop.DesktopGame.Module, ShippedContent.WithTrials, seed: 3);
        runner.Runtime.WidgetsShown = widgetsShown;
        runner.LoadScene("Level1");
        var archer = new AutoArcher(runner.Runtime);
        var hashes = new List<string>();
        for (var frame = 0; frame < Frames && GamePlay.levelOutcome == LEVELOUTCOME.RUNNING; frame++)
        {
            runner.Runtime.Pointer.Feed(archer.NextSample(HeadlessRunner.DefaultFrameTime));
            runner.Step();
            if (frame % 30 == 0) hashes.Add(StateHash.TextOf(runner.Runtime));
        }
        var cards = GamePlay.skillPanel?.skillList.Count ?? 0;
        GameState.Reset();
        return (hashes, cards);
    }
}
