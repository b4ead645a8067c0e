namespace Bowhold.Desktop.Tools;

/// <summary>
/// Puts the CSV files of the balance simulator together for the report. The files of one sweep (the
/// shards that machines played of it, or the whole of it) become one table in the sweep's order, as
/// one machine would have written it, once every shard is there and none twice; files of different
/// sweeps stay apart, and a level and profile found in two of them are told apart by the files'
/// names (<see cref="SimRow.Combine"/>). A file of the earlier form, which knows no sweep, is a sweep of its own.
/// </summary>
internal static class SweepMerge
{
    public static (List<SimRow> Rows, string? Problem) Combine(IReadOnlyList<(string File, List<SimRow> Rows)> tables)
    {
        if (tables.GroupBy(t => Path.GetFullPath(t.File)).FirstOrDefault(g => g.Count() > 1) is { } twice)
            return ([], $"{twice.First().File} is given twice");
        var sweeps = new List<(string Key, List<(string File, List<SimRow> Rows)> Files)>();
        foreach (var table in tables)
        {
            var key = table.Rows.FirstOrDefault(r => r.Sweep is not null)?.Sweep ?? "file " + table.File;
            var found = sweeps.FindIndex(s => s.Key == key);
            if (found < 0) sweeps.Add((key, [table]));
            else sweeps[found].Files.Add(table);
        }
        var merged = new List<(string File, List<SimRow> Rows)>();
        foreach (var (_, files) in sweeps)
        {
            if (files.Count == 1 && files[0].Rows.All(r => r.Shard is null or { Count: 1 }))
            {
                merged.Add(files[0]);
                continue;
            }
            if (Whole(files) is { } problem) return ([], problem);
            var rows = files.SelectMany(f => f.Rows).OrderBy(r => r.Run).ToList();
            merged.Add((files[0].File, rows));
        }
        foreach (var (_, files) in sweeps)
            if (Twice(files) is { } problem) return ([], problem);
        return (SimRow.Combine(merged), null);
    }

    /// <summary>
    /// A run found twice among the files of one sweep (a line copied, two files written into one): a
    /// sweep plays each seed once per level and profile, and a run counted twice would weigh twice in
    /// every figure of the table.
    /// </summary>
    private static string? Twice(List<(string File, List<SimRow> Rows)> files)
    {
        var fileOf = new Dictionary<(string Scene, string Profile, ulong Seed), string>();
        foreach (var (file, rows) in files)
        {
            foreach (var row in rows)
            {
                if (fileOf.TryAdd((row.Scene, row.Profile, row.Seed), file)) continue;
                var other = fileOf[(row.Scene, row.Profile, row.Seed)];
                var run = row.Run is { } place ? $"run {place} of the sweep ({row.Scene}, {row.Profile}, seed {row.Seed})" : $"the run of {row.Scene}, {row.Profile}, seed {row.Seed},";
                var where = other == file ? $"is in {file} twice" : $"is in both {other} and {file}";
                return $"{run} {where}; it would count twice: give each run once";
            }
        }
        return null;
    }

    /// <summary>What keeps the files of one sweep from making the whole of it: a shard missing or given twice.</summary>
    private static string? Whole(List<(string File, List<SimRow> Rows)> files)
    {
        var names = string.Join(", ", files.Select(f => f.File));
        var counts = files.SelectMany(f => f.Rows).Select(r => r.Shard?.Count ?? 1).Distinct().ToList();
        if (counts.Count > 1)
            return $"{names} hold one sweep split in different numbers of shards ({string.Join(" and ", counts)}); give the files of one split";
        var count = counts.Single();
        var shardOf = new Dictionary<int, string>();
        foreach (var (file, rows) in files)
        {
            foreach (var row in rows)
            {
                var number = row.Shard?.Number ?? 1;
                if (shardOf.TryGetValue(number, out var other) && other != file)
                    return $"shard {number}/{count} of the sweep is in both {other} and {file}";
                shardOf[number] = file;
            }
        }
        var missing = Enumerable.Range(1, count).Where(n => !shardOf.ContainsKey(n)).ToList();
        if (missing.Count > 0)
            return $"{names} hold {shardOf.Count} of the {count} shards of one sweep; shard{(missing.Count == 1 ? "" : "s")} {string.Join(", ", missing.Select(n => $"{n}/{count}"))} {(missing.Count == 1 ? "is" : "are")} missing";
        return null;
    }
}
