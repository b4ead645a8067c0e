using System.Numerics;
using Bowhold.Engine.Core;
using Bowhold.Engine.Physics;

namespace Bowhold.Tests.Physics;

/// <summary>
/// What lets a body standing on the ground skip its ground ray: the world says when a downward ray
/// meets one flat top alone along a stretch, and counts every change on a layer, so that an answer
/// taken without looking is taken only while the ray would give it.
/// </summary>
public sealed class FlatGroundTests : IDisposable
{
    private const float Depth = 0.05f;

    private readonly PhysicsFixture physics = new();

    public void Dispose() => physics.Dispose();

    private LayerMask Ground => physics.Mask("Ground");

    [Theory]
    [InlineData("", 0f, true, -1f, 1f)]                                     // the ground alone: the stretch asked for
    [InlineData("", 9.5f, true, 8.5f, 10f)]                                 // near its end: cut to the top, a hair inside it
    [InlineData("", 10.5f, false, 0f, 0f)]                                   // beyond its end
    [InlineData("box 1x1 at (0.5,-0.4)", 0f, false, 0f, 0f)]                 // a second ground within the rays' reach
    [InlineData("box 1x1 at (3,-0.4)", 0f, true, -1f, 1f)]                   // one out of the stretch changes nothing
    [InlineData("box 1x0.2 at (0.5,-0.2) layer Default", 0f, true, -1f, 1f)] // nor one on a layer the rays do not look at
    public void A_downward_ray_meets_one_flat_top_alone_only_where_nothing_else_comes_within_reach(string other, float x, bool holds, float from, float to)
    {
        var ground = physics.Add("box 20x1 at (0,-0.5)", layer: "Ground");
        if (other.Length > 0)
        {
            var layer = other.EndsWith("layer Default", StringComparison.Ordinal) ? "Default" : "Ground";
            physics.Add(other.Replace(" layer Default", "", StringComparison.Ordinal), layer: layer);
        }
        physics.Runner.FixedStep();

        var answer = physics.World.OnlyFlatTopBelow(new Vector2(x, 0.04f), Depth, Ground, ground, 1, out var fromX, out var toX);

        Assert.Equal(holds, answer);
        if (!holds) return;
        Assert.InRange(fromX, from - 0.01f, from + 0.01f);
        Assert.InRange(toX, to - 0.01f, to + 0.01f);
        Assert.True(toX < 10f, "the stretch stays inside the top");
    }

    [Theory]
    [InlineData("box 20x1 at (0,-0.5) turn 10")]     // a turned top is not flat along x
    [InlineData("circle 3 at (0,-3)")]               // nor a round one
    [InlineData("capsule 1x20 lying at (0,-0.5)")]   // nor a rounded edge
    public void Only_an_unturned_box_has_a_top_whose_distance_is_the_same_all_along(string shape)
    {
        var ground = physics.Add(shape, layer: "Ground");
        physics.Runner.FixedStep();
        Assert.False(physics.World.OnlyFlatTopBelow(new Vector2(0, 0.04f), Depth, Ground, ground, 1, out _, out _));
    }

    [Theory]
    [InlineData("moved", true)]
    [InlineData("resized", true)]
    [InlineData("disabled", true)]
    [InlineData("hidden", true)]
    [InlineData("destroyed", true)]
    [InlineData("another added", true)]
    [InlineData("changed layer", true)]
    [InlineData("a body on another layer moved", false)]
    [InlineData("nothing", false)]
    public void Every_change_on_the_ground_layer_is_counted_and_none_elsewhere(string change, bool counted)
    {
        var ground = (BoxCollider)physics.Add("box 20x1 at (0,-0.5)", layer: "Ground");
        var body = physics.Add("capsule 0.7x1.3 at (0,0.6)", layer: "Enemy");
        physics.Runner.FixedStep();
        var before = physics.World.ChangesOn(Ground);
        switch (change)
        {
            case "moved": ground.Transform.LocalPosition += new Vector3(0, 0.001f, 0); break;
            case "resized": ground.Size = new Vector2(19, 1); break;
            case "disabled": ground.Enabled = false; break;
            case "hidden": ground.SceneObject.SetActive(false); break;
            case "destroyed": physics.Scene.Destroy(ground.SceneObject); break;
            case "another added": physics.Add("box 1x1 at (30,-0.5)", layer: "Ground"); break;
            case "changed layer": body.SceneObject.Layer = physics.Runner.Runtime.Layers.IndexOf("Default"); break;
            case "a body on another layer moved": body.Transform.LocalPosition += new Vector3(0.1f, 0, 0); break;
        }
        Assert.Equal(counted, physics.World.ChangesOn(Ground) != before);
    }
}
