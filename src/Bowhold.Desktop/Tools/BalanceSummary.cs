using System.Globalization;

namespace Bowhold.Desktop.Tools;

/// <summary>
/// How one level fared with one upgrade profile over all its seeds. The quartiles say more of the
/// difficulty than the extremes: a level a lucky run or two win still shows where most runs end.
/// </summary>
internal sealed record BalanceGroup(
    string Scene, string Profile, int Runs, int Wins,
    int WavesMin, double WavesLowerQuartile, double WavesMedian, double WavesUpperQuartile, int WavesMax, double MeanSpeed)
{
    public double WinRate => Runs == 0 ? 0 : (double)Wins / Runs;
}

/// <summary>
/// The figures a designer reads the difficulty from: per level and upgrade profile, the win rate and
/// the waves reached (least, lower quartile, median, upper quartile, most), as a table of fixed columns.
/// </summary>
internal static class BalanceSummary
{
    /// <summary>The groups by level, in the order the levels first appear among the rows, and within a level by profile in the same way.</summary>
    public static List<BalanceGroup> Groups(IReadOnlyList<SimRow> rows)
    {
        var levels = rows.Select(r => r.Scene).Distinct().ToList();
        return rows
            .GroupBy(r => (r.Scene, r.Profile))
            .OrderBy(g => levels.IndexOf(g.Key.Scene))
            .Select(g => Group(g.Key.Scene, g.Key.Profile, g.ToList()))
            .ToList();
    }

    private static BalanceGroup Group(string scene, string profile, List<SimRow> runs)
    {
        var waves = runs.Select(r => r.Wave).Order().ToList();
        return new BalanceGroup(scene, profile, waves.Count, runs.Count(r => r.IsWin),
            waves[0], Quantile(waves, 0.25), Quantile(waves, 0.5), Quantile(waves, 0.75), waves[^1], runs.Average(r => r.SpeedTimesRealtime));
    }

    /// <summary>The value a share of the way along the sorted list, between two neighbours in proportion; the half is the usual median.</summary>
    private static double Quantile(List<int> sorted, double share)
    {
        var place = (sorted.Count - 1) * share;
        var below = (int)Math.Floor(place);
        var above = Math.Min(below + 1, sorted.Count - 1);
        return sorted[below] + (place - below) * (sorted[above] - sorted[below]);
    }

    public static void Print(IReadOnlyList<BalanceGroup> groups, TextWriter output)
    {
        var table = new TextTable("level", "profile", "runs", "win_rate", "waves_min", "waves_q1", "waves_median", "waves_q3", "waves_max", "mean_speed_x");
        foreach (var g in groups)
        {
            table.Add(g.Scene, g.Profile, Text(g.Runs), Percent(g.WinRate), Text(g.WavesMin), Waves(g.WavesLowerQuartile), Waves(g.WavesMedian),
                Waves(g.WavesUpperQuartile), Text(g.WavesMax), g.MeanSpeed.ToString("0", CultureInfo.InvariantCulture));
        }
        table.Print(output);
    }

    public static string Percent(double share) => (share * 100).ToString("0", CultureInfo.InvariantCulture) + "%";

    public static string Waves(double waves) => waves.ToString("0.#", CultureInfo.InvariantCulture);

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);
}

/// <summary>Columns of text, the first two left-aligned (names), the rest right-aligned (figures).</summary>
internal sealed class TextTable(params string[] headings)
{
    private readonly List<string[]> rows = [headings];

    public void Add(params string[] cells) => rows.Add(cells);

    public void Print(TextWriter output)
    {
        var widths = headings.Select((_, i) => rows.Max(r => r[i].Length)).ToArray();
        foreach (var row in rows)
        {
            var cells = row.Select((cell, i) => i < 2 ? cell.PadRight(widths[i]) : cell.PadLeft(widths[i]));
            output.WriteLine(string.Join("  ", cells).TrimEnd());
        }
    }
}
