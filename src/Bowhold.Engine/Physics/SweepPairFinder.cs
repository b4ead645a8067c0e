namespace Bowhold.Engine.Physics;

/// <summary>
/// Finds the overlapping pairs by sweeping the index's layers against each other: for every two
/// layers that meet (and a layer that meets itself), each item of the one is matched with the items of
/// the other whose low edges lie within its reach, read from the other layer's sorted run. The walk
/// along the other layer only moves forward, so a pair of layers costs about their two lengths plus the
/// candidates. The layer spread wider across the axis does the looking: an item of it whose stretch
/// across the axis misses the other layer's whole stretch is passed at once (arrows high over a
/// crowd), and one that leaves the other layer out costs nothing more. Wide
/// items (the ground) are matched on their own. A crowd on a layer that never meets itself is never
/// compared within itself at all.
/// </summary>
internal sealed class SweepPairFinder : IPairFinder
{
    public void FindPairs(ColliderIndex index, LayerMatrix layers, List<IndexPair> into)
    {
        var rules = new PairRules(index, layers);
        var present = index.PresentLayers;
        for (var a = present; a != 0; a &= a - 1)
        {
            var layerA = System.Numerics.BitOperations.TrailingZeroCount(a);
            var met = layers.MetBy(layerA) & present;
            // Each two layers once: this one with itself and with those after it.
            met &= ~((1u << layerA) - 1);
            for (var b = met; b != 0; b &= b - 1)
            {
                var layerB = System.Numerics.BitOperations.TrailingZeroCount(b);
                if (layerB == layerA) SweepWithin(index, layerA, ref rules, into);
                // The items of the layer spread wider across the axis go looking in the other's runs,
                // so that those beside the other layer's stretch (arrows over a crowd) are passed at once.
                else if (CrossSpan(index, layerA) >= CrossSpan(index, layerB)) SweepBetween(index, layerA, layerB, ref rules, into);
                else SweepBetween(index, layerB, layerA, ref rules, into);
            }
        }
    }

    private static float CrossSpan(ColliderIndex index, int layer)
    {
        var (min, max) = index.CrossStretch(layer);
        return max >= min ? max - min : 0;
    }

    /// <summary>The pairs within one layer: each item with those after it whose low edges lie within its reach.</summary>
    private static void SweepWithin(ColliderIndex index, int layer, ref PairRules rules, List<IndexPair> into)
    {
        const float tolerance = ShapeTests.Tolerance;
        var sorted = index.Sorted;
        var sortedLow = index.SortedLow;
        var high = index.High;
        var crossLow = index.CrossLow;
        var crossHigh = index.CrossHigh;
        var (start, end) = index.LayerRange(layer);
        for (var k = start; k < end; k++)
        {
            var a = sorted[k];
            var reach = high[a] + tolerance;
            var fromAcross = crossLow[a] - tolerance;
            var toAcross = crossHigh[a] + tolerance;
            for (var m = k + 1; m < end && sortedLow[m] <= reach; m++)
            {
                var b = sorted[m];
                if (crossLow[b] > toAcross || crossHigh[b] < fromAcross) continue;
                rules.TestAndAdd(a, b, into);
            }
        }
    }

    /// <summary>The pairs between two layers: each item of <paramref name="layerA"/> against the run of <paramref name="layerB"/>.</summary>
    private static void SweepBetween(ColliderIndex index, int layerA, int layerB, ref PairRules rules, List<IndexPair> into)
    {
        const float tolerance = ShapeTests.Tolerance;
        var sorted = index.Sorted;
        var sortedLow = index.SortedLow;
        var low = index.Low;
        var high = index.High;
        var crossLow = index.CrossLow;
        var crossHigh = index.CrossHigh;
        var excluded = index.Excluded;
        var isWide = index.IsWide;
        var (startA, endA) = index.LayerRange(layerA);
        var (startB, endB) = index.LayerRange(layerB);
        var longestB = index.LongestNarrow(layerB);
        var (crossMinB, crossMaxB) = index.CrossStretch(layerB);
        var bitA = 1u << layerA;
        var bitB = 1u << layerB;
        var firstB = startB;
        for (var k = startA; k < endA; k++)
        {
            var a = sorted[k];
            var aLow = low[a];
            // No narrow item of B that starts before this reaches the item, nor any later item of A.
            var from = aLow - longestB - tolerance;
            while (firstB < endB && sortedLow[firstB] < from) firstB++;
            if ((excluded[a] & bitB) != 0) continue;
            var fromAcross = crossLow[a] - tolerance;
            var toAcross = crossHigh[a] + tolerance;
            if (fromAcross > crossMaxB || toAcross < crossMinB) continue;
            var reach = high[a] + tolerance;
            var near = aLow - tolerance;
            for (var m = firstB; m < endB && sortedLow[m] <= reach; m++)
            {
                var b = sorted[m];
                if (isWide[b] || high[b] < near || crossLow[b] > toAcross || crossHigh[b] < fromAcross) continue;
                if ((excluded[b] & bitA) != 0) continue;
                rules.TestAndAddDifferentLayers(a, b, into);
            }
        }

        // The wide items of B, each against every item of A.
        foreach (var b in index.WideItems)
        {
            if (index.Layers[b] != layerB || !isWide[b]) continue;
            for (var k = startA; k < endA; k++)
            {
                var a = sorted[k];
                if (low[a] > high[b] + tolerance || high[a] < low[b] - tolerance
                    || crossLow[a] > crossHigh[b] + tolerance || crossHigh[a] < crossLow[b] - tolerance) continue;
                if ((excluded[a] & bitB) != 0 || (excluded[b] & bitA) != 0) continue;
                rules.TestAndAddDifferentLayers(a, b, into);
            }
        }
    }
}
