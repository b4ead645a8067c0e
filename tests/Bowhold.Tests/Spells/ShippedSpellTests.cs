using Bowhold.Engine.Content;
using Bowhold.Engine.Hosting;
using Bowhold.Engine.Input;
using Bowhold.Game;
using Bowhold.Tests.Support;

namespace Bowhold.Tests.Spells;

/// <summary>The spell templates as shipped, cast by the keys of the spell trial scene among its goblins.</summary>
public sealed class ShippedSpellTests : GameStateTest
{
    private readonly HeadlessRunner runner;

    public ShippedSpellTests()
    {
        runner = new HeadlessRunner(Bowhold.Desktop.DesktopGame.Module, ShippedContent.WithTrials, seed: 5);
        runner.LoadScene("SpellTest");
        runner.RunFor(2);       // the goblins land and walk in
    }

    public override void Dispose()
    {
        runner.Dispose();
        base.Dispose();
    }

    public static TheoryData<Key, Type, Type, bool> Keys => new()
    {
        { Key.Digit1, typeof(FireRain), typeof(FireBall), true },
        { Key.Digit2, typeof(FireWallMaster), typeof(FireWall), true },
        { Key.Digit3, typeof(LightCrystal), typeof(Thunder), true },
        { Key.Digit4, typeof(ThunderBlast), typeof(Thunder), true },
        { Key.Digit5, typeof(DarkGhostMaster), typeof(DarkGhost), false },     // ghosts mostly fly over the goblins' heads
        { Key.Digit6, typeof(IronStorm), typeof(Arrow), true },
    };

    [Theory]
    [MemberData(nameof(Keys))]
    public void Each_key_casts_its_spell_which_makes_its_objects_and_hurts_the_goblins(Key key, Type spell, Type product, bool hurts)
    {
        var before = TotalGoblinHealth();
        runner.PressKey(key);
        runner.Step();
        Assert.Contains(runner.Scene.Objects, o => o.FindComponent(spell) is not null);
        var made = false;
        for (var frame = 0; frame < 12 * 60; frame++)
        {
            runner.Step();
            made |= runner.Scene.Objects.Any(o => o.IsLive && o.FindComponent(product) is not null);
        }
        Assert.True(made);
        Assert.DoesNotContain(runner.Scene.Objects, o => o.IsLive && o.FindComponent(spell) is not null);     // every spell ends
        if (hurts) Assert.True(TotalGoblinHealth() < before);
        Assert.DoesNotContain(runner.LogLines, l => l.Contains("no state", StringComparison.Ordinal));      // every state asked for exists
    }

    private float TotalGoblinHealth() =>
        runner.Scene.Objects.Select(o => o.FindComponent<Enemy>()).OfType<Enemy>().Sum(e => Math.Max(e.Health, 0));
}
