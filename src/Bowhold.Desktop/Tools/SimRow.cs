using System.Globalization;
using Bowhold.Engine.Files;
using Bowhold.Engine.Persistence;

namespace Bowhold.Desktop.Tools;

/// <summary>
/// One simulated run of a level, as the balance simulator writes it to its CSV and the balance report
/// reads it back: which level, upgrade profile and seed, how the run ended and how long it took, and
/// where it stands in its sweep (which sweep, which shard of it, which run), so that the CSV files of
/// a sweep split across machines are put back together in the sweep's order.
/// </summary>
internal sealed record SimRow(
    string Scene, string Profile, ulong Seed, string Outcome, int Wave, int Kills, int Gold, int Skills, double HeroHealth,
    double SimSeconds, double WallSeconds, double SpeedTimesRealtime, double HeaviestFixedStepMs, double RunSeconds)
{
    /// <summary>The CSV's first line; the columns of every row, in this order.</summary>
    public const string Header = EarlierHeader + ",sweep,shard,run";

    /// <summary>The first line of the CSV files written before sweeps could be split: their rows stand alone.</summary>
    public const string EarlierHeader =
        "scene,profile,seed,outcome,wave,kills,gold,skills,hero_health,sim_seconds,wall_seconds,speed_x_realtime,heaviest_fixed_step_ms,run_seconds";

    private const int EarlierCells = 14;
    private const int Cells = 17;

    /// <summary>The sweep the run belongs to (<see cref="SweepIdentity"/>); null in a CSV of the earlier form.</summary>
    public string? Sweep { get; init; }

    /// <summary>The shard of the sweep that played it.</summary>
    public Shard? Shard { get; init; }

    /// <summary>Its place in the whole sweep, from 0.</summary>
    public int? Run { get; init; }

    /// <summary>A run takes about 150 bytes: far more runs than any sweep plays.</summary>
    public static readonly ReadLimit CsvLimit = new("a CSV of the simulator", 64 * ReadLimit.MiB);

    public bool IsWin => Outcome == "win";

    public string ToCsv() => string.Join(',',
        Quote(Scene), Quote(Profile), Text(Seed), Outcome, Text(Wave), Text(Kills), Text(Gold), Text(Skills), Text(HeroHealth),
        Text(SimSeconds), Text(WallSeconds), Text(SpeedTimesRealtime), Text(HeaviestFixedStepMs), Text(RunSeconds),
        Sweep ?? "", Shard?.ToString() ?? "", Run is { } run ? Text(run) : "");

    /// <summary>Reads the rows of a CSV the simulator wrote; a file of another form gives one line naming the file, the line and the problem.</summary>
    public static (List<SimRow> Rows, string? Problem) ReadCsv(string path)
    {
        List<string> lines;
        try
        {
            lines = GuardedFile.ReadAllLines(path, CsvLimit);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return ([], $"{path}: cannot be read ({e.Message})");
        }
        var expected = lines.Count == 0 ? 0 : lines[0] == Header ? Cells : lines[0] == EarlierHeader ? EarlierCells : 0;
        if (expected == 0)
            return ([], $"{path}(1): not a CSV of the balance simulator (its first line should be \"{Header}\")");
        var rows = new List<SimRow>();
        for (var i = 1; i < lines.Count; i++)
        {
            if (lines[i].Length == 0) continue;
            var cells = SplitCsv(lines[i]);
            if (cells is null || cells.Count != expected) return ([], $"{path}({i + 1}): expected {expected} cells separated by commas");
            // The names are printed in the report's table: a terminal must not take any of them as a command.
            if (cells.Take(4).Any(GuardedFile.HoldsControlCharacters)) return ([], $"{path}({i + 1}): a level, profile or outcome holds control characters, which none has");
            try
            {
                var cell = new CellReader(cells);
                var row = new SimRow(cells[0], cells[1], cell.Seed(2), cell.Outcome(3),
                    cell.Count(4), cell.Count(5), cell.Count(6), cell.Count(7), cell.Number(8), cell.Time(9), cell.Time(10),
                    cell.Time(11), cell.Time(12), cell.Time(13));
                var placed = expected == Cells ? WithPlace(row, cells[14], cells[15], cells[16]) : row;
                if (placed is null)
                    return ([], $"{path}({i + 1}): the last three cells should hold the sweep, the shard (K/N) and the run, or be empty");
                rows.Add(placed);
            }
            catch (FormatException e)
            {
                return ([], $"{path}({i + 1}): {e.Message}");
            }
        }
        return (rows, null);
    }

    /// <summary>
    /// The rows of several files as one table. A level and profile found in more than one file (the
    /// same level before and after a change of its tuning, say) are told apart by the file's name.
    /// </summary>
    public static List<SimRow> Combine(IReadOnlyList<(string File, List<SimRow> Rows)> tables)
    {
        var seenIn = tables.SelectMany(t => t.Rows.Select(r => (r.Scene, r.Profile, t.File))).Distinct()
            .GroupBy(k => (k.Scene, k.Profile)).Where(g => g.Count() > 1).Select(g => g.Key).ToHashSet();
        return tables.SelectMany(t => t.Rows.Select(r => seenIn.Contains((r.Scene, r.Profile))
            ? r with { Profile = $"{r.Profile} [{Path.GetFileNameWithoutExtension(t.File)}]" }
            : r)).ToList();
    }

    /// <summary>The row with its sweep, shard and run, all three or none; null when they are not of their forms.</summary>
    private static SimRow? WithPlace(SimRow row, string sweep, string shard, string run)
    {
        if (sweep.Length == 0 && shard.Length == 0 && run.Length == 0) return row;
        if (sweep.Length != 12 || !sweep.All(char.IsAsciiHexDigitLower) || Tools.Shard.Parse(shard) is not { } part
            || !int.TryParse(run, NumberStyles.None, CultureInfo.InvariantCulture, out var place) || !part.Plays(place))
            return null;
        return row with { Sweep = sweep, Shard = part, Run = place };
    }

    /// <summary>The outcomes a headless run ends with.</summary>
    private static readonly string[] Outcomes = ["win", "lose", "running"];

    /// <summary>
    /// Reads the cells of one row, each by the form its column takes; a cell of another form is a
    /// <see cref="FormatException"/> naming the column and what it found. A count or a time below 0,
    /// or a number too large to hold, is no figure a run gives, and would skew every summary of the table.
    /// </summary>
    private sealed class CellReader(List<string> cells)
    {
        private static readonly string[] Columns = Header.Split(',');

        public ulong Seed(int column) =>
            ulong.TryParse(cells[column], NumberStyles.None, CultureInfo.InvariantCulture, out var seed) ? seed : throw Refused(column, "a whole number from 0");

        public string Outcome(int column) =>
            Outcomes.Contains(cells[column]) ? cells[column] : throw Refused(column, "one of " + string.Join(", ", Outcomes));

        public int Count(int column) =>
            int.TryParse(cells[column], NumberStyles.None, CultureInfo.InvariantCulture, out var count) ? count : throw Refused(column, "a whole number from 0");

        public double Number(int column) =>
            double.TryParse(cells[column], NumberStyles.Float, CultureInfo.InvariantCulture, out var number) && double.IsFinite(number)
                ? number : throw Refused(column, "a number");

        public double Time(int column) => Number(column) is var time and >= 0 ? time : throw Refused(column, "a number from 0");

        private FormatException Refused(int column, string form) =>
            new($"{Columns[column]}: expected {form}, found {LoggedValue.Quote(cells[column])}");
    }

    private static string Text(IFormattable value) => value.ToString(null, CultureInfo.InvariantCulture);

    /// <summary>A name in quotes when it holds a comma or a quote, as CSV readers expect.</summary>
    private static string Quote(string value) =>
        value.IndexOfAny([',', '"', '\n']) < 0 ? value : "\"" + value.Replace("\"", "\"\"", StringComparison.Ordinal) + "\"";

    private static List<string>? SplitCsv(string line)
    {
        var cells = new List<string>();
        var cell = new System.Text.StringBuilder();
        var quoted = false;
        for (var i = 0; i < line.Length; i++)
        {
            var c = line[i];
            if (quoted)
            {
                if (c == '"' && i + 1 < line.Length && line[i + 1] == '"') { cell.Append('"'); i++; }
                else if (c == '"') quoted = false;
                else cell.Append(c);
            }
            else if (c == '"') quoted = true;
            else if (c == ',') { cells.Add(cell.ToString()); cell.Clear(); }
            else cell.Append(c);
        }
        if (quoted) return null;
        cells.Add(cell.ToString());
        return cells;
    }
}
