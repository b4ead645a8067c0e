using System.Numerics;

namespace Bowhold.Engine.Physics;

/// <summary>
/// Where a ray met a collider. A ray that starts inside a collider meets it at its origin, at
/// distance 0. The default value (no collider, point (0, 0)) is what a miss leaves behind.
/// </summary>
public readonly record struct RayHit(Vector2 Point, float Distance, Collider? Collider);
