using System.Numerics;
using Bowhold.Engine.Content;

namespace Bowhold.Engine.Core;

/// <summary>
/// The objects of one loaded scene and the bookkeeping that runs their hooks in a fixed order.
/// Additions are visible at once; removals of destroyed objects are committed at the end of each
/// phase of the frame, so that a phase never sees its lists change under it. A removal costs what
/// was removed, not what is left: its places in the lists are emptied and the lists packed only
/// once a good share of them is empty. Step hooks are called only on the components whose types
/// have them, each list in creation order.
/// </summary>
public sealed class Scene
{
    private readonly SlotList<SceneObject, ObjectSlotOf> objects = new();
    private readonly SlotList<Component, SceneSlotOf> components = new();
    private readonly SlotList<Component, FixedSlotOf> fixedSteppers = new();
    private readonly SlotList<Component, FrameSlotOf> frameSteppers = new();
    // The lists of one frame's work (components waiting to start, objects to remove, destruction asked
    // for later) hold at most what the scene holds: they grow with its lists (see KeepRoomForFrameWork),
    // not in the frame a wave's volley or burst of deaths fills them more than ever.
    private readonly List<Component> pendingStart = new();
    private readonly List<SceneObject> destroyQueue = new();
    private readonly List<DelayedDestruction> delayedDestruction = new();
    private readonly List<PointerInput> ownPointers = new();
    private readonly Dictionary<ObjectBlueprint, KeptCopies> keptCopies = new();
    private long nextSerial;

    /// <summary>
    /// Loops over the step lists under way (the steps, or a tool's walk of them): while one runs, a list
    /// that is full is grown, never packed under the loop.
    /// </summary>
    private int steppersWalked;

    internal Scene(GameRuntime runtime, string name)
    {
        Runtime = runtime;
        Name = name;
        Physics = new Physics.PhysicsWorld(this);
        Animation = new Animation.AnimationSystem(this);
        Ui = new UI.UiSystem(this);
    }

    public string Name { get; }

    public GameRuntime Runtime { get; }

    public Physics.PhysicsWorld Physics { get; }

    internal Animation.AnimationSystem Animation { get; }

    public UI.UiSystem Ui { get; }

    /// <summary>Set once the scene's own objects have all been loaded.</summary>
    public bool IsRunning { get; private set; }

    /// <summary>
    /// How far the view of the world is moved from its place, in world units (a screen shake): hosts
    /// draw the world shifted by it, the widgets where they are. It moves nothing in the world.
    /// </summary>
    public Vector2 ViewOffset { get; set; }

    /// <summary>Every object of the scene in creation order, destroyed ones until their removal.</summary>
    public IReadOnlyList<SceneObject> Objects => objects.Packed;

    /// <summary>The components with a fixed step, in creation order; removed ones leave empty places.</summary>
    internal SlotList<Component, FixedSlotOf> FixedSteppers => fixedSteppers;

    /// <summary>The components with a frame step, in creation order; removed ones leave empty places.</summary>
    internal SlotList<Component, FrameSlotOf> FrameSteppers => frameSteppers;

    /// <summary>Creates an empty live object, optionally as a child (keeping its local placement).</summary>
    public SceneObject CreateObject(string name, Transform? parent = null)
    {
        var obj = new SceneObject(this, name, nextSerial++);
        objects.Add(obj);
        KeepRoomForFrameWork();
        if (parent is not null)
            obj.Transform.SetParent(parent, keepWorldPlacement: false);
        return obj;
    }

    /// <summary>Copies kept per template for building again, removed ones and spares; beyond this many, the rest are let go.</summary>
    internal const int CopiesKept = 2048;

    /// <summary>
    /// The fewest spares a template gets when it runs out. It gets as many again as it has had copies
    /// (a list grows so), so that a wave which keeps reaching new heights of arrows, bodies or coins
    /// runs out less and less often, and a level that has reached its height builds nothing more; a
    /// rare drop's few copies reach new heights by chance, hence a floor.
    /// </summary>
    private const int FewestSpares = 8;

    /// <summary>
    /// Copies a template at a world position and rotation about z, at the top level of the scene.
    /// The copy's components are loaded during this call and started before their first step.
    /// </summary>
    /// <remarks>
    /// A template whose components are all reusable (<see cref="IReusableComponent"/>) may be built
    /// again from the objects of a copy removed earlier: a new copy in every way the game can see
    /// (new serials, placed at the end of every list, loaded and started afresh), but the same
    /// instances. A reference kept to an object after its removal may therefore later reach another
    /// copy; <see cref="SceneObject.Serial"/> tells them apart. The copies made in this call only
    /// are the caller's.
    /// </remarks>
    public SceneObject CopyTemplate(ObjectTemplate template, Vector3 position, float rotationZ)
    {
        var root = BlueprintBuilder.Build(this, template.Blueprint, parent: null);
        root.Transform.LocalPosition = position;
        root.Transform.LocalEulerAngles = new Vector3(0, 0, rotationZ);
        LoadNewObjects(root);
        return root;
    }

    /// <summary>Copies a template at its own placement, at the top level of the scene.</summary>
    public SceneObject CopyTemplate(ObjectTemplate template)
    {
        var root = BlueprintBuilder.Build(this, template.Blueprint, parent: null);
        LoadNewObjects(root);
        return root;
    }

    /// <summary>Copies a template as a child of <paramref name="parent"/>, keeping the template's local placement.</summary>
    public SceneObject CopyTemplateAsChild(ObjectTemplate template, Transform parent)
    {
        var root = BlueprintBuilder.Build(this, template.Blueprint, parent);
        LoadNewObjects(root);
        return root;
    }

    /// <summary>
    /// Brings a removed object of a template copy back as a new object, as <see cref="CreateObject"/>
    /// makes one: a new serial, at the end of the list, under <paramref name="parent"/>. Its children
    /// in the copy come back after it.
    /// </summary>
    internal void ReviveObject(SceneObject obj, string name, Transform? parent)
    {
        obj.ResetForReuse(name, nextSerial++);
        objects.Add(obj);
        KeepRoomForFrameWork();
        HierarchyChanged(obj);
        if (parent is null) return;
        if (obj.Transform.Parent == parent) obj.OnParentChanged();
        else obj.Transform.SetParent(parent, keepWorldPlacement: false);
    }

    /// <summary>
    /// A kept copy of the template to build again, or null: the oldest removed copy once the physics
    /// world and the animations have let go of it (after the next contact step and the next advance
    /// since its removal), else a spare.
    /// </summary>
    internal TemplateCopy? TakeKeptCopy(ObjectBlueprint template)
    {
        if (!keptCopies.TryGetValue(template, out var kept)) return null;
        if (kept.Removed.TryPeek(out var oldest) && oldest.RemovedAtContactStep < Physics.ContactSteps && oldest.RemovedAtAdvance < Animation.Advances)
            return kept.Removed.Dequeue();
        return kept.Spares.TryPop(out var spare) ? spare : null;
    }

    /// <summary>
    /// A new copy of a reusable template was built, none being kept: the template gets spares, built
    /// now (see <see cref="FewestSpares"/>), so that the copies that follow in this burst and the
    /// next ones find theirs.
    /// </summary>
    internal void OnNewCopyBuilt(ObjectBlueprint template)
    {
        var kept = Kept(template);
        kept.Made++;
        var spares = Math.Min(Math.Max(kept.Made, FewestSpares), CopiesKept - kept.Count);
        KeepSpares(template, kept, spares);
    }

    /// <summary>
    /// Builds spare copies of a reusable template ahead of need, up to <paramref name="count"/> kept
    /// copies in all: a scene about to make many copies at once (a level's first wave) makes them
    /// without building any. Spares are not in the scene: no serial, no hook, no collider or widget
    /// of theirs is seen, and the state hash is the same with them as without them.
    /// </summary>
    internal void KeepSpareCopies(ObjectBlueprint template, int count)
    {
        if (!template.IsReusable) return;
        var kept = Kept(template);
        KeepSpares(template, kept, Math.Min(count, CopiesKept) - kept.Count);
    }

    /// <summary>Copies of the template kept for building again: removed ones and spares.</summary>
    internal int KeptCopyCount(ObjectBlueprint template) => keptCopies.TryGetValue(template, out var kept) ? kept.Count : 0;

    /// <summary>Room in the lists of a frame's work for every object and component the scene's lists have room for.</summary>
    private void KeepRoomForFrameWork()
    {
        // Each list on its own: delayed destructions may outnumber the objects (one object can be
        // given several delays), and a capacity set below a list's count would throw.
        if (destroyQueue.Capacity < objects.Capacity) destroyQueue.Capacity = objects.Capacity;
        if (delayedDestruction.Capacity < objects.Capacity) delayedDestruction.Capacity = objects.Capacity;
        if (pendingStart.Capacity < components.Capacity) pendingStart.Capacity = components.Capacity;
    }

    private void KeepSpares(ObjectBlueprint template, KeptCopies kept, int count)
    {
        if (count <= 0) return;
        for (var i = 0; i < count; i++) kept.Spares.Push(BlueprintBuilder.BuildSpare(this, template));
        kept.Made += count;
        // Room, made with the spares rather than in a later frame, for every copy to come back at once
        // and for the spares to join the scene's lists.
        var room = Math.Min(kept.Made, CopiesKept);
        kept.Removed.EnsureCapacity(room);
        kept.Spares.EnsureCapacity(room);
        var copy = kept.Spares.Peek();
        objects.Reserve(count * copy.Objects.Length);
        components.Reserve(count * copy.Parts.Length);
        fixedSteppers.Reserve(count * copy.Steppers(ComponentHooks.Steps.Fixed));
        frameSteppers.Reserve(count * copy.Steppers(ComponentHooks.Steps.Frame));
        Animation.Reserve(count * copy.CountOf<Animation.AnimationController>());
        KeepRoomForFrameWork();
    }

    private KeptCopies Kept(ObjectBlueprint template)
    {
        if (!keptCopies.TryGetValue(template, out var kept))
        {
            kept = new KeptCopies();
            keptCopies.Add(template, kept);
        }
        return kept;
    }

    private void KeepRemovedCopy(SceneObject root)
    {
        // One removed under another object is let go with it, and counted so there (see RemoveSubtree).
        if (root.Copy is not { } copy || root.Parent is not null) return;
        var kept = Kept(copy.Blueprint);
        // A copy that is no longer its template's, or beyond what is kept, is let go: it counts no more.
        if (!copy.IsIntact() || kept.Count >= CopiesKept)
        {
            kept.Made--;
            return;
        }
        copy.RemovedAtContactStep = Physics.ContactSteps;
        copy.RemovedAtAdvance = Animation.Advances;
        kept.Removed.Enqueue(copy);
    }

    /// <summary>
    /// An object not in the scene, for a spare copy of a template: destroyed until a copy is built
    /// from it, numbered then (see <see cref="ReviveObject"/>).
    /// </summary>
    internal SceneObject CreateSpareObject(string name, Transform? parent)
    {
        var obj = new SceneObject(this, name, serial: -1) { IsDestroyed = true };
        if (parent is not null)
            obj.Transform.SetParent(parent, keepWorldPlacement: false);
        return obj;
    }

    /// <summary>Destroys the object and its children: no hooks from now on, removal at the end of the current phase.</summary>
    public void Destroy(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        MarkDestroyed(obj);
        destroyQueue.Add(obj);
        Physics.OnPresenceChanged(obj);
        HierarchyChanged(obj);
    }

    /// <summary>Destroys the object once <paramref name="delay"/> seconds of frame time have passed.</summary>
    public void Destroy(SceneObject obj, float delay)
    {
        if (delay <= 0)
        {
            Destroy(obj);
            return;
        }
        delayedDestruction.Add(new DelayedDestruction(obj, obj.Serial, delay));
    }

    /// <summary>
    /// A pointer of the scene's own, fed by whoever made it. Each frame's pointer phase takes its
    /// sample over as it takes the host's, but its presses go to no button, and only what is handed
    /// this pointer reads it; it goes with the scene.
    /// </summary>
    public PointerInput CreatePointer()
    {
        var pointer = new PointerInput();
        ownPointers.Add(pointer);
        return pointer;
    }

    internal void BeginOwnPointers()
    {
        foreach (var pointer in ownPointers) pointer.BeginFrame();
    }

    /// <summary>Adds every live object with the tag to <paramref name="into"/>, in creation order.</summary>
    public void FindObjectsWithTag(string tag, List<SceneObject> into)
    {
        for (var i = 0; i < objects.Count; i++)
            if (objects[i] is { IsLive: true } obj && obj.CompareTag(tag)) into.Add(obj);
    }

    /// <summary>The live object with the tag at <paramref name="place"/> among them in creation order (0 is the first), or null.</summary>
    public SceneObject? FindObjectWithTag(string tag, int place)
    {
        for (var i = 0; i < objects.Count; i++)
            if (objects[i] is { IsLive: true } obj && obj.CompareTag(tag) && place-- == 0) return obj;
        return null;
    }

    public int CountObjectsWithTag(string tag)
    {
        var count = 0;
        for (var i = 0; i < objects.Count; i++)
            if (objects[i] is { IsLive: true } obj && obj.CompareTag(tag)) count++;
        return count;
    }

    /// <summary>The object at a path of names from the top of the scene ("UI/HealthBar/Fill"), or null.</summary>
    public SceneObject? FindByPath(string path)
    {
        var parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) return null;
        SceneObject? current = null;
        for (var i = 0; i < objects.Count; i++)
        {
            var obj = objects[i];
            if (obj is not null && obj.Parent is null && !obj.IsDestroyed && obj.Name == parts[0])
            {
                current = obj;
                break;
            }
        }
        for (var i = 1; current is not null && i < parts.Length; i++)
            current = current.FindChild(parts[i]);
        return current;
    }

    internal void Register(Component component)
    {
        components.Add(component);
        KeepRoomForFrameWork();
        var steps = component.Steps;
        if ((steps & ComponentHooks.Steps.Fixed) != 0) AddStepper(fixedSteppers, component);
        if ((steps & ComponentHooks.Steps.Frame) != 0) AddStepper(frameSteppers, component);
        component.OnAttachedToScene();
    }

    internal void LoadIfLive(Component component)
    {
        if (!IsRunning || component.IsLoaded || !component.SceneObject.IsLive) return;
        Load(component);
    }

    /// <summary>Loads the scene's own objects, all on loads before any on start.</summary>
    internal void LoadAll()
    {
        LoadFrom(0);
        IsRunning = true;
    }

    /// <summary>The object or one of its parents moved, turned, was scaled or changed parent.</summary>
    internal void OnPlacementChanged(SceneObject obj) => Physics.OnPlacementChanged(obj);

    /// <summary>
    /// Counts changes of which widgets exist, where they hang and whether they are shown, so the
    /// widgets' view of the hierarchy knows when to look again. An arrow coming or going, or sticking
    /// in a combatant, changes nothing the widgets see, and a late wave does that every frame.
    /// </summary>
    internal long HierarchyVersion { get; private set; }

    /// <summary>The object came, went, moved to another parent or was shown or hidden.</summary>
    internal void HierarchyChanged(SceneObject obj)
    {
        if (HoldsWidget(obj)) HierarchyVersion++;
    }

    /// <summary>A widget was added or taken away.</summary>
    internal void WidgetsChanged() => HierarchyVersion++;

    private static bool HoldsWidget(SceneObject obj)
    {
        var components = obj.ComponentList;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is UI.UiRect) return true;
        foreach (var child in obj.Transform.Children)
            if (HoldsWidget(child.SceneObject)) return true;
        return false;
    }

    /// <summary>The object (with its children) was hidden: its colliders stop taking part.</summary>
    internal void OnObjectDeactivated(SceneObject obj) => Physics.OnPresenceChanged(obj);

    internal void OnObjectActivated(SceneObject obj)
    {
        // Its colliders may be hit again from now on.
        Physics.OnPlacementChanged(obj);
        Physics.OnPresenceChanged(obj);
        if (!IsRunning) return;
        LoadSubtree(obj);
    }

    private void LoadNewObjects(SceneObject root)
    {
        if (!IsRunning) return;
        LoadSubtree(root);
    }

    private void LoadSubtree(SceneObject obj)
    {
        if (!obj.IsLive) return;
        var components = obj.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (!component.IsLoaded && !component.IsRemoved && obj.IsLive) Load(component);
        }
        for (var i = 0; i < obj.Transform.Children.Count; i++)
            LoadSubtree(obj.Transform.Children[i].SceneObject);
    }

    private void LoadFrom(int start)
    {
        for (var i = start; i < components.Count; i++)
        {
            var component = components[i];
            if (component is not null && !component.IsLoaded && !component.IsRemoved && component.SceneObject.IsLive) Load(component);
        }
    }

    private void Load(Component component)
    {
        component.IsLoaded = true;
        pendingStart.Add(component);
        component.RunLoad();
    }

    /// <summary>Runs on start for every loaded component that is live and has not started yet.</summary>
    internal void StartPending()
    {
        // An on start may copy templates or show objects; their components join the list and
        // start in this same pass, so they are started before their first step too.
        // Those that wait (their object is not live) are packed to the front as the pass goes,
        // so a scene of many components starts in linear time.
        var guard = 0;
        while (pendingStart.Count > 0 && guard++ < 64)
        {
            var anyStarted = false;
            var waiting = 0;
            for (var i = 0; i < pendingStart.Count; i++)
            {
                var component = pendingStart[i];
                if (component.IsRemoved || component.IsStarted) continue;
                if (!component.SceneObject.IsLive)
                {
                    pendingStart[waiting++] = component;
                    continue;
                }
                component.IsStarted = true;
                anyStarted = true;
                component.RunStart();
            }
            // An on start that unloaded the scene has emptied the list already.
            if (pendingStart.Count >= waiting) pendingStart.RemoveRange(waiting, pendingStart.Count - waiting);
            if (!anyStarted) break;
        }
    }

    internal void RunFixedSteps(float fixedStepLength)
    {
        StartPending();
        // Components added during the phase wait for the next one; the list is packed only between phases.
        var count = fixedSteppers.Count;
        steppersWalked++;
        try
        {
            for (var i = 0; i < count; i++)
            {
                var component = fixedSteppers[i];
                if (component is not null && component.IsStarted && !component.IsRemoved && component.IsActiveAndEnabled)
                    component.RunFixedStep(fixedStepLength);
            }
        }
        finally
        {
            steppersWalked--;
        }
    }

    internal void RunFrameSteps(float frameTime)
    {
        StartPending();
        var count = frameSteppers.Count;
        steppersWalked++;
        try
        {
            for (var i = 0; i < count; i++)
            {
                var component = frameSteppers[i];
                if (component is not null && component.IsStarted && !component.IsRemoved && component.IsActiveAndEnabled)
                    component.RunFrameStep(frameTime);
            }
        }
        finally
        {
            steppersWalked--;
        }
    }

    /// <summary>A tool walks the step lists as the steps do, and may add components meanwhile.</summary>
    internal void BeginStepperWalk() => steppersWalked++;

    internal void EndStepperWalk() => steppersWalked--;

    /// <summary>
    /// Adds a component to a step list; a full one with empty places is packed first where no loop
    /// runs over it (a copy made in the contacts, the input or an upkeep), rather than grown for places
    /// whose components went in this frame.
    /// </summary>
    private void AddStepper<TSlot>(SlotList<Component, TSlot> steppers, Component component) where TSlot : ISlotOf<Component>
    {
        if (steppersWalked == 0 && steppers.Count == steppers.Capacity && steppers.Live < steppers.Count) steppers.Pack();
        steppers.Add(component);
    }

    internal void DeliverApplicationPause(bool paused)
    {
        var count = components.Count;
        for (var i = 0; i < count; i++)
        {
            var component = components[i];
            if (component is not null && component.IsLoaded && !component.IsRemoved && component.SceneObject.IsLive)
                component.RunApplicationPause(paused);
        }
    }

    /// <summary>
    /// Counts down delayed destruction by the frame time and destroys what is due. A delay asked for
    /// during this frame starts counting with the next frame.
    /// </summary>
    internal void TickDelayedDestruction(float frameTime)
    {
        for (var i = 0; i < delayedDestruction.Count; i++)
        {
            var entry = delayedDestruction[i];
            if (entry.IsNew)
            {
                entry.IsNew = false;
                delayedDestruction[i] = entry;
                continue;
            }
            // The object went otherwise, and its instance serves a new copy now: that copy is not this one's.
            if (entry.Target.Serial != entry.Serial)
            {
                delayedDestruction.RemoveAt(i--);
                continue;
            }
            entry.Remaining -= frameTime;
            if (entry.Remaining <= 1e-6 || entry.Target.IsDestroyed)
            {
                delayedDestruction.RemoveAt(i--);
                Destroy(entry.Target);
            }
            else
            {
                delayedDestruction[i] = entry;
            }
        }
    }

    /// <summary>Removes the objects destroyed during the phase that just ended.</summary>
    internal void RemoveDestroyed()
    {
        if (destroyQueue.Count == 0)
        {
            if (objects.IsPacking || components.IsPacking || fixedSteppers.IsPacking || frameSteppers.IsPacking) PackLists();
            return;
        }
        for (var i = 0; i < destroyQueue.Count; i++)
        {
            var root = destroyQueue[i];
            if (root.Parent is { IsDestroyed: false })
                root.Transform.DetachFromParentForRemoval();
            RemoveSubtree(root, isRoot: true);
            KeepRemovedCopy(root);
        }
        destroyQueue.Clear();
        PackLists();
    }

    private void PackLists()
    {
        objects.PackIfSparse();
        components.PackIfSparse();
        fixedSteppers.PackIfSparse();
        frameSteppers.PackIfSparse();
    }

    /// <summary>Tears the scene down when another replaces it: no hooks run.</summary>
    internal void Unload()
    {
        for (var i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (component is null || component.IsRemoved) continue;
            component.IsRemoved = true;
            component.OnRemovedFromScene();
        }
        for (var i = 0; i < objects.Count; i++)
            if (objects[i] is { } obj) obj.IsDestroyed = true;
        IsRunning = false;
        objects.Clear();
        components.Clear();
        fixedSteppers.Clear();
        frameSteppers.Clear();
        pendingStart.Clear();
        destroyQueue.Clear();
        delayedDestruction.Clear();
        ownPointers.Clear();
        keptCopies.Clear();
    }

    private static void MarkDestroyed(SceneObject obj)
    {
        obj.IsDestroyed = true;
        foreach (var child in obj.Transform.Children)
            MarkDestroyed(child.SceneObject);
    }

    private void RemoveSubtree(SceneObject obj, bool isRoot)
    {
        obj.IsDestroyed = true;
        // A copy removed under another object (an arrow stuck in a body) is let go with it.
        if (!isRoot && obj.Copy is { } copy && keptCopies.TryGetValue(copy.Blueprint, out var kept)) kept.Made--;
        // By index: the list's own enumerator through the interface would be boxed for every object.
        var components = obj.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (component.IsRemoved) continue;
            component.IsRemoved = true;
            component.OnRemovedFromScene();
            this.components.Remove(component);
            fixedSteppers.Remove(component);
            frameSteppers.Remove(component);
        }
        objects.Remove(obj);
        foreach (var child in obj.Transform.Children)
            RemoveSubtree(child.SceneObject, isRoot: false);
    }

    /// <summary>The copies of one reusable template kept for building again, and how many it has had.</summary>
    private sealed class KeptCopies
    {
        /// <summary>Removed copies, oldest first: the physics world and the animations let go of them in that order.</summary>
        public readonly Queue<TemplateCopy> Removed = new();

        /// <summary>Copies built ahead of need, never in the scene.</summary>
        public readonly Stack<TemplateCopy> Spares = new();

        /// <summary>Copies there are: in the scene, removed and kept, or spares; those let go are not counted.</summary>
        public int Made;

        public int Count => Removed.Count + Spares.Count;
    }

    private struct DelayedDestruction(SceneObject target, long serial, double remaining)
    {
        public readonly SceneObject Target = target;
        public readonly long Serial = serial;
        public double Remaining = remaining;
        public bool IsNew = true;
    }
}
