using System.Numerics;
using Bowhold.Engine.Core;
using Bowhold.Engine.Replays;

namespace Bowhold.Engine.Physics;

/// <summary>
/// A 2D collider that follows its object's world placement: position, rotation about z and scale
/// (including the parents'). Colliders take part in contacts and queries while their object is live
/// and they are enabled. The shape settings are properties so that changing them at run time (a
/// crystal growing its range) moves the collider in the world's index at once. An object scaled
/// unevenly under a turned parent would be sheared; its collider stays a true rectangle, circle or
/// capsule, turned with the object's x axis and stretched by the lengths of its two axes.
/// </summary>
public abstract class Collider : Component, IReusableComponent
{
    private Vector2 offset;
    [NotHashed("worked out from the placement and the shape settings when first read after a move")]
    private WorldShape shape;

    /// <summary>A trigger reports trigger contacts instead of collision contacts, to both objects.</summary>
    public bool isTrigger;

    /// <summary>Offset of the shape's centre from the object's origin, in the object's local units.</summary>
    [SceneSetting]
    public Vector2 Offset
    {
        get => offset;
        set
        {
            offset = value;
            ShapeChanged();
        }
    }

    /// <summary>
    /// Layers whose colliders this one never meets in contacts, besides those the settings keep apart:
    /// a pair is left out when either collider leaves out the other's layer. Queries go by the mask
    /// they are given. An arrow leaves out the bodies of its own side, which it flies through.
    /// </summary>
    public LayerMask ExcludedLayers
    {
        get => excludedLayers;
        set
        {
            if (excludedLayers == value) return;
            excludedLayers = value;
            // Written into the world's index with the collider's place.
            World?.MarkMoved(this);
        }
    }

    private LayerMask excludedLayers;

    /// <summary>The axis-aligned rectangle around the collider, in world units.</summary>
    public Bounds Bounds => Shape.Bounds;

    /// <summary>The point of the collider nearest to <paramref name="point"/>; a point inside gives itself.</summary>
    public Vector2 ClosestPoint(Vector2 point) => Shape.ClosestPoint(point);

    /// <summary>True when the point lies inside the collider or on its edge.</summary>
    public bool OverlapPoint(Vector2 point) => ShapeTests.Contains(Shape, point);

    /// <summary>The world this collider is registered with while its object is in a scene.</summary>
    [field: NotHashed("the scene's world")]
    internal PhysicsWorld? World { get; set; }

    /// <summary>Slot in the world's list of colliders.</summary>
    [field: NotHashed("the physics world's bookkeeping of where it files the collider")]
    internal int WorldSlot { get; set; } = -1;

    /// <summary>Registration order: ties between colliders and the order of query results follow it.</summary>
    internal long Serial { get; set; }

    [field: NotHashed("whether the shape must be worked out again at its next read")]
    internal bool ShapeIsStale { get; set; } = true;

    /// <summary>The collider's item in the world's index, or -1 while it is not in it.</summary>
    [field: NotHashed("the physics world's bookkeeping of where it files the collider")]
    internal int IndexItem { get; set; } = -1;

    /// <summary>The contact step that last looked at whether this collider takes part (each looks once, however often it was told).</summary>
    [field: NotHashed("the physics world's bookkeeping of what it has looked at")]
    internal int PresenceStamp { get; set; }

    /// <summary>Set while the world gathers the colliders joining its index, so that none joins twice.</summary>
    [field: NotHashed("set and cleared within one gathering")]
    internal bool IsJoining { get; set; }

    /// <summary>Contact bookkeeping, kept by the contact tracker.</summary>
    [NotHashed("the contact tracker's bookkeeping; the contacts themselves are delivered to the components")]
    internal ContactMembership Contact;

    /// <summary>Registered, live and enabled: the collider can be hit and can meet others.</summary>
    internal bool IsParticipating => World is not null && !IsRemoved && IsActiveAndEnabled;

    /// <summary>The shape in the world, computed again only after the collider or an ancestor moved.</summary>
    internal WorldShape Shape => FreshShape;

    /// <summary>The shape as <see cref="Shape"/> gives it, read where it is kept rather than copied out.</summary>
    internal ref readonly WorldShape FreshShape
    {
        get
        {
            if (ShapeIsStale) WorkOutShape();
            return ref shape;
        }
    }

    private void WorkOutShape()
    {
        var transform = Transform;
        if (transform.Parent is null)
        {
            WriteShape(in transform.FreshLocalMatrix, out shape);
        }
        else
        {
            var placement = transform.WorldMatrix();
            WriteShape(in placement, out shape);
        }
        ShapeIsStale = false;
    }

    /// <summary>The shape for the object's world matrix (rows are the images of the local x and y axes).</summary>
    internal WorldShape ComputeShape(in Matrix3x2 placement)
    {
        WriteShape(in placement, out var computed);
        return computed;
    }

    /// <summary>Writes <see cref="ComputeShape"/> straight into <paramref name="computed"/>: the collider's own kept shape, without a copy.</summary>
    private protected abstract void WriteShape(in Matrix3x2 placement, out WorldShape computed);

    /// <summary>Called by a shape setting when it changes.</summary>
    protected void ShapeChanged()
    {
        ShapeIsStale = true;
        World?.MarkMoved(this);
    }

    /// <summary>The length by which the object's world matrix stretches its local x axis.</summary>
    internal static float ScaleX(in Matrix3x2 placement) =>
        placement.M12 == 0 ? MathF.Abs(placement.M11) : LengthOf(placement.M11, placement.M12);

    /// <summary>The length by which the object's world matrix stretches its local y axis.</summary>
    internal static float ScaleY(in Matrix3x2 placement) =>
        placement.M21 == 0 ? MathF.Abs(placement.M22) : LengthOf(placement.M21, placement.M22);

    /// <summary>
    /// The length of (x, y) as <see cref="Vector2.Length()"/> works it out, bit for bit (each square
    /// rounded, their sum rounded, its root), in plain arithmetic rather than the dot-product
    /// instruction, which is slow on some processors and lies on the path of every turned shape.
    /// </summary>
    internal static float LengthOf(float x, float y) => MathF.Sqrt(x * x + y * y);

    /// <summary>The shape settings are the subclasses' own, and put back with the settings; the world's bookkeeping starts afresh.</summary>
    void IReusableComponent.ResetForReuse()
    {
        shape = default;
        excludedLayers = default;
        World = null;
        WorldSlot = -1;
        Serial = 0;
        ShapeIsStale = true;
        IndexItem = -1;
        PresenceStamp = 0;
        IsJoining = false;
        Contact = default;
    }

    internal override void OnAttachedToScene() => Scene.Physics.Add(this);

    internal override void OnRemovedFromScene() => World?.Remove(this);

    internal override void OnEnabledChanged() => World?.OnEnabledChanged(this);
}

/// <summary>A collider's standing among the contact members, the colliders that can meet.</summary>
internal struct ContactMembership
{
    /// <summary>Stands for this collider in pair keys; a fresh one each time the collider joins, so old pairs end.</summary>
    public uint Epoch;

    public bool IsListed;

    /// <summary>Set when the collider was disabled: its pairs end even if it is enabled again before the next step.</summary>
    public bool MustRejoin;
}
