using System.Globalization;
using System.Text;

namespace Bowhold.Engine.Replays;

/// <summary>
/// The state taken apart (<see cref="StateBreakdown"/>) in the small form a recording keeps at each of
/// its hashes: for every top part (the runtime, each part the game adds, the scene, each object by its
/// serial and name) the number of its values and a short digest of each, in the order the hash takes
/// them. A replay that parts from its recording takes its own state apart the same way and says which
/// parts, and which values in them, differ: a desync report. The digests are 16 bits, enough to point
/// at the values that moved (the full hash beside them says whether anything did).
/// </summary>
public sealed class StateDigest
{
    private StateDigest(List<DigestPart> parts)
    {
        Parts = parts;
    }

    /// <summary>The top parts in the order the hash takes them.</summary>
    public IReadOnlyList<DigestPart> Parts { get; }

    public static StateDigest Of(StateBreakdown breakdown)
    {
        ArgumentNullException.ThrowIfNull(breakdown);
        var parts = new List<DigestPart>();
        foreach (var group in Group(breakdown.Entries))
            parts.Add(new DigestPart(group.Key, group.Entries.Select(e => DigestOf(e.Value)).ToArray()));
        return new StateDigest(parts);
    }

    /// <summary>A digest as a recording reads it back.</summary>
    public static StateDigest FromParts(IEnumerable<DigestPart> parts) => new(parts.ToList());

    /// <summary>
    /// Where a replay's state (<paramref name="here"/>) parts from this recorded one: one line per part
    /// that differs, the first <paramref name="limit"/> of them in the order the hash takes them, each
    /// naming the part ("57 Goblin") and its first values that differ, by their paths within it and as
    /// the replay has them; a part only one of the two has says so. A last line counts the parts left out.
    /// Names and texts from the content have their control characters shown as codes.
    /// </summary>
    public IReadOnlyList<string> Differences(StateBreakdown here, int limit, int valuesPerPart = 4)
    {
        ArgumentNullException.ThrowIfNull(here);
        var lines = new List<string>();
        var more = 0;
        void Say(string line)
        {
            if (lines.Count < limit) lines.Add(Persistence.LoggedValue.Printable(line));
            else more++;
        }
        var recorded = new Dictionary<string, DigestPart>(StringComparer.Ordinal);
        foreach (var part in Parts) recorded[part.Key] = part;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (key, entries) in Group(here.Entries))
        {
            seen.Add(key);
            if (!recorded.TryGetValue(key, out var theirs))
            {
                Say($"{key}: only in the replay");
                continue;
            }
            var differing = new List<string>();
            var count = 0;
            for (var i = 0; i < Math.Min(theirs.Digests.Length, entries.Count); i++)
            {
                if (theirs.Digests[i] == DigestOf(entries[i].Value)) continue;
                if (count++ < valuesPerPart) differing.Add($"{Within(key, entries[i].Path)} = {entries[i].Value}");
            }
            if (count > valuesPerPart) differing.Add(string.Create(CultureInfo.InvariantCulture, $"{count - valuesPerPart} more"));
            if (theirs.Digests.Length != entries.Count)
                differing.Add(string.Create(CultureInfo.InvariantCulture,
                    $"{entries.Count} values in the replay, {theirs.Digests.Length} in the recording (a list grew or shrank; what follows it is not compared)"));
            if (differing.Count > 0) Say($"{key}: {string.Join("; ", differing)}");
        }
        foreach (var part in Parts)
            if (!seen.Contains(part.Key)) Say($"{part.Key}: only in the recording");
        if (more > 0) lines.Add(string.Create(CultureInfo.InvariantCulture, $"... and {more} more parts"));
        return lines;
    }

    /// <summary>A value's path within its part ("Enemy/health"); the part's own value goes by the part's name.</summary>
    private static string Within(string key, string path) => path.Length > key.Length ? path[(key.Length + 1)..] : path;

    /// <summary>The 16-bit digest of a value's text (FNV-1a, folded).</summary>
    public static ushort DigestOf(string text)
    {
        var hash = 2166136261u;
        foreach (var b in Encoding.UTF8.GetBytes(text))
        {
            hash ^= b;
            hash *= 16777619u;
        }
        return (ushort)(hash ^ (hash >> 16));
    }

    /// <summary>The entries by their top part, in order: the first name of each path.</summary>
    private static List<(string Key, List<StateEntry> Entries)> Group(IReadOnlyList<StateEntry> entries)
    {
        var groups = new List<(string Key, List<StateEntry> Entries)>();
        foreach (var entry in entries)
        {
            var slash = entry.Path.IndexOf('/', StringComparison.Ordinal);
            var key = slash < 0 ? entry.Path : entry.Path[..slash];
            if (groups.Count == 0 || groups[^1].Key != key) groups.Add((key, new List<StateEntry>()));
            groups[^1].Entries.Add(entry);
        }
        return groups;
    }
}

/// <summary>One top part of a digest: its name ("57 Goblin", "runtime") and the digest of each of its values, in order.</summary>
public sealed record DigestPart(string Key, ushort[] Digests);
