using System.Numerics;
using Bowhold.Engine.Core;
using Bowhold.Engine.UI;

namespace Bowhold.Game;

/// <summary>
/// Floating text, such as the gold over a collected coin: it grows from a tenth of its size in nine
/// quick steps, drifts upward and removes itself after two seconds. It runs on while the game is paused.
/// </summary>
[RequiresComponent(typeof(WorldText))]
public sealed class DelayText : Component
{
    private const float ScaleStepDelay = 0.05f;
    private const float RiseSpeed = 0.5f;

    private readonly float lifeTime = 2;
    private readonly Clock clock = new();
    private readonly Clock scaleClock = new();
    private int scaleCount = 9;
    private Vector3 scale = new(0.1f, 0.1f, 1);
    private readonly Vector3 dScale = new(0.1f, 0.1f, 0);
    private WorldText? textMesh;

    protected override void OnLoad()
    {
        scaleClock.Init(ScaleStepDelay, UpScaleText, true);
        clock.Init(lifeTime, DestroyText, false);
        Transform.LocalScale = scale;
        textMesh = SceneObject.FindComponent<WorldText>();
    }

    protected override void OnFixedStep(float fixedStepLength)
    {
        clock.Tick(fixedStepLength);
        scaleClock.Tick(fixedStepLength);
        Transform.MoveBy(new Vector3(0, RiseSpeed * fixedStepLength, 0), Space.Self);
    }

    public void SetText(string text)
    {
        if (textMesh is not null) textMesh.text = text;
    }

    public void UpScaleText()
    {
        if (scaleCount <= 0) return;
        scaleCount--;
        scale += dScale;
        Transform.LocalScale = scale;
    }

    public void DestroyText() => Scene.Destroy(SceneObject);
}
