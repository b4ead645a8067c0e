using Bowhold.Engine.Core;
using Bowhold.Engine.Replays;

namespace Bowhold.Engine.Animation;

/// <summary>
/// Plays an animation on its own object: sprite frames on the object's sprite renderer (or the one
/// <see cref="frameRenderer"/> names), poses on the
/// object and its children, and events that call operations of the object's components. It starts
/// in the animation's default state and advances once per frame, after the frame steps, while its
/// object is live and it is enabled; a disabled controller stands still and fires nothing.
/// </summary>
public sealed class AnimationController : Component, IReusableComponent
{
    /// <summary>The animation played, by name from content/animations.</summary>
    public AnimationGraph? controller;

    /// <summary>
    /// Where the frames are shown: this object's own sprite renderer when empty, or a child's, for a
    /// drawing that must sit turned or shifted against the object whose component the events call.
    /// </summary>
    public Rendering.SpriteRenderer? frameRenderer;

    [NotHashed("the animation bound when it loads: the one controller names")]
    private AnimationGraph? bound;

    [NotHashed("what the animation's tracks and events reach, found when it loads")]
    private AnimationTargets? targets;

    private int[] parameters = Array.Empty<int>();
    private int state = -1;
    private double time;
    private int nextEvent;  // events of the current loop before this one have fired
    private bool holding;

    // Counts restarts from outside an advance (Play, a new animation), so that an event which
    // restarts the controller ends the advance that fired it.
    [NotHashed("a count compared only within one advance, to see whether an event restarted the controller")]
    private int restarts;

    /// <summary>Playback speed: clip time per second of frame time. Events follow it; below 0 counts as 0.</summary>
    public float Speed { get; set; } = 1;

    /// <summary>The name of the state playing, or null without an animation.</summary>
    public string? CurrentState => Bind() ? bound!.States[state].Name : null;

    /// <summary>Seconds of clip time into the current state (within the current loop).</summary>
    public float StateTime => (float)time;

    /// <summary>True once a clip that does not loop has reached its end and has no next state.</summary>
    public bool IsHoldingLastFrame => holding;

    /// <summary>Starts the named state from its beginning, even when it is the one playing.</summary>
    public void Play(string stateName)
    {
        if (!Bind())
        {
            Runtime.Log.Write($"{SceneObject.Name}: Play(\"{stateName}\") ignored: its AnimationController has no animation");
            return;
        }
        var index = bound!.FindState(stateName);
        if (index < 0)
        {
            Runtime.Log.Write($"{SceneObject.Name}: the animation \"{bound.Name}\" has no state \"{stateName}\"; it stays in \"{bound.States[state].Name}\"");
            return;
        }
        restarts++;
        Enter(index);
    }

    /// <summary>Sets an integer parameter; the transitions that wait for it are tried at the next advance.</summary>
    public void SetInteger(string name, int value)
    {
        if (!Bind())
        {
            Runtime.Log.Write($"{SceneObject.Name}: SetInteger(\"{name}\") ignored: its AnimationController has no animation");
            return;
        }
        var index = bound!.FindParameter(name);
        if (index < 0)
        {
            Runtime.Log.Write($"{SceneObject.Name}: the animation \"{bound.Name}\" has no parameter \"{name}\"; SetInteger ignored");
            return;
        }
        parameters[index] = value;
    }

    /// <summary>
    /// Back to the start of the animation, as a new controller binds it. The calls and targets found on
    /// the copy's own objects stay: the copy built again has the same objects and the same animation.
    /// </summary>
    void IReusableComponent.ResetForReuse()
    {
        Speed = 1;
        if (bound is null)
        {
            state = -1;
            time = 0;
            nextEvent = 0;
            holding = false;
            return;
        }
        for (var i = 0; i < parameters.Length; i++) parameters[i] = bound.Parameters[i].InitialValue;
        restarts++;
        Enter(bound.DefaultState);
    }

    protected override void OnLoad() => Bind();

    internal override void PrepareAsSpare() => Bind();

    internal override void OnAttachedToScene() => Scene.Animation.Add(this);

    internal override void OnRemovedFromScene() => Scene.Animation.Remove(this);

    /// <summary>Place in the scene's list of controllers.</summary>
    [field: NotHashed("the animation system's bookkeeping of where it lists the controller")]
    internal int AnimationSlot { get; set; } = -1;

    /// <summary>
    /// Moves the clip on by the frame time at the playback speed, firing each event whose time is
    /// reached, once per loop passed, and shows where it got to. Stops early when an event destroys
    /// the object, disables the controller or plays a state.
    /// </summary>
    internal void Advance(float frameTime)
    {
        if (!Bind()) return;
        TakeTransition();
        Run((double)frameTime * Math.Max(Speed, 0f));
        if (IsActiveAndEnabled) targets!.Show(bound!.StateArray[state].Clip, time);
    }

    private void Run(double remaining)
    {
        var restartsBefore = restarts;
        while (remaining > 0 && !holding)
        {
            var clip = bound!.StateArray[state].Clip;
            var reached = Math.Min(time + remaining, clip.Length);
            while (nextEvent < clip.Events.Length && clip.Events[nextEvent].Time <= reached)
            {
                var animationEvent = clip.Events[nextEvent++];
                if (Fire(animationEvent, restartsBefore)) continue;
                // Played a state: it starts from its beginning. Destroyed or disabled: the clip stays where the event is.
                if (restarts == restartsBefore) time = Math.Max(time, animationEvent.Time);
                return;
            }
            remaining = time + remaining - reached;
            time = reached;
            if (time < clip.Length) return;
            EndOfClip(clip);
        }
    }

    /// <summary>Calls the event's operations; false when the advance must stop.</summary>
    private bool Fire(AnimationEvent animationEvent, int restartsBefore)
    {
        foreach (var call in targets!.CallsOf(animationEvent))
        {
            call();
            if (!IsActiveAndEnabled || restarts != restartsBefore) return false;
        }
        return true;
    }

    private void EndOfClip(AnimationClip clip)
    {
        if (clip.Loops)
        {
            time = 0;
            nextEvent = 0;
        }
        else if (bound!.StateArray[state].Next is var next and >= 0)
        {
            Enter(next);
        }
        else
        {
            holding = true;
        }
    }

    /// <summary>Takes the first transition, in the animation's order, whose state and conditions match.</summary>
    private void TakeTransition()
    {
        foreach (var transition in bound!.TransitionArray)
        {
            if (transition.From >= 0 ? transition.From != state : transition.To == state) continue;
            if (!ConditionsHold(transition.Conditions)) continue;
            Enter(transition.To);
            return;
        }
    }

    private bool ConditionsHold(AnimationCondition[] conditions)
    {
        foreach (var condition in conditions)
            if (parameters[condition.Parameter] != condition.Value) return false;
        return true;
    }

    private void Enter(int index)
    {
        state = index;
        time = 0;
        nextEvent = 0;
        holding = false;
    }

    /// <summary>Makes sure the controller plays the animation of its setting; false when it has none.</summary>
    private bool Bind()
    {
        if (ReferenceEquals(bound, controller)) return bound is not null;
        bound = controller;
        restarts++;
        if (bound is null)
        {
            targets = null;
            state = -1;
            return false;
        }
        targets = AnimationTargets.Resolve(bound, SceneObject, frameRenderer, Runtime.Log);
        parameters = bound.Parameters.Select(p => p.InitialValue).ToArray();
        Enter(bound.DefaultState);
        return true;
    }
}
