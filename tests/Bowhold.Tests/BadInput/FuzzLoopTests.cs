using System.Text;
using Bowhold.Fuzz;
using Bowhold.Tests.Support;

namespace Bowhold.Tests.BadInput;

/// <summary>
/// The fuzzers' own random loop: a reader with a crash planted in it is caught and its input kept
/// where a replay finds it again, and a run stopped after a number of inputs is the same run
/// wherever it runs, so CI's fuzzing means the same on every machine.
/// </summary>
public sealed class FuzzLoopTests : IDisposable
{
    private static readonly byte[][] Corpus = [Encoding.UTF8.GetBytes("""{ "objects": [ { "name": "a", "position": [1, 2] } ] }""")];

    private readonly ScratchFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// A reader that says how deep the brackets of its input go, with a planted fault: half a
    /// character written as an escape, as the content reader once threw on, throws here too.
    /// </summary>
    private sealed class PlantedCrash : IFuzzTarget
    {
        public const string Fault = "a half character escaped";

        public string Name => "planted";

        public string Run(ReadOnlySpan<byte> input)
        {
            if (input.IndexOf("\\ud800"u8) >= 0) throw new InvalidDataException(Fault);
            var depth = 0;
            var deepest = 0;
            foreach (var b in input)
            {
                if (b is (byte)'[' or (byte)'{') deepest = Math.Max(deepest, ++depth);
                if (b is (byte)']' or (byte)'}') depth--;
            }
            return $"depth {Math.Min(deepest, 20)}, balanced {depth == 0}";
        }
    }

    private sealed class NeverCrashes : IFuzzTarget
    {
        public string Name => "sound";

        public string Run(ReadOnlySpan<byte> input) => $"length {Math.Min(input.Length, 50)}";
    }

    [Fact]
    public void A_planted_crash_is_found_kept_once_with_its_exception_and_found_again_from_the_kept_input()
    {
        var crashes = folder.PathOf("crashes");

        var report = new MutationLoop(new PlantedCrash(), Corpus, seed: 1, crashes).Run(executionLimit: 20_000);

        Assert.Equal(20_000, report.Executions);
        var crash = Assert.Single(report.Crashes);                 // however often the fault is met, it is kept once
        Assert.Contains(PlantedCrash.Fault, crash, StringComparison.Ordinal);
        var input = Assert.Single(Directory.GetFiles(crashes), f => !f.EndsWith(".txt", StringComparison.Ordinal));
        Assert.Contains($"InvalidDataException: {PlantedCrash.Fault}", File.ReadAllText(input + ".txt"), StringComparison.Ordinal);
        var again = Assert.Throws<InvalidDataException>(() => new PlantedCrash().Run(File.ReadAllBytes(input)));
        Assert.Equal(PlantedCrash.Fault, again.Message);
    }

    [Fact]
    public void A_reader_that_never_crashes_runs_every_input_asked_for_and_leaves_no_crash()
    {
        var crashes = folder.PathOf("crashes");

        var report = new MutationLoop(new NeverCrashes(), Corpus, seed: 1, crashes).Run(executionLimit: 5_000);

        Assert.Equal(5_000, report.Executions);
        Assert.Empty(report.Crashes);
        Assert.False(Directory.Exists(crashes));
        Assert.True(report.CorpusEnd > report.CorpusStart, "inputs read in new ways are kept");
    }

    [Fact]
    public void A_run_of_a_number_of_inputs_is_the_same_run_each_time_and_another_seed_is_another_run()
    {
        LoopReport Fuzz(int seed, string crashes) => new MutationLoop(new PlantedCrash(), Corpus, seed, folder.PathOf(crashes)).Run(executionLimit: 20_000);

        var first = Fuzz(1, "first");
        var second = Fuzz(1, "second");
        var other = Fuzz(2, "other");

        static string[] Kept(string path) => Directory.GetFiles(path).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;
        Assert.Equal((first.Executions, first.CorpusEnd, first.Ways), (second.Executions, second.CorpusEnd, second.Ways));
        Assert.Equal(Kept(folder.PathOf("first")), Kept(folder.PathOf("second")));
        Assert.NotEqual(Kept(folder.PathOf("first")), Kept(folder.PathOf("other")));
        Assert.Equal(20_000, other.Executions);
    }
}
