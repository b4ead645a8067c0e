using System.Numerics;
using Bowhold.Engine.Core;
using Bowhold.Engine.Replays;
using Bowhold.Engine.UI;
using Bowhold.Game;
using Bowhold.Tests.Support;

namespace Bowhold.Tests.Tools;

/// <summary>
/// The state hash misses no value a replay depends on: on the first level with every spell and every
/// summon live at once among the attackers, changing any one value of any field the hash covers, on
/// any kind of component present, on an object and its placement, and in what the game and the
/// runtime keep outside the scene, changes the hash; putting it back restores the hash.
/// </summary>
public sealed class StateHashCoverageTests : GameStateTest
{
    private readonly ShippedGame game = new();

    public override void Dispose()
    {
        game.Dispose();
        base.Dispose();
    }

    /// <summary>What each cast leaves on the field a few frames later, besides the summons' combatants.</summary>
    private static readonly Type[] SpellsOnTheField =
    {
        typeof(FireRain), typeof(FireBall), typeof(FireWall), typeof(LightCrystal), typeof(ThunderBlast),
        typeof(Thunder), typeof(DarkGhost), typeof(IronStorm), typeof(Arrow),
    };

    /// <summary>
    /// Level 1 after the first attackers have walked in, with every skill cast: the fire rain first, so
    /// that its balls are falling when the rest are cast. The hero cannot level up, so no card pauses play.
    /// </summary>
    private void EverySpellLive()
    {
        game.Open("Level1");
        GamePlay.InitStat(STATS.NEXT_EXP, 1e30f);
        GamePlay.InitStat(STATS.MANA, 1e6f, maxed: true, 1e6f);
        game.Runner.RunFor(12);
        var library = GamePlay.skillLibrary!;
        var panel = GamePlay.skillPanel!;
        for (var skill = 0; skill < (int)SKILL.LAST; skill++) library.AddSkillToPanel((SKILL)skill);
        var rain = panel.skillList.FindIndex(v => v.skill.ID == SKILL.FIRE_RAIN);
        panel.CastSkillAt((rain + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
        game.Runner.RunFor(1.5f);
        for (var place = 1; place <= panel.skillList.Count; place++)
            if (place != rain + 1) panel.CastSkillAt(place.ToString(System.Globalization.CultureInfo.InvariantCulture));
        game.Runner.Steps(3);
    }

    private List<Component> Components() => game.Scene.Objects.Where(o => !o.IsDestroyed).SelectMany(o => o.Components).ToList();

    [Fact]
    public void Every_spell_and_summon_is_live_among_the_attackers()
    {
        EverySpellLive();
        var present = Components().Select(c => c.GetType()).ToHashSet();
        var combatants = Components().OfType<Enemy>().ToList();
        Assert.All(SpellsOnTheField, type => Assert.True(present.Contains(type), $"no {type.Name} on the field"));
        Assert.Contains(combatants, e => e.isDefender && e.IsAlive);
        Assert.Contains(combatants, e => !e.isDefender && e.IsAlive);
    }

    [Fact]
    public void Changing_any_covered_value_changes_the_hash_and_putting_it_back_restores_it()
    {
        EverySpellLive();
        var runtime = game.Runtime;
        var changes = new FieldChanges(game.Scene, ShippedGame.Content);
        var roots = new List<(object Owner, string Path)>
        {
            (runtime.Time, "time"), (runtime.Random, "random"), (runtime.Pointer, "pointer"),
            (GamePlay.HashedState, "level"), (HeroUpgradesData.HashedState, "upgrades"), (AdsMaster.HashedState, "ads"),
        };
        var someone = Components().OfType<Enemy>().First(e => e.isDefender).SceneObject;
        roots.Add((someone, "object"));
        roots.Add((someone.Transform, "object.Transform"));
        // One of each kind of component on the field: the first, in the scene's order.
        foreach (var kind in Components().GroupBy(c => c.GetType())) roots.Add((kind.First(), kind.Key.Name));

        var before = StateHash.Of(runtime);
        var missed = new List<string>();
        var notRestored = new List<string>();
        var count = 0;
        foreach (var (owner, path) in roots)
            foreach (var change in changes.Of(owner, path))
            {
                count++;
                change.Apply();
                if (StateHash.Of(runtime) == before) missed.Add(change.Path);
                change.Undo();
                if (StateHash.Of(runtime) != before) notRestored.Add(change.Path);
            }

        Assert.True(count > 500, $"only {count} changes were tried");
        Assert.True(missed.Count == 0, "the hash did not change with:\n" + string.Join('\n', missed));
        Assert.True(notRestored.Count == 0, "putting these back did not restore the hash:\n" + string.Join('\n', notRestored));
        Assert.True(changes.Unchangeable.Count == 0, string.Join('\n', changes.Unchangeable));
    }

    /// <summary>One value changed, and where a report of two runs must say they part.</summary>
    public static TheoryData<string, Func<ShippedGame, string>> NamedChanges => new()
    {
        { "a fire wall's damage", g => Change(g.Scene.Objects.First(o => o.FindComponent<FireWall>() is not null), o =>
            Field(o.FindComponent<FireWall>()!, "attackDamage", 1f), "FireWall/attackDamage") },
        { "a summoned warrior's health", g => Change(g.Scene.Objects.First(o => o.FindComponent<Warrior>() is { isDefender: true }), o =>
            Field(o.FindComponent<Warrior>()!, "health", 1f), "Warrior/health") },
        { "an object's layer", g => Change(g.Find("Hero"), o => o.Layer += 1, "layer") },
        { "the height of an arrow", g => Change(g.Scene.Objects.First(o => o.FindComponent<Arrow>() is not null), o =>
            o.Transform.LocalPosition += new Vector3(0, 0.5f, 0), "Transform/localPosition/Y") },
        { "a label's text", g => Change(g.Scene.Objects.First(o => o.FindComponent<UiLabel>() is { text.Length: > 0 }), o =>
            o.FindComponent<UiLabel>()!.text += "!", "UiLabel/text") },
    };

    private static string Change(SceneObject obj, Action<SceneObject> change, string part)
    {
        change(obj);
        return $"{obj.Serial} {obj.Name}/{part}";
    }

    private static void Field(Component component, string name, float step)
    {
        const System.Reflection.BindingFlags flags = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public;
        var field = component.GetType().GetField(name, flags) ?? typeof(Enemy).GetField(name, flags)!;
        field.SetValue(component, (float)field.GetValue(component)! + step);
    }

    [Theory]
    [MemberData(nameof(NamedChanges))]
    public void A_breakdown_of_two_states_names_the_one_value_that_differs(string what, Func<ShippedGame, string> change)
    {
        EverySpellLive();
        var before = StateBreakdown.Of(game.Runtime);
        Assert.Equal(StateHash.Of(game.Runtime), before.Hash);

        var path = change(game);

        var after = StateBreakdown.Of(game.Runtime);
        var difference = Assert.Single(before.Differences(after));
        Assert.True(difference.Path == path, $"{what}: the breakdown named {difference.Path}, not {path}");
        Assert.NotEqual(difference.Before, difference.After);
    }

    [Fact]
    public void Every_kind_of_component_the_game_and_the_window_know_can_be_hashed()
    {
        var kinds = ShippedGame.Content.ComponentTypes.All.ToList();
        Assert.Contains(kinds, k => k.Type == typeof(AttractMode));
        foreach (var kind in kinds) Assert.NotNull(StateFields.Covered(kind.Type));
    }

    private sealed class HoldsAnInterface
    {
        public IDisposable? held = null;
    }

    private sealed class ChainLink
    {
        public ChainLink? next = null;
    }

    private sealed class CountsByName
    {
        public Dictionary<string, int> counts = new();
    }

    /// <summary>Kinds of field the hash cannot follow, and what its first hash says.</summary>
    public static TheoryData<object, string> Unfollowable => new()
    {
        { new HoldsAnInterface(), "HoldsAnInterface.held: the state hash cannot follow a IDisposable, an interface whose kind is known only at run time" },   // which kind it holds is known only when it runs
        { new ChainLink(), "ChainLink.next: ChainLink holds another ChainLink through its own fields" },                  // a chain would be followed to its end
        { new CountsByName(), "CountsByName.counts: the state hash cannot follow a Dictionary`2" },       // its order is not the order of its additions
    };

    [Theory]
    [MemberData(nameof(Unfollowable))]
    public void A_field_the_hash_cannot_follow_is_named_at_its_first_hash(object owner, string message)
    {
        var error = Assert.Throws<InvalidOperationException>(() =>
        {
            var hasher = new StateHasher();
            hasher.AddFields(owner);
        });
        Assert.StartsWith(message, error.Message, StringComparison.Ordinal);
    }
}
