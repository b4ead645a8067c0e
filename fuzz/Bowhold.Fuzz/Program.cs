using System.Globalization;
using Bowhold.Fuzz;

// Fuzzes one of the game's readers. Three ways to drive it:
//   --executions N     the built-in random loop over the corpus, for N inputs: the same run on any machine (what CI runs)
//   --seconds N        the same loop for N seconds instead
//   --afl              under afl-fuzz, which feeds one input at a time through its fork server
//   --libfuzzer        under a libFuzzer driver for .NET
//   --replay PATH...   run the given files (or every file in the given folders) once each
// The corpus is fuzz/corpus/TARGET and crash inputs go to fuzz/crashes/TARGET unless given.
const string Usage = "usage: Bowhold.Fuzz --target save|settings|recording|content-json|scene [--executions N | --seconds N] [--seed N] [--corpus DIR] [--crashes DIR] [--afl | --libfuzzer | --replay PATH...]";

string? targetName = null, corpus = null, crashes = null, mode = "loop";
double seconds = 10;
long? executions = null;
var seed = 1;
var replay = new List<string>();
for (var i = 0; i < args.Length; i++)
{
    string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
    switch (args[i])
    {
        case "--target": targetName = Next(); break;
        case "--seconds": seconds = double.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--executions": executions = long.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--seed": seed = int.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--corpus": corpus = Next(); break;
        case "--crashes": crashes = Next(); break;
        case "--afl": mode = "afl"; break;
        case "--libfuzzer": mode = "libfuzzer"; break;
        case "--replay":
            mode = "replay";
            while (i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) replay.Add(args[++i]);
            break;
        default:
            Console.Error.WriteLine($"unknown option {args[i]}\n{Usage}");
            return 2;
    }
}
if (targetName is null || !FuzzTargets.Names.Contains(targetName))
{
    Console.Error.WriteLine(Usage);
    return 2;
}

var target = FuzzTargets.Create(targetName);
var fuzzFolder = FuzzFolder.Find();
corpus ??= Path.Combine(fuzzFolder, "corpus", targetName);
crashes ??= Path.Combine(fuzzFolder, "crashes", targetName);

switch (mode)
{
    case "afl":
        SharpFuzz.Fuzzer.OutOfProcess.Run(stream =>
        {
            using var copy = new MemoryStream();
            stream.CopyTo(copy);
            target.Run(copy.ToArray());
        });
        return 0;
    case "libfuzzer":
        SharpFuzz.Fuzzer.LibFuzzer.Run(input => target.Run(input));
        return 0;
    case "replay":
        var failed = 0;
        foreach (var file in replay.SelectMany(p => Directory.Exists(p) ? FuzzFolder.Inputs(p) : [p]))
        {
            try
            {
                Console.WriteLine($"{file}: {target.Run(File.ReadAllBytes(file))}");
            }
            catch (Exception ex)
            {
                failed++;
                Console.WriteLine($"{file}: CRASH {ex}");
            }
        }
        return failed == 0 ? 0 : 1;
    default:
        var inputs = FuzzFolder.Inputs(corpus).Select(File.ReadAllBytes).ToList();
        var loop = new MutationLoop(target, inputs, seed, crashes);
        var report = executions is { } count ? loop.Run(count) : loop.Run(TimeSpan.FromSeconds(seconds));
        foreach (var line in report.Lines()) Console.WriteLine(line);
        return report.Crashes.Count == 0 ? 0 : 1;
}
