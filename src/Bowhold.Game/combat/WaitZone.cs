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

    /// <summary>The defenders given places, with their objects' serials: an instance gone and serving another copy since no longer holds its place.</summary>
    private readonly List<(Enemy Defender, long Serial, float Place)> waiting = new();
    private readonly List<float> held = new();

    protected override void OnLoad() => GamePlay.waitZone = Transform;

    /// <summary>
    /// How far past the line <paramref name="defender"/> waits. The places are one row every
    /// <see cref="placeSpacing"/> from the line out: the first of them with no living defender nearer
    /// than a spacing. Once the row is full, the middle of the widest stretch between two defenders
    /// (or between the line and the first), the one nearest the line among equals: each defender waits
    /// at a place of its own, as far from the others as the line allows, however many there are. NaN
    /// when the zone hands out no places.
    /// </summary>
    public float TakePlace(Enemy defender)
    {
        if (placeSpacing <= 0) return float.NaN;
        waiting.RemoveAll(static entry => !entry.Defender.IsAlive || entry.Defender.SceneObject.IsDestroyed || entry.Defender.SceneObject.Serial != entry.Serial);
        held.Clear();
        foreach (var (_, _, place) in waiting) held.Add(place);
        held.Sort();
        var chosen = FreePlaceInRow() ?? MiddleOfWidestStretch();
        waiting.Add((defender, defender.SceneObject.Serial, chosen));
        return chosen;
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

    /// <summary>The middle of the widest stretch between the line and the first defender, between two, or between the last and the line's end.</summary>
    private float MiddleOfWidestStretch()
    {
        var best = 0f;
        var bestDistance = -1f;
        for (var i = 0; i <= held.Count; i++)
        {
            var from = i == 0 ? 0 : held[i - 1];
            var to = i == held.Count ? Depth : held[i];
            var middle = (from + to) / 2;
            var distance = DistanceToNearest(middle);
            if (distance > bestDistance + 1e-4f)
            {
                best = middle;
                bestDistance = distance;
            }
        }
        return best;
    }

    private float DistanceToNearest(float place)
    {
        var nearest = float.PositiveInfinity;
        foreach (var other in held) nearest = MathF.Min(nearest, MathF.Abs(other - place));
        return nearest;
    }
}
