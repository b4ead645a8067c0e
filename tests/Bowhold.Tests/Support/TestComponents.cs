using System.Numerics;
using Bowhold.Engine.Content;
using Bowhold.Engine.Core;

namespace Bowhold.Tests.Support;

/// <summary>Writes every hook it receives to the runtime's log as "name:hook", so tests can read the order.</summary>
public sealed class HookRecorder : Component
{
    public string label = "";

    /// <summary>Record fixed and frame steps too (off by default to keep the journal short).</summary>
    public bool recordSteps = true;

    private string Label => label.Length > 0 ? label : SceneObject.Name;

    protected override void OnLoad() => Runtime.Log.Write($"{Label}:load");

    protected override void OnStart() => Runtime.Log.Write($"{Label}:start");

    protected override void OnFixedStep(float fixedStepLength)
    {
        if (recordSteps) Runtime.Log.Write($"{Label}:fixed");
    }

    protected override void OnFrameStep(float frameTime)
    {
        if (recordSteps) Runtime.Log.Write($"{Label}:frame");
    }

    protected override void OnTriggerContact(Bowhold.Engine.Physics.Collider other) => Runtime.Log.Write($"{Label}:trigger:{other.SceneObject.Name}");

    protected override void OnCollisionContact(Bowhold.Engine.Physics.Collider other) => Runtime.Log.Write($"{Label}:collision:{other.SceneObject.Name}");

    protected override void OnApplicationPause(bool paused) => Runtime.Log.Write($"{Label}:pause:{paused}");
}

/// <summary>Steps of a type that has a fixed step and no frame step of its own.</summary>
public sealed class FixedStepRecorder : Component
{
    protected override void OnFixedStep(float fixedStepLength) => Runtime.Log.Write($"{SceneObject.Name}:fixed");
}

/// <summary>Steps of a type that has a frame step and no fixed step of its own.</summary>
public sealed class FrameStepRecorder : Component
{
    protected override void OnFrameStep(float frameTime) => Runtime.Log.Write($"{SceneObject.Name}:frame");
}

/// <summary>A base class that has both steps, for a type that has them only by inheriting them.</summary>
public abstract class StepRecorderBase : Component
{
    protected override void OnFixedStep(float fixedStepLength) => Runtime.Log.Write($"{SceneObject.Name}:fixed");

    protected override void OnFrameStep(float frameTime) => Runtime.Log.Write($"{SceneObject.Name}:frame");
}

public sealed class InheritedStepRecorder : StepRecorderBase
{
}

/// <summary>A component with no step at all.</summary>
public sealed class Stepless : Component
{
}

/// <summary>Copies a template when it starts, or in a chosen frame step.</summary>
public sealed class Spawner : Component
{
    public ObjectTemplate? template;
    public int atFrame = -1;
    public bool onStart;
    public bool asChild;
    private int frames;

    public SceneObject? LastCopy { get; private set; }

    protected override void OnStart()
    {
        if (onStart) Copy();
    }

    protected override void OnFrameStep(float frameTime)
    {
        if (frames++ == atFrame) Copy();
    }

    public void Copy()
    {
        Runtime.Log.Write("spawner:copy-begin");
        LastCopy = asChild ? Scene.CopyTemplateAsChild(template!, Transform) : Scene.CopyTemplate(template!, new Vector3(1, 2, 0), 30);
        Runtime.Log.Write("spawner:copy-end");
    }
}

/// <summary>Destroys its own object (or a target) in a chosen frame step, at once or after a delay.</summary>
public sealed class Destroyer : Component
{
    public SceneObject? target;
    public int atFrame;
    public float delay;
    private int frames;

    protected override void OnFrameStep(float frameTime)
    {
        if (frames++ != atFrame) return;
        var victim = target ?? SceneObject;
        if (delay > 0) Scene.Destroy(victim, delay);
        else Scene.Destroy(victim);
    }
}

public enum Mood
{
    CALM,
    ANGRY,
}

/// <summary>Indexes a table setting; LAST counts the others and has no entry.</summary>
public enum Weather
{
    SUN = 0,
    RAIN = 1,
    SNOW = 2,
    LAST = 3,
}

/// <summary>A small value record, as content gives it inside a list.</summary>
public struct Reward
{
    public int gold;
    public string label;
    public ObjectTemplate? drop;
}

/// <summary>A plain class record with a reference inside.</summary>
public sealed class Slot
{
    public Transform? point;
    public float weight = 1;
}

/// <summary>Holds one setting of every kind content can give.</summary>
public sealed class SettingsHolder : Component
{
    public float speed = 1.5f;
    public int count = 3;
    public bool isOn;
    public string title = "default";
    public Mood mood;
    public Vector2 size = Vector2.One;
    public Vector3 offset;
    public Color tint = Color.White;
    public SceneObject? target;
    public Transform? point;
    public HookRecorder? recorder;
    public ObjectTemplate? template;
    public float[] numbers = Array.Empty<float>();
    public Reward[] rewards = Array.Empty<Reward>();
    public List<Slot> slots = new();
    public Reward single;
    public Bowhold.Engine.Rendering.Sprite? picture;
    public Action? notSettable;

    [IndexedBy(typeof(Weather))]
    public float[] weatherSpeeds = Array.Empty<float>();
}
