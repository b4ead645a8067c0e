using Bowhold.Engine.Content;

namespace Bowhold.Game;

/// <summary>
/// The level list must hold at least one level, and each row must name a scene the game has that
/// sends attackers (a level, not the title), once: otherwise a card would open nothing, or the
/// title would offer the same level twice.
/// </summary>
internal sealed class LevelListCheck : IContentCheck
{
    public void Check(ContentLibrary library, ObjectBlueprint root, ContentErrors errors)
    {
        foreach (var obj in root.ObjectsToCheck())
            foreach (var component in obj.Components)
                if (component.Type.Type == typeof(LevelList)) CheckList(library, component, errors);
    }

    private static void CheckList(ContentLibrary library, ComponentBlueprint list, ContentErrors errors)
    {
        if (list.RefusedSettings.Contains(nameof(LevelList.levels))) return;     // reported where the list went wrong
        var table = list.Settings.FirstOrDefault(s => s.Member.Name == nameof(LevelList.levels));
        if (table?.Describe() is not List<object?> { Count: > 0 } rows)
        {
            var (spot, path) = table is null ? (list.Spot, list.DocumentPath) : (table.Spot, table.DocumentPath);
            errors.Add(spot, path, "the level list has no levels; the title offers a card for each, so it needs at least one");
            return;
        }
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < rows.Count; i++)
        {
            var scene = (rows[i] as Dictionary<string, object?>)?.GetValueOrDefault(nameof(LevelEntry.scene)) as string ?? "";
            if (library.IsInRefusedFile(ContentLibrary.ScenesFolder, scene)) continue;     // the scene's file is the mistake, reported there
            var problem = scene.Length == 0 ? "names no scene"
                : library.FindScene(scene) is not { } definition ? (library.IsOnlyBuiltOn(scene)
                    ? $"names the scene \"{scene}\", which levels build on and which is never played itself (\"playable\": false)"
                    : $"names the scene \"{scene}\", but the game has no scene of that name{NameSuggestion.For(scene, library.SceneNames)}")
                : !SendsAttackers(definition) ? $"names the scene \"{scene}\", which is no level: nothing in it sends attackers (a SpawnZone)"
                : !seen.Add(scene) ? $"names the scene \"{scene}\" a second time; each level has one card"
                : null;
            if (problem is null) continue;
            var (spot, path) = table.PlaceOf(i, nameof(LevelEntry.scene));
            errors.Add(spot, path, $"row {i} of the level list {problem}");
        }
    }

    private static bool SendsAttackers(SceneDefinition scene) =>
        scene.Roots.Any(root => root.SelfAndDescendants().Any(o => o.HasComponent(typeof(SpawnZone))));
}
