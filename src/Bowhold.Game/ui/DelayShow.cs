using Bowhold.Engine.Core;

namespace Bowhold.Game;

/// <summary>
/// Hides its objects when it starts and shows them all once <see cref="delay"/> seconds of fixed steps
/// have passed, for good. An advertisement shower on the same object waits for it. Runs while the
/// game is paused.
/// </summary>
public sealed class DelayShow : Component
{
    [AtLeast(0)]
    public float delay;

    /// <summary>The objects to hide and later show; may be left out.</summary>
    public SceneObject[]? obj;

    private readonly Clock clock = new();
    private bool isComplete;

    protected override void OnStart()
    {
        SetActiveAll(false);
        clock.Init(delay, ActiveAll, false);
    }

    protected override void OnFixedStep(float fixedStepLength) => clock.Tick(fixedStepLength);

    public void ActiveAll()
    {
        SetActiveAll(true);
        isComplete = true;
    }

    /// <summary>Shows (true) or hides (false) every object, in list order.</summary>
    public void SetActiveAll(bool mode)
    {
        if (obj is null) return;
        foreach (var item in obj) item?.SetActive(mode);
    }

    public bool IsComplete() => isComplete;
}
