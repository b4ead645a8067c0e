using System.Numerics;
using Bowhold.Engine.Core;
using Bowhold.Engine.Physics;

namespace Bowhold.Tests.Physics;

/// <summary>
/// A walk through the index may start looking for its first entry wherever its caller's hint says;
/// wherever that is, it must find the very position the plain search finds, and a ray cast with a hint
/// must meet what one without it meets.
/// </summary>
public sealed class SweepHintTests : IDisposable
{
    private readonly PhysicsFixture physics = new();

    public void Dispose() => physics.Dispose();

    [Theory]
    [InlineData(0, "from the layer's first entry")]
    [InlineData(5, "from the middle of the layer")]
    [InlineData(11, "from the layer's last entry")]
    [InlineData(12, "from just past the layer")]
    [InlineData(1000, "from far past every entry")]
    public void A_hinted_search_finds_what_the_plain_search_finds(int near, string reason)
    {
        // Twelve bodies on one layer, two of them at the very same place, and some on another layer first.
        for (var i = 0; i < 4; i++) physics.Add($"box 0.5x0.5 at ({i * 2},5)", $"Other{i}", layer: "Defender");
        for (var i = 0; i < 11; i++) physics.Add($"capsule 0.4x1 at ({i * 1.5f},0)", $"Body{i}", layer: "Enemy");
        physics.Add("capsule 0.4x1 at (6,0)", "Twin", layer: "Enemy");
        physics.Runner.FixedStep();
        var index = physics.World.Index;
        var layer = physics.Runner.Runtime.Layers.IndexOf("Enemy");
        var (start, _) = index.LayerRange(layer);
        // Every low edge and the points just either side of it, and the field's ends.
        var edges = index.SortedLow.ToArray().SelectMany(low => new[] { low, MathF.BitDecrement(low), MathF.BitIncrement(low) }).Append(-50f).Append(50f);
        foreach (var x in edges)
        {
            Assert.True(index.StretchStart(layer, x) == index.StretchStart(layer, x, start + near), $"start at {x:R}, {reason}");
            Assert.True(index.StretchEnd(layer, x) == index.StretchEnd(layer, x, start + near), $"end at {x:R}, {reason}");
        }
    }

    [Fact]
    public void A_ray_cast_with_a_hint_meets_what_one_without_meets_as_bodies_move()
    {
        var bodies = Enumerable.Range(0, 20).Select(i => physics.Add($"capsule 0.4x1 at ({i * 0.7f},0)", $"Body{i}", layer: "Enemy")).ToArray();
        physics.Runner.FixedStep();
        var world = physics.World;
        var mask = physics.Mask("Enemy");
        var hints = new SweepHint[4];
        var random = new Random(7);
        for (var step = 0; step < 200; step++)
        {
            foreach (var body in bodies) body.Transform.MoveBy(new Vector3((float)(random.NextDouble() - 0.5), 0, 0), Space.World);
            for (var caster = 0; caster < hints.Length; caster++)
            {
                var origin = new Vector2(caster * 4 - 2 + step * 0.01f, 0);
                var direction = caster % 2 == 0 ? Vector2.UnitX : -Vector2.UnitX;
                var plain = world.RayCast(origin, direction, 3, mask, out var plainHit);
                var hinted = world.RayCast(origin, direction, 3, mask, ref hints[caster], out var hintedHit);
                Assert.True(plain == hinted && plainHit == hintedHit, $"step {step}, caster {caster}: {plainHit.Collider?.SceneObject.Name} against {hintedHit.Collider?.SceneObject.Name}");
            }
        }
    }
}
