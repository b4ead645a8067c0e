using Bowhold.Engine.Core;

namespace Bowhold.Engine.Physics;

/// <summary>Which layers report contacts with which: every pair meets unless the settings say it never does.</summary>
internal sealed class LayerMatrix
{
    private readonly uint[] meets = new uint[Layers.MaxLayers];

    public LayerMatrix(Layers layers, IReadOnlyList<(string A, string B)> neverMeet)
    {
        Array.Fill(meets, uint.MaxValue);
        foreach (var (a, b) in neverMeet)
        {
            var first = layers.IndexOf(a);
            var second = layers.IndexOf(b);
            // Unknown names are reported when the settings are read; here they simply change nothing.
            if (first < 0 || second < 0) continue;
            meets[first] &= ~(1u << second);
            meets[second] &= ~(1u << first);
        }
    }

    public bool Meet(int layerA, int layerB) => (meets[layerA & 31] & (1u << (layerB & 31))) != 0;

    /// <summary>The layers that <paramref name="layer"/> meets, one bit each.</summary>
    public uint MetBy(int layer) => meets[layer & 31];
}
