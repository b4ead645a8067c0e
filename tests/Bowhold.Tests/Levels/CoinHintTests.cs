/*
 * Plays shipped levels, fells a goblin whose drop is made certain, and checks when the hint under
 * the coin shows and where it stands on the screen. DropCoin returns the coin, a few frames
 * follow, and HintShown or the hint's rectangles are read. Whether the player has seen the hint is
 * kept in the save folder, which a test can hand to a second game to act as the same player.
 */
using System.Numerics;
using Bowhold.Engine.Persistence;
using Bowhold.Engine.UI;
using Bowhold.Game;
using Bowhold.Tests.Support;

namespace Bowhold.Tests.Levels;

/// <summary>The hint under a player's first coin in the shipped levels: shown once per player, under the coin, until it is shot.</summary>
public sealed class CoinHintTests : GameStateTest
{
    private readonly ScratchFolder folder = new();

    private string Saves => folder.Path;

    public override void Dispose()
    {
        folder.Dispose();
        base.Dispose();
    }

    /// <summary>A goblin falls at <paramref name="x"/> with a drop certain; returns the coin it leaves.</summary>
    private static Pickup DropCoin(ShippedGame game, float x)
    {
        // Taken by reference so that the level and bonus are set in the stored upgrade itself.
        // SetLevel alone leaves the bonus as it was, hence CalcValue.
        ref var luck = ref HeroUpgradesData.GetUpgrade(HEROUPGRADE.LUCK);
        luck.SetLevel(40);
        luck.CalcValue();
        GamePlay.stats[(int)STATS.NEXT_EXP].value = 1000;     // no level-up cards over the field
        var goblin = game.Scene.CopyTemplate(game.Runtime.Content.FindTemplate("Goblin")!, new Vector3(x, -3.5f, 0), 0);
        game.Runner.Step();
        goblin.FindComponent<Enemy>()!.Damage(1000);
        game.Runner.Step();
        // Throws when nothing dropped; otherwise a test that expects no hint could pass merely
        // because there was no coin.
        return (GamePlay.itemSpawner!.LastDrop ?? throw new InvalidOperationException("nothing dropped")).FindComponent<Pickup>()!;
    }

    /// <summary>
    /// The arrow is created on the coin itself, so no aim or flight is involved, and a tenth of a
    /// second is run for the hit to take effect.
    /// </summary>
    private static void Shoot(ShippedGame game, Pickup coin)
    {
        game.Scene.CopyTemplate(game.Runtime.Content.FindTemplate("HeroArrow")!, coin.Transform.Position, 0);
        game.Runner.RunFor(0.1f);
    }

    private static bool HintShown(ShippedGame game) => game.IsShown("Hud/CoinHint");

    [Fact]
    public void A_players_first_coin_carries_the_hint_under_it_until_it_is_shot_and_no_later_coin_does_even_in_another_level()
    {
        using (var game = new ShippedGame(Saves).Open("Level2"))
        {
            Assert.False(HintShown(game));
            var coin = DropCoin(game, 3);
            game.Runner.Steps(2);
            Assert.True(HintShown(game));

            for (var frame = 0; frame < 120; frame++)       // it rises and hangs: the hint stays under it
            {
                game.Runner.Step();
                // Laid out by hand so that the rectangle read next matches the coin's position in
                // this frame.
                game.Scene.Ui.Layout();
                var hint = game.Get<UiRect>("Hud/CoinHint").ScreenRect;
                var settings = game.Runtime.Settings;
                var pixelsPerUnit = settings.ReferenceResolution.Y / settings.WorldViewHeight;
                // The world's origin lies at the centre of the screen and y grows upwards in both.
                // If the view were 10 units high on 720 pixels, a unit would be 72 pixels and a
                // coin at x = 3 would hang 216 pixels right of the centre.
                var coinOnScreen = settings.ReferenceResolution / 2 + new Vector2(coin.Transform.Position.X, coin.Transform.Position.Y) * pixelsPerUnit;
                Assert.Equal(coinOnScreen.X, hint.Center.X, 1);
                // The gap from the coin's centre down to the hint's top edge, in reference pixels.
                Assert.InRange(coinOnScreen.Y - hint.YMax, 20, 60);
            }

            Shoot(game, coin);
            Assert.True(coin.SceneObject.IsDestroyed);
            Assert.False(HintShown(game));
            DropCoin(game, 5);
            game.Runner.Steps(2);
            Assert.False(HintShown(game));
        }

        // The next run of the game, from the same folder: the player has been told.
        GameState.Reset();
        // The first game is closed and the static state reset, so only the folder can carry the
        // knowledge over.
        using var again = new ShippedGame(Saves).Open("Level1");
        Assert.True(again.Runtime.PlayerSettings.HasSeenCoinHint);
        DropCoin(again, 3);
        again.Runner.Steps(2);
        Assert.False(HintShown(again));
    }

    [Theory]
    [InlineData(-6.3f, "a goblin shot down just before it reaches the hero")]
    [InlineData(9.2f, "a goblin shot down as it walks in at the right edge")]
    [InlineData(0f, "the middle of the field")]
    public void The_hints_words_stay_whole_on_the_screen_wherever_the_coin_hangs_and_its_pointer_stays_under_the_coin(float x, string reason)
    {
        using var game = new ShippedGame(Saves).Open("Level1");
        var coin = DropCoin(game, x);
        var settings = game.Runtime.Settings;
        var pixelsPerUnit = settings.ReferenceResolution.Y / settings.WorldViewHeight;
        for (var frame = 0; frame < 180; frame++)
        {
            game.Runner.Step();
            game.Scene.Ui.Layout();
            var words = game.Get<UiRect>("Hud/CoinHint/Text").ScreenRect;
            var pointer = game.Get<UiRect>("Hud/CoinHint/Pointer").ScreenRect;
            // Only x matters here. Near an edge the words have to shift inwards while the pointer
            // keeps to the coin, so the two are checked apart.
            var coinX = settings.ReferenceResolution.X / 2 + coin.Transform.Position.X * pixelsPerUnit;
            Assert.True(words.X >= 0 && words.XMax <= settings.ReferenceResolution.X, $"{reason}: the words at {words} run off the screen (frame {frame})");
            Assert.Equal(coinX, pointer.Center.X, 1);
            Assert.True(pointer.X >= words.X && pointer.XMax <= words.XMax, $"{reason}: the pointer at {pointer} is off the words at {words}");
        }
    }

    [Fact]
    public void A_coin_left_hanging_loses_its_hint_after_a_while_and_the_next_coin_gets_none()
    {
        using var game = new ShippedGame(Saves).Open("Level1");
        DropCoin(game, 3);
        // Still shown after 11 seconds and gone after 12.5, so the time limit lies between the
        // two. A hint that ran out counts as seen, as the second coin shows.
        game.Runner.RunFor(11);
        Assert.True(HintShown(game));

        game.Runner.RunFor(1.5f);
        Assert.False(HintShown(game));
        DropCoin(game, 5);
        game.Runner.Steps(2);
        Assert.False(HintShown(game));
    }

    [Fact]
    public void A_player_whose_settings_say_the_hint_was_seen_gets_none()
    {
        // The settings file has to be there before the game is opened with this folder.
        Directory.CreateDirectory(Saves);
        File.WriteAllText(Path.Combine(Saves, PlayerSettingsFile.FileName), """{ "coinHintSeen": true }""");
        using var game = new ShippedGame(Saves).Open("Level1");

        DropCoin(game, 2);
        game.Runner.Steps(2);

        Assert.False(HintShown(game));
    }
}
