using Bowhold.Engine.Core;

namespace Bowhold.Engine.Content;

/// <summary>
/// What a copy of a reusable template was built from, kept on the copy's top object: the objects of
/// the copy by their place in the template, and each component with its blueprint. Once the copy has
/// been removed whole and the scene's services have let go of it, the next copy of the template is
/// built again from the same instances.
/// </summary>
internal sealed class TemplateCopy
{
    public TemplateCopy(ObjectBlueprint blueprint, SceneObject[] objects, BuiltPart[] parts, BuildContext context)
    {
        Blueprint = blueprint;
        Objects = objects;
        Parts = parts;
        Context = context;
    }

    public ObjectBlueprint Blueprint { get; }

    public SceneObject[] Objects { get; }

    public BuiltPart[] Parts { get; }

    public BuildContext Context { get; }

    /// <summary>How many of the copy's components are of type <typeparamref name="T"/>.</summary>
    public int CountOf<T>() where T : Component
    {
        var found = 0;
        foreach (var part in Parts)
            if (part.Component is T) found++;
        return found;
    }

    /// <summary>How many of the copy's components have the step hook (or hooks) given.</summary>
    public int Steppers(ComponentHooks.Steps steps)
    {
        var found = 0;
        foreach (var part in Parts)
            if ((part.Component.Steps & steps) != 0) found++;
        return found;
    }

    /// <summary>The physics world's contact steps and the animation advances that had run when the copy was removed.</summary>
    public long RemovedAtContactStep { get; set; }

    public long RemovedAtAdvance { get; set; }

    /// <summary>
    /// True when the copy still holds exactly the template's objects, children and components: nothing
    /// was moved out of it, added to it or destroyed on its own while it lived.
    /// </summary>
    public bool IsIntact()
    {
        var part = 0;
        return IsIntact(Blueprint, unitStart: 0, ref part);
    }

    private bool IsIntact(ObjectBlueprint blueprint, int unitStart, ref int part)
    {
        var obj = Objects[unitStart + blueprint.Index];
        var components = obj.ComponentList;
        if (components.Count != blueprint.Components.Count) return false;
        for (var i = 0; i < components.Count; i++)
            if (!ReferenceEquals(components[i], Parts[part++].Component)) return false;
        var children = obj.Transform.Children;
        var childBlueprints = blueprint.Children;
        if (children.Count != childBlueprints.Count) return false;
        for (var i = 0; i < children.Count; i++)
        {
            var child = childBlueprints[i];
            var childStart = unitStart + blueprint.ChildShift(i);
            if (!ReferenceEquals(children[i].SceneObject, Objects[childStart + child.Index]) || !IsIntact(child, childStart, ref part)) return false;
        }
        return true;
    }
}
