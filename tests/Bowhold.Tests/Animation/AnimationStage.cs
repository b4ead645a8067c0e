using Bowhold.Engine.Animation;
using Bowhold.Engine.Hosting;
using Bowhold.Engine.Rendering;
using Bowhold.Tests.Support;

namespace Bowhold.Tests.Animation;

/// <summary>
/// A content folder with three one-row sprites ("Walker/A", "Walker/B", "Walker/C") and an "Actor"
/// template: sprite renderer, animation controller playing "Probe", event probe, and the children
/// "Arm" (with a sprite renderer, at z 3) and "Bare" (without). Tests write the "Probe" animation.
/// </summary>
internal sealed class AnimationStage : IDisposable
{
    /// <summary>1/16 s: frame times that add up without rounding.</summary>
    public const float Frame = 0.0625f;

    public const string ActorTemplate = """
        { "components": { "SpriteRenderer": {}, "AnimationController": { "controller": "Probe" }, "AnimationEventProbe": {} },
          "children": [ { "name": "Arm", "position": [0, 0, 3], "components": { "SpriteRenderer": {} } }, { "name": "Bare" } ] }
        """;

    private HeadlessRunner? runner;

    public AnimationStage()
    {
        Content.Write("sprites/Walker.json", """{ "palette": { "k": "#000000" }, "frames": { "A": ["k"], "B": ["kk"], "C": ["kkk"] } }""");
        Content.Template("Actor", ActorTemplate);
        Content.Scene("Stage", """{ "objects": [ { "template": "Actor" } ] }""");
    }

    public TestContent Content { get; } = new();

    public HeadlessRunner Runner => runner ?? throw new InvalidOperationException("Start the stage first.");

    public AnimationController Controller => Runner.Scene.FindByPath("Actor")!.FindComponent<AnimationController>()!;

    public SpriteRenderer Renderer => Runner.Scene.FindByPath("Actor")!.FindComponent<SpriteRenderer>()!;

    /// <summary>Loads the stage scene with <paramref name="animation"/> as "Probe".</summary>
    public AnimationStage Start(string animation)
    {
        Content.Write("animations/Probe.json", animation);
        runner = Content.Runner();
        runner.LoadScene("Stage");
        return this;
    }

    public void Steps(int frames, float frameTime = Frame) => Runner.Steps(frames, frameTime);

    /// <summary>The events the actor's probe recorded, as "Operation@frame" (the controller's own log lines have a space after the colon).</summary>
    public List<string> Calls() =>
        Runner.LogLines.Where(l => l.StartsWith("Actor:", StringComparison.Ordinal) && !l.StartsWith("Actor: ", StringComparison.Ordinal))
            .Select(l => l["Actor:".Length..]).ToList();

    public void Dispose()
    {
        runner?.Dispose();
        Content.Dispose();
    }
}
