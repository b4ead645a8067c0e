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
    private readonly List<(Enemy Defender, long Serial, int Place)> waiting = new();
    private float[] places = [];
    private int[] holders = [];

    protected override void OnLoad() => GamePlay.waitZone = Transform;

    /// <summary>
    /// How far past the line <paramref name="defender"/> waits: the first place nobody living holds,
    /// else the one held by fewest. The places are one row every <see cref="placeSpacing"/> from the
    /// line out, then a second row between them. NaN when the zone hands out no places.
    /// </summary>
    public float TakePlace(Enemy defender)
    {
        if (placeSpacing <= 0) return float.NaN;
        if (places.Length == 0) LayOutPlaces();
        waiting.RemoveAll(static entry => !entry.Defender.IsAlive || entry.Defender.SceneObject.IsDestroyed || entry.Defender.SceneObject.Serial != entry.Serial);
        Array.Clear(holders);
        foreach (var (_, _, place) in waiting) holders[place]++;
        var chosen = 0;
        for (var place = 1; place < places.Length; place++)
            if (holders[place] < holders[chosen]) chosen = place;
        waiting.Add((defender, defender.SceneObject.Serial, chosen));
        return places[chosen];
    }

    private void LayOutPlaces()
    {
        var row = Math.Max(1, (int)(Depth / placeSpacing));
        var list = new List<float>();
        for (var i = 0; i < row; i++) list.Add(MathF.Min((i + 0.5f) * placeSpacing, Depth));
        for (var i = 1; i < row; i++) list.Add(i * placeSpacing);
        places = list.ToArray();
        holders = new int[places.Length];
    }
}
