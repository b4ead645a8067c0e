using Bowhold.Engine.Core;

namespace Bowhold.Engine.Replays;

/// <summary>
/// The hash of the whole running game: the clocks, the random generator, the pointer, whatever the
/// game added to <see cref="GameRuntime.StateHashed"/>, and every object of the scene in creation
/// order with its name, tag, layer, active flag, parent and placement (by bit pattern), and each of
/// its components that hashes its own state. Two runs with the same hash at a frame agree on all of it.
/// </summary>
public static class StateHash
{
    public static ulong Of(GameRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var hasher = new StateHasher();
        runtime.HashRuntime(ref hasher);
        var parts = runtime.StateHashed;
        for (var i = 0; i < parts.Count; i++) parts[i].Hash(ref hasher);

        var scene = runtime.CurrentScene;
        hasher.Add(scene.Name);
        var objects = scene.Objects;
        hasher.Add(objects.Count);
        for (var i = 0; i < objects.Count; i++) Hash(objects[i], ref hasher);
        return hasher.Value;
    }

    /// <summary>The hash as replays print it.</summary>
    public static string TextOf(GameRuntime runtime) => Text(Of(runtime));

    public static string Text(ulong hash) => hash.ToString("x16", System.Globalization.CultureInfo.InvariantCulture);

    private static void Hash(SceneObject obj, ref StateHasher hasher)
    {
        hasher.Add(obj.Serial);
        hasher.Add(obj.Name);
        hasher.Add(obj.Tag);
        hasher.Add(obj.Layer);
        hasher.Add(obj.IsActiveSelf);
        hasher.Add(obj.IsDestroyed);
        hasher.Add(obj.Parent?.Serial ?? -1);
        var transform = obj.Transform;
        hasher.Add(transform.LocalPosition);
        hasher.Add(transform.LocalEulerAngles);
        hasher.Add(transform.LocalScale);
        var components = obj.Components;
        hasher.Add(components.Count);
        for (var i = 0; i < components.Count; i++)
        {
            var component = components[i];
            hasher.Add(component.Enabled);
            if (component is IStateHashed hashed) hashed.Hash(ref hasher);
        }
    }
}
