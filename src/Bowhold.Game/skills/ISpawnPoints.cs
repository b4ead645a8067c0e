using System.Numerics;

namespace Bowhold.Game;

/// <summary>What a cast needs of the level's spawn points: one of them at random, or the origin when there is none.</summary>
public interface ISpawnPoints
{
    Vector3 GetRandomPoint();
}
