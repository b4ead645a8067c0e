using Bowhold.Engine.Content;

namespace Bowhold.Game;

/// <summary>
/// What is tagged "Ground" lies on the "Ground" layer: the combatants look for the ground they stand
/// on there only, so ground on another layer would let them fall through it.
/// </summary>
internal sealed class GroundLayerCheck : IContentCheck
{
    public void Check(ContentLibrary library, ObjectBlueprint root, ContentErrors errors)
    {
        var ground = library.Layers.IndexOf(GameTags.Ground);
        foreach (var obj in root.ObjectsToCheck())
            if (obj.Tag == GameTags.Ground && obj.Layer != ground && !obj.LayerRefused)
                errors.Add(obj.Spot, obj.DocumentPath,
                    $"\"{obj.Name}\" is tagged \"{GameTags.Ground}\" but lies on the layer \"{library.Layers.NameOf(obj.Layer)}\"; the combatants look for the ground on the \"{GameTags.Ground}\" layer only");
    }
}
