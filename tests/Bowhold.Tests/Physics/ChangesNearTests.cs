/*
 * Sets up a small field of bodies, reads the world's count of changes for one layer and one
 * stretch of x, makes a single change and reads the count again. The first test pairs named
 * changes with whether that count must grow, the second asks with stretches that have no usable
 * bounds. Both run one fixed step after adding the bodies and before the first reading, and
 * neither runs a step between the change under test and the last reading, so the count has to be
 * up to date without one.
 */
using System.Numerics;
using Bowhold.Engine.Core;
using Bowhold.Engine.Physics;

namespace Bowhold.Tests.Physics;

/// <summary>
/// The count of changes near a stretch of the field must grow with every change that could alter a
/// query looking only there, and stays put for changes elsewhere on the field: a caller keeps its answer while
/// the count stays the same, so a change missed here is a stale answer in play.
/// </summary>
public sealed class ChangesNearTests : IDisposable
{
    private readonly PhysicsFixture physics = new();

    public void Dispose() => physics.Dispose();

    /// <summary>The stretch looked along: from x = 0 to x = 3.</summary>
    private const float FromX = 0, ToX = 3;

    /// <summary>
    /// The text of a case is both its label in the test report and the key of the switch below, so
    /// a new case needs the same words in both places. A text without a branch changes nothing and
    /// would pass unnoticed if it expects false.
    /// </summary>
    [Theory]
    [InlineData("an opponent inside moves within it", true)]
    [InlineData("an opponent inside moves out of it", true)]
    [InlineData("an opponent far off moves into it", true)]
    [InlineData("an opponent far off jumps over it", true)]
    [InlineData("an opponent just past the end grows into it", true)]
    [InlineData("an opponent inside is disabled", true)]
    [InlineData("an opponent inside is hidden", true)]
    [InlineData("an opponent inside is destroyed", true)]
    [InlineData("a new opponent comes inside", true)]
    [InlineData("an opponent far off is enabled again inside", true)]
    [InlineData("a body of another layer inside takes the opponents' layer", true)]
    [InlineData("an opponent far off moves far off", false)]
    [InlineData("an opponent far off is disabled", false)]
    [InlineData("an opponent far off is hidden", false)]
    [InlineData("an opponent far off is destroyed", false)]
    [InlineData("a new opponent comes far off", false)]
    [InlineData("a body of another layer inside moves", false)]
    [InlineData("nothing changes", false)]
    public void The_count_near_a_stretch_grows_with_every_change_a_query_there_could_see(string change, bool grows)
    {
        // With widths along x, Inside covers 0.8 to 1.2 and lies in the stretch, FarOff covers 8.8
        // to 9.2, and Edge covers 3.2 to 3.4, just past the end at 3. Other stands inside too, at
        // 2, but on a layer outside the mask.
        var inside = physics.Add("capsule 0.4x1 at (1,0)", "Inside", layer: "Enemy");
        var farOff = physics.Add("capsule 0.4x1 at (9,0)", "FarOff", layer: "Enemy");
        var edge = physics.Add("box 0.2x1 at (3.3,0)", "Edge", layer: "Enemy");
        var other = physics.Add("capsule 0.4x1 at (2,0)", "Other", layer: "Defender");
        physics.Runner.FixedStep();
        var world = physics.World;
        var mask = physics.Mask("Enemy");
        // Asked once before, as a caller keeping an answer would have.
        world.ChangesNear(mask, FromX, ToX);
        var before = world.ChangesNear(mask, FromX, ToX);

        switch (change)
        {
            // Moves Inside to 1.3 to 1.7, still wholly in the stretch: a body need not cross an
            // end to count.
            case "an opponent inside moves within it": inside.Transform.MoveBy(new Vector3(0.5f, 0, 0), Space.World); break;
            case "an opponent inside moves out of it": inside.Transform.LocalPosition = new Vector3(12, 0, 0); break;
            case "an opponent far off moves into it": farOff.Transform.LocalPosition = new Vector3(2.5f, 0, 0); break;
            // Neither the old place near 9 nor the new one near -9 touches the stretch, yet the
            // case expects the count to grow.
            case "an opponent far off jumps over it": farOff.Transform.LocalPosition = new Vector3(-9, 0, 0); break;
            // Four times the width of 0.2 is 0.8, so the box now covers 2.9 to 3.7 and reaches
            // over the end at 3 while its centre stays at 3.3.
            case "an opponent just past the end grows into it": edge.Transform.LocalScale = new Vector3(4, 1, 1); break;
            case "an opponent inside is disabled": inside.Enabled = false; break;
            case "an opponent far off is disabled": farOff.Enabled = false; break;
            case "an opponent far off is enabled again inside":
                farOff.Enabled = false;
                physics.Runner.FixedStep();
                // Read again after the disabling has been through a step, so that only the move
                // made while disabled and the enabling can raise the count.
                before = world.ChangesNear(mask, FromX, ToX);
                farOff.Transform.LocalPosition = new Vector3(1.5f, 0, 0);
                farOff.Enabled = true;
                break;
            case "an opponent inside is hidden": inside.SceneObject.SetActive(false); break;
            case "an opponent inside is destroyed": physics.Scene.Destroy(inside.SceneObject); break;
            case "a new opponent comes inside": physics.Add("capsule 0.4x1 at (2.5,0)", "New", layer: "Enemy"); break;
            case "an opponent far off is hidden": farOff.SceneObject.SetActive(false); break;
            case "a new opponent comes far off": physics.Add("capsule 0.4x1 at (20,0)", "New", layer: "Enemy"); break;
            case "an opponent far off is destroyed": physics.Scene.Destroy(farOff.SceneObject); break;
            // The body does not move: the change is that it joins the layer the mask asks for,
            // while it already stands in the stretch.
            case "a body of another layer inside takes the opponents' layer": other.SceneObject.Layer = physics.Runner.Runtime.Layers.IndexOf("Enemy"); break;
            case "an opponent far off moves far off": farOff.Transform.MoveBy(new Vector3(0.7f, 0, 0), Space.World); break;
            case "a body of another layer inside moves": other.Transform.MoveBy(new Vector3(0.3f, 0, 0), Space.World); break;
            case "nothing changes": break;
        }

        // Asks for growth and not for an amount, so one change may be counted more than once.
        Assert.Equal(grows, world.ChangesNear(mask, FromX, ToX) > before);
    }

    /// <summary>
    /// Here the body moves from 9 to 9.7, and the count must grow for whatever stretch is given.
    /// NaN compares as false with every number, so a plain test of overlap would find no body there
    /// and miss the move.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, 3f, "a stretch not a number")]
    [InlineData(0f, float.PositiveInfinity, "a stretch without end")]
    [InlineData(-100f, 100f, "a stretch longer than a round of stretches")]
    public void A_stretch_that_cannot_be_placed_counts_every_change_on_the_layer(float fromX, float toX, string reason)
    {
        var farOff = physics.Add("capsule 0.4x1 at (9,0)", "FarOff", layer: "Enemy");
        physics.Runner.FixedStep();
        var world = physics.World;
        var mask = physics.Mask("Enemy");
        var before = world.ChangesNear(mask, fromX, toX);
        farOff.Transform.MoveBy(new Vector3(0.7f, 0, 0), Space.World);
        Assert.True(world.ChangesNear(mask, fromX, toX) > before, reason);
    }
}
