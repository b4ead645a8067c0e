using System.Numerics;
using System.Runtime.CompilerServices;

using Bowhold.Engine.Replays;

namespace Bowhold.Engine.Core;

/// <summary>Which axes a move is measured along.</summary>
public enum Space
{
    /// <summary>The object's own axes: turned by its world rotation, not scaled.</summary>
    Self,
    /// <summary>The world's x and y axes.</summary>
    World,
}

/// <summary>
/// Placement of a scene object: local position, rotation as Euler angles in degrees (only z turns
/// anything in this 2D world) and local scale, relative to the parent. World placement is derived
/// from the chain of parents every time it is read, so nothing can go stale.
/// </summary>
public sealed class Transform
{
    private const float DegreesToRadians = 0.01745329f;
    private const float RadiansToDegrees = 57.29578f;

    [NotHashed("each child hashes its parent")]
    private readonly TransformChildren children = new();
    private Vector3 localPosition;
    private Vector3 localEulerAngles;
    private Vector3 localScale = Vector3.One;

    // The local matrix as last worked out (a turn costs a sine, a cosine and a remainder), until the placement changes.
    [NotHashed("worked out from the local placement")]
    private Matrix3x2 localMatrix;

    [NotHashed("whether the local matrix must be worked out again")]
    private bool localMatrixStale = true;

    // Its scale and turn, kept apart: an object that only moves (a walking body) needs no new turn.
    [NotHashed("worked out from the local scale and turn")]
    private Matrix3x2 scaleAndTurn;

    [NotHashed("whether the scale and turn must be worked out again")]
    private bool scaleAndTurnStale = true;

    // A turn about z set along a direction (an arrow along its flight) takes its cosine and sine
    // straight from the direction, and works out its angle in degrees only when someone reads it.
    [NotHashed("the direction the turn was last set along; the angle it gives is hashed")]
    private Vector2 turnFrom;

    [NotHashed("the direction the turn was last set along, of length 1")]
    private Vector2 turnAlong;

    [NotHashed("whether the turn is the one along the direction rather than the angle's")]
    private bool turnIsAlong;

    [NotHashed("whether the angle about z must still be worked out from the direction; the hash works it out first")]
    private bool angleIsOwed;

    internal Transform(SceneObject sceneObject)
    {
        SceneObject = sceneObject;
    }

    [field: NotHashed("its own object")]
    public SceneObject SceneObject { get; }

    public Transform? Parent { get; private set; }

    public TransformChildren Children => children;

    /// <summary>The links of the parent's chain of children (see <see cref="TransformChildren"/>).</summary>
    [field: NotHashed("a link of the parent's chain of children")]
    internal Transform? NextSibling { get; set; }

    [field: NotHashed("a link of the parent's chain of children")]
    internal Transform? PreviousSibling { get; set; }

    public Vector3 LocalPosition
    {
        get => localPosition;
        set
        {
            // Putting an object where it already is moves nothing, so nobody is told.
            if (value == localPosition) return;
            localPosition = value;
            localMatrixStale = true;
            PlacementChanged();
        }
    }

    public Vector3 LocalEulerAngles
    {
        get => Angles;
        set
        {
            // Putting an object where it already is moves nothing, so nobody is told.
            if (value == Angles && !turnIsAlong) return;
            localEulerAngles = value;
            turnIsAlong = false;
            localMatrixStale = true;
            scaleAndTurnStale = true;
            PlacementChanged();
        }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set
        {
            // Putting an object where it already is moves nothing, so nobody is told.
            if (value == localScale) return;
            localScale = value;
            localMatrixStale = true;
            scaleAndTurnStale = true;
            PlacementChanged();
        }
    }

    /// <summary>World position; z is carried through the parents unchanged by rotation.</summary>
    public Vector3 Position
    {
        get => Parent is null ? localPosition : PositionUnder(Parent);
        set
        {
            LocalPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
        }
    }

    private Vector3 PositionUnder(Transform parent)
    {
        var parentMatrix = parent.WorldMatrix();
        var xy = Vector2.Transform(new Vector2(localPosition.X, localPosition.Y), parentMatrix);
        var z = parent.Position.Z + localPosition.Z * parent.LossyScale.Z;
        return new Vector3(xy, z);
    }

    /// <summary>World rotation in degrees, the sum of the rotations along the chain of parents.</summary>
    public Vector3 EulerAngles
    {
        get => Parent is null ? Angles : Angles + Parent.EulerAngles;
        set => LocalEulerAngles = Parent is null ? value : value - Parent.EulerAngles;
    }

    /// <summary>World rotation about z, in degrees.</summary>
    public float RotationZ
    {
        get => EulerAngles.Z;
        set
        {
            var angles = EulerAngles;
            EulerAngles = new Vector3(angles.X, angles.Y, value);
        }
    }

    /// <summary>World scale as the product of the local scales along the chain of parents.</summary>
    public Vector3 LossyScale => Parent is null ? localScale : localScale * Parent.LossyScale;

    /// <summary>The object's own x axis in the world (rotation only).</summary>
    public Vector2 Right
    {
        get
        {
            var radians = RotationZ * DegreesToRadians;
            return new Vector2(MathF.Cos(radians), MathF.Sin(radians));
        }
    }

    /// <summary>The object's own y axis in the world (rotation only).</summary>
    public Vector2 Up
    {
        get
        {
            var radians = RotationZ * DegreesToRadians;
            return new Vector2(-MathF.Sin(radians), MathF.Cos(radians));
        }
    }

    /// <summary>Local placement as a matrix: scale, then rotate, then move (row vectors).</summary>
    public Matrix3x2 LocalMatrix() => FreshLocalMatrix;

    /// <summary>The local matrix as <see cref="LocalMatrix"/> gives it, read where it is kept rather than copied out.</summary>
    internal ref readonly Matrix3x2 FreshLocalMatrix
    {
        get
        {
            if (localMatrixStale) WorkOutLocalMatrix();
            return ref localMatrix;
        }
    }

    private void WorkOutLocalMatrix()
    {
        if (scaleAndTurnStale)
        {
            var turn = turnIsAlong
                ? new Matrix3x2(turnAlong.X, turnAlong.Y, -turnAlong.Y, turnAlong.X, 0, 0)
                : Matrix3x2.CreateRotation(localEulerAngles.Z * DegreesToRadians);
            ScaleThenTurn(localScale.X, localScale.Y, turn, out scaleAndTurn);
            scaleAndTurnStale = false;
        }
        ThenMove(scaleAndTurn, localPosition.X, localPosition.Y, out localMatrix);
        localMatrixStale = false;
    }

    // The products (scale × turn) and (that × move) written out term by term as the general product of
    // two matrices works them out, the terms of the zeros and ones of a scale and a move included (they
    // keep the signs of zeros and the not-a-numbers as they were): the same numbers, without the
    // copies of whole matrices that the general product makes.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void ScaleThenTurn(float scaleX, float scaleY, in Matrix3x2 turn, out Matrix3x2 product)
    {
        product.M11 = scaleX * turn.M11 + 0f * turn.M21;
        product.M12 = scaleX * turn.M12 + 0f * turn.M22;
        product.M21 = 0f * turn.M11 + scaleY * turn.M21;
        product.M22 = 0f * turn.M12 + scaleY * turn.M22;
        product.M31 = 0f * turn.M11 + 0f * turn.M21 + turn.M31;
        product.M32 = 0f * turn.M12 + 0f * turn.M22 + turn.M32;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void ThenMove(in Matrix3x2 placed, float x, float y, out Matrix3x2 product)
    {
        product.M11 = placed.M11 * 1f + placed.M12 * 0f;
        product.M12 = placed.M11 * 0f + placed.M12 * 1f;
        product.M21 = placed.M21 * 1f + placed.M22 * 0f;
        product.M22 = placed.M21 * 0f + placed.M22 * 1f;
        product.M31 = placed.M31 * 1f + placed.M32 * 0f + x;
        product.M32 = placed.M31 * 0f + placed.M32 * 1f + y;
    }

    /// <summary>Placement in the world: local points to world points.</summary>
    public Matrix3x2 WorldMatrix()
    {
        var local = LocalMatrix();
        return Parent is null ? local : local * Parent.WorldMatrix();
    }

    /// <summary>Maps a point in this object's local space into the world.</summary>
    public Vector2 TransformPoint(Vector2 localPoint) => Vector2.Transform(localPoint, WorldMatrix());

    /// <summary>Maps a world point into this object's local space (x, y through the matrix, z by offset and scale).</summary>
    public Vector3 InverseTransformPoint(Vector3 worldPoint)
    {
        Matrix3x2.Invert(WorldMatrix(), out var inverse);
        var xy = Vector2.Transform(new Vector2(worldPoint.X, worldPoint.Y), inverse);
        var scaleZ = LossyScale.Z;
        var z = scaleZ == 0 ? 0 : (worldPoint.Z - Position.Z) / scaleZ;
        return new Vector3(xy, z);
    }

    /// <summary>
    /// Turns the object about z so that its x axis points along <paramref name="direction"/> in the
    /// world, then moves it by <paramref name="worldDelta"/> along the world's axes: what setting the
    /// angle about z to <see cref="MathF.Atan2(float, float)"/> of the direction and then
    /// <see cref="MoveBy"/> in world space do, with those who keep world placement (the physics world)
    /// told once instead of twice. The angle read back is that very angle; the turn's cosine and sine
    /// are the direction's own, which differ from the angle's only by rounding, so the angle is
    /// worked out only when someone reads it. An arrow does this every fixed step.
    /// </summary>
    public void TurnAlongAndMoveBy(Vector2 direction, Vector3 worldDelta)
    {
        var length = Physics.Collider.LengthOf(direction.X, direction.Y);
        if (Parent is not null || !(length > 0) || !float.IsFinite(length))
        {
            // A turned parent, or a direction with no way of its own: the angle as it stands.
            var angles = EulerAngles;
            EulerAngles = new Vector3(angles.X, angles.Y, AngleOf(direction));
            MoveBy(worldDelta, Space.World);
            return;
        }
        var position = localPosition + worldDelta;
        var sameTurn = turnIsAlong && direction == turnFrom;
        if (sameTurn && position == localPosition) return;
        if (!sameTurn)
        {
            turnFrom = direction;
            turnAlong = direction / length;
            turnIsAlong = true;
            angleIsOwed = true;
            scaleAndTurnStale = true;
        }
        localPosition = position;
        localMatrixStale = true;
        PlacementChanged();
    }

    /// <summary>Works out the angle about z still owed to a turn along a direction; the state hash reads the angle as a field.</summary>
    internal void WorkOutOwedAngle()
    {
        if (angleIsOwed) WorkOutAngle();
    }

    /// <summary>Moves the object by <paramref name="delta"/>, along its own axes or along the world's.</summary>
    public void MoveBy(Vector3 delta, Space space)
    {
        if (space == Space.World)
        {
            Position += delta;
            return;
        }
        var right = Right;
        var up = Up;
        var world = right * delta.X + up * delta.Y;
        Position += new Vector3(world, delta.Z);
    }

    /// <summary>
    /// Makes <paramref name="newParent"/> the parent (null detaches). With
    /// <paramref name="keepWorldPlacement"/> the object stays where it is in the world; without, its
    /// local placement is kept and it moves with the new parent.
    /// </summary>
    public void SetParent(Transform? newParent, bool keepWorldPlacement)
    {
        if (newParent == Parent) return;
        if (newParent is not null && newParent.IsSelfOrDescendantOf(this))
            throw new InvalidOperationException($"\"{SceneObject.Name}\" cannot become a child of its own descendant \"{newParent.SceneObject.Name}\".");
        if (newParent is not null && newParent.SceneObject.Scene != SceneObject.Scene)
            throw new InvalidOperationException("A parent must belong to the same scene.");

        var worldPosition = Position;
        var worldAngles = EulerAngles;
        var worldScale = LossyScale;

        var colliders = SceneObject.CollidersInSubtree;
        Parent?.SceneObject.CountCollidersUpward(-colliders);
        Parent?.children.Remove(this);
        Parent = newParent;
        newParent?.children.Add(this);
        newParent?.SceneObject.CountCollidersUpward(colliders);

        if (keepWorldPlacement)
        {
            EulerAngles = worldAngles;
            localScale = newParent is null ? worldScale : SafeDivide(worldScale, newParent.LossyScale);
            localMatrixStale = true;
            scaleAndTurnStale = true;
            Position = worldPosition;
        }
        PlacementChanged();
        SceneObject.OnParentChanged();
    }

    /// <summary>Back to the placement of a new object, without telling anyone: the object is not in the scene.</summary>
    internal void ResetForReuse()
    {
        localPosition = Vector3.Zero;
        localEulerAngles = Vector3.Zero;
        turnFrom = Vector2.Zero;
        turnAlong = Vector2.Zero;
        turnIsAlong = false;
        angleIsOwed = false;
        localScale = Vector3.One;
        localMatrixStale = true;
        scaleAndTurnStale = true;
    }

    internal void DetachFromParentForRemoval()
    {
        Parent?.SceneObject.CountCollidersUpward(-SceneObject.CollidersInSubtree);
        Parent?.children.Remove(this);
        Parent = null;
    }

    /// <summary>
    /// Every change of local placement or parent comes through here, so that services that keep
    /// world placement (the physics world's index of colliders) learn that this object and
    /// everything under it moved.
    /// </summary>
    private void PlacementChanged() => SceneObject.Scene.OnPlacementChanged(SceneObject);

    /// <summary>The local angles, the one about z worked out first if a turn along a direction still owes it.</summary>
    private Vector3 Angles
    {
        get
        {
            if (angleIsOwed) WorkOutAngle();
            return localEulerAngles;
        }
    }

    private void WorkOutAngle()
    {
        localEulerAngles.Z = AngleOf(turnFrom);
        angleIsOwed = false;
    }

    private static float AngleOf(Vector2 direction) => MathF.Atan2(direction.Y, direction.X) * RadiansToDegrees;

    private bool IsSelfOrDescendantOf(Transform other)
    {
        for (var t = this; t is not null; t = t.Parent)
            if (t == other) return true;
        return false;
    }

    private static Vector3 SafeDivide(Vector3 value, Vector3 by)
    {
        return new Vector3(
            by.X == 0 ? value.X : value.X / by.X,
            by.Y == 0 ? value.Y : value.Y / by.Y,
            by.Z == 0 ? value.Z : value.Z / by.Z);
    }
}
