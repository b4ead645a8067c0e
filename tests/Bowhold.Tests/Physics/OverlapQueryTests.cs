/*
 * Checks the circle and box overlap queries of the physics world: which shapes count as
 * overlapping, the order of the results, what happens when the buffer is full, and whether changes
 * to colliders are seen. Each test adds colliders through its own PhysicsFixture, queries around
 * the origin into a buffer it supplies, and reads only as many entries as the returned count
 * allows.
 */
using System.Numerics;
using Bowhold.Engine.Core;
using Bowhold.Engine.Physics;

namespace Bowhold.Tests.Physics;

public sealed class OverlapQueryTests : IDisposable
{
    private readonly PhysicsFixture physics = new();

    public void Dispose() => physics.Dispose();

    /// <summary>
    /// The query circle has radius 1. Each turned capsule lies square to the diagonal, so its
    /// nearest point is its centre's distance less 0.1: at (0.75,0.75) that is 1.061 - 0.1 = 0.961,
    /// a hit, and at (1.2,1.2) it is 1.597, a miss.
    /// </summary>
    [Theory]
    [InlineData("box 1x1 at (1.5,0)", true)]                 // touching counts
    [InlineData("box 1x1 at (1.51,0)", false)]
    [InlineData("box 1x1 at (0.9,0.9)", true)]               // 0.57 from the centre to the corner
    [InlineData("box 1x1 at (1.3,1.3)", false)]              // 1.13 to the corner: bounds meet, shapes do not
    [InlineData("box 1x1 at (1.3,0) turn 45", true)]         // the near corner is 0.59 away
    [InlineData("circle 0.2 at (0,1.2)", true)]
    [InlineData("capsule 0.2x3 at (1.2,1.2) turn 45", false)] // lies across the corner of the circle's bounds
    [InlineData("capsule 0.2x3 at (0.75,0.75) turn 45", true)]
    public void A_circle_query_finds_the_colliders_whose_shapes_it_overlaps_or_touches(string shape, bool found)
    {
        physics.Add(shape);
        var buffer = new Collider[4];

        Assert.Equal(found ? 1 : 0, physics.World.OverlapCircle(Vector2.Zero, 1, buffer));
    }

    /// <summary>
    /// The query size is the full width and height, so (2, 2) reaches 1 to each side: a unit box at
    /// x 1.5 touches it and one at 1.51 does not.
    /// </summary>
    [Theory]
    [InlineData("box 1x1 at (1.5,0)", true)]
    [InlineData("box 1x1 at (1.51,0)", false)]
    [InlineData("circle 0.5 at (1.3,1.3)", true)]             // 0.42 from the query's corner
    [InlineData("circle 0.5 at (1.4,1.4)", false)]            // 0.57 away
    [InlineData("box 1x1 at (1.6,0) turn 45", true)]          // its corner reaches x 0.89
    [InlineData("box 1x1 at (1.8,0) turn 45", false)]
    public void A_box_query_is_unturned_and_exact(string shape, bool found)
    {
        physics.Add(shape);
        var buffer = new Collider[4];

        Assert.Equal(found ? 1 : 0, physics.World.OverlapBox(Vector2.Zero, new Vector2(2, 2), buffer));
    }

    /// <summary>
    /// E2 sits on the query's centre yet comes after E1, so the order is not by distance. The mask
    /// drops D1, and the trigger is found like a solid collider.
    /// </summary>
    [Fact]
    public void Overlaps_come_in_the_order_the_colliders_were_created_and_respect_the_mask()
    {
        physics.Add("circle 0.3 at (0.5,0)", "E1", layer: "Enemy");
        physics.Add("circle 0.3 at (-0.5,0)", "D1", layer: "Defender");
        physics.Add("circle 0.3 at (0,0)", "E2", layer: "Enemy");
        physics.Add("circle 0.3 at (0,0.5)", "E3", layer: "Enemy");
        physics.Add("circle 0.3 at (0,0.5) trigger", "T", layer: "Enemy");
        var buffer = new Collider[8];

        var count = physics.World.OverlapCircle(Vector2.Zero, 1, physics.Mask("Enemy"), buffer);

        Assert.Equal(new[] { "E1", "E2", "E3", "T" }, buffer.Take(count).Select(c => c.SceneObject.Name));
    }

    /// <summary>
    /// All five circles lie inside the query. A buffer of exactly five is not an overflow; only a
    /// match that finds no room sets the flag.
    /// </summary>
    [Theory]
    [InlineData(3, 3, true)]
    [InlineData(5, 5, false)]
    [InlineData(1, 1, true)]
    public void A_buffer_too_small_keeps_the_first_colliders_and_reports_that_more_matched(int bufferLength, int expectedCount, bool expectedOverflow)
    {
        for (var i = 0; i < 5; i++) physics.Add($"circle 0.1 at ({i * 0.1},0)", $"C{i}");
        var buffer = new Collider[bufferLength];

        var count = physics.World.OverlapBox(Vector2.Zero, new Vector2(2, 2), LayerMask.Everything, buffer, out var overflowed);

        Assert.Equal(expectedCount, count);
        Assert.Equal(expectedOverflow, overflowed);
        Assert.Equal(Enumerable.Range(0, count).Select(i => $"C{i}"), buffer.Select(c => c.SceneObject.Name));
    }

    /// <summary>
    /// The sentinel is a real collider far outside the query, so a slot still holding it was not
    /// written.
    /// </summary>
    [Fact]
    public void A_query_writes_nothing_past_the_colliders_it_found()
    {
        var sentinel = physics.Add("circle 0.1 at (50,50)");
        physics.Add("circle 0.1 at (0,0)");
        var buffer = Enumerable.Repeat(sentinel, 6).ToArray();

        var count = physics.World.OverlapCircle(Vector2.Zero, 1, buffer);

        Assert.Equal(1, count);
        Assert.All(buffer.Skip(1), c => Assert.Same(sentinel, c));
    }

    [Fact]
    public void Queries_see_colliders_shown_again_enabled_again_and_many_moves_later()
    {
        var hidden = physics.Add("circle 0.1 at (0,0)", "Hidden");
        var disabled = physics.Add("circle 0.1 at (0,0)", "Disabled");
        hidden.SceneObject.SetActive(false);
        disabled.Enabled = false;
        var movers = Enumerable.Range(0, 100).Select(i => physics.Add($"circle 0.1 at ({i},20)")).ToList();
        physics.Runner.FixedStep();
        var buffer = new Collider[200];
        Assert.Equal(0, physics.World.OverlapCircle(Vector2.Zero, 1, buffer));

        hidden.SceneObject.SetActive(true);
        disabled.Enabled = true;
        // Enough moves that the index is rebuilt between queries, and a query after each.
        foreach (var mover in movers)
        {
            // The mover goes from y 20 to within 0.5 of the origin. The query at (30, 30) matches
            // nothing; it only makes the world answer after each single move. The final count is
            // 100 movers plus the two restored colliders.
            mover.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
            physics.World.OverlapCircle(new Vector2(30, 30), 1, buffer);
        }

        Assert.Equal(102, physics.World.OverlapCircle(Vector2.Zero, 1, buffer));
    }
}
