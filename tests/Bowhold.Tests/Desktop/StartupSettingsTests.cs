/*
 * Runs the real start-up, GameStartup.Prepare, against a data folder of the test's own and looks
 * at the player settings the prepared game holds. A test first puts a settings file in that
 * folder, or lets an earlier start leave one, and then calls Start, which returns the game with
 * its log. Bad entries must cost only themselves: the game still starts and the log names the
 * entry.
 */
using Bowhold.Desktop;
using Bowhold.Engine.Persistence;
using Bowhold.Tests.Support;

namespace Bowhold.Tests.Desktop;

/// <summary>What the window's start-up makes of the player's settings file.</summary>
public sealed class StartupSettingsTests : GameStateTest
{
    /// <summary>
    /// Only a path at this point: a test that needs a file there creates the folder first. The
    /// random part keeps tests from seeing each other's settings.
    /// </summary>
    private readonly string dataFolder = Path.Combine(Path.GetTempPath(), "bowhold-startup-" + Guid.NewGuid().ToString("N"));

    public override void Dispose()
    {
        if (Directory.Exists(dataFolder)) Directory.Delete(dataFolder, recursive: true);
        base.Dispose();
    }

    /// <summary>Starts the game; returns it and what went to the game's log (standard error), checking that standard output got none of it.</summary>
    private (PreparedGame? Game, string Log) Start(RunSettings settings)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        // Scene, data folder and seed are replaced whatever the caller passed; its other settings,
        // such as Headless, go through unchanged.
        var game = GameStartup.Prepare(settings with { Scene = "Level1", DataDir = dataFolder, Seed = 3 }, output, errors, _ => null);
        // The log serves as the failure message, so a refused start shows its reason.
        Assert.True(game is not null, errors.ToString());
        Assert.Equal("", output.ToString());
        return (game, errors.ToString());
    }

    [Fact]
    public void A_bad_value_in_the_settings_file_is_told_once_in_the_log_and_the_game_starts_with_that_entry_at_its_default()
    {
        Directory.CreateDirectory(dataFolder);
        File.WriteAllText(Path.Combine(dataFolder, PlayerSettingsFile.FileName), "{ \"gameSpeed\": 9 }");

        var (game, log) = Start(new RunSettings());

        var lines = log.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Exactly one line may match, but other log lines are allowed. The number 9 is quoted in
        // the message although the file holds it without quotes.
        Assert.Single(lines, l => l.Contains("Settings.json: gameSpeed takes 1 or 2, found \"9\"; using 1.", StringComparison.Ordinal));
        Assert.Equal(1, game!.Runtime.PlayerSettings.GameSpeed);
    }

    /// <summary>Each of these stopped the game before anything showed, at every start, in the window and headless alike.</summary>
    [Theory]
    [InlineData("\"2\"", false)]
    [InlineData("null", false)]
    [InlineData("true", false)]
    [InlineData("[2]", true)]
    [InlineData("{ \"speed\": 2 }", true)]
    public void A_value_of_the_wrong_kind_for_the_game_speed_starts_the_game_with_the_other_settings_kept(string speed, bool headless)
    {
        Directory.CreateDirectory(dataFolder);
        // Good entries stand on both sides of the bad one, so a reader that gave up at gameSpeed
        // would lose musicVolume, and one that threw the file away would lose both.
        File.WriteAllText(Path.Combine(dataFolder, PlayerSettingsFile.FileName), $$"""{ "muted": true, "gameSpeed": {{speed}}, "musicVolume": 0.4 }""");

        var (game, log) = Start(new RunSettings { Headless = headless });

        Assert.Equal((1, true, 0.4f), (game!.Runtime.PlayerSettings.GameSpeed, game.Runtime.PlayerSettings.IsMuted, game.Runtime.PlayerSettings.MusicVolume));
        Assert.Contains("gameSpeed takes 1 or 2", log, StringComparison.Ordinal);
    }

    [Fact]
    public void Settings_left_by_the_last_run_are_there_at_the_next_start()
    {
        var (first, _) = Start(new RunSettings());
        // No save or close call follows these assignments, so setting the properties must be
        // enough for the next start to find the values in the shared data folder.
        first!.Runtime.PlayerSettings.IsMuted = true;
        first.Runtime.PlayerSettings.MusicVolume = 0.4f;

        var (next, _) = Start(new RunSettings());

        Assert.True(next!.Runtime.PlayerSettings.IsMuted);
        Assert.Equal(0.4f, next.Runtime.PlayerSettings.MusicVolume);
    }
}
