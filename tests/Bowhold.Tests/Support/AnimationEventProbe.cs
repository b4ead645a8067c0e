using Bowhold.Engine.Animation;
using Bowhold.Engine.Core;

namespace Bowhold.Tests.Support;

/// <summary>
/// Offers operations for animation events. Each writes "label:Operation@frame" to the log, where
/// frame counts the frames completed before the one the event fired in.
/// </summary>
public sealed class AnimationEventProbe : Component
{
    public string label = "";

    private string Label => label.Length > 0 ? label : SceneObject.Name;

    private AnimationController Controller => SceneObject.FindComponent<AnimationController>()!;

    public void Hit() => Record(nameof(Hit));

    public void Cast() => Record(nameof(Cast));

    public void Tally() => Record(nameof(Tally));

    /// <summary>Not callable by events: it returns a value.</summary>
    public bool Check()
    {
        Record(nameof(Check));
        return true;
    }

    public void DestroySelf()
    {
        Record(nameof(DestroySelf));
        Scene.Destroy(SceneObject);
    }

    public void StopAnimation()
    {
        Record(nameof(StopAnimation));
        Controller.Enabled = false;
    }

    public void PlayIdle()
    {
        Record(nameof(PlayIdle));
        Controller.Play("Idle");
    }

    /// <summary>Not callable by events: it takes an argument.</summary>
    public void Strike(int power) => Record($"{nameof(Strike)}({power})");

    private void Record(string operation) => Runtime.Log.Write($"{Label}:{operation}@{Runtime.Time.FrameCount}");
}

/// <summary>A second kind of component offering one of the probe's operations.</summary>
public sealed class AnimationEventEcho : Component
{
    public void Tally() => Runtime.Log.Write($"echo:Tally@{Runtime.Time.FrameCount}");
}
