using System.Globalization;

namespace Bowhold.Desktop.Tools;

/// <summary>The seeds of a simulation, written as one seed ("7"), a range ("1-16") or a list of both ("1,3,5-8").</summary>
internal static class SeedList
{
    /// <summary>No simulation needs more runs than this; a typo such as 1-1000000 is refused instead of started.</summary>
    public const int MostSeeds = 100_000;

    /// <summary>The form, with the most seeds: a refused 1-1000000 looked well formed and was told only the form.</summary>
    public static readonly string Form = string.Create(CultureInfo.InvariantCulture, $"a seed, a range like 1-16, or a list like 1,3,5-8, at most {MostSeeds} seeds");

    /// <summary>The seeds in the order written, each once; null when the text is not of the form.</summary>
    public static List<ulong>? Parse(string text)
    {
        var seeds = new List<ulong>();
        var seen = new HashSet<ulong>();
        foreach (var part in text.Split(','))
        {
            var dash = part.IndexOf('-', StringComparison.Ordinal);
            var first = dash < 0 ? part : part[..dash];
            var last = dash < 0 ? part : part[(dash + 1)..];
            if (!Whole(first, out var from) || !Whole(last, out var to) || to < from || to - from >= MostSeeds) return null;
            for (var seed = from; ; seed++)
            {
                if (seen.Add(seed)) seeds.Add(seed);
                if (seeds.Count > MostSeeds) return null;
                if (seed == to) break;
            }
        }
        return seeds;
    }

    private static bool Whole(string text, out ulong value) => ulong.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value);
}
