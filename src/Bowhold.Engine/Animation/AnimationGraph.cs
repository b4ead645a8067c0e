using System.Numerics;
using Bowhold.Engine.Rendering;

namespace Bowhold.Engine.Animation;

/// <summary>
/// One animation asset from <c>content/animations/</c>: named states, each with its clip, the state
/// a controller starts in, integer parameters and the transitions they drive. Shared by every
/// controller that plays it; nothing in it changes at run time.
/// </summary>
public sealed class AnimationGraph : Content.IContentAsset
{
    internal AnimationGraph(string name, AnimationState[] states, int defaultState, AnimationParameter[] parameters, AnimationTransition[] transitions)
    {
        Name = name;
        StateArray = states;
        DefaultState = defaultState;
        Parameters = parameters;
        TransitionArray = transitions;
        EventCount = states.Sum(s => s.Clip.Events.Length);
        TrackCount = states.Sum(s => s.Clip.Tracks.Length);
    }

    public string Name { get; }

    public IReadOnlyList<AnimationState> States => StateArray;

    /// <summary>Index of the state a controller starts in.</summary>
    public int DefaultState { get; }

    public IReadOnlyList<AnimationParameter> Parameters { get; }

    /// <summary>In the order they are tried; the first whose conditions hold is taken.</summary>
    public IReadOnlyList<AnimationTransition> Transitions => TransitionArray;

    // Arrays for the controllers' advance: a loop over an interface would allocate an enumerator.
    internal AnimationState[] StateArray { get; }

    internal AnimationTransition[] TransitionArray { get; }

    /// <summary>Events of all states together; each event's <see cref="AnimationEvent.Index"/> is below this.</summary>
    internal int EventCount { get; }

    /// <summary>Pose tracks of all states together; each track's <see cref="PoseTrack.Index"/> is below this.</summary>
    internal int TrackCount { get; }

    /// <summary>The index of the named state, or −1.</summary>
    public int FindState(string name)
    {
        for (var i = 0; i < States.Count; i++)
            if (string.Equals(States[i].Name, name, StringComparison.Ordinal)) return i;
        return -1;
    }

    /// <summary>The index of the named parameter, or −1.</summary>
    public int FindParameter(string name)
    {
        for (var i = 0; i < Parameters.Count; i++)
            if (string.Equals(Parameters[i].Name, name, StringComparison.Ordinal)) return i;
        return -1;
    }

    public override string ToString() => $"animation {Name} ({States.Count} states)";
}

/// <summary>A state: its clip, and the state that follows when a clip that does not loop ends (−1 to hold the last frame).</summary>
public sealed record AnimationState(string Name, AnimationClip Clip, int Next);

/// <summary>An integer parameter and the value every controller starts with.</summary>
public sealed record AnimationParameter(string Name, int InitialValue);

/// <summary>A parameter that must have a value for a transition to be taken.</summary>
public readonly record struct AnimationCondition(int Parameter, int Value);

/// <summary>Goes to state <see cref="To"/> when every condition holds, from state <see cref="From"/> or, when it is −1, from any other state.</summary>
public sealed record AnimationTransition(int From, int To, AnimationCondition[] Conditions);

/// <summary>A call, at a time of a clip, of a public operation without arguments on the components of the controller's object.</summary>
public sealed record AnimationEvent(float Time, string Operation)
{
    /// <summary>Number of the event within its animation, so controllers can keep its resolved calls in a flat array.</summary>
    internal int Index { get; init; }
}

/// <summary>
/// What a state shows over time: sprite frames and/or pose tracks, with the events it raises.
/// Time runs from 0 to <see cref="Length"/>; a looping clip starts again at 0, another holds its end.
/// </summary>
public sealed class AnimationClip
{
    internal AnimationClip(float length, bool loops, Sprite[] frames, float frameDuration, PoseTrack[] tracks, AnimationEvent[] events)
    {
        Length = length;
        Loops = loops;
        Frames = frames;
        FrameDuration = frameDuration;
        Tracks = tracks;
        Events = events;
    }

    /// <summary>
    /// The shortest a clip may last: a looping clip plays over once per length of it that a frame
    /// spans, each time firing its events, so a clip of a billionth of a second would take the frame
    /// for ever.
    /// </summary>
    public const float ShortestLength = 0.001f;

    /// <summary>Seconds, at least <see cref="ShortestLength"/>.</summary>
    public float Length { get; }

    public bool Loops { get; }

    /// <summary>Pictures for the object's sprite renderer, shown one after another; may be empty.</summary>
    public Sprite[] Frames { get; }

    /// <summary>How long each frame shows.</summary>
    public float FrameDuration { get; }

    public PoseTrack[] Tracks { get; }

    /// <summary>Ordered by time; events at the same time keep the order of the file.</summary>
    public AnimationEvent[] Events { get; }

    /// <summary>The frame showing at a time of the clip (the last one from its end on).</summary>
    public Sprite FrameAt(double time)
    {
        var index = (int)(time / FrameDuration);
        return Frames[Math.Clamp(index, 0, Frames.Length - 1)];
    }
}

/// <summary>
/// Keyframed placement and colour of one object: the controller's own (path "") or a child by a
/// path of names. Each property has its own keys; properties without keys are left alone.
/// </summary>
public sealed class PoseTrack
{
    internal PoseTrack(string path, PoseCurve? position, PoseCurve? rotation, PoseCurve? scale, PoseCurve? color)
    {
        Path = path;
        Position = position;
        Rotation = rotation;
        Scale = scale;
        Color = color;
    }

    /// <summary>"" for the controller's own object, else names of children joined by "/".</summary>
    public string Path { get; }

    /// <summary>How messages name the track's object.</summary>
    public string TargetName => Path.Length == 0 ? "the animated object" : $"\"{Path}\"";

    /// <summary>Local x and y; z is kept.</summary>
    public PoseCurve? Position { get; }

    /// <summary>Local rotation about z in degrees, in x.</summary>
    public PoseCurve? Rotation { get; }

    /// <summary>Local x and y scale; z is kept.</summary>
    public PoseCurve? Scale { get; }

    /// <summary>The sprite renderer's colour as red, green, blue, alpha.</summary>
    public PoseCurve? Color { get; }

    /// <summary>Number of the track within its animation, so controllers can keep its resolved target in a flat array.</summary>
    internal int Index { get; init; }
}

/// <summary>Keys of one property, in increasing order of time, blended in straight lines; before the first key and after the last the nearest key holds.</summary>
public sealed class PoseCurve
{
    private readonly float[] times;
    private readonly Vector4[] values;

    internal PoseCurve(float[] times, Vector4[] values)
    {
        this.times = times;
        this.values = values;
    }

    public int KeyCount => times.Length;

    public float LastTime => times[^1];

    public Vector4 Evaluate(double time)
    {
        if (time <= times[0]) return values[0];
        for (var i = 1; i < times.Length; i++)
        {
            if (time > times[i]) continue;
            var share = (float)((time - times[i - 1]) / (times[i] - times[i - 1]));
            return Vector4.Lerp(values[i - 1], values[i], share);
        }
        return values[^1];
    }
}
