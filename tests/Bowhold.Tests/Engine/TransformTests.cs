/*
 * Checks where objects stand in the world and how that follows from their parents, their own
 * placement and each way of changing it, using objects made in an empty scene. Make attaches an
 * object first and then sets its local placement, so the numbers given to it are relative to the
 * parent. Near compares places where rounding may enter; other tests ask for equal values or equal
 * bits, because two ways of working out a placement must agree exactly. The rest covers the state
 * hash, the order of children, the search for components through ancestors, and layer masks.
 */
using System.Numerics;
using Bowhold.Engine.Core;
using Bowhold.Tests.Support;

namespace Bowhold.Tests.Engine;

public sealed class TransformTests : IDisposable
{
    private readonly TestContent content = new();
    private readonly Bowhold.Engine.Hosting.HeadlessRunner runner;

    /// <summary>
    /// xUnit makes a new instance for each test case, so every case starts with its own runner and
    /// an empty scene.
    /// </summary>
    public TransformTests()
    {
        content.Scene("Empty", """{ "objects": [] }""");
        runner = content.Runner();
        runner.LoadScene("Empty");
    }

    public void Dispose()
    {
        runner.Dispose();
        content.Dispose();
    }

    /// <summary>
    /// The scale is nullable because Vector3.One is not a constant and cannot be a default value;
    /// null stands for it. The turn is about the z axis only, in degrees.
    /// </summary>
    private SceneObject Make(string name, Vector3 position, float rotation = 0, Vector3? scale = null, SceneObject? parent = null)
    {
        var obj = runner.Scene.CreateObject(name, parent?.Transform);
        obj.Transform.LocalPosition = position;
        obj.Transform.LocalEulerAngles = new Vector3(0, 0, rotation);
        obj.Transform.LocalScale = scale ?? Vector3.One;
        return obj;
    }

    /// <summary>
    /// The distance is taken over all three axes together. A not-a-number in either place fails
    /// too, since no comparison with it is true.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }

    [Fact]
    public void World_placement_follows_the_chain_of_parents()
    {
        var parent = Make("P", new Vector3(10, 0, 0), 90, new Vector3(2, 2, 1));
        var child = Make("C", new Vector3(1, 0, 0), 0, parent: parent);
        Near(new Vector3(10, 2, 0), child.Transform.Position);     // x axis of the parent points up, scaled by 2
        // The child has no turn of its own, so the 90 degrees are the parent's alone.
        Assert.Equal(90, child.Transform.RotationZ, 3);
        Assert.Equal(new Vector3(2, 2, 1), child.Transform.LossyScale);
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(45f, 1f)]
    [InlineData(90f, 2f)]
    [InlineData(-30f, 0.5f)]
    public void Setting_a_parent_keeping_the_world_placement_leaves_the_object_where_it_was(float parentRotation, float parentScale)
    {
        // The parent is scaled alike in x and y: an uneven scale under a turn would skew the
        // object, which no turn and scale of its own could undo.
        var parent = Make("P", new Vector3(3, -2, 0), parentRotation, new Vector3(parentScale, parentScale, 1));
        var obj = Make("O", new Vector3(1, 4, 0), 20, new Vector3(1.5f, 1.5f, 1));
        var before = obj.Transform.Position;

        // The local values must change for the world ones to stay. With the parent at 90 degrees
        // and scale 2, the offset (-2, 6) turned back is (6, 2), and halved gives the local
        // position (3, 1); the local turn becomes -70 and the local scale 0.75.
        obj.Transform.SetParent(parent.Transform, keepWorldPlacement: true);
        Near(before, obj.Transform.Position);
        Assert.Equal(20, obj.Transform.RotationZ, 3);
        Near(new Vector3(1.5f, 1.5f, 1), obj.Transform.LossyScale);

        obj.Transform.SetParent(null, keepWorldPlacement: true);
        Near(before, obj.Transform.Position);
        Assert.Equal(20, obj.Transform.RotationZ, 3);
        // Without a parent the local scale is the world scale, so the values rewritten under the
        // parent must have been turned back again.
        Near(new Vector3(1.5f, 1.5f, 1), obj.Transform.LocalScale);
    }

    [Fact]
    public void Setting_a_parent_keeping_the_local_placement_moves_the_object_with_the_parent()
    {
        var parent = Make("P", new Vector3(5, 5, 0), 90);
        var obj = Make("O", new Vector3(1, 0, 0));
        obj.Transform.SetParent(parent.Transform, keepWorldPlacement: false);
        Assert.Equal(new Vector3(1, 0, 0), obj.Transform.LocalPosition);
        // The local (1, 0, 0) turned by 90 degrees is (0, 1, 0), added to the parent's (5, 5, 0).
        Near(new Vector3(5, 6, 0), obj.Transform.Position);
    }

    [Fact]
    public void Moving_along_the_object_own_axes_follows_its_rotation_and_world_moves_do_not()
    {
        var obj = Make("O", Vector3.Zero, 90, new Vector3(3, 3, 1));
        // A step of (0, 1, 0) turned by 90 degrees is (-1, 0, 0); if the scale counted, the object
        // would end at -3.
        obj.Transform.MoveBy(new Vector3(0, 1, 0), Space.Self);
        Near(new Vector3(-1, 0, 0), obj.Transform.Position);       // its up axis points to -x; scale does not count
        obj.Transform.MoveBy(new Vector3(0, 1, 0), Space.World);
        Near(new Vector3(-1, 1, 0), obj.Transform.Position);
    }

    /// <summary>
    /// Each way a placement changes after its matrix was worked out once; the matrix is kept until one
    /// does. A turn along a direction takes the direction's cosine and sine, the angle's only up to rounding.
    /// </summary>
    public static TheoryData<string, bool> PlacementChanges => new()
    {
        { "moved", true },                      // the turn and scale are kept, the move is not
        { "turned", true },
        { "scaled", true },
        { "turned along a direction and moved in one call", false }, // an arrow's step
        { "turned by an angle after a turn along a direction", true }, // the angle's turn again, not the direction's
        { "given a turned parent, keeping where it is", true },
        { "moved after it was turned", true },  // a turn kept from before must be the new one
    };

    [Theory]
    [MemberData(nameof(PlacementChanges))]
    public void A_point_of_an_object_follows_every_change_of_its_placement_after_its_matrix_was_worked_out(string change, bool exactly)
    {
        var obj = Make("O", new Vector3(1, 2, 0), 30, new Vector3(2, 1, 1));
        var parent = Make("P", new Vector3(-4, 1, 0), 50, new Vector3(1.5f, 1.5f, 1));
        // Makes the object work out its matrix before the change. Without this read nothing would
        // be kept, and a change that failed to renew the matrix would go unnoticed.
        _ = obj.Transform.TransformPoint(Vector2.One);
        switch (change)
        {
            case "moved":
                obj.Transform.LocalPosition = new Vector3(3, -1, 0);
                break;
            case "turned":
                obj.Transform.LocalEulerAngles = new Vector3(0, 0, 75);
                break;
            case "scaled":
                obj.Transform.LocalScale = new Vector3(0.5f, 3, 1);
                break;
            case "turned along a direction and moved in one call":
                // The direction is not of length 1, so it must be normalized before it can serve
                // as cosine and sine.
                obj.Transform.TurnAlongAndMoveBy(new Vector2(0.6f, -0.5f), new Vector3(0.5f, 0.25f, 0));
                break;
            case "turned by an angle after a turn along a direction":
                obj.Transform.TurnAlongAndMoveBy(new Vector2(0.6f, -0.5f), Vector3.Zero);
                // Read once more, so that the matrix kept when the angle is set holds the
                // direction's turn.
                _ = obj.Transform.TransformPoint(Vector2.One);
                obj.Transform.LocalEulerAngles = new Vector3(0, 0, 75);
                break;
            case "given a turned parent, keeping where it is":
                obj.Transform.SetParent(parent.Transform, keepWorldPlacement: true);
                break;
            case "moved after it was turned":
                obj.Transform.LocalEulerAngles = new Vector3(0, 0, 120);
                // The matrix is worked out with the new turn before the move, so the move has to
                // build on 120 degrees and not on the first 30.
                _ = obj.Transform.TransformPoint(Vector2.One);
                obj.Transform.LocalPosition = new Vector3(-2, 5, 0);
                break;
        }

        // A new object with the same placement has worked out nothing yet.
        var local = obj.Transform;
        // Built from the local values and under the same parent, so both objects have the same
        // chain above them and only the history differs.
        var same = Make("Same", local.LocalPosition, local.LocalEulerAngles.Z, local.LocalScale, local.Parent?.SceneObject);
        // The new object is turned by the angle read back, so after a turn along a direction its
        // cosine and sine may differ in the last digits; only that case gets a tolerance.
        if (exactly) Assert.Equal(same.Transform.TransformPoint(Vector2.One), obj.Transform.TransformPoint(Vector2.One));
        else Assert.True(Vector2.Distance(same.Transform.TransformPoint(Vector2.One), obj.Transform.TransformPoint(Vector2.One)) < 1e-5f);
    }

    /// <summary>Placements whose matrix must be, bit for bit, scale × turn × move as the general product works it out.</summary>
    public static TheoryData<float, float, float, float, float, string> MatrixPlacements => new()
    {
        { 3, -2, 30, 2, 0.5f, "an ordinary turn and scale" },
        { 0, 0, 0, 1, 1, "nothing at all" },
        { -0f, 5, 90, 1, 1, "a quarter turn from a move of minus zero: the signs of the zeros kept" },
        { 1e6f, -1e-6f, -135, -1, 3, "a mirrored scale far from the origin" },
        { 7, 8, 180, 0, 2, "flattened to nothing along x" },
        { 1, 1, 45, float.PositiveInfinity, 1, "an endless scale: the not-a-numbers of infinity times zero kept" },
    };

    [Theory]
    [MemberData(nameof(MatrixPlacements))]
    public void The_local_matrix_is_bit_for_bit_the_general_product_of_scale_turn_and_move(float x, float y, float degrees, float scaleX, float scaleY, string placement)
    {
        var obj = Make("O", new Vector3(x, y, 0), degrees, new Vector3(scaleX, scaleY, 1));
        // System.Numerics multiplies row vectors, so the leftmost matrix acts first: scale, then
        // turn, then move. The degrees are turned into radians in single precision, as a
        // differently rounded angle could change the last bits.
        var expected = Matrix3x2.CreateScale(scaleX, scaleY) * Matrix3x2.CreateRotation(degrees * 0.01745329f) * Matrix3x2.CreateTranslation(x, y);
        Assert.True(SameBits(expected, obj.Transform.LocalMatrix()), $"{placement}: expected {expected}, got {obj.Transform.LocalMatrix()}");

        // Turned along a direction: the turn's cosine and sine are the direction's own.
        var direction = new Vector2(0.6f, -0.8f) * 5;
        // The step is zero, so only the turn changes and the expected move stays x and y. The
        // direction is about (3, -4), of length 5.
        obj.Transform.TurnAlongAndMoveBy(direction, Vector3.Zero);
        var along = Vector2.Normalize(direction);
        // The first row is where the x axis goes and the second where the y axis goes, a quarter
        // turn further on: for (3, -4) these are about (0.6, -0.8) and (0.8, 0.6).
        var turn = new Matrix3x2(along.X, along.Y, -along.Y, along.X, 0, 0);
        expected = Matrix3x2.CreateScale(scaleX, scaleY) * turn * Matrix3x2.CreateTranslation(x, y);
        Assert.True(SameBits(expected, obj.Transform.LocalMatrix()), $"{placement}, turned along: expected {expected}, got {obj.Transform.LocalMatrix()}");
    }

    /// <summary>
    /// Compares bit patterns because == calls 0 and -0 equal and a not-a-number unequal to itself,
    /// and the placements above produce such values.
    /// </summary>
    private static bool SameBits(Matrix3x2 a, Matrix3x2 b) =>
        new[] { a.M11, a.M12, a.M21, a.M22, a.M31, a.M32 }.Select(BitConverter.SingleToInt32Bits)
            .SequenceEqual(new[] { b.M11, b.M12, b.M21, b.M22, b.M31, b.M32 }.Select(BitConverter.SingleToInt32Bits));

    /// <summary>Directions an arrow flies along, with what each shows.</summary>
    public static TheoryData<float, float, string> FlightDirections => new()
    {
        { 12, 5, "rising to the right" },
        { -3, -9, "falling to the left" },
        { 0, -4, "straight down: a quarter turn" },
        { -7, 0, "straight back: half a turn" },
        { 1e-3f, 250, "nearly straight up, a long way from the axis's length" },
    };

    [Theory]
    [MemberData(nameof(FlightDirections))]
    public void A_turn_along_a_direction_shows_the_direction_angle_and_moves_the_object_by_the_step(float x, float y, string flight)
    {
        // Starts at 10 degrees, which none of the directions has, so a turn left unchanged would
        // show.
        var obj = Make("Arrow", new Vector3(1, 2, 0), 10);
        obj.Transform.TurnAlongAndMoveBy(new Vector2(x, y), new Vector3(0.25f, -0.5f, 0));
        // What the window draws and the arrow's rules read: the very angle of the direction, in degrees.
        Assert.True(MathF.Atan2(y, x) * 57.29578f == obj.Transform.RotationZ, flight);
        Assert.Equal(new Vector3(1.25f, 1.5f, 0), obj.Transform.Position);
        var along = Vector2.Normalize(new Vector2(x, y));
        // With no scale, the point one unit along x less the object's position is the direction it
        // faces, of length 1: about (0.923, 0.385) for (12, 5).
        Assert.True(Vector2.Distance(along, obj.Transform.TransformPoint(Vector2.UnitX) - new Vector2(1.25f, 1.5f)) < 1e-6f, flight);
    }

    [Fact]
    public void The_state_hash_of_a_turn_along_a_direction_takes_its_angle_whether_or_not_anything_read_it()
    {
        var obj = Make("Arrow", Vector3.Zero, 10);
        obj.Transform.TurnAlongAndMoveBy(new Vector2(3, 4), Vector3.Zero);
        // Taken before anything asks for the angle, so the hash itself has to bring it about; an
        // angle still at 10 would give a different hash after the read below.
        var unread = Bowhold.Engine.Replays.StateHash.Of(runner.Runtime);
        _ = obj.Transform.RotationZ;
        Assert.Equal(Bowhold.Engine.Replays.StateHash.Of(runner.Runtime), unread);
        // Shows that the hash does depend on the turn, from about 53.13 degrees back to 10;
        // otherwise the equality above would prove nothing.
        obj.Transform.LocalEulerAngles = new Vector3(0, 0, 10);
        Assert.NotEqual(unread, Bowhold.Engine.Replays.StateHash.Of(runner.Runtime));
    }

    [Fact]
    public void Setting_the_world_position_of_a_child_moves_it_there()
    {
        var parent = Make("P", new Vector3(2, 0, 0), 45, new Vector3(2, 1, 1));
        var child = Make("C", Vector3.Zero, parent: parent);
        // The local position has to be worked back through the parent: the offset (-5, 7) turned
        // by -45 degrees is about (1.414, 8.485), and divided by the scale (2, 1) it is about
        // (0.707, 8.485).
        child.Transform.Position = new Vector3(-3, 7, 0);
        Near(new Vector3(-3, 7, 0), child.Transform.Position);
    }

    [Fact]
    public void A_component_is_found_on_the_object_or_its_nearest_ancestor_that_has_one()
    {
        var top = Make("Top", Vector3.Zero);
        var middle = Make("Middle", Vector3.Zero, parent: top);
        var bottom = Make("Bottom", Vector3.Zero, parent: middle);
        var far = top.AddComponent<SettingsHolder>();
        // Found two levels up, past a middle object that has none yet.
        Assert.Same(far, bottom.FindComponentInSelfOrAncestors<SettingsHolder>());
        var near = middle.AddComponent<SettingsHolder>();
        // The search stops at the first one it meets on the way up, so the one on the middle
        // object now hides the one at the top.
        Assert.Same(near, bottom.FindComponentInSelfOrAncestors<SettingsHolder>());
        // The plain search looks at the object alone and does not climb.
        Assert.Null(bottom.FindComponent<SettingsHolder>());
    }

    [Fact]
    public void A_layer_mask_holds_exactly_the_named_layers()
    {
        var layers = runner.Runtime.Layers;
        var mask = layers.Mask("Enemy", "Ground");
        Assert.True(mask.Contains(layers.IndexOf("Enemy")));
        Assert.True(mask.Contains(layers.IndexOf("Ground")));
        Assert.False(mask.Contains(layers.IndexOf("Defender")));
        Assert.False(mask.Contains(0));
        // A misspelt name is refused with an exception, so it cannot quietly give a mask that
        // matches nothing.
        Assert.Throws<ArgumentException>(() => layers.Mask("Enemey"));
    }
    /// <summary>
    /// Moves children in and out of a holder at random and compares it after each step with a plain
    /// list that is changed the same way. The seed fixes the moves, so a failure can be repeated.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Children_stay_in_the_order_they_were_attached_in_as_they_come_and_go(int seed)
    {
        var random = new Random(seed);
        var holder = Make("Holder", Vector3.Zero);
        var elsewhere = Make("Elsewhere", Vector3.Zero);
        var expected = new List<Transform>();
        var pool = Enumerable.Range(0, 40).Select(i => Make($"C{i}", Vector3.Zero, parent: elsewhere).Transform).ToList();
        for (var step = 0; step < 600; step++)
        {
            var child = pool[random.Next(pool.Count)];
            // Remove tells whether the child was under the holder and takes it off the list in one
            // go, so each draw moves the child to the other parent. A child that comes back goes
            // to the end: from A, B, C, taking A out and in again gives B, C, A.
            if (expected.Remove(child)) child.SetParent(elsewhere.Transform, keepWorldPlacement: false);
            else
            {
                child.SetParent(holder.Transform, keepWorldPlacement: false);
                expected.Add(child);
            }
            var children = holder.Transform.Children;
            Assert.Equal(expected.Count, children.Count);
            // Read by index forwards, at random and by foreach: the same order each way.
            for (var i = 0; i < children.Count; i++) Assert.Same(expected[i], children[i]);
            // An empty list has no element to read: Next(0) gives 0, and index 0 would be past the
            // end.
            if (expected.Count > 0)
            {
                var at = random.Next(expected.Count);
                Assert.Same(expected[at], children[at]);
            }
            Assert.Equal(expected, children.ToList());
        }
        // No child was lost or counted twice: each of the 40 is under one of the two parents.
        Assert.Equal(40, holder.Transform.Children.Count + elsewhere.Transform.Children.Count);
    }

    [Fact]
    public void Walking_the_children_while_they_change_is_refused_and_an_index_past_the_end_too()
    {
        var holder = Make("Holder", Vector3.Zero);
        Make("A", Vector3.Zero, parent: holder);
        Make("B", Vector3.Zero, parent: holder);
        Assert.Throws<InvalidOperationException>(() =>
        {
            // Attaches a child to the very holder being walked, which must end the walk with an
            // exception.
            foreach (var child in holder.Transform.Children) Make("C", Vector3.Zero, parent: holder);
        });
        // If the first C was attached before the walk was refused, the holder has three children
        // and 3 is the first index past the end.
        Assert.Throws<ArgumentOutOfRangeException>(() => holder.Transform.Children[3]);
        Assert.Throws<ArgumentOutOfRangeException>(() => holder.Transform.Children[-1]);
    }
}
