using System.Numerics;
using Bowhold.Engine.Core;

namespace Bowhold.Engine.Physics;

/// <summary>
/// Counts the changes to colliders per layer and per stretch of the field along x, so that a caller
/// who keeps a query's answer can tell whether anything came near where it looked: a collider in the
/// index that moved, turned or was resized counts over the stretches it covered before and after, one
/// that came, went, or began or ceased to take part over those it covers in the index; a change whose
/// place cannot be told counts everywhere on its layer. Stretches a whole round of them apart share a count,
/// which only makes an answer go stale sooner. Places are counted only on the layers someone has
/// asked about, from the first time they did.
/// </summary>
internal sealed class FieldChanges
{
    /// <summary>A power of two, as wide as a few bodies side by side.</summary>
    private const float StretchWidth = 1;

    /// <summary>A power of two, further than a field is wide.</summary>
    private const int Stretches = 64;

    /// <summary>Wider than the queries' own tolerance, so that an edge the exact test still meets never falls outside.</summary>
    private const float Margin = 1e-3f;

    /// <summary>Beyond this many stretches from the origin a place is taken as not known (and kept within an int).</summary>
    private const float Farthest = 1 << 24;

    private readonly long[] unplaced = new long[Layers.MaxLayers];
    private readonly long[] placed = new long[Layers.MaxLayers * Stretches];
    private uint watched;

    /// <summary>Whether changes on the layer are counted by place.</summary>
    public bool Watches(int layer) => (watched & (1u << layer)) != 0;

    /// <summary>A change on the layer whose place is not known.</summary>
    public void Unplaced(int layer) => unplaced[layer]++;

    /// <summary>A change on the layer over the stretch from <paramref name="fromX"/> to <paramref name="toX"/> (a layer not watched is not counted by place).</summary>
    public void Over(int layer, float fromX, float toX)
    {
        if (!TryStretches(fromX, toX, out var first, out var last))
        {
            unplaced[layer]++;
            return;
        }
        var row = layer * Stretches;
        for (var s = first; s <= last; s++) placed[row + (s & (Stretches - 1))]++;
    }

    /// <summary>The changes on the layers of <paramref name="layers"/> that may have reached the stretch from <paramref name="fromX"/> to <paramref name="toX"/>; from now on those layers are counted by place.</summary>
    public long Near(uint layers, float fromX, float toX)
    {
        watched |= layers;
        var known = TryStretches(fromX, toX, out var first, out var last);
        if (!known) (first, last) = (0, Stretches - 1);
        long total = 0;
        for (var bits = layers; bits != 0; bits &= bits - 1)
        {
            var layer = BitOperations.TrailingZeroCount(bits);
            total += unplaced[layer];
            var row = layer * Stretches;
            for (var s = first; s <= last; s++) total += placed[row + (s & (Stretches - 1))];
        }
        return total;
    }

    private static bool TryStretches(float fromX, float toX, out int first, out int last)
    {
        var from = MathF.Floor((fromX - Margin) * (1 / StretchWidth));
        var to = MathF.Floor((toX + Margin) * (1 / StretchWidth));
        first = last = 0;
        // Not finite, too far out, or as long as a whole round of stretches: not placed.
        if (!(from >= -Farthest && to <= Farthest && to - from < Stretches)) return false;
        first = (int)from;
        last = (int)to;
        return true;
    }
}
