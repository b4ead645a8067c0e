/*
 * Gathers name and value pairs from several sources, prints them, and turns physics disagreements
 * into the exit code. Run drains each source into one list before printing, so its own console
 * output falls inside no measurement. The two iterators here follow one pattern: set up a
 * benchmark object, warm it up, measure a loop by time, allocation or both, then clean up.
 */
using System.Diagnostics;

namespace Bowhold.Bench;

/// <summary>
/// The quick run: a short measurement of every figure, printed as "name: value" lines, so that CI
/// and developers see the numbers in well under a minute. The full runs use BenchmarkDotNet.
/// </summary>
internal static class QuickRun
{
    public static int Run()
    {
        var figures = new List<(string Name, string Value)>();
        figures.AddRange(CoreFigures());
        figures.AddRange(UiFigures());
        figures.AddRange(AnimationBenchmarks.QuickFigures());
        figures.AddRange(ContentFigures.Measure());
        figures.AddRange(SpellFigures.Measure());
        var physics = new PhysicsFigures();
        // Measure is an iterator, so Problems fills only while AddRange enumerates it; the list
        // must be read after this line.
        figures.AddRange(physics.Measure());
        figures.AddRange(LateWaveFigures.Measure());
        foreach (var (name, value) in figures)
            Console.WriteLine($"{name}: {value}");
        foreach (var problem in physics.Problems)
            Console.Error.WriteLine(problem);
        return physics.Problems.Count == 0 ? 0 : 1;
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
