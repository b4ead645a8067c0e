using Bowhold.Engine.Core;

namespace Bowhold.Engine.Content;

/// <summary>
/// Builds scene objects from blueprints: first every object and component of the unit, then every
/// setting, so that references inside the unit find their targets. Loading is left to the scene.
/// </summary>
internal static class BlueprintBuilder
{
    /// <summary>
    /// Builds one template's objects; the top object goes under <paramref name="parent"/> keeping its
    /// local placement. A reusable template is built again from a removed copy when the scene keeps
    /// one, step for step as a new copy is built.
    /// </summary>
    public static SceneObject Build(Scene scene, ObjectBlueprint root, Transform? parent)
    {
        if (scene.TakeKeptCopy(root) is { } kept) return Rebuild(scene, kept, parent);
        var objects = new SceneObject[root.UnitSize];
        var pending = new List<(Component Component, ComponentBlueprint Blueprint)>();
        var top = CreateObjects(scene, root, parent, objects, pending);
        var context = new BuildContext(scene, objects);
        ApplySettings(context, pending);
        if (!root.IsReusable) return top;
        top.Copy = new TemplateCopy(root, objects, pending.ToArray(), context);
        foreach (var (_, blueprint) in pending) blueprint.Type.ReadDefaults();
        scene.OnNewCopyBuilt(root);
        return top;
    }

    /// <summary>
    /// Builds a copy of a reusable template that is not in the scene, to serve a later copy as a
    /// removed one does: its objects and components made and set as a new copy's, and its animations
    /// bound to them, but nothing numbered, registered, placed or loaded.
    /// </summary>
    public static TemplateCopy BuildSpare(Scene scene, ObjectBlueprint root)
    {
        var objects = new SceneObject[root.UnitSize];
        var pending = new List<(Component Component, ComponentBlueprint Blueprint)>();
        var top = CreateSpareObjects(scene, root, null, objects, pending);
        var context = new BuildContext(scene, objects);
        ApplySettings(context, pending);
        foreach (var (component, _) in pending) component.PrepareAsSpare();
        var copy = new TemplateCopy(root, objects, pending.ToArray(), context);
        top.Copy = copy;
        return copy;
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
        Place(obj, blueprint);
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

    private static SceneObject CreateSpareObjects(Scene scene, ObjectBlueprint blueprint, Transform? parent, SceneObject[] objects, List<(Component, ComponentBlueprint)> pending)
    {
        var obj = scene.CreateSpareObject(blueprint.Name, parent);
        objects[blueprint.Index] = obj;
        foreach (var componentBlueprint in blueprint.Components)
        {
            var component = componentBlueprint.Type.Create();
            obj.AttachSpareComponent(component);
            pending.Add((component, componentBlueprint));
        }
        foreach (var child in blueprint.Children)
            CreateSpareObjects(scene, child, obj.Transform, objects, pending);
        return obj;
    }

    private static SceneObject Rebuild(Scene scene, TemplateCopy copy, Transform? parent)
    {
        var part = 0;
        var top = Revive(scene, copy, copy.Blueprint, parent, ref part);
        ApplySettings(copy.Context, copy.Parts);
        return top;
    }

    /// <summary>What <see cref="CreateObjects"/> does, with the instances of the removed copy.</summary>
    private static SceneObject Revive(Scene scene, TemplateCopy copy, ObjectBlueprint blueprint, Transform? parent, ref int part)
    {
        var obj = copy.Objects[blueprint.Index];
        scene.ReviveObject(obj, blueprint.Name, parent);
        Place(obj, blueprint);
        var components = blueprint.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var component = copy.Parts[part++].Component;
            component.PrepareForReuse(components[i].Type);
            scene.Register(component);
        }
        var children = blueprint.Children;
        for (var i = 0; i < children.Count; i++)
            Revive(scene, copy, children[i], obj.Transform, ref part);
        return obj;
    }

    private static void Place(SceneObject obj, ObjectBlueprint blueprint)
    {
        obj.Tag = blueprint.Tag;
        obj.Layer = blueprint.Layer;
        obj.Transform.LocalPosition = blueprint.LocalPosition;
        obj.Transform.LocalEulerAngles = blueprint.LocalEulerAngles;
        obj.Transform.LocalScale = blueprint.LocalScale;
        if (!blueprint.Active) obj.SetActive(false);
    }

    private static void ApplySettings(BuildContext context, IReadOnlyList<(Component Component, ComponentBlueprint Blueprint)> pending)
    {
        for (var i = 0; i < pending.Count; i++)
        {
            var (component, blueprint) = pending[i];
            var settings = blueprint.Settings;
            for (var j = 0; j < settings.Count; j++)
                settings[j].Member.SetValue(component, settings[j].Value.Build(context));
        }
    }
}
