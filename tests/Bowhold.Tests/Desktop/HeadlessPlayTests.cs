using System.Globalization;
using Bowhold.Desktop;
using Bowhold.Tests.Support;

namespace Bowhold.Tests.Desktop;

/// <summary>The headless run on a small field: a hero, a lose zone in front of it and a spawner of quick runners.</summary>
public sealed class HeadlessPlayTests : GameStateTest
{
    private readonly TestContent content = new();

    public HeadlessPlayTests()
    {
        // The zones let the hero's arrows through, as the shipped settings do.
        content.Write("settings.json", """
            { "fixedStepLength": 0.02,
              "layers": ["Default", "Ground", "Enemy", "Defender", "Projectile", "Zone"],
              "tags": ["Untagged", "Ground", "Enemy", "Defender", "Projectile", "Player"],
              "layersThatNeverMeet": [["Enemy", "Enemy"], ["Zone", "Projectile"], ["Zone", "Ground"], ["Zone", "Zone"]] }
            """);
        content.Write("animations/Runner.json", """
            { "states": { "Idle": { "length": 1 }, "Walk": { "length": 1 }, "Fall": { "length": 1 },
                          "Attack": { "length": 1, "events": [ { "time": 0.5, "call": "Attack" } ] },
                          "Hit": { "length": 0.5, "loop": false }, "Death": { "length": 1, "loop": false },
                          "Spell": { "length": 1, "loop": false, "events": [ { "time": 0.5, "call": "Spell" }, { "time": 1, "call": "ResetAfterCastTimer" } ] } } }
            """);
        content.Template("Arrow", """
            { "tag": "Projectile", "layer": "Projectile",
              "components": { "Arrow": { "isDefender": true }, "BoxCollider": { "size": [0.4, 0.08] } } }
            """);
        // 25 damage: the fourth runner through leaves the hero at exactly 0.
        content.Template("Runner", """
            { "tag": "Enemy", "layer": "Enemy",
              "components": {
                "Enemy": { "moveSpeed": -1, "attackRange": 0.5, "maxHealth": 10, "attackDamage": 25, "healthBar": "Bar", "attackChecker": "Checker" },
                "CapsuleCollider": { "size": [0.6, 1.2], "offset": [0, 0.6] },
                "AnimationController": { "controller": "Runner" } },
              "children": [ { "name": "Bar", "components": { "HealthBar": { "bar": "Bar/Fill" } }, "children": [ { "name": "Fill" } ] },
                            { "name": "Checker", "position": [-0.35, 0.6] } ] }
            """);
        Field("Field", 50);
        Field("Unpaid", 1_000_000);
    }

    public override void Dispose()
    {
        content.Dispose();
        base.Dispose();
    }

    private void Field(string name, int runnerCost) => content.Scene(name, $$"""
        { "objects": [
            { "name": "Ground", "tag": "Ground", "layer": "Ground", "position": [0, -4], "components": { "BoxCollider": { "size": [60, 2] } } },
            { "name": "Hero", "position": [-8, -3],
              "components": { "Hero": { "bow": "Hero/Bow", "arrow": "Arrow", "powerBar": "Hero/Power" } },
              "children": [ { "name": "Bow", "position": [0.3, 1] }, { "name": "Power", "position": [0, 2] } ] },
            { "name": "Lose", "layer": "Zone", "position": [-6, 0], "components": { "BoxCollider": { "size": [1, 5], "isTrigger": true }, "LoseZone": {} } },
            { "name": "Spawn", "layer": "Zone", "position": [6, 0], "components": { "BoxCollider": { "size": [1, 1], "isTrigger": true },
                                                                   "SpawnZone": { "enemy": [ { "value": {{runnerCost}}, "enemy": "Runner" } ] } } } ] }
        """);

    /// <summary>The printed lines of one headless run and its exit status.</summary>
    private (int Status, List<string> Lines) Run(string scene, ulong seed = 1, int? frames = null, bool autoPlay = false)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var settings = new RunSettings { Headless = true, Scene = scene, Seed = seed, Frames = frames, AutoPlay = autoPlay, ContentFolder = content.Folder };
        var status = HeadlessPlay.Run(settings, output, error, _ => null);
        Assert.Equal("", error.ToString());
        return (status, output.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries).ToList());
    }

    private static Dictionary<string, string> Figures(List<string> lines) =>
        lines.Where(l => l.Contains(": ", StringComparison.Ordinal)).ToDictionary(l => l[..l.IndexOf(':')], l => l[(l.IndexOf(':') + 2)..]);

    private static readonly string[] ReportNames =
        { "outcome", "wave", "kills", "gold", "skills", "hero_health", "sim_seconds", "wall_seconds", "speed_x_realtime", "heaviest_fixed_step_ms" };

    /// <summary>The figures that measure the machine, not the game.</summary>
    private static readonly string[] Timings = { "wall_seconds", "speed_x_realtime", "heaviest_fixed_step_ms" };

    [Theory]
    [InlineData("Field", null, "lose", "1", "0", "0", 15, 30)]             // four runners through at about 22 s, the first wave still on
    [InlineData("Field", 60, "running", "0", "0", "100", 1, 1)]            // the frames ran out first
    [InlineData("Unpaid", null, "win", "200", "0", "100", 1600, 1800)]     // nothing ever comes: won once the 200th wave has begun
    public void A_headless_run_plays_until_the_level_ends_or_the_frames_run_out_and_prints_how_it_stands(
        string scene, int? frames, string outcome, string wave, string kills, string heroHealth, double leastSeconds, double mostSeconds)
    {
        var (status, lines) = Run(scene, frames: frames);

        Assert.Equal(0, status);
        Assert.Equal(ReportNames, lines.TakeLast(ReportNames.Length).Select(l => l[..l.IndexOf(':')]));
        var figures = Figures(lines);
        Assert.Equal(new[] { outcome, wave, kills, heroHealth }, new[] { figures["outcome"], figures["wave"], figures["kills"], figures["hero_health"] });
        Assert.True(double.Parse(figures["wall_seconds"], CultureInfo.InvariantCulture) >= 0);
        Assert.True(double.Parse(figures["speed_x_realtime"], CultureInfo.InvariantCulture) > 1);
        Assert.True(double.Parse(figures["heaviest_fixed_step_ms"], CultureInfo.InvariantCulture) > 0);
        Assert.InRange(double.Parse(figures["sim_seconds"], CultureInfo.InvariantCulture), leastSeconds, mostSeconds);
        Assert.Equal(outcome == "win" ? 1 : 0, lines.Count(l => l == "Enemy:0"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_same_seed_gives_the_same_run(bool autoPlay)
    {
        var first = Run("Field", seed: 7, autoPlay: autoPlay).Lines;
        var second = Run("Field", seed: 7, autoPlay: autoPlay).Lines;

        static IEnumerable<string> Steady(List<string> lines) => lines.Where(l => !Timings.Any(t => l.StartsWith(t + ":", StringComparison.Ordinal)));
        Assert.Equal(Steady(first), Steady(second));
        Assert.Equal(ReportNames.Length - Timings.Length, Steady(first).Count());
    }

    [Fact]
    public void The_automatic_archer_shoots_runners_down_and_holds_out_longer()
    {
        var idle = Figures(Run("Field").Lines);
        var played = Figures(Run("Field", autoPlay: true).Lines);
        Assert.NotEqual("0", played["kills"]);
        Assert.True(int.Parse(played["wave"], CultureInfo.InvariantCulture) > int.Parse(idle["wave"], CultureInfo.InvariantCulture));
    }

    [Fact]
    public void A_scene_that_does_not_exist_stops_the_run_with_one_line()
    {
        var error = new StringWriter();
        var status = HeadlessPlay.Run(new RunSettings { Headless = true, Scene = "Nowhere", ContentFolder = content.Folder }, TextWriter.Null, error, _ => null);
        Assert.Equal(1, status);
        Assert.StartsWith("Scene \"Nowhere\" refused: there is no such scene", error.ToString(), StringComparison.Ordinal);
    }
}
