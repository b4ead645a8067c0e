/*
 * Holds one table of benchmark figures with their goals, and judges a run's name and value pairs
 * against it. Figures and rows meet only through exact, case-sensitive names, so renaming one
 * means renaming the other. Missing and Misses split the judgement: the first reports goals with
 * no figure, the second figures beyond their limit, so a caller needs both to know that every goal
 * was met. Both are lazy and check nothing until their lines are enumerated. PrintMarkdown walks
 * the same rows but passes no judgement.
 */
using System.Globalization;

namespace Bowhold.Bench;

/// <summary>
/// What the quick run's main figures mean and the goal each must meet, as the README's table shows
/// them (`--quick --markdown` prints that table from a run). A figure that misses its goal fails the
/// run; every figure of bytes allocated must be 0 besides.
/// </summary>
internal static class FigureGoals
{
    /// <summary>
    /// The side on which a row's limit lies; None marks a figure shown for information, which can
    /// neither miss nor be missing.
    /// </summary>
    private enum Bound
    {
        None,
        AtMost,
        AtLeast,
    }

    /// <summary>
    /// Limit counts only when Kind is not None, so a row given just a name and a description has no
    /// goal and its Limit of 0 is never read.
    /// </summary>
    private sealed record Row(string Name, string What, Bound Kind = Bound.None, double Limit = 0);

    /// <summary>
    /// The order here is the order of the printed table and of the reported lines.
    /// </summary>
    private static readonly Row[] Rows =
    [
        new("late_wave_frame_us", "median frame, steady wave of 300 attackers", Bound.AtMost, 150),
        new("late_wave_p95_us", "95th percentile frame, steady wave"),
        new("late_wave_worst_window_us", "the worst 30 frames in a row, steady wave (mean frame)"),
        new("late_wave_real_frame_us", "median frame, real wave: deaths, bodies, drops, stuck arrows, pools grown from empty", Bound.AtMost, 180),
        new("late_wave_real_p95_us", "95th percentile frame, real wave"),
        new("late_wave_real_mean_us", "mean frame, real wave"),
        new("late_wave_real_worst_window_us", "the worst 30 frames in a row, real wave (mean frame)"),
        new("late_wave_real_alloc_bytes", "bytes allocated per frame on every thread, real wave, every frame after its warm-up", Bound.AtMost, 0),
        new("late_wave_1200_frame_us", "median frame, steady wave of 1,200 attackers", Bound.AtMost, 500),
        new("late_wave_growth_600_over_300", "median at 600 attackers over the median at 300", Bound.AtMost, 2.2),
        new("late_wave_churn_frame_us", "median frame, churning wave"),
        new("late_wave_spells_frame_us", "median frame, steady wave with every skill on the field"),
        new("late_wave_real_spells_p95_us", "95th percentile frame, real wave with every skill on the field", Bound.AtMost, 300),
        new("late_wave_real_spells_alloc_bytes", "bytes per frame, real wave with every skill", Bound.AtMost, 0),
        new("contacts_speedup_late_wave_field", "contact step against testing every pair, on the real wave's field", Bound.AtLeast, 20),
        new("contacts_late_wave_field_colliders", "colliders taking part on that field"),
        new("contacts_late_wave_field_registered", "colliders on that field, the disabled ones of stuck arrows and bodies included"),
        new("contacts_speedup_vs_all_pairs", "contact step against testing every pair, generated field of 2,000 colliders"),
        new("headless_autoplay_speed_x_realtime", "`--headless --autoplay` on Level1 as shipped: game time per second", Bound.AtLeast, 3000),
        new("sim_speed_x_realtime", "the same in this process, compiled already"),
        new("first_frame_ratio_vs_bare_window", "start of the process to the end of the first frame, against a bare Raylib-cs window, median of the ratios", Bound.AtMost, FirstFrameFigures.Goal),
        new("game_first_frame_ms", "the game's start to its first frame (ms)"),
        new("bare_window_first_frame_ms", "the bare window's (ms)"),
    ];

    /// <summary>One line per figure with a goal that the run did not measure: a goal nobody checked is not met.</summary>
    public static IEnumerable<string> Missing(IReadOnlyList<(string Name, string Value)> figures)
    {
        foreach (var row in Rows)
            if (row.Kind != Bound.None && !figures.Any(f => f.Name == row.Name))
                yield return $"{row.Name}: not measured, the goal is {Goal(row)}";
    }

    /// <summary>One line per figure that misses its goal.</summary>
    public static IEnumerable<string> Misses(IReadOnlyList<(string Name, string Value)> figures)
    {
        foreach (var row in Rows)
        {
            if (row.Kind == Bound.None) continue;
            // Value is selected before FirstOrDefault so that an absent figure gives null; the
            // default of the tuple itself would not be null. If a name occurs twice, the first
            // value counts.
            var found = figures.Where(f => f.Name == row.Name).Select(f => f.Value).FirstOrDefault();
            // An unmeasured figure is left to Missing, so it is not reported twice.
            if (found is null) continue;
            // Text that is no number throws here, while the caller enumerates.
            var value = double.Parse(found, CultureInfo.InvariantCulture);
            // Limits are inclusive: with AtMost 150, a value of 150 meets the goal and 150.1
            // misses it. NaN fails either comparison and so counts as a miss.
            var met = row.Kind == Bound.AtMost ? value <= row.Limit : value >= row.Limit;
            if (!met) yield return $"{row.Name}: {found}, the goal is {Goal(row)}";
        }
    }

    /// <summary>The README's table of the figures measured, with the goals and this run's values.</summary>
    public static void PrintMarkdown(IReadOnlyList<(string Name, string Value)> figures, TextWriter output)
    {
        output.WriteLine("| figure | what | goal | this run |");
        output.WriteLine("|---|---|---|---|");
        foreach (var row in Rows)
        {
            // Rows the run did not measure are left out, so a partial run prints a shorter table.
            var found = figures.Where(f => f.Name == row.Name).Select(f => f.Value).FirstOrDefault();
            if (found is null) continue;
            output.WriteLine($"| `{row.Name}` | {row.What} | {Goal(row)} | {Thousands(found)} |");
        }
    }

    /// <summary>
    /// A row without a goal gives an empty cell.
    /// </summary>
    private static string Goal(Row row) => row.Kind switch
    {
        Bound.AtMost => row.Limit == 0 ? "0" : $"≤ {Thousands(row.Limit)}",
        Bound.AtLeast => $"≥ {Thousands(row.Limit)}",
        _ => "",
    };

    /// <summary>
    /// Text that does not parse as a number is shown unchanged instead of failing the print.
    /// </summary>
    private static string Thousands(string value) =>
        double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var number) ? Thousands(number) : value;

    /// <summary>
    /// From 100 up, decimals are dropped and thousands grouped, so 1234.6 becomes 1,235; below that
    /// up to two decimals stay, so 2.2 remains 2.2. This rounding is for display only, as Misses
    /// compares the unrounded limit.
    /// </summary>
    private static string Thousands(double value) =>
        value.ToString(Math.Abs(value) >= 100 ? "#,0" : "#,0.##", CultureInfo.InvariantCulture);
}
