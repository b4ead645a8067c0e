using System.Diagnostics;

namespace Bowhold.Bench;

/// <summary>
/// The quick run: a short measurement of every figure, printed as "name: value" lines, so that
/// developers see the numbers in about a minute. It exits 1 when the physics answers differ from
/// testing every pair, when any figure of bytes allocated is above 0, when a figure misses its goal
/// (<see cref="FigureGoals"/>), or, in the whole run, when a figure with a goal was not measured.
/// The full runs use BenchmarkDotNet.
/// </summary>
internal static class QuickRun
{
    /// <param name="lateWaveOnly">Only the late-wave figures (`--quick --late-wave`), for work on the game's frame.</param>
    /// <param name="markdown">Print the README's table of the main figures instead of one line per figure.</param>
    /// <param name="game">The game program whose own start and headless runs are measured (a player's build); null for the build beside the benchmarks.</param>
    public static int Run(bool lateWaveOnly = false, bool markdown = false, string? game = null)
    {
        var load = LoadAverage();
        var figures = new List<(string Name, string Value)>();
        var checks = new List<string>();
        if (!lateWaveOnly)
        {
            figures.AddRange(CoreFigures());
            figures.AddRange(UiFigures());
            figures.AddRange(AnimationBenchmarks.QuickFigures());
            figures.AddRange(ContentFigures.Measure());
            figures.AddRange(SpellFigures.Measure());
            figures.AddRange(AutoArcherFigures.Measure());
            figures.AddRange(LevelRunFigures.Measure());
            figures.AddRange(HeadlessRunFigures.Measure(game));
            figures.AddRange(FirstFrameFigures.Measure(game, FirstFrameFigures.QuickRuns));
            var physics = new PhysicsFigures();
            figures.AddRange(physics.Measure());
            checks.AddRange(physics.Problems);
        }
        figures.AddRange(LateWaveFigures.Measure());
        var contacts = new LateWaveContacts();
        figures.AddRange(contacts.Measure());
        checks.AddRange(contacts.Problems);
        if (!lateWaveOnly) figures.AddRange(StateHashFigures.Measure());
        // A part of the run leaves out the other figures; the whole run must have every figure with a goal.
        if (!lateWaveOnly) checks.AddRange(FigureGoals.Missing(figures));
        var build = game is null ? "the development build beside the benchmarks" : $"the build at {game}";
        return Report(figures, checks, markdown, $"load average {load} before the run, {LoadAverage()} after it", build);
    }

    private static int Report(List<(string Name, string Value)> figures, IEnumerable<string> checks, bool markdown, string load, string build)
    {
        if (markdown)
        {
            FigureGoals.PrintMarkdown(figures, Console.Out);
            Console.WriteLine();
            Console.WriteLine($"Machine: {Environment.ProcessorCount} processors, {load}. The game's own start and headless runs: {build}.");
        }
        else
        {
            foreach (var (name, value) in figures)
                Console.WriteLine($"{name}: {value}");
            Console.WriteLine($"machine: {Environment.ProcessorCount} processors, {load}");
            Console.WriteLine($"game: {build}");
        }
        var problems = checks.Concat(AllocationProblems(figures)).Concat(FigureGoals.Misses(figures)).ToList();
        foreach (var problem in problems)
            Console.Error.WriteLine(problem);
        return problems.Count == 0 ? 0 : 1;
    }

    /// <summary>The machine's load averages over 1, 5 and 15 minutes, where the system tells them.</summary>
    private static string LoadAverage()
    {
        try
        {
            var parts = File.ReadAllText("/proc/loadavg").Split(' ');
            return string.Join(" / ", parts.Take(3));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "unknown";
        }
    }

    /// <summary>Every figure of bytes allocated is a promise of none: one above 0 fails the run.</summary>
    private static IEnumerable<string> AllocationProblems(List<(string Name, string Value)> figures)
    {
        foreach (var (name, value) in figures)
            if (name.Contains("alloc_bytes", StringComparison.Ordinal) && value != "0")
                yield return $"{name}: {value} bytes allocated where none should be";
    }

    private static IEnumerable<(string, string)> CoreFigures()
    {
        var bench = new CoreBenchmarks();
        bench.SetupFrame();
        for (var i = 0; i < 200; i++) bench.Frame();
        // Counts this thread's allocations. The Stopwatch made below falls inside the span, but
        // integer division by 1000 frames drops such small one-off amounts: a total of 999 bytes
        // prints as 0.
        var before = GC.GetAllocatedBytesForCurrentThread();
        const int frames = 1000;
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < frames; i++) bench.Frame();
        watch.Stop();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        bench.Cleanup();
        yield return ("frame_alloc_bytes", (allocated / frames).ToString());
        yield return ("frame_us_2000_components", Format(watch.Elapsed.TotalMicroseconds / frames));

        bench.SetupCopy();
        for (var i = 0; i < 2000; i++) bench.CopyAndDestroyTemplate();
        const int copies = 20000;
        // Clears the frame time, which the yield above has already turned into text.
        watch.Restart();
        for (var i = 0; i < copies; i++) bench.CopyAndDestroyTemplate();
        watch.Stop();
        bench.Cleanup();
        yield return ("template_copy_us", Format(watch.Elapsed.TotalMicroseconds / copies));
    }

    private static IEnumerable<(string, string)> UiFigures()
    {
        var bench = new UiBenchmarks();
        bench.Setup();
        for (var warm = Stopwatch.StartNew(); warm.ElapsedMilliseconds < 500;) bench.LayoutPass();
        const int passes = 20000;
        var before = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < passes; i++) bench.LayoutPass();
        watch.Stop();
        var passAllocated = GC.GetAllocatedBytesForCurrentThread() - before;

        for (var i = 0; i < 200; i++) bench.FrameWithPresses();
        // Taken after the warm-up so that its presses are subtracted. A press takes two frames, so
        // 2000 frames should print 1000/1000.
        var pressesBefore = bench.Presses;
        const int frames = 2000;
        before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < frames; i++) bench.FrameWithPresses();
        var frameAllocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Presses and the draw items are read from the live scene, so both come before Cleanup.
        var presses = bench.Presses - pressesBefore;
        var drawn = bench.DrawItemCount;
        bench.Cleanup();

        yield return ("ui_draw_items", drawn.ToString());
        yield return ("ui_layout_us", Format(watch.Elapsed.TotalMicroseconds / passes));
        yield return ("ui_layout_alloc_bytes", (passAllocated / passes).ToString());
        yield return ("ui_presses_delivered", $"{presses}/{frames / 2}");
        yield return ("ui_frame_alloc_bytes", (frameAllocated / frames).ToString());
    }

    /// <summary>
    /// At most three decimals, in the same form under every culture: 12.3456 gives 12.346 and 2.0
    /// gives 2.
    /// </summary>
    internal static string Format(double value) => value.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture);
}
