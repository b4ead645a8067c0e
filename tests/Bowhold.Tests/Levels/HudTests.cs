/*
 * Measures the display over the shipped levels in screen pixels: the bars' column, the plates
 * along the top, and the whirl and drops that must stay clear of them. Each test opens a level, on
 * a fresh game or on a save written to a scratch folder beforehand, and reads widgets through
 * Rect, which lays the interface out first. Things in the world have no such rectangle, so their
 * places are turned into pixels by the reference height over the world's view height. A save has
 * to be written before its game opens, and the column's plate is measured only after a step.
 */
using System.Numerics;
using Bowhold.Engine.Rendering;
using Bowhold.Engine.UI;
using Bowhold.Game;
using Bowhold.Tests.Support;

namespace Bowhold.Tests.Levels;

/// <summary>The display over the shipped levels as a player sees it: the bars' column and what hangs in the sky under it.</summary>
public sealed class HudTests : GameStateTest
{
    /// <summary>
    /// These paths start under "Hud/", which the tests put in front; the paths in TopPlates are
    /// already whole.
    /// </summary>
    private static readonly string[] Frames = ["HealthBar/Frame", "ManaBar/Frame", "StaminaBar/Frame", "ExpBar/Frame"];

    /// <summary>The plates along the top of the screen: nothing the player must shoot may hang behind them.</summary>
    private static readonly string[] TopPlates = ["Hud/Column", "Hud/Gold", "Hud/Wave", "Hud/Play/PauseButton", "Hud/Play/Hint"];

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so a save written for one row
    /// of a theory is not found by the next.
    /// </summary>
    private readonly ScratchFolder folder = new();

    private string Saves => folder.Path;

    /// <summary>
    /// A test's game is held by a using inside the test method, so it is already closed when the
    /// folder goes.
    /// </summary>
    public override void Dispose()
    {
        folder.Dispose();
        base.Dispose();
    }

    /// <summary>The first level opened on a save that bought <paramref name="upgradeLevel"/> levels of health, mana and stamina.</summary>
    private ShippedGame OpenFirstLevelWithBarsBought(int upgradeLevel)
    {
        Directory.CreateDirectory(Saves);
        var bought = upgradeLevel.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // The save holds one number a line, read by position: the second to fourth lines carry the
        // bought levels and the others stay 0. With 10 bought it starts 0, 10, 10, 10. A change to
        // the order of upgrades in the save must be followed here.
        File.WriteAllLines(Path.Combine(Saves, HeroUpgradesData.SaveFileName), ["0", bought, bought, bought, "0", "0", "0", "0", "0", "0"]);
        return new ShippedGame(Saves).Open("Level1");
    }

    private static PixelRect Rect(ShippedGame game, string path)
    {
        // Laying out first makes the rectangle reflect sizes changed since the last frame, so a
        // test may change a stat and measure at once.
        game.Scene.Ui.Layout();
        return game.Get<UiRect>(path).ScreenRect;
    }

    [Fact]
    public void The_experience_bar_keeps_the_width_of_a_fresh_heros_health_bar_at_every_level_and_fills_by_the_share_of_the_next()
    {
        using var game = new ShippedGame().Open("Level1");
        var column = Rect(game, "Hud/HealthBar/Frame").Width;
        for (var level = 0; level < 80; level++)
        {
            // The amount needed is read anew on each pass, so each gift is exactly what the next
            // level asks for at that moment.
            GamePlay.ChangeResource(STATS.EXP, GamePlay.GetResource(STATS.NEXT_EXP));
            Assert.Equal(column, Rect(game, "Hud/ExpBar/Frame").Width);
        }
        var next = GamePlay.GetResource(STATS.NEXT_EXP);
        // Each gift before this one filled the bar exactly and left nothing over, so a quarter of
        // the need must show as a quarter of the bar.
        GamePlay.ChangeResource(STATS.EXP, next / 4);

        var fill = Rect(game, "Hud/ExpBar/Frame/Fill").Width;
        // A full fill is 6 px narrower than its frame: a frame 206 px wide would show 50 px here.
        // The comparison is to one decimal place.
        Assert.Equal(0.25f * (column - 6), fill, 1);
    }

    [Theory]
    [InlineData(0, "a fresh hero: every bar at its narrowest")]
    [InlineData(10, "every level of health, mana and stamina bought: the three bars at their widest")]
    public void The_columns_plate_lies_behind_every_bar_and_the_level(int upgradeLevel, string reason)
    {
        using var game = OpenFirstLevelWithBarsBought(upgradeLevel);
        game.Runner.Step();     // the plate follows the bars sized at the level's start

        var plate = Rect(game, "Hud/Column");
        foreach (var covered in Frames.Append("Level"))
        {
            var widget = Rect(game, "Hud/" + covered);
            // Edges may touch: a widget flush with the plate's border still counts as covered.
            Assert.True(plate.X <= widget.X && widget.XMax <= plate.XMax && plate.Y <= widget.Y && widget.YMax <= plate.YMax,
                $"{reason}: {covered} at {widget} sticks out of the plate at {plate}");
        }
        // Covering alone would be met by a plate as wide as the screen, so its right edge must
        // also end less than 100 px past the longest bar.
        Assert.True(plate.XMax - Frames.Max(f => Rect(game, "Hud/" + f).XMax) < 100, $"{reason}: the plate runs on far past the bars");
    }

    [Theory]
    [InlineData(0, "a fresh hero: every bar at its narrowest")]
    [InlineData(5, "five levels of health, mana and stamina: the health bar at its widest")]
    [InlineData(10, "every level of health, mana and stamina bought: the three bars at their widest")]
    public void No_plate_along_the_top_lies_over_another_however_wide_the_bars_grow(int upgradeLevel, string reason)
    {
        using var game = OpenFirstLevelWithBarsBought(upgradeLevel);
        game.Runner.Step();     // the column's plate follows the bars sized at the level's start

        // Starting b after a compares each pair once and no plate with itself: five plates make
        // ten pairs.
        for (var a = 0; a < TopPlates.Length; a++)
            for (var b = a + 1; b < TopPlates.Length; b++)
            {
                var overlap = Rect(game, TopPlates[a]).Intersect(Rect(game, TopPlates[b]));
                Assert.True(overlap.IsEmpty, $"{reason}: {TopPlates[a]} and {TopPlates[b]} overlap at {overlap}");
            }
    }

    [Fact]
    public void The_iron_storm_whirls_in_the_open_sky_below_the_plates_along_the_top_even_beside_the_widest_column()
    {
        using var game = OpenFirstLevelWithBarsBought(10);
        // Enough mana is set up for the cast, so that it cannot be refused and leave no storm to
        // measure.
        GamePlay.InitStat(STATS.MANA, 100, true, 100);
        GamePlay.skillLibrary!.AddSkillToPanel(SKILL.IRON_STORM);
        game.Runner.Step();
        GamePlay.skillPanel!.CastSkillAt("1");
        game.Runner.Step();

        // Single also fails when the cast made no storm, or more than one.
        var storm = game.Scene.Objects.Single(o => o.IsLive && o.FindComponent<IronStorm>() is not null);
        var settings = game.Runtime.Settings;
        // With a screen 720 px high and a view 10 units high, a unit would be 72 px.
        var pixelsPerUnit = settings.ReferenceResolution.Y / settings.WorldViewHeight;
        var size = storm.FindComponent<SpriteRenderer>()!.sprite!.WorldSize * pixelsPerUnit;
        // The world's origin lies at the middle of the screen and y grows upwards in both, so half
        // the resolution is added. At 72 px a unit, a body at y = 2 would have its centre at 360 +
        // 144 = 504 px.
        var centre = new Vector2(settings.ReferenceResolution.X / 2 + storm.Transform.Position.X * pixelsPerUnit,
            settings.ReferenceResolution.Y / 2 + storm.Transform.Position.Y * pixelsPerUnit);
        // The rectangle is given by its lower left corner, hence half the size taken off the
        // centre.
        var whirl = new PixelRect(centre.X - size.X / 2, centre.Y - size.Y / 2, size.X, size.Y);
        foreach (var plate in TopPlates)
        {
            var overlap = whirl.Intersect(Rect(game, plate));
            Assert.True(overlap.IsEmpty, $"the whirl at {whirl} lies under {plate} at {overlap}");
        }
        // A whirl beyond the screen's edge would overlap no plate either, so its top and left
        // edges are held inside.
        Assert.True(whirl.YMax < settings.ReferenceResolution.Y && whirl.X > 0, $"the whirl at {whirl} is off the screen");
    }

    [Theory]
    [InlineData("Level1")]
    [InlineData("Level2")]
    [InlineData("Level3")]
    public void Every_drop_of_the_level_hangs_below_the_plates_along_the_top_and_the_band_that_takes_no_press(string level)
    {
        using var game = new ShippedGame().Open(level);
        var settings = game.Runtime.Settings;
        var pixelsPerUnit = settings.ReferenceResolution.Y / settings.WorldViewHeight;
        // Y is a plate's lower edge, so the smallest one bounds them all. A drop below it is clear
        // of every plate wherever it hangs from left to right.
        var lowestPlate = TopPlates.Min(path => Rect(game, path).Y);
        // The band begins at 85% of the height, which is 612 px on a screen 720 px high.
        var pressBandTop = 0.85f * settings.ReferenceResolution.Y;
        var drops = game.Get<ItemSpawner>("Drops").randomItems.Select(row => row.item!).ToList();
        // With an empty list the loop below would pass without checking anything.
        Assert.NotEmpty(drops);

        foreach (var drop in drops)
        {
            // Started just under the height it stops at, it rises one more step and hangs.
            var stopsAt = drop.Blueprint.Components.Select(c => c.ConstantSetting(nameof(Pickup.hangAbove))).OfType<float>().Single();
            var copy = game.Scene.CopyTemplate(drop, new Vector3(0, stopsAt - 0.001f, 0), 0);
            game.Runner.RunFor(1);
            var pickup = copy.FindComponent<Pickup>()!;
            // The height counts only once the drop has stopped; one still rising would be measured
            // too low and pass wrongly.
            Assert.False(pickup.IsMoving);
            // The position is the sprite's centre, so half its height is added to reach the top
            // edge.
            var top = pickup.Transform.Position.Y + copy.FindComponent<SpriteRenderer>()!.sprite!.WorldSize.Y / 2;
            var topOnScreen = settings.ReferenceResolution.Y / 2 + top * pixelsPerUnit;
            Assert.True(topOnScreen < lowestPlate, $"{drop.Name} hangs up to {topOnScreen:0} px, under a plate from {lowestPlate:0} px");
            Assert.True(topOnScreen < pressBandTop, $"{drop.Name} hangs in the top strip");
            // Each copy goes before the next is made, so the drops never hang in the same spot
            // together.
            game.Scene.Destroy(copy);
        }
    }
}
