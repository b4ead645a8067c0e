/*
 * Opens the shipped title on a hand-written save and checks that the shop's buy buttons tell the
 * truth before and after a press. Each test picks the gold and the health level, taps its way into
 * the shop and reads the health row, or all rows, as a player would see them. Refused presses are
 * followed frame by frame, because their shake and blink must end exactly where they began. The
 * save folder is made anew for each test and removed after it.
 */
using Bowhold.Engine.Core;
using Bowhold.Engine.UI;
using Bowhold.Game;
using Bowhold.Tests.Support;

namespace Bowhold.Tests.Game;

/// <summary>The shop on the title as shipped, opened as a player opens it: whether each button shows, before a press, what the press will do.</summary>
public sealed class ShopLookTests : GameStateTest
{
    private readonly ScratchFolder folder = new();

    private string Saves => folder.Path;

    public override void Dispose()
    {
        folder.Dispose();
        base.Dispose();
    }

    /// <summary>The title with this save, the shop opened from its button.</summary>
    private ShippedGame OpenShop(int gold, int healthLevel)
    {
        Directory.CreateDirectory(Saves);
        // The save must be written before the game is created on its folder. Gold comes first, the
        // health level second, and the eight other levels are 0.
        File.WriteAllLines(Path.Combine(Saves, HeroUpgradesData.SaveFileName),
            [gold.ToString(System.Globalization.CultureInfo.InvariantCulture), healthLevel.ToString(System.Globalization.CultureInfo.InvariantCulture), "0", "0", "0", "0", "0", "0", "0", "0"]);
        var game = new ShippedGame(Saves).Open("Title");
        // The name alone is not enough to go by; the object must also carry a button to be the one
        // to tap.
        game.Tap(game.Scene.Objects.First(o => o.Name == "Upgrades" && o.FindComponent<UiButton>() is not null));
        return game;
    }

    private static SceneObject HealthRow(ShippedGame game) => game.Find("Shop/Panel/Rows").Transform.Children[0].SceneObject;

    /// <summary>
    /// Puts a row's look into one line of text, such as "UiFrames/ButtonGreen price 60 max hidden",
    /// so that a test compares sprite, price and maximum mark together.
    /// </summary>
    private static string Look(SceneObject row)
    {
        var buy = row.FindChild("Buy")!;
        var price = buy.FindChild("Price")!;
        var max = buy.FindChild("Max")!;
        return $"{buy.FindComponent<UiImage>()!.sprite!.Name} price {(price.IsLive ? price.FindComponent<UiLabel>()!.text : "hidden")} max {(max.IsLive ? "shown" : "hidden")}";
    }

    [Theory]
    [InlineData(60, 0, "UiFrames/ButtonGreen price 60 max hidden", "the gold covers the price exactly")]
    [InlineData(59, 0, "UiFrames/ButtonGrey price 60 max hidden", "one gold short")]
    [InlineData(5000, 10, "UiFrames/ButtonGrey price hidden max shown", "at its maximum, however rich")]
    [InlineData(5000, 12, "UiFrames/ButtonGrey price hidden max shown", "a save above the maximum")]
    public void Each_buy_button_shows_whether_a_press_buys(int gold, int healthLevel, string expected, string reason)
    {
        using var game = OpenShop(gold, healthLevel);
        var row = HealthRow(game);

        Assert.True(expected == Look(row), $"{reason}: {Look(row)}");
        var price = row.FindChild("Buy")!.FindChild("Price")!.FindComponent<UiLabel>()!;
        var view = row.FindComponent<HeroUpgradeView>()!;
        // At the maximum the price is hidden, so its colour is checked only where a price of 60 is
        // expected: 60 gold gives the normal colour, 59 the too-dear one.
        if (expected.Contains("price 60", StringComparison.Ordinal))
            Assert.Equal(gold >= 60 ? view.priceColor : view.tooDearColor, price.color);
    }

    [Theory]
    [InlineData(59, 0, "not enough gold")]
    [InlineData(5000, 10, "at its maximum")]
    public void A_press_that_buys_nothing_shakes_the_button_back_into_place_and_changes_nothing(int gold, int healthLevel, string reason)
    {
        using var game = OpenShop(gold, healthLevel);
        var buy = HealthRow(game).FindChild("Buy")!;
        var rest = buy.FindComponent<UiRect>()!.offset;
        // Sounds played while opening the shop are left out of the later search for "Coins".
        var sounds = game.Runner.Sounds.Plays.Count;

        game.Tap(buy);
        var moved = false;
        for (var frame = 0; frame < 60; frame++)
        {
            // Looks before stepping, so that a shift made by the tap itself counts. One moved
            // frame is enough, and after 60 frames the offset must equal the resting one again.
            moved |= buy.FindComponent<UiRect>()!.offset != rest;
            game.Runner.Step();
        }

        Assert.True(moved, $"{reason}: the button never moved");
        Assert.Equal(rest, buy.FindComponent<UiRect>()!.offset);
        Assert.Equal(gold, HeroUpgradesData.gold);
        Assert.Equal(healthLevel, HeroUpgradesData.GetUpgrade(HEROUPGRADE.MAX_HP).GetLevel());
        Assert.DoesNotContain(game.Runner.Sounds.Plays.Skip(sounds), p => p.Clip == "Coins");
    }

    [Fact]
    public void With_the_screen_shake_turned_off_a_refused_press_only_blinks_the_price()
    {
        using var game = OpenShop(10, 0);
        // Must be set before the tap, since it decides how the refusal is shown.
        game.Runtime.PlayerSettings.IsScreenShakeOn = false;
        var buy = HealthRow(game).FindChild("Buy")!;
        var price = buy.FindChild("Price")!.FindComponent<UiLabel>()!;
        var rest = buy.FindComponent<UiRect>()!.offset;
        // With 10 gold against a price of 60 the label is already in its too-dear colour, so the
        // blink has to leave that colour and come back to it.
        var dearColour = price.color;

        game.Tap(buy);
        Assert.NotEqual(dearColour, price.color);
        for (var frame = 0; frame < 60; frame++)
        {
            Assert.Equal(rest, buy.FindComponent<UiRect>()!.offset);
            game.Runner.Step();
        }
        Assert.Equal(dearColour, price.color);
    }

    [Fact]
    public void Buying_with_the_last_gold_greys_every_button_the_rest_no_longer_covers()
    {
        using var game = OpenShop(60, 0);
        var rows = game.Find("Shop/Panel/Rows").Transform.Children.Select(c => c.SceneObject).ToList();
        // Proves that something was green at first; otherwise the check for all grey below could
        // pass without the purchase changing anything.
        Assert.Contains(rows, r => Look(r).StartsWith("UiFrames/ButtonGreen", StringComparison.Ordinal));

        // The price of 60 takes all 60 gold, so no row is affordable afterwards, the one just
        // bought included.
        game.Tap(rows[0].FindChild("Buy")!);

        Assert.Equal(0, HeroUpgradesData.gold);
        Assert.All(rows, r => Assert.StartsWith("UiFrames/ButtonGrey", Look(r), StringComparison.Ordinal));
    }
}
