using System.Numerics;

namespace Bowhold.Engine.Physics;

/// <summary>
/// Where a ray met a collider. A ray that starts inside a collider meets it at its origin, at
/// distance 0. The default value (no collider, point (0, 0)) is what a miss leaves behind.
/// </summary>
public readonly record struct RayHit(Vector2 Point, float Distance, Collider? Collider);

/// <summary>
/// Takes a ray's hits one at a time, nearest first (<see cref="PhysicsWorld.RayCastInOrder"/>).
/// A struct visitor is called without boxing or allocating; it must not query the world itself.
/// </summary>
public interface IRayHitVisitor
{
    /// <summary>Takes one hit; returning false stops the ray there, leaving the farther hits unvisited.</summary>
    bool Visit(in RayHit hit);
}
