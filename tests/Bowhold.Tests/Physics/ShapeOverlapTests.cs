using System.Numerics;
using Bowhold.Engine.Physics;
using Bowhold.Tests.Support;

namespace Bowhold.Tests.Physics;

public sealed class ShapeOverlapTests : IDisposable
{
    private readonly PhysicsFixture physics = new();

    public void Dispose() => physics.Dispose();

    // Each "false" case near a "true" one has overlapping bounds, so only the exact shape can tell.
    [Theory]
    [InlineData("box 1x1 at (0,0)", "box 1x1 at (1,0)", true)]                          // edges touch
    [InlineData("box 1x1 at (0,0)", "box 1x1 at (1.01,0)", false)]
    [InlineData("box 1x1 at (0,0) turn 45", "box 1x1 at (0.8,0.8)", true)]               // corner (0.3,0.3) inside the diamond
    [InlineData("box 1x1 at (0,0) turn 45", "box 1x1 at (1,1)", false)]                   // bounds overlap, shapes do not
    [InlineData("box 1x1 at (0,0) scale 3x1", "box 1x1 at (1.9,0)", true)]               // stretched to 1.5 either side
    [InlineData("box 1x1 at (0,0) scale 3x1", "box 1x1 at (2.1,0)", false)]
    [InlineData("box 1x1 at (0,0) turn 90 scale 3x1", "box 1x1 at (0,1.9)", true)]       // the stretch turns upright
    [InlineData("box 1x1 at (0,0) turn 90 scale 3x1", "box 1x1 at (1.9,0)", false)]
    [InlineData("box 0.2x0.2 at (0,0) turn 90 offset (1,0)", "box 0.2x0.2 at (0,1)", true)] // the offset turns with the object
    [InlineData("box 0.2x0.2 at (0,0) turn 90 offset (1,0)", "box 0.2x0.2 at (1,0)", false)]
    [InlineData("circle 0.5 at (0,0)", "circle 0.5 at (1,0)", true)]
    [InlineData("circle 0.5 at (0,0)", "circle 0.5 at (1.01,0)", false)]
    [InlineData("circle 0.5 at (0,0) scale 1x3", "circle 0.5 at (1.9,0)", true)]         // radius follows the larger scale
    [InlineData("circle 0.5 at (0,0) scale 1x3", "circle 0.5 at (2.1,0)", false)]
    [InlineData("box 1x1 at (0,0)", "circle 0.5 at (0.8,0.8)", true)]                    // 0.42 from the corner
    [InlineData("box 1x1 at (0,0)", "circle 0.5 at (0.9,0.9)", false)]                   // 0.57 from the corner
    [InlineData("box 1x1 at (0,0) turn 45", "circle 0.5 at (1.2,0)", true)]               // 0.49 from the corner at x 0.707
    [InlineData("box 1x1 at (0,0) turn 45", "circle 0.5 at (1.22,0)", false)]
    [InlineData("capsule 1x3 at (0,0)", "circle 0.5 at (0,1.9)", true)]                  // round top reaches 1.5
    [InlineData("capsule 1x3 at (0,0)", "circle 0.5 at (0.9,1.6)", false)]               // past the round corner
    [InlineData("capsule 1x3 at (0,0)", "box 0.2x0.2 at (0.55,1.45)", false)]            // a box there would touch
    [InlineData("capsule 1x3 at (0,0)", "box 0.2x0.2 at (0.55,0)", true)]                // straight side
    [InlineData("capsule 1x3 at (0,0) turn 90", "box 1x1 at (1.9,0)", true)]
    [InlineData("capsule 1x3 at (0,0) turn 90", "box 1x1 at (0,1.1)", false)]
    [InlineData("capsule 3x1 lying at (0,0)", "box 1x1 at (1.9,0)", true)]
    [InlineData("capsule 3x1 lying at (0,0)", "box 1x1 at (0,1.1)", false)]
    [InlineData("capsule 0.5x1 at (0,0) scale 1x3", "circle 0.1 at (0,1.55)", true)]     // stretched to 3 tall: top at 1.5
    [InlineData("capsule 0.5x1 at (0,0) scale 1x3", "circle 0.1 at (0,1.65)", false)]
    [InlineData("capsule 0.2x3 at (0,0)", "capsule 0.2x3 at (0,0) turn 90", true)]        // crossing
    [InlineData("capsule 0.2x3 at (0,0)", "capsule 0.2x3 at (1.1,0) turn 45", true)]      // end 0.11 from the other's axis
    [InlineData("capsule 0.2x3 at (0,0)", "capsule 0.2x3 at (1.5,0) turn 45", false)]     // end 0.51 away
    [InlineData("capsule 1x1 at (0,0) scale -1x1 offset (1,0)", "box 0.2x0.2 at (-1,0)", true)] // a mirrored object mirrors the offset
    [InlineData("capsule 1x1 at (0,0) scale -1x1 offset (1,0)", "box 0.2x0.2 at (1,0)", false)]
    public void Two_colliders_meet_exactly_when_their_shapes_overlap_or_touch(string first, string second, bool meet)
    {
        physics.Add(first, "A").SceneObject.AddComponent<HookRecorder>().recordSteps = false;
        physics.Add(second, "B");

        physics.Runner.FixedStep();

        Assert.Equal(meet, physics.Runner.LogLines.Contains("A:collision:B"));
    }

    [Fact]
    public void A_child_collider_follows_its_parent_s_placement_and_scale()
    {
        var parent = physics.Scene.CreateObject("Parent");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        parent.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        parent.Transform.LocalScale = new Vector3(2, 2, 1);
        var child = physics.Add("box 1x1 at (1,0)", "Child", parent: parent.Transform);

        // Local (1, 0) turned a quarter and doubled: 2 units above the parent, and 2 units wide.
        Assert.Equal(new Bounds(new Vector2(9, 1), new Vector2(11, 3)), Rounded(child.Bounds));

        parent.Transform.LocalPosition = new Vector3(0, 0, 0);
        Assert.Equal(new Bounds(new Vector2(-1, 1), new Vector2(1, 3)), Rounded(child.Bounds));
    }

    [Theory]
    [InlineData("box 2x1 at (0,0)", 3, 0, 1, 0)]                   // outside: to the right edge
    [InlineData("box 2x1 at (0,0)", 3, 3, 1, 0.5)]                 // outside: to the corner
    [InlineData("box 2x1 at (0,0)", 0.5, 0.2, 0.5, 0.2)]           // inside gives itself
    [InlineData("box 2x1 at (0,0) turn 90", 0, 3, 0, 1)]           // turned: now 2 tall
    [InlineData("circle 1 at (5,0)", 5, 4, 5, 1)]
    [InlineData("circle 1 at (5,0)", 5.5, 0, 5.5, 0)]
    [InlineData("capsule 1x3 at (0,0)", 0, 5, 0, 1.5)]             // the top of the round end
    [InlineData("capsule 1x3 at (0,0)", 3, 0, 0.5, 0)]             // the straight side
    [InlineData("capsule 1x3 at (0,0)", 0.2, -1.2, 0.2, -1.2)]     // inside the round end
    public void The_closest_point_of_a_collider_lies_on_its_edge_or_is_the_point_itself_inside(string shape, float x, float y, float expectedX, float expectedY)
    {
        var collider = physics.Add(shape);

        var closest = collider.ClosestPoint(new Vector2(x, y));

        Assert.Equal(expectedX, closest.X, 4);
        Assert.Equal(expectedY, closest.Y, 4);
    }

    [Theory]
    [InlineData("box 2x1 at (1,1)", 0, 0.5, 2, 1.5)]
    [InlineData("box 2x2 at (0,0) turn 45", -1.4142, -1.4142, 1.4142, 1.4142)]
    [InlineData("circle 0.5 at (0,0) scale 2x1", -1, -1, 1, 1)]
    [InlineData("capsule 3x1 lying at (0,0) offset (1,0)", -0.5, -0.5, 2.5, 0.5)]
    [InlineData("capsule 2x1 at (0,0)", -1, -1, 1, 1)]                          // upright but shorter than wide: a circle of its width
    public void Bounds_enclose_the_placed_shape(string shape, float minX, float minY, float maxX, float maxY)
    {
        var bounds = physics.Add(shape).Bounds;

        Assert.Equal(new Bounds(new Vector2(minX, minY), new Vector2(maxX, maxY)), Rounded(bounds));
    }

    [Fact]
    public void A_shape_setting_changed_at_run_time_takes_effect_at_once()
    {
        var crystal = (CircleCollider)physics.Add("circle 1 at (0,0)");
        physics.Add("box 1x1 at (3,0)", "Target", layer: "Enemy");
        var enemies = physics.Mask("Enemy");
        var buffer = new Collider[4];
        Assert.Equal(0, physics.World.OverlapCircle(Vector2.Zero, crystal.Radius, enemies, buffer));

        crystal.Radius = 2.5f;

        Assert.Equal(new Bounds(new Vector2(-2.5f), new Vector2(2.5f)), crystal.Bounds);
        Assert.Equal(1, physics.World.OverlapCircle(Vector2.Zero, crystal.Radius, enemies, buffer));
    }

    private static Bounds Rounded(Bounds b) => new(Round(b.Min), Round(b.Max));

    private static Vector2 Round(Vector2 v) => new(MathF.Round(v.X, 4), MathF.Round(v.Y, 4));
}
