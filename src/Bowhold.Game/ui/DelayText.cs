using System.Numerics;
using Bowhold.Engine.Core;
using Bowhold.Engine.UI;

namespace Bowhold.Game;

/// <summary>
/// Floating text, such as the gold of a collected coin: it grows from a tenth of its size to full
/// size in nine quick steps, drifts up along its own up axis at half a unit a second and is gone after
/// two seconds. The creator copies a template that carries it and then sets the text. Runs while the
/// game is paused. A text that is gone serves a later one.
/// </summary>
[RequiresComponent(typeof(WorldText))]
public sealed class DelayText : Component, IReusableComponent
{
    // The clocks' calls, made once: a text used again sets its clocks with the same ones.
    private readonly Action upScaleText;
    private readonly Action destroyText;

    public DelayText()
    {
        upScaleText = UpScaleText;
        destroyText = DestroyText;
    }

    private const float ScaleStepTime = 0.05f;
    private const float RiseSpeed = 0.5f;

    private readonly float lifeTime = 2;
    private readonly Clock clock = new();
    private readonly Clock scaleClock = new();
    private const int ScaleSteps = 9;
    private static Vector3 StartScale => new(0.1f, 0.1f, 1);

    private int scaleCount = ScaleSteps;
    private Vector3 scale = StartScale;
    private readonly Vector3 dScale = new(0.1f, 0.1f, 0);
    private WorldText? textMesh;

    internal WorldText? TextMesh => textMesh;

    void IReusableComponent.ResetForReuse()
    {
        scaleCount = ScaleSteps;
        scale = StartScale;
        textMesh = null;
    }

    protected override void OnLoad()
    {
        scaleClock.Init(ScaleStepTime, upScaleText, true);
        clock.Init(lifeTime, destroyText, false);
        Transform.LocalScale = scale;
        textMesh = SceneObject.FindComponent<WorldText>();
    }

    protected override void OnFixedStep(float fixedStepLength)
    {
        clock.Tick(fixedStepLength);
        scaleClock.Tick(fixedStepLength);
        // The lifetime clock may have destroyed the text just now; a destroyed object stays where it is.
        if (SceneObject.IsDestroyed) return;
        Transform.MoveBy(new Vector3(0, RiseSpeed * fixedStepLength, 0), Space.Self);
    }

    public void SetText(string text)
    {
        if (textMesh is not null) textMesh.text = text;
    }

    /// <summary>Sets the text to <paramref name="format"/> with the number for its "{0}", making no text of it (see <see cref="WorldText.ShowNumber"/>).</summary>
    public void SetNumber(string format, int value) => textMesh?.ShowNumber(format, value);

    public void UpScaleText()
    {
        if (scaleCount <= 0) return;
        scaleCount--;
        scale += dScale;
        Transform.LocalScale = scale;
    }

    public void DestroyText() => Scene.Destroy(SceneObject);
}
