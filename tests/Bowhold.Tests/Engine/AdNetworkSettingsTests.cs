/*
 * Loads content folders holding different versions of ads.json and checks the resulting
 * AdNetworkSettings or the reported problems. Each test writes its file before calling Load, which
 * returns the library together with its errors. A missing file is valid and gives null settings,
 * while a faulty one is reported with file, line and column. The last test loads one folder with
 * and without the game's module to show which of them reads the file.
 */
using Bowhold.Engine.Advertising;
using Bowhold.Engine.Content;
using Bowhold.Engine.Hosting;
using Bowhold.Tests.Support;

namespace Bowhold.Tests.Engine;

/// <summary>The advertising network's settings file: two unit identifiers in the network's form, read with the content and checked like it.</summary>
public sealed class AdNetworkSettingsTests : IDisposable
{
    private readonly TestContent content = new();

    public void Dispose() => content.Dispose();

    /// <summary>
    /// The second argument is the name problems are reported under, which is why the expected
    /// messages begin with content/ads.json and not with the path of the test's folder.
    /// </summary>
    private (ContentLibrary Library, ContentErrors Errors) Load() => TestContent.Game.LoadContent(content.Folder, "content");

    [Fact]
    public void The_settings_give_the_two_units_the_load_time_and_the_failing_switch()
    {
        // The comment line inside the JSON is deliberate: the load must accept it without a
        // problem.
        content.Write("ads.json", """
            // units of our network
            { "interstitialUnit": "4100/11", "rewardedUnit": "4100/12", "loadSeconds": 0.25, "failLoads": true }
            """);
        var (library, errors) = Load();

        Assert.False(errors.Any, errors.ToString());
        var settings = library.FindFile<AdNetworkSettings>()!;
        Assert.Equal(("4100/11", "4100/12", TimeSpan.FromSeconds(0.25), true),
            (settings.InterstitialUnit, settings.RewardedUnit, settings.LoadTime, settings.FailLoads));
    }

    [Fact]
    public void Content_without_the_file_has_no_advertising_and_no_problem()
    {
        var (library, errors) = Load();

        Assert.False(errors.Any);
        Assert.Null(library.FindFile<AdNetworkSettings>());
    }

    /// <summary>
    /// Positions are line and column counted from 1. A missing key points at the opening brace
    /// (1,1), a bad value at the value itself (interstitialUnit's starts at column 23), and an
    /// unknown key at the key (failLoad starts at column 61).
    /// </summary>
    [Theory]
    [InlineData("""{ "rewardedUnit": "4100/12" }""",
        "content/ads.json(1,1): interstitialUnit: the unit identifier is missing (a \"publisher/unit\" pair of numbers, such as \"4100/11\")")]
    [InlineData("""{ "interstitialUnit": "4100-11", "rewardedUnit": "4100/12" }""",
        "content/ads.json(1,23): interstitialUnit: expected a \"publisher/unit\" pair of numbers, such as \"4100/11\"; found \"4100-11\"")]
    [InlineData("""{ "interstitialUnit": "4100/11", "rewardedUnit": "4100/12/3" }""",
        "content/ads.json(1,50): rewardedUnit: expected a \"publisher/unit\" pair of numbers, such as \"4100/11\"; found \"4100/12/3\"")]
    [InlineData("""{ "interstitialUnit": "4100/11", "rewardedUnit": 12 }""",
        "content/ads.json(1,50): rewardedUnit: expected a text in quotes, found 12")]
    [InlineData("""{ "interstitialUnit": "4100/11", "rewardedUnit": "4100/12", "loadSeconds": -1 }""",
        "content/ads.json(1,76): loadSeconds: expected seconds from 0 to 30; found -1")]
    [InlineData("""{ "interstitialUnit": "4100/11", "rewardedUnit": "4100/12", "failLoad": true }""",
        "content/ads.json(1,61): failLoad: unknown key (expected one of: interstitialUnit, rewardedUnit, loadSeconds, failLoads)")]
    public void A_bad_settings_file_is_one_problem_of_the_content_naming_the_place(string json, string problem)
    {
        content.Write("ads.json", json);

        var (_, errors) = Load();

        // Compares the whole list, so a follow-on problem caused by the first would fail the test
        // too.
        Assert.Equal([problem], errors.All.Select(e => e.ToString()));
    }

    [Fact]
    public void The_engine_knows_no_file_of_the_game_s_own_the_game_module_reads_it_once_with_the_content()
    {
        // Two faults in one file: interstitialUnit is malformed and rewardedUnit is missing. One
        // read therefore gives two problems, and a second read would repeat them and make four.
        content.Write("ads.json", """{ "interstitialUnit": "4100-11" }""");

        // Both loads use the same folder, so the difference in results comes from the modules
        // alone.
        var (engineOnly, engineErrors) = GameModules.EngineOnly.LoadContent(content.Folder, "content");
        var (game, gameErrors) = Load();

        Assert.Empty(engineErrors.All);                             // the engine alone reads no ads.json
        Assert.Null(engineOnly.FindFile<AdNetworkSettings>());
        Assert.Equal(2, gameErrors.Count);                          // the game's module reads it, once
        Assert.All(gameErrors.All, e => Assert.Equal("content/ads.json", e.Spot.File));
        Assert.Null(game.FindFile<AdNetworkSettings>());            // with problems it sets up no advertising
    }
}
