
namespace Bowhold.Game;

/// <summary>
/// The one countdown timer of the game, owned by exactly one component, which ticks it from its
/// frame step or fixed step. When the countdown runs out the clock completes, runs its action and,
/// if it auto-resets, starts the next period at once keeping the overshoot, so a repeating timer
/// never drifts. Pausing is the owner's business: an owner that skips its step does not tick.
/// </summary>
public sealed class Clock
{
    /// <summary>Delays below this are raised to it.</summary>
    public const float MinDelay = 0.01f;

    private float delay;
    private float time;
    private bool isComplete;
    private bool isAutoReset;
    private Action? OnCompleteAction;

    internal float Delay => delay;

    internal float TimeLeft => time;

    internal bool IsAutoReset => isAutoReset;

    /// <summary>Back to what a new clock holds: no delay, no action, not complete; for an owner used again.</summary>
    public void Clear()
    {
        delay = 0;
        time = 0;
        isComplete = false;
        isAutoReset = false;
        OnCompleteAction = null;
    }

    /// <summary>Restarts the clock from scratch with a new delay, action and auto-reset mode.</summary>
    public void Init(float new_delay, Action? action, bool autoReset)
    {
        delay = Math.Max(new_delay, MinDelay);
        time = delay;
        isComplete = false;
        isAutoReset = autoReset;
        OnCompleteAction = action;
    }

    /// <summary>Sets delay and time left; a complete clock stays complete until it is reset.</summary>
    public void SetDelay(float new_delay)
    {
        delay = Math.Max(new_delay, MinDelay);
        time = delay;
    }

    /// <summary>Counts down; true exactly when this call ran the countdown out (at most once per call).</summary>
    public bool Tick(float tick_time)
    {
        if (isComplete) return false;
        time -= tick_time;
        if (time > 0) return false;
        isComplete = true;
        OnCompleteAction?.Invoke();
        // The action may have restarted, stopped or reset this very clock; its effect is read here.
        if (isAutoReset) Reset();
        return true;
    }

    /// <summary>Completes the clock without running the action; the time left is kept.</summary>
    public void Stop() => isComplete = true;

    /// <summary>A complete clock starts its next period keeping the overshoot; a running one restarts from a full delay.</summary>
    public void Reset()
    {
        time = isComplete ? time + delay : delay;
        isComplete = false;
    }

    public bool IsComplete() => isComplete;
}
