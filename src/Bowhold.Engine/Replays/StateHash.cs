using System.Globalization;
using Bowhold.Engine.Core;

namespace Bowhold.Engine.Replays;

/// <summary>
/// The hash of the whole running game: the clocks, the random generator, the pointer, whatever the
/// game added to <see cref="GameRuntime.StateHashed"/>, and every object of the scene in creation
/// order with its own fields, its placement and the fields of each of its components (see
/// <see cref="StateFields"/> for which fields, and how). Two runs with the same hash at a frame agree
/// on all of it; <see cref="StateBreakdown"/> says where two that do not agree part.
/// </summary>
public static class StateHash
{
    public static ulong Of(GameRuntime runtime)
    {
        var hasher = new StateHasher();
        Add(runtime, ref hasher);
        return hasher.Value;
    }

    /// <summary>The same hash, telling <paramref name="observer"/> of every value on the way.</summary>
    public static ulong Of(GameRuntime runtime, IStateHashObserver observer)
    {
        var hasher = new StateHasher(observer);
        Add(runtime, ref hasher);
        return hasher.Value;
    }

    /// <summary>The hash as replays print it.</summary>
    public static string TextOf(GameRuntime runtime) => Text(Of(runtime));

    public static string Text(ulong hash) => hash.ToString("x16", CultureInfo.InvariantCulture);

    private static void Add(GameRuntime runtime, ref StateHasher hasher)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        hasher.Enter("runtime");
        runtime.HashRuntime(ref hasher);
        hasher.Leave();
        var parts = runtime.StateHashed;
        for (var i = 0; i < parts.Count; i++)
        {
            if (hasher.IsObserved) hasher.Enter(parts[i].GetType().Name);
            parts[i].Hash(ref hasher);
            hasher.Leave();
        }

        var scene = runtime.CurrentScene;
        hasher.Enter("scene");
        hasher.Add(scene.Name);
        var objects = scene.Objects;
        hasher.Add(objects.Count);
        hasher.Leave();
        for (var i = 0; i < objects.Count; i++) Add(objects[i], ref hasher);
    }

    private static readonly ObjectPlan ObjectFields = ObjectPlan.For(typeof(SceneObject));
    private static readonly ObjectPlan PlacementFields = ObjectPlan.For(typeof(Transform));

    private static void Add(SceneObject obj, ref StateHasher hasher)
    {
        if (hasher.IsObserved) hasher.Enter($"{obj.Serial} {obj.Name}");
        ObjectFields.Add(ref hasher, obj);
        hasher.Enter("Transform");
        obj.Transform.WorkOutOwedAngle();
        PlacementFields.Add(ref hasher, obj.Transform);
        hasher.Leave();
        var components = obj.ComponentList;
        hasher.Add(components.Count);
        for (var i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (hasher.IsObserved) hasher.Enter(PartName(components, i));
            (component.HashPlan ??= ObjectPlan.For(component.GetType())).Add(ref hasher, component);
            hasher.Leave();
        }
        hasher.Leave();
    }

    /// <summary>A component's type name, numbered when the object has several of that type.</summary>
    private static string PartName(IReadOnlyList<Component> components, int index)
    {
        var type = components[index].GetType();
        var before = 0;
        for (var i = 0; i < index; i++) if (components[i].GetType() == type) before++;
        return before == 0 ? type.Name : $"{type.Name} {before + 1}";
    }
}
