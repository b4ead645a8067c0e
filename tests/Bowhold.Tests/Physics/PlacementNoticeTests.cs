/*
 * Writes a placement to a transform and checks two things: whether the world's count of changes
 * moved, and whether the collider's bounds in the physics index match its present bounds. Cases
 * that write back the same value expect no notice, while real changes expect one, down to a move
 * of 0.001. No step runs after the write, so both the notice and the index must be right at once.
 */
using System.Numerics;
using Bowhold.Engine.Core;

namespace Bowhold.Tests.Physics;

/// <summary>Only a real change of placement tells the physics world that a collider moved.</summary>
public sealed class PlacementNoticeTests : IDisposable
{
    private readonly PhysicsFixture physics = new();

    public void Dispose() => physics.Dispose();

    [Theory]
    [InlineData("local position to itself", false)]
    [InlineData("local rotation to itself", false)]
    [InlineData("local scale to itself", false)]
    [InlineData("world position to itself", false)]
    [InlineData("world rotation to itself", false)]
    [InlineData("move by nothing", false)]
    [InlineData("parent to where it is", false)]
    [InlineData("local position", true)]
    [InlineData("local rotation", true)]
    [InlineData("local scale", true)]
    [InlineData("move by a step", true)]
    [InlineData("parent moved", true)]
    public void Setting_a_placement_to_the_value_it_has_marks_no_collider_as_moved(string change, bool marked)
    {
        var parent = physics.Scene.CreateObject("Parent");
        parent.Transform.LocalPosition = new Vector3(1, 2, 0);
        // Turned and scaled, so that writing the rotation or scale back is tried on values other
        // than the defaults.
        var body = physics.Add("capsule 0.6x1.2 at (3,0.04) turn 10 scale 2x1", "Body");
        var child = physics.Add("box 1x1 at (0.5,0.5)", "Child", parent: parent.Transform);
        physics.Runner.FixedStep();
        // The world counts every notice of a move on a layer; the index takes the move in as it is told.
        var world = physics.Scene.Physics;
        // Taken over all layers, so the count covers the body and the child alike. It is read
        // after the step, which leaves the notices from building the scene out of the comparison.
        var noticesBefore = world.ChangesOn(LayerMask.Everything);

        var t = body.Transform;
        switch (change)
        {
            case "local position to itself": t.LocalPosition = t.LocalPosition; break;
            case "local rotation to itself": t.LocalEulerAngles = t.LocalEulerAngles; break;
            case "local scale to itself": t.LocalScale = t.LocalScale; break;
            case "world position to itself": t.Position = t.Position; break;
            case "world rotation to itself": t.RotationZ = t.RotationZ; break;
            case "move by nothing": t.MoveBy(Vector3.Zero, Space.World); break;
            // Writes the same numbers the parent was given above; the child must get no notice
            // from it.
            case "parent to where it is": parent.Transform.LocalPosition = new Vector3(1, 2, 0); break;
            case "local position": t.LocalPosition += new Vector3(0.01f, 0, 0); break;
            case "local rotation": t.LocalEulerAngles += new Vector3(0, 0, 1); break;
            case "local scale": t.LocalScale *= 1.5f; break;
            case "move by a step": t.MoveBy(new Vector3(0, 0.001f, 0), Space.World); break;
            case "parent moved": parent.Transform.LocalPosition = new Vector3(1, 2.5f, 0); break;
        }

        // The parent has no collider of its own, so in its cases the child is the one to look at.
        var moved = change.StartsWith("parent", StringComparison.Ordinal) ? child : body;
        Assert.Equal(marked, world.ChangesOn(LayerMask.Everything) != noticesBefore);
        // Told or not, the index holds the collider where it is now.
        Assert.Equal(moved.Bounds, world.Index.Shapes[moved.IndexItem].Bounds);
    }
}
