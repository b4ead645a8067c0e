using System.Numerics;
using Bowhold.Engine.Advertising;
using Bowhold.Engine.Input;
using Bowhold.Engine.UI;
using Bowhold.Game;
using Bowhold.Tests.Support;

namespace Bowhold.Tests.Game;

/// <summary>
/// Advertisements: at most one request of each kind at a time, no more requests of a kind after its
/// third failure, the interstitial a screen shows once, and the rewarded advertisement whose gold is
/// granted once, only when it was watched to its end. The network's requests come back on another
/// thread when the test completes them.
/// </summary>
public sealed class AdsTests : GameStateTest
{
    private const string RewardButton = "Won/Panel/Reward";

    private readonly ScreenStage stage;

    public AdsTests()
    {
        stage = new ScreenStage();
    }

    public override void Dispose()
    {
        stage.Dispose();
        base.Dispose();
    }

    /// <summary>A level starts: both kinds are asked for, and the network answers.</summary>
    private void RequestBoth()
    {
        AdsMaster.LoadInterstitial();
        AdsMaster.LoadRewardAd();
        stage.Scheduler.CompleteAll();
    }

    /// <summary>
    /// Sets the level's gold before the win, because the reward button takes its offer from it. The
    /// single step brings the panel up, so the reward button can be read or tapped at once; the
    /// other buttons follow later.
    /// </summary>
    private void ShowWinScreen(int levelGold = 0)
    {
        GamePlay.levelGold = levelGold;
        GamePlay.Win();
        stage.Runner.Step();
    }

    /// <summary>The level is won and its panel is before the player: come up after its moment, the interstitial (when one came with it) watched and closed.</summary>
    private void ShowWinPanel(int levelGold = 0)
    {
        ShowWinScreen(levelGold);
        stage.Runner.RunFor(1.6f);
        if (stage.ShownAd is not { } interstitial) return;
        stage.Runner.RunFor(3.1f);
        interstitial.Close();
        stage.Runner.Step();
    }

    [Fact]
    public void A_level_start_asks_for_one_advertisement_of_each_kind_and_another_start_while_they_load_asks_for_none()
    {
        stage.Runner.LoadScene("Level1");
        // The first requests are still waiting on the scheduler here, so this second start meets
        // them in flight.
        stage.Runner.Runtime.LoadSceneNow("Level1");

        Assert.Equal(1, stage.Network.InterstitialRequests);
        Assert.Equal(1, stage.Network.RewardedRequests);
        Assert.Equal([ScreenStage.InterstitialUnit, ScreenStage.RewardedUnit], stage.Network.Units);
        // The network has not answered yet, so these flags already stand for a request that is
        // under way, not just for one that came back. That is what holds back the second start.
        Assert.True(AdsMaster.isLoaded);
        Assert.True(AdsMaster.isRewardLoaded);
    }

    [Fact]
    public void The_network_answers_on_a_thread_of_its_own_and_its_notifications_only_set_flags()
    {
        stage.Load();
        RequestBoth();

        // An empty list would let the next check pass without any work having been done.
        Assert.NotEmpty(stage.Scheduler.WorkThreads);
        Assert.DoesNotContain(Environment.CurrentManagedThreadId, stage.Scheduler.WorkThreads);
        Assert.True(AdsMaster.interstitial!.IsLoaded());
        Assert.True(AdsMaster.rewardedAd!.IsLoaded());
        // Neither showing an advertisement nor paying gold may happen from the network's thread;
        // both wait for the game's own steps.
        Assert.Null(stage.ShownAd);
        Assert.Equal(0, HeroUpgradesData.gold);
    }

    [Fact]
    public void After_three_failed_interstitial_loads_no_level_asks_for_one_again_while_rewarded_requests_go_on()
    {
        // The network serves no such unit, so every interstitial load fails; rewarded ones load.
        AdsMaster.Connect(stage.Network, "4100/99", ScreenStage.RewardedUnit);
        stage.Load();

        // Levels one to three each send an interstitial request that fails. Levels four and five
        // find the count at three and send none, while the rewarded kind is asked for all five
        // times.
        for (var level = 0; level < 5; level++)
        {
            RequestBoth();
            AdsMaster.HandleRewardedAdClosed();     // each level's rewarded advertisement is watched and closed
        }

        Assert.Equal(3, stage.Network.InterstitialRequests);
        Assert.Equal(3, AdsMaster.LoadFailCount);
        Assert.False(AdsMaster.isLoaded);
        Assert.Equal(5, stage.Network.RewardedRequests);
        Assert.Equal(0, AdsMaster.LoadRewardFailCount);
    }

    [Fact]
    public void A_failed_load_whose_slot_a_new_request_took_destroys_only_its_own_interstitial()
    {
        // The first request is for a unit the network does not serve, so its load fails.
        AdsMaster.Connect(stage.Network, "4100/99", ScreenStage.RewardedUnit);
        stage.Load();
        AdsMaster.LoadInterstitial();
        var failed = AdsMaster.interstitial!;

        // The interleaving: the failure's notification has freed the slot on the network's thread,
        // and before it goes on, the game's thread (a level starting) requests the next interstitial.
        AdsMaster.isLoaded = false;
        AdsMaster.Connect(stage.Network, ScreenStage.InterstitialUnit, ScreenStage.RewardedUnit);
        AdsMaster.LoadInterstitial();
        var next = AdsMaster.interstitial!;
        stage.Scheduler.CompleteAll();      // the failure goes on, then the new request comes back

        Assert.NotSame(failed, next);
        Assert.Equal(1, AdsMaster.LoadFailCount);
        Assert.True(next.IsLoaded());
        Assert.True(AdsMaster.isLoaded);
        ShowWinScreen();
        stage.Runner.RunFor(2);
        Assert.NotNull(stage.ShownAd);              // and the next screen shows it
    }

    [Fact]
    public void With_failing_loads_each_kind_stops_after_its_own_third_failure()
    {
        // AdsMaster works with the network of this newer stage from here on, so the counts below
        // are read from it and not from the field's stage.
        using var failing = new ScreenStage(failLoads: true);
        failing.Load();

        // Four rounds are one more than the limit. A failure frees its kind for the next round by
        // itself, with no closing needed, until the third one ends the requests.
        for (var level = 0; level < 4; level++)
        {
            AdsMaster.LoadInterstitial();
            AdsMaster.LoadRewardAd();
            failing.Scheduler.CompleteAll();
        }

        Assert.Equal((3, 3), (failing.Network.InterstitialRequests, failing.Network.RewardedRequests));
        Assert.Equal((3, 3), (AdsMaster.LoadFailCount, AdsMaster.LoadRewardFailCount));
        Assert.False(AdsMaster.isLoaded || AdsMaster.isRewardLoaded);
    }

    [Fact]
    public void The_upgrade_library_starts_advertising_once_it_has_filled_the_store_and_keeps_the_screen_awake()
    {
        stage.Load("""{ "template": "UpgradeLibrary" }""");
        stage.Load("""{ "template": "UpgradeLibrary" }""");    // a second scene with the library starts nothing more
        stage.Scheduler.CompleteAll();

        Assert.True(AdsMaster.isInit);
        Assert.Equal(1, stage.Network.Initializations);
        Assert.True(stage.Runtime.Time.KeepScreenAwake);
    }

    [Fact]
    public void A_second_init_does_nothing()
    {
        stage.Load();

        AdsMaster.Init();
        AdsMaster.Init();
        // isInit is read after the scheduler has done its waiting work, so an initialization that
        // finishes there is counted too.
        stage.Scheduler.CompleteAll();

        Assert.Equal(1, stage.Network.Initializations);
        Assert.True(AdsMaster.isInit);
        Assert.True(stage.Runtime.Time.KeepScreenAwake);
    }

    [Theory]
    [InlineData(0, "+10")]
    [InlineData(4, "+10")]
    [InlineData(10, "+10")]
    [InlineData(75, "+75")]
    [InlineData(150, "+150")]
    [InlineData(400, "+150")]
    [InlineData(1000, "+150")]
    public void The_reward_button_offers_the_level_gold_between_10_and_150(int levelGold, string text)
    {
        stage.Load();

        ShowWinPanel(levelGold);

        Assert.Equal(text, stage.Get<UiLabel>(RewardButton + "/Amount").text);
        Assert.Equal(int.Parse(text[1..], System.Globalization.CultureInfo.InvariantCulture), stage.Get<RewardAds>(RewardButton).RewardGold);
    }

    [Fact]
    public void Pressing_the_reward_button_with_no_advertisement_ready_does_nothing_and_leaves_it_in_place()
    {
        stage.Load();
        AdsMaster.LoadRewardAd();      // asked for, not yet come back
        ShowWinPanel(30);

        stage.Tap(RewardButton);
        stage.Runner.RunFor(6);

        Assert.Null(stage.ShownAd);
        Assert.True(stage.IsShown(RewardButton));
        Assert.Equal(0, HeroUpgradesData.gold);
    }

    [Fact]
    public void A_rewarded_advertisement_watched_to_its_end_grants_the_button_gold_once_and_the_button_goes()
    {
        stage.Load();
        RequestBoth();
        ShowWinPanel(30);

        stage.Tap(RewardButton);
        var ad = stage.ShownAd;
        Assert.NotNull(ad);
        Assert.True(stage.IsShown(AdScreenDisplay.TemplateName + "/RewardPoster"));
        Assert.False(stage.IsShown(AdScreenDisplay.TemplateName + "/Poster"));
        stage.Runner.RunFor(4.9f);
        Assert.Equal(0, HeroUpgradesData.gold);
        Assert.Equal("Reward in 1", stage.Get<UiLabel>(AdScreenDisplay.TemplateName + "/RewardPoster/Countdown/Text").text);

        stage.Runner.RunFor(0.2f);
        Assert.Equal(30, HeroUpgradesData.gold);
        Assert.True(HeroUpgradesData.isNeedSave);
        Assert.Null(stage.Scene.FindByPath(RewardButton));
        Assert.False(AdsMaster.isRewarded);

        ad.Close();
        stage.Runner.RunFor(1);
        Assert.Null(stage.ShownAd);
        Assert.Equal(30, HeroUpgradesData.gold);
        Assert.False(AdsMaster.isRewardLoaded);     // the next level asks for a new one
    }

    [Fact]
    public void Closing_a_rewarded_advertisement_before_its_end_grants_nothing_and_frees_the_request()
    {
        stage.Load();
        RequestBoth();
        ShowWinPanel(30);
        stage.Tap(RewardButton);
        var close = AdScreenDisplay.TemplateName + "/RewardPoster/Close";

        stage.Runner.RunFor(1);
        Assert.False(stage.IsShown(close));     // not closable yet
        stage.Runner.PressKey(Key.Escape);
        stage.Runner.Step();
        Assert.NotNull(stage.ShownAd);

        stage.Runner.RunFor(2.5f);
        stage.Tap(close);
        stage.Runner.RunFor(3);

        Assert.Null(stage.ShownAd);
        Assert.Equal(0, HeroUpgradesData.gold);
        Assert.False(AdsMaster.isRewarded);
        Assert.True(stage.IsShown(RewardButton));
        Assert.False(AdsMaster.isRewardLoaded);
        AdsMaster.LoadRewardAd();
        Assert.Equal(2, stage.Network.RewardedRequests);
    }

    [Fact]
    public void Two_reward_buttons_grant_one_earned_reward_once_and_the_other_stays()
    {
        stage.Load(
            """{ "name": "First", "components": { "RewardAds": {} } }""",
            """{ "name": "Second", "components": { "RewardAds": {} } }""");

        // Calling the handler directly raises the earned reward without any advertisement. Both
        // buttons look for it in the following steps, and the first to find it has to use it up.
        AdsMaster.HandleUserEarnedReward();
        stage.Runner.RunFor(1);

        Assert.Equal(10, HeroUpgradesData.gold);     // both started with no gold: ten each on offer, granted once
        // Which button gets the reward is left open; the check is that just one remains.
        Assert.Equal(1, new[] { "First", "Second" }.Count(stage.IsShown));
    }

    /// <summary>
    /// Frame by frame from the loss: the panel's parts are all hidden or all shown, never a half-built panel,
    /// and a loaded interstitial covers it from the very frame it comes up.
    /// </summary>
    [Theory]
    [InlineData(true, "the interstitial has loaded: it comes up with the panel")]
    [InlineData(false, "no interstitial: the panel shows whole on its own")]
    public void The_lose_screen_shows_its_panel_whole_or_not_at_all(bool adLoaded, string reason)
    {
        stage.Load();
        if (adLoaded) RequestBoth();
        string[] parts = ["Title", "Subtitle", "Wave", "Gold", "Reward", "Buttons/Retry", "Buttons/ToMenu"];
        GamePlay.Lose();

        var framesHidden = 0;
        for (var frame = 0; frame < 120; frame++)
        {
            stage.Runner.Step();
            var shown = parts.Count(part => stage.IsShown("Lost/Panel/" + part));
            Assert.True(shown == 0 || shown == parts.Length, $"{reason}: frame {frame} shows {shown} of the panel's {parts.Length} parts");
            if (shown == 0) framesHidden++;
            else if (adLoaded) Assert.NotNull(stage.ShownAd);
        }
        Assert.InRange(framesHidden, 60, 100);      // a moment of the dimmed field first, then the panel
        Assert.Equal(adLoaded, stage.ShownAd is not null);
    }

    [Fact]
    public void The_win_screen_shows_the_loaded_interstitial_once_after_its_buttons_come_up_and_Esc_closes_it_once_it_may()
    {
        stage.Load();
        RequestBoth();
        ShowWinScreen();

        stage.Runner.RunFor(1.4f);
        Assert.Null(stage.ShownAd);
        Assert.False(stage.IsShown("Won/Panel/Buttons"));
        stage.Runner.RunFor(0.2f);
        Assert.True(stage.IsShown("Won/Panel/Buttons"));
        var ad = stage.ShownAd;
        Assert.NotNull(ad);
        Assert.True(stage.IsShown(AdScreenDisplay.TemplateName + "/Poster"));
        Assert.False(stage.IsShown(AdScreenDisplay.TemplateName + "/RewardPoster"));
        Assert.Equal("Close in 3", stage.Get<UiLabel>(AdScreenDisplay.TemplateName + "/Poster/Countdown/Text").text);

        stage.Runner.RunFor(3.1f);
        stage.Runner.PressKey(Key.Escape);
        stage.Runner.Step();

        Assert.Null(stage.ShownAd);
        Assert.True(GamePlay.isPause);              // the won level stays paused, as it was before the advertisement
        Assert.False(AdsMaster.isLoaded);
        Assert.False(AdsMaster.interstitial!.IsLoaded());
        AdsMaster.LoadInterstitial();
        stage.Scheduler.CompleteAll();
        stage.Runner.RunFor(3);
        Assert.Null(stage.ShownAd);                 // the screen asked once
    }

    [Fact]
    public void A_screen_whose_interstitial_has_not_loaded_shows_none_and_asks_for_none()
    {
        stage.Load();
        ShowWinScreen();

        // Three seconds are well past the moment, about 1.5 seconds in, at which the screen looks
        // for its interstitial.
        stage.Runner.RunFor(3);

        Assert.Null(stage.ShownAd);
        Assert.Equal(0, stage.Network.InterstitialRequests);
    }

    [Fact]
    public void The_advertisement_takes_every_press_and_pauses_play_while_it_is_up()
    {
        stage.Load();
        RequestBoth();
        // Shown directly, without a win screen, so play is running beforehand and the pause can be
        // put down to the advertisement. It must then be lifted on closing.
        AdsMaster.ShowRewardAd();
        stage.Runner.Step();
        Assert.True(GamePlay.isPause);

        var underneath = stage.Scene.Ui.FindButtonAt(new Vector2(640, 360));
        // The button found at this point sits on the root of the advertisement's display, so a
        // press there does not reach what lies below.
        Assert.Same(stage.Find(AdScreenDisplay.TemplateName).FindComponent<UiButton>(), underneath);
        stage.Runner.RunFor(5.5f);
        stage.ShownAd!.Close();
        stage.Runner.Step();
        Assert.False(GamePlay.isPause);
    }

    public static TheoryData<bool, string[]> Countdowns => new()
    {
        // the kind, then what the countdown box shows after 0, 1, ... 6 seconds of watching ("-": the box is gone)
        { true, ["Reward in 5", "Reward in 4", "Reward in 3", "Reward in 2", "Reward in 1", "Reward earned", "Reward earned"] },
        { false, ["Close in 3", "Close in 2", "Close in 1", "-", "-", "-", "-"] },
    };

    [Theory]
    [MemberData(nameof(Countdowns))]
    public void The_countdown_shows_the_whole_seconds_left_then_what_the_wait_brought(bool rewarded, string[] shown)
    {
        stage.Load();
        RequestBoth();
        if (rewarded) AdsMaster.ShowRewardAd();
        else AdsMaster.ShowScreenAd();
        stage.Runner.Step();
        var box = AdScreenDisplay.TemplateName + (rewarded ? "/RewardPoster/Countdown" : "/Poster/Countdown");
        var label = stage.Get<UiLabel>(box + "/Text");

        var seen = new List<string>();
        for (var second = 0; second < shown.Length; second++)
        {
            seen.Add(stage.IsShown(box) ? label.text : "-");
            stage.Runner.RunFor(1);
        }

        Assert.Equal(shown, seen);
    }

    [Fact]
    public void At_double_game_speed_a_rewarded_advertisement_still_lasts_its_five_seconds()
    {
        stage.Load();
        RequestBoth();
        stage.Runtime.PlayerSettings.GameSpeed = 2;
        AdsMaster.ShowRewardAd();

        // Time is counted here as the player sees it. If the advertisement ran on game time, 2.6
        // seconds at double speed would be 5.2 and the reward already earned; the second stretch
        // brings the real total to 5.1.
        stage.RunShownFor(2.6f);
        Assert.False(AdsMaster.isRewarded);
        stage.RunShownFor(2.5f);
        Assert.True(AdsMaster.isRewarded);
    }

    [Fact]
    public void An_advertisement_whose_scene_is_replaced_ends_unwatched()
    {
        stage.Load();
        RequestBoth();
        AdsMaster.ShowRewardAd();
        stage.Runner.RunFor(2);

        stage.Runtime.LoadSceneNow("Level1");

        Assert.False(AdsMaster.isRewarded);
        Assert.Equal(2, stage.Network.RewardedRequests);      // its request was freed, so the new level asks again
        Assert.Null(stage.ShownAd);
        // The advertisement went away with its scene, and the pause it had set must not stay
        // behind in the new one.
        stage.Runner.RunFor(1);
        Assert.False(GamePlay.isPause);
    }

    [Fact]
    public void Over_the_thread_pool_a_request_comes_back_loaded_on_a_thread_of_the_network()
    {
        // A load time of zero and no scheduler handed to the network let the answer come from the
        // thread pool as soon as it can.
        var settings = new AdNetworkSettings { InterstitialUnit = "1/1", RewardedUnit = "1/2", LoadTime = TimeSpan.Zero };
        var network = new LocalAdNetwork(settings, new AdScreenDisplay(stage.Runtime));
        var ad = network.CreateInterstitial("1/1");
        // Managed thread ids are positive, so -1 marks that no notification has arrived.
        var notifiedOn = -1;
        // The handler is attached before Load, because the answer may come before the next
        // statement runs.
        ad.Loaded += () => notifiedOn = Environment.CurrentManagedThreadId;

        ad.Load(new AdRequest());

        // The volatile read makes the loop look at the value written by the other thread anew each
        // time. Ten seconds is just the ceiling for a slow machine; the wait ends once the id is
        // set.
        Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref notifiedOn) != -1, TimeSpan.FromSeconds(10)));
        Assert.True(ad.IsLoaded());
        Assert.NotEqual(Environment.CurrentManagedThreadId, notifiedOn);
    }

    [Fact]
    public void AddAdCount_says_it_is_time_on_every_call()
    {
        // Three calls in a row return true and the counter still reads 0 afterwards, so no number
        // of calls has to build up first.
        Assert.All(Enumerable.Range(0, 3), _ => Assert.True(AdsMaster.AddAdCount()));
        Assert.Equal(0, AdsMaster.countToAdShow);
    }
}
