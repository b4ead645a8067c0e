using Bowhold.Engine.Content;

namespace Bowhold.Game;

/// <summary>
/// A spawner's wave table must hold at least one row, and every row must name an attacker that walks
/// towards the hero: the spawner reads the cheapest row whenever it decides whether a wave goes on,
/// and an attacker that stands where it appears, past the right edge, is never reached, so the level
/// never ends. A table that binding refused (a misspelt name in it) has been reported already.
/// </summary>
internal sealed class WaveTableCheck : IContentCheck
{
    public void Check(ContentLibrary library, ObjectBlueprint root, ContentErrors errors)
    {
        foreach (var obj in root.ObjectsToCheck())
            foreach (var component in obj.Components)
                if (component.Type.Type == typeof(SpawnZone)) CheckTable(component, errors);
    }

    private static void CheckTable(ComponentBlueprint spawner, ContentErrors errors)
    {
        if (spawner.RefusedSettings.Contains(nameof(SpawnZone.enemy))) return;
        var table = spawner.Settings.FirstOrDefault(s => s.Member.Name == nameof(SpawnZone.enemy));
        if (table?.Describe() is not List<object?> { Count: > 0 } rows)
        {
            var (spot, path) = table is null ? (spawner.Spot, spawner.DocumentPath) : (table.Spot, table.DocumentPath);
            errors.Add(spot, path, "the wave table (enemy) has no rows; a spawner needs at least one, each with a value and an enemy template");
            return;
        }
        for (var i = 0; i < rows.Count; i++)
        {
            if (rows[i] is not Dictionary<string, object?> row || row.GetValueOrDefault(nameof(SpawnEnemyValue.enemy)) is not ObjectTemplate template)
            {
                errors.Add(table.Spot, table.DocumentPath, $"row {i} of the wave table names no enemy template");
                continue;
            }
            if (template.Blueprint is not { } attacker) continue;     // a template with problems of its own, reported there
            if (Combatant(attacker) is not { } combatant) continue;
            if (combatant.ConstantSetting(nameof(Enemy.isDefender)) is true)
                errors.Add(table.Spot, table.DocumentPath, $"row {i} of the wave table sends \"{template.Name}\", a defender; the wave table sends attackers");
            else if (!combatant.RefusedSettings.Contains(nameof(Enemy.moveSpeed)) && MoveSpeed(combatant) == 0)
                errors.Add(table.Spot, table.DocumentPath, $"row {i} of the wave table sends \"{template.Name}\", which does not walk (its moveSpeed is 0): it would stand where it appears, out of reach, and the level would never end");
        }
    }

    private static ComponentBlueprint? Combatant(ObjectBlueprint template) =>
        template.Components.FirstOrDefault(c => typeof(Enemy).IsAssignableFrom(c.Type.Type));

    private static float MoveSpeed(ComponentBlueprint combatant) => combatant.ConstantSetting(nameof(Enemy.moveSpeed)) as float? ?? new Enemy().moveSpeed;
}
