using System.Numerics;
using Bowhold.Engine.Core;

namespace Bowhold.Engine.Physics;

/// <summary>
/// A 2D collider that follows its object's world placement. Colliders take part in contacts and
/// queries while their object is live and they are enabled.
/// </summary>
public abstract class Collider : Component
{
    /// <summary>A trigger reports trigger contacts instead of collision contacts.</summary>
    public bool isTrigger;

    /// <summary>Offset of the shape's centre from the object's origin, in the object's local units.</summary>
    public Vector2 offset;

    internal int PhysicsId { get; set; } = -1;

    internal override void OnAttachedToScene() => Scene.Physics.Add(this);

    internal override void OnRemovedFromScene() => Scene.Physics.Remove(this);
}
