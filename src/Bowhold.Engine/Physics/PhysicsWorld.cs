using Bowhold.Engine.Core;

namespace Bowhold.Engine.Physics;

/// <summary>The colliders of one scene: contact detection after each fixed step, and queries.</summary>
public sealed class PhysicsWorld
{
    private readonly List<Collider> colliders = new();

    internal PhysicsWorld(Scene scene)
    {
        Scene = scene;
    }

    public Scene Scene { get; }

    internal IReadOnlyList<Collider> Colliders => colliders;

    internal void Add(Collider collider)
    {
        collider.PhysicsId = colliders.Count;
        colliders.Add(collider);
    }

    internal void Remove(Collider collider)
    {
        colliders.Remove(collider);
        collider.PhysicsId = -1;
    }

    /// <summary>Finds the pairs that began to overlap in this fixed step and tells both objects.</summary>
    internal void DetectAndDeliverContacts()
    {
    }
}
