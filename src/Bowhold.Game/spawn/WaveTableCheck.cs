using Bowhold.Engine.Content;

namespace Bowhold.Game;

/// <summary>
/// A spawner's wave table must hold at least one row, and every row must name the attacker it buys:
/// the spawner reads the cheapest row whenever it decides whether a wave goes on.
/// </summary>
internal sealed class WaveTableCheck : IContentCheck
{
    public void Check(ContentLibrary library, ObjectBlueprint root, ContentErrors errors)
    {
        foreach (var component in root.Components)
            if (component.Type.Type == typeof(SpawnZone)) CheckTable(component, errors);
        foreach (var child in root.Children)
            Check(library, child, errors);
    }

    private static void CheckTable(ComponentBlueprint spawner, ContentErrors errors)
    {
        var table = spawner.Settings.FirstOrDefault(s => s.Member.Name == nameof(SpawnZone.enemy));
        if (table?.Describe() is not List<object?> { Count: > 0 } rows)
        {
            var (spot, path) = table is null ? (spawner.Spot, spawner.DocumentPath) : (table.Spot, table.DocumentPath);
            errors.Add(spot, path, "the wave table (enemy) has no rows; a spawner needs at least one, each with a value and an enemy template");
            return;
        }
        for (var i = 0; i < rows.Count; i++)
            if (rows[i] is not Dictionary<string, object?> row || row.GetValueOrDefault(nameof(SpawnEnemyValue.enemy)) is not ObjectTemplate)
                errors.Add(table.Spot, table.DocumentPath, $"row {i} of the wave table names no enemy template");
    }
}
