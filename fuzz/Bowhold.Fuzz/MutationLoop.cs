using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;

namespace Bowhold.Fuzz;

/// <summary>What a run of the random loop did, in the figures it prints.</summary>
public sealed record LoopReport(string Target, int Seed, long Executions, double Seconds, int CorpusStart, int CorpusEnd, int Ways, IReadOnlyList<string> Crashes, string SlowestInput, double SlowestMilliseconds)
{
    public double ExecutionsPerSecond => Executions / Math.Max(Seconds, 1e-3);

    public IEnumerable<string> Lines()
    {
        yield return $"target: {Target}";
        yield return $"seed: {Seed}";
        yield return $"executions: {Executions}";
        yield return $"seconds: {Seconds:0.0}";
        yield return $"executions_per_second: {ExecutionsPerSecond:0}";
        yield return $"corpus: {CorpusStart} -> {CorpusEnd}";
        yield return $"ways_of_reading_seen: {Ways}";
        yield return $"slowest_input_ms: {SlowestMilliseconds:0.0} ({SlowestInput})";
        yield return $"crashes: {Crashes.Count}";
        foreach (var crash in Crashes) yield return "  " + crash;
    }
}

/// <summary>
/// A fuzzer that needs nothing besides the game: it takes the inputs of the corpus, changes them at
/// random (bits, bytes, cuts, repeats, pieces of other inputs, words the readers care about) and
/// feeds them to the target. With no coverage to steer by, it keeps an input when the target reads
/// it in a way not seen before. An exception is a crash: the input is written to the crash folder,
/// named by its hash, with the exception beside it.
/// </summary>
public sealed class MutationLoop
{
    private const int MaxInputLength = 64 * 1024;
    private const int MaxKept = 4000;

    /// <summary>Words that matter to the readers, spliced in whole.</summary>
    private static readonly byte[][] Words = new[]
    {
        "{", "}", "[", "]", "\"", ":", ",", "null", "true", "false", "-", "0", "-0", "1e999", "-1e-999", "2147483648", "-2147483649",
        "99999999999999999999", "0.5", "\n", "\r\n", "\r", " ", "\t", "//", "/*", "*/", "\\u0000", "\\", "\\ud800", "\u00e9", "\uFEFF",
        "\"template\"", "\"extends\"", "\"name\"", "\"components\"", "\"children\"", "\"objects\"", "\"position\"", "null,", "\"a/b\"", "\"/\"", "\".\"",
        "{\"template\": \"Goblin\"}", "{\"components\": {\"Enemy\": null}}", "[[[[[[[[", "]]]]]]]]", "{{{{", "}}}}",
    }.Select(Encoding.UTF8.GetBytes).Append([0xEF, 0xBB, 0xBF]).Append([0xFF]).Append([0xC3]).Append([0x00]).ToArray();

    private readonly IFuzzTarget target;
    private readonly int seed;
    private readonly Random random;
    private readonly string crashFolder;
    private readonly List<byte[]> kept = new();
    private readonly HashSet<string> ways = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> crashes = new(StringComparer.Ordinal);

    public MutationLoop(IFuzzTarget target, IEnumerable<byte[]> corpus, int seed, string crashFolder)
    {
        this.target = target;
        this.seed = seed;
        random = new Random(seed);
        this.crashFolder = crashFolder;
        kept.AddRange(corpus);
        if (kept.Count == 0) kept.Add([]);
    }

    /// <summary>Fuzzes for a time: how far it gets depends on the machine.</summary>
    public LoopReport Run(TimeSpan duration) => Run(duration, long.MaxValue);

    /// <summary>Fuzzes for a number of inputs: with the same seed and corpus, the same run on any machine.</summary>
    public LoopReport Run(long executionLimit) => Run(TimeSpan.MaxValue, executionLimit);

    private LoopReport Run(TimeSpan duration, long executionLimit)
    {
        var start = kept.Count;
        foreach (var input in kept.ToList())
            if (Execute(input) is { } seen) ways.Add(seen);
        var clock = Stopwatch.StartNew();
        long executions = 0;
        var slowest = (Input: "", Milliseconds: 0.0);
        while (executions < executionLimit && clock.Elapsed < duration)
        {
            var input = Mutate(kept[random.Next(kept.Count)]);
            var before = clock.Elapsed.TotalMilliseconds;
            var way = Execute(input);
            var took = clock.Elapsed.TotalMilliseconds - before;
            executions++;
            if (took > slowest.Milliseconds) slowest = (Hash(input), took);
            if (way is not null && ways.Add(way) && kept.Count < MaxKept) kept.Add(input);
        }
        return new LoopReport(target.Name, seed, executions, clock.Elapsed.TotalSeconds, start, kept.Count, ways.Count, crashes.Values.ToList(), slowest.Input, slowest.Milliseconds);
    }

    /// <summary>Runs one input; how it was read, or null after a crash (recorded once per kind of failure).</summary>
    private string? Execute(byte[] input)
    {
        try
        {
            return target.Run(input);
        }
        catch (Exception ex)
        {
            var kind = $"{ex.GetType().Name} at {ex.StackTrace?.Split('\n').FirstOrDefault()?.Trim()}";
            if (!crashes.ContainsKey(kind))
            {
                var name = Path.Combine(crashFolder, $"crash-{Hash(input)}");
                Directory.CreateDirectory(crashFolder);
                File.WriteAllBytes(name, input);
                File.WriteAllText(name + ".txt", ex.ToString());
                crashes[kind] = $"{name}: {ex.GetType().Name}: {ex.Message}";
            }
            return null;
        }
    }

    private byte[] Mutate(byte[] original)
    {
        var bytes = new List<byte>(original);
        var changes = 1 << random.Next(4);
        for (var i = 0; i < changes; i++) MutateOnce(bytes);
        if (bytes.Count > MaxInputLength) bytes.RemoveRange(MaxInputLength, bytes.Count - MaxInputLength);
        return bytes.ToArray();
    }

    private void MutateOnce(List<byte> bytes)
    {
        var at = random.Next(bytes.Count + 1);
        switch (random.Next(9))
        {
            case 0 when bytes.Count > 0:
                bytes[at % bytes.Count] ^= (byte)(1 << random.Next(8));
                break;
            case 1 when bytes.Count > 0:
                bytes[at % bytes.Count] = (byte)random.Next(256);
                break;
            case 2:
                bytes.Insert(at, (byte)random.Next(256));
                break;
            case 3 when bytes.Count > 0:
                bytes.RemoveRange(at % bytes.Count, Math.Min(1 + random.Next(8), bytes.Count - at % bytes.Count));
                break;
            case 4:
                bytes.RemoveRange(at, bytes.Count - at);
                break;
            case 5 when bytes.Count > 0:
            {
                var from = random.Next(bytes.Count);
                var piece = bytes.GetRange(from, Math.Min(1 + random.Next(32), bytes.Count - from));
                bytes.InsertRange(random.Next(bytes.Count + 1), piece);
                break;
            }
            case 6:
            {
                var other = kept[random.Next(kept.Count)];
                if (other.Length == 0) break;
                var from = random.Next(other.Length);
                bytes.InsertRange(at, other.Skip(from).Take(1 + random.Next(64)));
                break;
            }
            case 7 when bytes.Count > 0:
                // A number somewhere replaced by a word: the edges of the ranges and malformed values.
                bytes.RemoveRange(at % bytes.Count, Math.Min(1 + random.Next(4), bytes.Count - at % bytes.Count));
                bytes.InsertRange(at % (bytes.Count + 1), Words[random.Next(Words.Length)]);
                break;
            default:
                bytes.InsertRange(at, Words[random.Next(Words.Length)]);
                break;
        }
    }

    private static string Hash(byte[] input) => Convert.ToHexStringLower(SHA256.HashData(input))[..16];
}
