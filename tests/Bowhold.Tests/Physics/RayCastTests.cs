/*
 * Casts rays into small scenes and checks which colliders they meet, at what distance and in what
 * order. A test adds colliders from short texts such as "box 1x1 at (5,0)" to the shared fixture,
 * then queries its world for the nearest hit, for a buffer of hits, or through a visitor that is
 * handed one hit after another. Some tests run a fixed step before the query, others cast without
 * one, so both a stepped world and a freshly changed one are covered. The two visitor structs at
 * the end serve the ordered query: one stops at the first ground, the other tries to query the
 * world from inside the walk.
 */
using System.Numerics;
using Bowhold.Engine.Core;
using Bowhold.Engine.Physics;

namespace Bowhold.Tests.Physics;

public sealed class RayCastTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test and each data row, so a scene starts
    /// empty and Dispose ends it after that one case.
    /// </summary>
    private readonly PhysicsFixture physics = new();

    public void Dispose() => physics.Dispose();

    /// <summary>
    /// The last number is the expected distance, and -1 stands for a miss. Turned by 45 degrees, a
    /// unit box reaches 0.7071 towards the ray, so 5 - 0.7071 = 4.2929. The circle 0.3 off the ray
    /// is met sqrt(0.25 - 0.09) = 0.4 before its centre, at 4.6. The capsule's round end is centred
    /// at height 1, so 0.3 off the axis its top is at 1.4 and a ray from 5 travels 3.6.
    /// </summary>
    [Theory]
    [InlineData("box 1x1 at (5,0)", 0, 0, 1, 0, 100, 4.5)]
    [InlineData("box 1x1 at (5,0) turn 45", 0, 0, 1, 0, 100, 4.2929)]     // the corner comes first
    [InlineData("box 1x1 at (5,0) scale 3x1", 0, 0, 1, 0, 100, 3.5)]
    [InlineData("box 1x1 at (5,0)", 0, 0, 2, 0, 100, 4.5)]                // the direction's length does not matter
    [InlineData("box 1x1 at (5,0)", 0, 0, 1, 0, 4.5, 4.5)]                // reaching the edge exactly is a hit
    [InlineData("box 1x1 at (5,0)", 0, 0, 1, 0, 4.4, -1)]
    [InlineData("box 1x1 at (-5,0)", 0, 0, 1, 0, 100, -1)]                // behind the origin
    [InlineData("box 1x1 at (-5,0)", 0, 0, 1, 0, float.PositiveInfinity, -1)] // an endless ray still misses what is behind it
    [InlineData("box 1x1 at (5,0)", 0, 0, 1, 0, float.PositiveInfinity, 4.5)]
    [InlineData("box 1x1 at (5,0)", 5.2, 0.1, 1, 0, 100, 0)]              // starts inside
    [InlineData("box 2x0.08 at (0,-0.04)", 0, 0.04, 0, -1, 0.05, 0.04)]   // a body 0.04 above the ground looks 0.05 down
    [InlineData("circle 0.5 at (5,0.3)", 0, 0, 1, 0, 100, 4.6)]
    [InlineData("circle 0.5 at (5,0.6)", 0, 0, 1, 0, 100, -1)]
    [InlineData("circle 0.5 at (5,0) scale 1x2", 0, 0, 1, 0, 100, 4)]     // radius follows the larger scale
    [InlineData("capsule 1x3 at (5,0) turn 90", 0, 0, 1, 0, 100, 3.5)]
    [InlineData("capsule 1x3 at (5,0)", 5, 5, 0, -1, 100, 3.5)]
    [InlineData("capsule 1x3 at (0,0)", 0.3, 5, 0, -1, 100, 3.6)]         // the round top is lower off the axis
    [InlineData("capsule 1x3 at (0,0)", 0.6, 5, 0, -1, 100, -1)]
    [InlineData("capsule 1x3 at (0,0) turn 45", -5, 0, 1, 0, 100, 4.2929)] // a turned capsule is 0.707 wide along x
    public void A_ray_meets_a_turned_or_scaled_shape_at_the_right_distance(string shape, float x, float y, float dx, float dy, float reach, float expected)
    {
        physics.Add(shape);

        var hit = physics.World.RayCast(new Vector2(x, y), new Vector2(dx, dy), reach, out var result);

        // A negative expectation means a miss. Nothing more is checked after a miss here, since
        // there is no distance or point to compare.
        Assert.Equal(expected >= 0, hit);
        if (!hit) return;
        Assert.Equal(expected, result.Distance, 3);
        // Distance is in world units, not in multiples of the given direction, so the direction
        // has to be normalized before the point is worked out. With direction (2,0) and distance
        // 4.5 the point is (4.5,0), not (9,0).
        var direction = Vector2.Normalize(new Vector2(dx, dy));
        var point = new Vector2(x, y) + direction * expected;
        Assert.Equal(point.X, result.Point.X, 3);
        Assert.Equal(point.Y, result.Point.Y, 3);
    }

    /// <summary>
    /// The colliders are created out of order, so returning them in creation order would fail.
    /// Their near edges lie at 2.5, 0.5 and 1.5, and the last one contains the origin.
    /// </summary>
    [Fact]
    public void All_hits_come_nearest_first_and_a_collider_around_the_origin_comes_at_distance_zero()
    {
        physics.Add("box 1x1 at (3,0)", "Far");
        physics.Add("box 1x1 at (1,0)", "Near");
        physics.Add("circle 0.5 at (2,0)", "Middle");
        physics.Add("box 1x1 at (0,0)", "Around");
        // Larger than the four hits, so only the first count entries belong to the result.
        var buffer = new RayHit[8];

        var count = physics.World.RayCastAll(Vector2.Zero, Vector2.UnitX, 10, buffer);

        Assert.Equal(
            new[] { ("Around", 0f), ("Near", 0.5f), ("Middle", 1.5f), ("Far", 2.5f) },
            buffer.Take(count).Select(h => (h.Collider!.SceneObject.Name, MathF.Round(h.Distance, 4))));
        // A collider around the origin reports the origin itself as the point, not a point on its
        // edge.
        Assert.Equal(Vector2.Zero, buffer[0].Point);
    }

    /// <summary>
    /// Both boxes have their near edge at x 2.5. The second is only taller, so distance cannot
    /// decide and creation order has to.
    /// </summary>
    [Fact]
    public void The_nearest_hit_goes_to_the_collider_created_first_when_two_are_equally_near()
    {
        physics.Add("box 1x1 at (3,0)", "First");
        physics.Add("box 1x3 at (3,0)", "Second");

        physics.World.RayCast(Vector2.Zero, Vector2.UnitX, 10, out var hit);

        Assert.Equal("First", hit.Collider!.SceneObject.Name);
    }

    /// <summary>
    /// Three boxes are hit. Overflow means that a hit was left out, not that the buffer is full:
    /// length 3 holds them all and gives false, length 2 gives true, and length 0 gives a count of
    /// 0 with true.
    /// </summary>
    [Theory]
    [InlineData(2, 2, true)]
    [InlineData(3, 3, false)]
    [InlineData(4, 3, false)]
    [InlineData(0, 0, true)]
    public void A_buffer_too_small_for_every_hit_keeps_the_nearest_and_says_so(int bufferLength, int expectedCount, bool expectedOverflow)
    {
        // Created in the order C, A, B, so a query that filled the buffer with the first hits it
        // found and then stopped would not end up with A and B.
        physics.Add("box 1x1 at (3,0)", "C");
        physics.Add("box 1x1 at (1,0)", "A");
        physics.Add("box 1x1 at (2,0)", "B");
        var buffer = new RayHit[bufferLength];

        var count = physics.World.RayCastAll(Vector2.Zero, Vector2.UnitX, 10, physics.Mask("Default"), buffer, out var overflowed);

        Assert.Equal(expectedCount, count);
        Assert.Equal(expectedOverflow, overflowed);
        Assert.Equal("ABC"[..count], string.Concat(buffer.Take(count).Select(h => h.Collider!.SceneObject.Name)));
    }

    /// <summary>
    /// The colliders stand one behind the other on three layers, so the mask alone decides which of
    /// them is the nearest.
    /// </summary>
    [Fact]
    public void A_mask_limits_the_layers_a_ray_can_hit()
    {
        physics.Add("box 1x1 at (1,0)", "Friend", layer: "Defender");
        physics.Add("box 1x1 at (2,0)", "Foe", layer: "Enemy");
        physics.Add("box 1x1 at (3,0)", "Ground", layer: "Ground");

        // Friend is nearer, at 0.5, but its layer is not in the mask, so it neither counts nor
        // blocks the ray on its way to Foe at 1.5.
        Assert.True(physics.World.RayCast(Vector2.Zero, Vector2.UnitX, 10, physics.Mask("Enemy"), out var foe));
        Assert.Equal("Foe", foe.Collider!.SceneObject.Name);
        Assert.True(physics.World.RayCast(Vector2.Zero, Vector2.UnitX, 10, out var any));
        Assert.Equal("Friend", any.Collider!.SceneObject.Name);
        Assert.False(physics.World.RayCast(Vector2.Zero, Vector2.UnitX, 10, physics.Mask("Projectile"), out var none));
        // A miss leaves the result at its default value, with nothing of a masked-out collider in
        // it.
        Assert.Equal(default, none);
    }

    /// <summary>
    /// No step runs between the change and the ray, so each state has to take effect on the very
    /// next query.
    /// </summary>
    [Theory]
    [InlineData("trigger", true)]
    [InlineData("disabled", false)]
    [InlineData("hidden", false)]
    [InlineData("destroyed", false)]
    [InlineData("hidden parent", false)]
    public void Triggers_are_hit_but_disabled_hidden_and_destroyed_colliders_are_not(string state, bool hit)
    {
        // The collider hangs under this parent in all rows, though only "hidden parent" changes
        // it. There the collider's own object stays untouched, and hiding has to reach it from
        // above.
        var parent = physics.Scene.CreateObject("Parent");
        var collider = physics.Add("box 1x1 at (2,0)", parent: parent.Transform);
        switch (state)
        {
            case "trigger": collider.isTrigger = true; break;
            case "disabled": collider.Enabled = false; break;
            case "hidden": collider.SceneObject.SetActive(false); break;
            case "destroyed": physics.Scene.Destroy(collider.SceneObject); break;
            case "hidden parent": parent.SetActive(false); break;
        }

        Assert.Equal(hit, physics.World.RayCast(Vector2.Zero, Vector2.UnitX, 10, out _));
    }

    /// <summary>
    /// Around spans x -0.5 to 0.5 and Beside -0.2 to 0.8. The origin 0.1 lies in both and gives 2,
    /// while -0.3 lies only in Around and gives 1.
    /// </summary>
    [Fact]
    public void A_ray_of_no_length_or_no_direction_finds_only_what_contains_its_origin()
    {
        physics.Add("box 1x1 at (0,0)", "Around");
        physics.Add("box 1x1 at (0.3,0)", "Beside");
        var buffer = new RayHit[4];

        Assert.Equal(2, physics.World.RayCastAll(new Vector2(0.1f, 0), Vector2.UnitX, 0, buffer));
        Assert.Equal(1, physics.World.RayCastAll(new Vector2(-0.3f, 0), Vector2.UnitX, 0, buffer));
        // With no direction the reach of 10 counts for nothing: the answer is the same as for a
        // length of zero.
        Assert.Equal(1, physics.World.RayCastAll(new Vector2(-0.3f, 0), Vector2.Zero, 10, buffer));
        Assert.Equal("Around", buffer[0].Collider!.SceneObject.Name);
    }

    [Fact]
    public void A_ray_finds_colliders_where_they_are_now_after_they_or_their_parents_moved()
    {
        var parent = physics.Scene.CreateObject("Parent");
        var child = physics.Add("box 1x1 at (0,0)", "Child", parent: parent.Transform);
        var mover = physics.Add("box 1x1 at (0,5)", "Mover");
        // This step runs with the old places. The moves below come after it with no further step,
        // so places remembered from the step would give wrong hits.
        physics.Runner.FixedStep();

        // Only the parent moves, which carries the child's box to 3.5 to 4.5. Mover comes down
        // onto the ray at 1.5 to 2.5 and so is met first.
        parent.Transform.LocalPosition = new Vector3(4, 0, 0);
        mover.Transform.LocalPosition = new Vector3(2, 0, 0);

        var buffer = new RayHit[4];
        var count = physics.World.RayCastAll(Vector2.Zero, Vector2.UnitX, 10, buffer);
        Assert.Equal(new[] { "Mover", "Child" }, buffer.Take(count).Select(h => h.Collider!.SceneObject.Name));
        Assert.Equal(3.5f, buffer[1].Distance, 4);
        Assert.Same(child, buffer[1].Collider);
    }

    /// <summary>
    /// Rows of colliders along the field, and a ray along it either way: the nearest hit is the first
    /// collider met, however the walk narrows once it has a hit. A long one that starts far away may
    /// still reach back nearer than a short one it is sorted behind.
    /// </summary>
    [Theory]
    [InlineData(-1, new[] { "Short:box 0.5x1 at (3.5,0)", "Long:box 3x1 at (2.5,0)", "Far:box 0.5x1 at (-3,0)" }, "Long", 6)]
    [InlineData(1, new[] { "Short:box 0.5x1 at (1,0)", "Long:box 3x1 at (1.5,0)", "Far:box 0.5x1 at (8,0)" }, "Long", 5)]
    [InlineData(-1, new[] { "First:box 1x1 at (4,0)", "Second:box 1x1 at (4,0)", "Beyond:box 1x1 at (-1,0)" }, "First", 5.5f)]
    [InlineData(1, new[] { "First:box 1x1 at (4,0)", "Second:box 1x1 at (4,0)", "Behind:box 1x1 at (-9,0)" }, "First", 8.5f)]
    public void The_nearest_hit_along_the_field_is_the_first_collider_met_and_of_two_met_at_once_the_one_created_first(int way, string[] row, string nearest, float distance)
    {
        foreach (var entry in row)
        {
            var parts = entry.Split(':');
            physics.Add(parts[1], parts[0]);
        }
        // They stand at height 5, well off the ray at height 0, so they can never be hits
        // themselves.
        for (var i = 0; i < 6; i++) physics.Add($"box 0.5x1 at ({-20 + i},5)", $"Filler{i}");     // enough short ones that the long one is not a wide one
        physics.Runner.FixedStep();
        // Leftwards from 10, Long ends at x 4 and is met at 6, before Short at 3.75 and 6.25.
        // Rightwards from -5, Long begins at 0 and is met at 5, before Short at 0.75 and 5.75.
        var origin = new Vector2(way < 0 ? 10 : -5, 0);
        Assert.True(physics.World.RayCast(origin, new Vector2(way, 0), 30, out var hit));
        Assert.Equal(nearest, hit.Collider!.SceneObject.Name);
        Assert.Equal(distance, hit.Distance, 4);
    }

    /// <summary>
    /// Stacks along a ray straight down from (0, 0), one unit long: "Name:Tag:shape", in creation
    /// order. The ray visits in order of distance and stops at the first "Ground".
    /// </summary>
    public static TheoryData<string, string[], string, string> Stacks() => new()
    {
        {
            "its own body, then the ground",
            new[] { "Body::capsule 0.6x1.2 at (0,0.6)", "Floor:Ground:box 10x1 at (0,-1)" },
            "Body Floor", "Floor 0.5"
        },
        {
            "a crowd standing around it, more bodies than any fixed buffer holds",
            Enumerable.Range(0, 40).Select(i => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"B{i}::capsule 0.6x1.2 at ({0.005 * (i - 20)},0.55)"))
                .Append("Floor:Ground:box 10x1 at (0,-1)").ToArray(),
            string.Join(" ", Enumerable.Range(0, 40).Select(i => $"B{i}")) + " Floor", "Floor 0.5"
        },
        {
            "nothing beyond the first ground is visited",
            new[] { "Deep:Ground:box 10x0.2 at (0,-0.9)", "Rock::box 1x0.2 at (0,-0.7)", "Floor:Ground:box 10x0.2 at (0,-0.3)", "Body::circle 0.2 at (0,0)" },
            "Body Floor", "Floor 0.2"
        },
        {
            "ground around the origin comes first, at distance 0",
            new[] { "Floor:Ground:box 10x1 at (0,-0.2)", "Body::circle 0.2 at (0,0)" },
            "Floor", "Floor 0"
        },
        {
            "two grounds equally near: the one created first",
            new[] { "Second:Ground:box 2x1 at (0,-1)", "First:Ground:box 4x1 at (0,-1)" },
            "Second", "Second 0.5"
        },
        {
            "no ground: every hit is visited and none is found",
            new[] { "Body::capsule 0.6x1.2 at (0,0.6)", "Rock::box 1x0.2 at (0,-0.5)", "Far:Ground:box 10x1 at (0,-2)" },
            "Body Rock", "none"
        },
    };

    [Theory]
    [MemberData(nameof(Stacks))]
    public void A_ray_visits_its_hits_nearest_first_and_stops_at_the_first_ground(string stack, string[] colliders, string expectedVisits, string expectedGround)
    {
        foreach (var entry in colliders)
        {
            var parts = entry.Split(':');
            var collider = physics.Add(parts[2], parts[0]);
            // An empty middle part leaves the object's tag as it was, so the finder passes through
            // it and goes on.
            if (parts[1].Length > 0) collider.SceneObject.Tag = parts[1];
        }
        var finder = new GroundFinder(new List<string>());

        // Passed by reference because the finder is a struct: the Ground it stores while visiting
        // must be readable here afterwards.
        physics.World.RayCastInOrder(Vector2.Zero, -Vector2.UnitY, 1, LayerMask.Everything, ref finder);

        // Compared by hand instead of with Assert.Equal so that a failure names the stack it
        // belongs to.
        Assert.True(expectedVisits == string.Join(" ", finder.Visited), $"{stack}: visited {string.Join(" ", finder.Visited)}");
        Assert.Equal(expectedGround, finder.Ground is { } ground ? $"{ground.Collider!.SceneObject.Name} {MathF.Round(ground.Distance, 4)}" : "none");
    }

    /// <summary>
    /// The box contains the origin, so there is a hit and the visitor is called. Without a hit its
    /// query would never run and nothing would be thrown.
    /// </summary>
    [Fact]
    public void A_visitor_that_queries_the_world_is_refused()
    {
        physics.Add("box 1x1 at (0,0)");
        var visitor = new QueryingVisitor(physics.World);

        Assert.Throws<InvalidOperationException>(() => physics.World.RayCastInOrder(Vector2.Zero, Vector2.UnitX, 1, LayerMask.Everything, ref visitor));
        // The refusal must not outlast the walk: after the exception has ended it, an ordinary
        // query works again.
        Assert.True(physics.World.RayCast(Vector2.Zero, Vector2.UnitX, 1, out _));
    }

    /// <summary>
    /// Keeps the names in a list handed in by the caller. Copies of the struct would share that
    /// list, but each would have its own Ground.
    /// </summary>
    private struct GroundFinder(List<string> visited) : IRayHitVisitor
    {
        /// <summary>
        /// Null until a hit tagged "Ground" is visited, which the test reads as "none".
        /// </summary>
        public RayHit? Ground;

        public readonly List<string> Visited => visited;

        /// <summary>
        /// Returning true asks for the next hit and false ends the walk. The name is noted before
        /// the tag is checked, so the ground itself is the last name in the list.
        /// </summary>
        public bool Visit(in RayHit hit)
        {
            visited.Add(hit.Collider!.SceneObject.Name);
            if (!hit.Collider.SceneObject.CompareTag("Ground")) return true;
            Ground = hit;
            return false;
        }
    }

    private readonly struct QueryingVisitor(PhysicsWorld world) : IRayHitVisitor
    {
        /// <summary>
        /// The query made here is the one that has to throw. The exception passes out through
        /// RayCastInOrder to the test.
        /// </summary>
        public bool Visit(in RayHit hit) => world.RayCast(Vector2.Zero, Vector2.UnitY, 1, out _);
    }
}
