namespace Bowhold.Engine.Content;

/// <summary>
/// A check of built content that needs more than one setting at a time (animation events, operation
/// names). Checks are not listed anywhere: every class that implements this, with a constructor
/// without parameters, in the assemblies of the component types is found and run on every template
/// and every top object of every scene. Each looks at the objects of
/// <see cref="ObjectBlueprint.ObjectsToCheck"/>: the objects a template's copies share with it are
/// checked once, with the template.
/// </summary>
public interface IContentCheck
{
    /// <summary>Looks at one template's top object or one top object of a scene, and everything under it.</summary>
    void Check(ContentLibrary library, ObjectBlueprint root, ContentErrors errors);
}
