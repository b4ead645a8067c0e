using Bowhold.Engine.Hosting;
using Bowhold.Game;
using Bowhold.Tests.Support;

namespace Bowhold.Tests.Levels;

/// <summary>The automatic player on a shipped level past its end, as it plays in the window: it closes the advertisement and plays the level again.</summary>
public sealed class AutoplayLevelEndTests : GameStateTest
{
    [Theory]
    [InlineData(true, "the interstitial came up over the lose screen")]
    [InlineData(false, "no advertisement had loaded")]
    public void After_a_lost_level_the_automatic_player_closes_the_advertisement_and_plays_the_level_again(bool adLoaded, string reason)
    {
        using var game = new ShippedGame().Open("Level1");
        if (adLoaded) game.Ads.CompleteAll();
        // An archer with no stamina cannot shoot: the first goblin through, at one health, loses the level.
        GamePlay.InitStat(STATS.HEALTH, 1, true, 100);
        GamePlay.InitStat(STATS.STAMINA, 0, true, 0);
        GamePlay.InitStat(STATS.STAMINA_REGEN, 0);
        var archer = new AutoArcher(game.Runtime);
        var firstRun = game.Scene;
        var lost = false;
        var adShown = false;
        for (var frame = 0; frame < 60 * 90 && ReferenceEquals(game.Scene, firstRun); frame++)
        {
            game.Runtime.Pointer.Feed(archer.NextSample(HeadlessRunner.DefaultFrameTime));
            game.Runner.Step();
            lost |= GamePlay.levelOutcome == LEVELOUTCOME.LOSE;
            adShown |= GamePlay.adScreen is { IsShowing: true };
        }

        Assert.True(lost, $"{reason}: the level was never lost");
        Assert.Equal(adLoaded, adShown);
        Assert.False(ReferenceEquals(game.Scene, firstRun), $"{reason}: the automatic player never played the level again");
        Assert.Equal("Level1", game.Scene.Name);
        game.Runner.Step();
        Assert.Equal(LEVELOUTCOME.RUNNING, GamePlay.levelOutcome);
        Assert.False(GamePlay.isPause);
    }
}
