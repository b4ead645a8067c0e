using Bowhold.Engine.Core;

namespace Bowhold.Engine.Replays;

/// <summary>
/// The state hash taken apart: every value it takes, as text, under the path of the parts it lies in
/// ("57 Goblin/Enemy/health", "57 Goblin/Transform/localPosition/Y", "runtime/random/s0"), in the
/// order the hash takes them. An object's part is its serial and name; a component's is its type's
/// name, numbered from the second of a type on one object; an element's is its index ("[3]"). Two
/// breakdowns of runs that parted say where (<see cref="Differences"/>). Made for reports, not for
/// every frame: it allocates for every value.
/// </summary>
public sealed class StateBreakdown
{
    private StateBreakdown(ulong hash, List<StateEntry> entries)
    {
        Hash = hash;
        Entries = entries;
    }

    /// <summary>The hash of the same state, as <see cref="StateHash.Of(GameRuntime)"/> gives it.</summary>
    public ulong Hash { get; }

    public IReadOnlyList<StateEntry> Entries { get; }

    public static StateBreakdown Of(GameRuntime runtime)
    {
        var listener = new Listener();
        var hash = StateHash.Of(runtime, listener);
        return new StateBreakdown(hash, listener.Entries);
    }

    /// <summary>
    /// The paths whose values differ from <paramref name="other"/>'s, or that only one of the two has:
    /// in the order of this breakdown's entries, then those only the other has, at most <paramref name="limit"/>.
    /// </summary>
    public IReadOnlyList<StateDifference> Differences(StateBreakdown other, int limit = int.MaxValue)
    {
        ArgumentNullException.ThrowIfNull(other);
        var theirs = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var entry in other.Entries) theirs[entry.Path] = entry.Value;
        var ours = new HashSet<string>(StringComparer.Ordinal);
        var differences = new List<StateDifference>();
        foreach (var entry in Entries)
        {
            if (differences.Count >= limit) return differences;
            ours.Add(entry.Path);
            if (!theirs.TryGetValue(entry.Path, out var value)) differences.Add(new StateDifference(entry.Path, entry.Value, null));
            else if (!string.Equals(value, entry.Value, StringComparison.Ordinal)) differences.Add(new StateDifference(entry.Path, entry.Value, value));
        }
        foreach (var entry in other.Entries)
        {
            if (differences.Count >= limit) break;
            if (!ours.Contains(entry.Path)) differences.Add(new StateDifference(entry.Path, null, entry.Value));
        }
        return differences;
    }

    /// <summary>One line per entry, "path = value".</summary>
    public void WriteTo(TextWriter writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        foreach (var entry in Entries) writer.WriteLine($"{entry.Path} = {entry.Value}");
    }

    private sealed class Listener : IStateHashObserver
    {
        private readonly List<string> parts = new();

        public List<StateEntry> Entries { get; } = new();

        public void Enter(string part) => parts.Add(part);

        public void Leave() => parts.RemoveAt(parts.Count - 1);

        public void Value(string text)
        {
            var path = string.Join('/', parts);
            // Several values in one part, one after another, make one entry.
            if (Entries.Count > 0 && Entries[^1].Path == path) Entries[^1] = Entries[^1] with { Value = $"{Entries[^1].Value}, {text}" };
            else Entries.Add(new StateEntry(path, text));
        }
    }
}

/// <summary>One value of the state hash, under the path of the parts it lies in.</summary>
public readonly record struct StateEntry(string Path, string Value);

/// <summary>A path whose value two breakdowns disagree on; null where one of them has no such path.</summary>
public readonly record struct StateDifference(string Path, string? Before, string? After);
