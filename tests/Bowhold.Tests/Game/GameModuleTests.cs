/*
 * Checks that the game behaves the same whichever host starts it. `StartAs` builds a runtime by
 * one of three routes, loads a scene with a hero and runs one frame; the theory then follows that
 * runtime through registration, saving on quit and a scene change. The other tests cover the
 * limits of the module: an engine run without the game, and component types added on top of it.
 * Hosts that save to disk here share `dataFolder`, which is removed after each case.
 */
using Bowhold.Desktop;
using Bowhold.Engine.Content;
using Bowhold.Engine.Core;
using Bowhold.Engine.Hosting;
using Bowhold.Game;
using Bowhold.Tests.Support;
using Bowhold.Tests.UI;

namespace Bowhold.Tests.Game;

/// <summary>Every host starts the game through its module, and so gets the same game.</summary>
public sealed class GameModuleTests : GameStateTest
{
    /// <summary>
    /// A new name per test case, so that no save left by another case or run is read.
    /// </summary>
    private readonly string dataFolder = Path.Combine(Path.GetTempPath(), "bowhold-module-" + Guid.NewGuid().ToString("N"));
    private readonly List<IDisposable> owned = new();

    public override void Dispose()
    {
        // The hosts are disposed before the folder is deleted, since they were given it for their
        // data.
        foreach (var item in owned) item.Dispose();
        if (Directory.Exists(dataFolder)) Directory.Delete(dataFolder, recursive: true);
        base.Dispose();
    }

    /// <summary>Starts the game as one host does, with its first scene loaded and one frame run.</summary>
    private GameRuntime StartAs(string host)
    {
        GameRuntime runtime;
        switch (host)
        {
            case "window start-up":
                var errors = new StringWriter();
                var prepared = GameStartup.Prepare(new RunSettings { Scene = "Level1", DataDir = dataFolder, Seed = 3 }, TextWriter.Null, errors, _ => null);
                Assert.True(prepared is not null, errors.ToString());
                runtime = prepared.Runtime;
                break;
            case "headless runner":
                var runner = new HeadlessRunner(DesktopGame.Module, ShippedContent.WithTrials, seed: 3, dataFolder: dataFolder);
                owned.Add(runner);
                runner.LoadScene("Level1");
                runtime = runner.Runtime;
                break;
            case "test stage":
                var stage = new GameStage();
                owned.Add(stage);
                stage.Load("""{ "name": "Hero", "components": { "Hero": { "bow": "Hero/Bow", "arrow": "Arrow" } }, "children": [ { "name": "Bow" } ] }""");
                runtime = stage.Runner.Runtime;
                break;
            default:
                throw new ArgumentException(host, nameof(host));
        }
        // The hero starts during this frame, and the theory's check for 100 health relies on that.
        runtime.RunFrame(HeadlessRunner.DefaultFrameTime);
        return runtime;
    }

    [Theory]
    [InlineData("window start-up")]
    [InlineData("headless runner")]
    [InlineData("test stage")]
    public void Every_host_starts_a_game_that_registers_its_scene_saves_when_asked_to_quit_and_forgets_a_replaced_scene(string host)
    {
        var runtime = StartAs(host);

        Assert.Same(runtime, GamePlay.runtime);
        Assert.NotNull(GamePlay.hero);
        Assert.Same(runtime.CurrentScene, GamePlay.hero.Scene);
        Assert.Equal(100, GamePlay.GetResource(STATS.HEALTH));      // the hero started the level

        HeroUpgradesData.gold = 12;
        // Marks the gold as unsaved, so that the request to quit writes it; the first line of the
        // save is the gold.
        HeroUpgradesData.isNeedSave = true;
        runtime.AskToQuit();
        Assert.True(runtime.IsQuitRequested);
        Assert.Equal("12", runtime.Data.ReadLines(HeroUpgradesData.SaveFileName)[0]);

        runtime.LoadScene(runtime.Content.ParseScene("""{ "objects": [] }""", "Empty"));
        Assert.Equal(0, SceneRegistry.Count);
    }

    [Fact]
    public void A_runner_for_the_engine_alone_leaves_the_game_unconnected_and_quits_at_once()
    {
        using var content = new TestContent();
        content.Scene("Empty", """{ "objects": [] }""");
        using var runner = content.Runner();
        // With the game connected this would lead to a save on quitting, so the missing file shows
        // that nothing of the game was listening.
        HeroUpgradesData.isNeedSave = true;

        runner.Runtime.AskToQuit();

        Assert.Null(GamePlay.runtime);
        Assert.True(runner.Runtime.IsQuitRequested);
        Assert.False(runner.Runtime.Data.Exists(HeroUpgradesData.SaveFileName));
    }

    [Fact]
    public void A_module_with_more_components_lets_content_name_them_besides_the_games_and_the_engines()
    {
        var types = TestContent.Game.CreateComponentTypes();

        Assert.NotNull(types.Find(nameof(Hero)));
        Assert.NotNull(types.Find(nameof(PointerProbe)));
        Assert.NotNull(types.Find("SpriteRenderer"));        // the engine's own are always there
        // The probe belongs to the tests' module only, and adding it there must not leak into the
        // game's own set of types.
        Assert.Null(GameModule.Instance.CreateComponentTypes().Find(nameof(PointerProbe)));
    }
}
