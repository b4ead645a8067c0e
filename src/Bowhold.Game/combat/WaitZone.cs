using Bowhold.Engine.Core;

namespace Bowhold.Game;

/// <summary>
/// Marks the line past which summoned defenders stop walking and wait; only its x matters. With a
/// <see cref="placeSpacing"/> it also hands each defender its own place to wait at, spread along the
/// defence line in front of it, so that defenders summoned one after another stand side by side
/// instead of on one spot. Without one, a defender stops by chance past the line.
/// </summary>
public sealed class WaitZone : Component
{
    /// <summary>How far past the line a defender walks at most before it waits, whatever its place.</summary>
    internal const float Depth = 4;

    /// <summary>World units between two places on the line; 0 leaves the stop to chance.</summary>
    [AtLeast(0)]
    public float placeSpacing;

    /// <summary>How far up the field each rank behind the first is drawn, in world units.</summary>
    internal const float RankRise = 0.18f;

    /// <summary>Ranks: the first row, and two behind it for the places between.</summary>
    private const int Ranks = 3;

    /// <summary>The defenders given places, with their objects' serials: an instance gone and serving another copy since no longer holds its place.</summary>
    private readonly List<(Enemy Defender, long Serial, float Place, int Rank)> waiting = new();
    private readonly List<(float Place, int Rank)> held = new();

    protected override void OnLoad() => GamePlay.waitZone = Transform;

    /// <summary>
    /// How far past the line <paramref name="defender"/> waits. The places are one row every
    /// <see cref="placeSpacing"/> from the line out: the first of them with no living defender nearer
    /// than a spacing. Once the row is full, the middle of the widest stretch between two defenders
    /// (or between the line and the first), the one nearest the line among equals: each defender waits
    /// at a place of its own, as far from the others as the line allows, however many there are. NaN
    /// when the zone hands out no places. <paramref name="rank"/> is 0 in the first row; a place
    /// between two takes a rank behind that neither neighbour stands in, so that the one between shows
    /// above them, drawn further back (see <see cref="Enemy"/>).
    /// </summary>
    public float TakePlace(Enemy defender, out int rank)
    {
        rank = 0;
        if (placeSpacing <= 0) return float.NaN;
        waiting.RemoveAll(static entry => !entry.Defender.IsAlive || entry.Defender.SceneObject.IsDestroyed || entry.Defender.SceneObject.Serial != entry.Serial);
        held.Clear();
        foreach (var (_, _, place, heldRank) in waiting) held.Add((place, heldRank));
        held.Sort();
        float chosen;
        if (FreePlaceInRow() is { } inRow) chosen = inRow;
        else
        {
            chosen = MiddleOfWidestStretch(out var left, out var right);
            rank = FreeRank(left, right);
        }
        waiting.Add((defender, defender.SceneObject.Serial, chosen, rank));
        return chosen;
    }

    /// <summary>The first rank behind the first row that neither neighbour stands in.</summary>
    private static int FreeRank(int left, int right)
    {
        for (var rank = 1; rank < Ranks; rank++)
            if (rank != left && rank != right) return rank;
        return Ranks - 1;
    }

    private float? FreePlaceInRow()
    {
        var row = Math.Max(1, (int)(Depth / placeSpacing));
        for (var i = 0; i < row; i++)
        {
            var place = MathF.Min((i + 0.5f) * placeSpacing, Depth);
            if (DistanceToNearest(place) >= placeSpacing - 1e-4f) return place;
        }
        return null;
    }

    /// <summary>
    /// The middle of the widest stretch between the line and the first defender, between two, or
    /// between the last and the line's end; with the ranks of the defenders on either side (-1 for none).
    /// </summary>
    private float MiddleOfWidestStretch(out int leftRank, out int rightRank)
    {
        var best = 0f;
        var bestDistance = -1f;
        (leftRank, rightRank) = (-1, -1);
        for (var i = 0; i <= held.Count; i++)
        {
            var from = i == 0 ? 0 : held[i - 1].Place;
            var to = i == held.Count ? Depth : held[i].Place;
            var middle = (from + to) / 2;
            var distance = DistanceToNearest(middle);
            if (distance > bestDistance + 1e-4f)
            {
                best = middle;
                bestDistance = distance;
                leftRank = i == 0 ? -1 : held[i - 1].Rank;
                rightRank = i == held.Count ? -1 : held[i].Rank;
            }
        }
        return best;
    }

    private float DistanceToNearest(float place)
    {
        var nearest = float.PositiveInfinity;
        foreach (var (other, _) in held) nearest = MathF.Min(nearest, MathF.Abs(other - place));
        return nearest;
    }
}
