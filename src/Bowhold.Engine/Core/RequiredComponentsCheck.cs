using System.Reflection;
using Bowhold.Engine.Content;

namespace Bowhold.Engine.Core;

/// <summary>Reports components whose required companion (see <see cref="RequiresComponentAttribute"/>) is missing from their object.</summary>
internal sealed class RequiredComponentsCheck : IContentCheck
{
    public void Check(ContentLibrary library, ObjectBlueprint root, ContentErrors errors)
    {
        foreach (var obj in root.ObjectsToCheck())
            foreach (var component in obj.Components)
                foreach (var requirement in component.Type.Type.GetCustomAttributes<RequiresComponentAttribute>(inherit: true))
                    if (!obj.HasComponent(requirement.Required) && !obj.MayHaveMeant(requirement.Required))
                        errors.Add(component.Spot, component.DocumentPath, $"{component.Type.Name} needs {Article(requirement.Required.Name)} {requirement.Required.Name} on the same object (\"{obj.Name}\")");
    }

    /// <summary>"an AnimationController", "a UiRect": by the sound of the name's first letter.</summary>
    private static string Article(string name) => name.Length > 0 && "AEIO".Contains(name[0], StringComparison.Ordinal) ? "an" : "a";
}
