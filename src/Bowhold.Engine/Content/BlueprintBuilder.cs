using Bowhold.Engine.Core;

namespace Bowhold.Engine.Content;

/// <summary>
/// Builds scene objects from blueprints: first every object and component of the unit, then every
/// setting, so that references inside the unit find their targets. Loading is left to the scene.
/// </summary>
internal static class BlueprintBuilder
{
    /// <summary>Builds one template's objects; the top object goes under <paramref name="parent"/> keeping its local placement.</summary>
    public static SceneObject Build(Scene scene, ObjectBlueprint root, Transform? parent)
    {
        var objects = new SceneObject[root.UnitSize];
        var pending = new List<(Component Component, ComponentBlueprint Blueprint)>();
        var top = CreateObjects(scene, root, parent, objects, pending);
        ApplySettings(new BuildContext(scene, objects), pending);
        return top;
    }

    /// <summary>Builds a whole scene's objects as one unit.</summary>
    public static void BuildScene(Scene scene, SceneDefinition definition)
    {
        var objects = new SceneObject[definition.UnitSize];
        var pending = new List<(Component, ComponentBlueprint)>();
        foreach (var root in definition.Roots)
            CreateObjects(scene, root, null, objects, pending);
        ApplySettings(new BuildContext(scene, objects), pending);
    }

    private static SceneObject CreateObjects(Scene scene, ObjectBlueprint blueprint, Transform? parent, SceneObject[] objects, List<(Component, ComponentBlueprint)> pending)
    {
        var obj = scene.CreateObject(blueprint.Name, parent);
        obj.Tag = blueprint.Tag;
        obj.Layer = blueprint.Layer;
        obj.Transform.LocalPosition = blueprint.LocalPosition;
        obj.Transform.LocalEulerAngles = blueprint.LocalEulerAngles;
        obj.Transform.LocalScale = blueprint.LocalScale;
        if (!blueprint.Active) obj.SetActive(false);
        objects[blueprint.Index] = obj;
        foreach (var componentBlueprint in blueprint.Components)
        {
            var component = componentBlueprint.Type.Create();
            obj.AttachComponent(component);
            pending.Add((component, componentBlueprint));
        }
        foreach (var child in blueprint.Children)
            CreateObjects(scene, child, obj.Transform, objects, pending);
        return obj;
    }

    private static void ApplySettings(BuildContext context, List<(Component Component, ComponentBlueprint Blueprint)> pending)
    {
        foreach (var (component, blueprint) in pending)
            foreach (var setting in blueprint.Settings)
                setting.Member.SetValue(component, setting.Value.Build(context));
    }
}
