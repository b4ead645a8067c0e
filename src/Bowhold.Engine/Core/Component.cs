using Bowhold.Engine.Replays;

namespace Bowhold.Engine.Core;

/// <summary>
/// Behaviour attached to a scene object. Public fields are scene settings: their values come from
/// the scene or the object template, and the constructor's values are the defaults.
///
/// Hooks, and when the engine calls them:
/// <list type="bullet">
/// <item>on load: once, when the component is loaded. When a scene loads, every on load of the scene
/// runs before any on start. An object copied from a template at run time gets its on load during
/// the copy call. An object that starts inactive is loaded when it is first shown.</item>
/// <item>on start: once, before the component's first fixed step or frame step.</item>
/// <item>fixed step: once per fixed simulation step, with the fixed step length.</item>
/// <item>frame step: once per rendered frame, with the frame time.</item>
/// <item>trigger contact / collision contact: after a fixed step, for each collider that began to
/// overlap one of this object's colliders.</item>
/// <item>application pause: when the application goes to the background (true) or comes back (false).</item>
/// </list>
/// One frame runs: the fixed steps that are due, each followed by contact delivery; pointer input;
/// every frame step; animation advance; destruction; then a requested scene change. Inactive or
/// destroyed objects, and disabled components, get no steps.
/// </summary>
public abstract class Component
{
    [NotHashed("the object it is part of, hashed as that object")]
    private SceneObject? sceneObject;
    private bool enabled = true;

    // The failure is raised apart, so that every hook's look at its object, transform or scene is a read, not a call.
    public SceneObject SceneObject => sceneObject ?? NotAttached();

    public Transform Transform => SceneObject.Transform;

    public Scene Scene => SceneObject.Scene;

    public GameRuntime Runtime => SceneObject.Scene.Runtime;

    /// <summary>A disabled component gets no steps and no contacts.</summary>
    [SceneSetting]
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            OnEnabledChanged();
        }
    }

    /// <summary>How the state hash takes this component's fields, found at its first hash: the type's plan, without a look-up every frame.</summary>
    [NotHashed("the state hash's own plan for the component's type")]
    internal ObjectPlan? HashPlan;

    internal bool IsLoaded { get; set; }

    /// <summary>The step and contact hooks this component's type has (see <see cref="ComponentHooks"/>).</summary>
    internal ComponentHooks.Steps Steps => steps ??= ComponentHooks.Of(GetType());

    [NotHashed("follows from the component's type")]
    private ComponentHooks.Steps? steps;

    /// <summary>Places in the scene's lists: every component, those with a fixed step, those with a frame step.</summary>
    [field: NotHashed("the scene's bookkeeping of where it lists the component")]
    internal int SceneSlot { get; set; } = -1;

    [field: NotHashed("the scene's bookkeeping of where it lists the component")]
    internal int FixedSlot { get; set; } = -1;

    [field: NotHashed("the scene's bookkeeping of where it lists the component")]
    internal int FrameSlot { get; set; } = -1;

    internal bool IsStarted { get; set; }

    /// <summary>Set when the object was removed from the scene at the end of a phase.</summary>
    internal bool IsRemoved { get; set; }

    /// <summary>Live object, enabled component: the component takes part in steps and queries.</summary>
    public bool IsActiveAndEnabled => enabled && sceneObject is not null && sceneObject.IsLive;

    internal void Bind(SceneObject owner) => sceneObject = owner;

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private SceneObject NotAttached() => throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object.");

    /// <summary>The object it is part of, or null before it is attached.</summary>
    internal SceneObject? Owner => sceneObject;

    protected virtual void OnLoad() { }

    protected virtual void OnStart() { }

    protected virtual void OnFixedStep(float fixedStepLength) { }

    protected virtual void OnFrameStep(float frameTime) { }

    protected virtual void OnTriggerContact(Physics.Collider other) { }

    protected virtual void OnCollisionContact(Physics.Collider other) { }

    protected virtual void OnApplicationPause(bool paused) { }

    // The engine calls the hooks through these, so that the hooks stay protected in every assembly.
    internal void RunLoad() => OnLoad();

    internal void RunStart() => OnStart();

    internal void RunFixedStep(float fixedStepLength) => OnFixedStep(fixedStepLength);

    internal void RunFrameStep(float frameTime) => OnFrameStep(frameTime);

    internal void RunTriggerContact(Physics.Collider other) => OnTriggerContact(other);

    internal void RunCollisionContact(Physics.Collider other) => OnCollisionContact(other);

    internal void RunApplicationPause(bool paused) => OnApplicationPause(paused);

    /// <summary>
    /// Readies a removed reusable component to serve in a new copy: not loaded, started or removed,
    /// its settings at their defaults (the template's values follow), the rest reset by the component.
    /// </summary>
    internal void PrepareForReuse(Content.ComponentTypeInfo type)
    {
        IsLoaded = false;
        IsStarted = false;
        IsRemoved = false;
        type.RestoreDefaults(this);
        ((IReusableComponent)this).ResetForReuse();
    }

    /// <summary>Engine services register their components here (colliders, controllers, widgets).</summary>
    internal virtual void OnAttachedToScene() { }

    /// <summary>Called once when the object is removed from the scene.</summary>
    internal virtual void OnRemovedFromScene() { }

    /// <summary>
    /// The component is part of a spare copy of a template, set up as a new copy's but not in the
    /// scene: an engine component finds now what it would find on its object when it loads, so that
    /// the copy built from the spare later allocates nothing.
    /// </summary>
    internal virtual void PrepareAsSpare() { }

    /// <summary>Engine components react to being switched on or off.</summary>
    internal virtual void OnEnabledChanged() { }
}

internal readonly struct SceneSlotOf : ISlotOf<Component>
{
    public static int Get(Component item) => item.SceneSlot;

    public static void Set(Component item, int slot) => item.SceneSlot = slot;
}

internal readonly struct FixedSlotOf : ISlotOf<Component>
{
    public static int Get(Component item) => item.FixedSlot;

    public static void Set(Component item, int slot) => item.FixedSlot = slot;
}

internal readonly struct FrameSlotOf : ISlotOf<Component>
{
    public static int Get(Component item) => item.FrameSlot;

    public static void Set(Component item, int slot) => item.FrameSlot = slot;
}
