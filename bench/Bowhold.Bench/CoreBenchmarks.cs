using System.Text;
using BenchmarkDotNet.Attributes;
using Bowhold.Engine.Content;
using Bowhold.Engine.Core;
using Bowhold.Engine.Hosting;

namespace Bowhold.Bench;

/// <summary>A component that does next to nothing in each step, to measure the cost of the frame itself.</summary>
public sealed class TrivialStepper : Component
{
    public int frames;
    public int fixedSteps;

    protected override void OnFrameStep(float frameTime) => frames++;

    protected override void OnFixedStep(float fixedStepLength) => fixedSteps++;
}

/// <summary>A part of the ten-part template, pointing at a sibling so that copies remap references.</summary>
public sealed class TemplatePart : Component
{
    public float speed = 1;
    public int count = 2;
    public SceneObject? partner;
    public Transform? point;
}

/// <summary>The frame with 2,000 components, and copying and destroying a ten-part template.</summary>
[MemoryDiagnoser]
public class CoreBenchmarks
{
    public const int ComponentCount = 2000;

    private BenchContent content = null!;
    private HeadlessRunner runner = null!;
    private ObjectTemplate template = null!;

    internal static BenchContent MakeContent()
    {
        var objects = new StringBuilder("{ \"objects\": [");
        for (var i = 0; i < ComponentCount; i++)
            objects.Append(i == 0 ? "" : ",").Append($"{{ \"name\": \"S{i}\", \"components\": {{ \"TrivialStepper\": {{}} }} }}");
        objects.Append("] }");

        var children = new StringBuilder();
        for (var i = 1; i < 10; i++)
        {
            var partner = i == 9 ? "P1" : $"P{i + 1}";
            children.Append(i == 1 ? "" : ",").Append($"{{ \"name\": \"P{i}\", \"position\": [{i}, 0], \"components\": {{ \"TemplatePart\": {{ \"speed\": {i}, \"partner\": \"{partner}\", \"point\": \"P{i}\" }} }} }}");
        }
        var template = $"{{ \"components\": {{ \"TemplatePart\": {{ \"partner\": \"P1\" }} }}, \"children\": [{children}] }}";

        return new BenchContent()
            .Write("scenes/Frame.json", objects.ToString())
            .Write("scenes/Empty.json", "{ \"objects\": [] }")
            .Write("templates/TenParts.json", template);
    }

    [GlobalSetup(Target = nameof(Frame))]
    public void SetupFrame()
    {
        content = MakeContent();
        runner = content.Runner();
        runner.LoadScene("Frame");
        runner.Steps(10, 0.02f);
    }

    [GlobalSetup(Target = nameof(CopyAndDestroyTemplate))]
    public void SetupCopy()
    {
        content = MakeContent();
        runner = content.Runner();
        runner.LoadScene("Empty");
        template = runner.Runtime.Content.FindTemplate("TenParts")!;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        runner.Dispose();
        content.Dispose();
    }

    /// <summary>One frame of 0.02 s: one fixed step and one frame step for each of the 2,000 components.</summary>
    [Benchmark]
    public void Frame() => runner.Step(0.02f);

    /// <summary>Copy the template, destroy the copy, and end the phase so it is removed.</summary>
    [Benchmark]
    public void CopyAndDestroyTemplate()
    {
        var copy = runner.Scene.CopyTemplate(template, default, 0);
        runner.Scene.Destroy(copy);
        runner.Step(0);
    }
}
