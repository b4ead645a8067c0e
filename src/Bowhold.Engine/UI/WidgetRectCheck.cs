/*
 * Goes through a blueprint's objects and adds an error for each component that NeedsRect picks
 * out, since UiSystem's layout skips objects without a UiRect.
 */
using Bowhold.Engine.Content;

namespace Bowhold.Engine.UI;

/// <summary>Reports widgets (images, labels, buttons, layout groups) on objects without a <see cref="UiRect"/>: they would never show.</summary>
internal sealed class WidgetRectCheck : IContentCheck
{
    public void Check(ContentLibrary library, ObjectBlueprint root, ContentErrors errors)
    {
        foreach (var obj in root.ObjectsToCheck())
        {
            if (obj.HasComponent(typeof(UiRect)) || obj.MayHaveMeant(typeof(UiRect))) continue;
            // One error per component: an image and a button on the same object give two.
            foreach (var component in obj.Components)
                if (NeedsRect(component.Type.Type))
                    errors.Add(component.Spot, component.DocumentPath, $"{component.Type.Name} needs a UiRect on the same object to have a place on the screen");
        }
    }

    /// <summary>
    /// UiButton is sealed, so equality is enough; WorldText is left out because its object's
    /// transform places it.
    /// </summary>
    private static bool NeedsRect(Type type) =>
        typeof(DrawnWidget).IsAssignableFrom(type) || type == typeof(UiButton) || typeof(LayoutGroup).IsAssignableFrom(type);
}
