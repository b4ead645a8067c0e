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
        // Twelve seconds of frames, enough for the longest cast here: the fire rain's ten balls
        // take ten seconds.
        for (var frame = 0; frame < 12 * 60; frame++)
        {
            runner.Step();
            // Remembers a product once seen, because bolts and balls vanish long before the loop
            // ends.
            made |= runner.Scene.Objects.Any(o => o.IsLive && o.FindComponent(product) is not null);
        }
        Assert.True(made);
        Assert.DoesNotContain(runner.Scene.Objects, o => o.IsLive && o.FindComponent(spell) is not null);     // every spell ends
        if (hurts) Assert.True(TotalGoblinHealth() < before);
        Assert.DoesNotContain(runner.LogLines, l => l.Contains("no state", StringComparison.Ordinal));      // every state asked for exists
    }

    /// <summary>
    /// Frame by frame after the blast key: each bolt's drawing comes down from the sky, growing until it
    /// reaches its target before the strike, and a picture of the bolt (the bolt, then its afterglow) stays
    /// in view well past the flash of the hit, however far the target.
    /// </summary>
    [Fact]
    public void A_thunder_blasts_bolts_are_seen_coming_down_and_stay_in_view_a_moment_after_the_strike()
    {
        runner.PressKey(Key.Digit4);
        var drawn = new Dictionary<long, List<float>>();
        var frameOfFirstHit = -1;
        var framesWithABolt = 0;
        var widest = 0f;
        for (var frame = 0; frame < 90; frame++)
        {
            runner.Step();
            var shown = false;
            foreach (var obj in runner.Scene.Objects)
            {
                if (!obj.IsLive) continue;
                if (frameOfFirstHit < 0 && obj.FindComponent<ThunderHit>() is not null) frameOfFirstHit = frame;
                if (obj.FindComponent<BoltDrawing>() is null || obj.FindComponent<Bowhold.Engine.Rendering.SpriteRenderer>() is not { } renderer) continue;
                shown |= renderer.color.A > 0.05f;
                if (obj.Parent?.FindComponent<Thunder>() is not null)
                {
                    if (!drawn.TryGetValue(obj.Serial, out var shares)) drawn[obj.Serial] = shares = [];
                    shares.Add(renderer.tiling.X);
                }
                widest = MathF.Max(widest, renderer.sprite!.WorldSize.Y * obj.Transform.LossyScale.Y);
            }
            if (shown) framesWithABolt++;
        }

        Assert.NotEmpty(drawn);
        Assert.All(drawn.Values, shares =>
        {
            Assert.True(shares[0] < 0.3f, $"a bolt first shows {shares[0]:0.00} of its length, not the sky end only");
            Assert.Equal(shares.Order(), shares);
            Assert.Equal(1, shares[^1], 3);
        });
        Assert.True(frameOfFirstHit >= 6, $"the first hit came {frameOfFirstHit} frames after the cast, before a bolt could be seen coming");
        Assert.True(framesWithABolt >= 20, $"a bolt or its afterglow was in view for {framesWithABolt} frames only");
        Assert.True(widest < 1.2f, $"a bolt drawn {widest:0.00} units wide");
    }

    /// <summary>
    /// Health below zero counts as zero, the same as a goblin already removed, so the total does
    /// not jump up when a dead one leaves the scene.
    /// </summary>
    private float TotalGoblinHealth() =>
        runner.Scene.Objects.Select(o => o.FindComponent<Enemy>()).OfType<Enemy>().Sum(e => Math.Max(e.Health, 0));
}
