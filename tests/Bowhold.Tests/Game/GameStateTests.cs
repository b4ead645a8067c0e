using System.Reflection;
using Bowhold.Desktop;
using Bowhold.Engine.Content;
using Bowhold.Engine.Hosting;
using Bowhold.Engine.Input;
using Bowhold.Game;
using Bowhold.Tests.Support;

namespace Bowhold.Tests.Game;

/// <summary>The game's process-wide state: the registry of the scene's singletons, and the reset that tests and tools start from.</summary>
public sealed class GameStateTests : GameStateTest
{
    private static readonly StaticFields GameFields = new(typeof(GamePlay).Assembly);

    private static readonly Lazy<Dictionary<string, string>> AtStart = new(GameFields.AtStart);

    /// <summary>
    /// Read-only static fields that may hold something changeable, each with the reason a reset leaves it
    /// alone (a table that nothing writes to, say). Nothing needs it yet.
    /// </summary>
    private static readonly Dictionary<string, string> LeftAloneByReset = new(StringComparer.Ordinal);

    /// <summary>The registry entries of <see cref="GamePlay"/> and <see cref="HeroUpgradesData"/>: their static properties that hold a scene's object.</summary>
    private static IEnumerable<PropertyInfo> RegistryEntries() =>
        new[] { typeof(GamePlay), typeof(HeroUpgradesData) }
            .SelectMany(t => t.GetProperties(BindingFlags.Public | BindingFlags.Static))
            .Where(p => p.CanWrite && !p.PropertyType.IsValueType);

    private static HeadlessRunner StartLevel1()
    {
        var runner = new HeadlessRunner(DesktopGame.Module, ShippedContent.WithTrials, seed: 3);
        runner.LoadScene("Level1");
        runner.Step();
        return runner;
    }

    [Fact]
    public void After_a_level_is_played_a_reset_brings_every_static_field_of_the_game_back_to_its_start()
    {
        using (var runner = StartLevel1())
        {
            var archer = new AutoArcher(runner.Runtime);
            for (var frame = 0; frame < 60 * 5; frame++)
            {
                runner.Runtime.Pointer.Feed(archer.NextSample(HeadlessRunner.DefaultFrameTime));
                runner.Step();
            }
            GamePlay.AddGold(5);
            HeroUpgradesData.LoadData();
            HeroUpgradesData.GetUpgrade(HEROUPGRADE.LUCK).SetLevel(2);
            runner.PressKey(Key.Escape);
            runner.Step();
            Assert.True(GamePlay.isPause);
        }
        var played = StaticFields.Differences(AtStart.Value, GameFields.Now());
        foreach (var field in new[] { "SceneRegistry.entries", "GamePlay.level", "GamePlay.runtime", "HeroUpgradesData.store" })
            Assert.Contains(played, line => line.StartsWith("Bowhold.Game." + field + ":", StringComparison.Ordinal));

        GameState.Reset();

        Assert.Empty(StaticFields.Differences(AtStart.Value, GameFields.Now()));
    }

    [Fact]
    public void A_reset_brings_back_every_writable_static_field_of_the_game_whatever_it_held()
    {
        var changed = GameFields.ChangeEveryWritableField();
        var now = GameFields.Now();
        Assert.NotEmpty(changed);
        Assert.All(changed, field => Assert.NotEqual(AtStart.Value[field], now[field]));   // every change shows

        GameState.Reset();

        Assert.Empty(StaticFields.Differences(AtStart.Value, GameFields.Now()));
    }

    [Fact]
    public void No_read_only_static_field_of_the_game_holds_anything_a_reset_could_not_replace()
    {
        var changeable = GameFields.ReadOnly
            .Where(f => !StaticFields.IsImmutable(f.GetValue(null)))
            .Select(StaticFields.Key)
            .Except(LeftAloneByReset.Keys);

        Assert.Empty(changeable);
    }

    /// <summary>State whose reset forgets a field, to show that the check finds it.</summary>
    private static class ForgetfulState
    {
        public static readonly int[] limits = { 3, 5 };
        public static readonly string title = "shots";
        public static int shots;
        public static bool isOpen;
        public static List<int> seen = new();
        public static IComparable? order;

        public static void Shoot() => shots++;

        public static void Reset()
        {
            isOpen = false;
            seen = new List<int>();
            order = null;
        }
    }

    [Fact]
    public void The_check_names_the_field_a_reset_forgets_and_the_read_only_table_that_can_change()
    {
        var fields = new StaticFields(typeof(GameStateTests).Assembly, t => t.FullName == typeof(ForgetfulState).FullName);
        var atStart = fields.AtStart();

        var changed = fields.ChangeEveryWritableField();
        Assert.Equal(changed.Count, StaticFields.Differences(atStart, fields.Now()).Count);     // every change shows
        ForgetfulState.Reset();

        var forgotten = StaticFields.Differences(atStart, fields.Now());
        Assert.Equal(new[] { typeof(ForgetfulState).FullName + ".shots: at start 0, now 7" }, forgotten);
        Assert.Equal(new[] { "limits" }, fields.ReadOnly.Where(f => !StaticFields.IsImmutable(f.GetValue(null))).Select(f => f.Name));
    }

    [Fact]
    public void Replacing_the_scene_empties_every_registry_entry_at_once()
    {
        using var runner = StartLevel1();
        Assert.Equal(14, SceneRegistry.Count);   // menus, wait zone, spawn points, item spawner, hero, four bars, sound player, upgrade library, skill catalogue, skill bar, level-up checker
        Assert.NotNull(GamePlay.masterUI);
        Assert.NotNull(GamePlay.hero);

        runner.Runtime.LoadScene(runner.Runtime.Content.ParseScene("""{ "objects": [] }""", "Empty"));

        Assert.Equal(0, SceneRegistry.Count);
        Assert.All(RegistryEntries(), entry => Assert.Null(entry.GetValue(null)));
    }

    [Fact]
    public void The_next_scene_registers_its_own_components_and_a_scene_change_keeps_the_level_state_until_a_hero_starts()
    {
        using var runner = StartLevel1();
        var firstHero = GamePlay.hero;
        GamePlay.AddGold(4);
        GamePlay.isPause = true;

        Assert.True(runner.Runtime.RequestSceneChange("Level1"));
        runner.Step();      // the change is applied at the end of the frame, and the new scene loads
        Assert.NotNull(GamePlay.hero);
        Assert.NotSame(firstHero, GamePlay.hero);
        Assert.Equal(4, GamePlay.levelGold);        // the new hero has not started yet

        runner.Step();
        Assert.False(GamePlay.isPause);
        Assert.Equal(0, GamePlay.levelGold);
        Assert.Equal(4, HeroUpgradesData.gold);     // persistent gold outlives the level
    }
}
