using System.Diagnostics;
using System.Text;
using Bowhold.Engine.Content;
using Bowhold.Engine.Hosting;

namespace Bowhold.Bench;

/// <summary>
/// How checking and starting a scene grow with its number of objects: a generated scene of small
/// objects, each a button that names an object and an operation, half of them children of one
/// parent, written partly on one long line. Growth is the time per object at the large size
/// divided by the time per object at the small one: near 1 when loading is linear.
/// </summary>
internal static class ContentFigures
{
    private const int Small = 10_000;
    private const int Large = 80_000;
    private const int Repeats = 3;

    public static IEnumerable<(string, string)> Measure()
    {
        var (checkSmall, startSmall) = Median(Small);
        var (checkLarge, startLarge) = Median(Large);
        const double sizeRatio = (double)Large / Small;
        yield return ($"content_check_ms_{Small}_objects", QuickRun.Format(checkSmall));
        yield return ($"content_check_ms_{Large}_objects", QuickRun.Format(checkLarge));
        yield return ("content_check_growth_per_object", QuickRun.Format(checkLarge / checkSmall / sizeRatio));
        yield return ($"scene_start_ms_{Large}_objects", QuickRun.Format(startLarge));
        yield return ("scene_start_growth_per_object", QuickRun.Format(startLarge / startSmall / sizeRatio));
        yield return ("template_doubling_check_ms", QuickRun.Format(DoublingCheck()));
        var shortChain = ChainWork(ChainLength);
        var longChain = ChainWork(2 * ChainLength);
        yield return ($"template_chain_work_{ChainLength}", shortChain.ToString());
        yield return ($"template_chain_work_{2 * ChainLength}", longChain.ToString());
        yield return ("template_chain_work_growth", QuickRun.Format((double)longChain.Total / shortChain.Total));
    }

    /// <summary>The longest chain is as deep as templates may be used inside templates.</summary>
    private const int ChainLength = TemplateExpander.DepthLimit / 2;

    /// <summary>
    /// What checking templates T0 ... T(n-1), each holding a copy of the next, costs in work counted
    /// as it is done (declarations visited, objects copied and bound): twice the chain at about twice
    /// the work when expansion is linear, four times when each template copies all the rest.
    /// </summary>
    private static ExpansionWork ChainWork(int length)
    {
        using var content = new BenchContent();
        for (var i = 0; i < length; i++)
        {
            var child = i == length - 1 ? "" : $$"""{ "template": "T{{i + 1}}", "name": "Next" }""";
            content.Write($"templates/T{i}.json", $$"""{ "children": [ {{child}} ] }""");
        }
        var (library, errors) = ContentLibrary.Load(content.Folder, GameModules.EngineOnly.CreateComponentTypes());
        if (errors.Any) throw new InvalidOperationException($"the chain of templates gave errors: {errors}");
        return library.LoadWork;
    }

    /// <summary>
    /// Checking 23 templates that each hold two copies of the next (2^23 objects if made whole): the
    /// object limit stops it at one error, so this is the cost of making up to the limit, not of all memory.
    /// </summary>
    private static double DoublingCheck()
    {
        using var content = new BenchContent();
        for (var i = 0; i < 23; i++)
        {
            var children = i == 22 ? "" : $$"""{ "template": "T{{i + 1}}", "name": "A" }, { "template": "T{{i + 1}}", "name": "B" }""";
            content.Write($"templates/T{i}.json", $$"""{ "children": [ {{children}} ] }""");
        }
        var times = new List<double>();
        for (var i = 0; i < Repeats; i++)
        {
            var watch = Stopwatch.StartNew();
            var (_, errors) = ContentLibrary.Load(content.Folder, GameModules.EngineOnly.CreateComponentTypes());
            times.Add(watch.Elapsed.TotalMilliseconds);
            if (errors.Count != 1) throw new InvalidOperationException($"the doubling templates gave {errors.Count} errors, not the one of the object limit");
        }
        times.Sort();
        return times[Repeats / 2];
    }

    private static (double Check, double Start) Median(int objects)
    {
        using var content = new BenchContent();
        content.Write("scenes/Crowd.json", Scene(objects));
        var checks = new List<double>();
        var starts = new List<double>();
        for (var i = 0; i < Repeats; i++)
        {
            var watch = Stopwatch.StartNew();
            var library = content.Load();
            checks.Add(watch.Elapsed.TotalMilliseconds);
            using var runner = new HeadlessRunner(library);
            watch.Restart();
            runner.LoadScene("Crowd");
            runner.Step();
            starts.Add(watch.Elapsed.TotalMilliseconds);
        }
        checks.Sort();
        starts.Sort();
        return (checks[Repeats / 2], starts[Repeats / 2]);
    }

    private static string Scene(int objects)
    {
        static string Button(int i) =>
            $$"""{ "name": "B{{i}}", "components": { "UiRect": { "offset": [{{i % 64}}, {{i % 36}}] }, "UiButton": { "target": "Menu", "operation": "Press" } } }""";

        var text = new StringBuilder("""{ "objects": [ { "name": "Menu", "components": { "UiRect": {}, "UiButton": {} } },""");
        text.Append('\n').Append("""{ "name": "Crowd", "components": { "UiRect": {} }, "children": [""");
        for (var i = 0; i < objects / 2; i++)
            text.Append(i == 0 ? "" : ", ").Append(Button(i));   // one long line
        text.Append("] }");
        for (var i = objects / 2; i < objects; i++)
            text.Append(",\n").Append(Button(i));
        text.Append("\n] }");
        return text.ToString();
    }
}
