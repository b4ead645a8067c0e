using Bowhold.Engine.Core;

namespace Bowhold.Engine.Content;

/// <summary>
/// Builds scene objects from blueprints: first every object and component of the unit, then every
/// setting, so that references inside the unit find their targets. Loading is left to the scene.
/// </summary>
/// <remarks>
/// Going down the tree it adds up where each shared template's unit starts (see
/// <see cref="ObjectBlueprint.ChildShift"/>): an object's place in the copy is that start plus its
/// number, and its component's references are taken from the same start.
/// </remarks>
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
        var pending = new List<BuiltPart>();
        var top = CreateObjects(scene, root, parent, unitStart: 0, objects, pending);
        var context = new BuildContext(scene, objects);
        ApplySettings(context, pending);
        if (!root.IsReusable) return top;
        top.Copy = new TemplateCopy(root, objects, pending.ToArray(), context);
        foreach (var part in pending) part.Blueprint.Type.ReadDefaults();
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
        var pending = new List<BuiltPart>();
        var top = CreateObjects(scene, root, null, unitStart: 0, objects, pending, spare: true);
        var context = new BuildContext(scene, objects);
        ApplySettings(context, pending);
        foreach (var part in pending) part.Component.PrepareAsSpare();
        var copy = new TemplateCopy(root, objects, pending.ToArray(), context);
        top.Copy = copy;
        return copy;
    }

    /// <summary>Builds a whole scene's objects as one unit.</summary>
    public static void BuildScene(Scene scene, SceneDefinition definition)
    {
        var objects = new SceneObject[definition.UnitSize];
        var pending = new List<BuiltPart>();
        foreach (var root in definition.Roots)
            CreateObjects(scene, root, null, unitStart: 0, objects, pending);
        ApplySettings(new BuildContext(scene, objects), pending);
    }

    /// <param name="spare">
    /// For a spare (see <see cref="BuildSpare"/>): objects the scene does not hold, left unplaced (the copy
    /// built from them is placed), with components it does not register.
    /// </param>
    private static SceneObject CreateObjects(Scene scene, ObjectBlueprint blueprint, Transform? parent, int unitStart, SceneObject[] objects,
        List<BuiltPart> pending, bool spare = false)
    {
        var obj = spare ? scene.CreateSpareObject(blueprint.Name, parent) : scene.CreateObject(blueprint.Name, parent);
        if (!spare) Place(obj, blueprint);
        objects[unitStart + blueprint.Index] = obj;
        foreach (var componentBlueprint in blueprint.Components)
        {
            var component = componentBlueprint.Type.Create();
            if (spare) obj.AttachSpareComponent(component);
            else obj.AttachComponent(component);
            pending.Add(new BuiltPart(component, componentBlueprint, unitStart));
        }
        var children = blueprint.Children;
        for (var i = 0; i < children.Count; i++)
            CreateObjects(scene, children[i], obj.Transform, unitStart + blueprint.ChildShift(i), objects, pending, spare);
        return obj;
    }

    private static SceneObject Rebuild(Scene scene, TemplateCopy copy, Transform? parent)
    {
        var part = 0;
        var top = Revive(scene, copy, copy.Blueprint, parent, unitStart: 0, ref part);
        ApplySettings(copy.Context, copy.Parts);
        return top;
    }

    /// <summary>What <see cref="CreateObjects"/> does, with the instances of the removed copy.</summary>
    private static SceneObject Revive(Scene scene, TemplateCopy copy, ObjectBlueprint blueprint, Transform? parent, int unitStart, ref int part)
    {
        var obj = copy.Objects[unitStart + blueprint.Index];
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
            Revive(scene, copy, children[i], obj.Transform, unitStart + blueprint.ChildShift(i), ref part);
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

    private static void ApplySettings(BuildContext context, IReadOnlyList<BuiltPart> pending)
    {
        for (var i = 0; i < pending.Count; i++)
        {
            var (component, blueprint, unitStart) = pending[i];
            context.UnitStart = unitStart;
            var settings = blueprint.Settings;
            for (var j = 0; j < settings.Count; j++)
                settings[j].Member.SetValue(component, settings[j].Value.Build(context));
        }
    }
}

/// <summary>A component being built, its blueprint, and where the unit it was bound in starts in the copy.</summary>
internal readonly record struct BuiltPart(Component Component, ComponentBlueprint Blueprint, int UnitStart);
