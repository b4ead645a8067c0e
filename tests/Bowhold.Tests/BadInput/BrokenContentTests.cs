using System.Collections.Concurrent;
using System.Diagnostics;
using Bowhold.Engine.Content;
using Bowhold.Engine.Hosting;
using Bowhold.Tests.Support;
using Xunit.Abstractions;

namespace Bowhold.Tests.BadInput;

/// <summary>
/// The shipped content broken on purpose, one change at a time, in a copy: every number turned into
/// a string, every name that refers to something misspelt, every file cut short, its brackets taken
/// out one at a time. Each broken copy must load to its errors, each a compiler's line that names the broken
/// file (and line and column where the problem has a place), and never throw; a number as a string
/// or a misspelt name is one mistake, and gives one error.
/// </summary>
/// <remarks>
/// The normal run checks a fixed sample of each kind; <c>BOWHOLD_MUTATIONS=all</c> checks all of
/// them, on every core (up to 60 brackets a file; several minutes).
/// </remarks>
/// <remarks>
/// Each kind of change is a test class of its own, so that the kinds run side by side.
/// </remarks>
public abstract class BrokenContentTests
{
    public const string FullRunVariable = "BOWHOLD_MUTATIONS";

    private const int SampleSize = 30;

    private static readonly Lazy<ComponentTypes> Types = new(() => Bowhold.Desktop.DesktopGame.Module.CreateComponentTypes());

    private readonly MutationKind kind;
    private readonly ITestOutputHelper output;

    private BrokenContentTests(MutationKind kind, ITestOutputHelper output)
    {
        this.kind = kind;
        this.output = output;
    }

    public sealed class NumbersAsStrings(ITestOutputHelper output) : BrokenContentTests(MutationKind.NumberAsString, output);

    public sealed class MisspeltReferences(ITestOutputHelper output) : BrokenContentTests(MutationKind.MisspeltReference, output);

    public sealed class Cuts(ITestOutputHelper output) : BrokenContentTests(MutationKind.Cut, output);

    public sealed class BracketsRemoved(ITestOutputHelper output) : BrokenContentTests(MutationKind.BracketRemoved, output);

    private static bool IsFullRun => Environment.GetEnvironmentVariable(FullRunVariable) == "all";

    [Fact]
    public void Each_broken_copy_of_the_shipped_content_loads_to_errors_that_name_the_broken_file_and_never_throws()
    {
        var shipped = ContentLocator.Find() ?? throw new InvalidOperationException("the game's content folder was not found");
        var all = ContentMutations.All(shipped, kind);
        var mutations = IsFullRun ? all.ToList() : ContentMutations.Sample(all, SampleSize, seed: 20250101 + (int)kind);
        var faults = new ConcurrentBag<string>();
        var clock = Stopwatch.StartNew();

        var workers = IsFullRun ? Environment.ProcessorCount : 2;
        Parallel.ForEach(Partition(mutations, workers), new ParallelOptions { MaxDegreeOfParallelism = workers }, share =>
        {
            using var copy = new ContentCopy(shipped);
            foreach (var mutation in share)
                if (copy.Check(mutation) is { } fault) faults.Add($"{mutation}: {fault}");
        });

        output.WriteLine($"{kind}: {mutations.Count} broken copies checked in {clock.Elapsed.TotalSeconds:0.0} s, {faults.Count} faults");
        Assert.True(faults.IsEmpty, string.Join(Environment.NewLine, faults.Order(StringComparer.Ordinal).Take(40)));
    }

    public sealed class Unbroken
    {
        [Fact]
        public void The_shipped_content_itself_loads_without_errors_so_that_every_error_above_comes_from_its_mutation()
        {
            using var copy = new ContentCopy(ContentLocator.Find()!);
            Assert.Empty(copy.Load().All);
        }
    }

    private static IEnumerable<List<ContentMutation>> Partition(List<ContentMutation> mutations, int parts) =>
        Enumerable.Range(0, parts).Select(p => mutations.Where((_, i) => i % parts == p).ToList()).Where(p => p.Count > 0);

    /// <summary>A copy of the content folder in which one file at a time is broken and put back.</summary>
    private sealed class ContentCopy : IDisposable
    {
        private readonly string folder = Path.Combine(Path.GetTempPath(), "bowhold-mutated-content-" + Guid.NewGuid().ToString("N"));

        public ContentCopy(string shipped)
        {
            foreach (var file in Directory.GetFiles(shipped, "*", SearchOption.AllDirectories))
            {
                var target = Path.Combine(folder, Path.GetRelativePath(shipped, file));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(file, target);
            }
        }

        public ContentErrors Load()
        {
            var (_, errors) = ContentLibrary.Load(folder, Types.Value, "content");
            return errors;
        }

        /// <summary>Loads the copy with the mutation in place; what is wrong with how it failed, or null.</summary>
        public string? Check(ContentMutation mutation)
        {
            var path = Path.Combine(folder, mutation.File);
            var original = File.ReadAllBytes(path);
            File.WriteAllBytes(path, mutation.Bytes);
            try
            {
                return Judge(mutation, Load());
            }
            catch (Exception ex)
            {
                return $"loading threw {ex.GetType().Name}: {ex.Message}";
            }
            finally
            {
                File.WriteAllBytes(path, original);
            }
        }

        private static string? Judge(ContentMutation mutation, ContentErrors errors)
        {
            if (!errors.Any) return "no error";
            var file = "content/" + mutation.File;
            bool InFile(ContentError e) => e.Spot.File == file && e.Spot.Line >= 1 && e.Spot.Column >= 1;
            var named = mutation.Kind switch
            {
                // A path inside an animation is checked on each object that plays it: the error is there, naming the animation.
                MutationKind.MisspeltReference => errors.All.Any(e => e.Message.Contains(mutation.Misspelt!, StringComparison.Ordinal)
                    && ((InFile(e) && e.Spot.Line == mutation.Line) || (e.Spot.Line >= 1 && e.Message.Contains($"\"{Path.GetFileNameWithoutExtension(mutation.File)}\"", StringComparison.Ordinal)))),
                MutationKind.NumberAsString => errors.All.Any(e => InFile(e) && e.Spot.Line == mutation.Line),
                _ => errors.All.Any(InFile),
            };
            if (!named) return "no error names the place: " + string.Join(" | ", errors.All.Take(3));
            // One mistake, one error: what only follows from it is not reported again (the same problem
            // found on each object that plays a broken animation is still that one problem). A file cut
            // or short of a bracket is no JSON: that one error, and nothing said missing of what the file
            // holds wherever another file names it.
            if (errors.All.Select(e => e.Message).Distinct().Count() > 1)
                return $"{errors.Count} errors for one mistake: " + string.Join(" | ", errors.All.Take(4));
            return null;
        }

        public void Dispose()
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }
}
