using System.Numerics;
using Bowhold.Engine.Core;

namespace Bowhold.Game;

/// <summary>
/// The places where skills put what they create (summoned defenders, mostly): the positions of its
/// <see cref="SpawnPoint"/> markers, collected when they start. Registers itself on start.
/// </summary>
public sealed class SpawnPointsHolder : Component
{
    /// <summary>Exists before any on start, so markers that start before the holder still find a list.</summary>
    private readonly List<Vector3> spawnPoints = new();

    internal IReadOnlyList<Vector3> Points => spawnPoints;

    protected override void OnStart() => GamePlay.spawnPoints = this;

    /// <summary>Adds a point on the field's plane: z is dropped.</summary>
    public void AddPoint(Vector3 point) => spawnPoints.Add(new Vector3(point.X, point.Y, 0));

    /// <summary>One of the points, each as likely; the origin when there are none.</summary>
    public Vector3 GetRandomPoint() =>
        spawnPoints.Count == 0 ? Vector3.Zero : spawnPoints[Runtime.Random.Range(0, spawnPoints.Count)];
}

/// <summary>
/// A marker whose position, taken once when it starts, becomes a point of the nearest
/// <see cref="SpawnPointsHolder"/> on itself or above it; moving it later changes nothing.
/// </summary>
public sealed class SpawnPoint : Component
{
    protected override void OnStart() =>
        SceneObject.FindComponentInSelfOrAncestors<SpawnPointsHolder>()?.AddPoint(Transform.Position);
}
