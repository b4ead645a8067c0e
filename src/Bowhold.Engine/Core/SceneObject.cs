using Bowhold.Engine.Replays;

namespace Bowhold.Engine.Core;

/// <summary>
/// One object of a scene: a name, a tag, a layer, an active flag, a placement and the components
/// that give it behaviour. An inactive object (or one under an inactive parent) gets no hooks, is
/// not found by tag search and takes part in no queries.
/// </summary>
public sealed class SceneObject
{
    [NotHashed("each component is hashed after its object, in this order")]
    private readonly List<Component> components = new();
    private bool activeSelf = true;
    private int layer;

    internal SceneObject(Scene scene, string name, long serial)
    {
        Scene = scene;
        Name = name;
        Serial = serial;
        Transform = new Transform(this);
        ActiveInHierarchy = true;
    }

    [field: NotHashed("the scene being hashed")]
    public Scene Scene { get; }

    public string Name { get; set; }

    public string Tag { get; set; } = Tags.Untagged;

    /// <summary>Layer index, 0 to 31; see <see cref="Layers"/>.</summary>
    public int Layer
    {
        get => layer;
        set
        {
            if (layer == value) return;
            layer = value;
            // The physics world keeps each collider's layer with its place.
            Scene.Physics.OnLayerChanged(this);
        }
    }

    [field: NotHashed("hashed after the object, as its placement")]
    public Transform Transform { get; }

    /// <summary>Creation order within the scene; ties in any ordering are broken by it. An object built again from a removed copy has a new one.</summary>
    public long Serial { get; private set; }

    public bool IsActiveSelf => activeSelf;

    /// <summary>True while the object and all its parents are active.</summary>
    [field: NotHashed("follows from its own active flag and its parents'")]
    public bool ActiveInHierarchy { get; private set; }

    /// <summary>True once destruction was asked for; the object gets no further hooks.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>Active in the hierarchy and not destroyed: the object takes part in the game.</summary>
    public bool IsLive => ActiveInHierarchy && !IsDestroyed;

    public SceneObject? Parent => Transform.Parent?.SceneObject;

    public IReadOnlyList<Component> Components => components;

    /// <summary>The components as the engine walks them, without a call through the list's interface per component.</summary>
    internal List<Component> ComponentList => components;

    /// <summary>How many of the components are colliders: the physics world passes over objects that have none.</summary>
    [field: NotHashed("follows from the components")]
    internal int ColliderCount { get; private set; }

    /// <summary>The first collider added to the object: with <see cref="ColliderCount"/> of 1 (an arrow, a body), the physics world needs no look through the components.</summary>
    [field: NotHashed("follows from the components")]
    internal Physics.Collider? FirstCollider { get; private set; }

    /// <summary>The contact hooks any of the components has: a contact is not told to an object none of whose components listen for its kind.</summary>
    [field: NotHashed("follows from the components")]
    internal ComponentHooks.Steps ContactListeners { get; private set; }

    /// <summary>How many colliders this object and everything under it have: the physics world passes over a part of the hierarchy that has none (a health bar, a reach point).</summary>
    [field: NotHashed("follows from the components of the object and its descendants")]
    internal int CollidersInSubtree { get; private set; }

    /// <summary>Adds <paramref name="count"/> colliders (or takes them away) to this object's count and its ancestors'.</summary>
    internal void CountCollidersUpward(int count)
    {
        for (var obj = this; obj is not null; obj = obj.Parent) obj.CollidersInSubtree += count;
    }

    /// <summary>Place in the scene's list of objects.</summary>
    [field: NotHashed("the scene's bookkeeping of where it lists the object")]
    internal int SceneSlot { get; set; } = -1;

    /// <summary>On the top object of a copy of a reusable template: what it was built from, so it can be built again once removed.</summary>
    [field: NotHashed("the template's parts, kept for building the copy again")]
    internal Content.TemplateCopy? Copy { get; set; }

    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    /// <summary>Shows (true) or hides (false) the object and, with it, its children.</summary>
    public void SetActive(bool active)
    {
        if (activeSelf == active) return;
        activeSelf = active;
        Scene.HierarchyChanged(this);
        RefreshActiveInHierarchy();
    }

    /// <summary>The first component of type <typeparamref name="T"/> on this object, or null.</summary>
    public T? FindComponent<T>() where T : class
    {
        foreach (var component in components)
            if (component is T match && !component.IsRemoved) return match;
        return null;
    }

    /// <summary>The first component of the given type (or a type derived from it) on this object, or null.</summary>
    public Component? FindComponent(Type type)
    {
        foreach (var component in components)
            if (type.IsInstanceOfType(component) && !component.IsRemoved) return component;
        return null;
    }

    /// <summary>The first component of type <typeparamref name="T"/> on this object or its nearest ancestor that has one.</summary>
    public T? FindComponentInSelfOrAncestors<T>() where T : class
    {
        for (var obj = this; obj is not null; obj = obj.Parent)
        {
            var found = obj.FindComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Adds every component of type <typeparamref name="T"/> on this object to <paramref name="into"/>.</summary>
    public void FindComponents<T>(List<T> into) where T : class
    {
        foreach (var component in components)
            if (component is T match && !component.IsRemoved) into.Add(match);
    }

    /// <summary>The direct child with the given name, or null.</summary>
    public SceneObject? FindChild(string name)
    {
        foreach (var child in Transform.Children)
            if (child.SceneObject.Name == name) return child.SceneObject;
        return null;
    }

    /// <summary>
    /// Adds a new component built from its constructor defaults. Its on load runs now when the object
    /// is live in a running scene; its on start comes before its first step.
    /// </summary>
    public T AddComponent<T>() where T : Component, new()
    {
        var component = new T();
        AttachComponent(component);
        Scene.LoadIfLive(component);
        return component;
    }

    internal void AttachComponent(Component component)
    {
        AttachSpareComponent(component);
        Scene.Register(component);
    }

    /// <summary>Makes the component part of this object without telling the scene: for a spare copy, which the scene does not hold.</summary>
    internal void AttachSpareComponent(Component component)
    {
        component.Bind(this);
        components.Add(component);
        ContactListeners |= component.Steps & (ComponentHooks.Steps.TriggerContact | ComponentHooks.Steps.CollisionContact);
        if (component is Physics.Collider collider)
        {
            FirstCollider ??= collider;
            ColliderCount++;
            CountCollidersUpward(1);
        }
    }

    /// <summary>Makes a removed object of a template copy what a new object is, under a new serial; it keeps its components and children.</summary>
    internal void ResetForReuse(string name, long serial)
    {
        Name = name;
        Serial = serial;
        Tag = Tags.Untagged;
        layer = 0;
        activeSelf = true;
        ActiveInHierarchy = true;
        IsDestroyed = false;
        Transform.ResetForReuse();
    }

    internal void OnParentChanged()
    {
        Scene.HierarchyChanged(this);
        RefreshActiveInHierarchy();
    }

    private void RefreshActiveInHierarchy()
    {
        var was = ActiveInHierarchy;
        PropagateActive();
        if (ActiveInHierarchy && !was)
            Scene.OnObjectActivated(this);
        else if (!ActiveInHierarchy && was)
            Scene.OnObjectDeactivated(this);
    }

    private void PropagateActive()
    {
        ActiveInHierarchy = activeSelf && (Parent?.ActiveInHierarchy ?? true);
        foreach (var child in Transform.Children)
            child.SceneObject.PropagateActive();
    }

    public override string ToString() => $"{Name} ({Tag})";
}

internal readonly struct ObjectSlotOf : ISlotOf<SceneObject>
{
    public static int Get(SceneObject item) => item.SceneSlot;

    public static void Set(SceneObject item, int slot) => item.SceneSlot = slot;
}
