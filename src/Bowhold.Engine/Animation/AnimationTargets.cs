using System.Numerics;
using Bowhold.Engine.Core;
using Bowhold.Engine.Rendering;

namespace Bowhold.Engine.Animation;

/// <summary>
/// What one controller's animation reaches on its object, found once when the controller loads:
/// the sprite renderer its frames go to, the objects its pose tracks move and the calls its events
/// make. Showing a clip afterwards only reads arrays.
/// </summary>
internal sealed class AnimationTargets
{
    private readonly SpriteRenderer? renderer;
    /// <summary>
    /// One slot per track of the whole graph, not per clip, so a track's Index must be unique
    /// across all states. Null means that the object has no child at the track's path.
    /// </summary>
    private readonly Transform?[] trackObjects;
    private readonly SpriteRenderer?[] trackRenderers;
    /// <summary>
    /// The outer index is the event's Index in the graph; the inner array is empty when no
    /// component offers the operation.
    /// </summary>
    private readonly Action[][] eventCalls;

    private AnimationTargets(SpriteRenderer? renderer, Transform?[] trackObjects, SpriteRenderer?[] trackRenderers, Action[][] eventCalls)
    {
        this.renderer = renderer;
        this.trackObjects = trackObjects;
        this.trackRenderers = trackRenderers;
        this.eventCalls = eventCalls;
    }

    /// <summary>Finds every target; what cannot be found is left out with one log line, so the rest still plays.</summary>
    public static AnimationTargets Resolve(AnimationGraph graph, SceneObject owner, SpriteRenderer? frameRenderer, DebugLog log)
    {
        var trackObjects = new Transform?[graph.TrackCount];
        var trackRenderers = new SpriteRenderer?[graph.TrackCount];
        var eventCalls = new Action[graph.EventCount][];
        foreach (var state in graph.States)
        {
            foreach (var track in state.Clip.Tracks)
            {
                var target = FindByPath(owner, track.Path);
                if (target is null)
                {
                    log.Write($"{owner.Name}: the animation \"{graph.Name}\" moves \"{track.Path}\" in state \"{state.Name}\", but the object has no such child; that track is left out");
                    // Both slots of the track stay null, which is how Show knows to skip it.
                    continue;
                }
                trackObjects[track.Index] = target.Transform;
                trackRenderers[track.Index] = target.FindComponent<SpriteRenderer>();
                if (track.Color is not null && trackRenderers[track.Index] is null)
                    log.Write($"{owner.Name}: the animation \"{graph.Name}\" colours {track.TargetName} in state \"{state.Name}\", but that object has no SpriteRenderer; the colour is left out");
            }
            foreach (var animationEvent in state.Clip.Events)
            {
                eventCalls[animationEvent.Index] = CallsOf(owner, animationEvent.Operation);
                if (eventCalls[animationEvent.Index].Length == 0)
                    log.Write($"{owner.Name}: the animation \"{graph.Name}\" calls \"{animationEvent.Operation}\" in state \"{state.Name}\", but no component of the object has that operation; the event is left out");
            }
        }
        // A renderer named by the caller wins over the one on the owner. With neither, the field
        // is null and Show leaves the frames out but still plays the tracks.
        return new AnimationTargets(frameRenderer ?? owner.FindComponent<SpriteRenderer>(), trackObjects, trackRenderers, eventCalls);
    }

    /// <summary>The calls an event makes, one per component that offers its operation, in component order.</summary>
    public Action[] CallsOf(AnimationEvent animationEvent) => eventCalls[animationEvent.Index];

    /// <summary>Puts the clip's frame and poses at <paramref name="time"/> on the objects.</summary>
    public void Show(AnimationClip clip, double time)
    {
        // The frame shown already (a body lying still, a clip between two frames) is not written again: no store through the collector's barrier.
        if (renderer is not null && clip.Frames.Length > 0 && clip.FrameAt(time) is var frame && !ReferenceEquals(renderer.sprite, frame)) renderer.sprite = frame;
        foreach (var track in clip.Tracks)
        {
            if (trackObjects[track.Index] is not { } transform) continue;
            if (track.Position is { } position)
            {
                var value = position.Evaluate(time);
                transform.LocalPosition = new Vector3(value.X, value.Y, transform.LocalPosition.Z);
            }
            if (track.Rotation is { } rotation)
            {
                var angles = transform.LocalEulerAngles;
                transform.LocalEulerAngles = new Vector3(angles.X, angles.Y, rotation.Evaluate(time).X);
            }
            if (track.Scale is { } scale)
            {
                var value = scale.Evaluate(time);
                transform.LocalScale = new Vector3(value.X, value.Y, transform.LocalScale.Z);
            }
            if (track.Color is { } color && trackRenderers[track.Index] is { } tinted)
            {
                var value = color.Evaluate(time);
                tinted.color = new Color(value.X, value.Y, value.Z, value.W);
            }
        }
    }

    private static SceneObject? FindByPath(SceneObject owner, string path)
    {
        var current = owner;
        // Splitting an empty path would yield one empty name rather than none, so the owner itself
        // is returned before the split.
        if (path.Length == 0) return current;
        foreach (var name in path.Split('/'))
        {
            current = current.FindChild(name);
            if (current is null) return null;
        }
        return current;
    }

    private static Action[] CallsOf(SceneObject owner, string operation)
    {
        // Two components with the same operation both get a call, in the order of
        // owner.Components. Binding here means that firing the event later needs no lookup.
        var calls = new List<Action>();
        foreach (var component in owner.Components)
            if (ComponentOperations.Find(component.GetType(), operation, withArgument: false) is { } method)
                calls.Add(ComponentOperations.Bind(method, component));
        return calls.ToArray();
    }
}
