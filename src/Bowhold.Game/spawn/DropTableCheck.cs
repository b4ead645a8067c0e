using Bowhold.Engine.Content;

namespace Bowhold.Game;

/// <summary>
/// A drop table with rows needs one whose weight is above 0: each row drops with a chance of its
/// weight over the sum of the weights, and with every weight 0 the first row would drop every time;
/// the sum must be a whole number the draw can hold.
/// A table that binding refused has been reported already.
/// </summary>
internal sealed class DropTableCheck : IContentCheck
{
    public void Check(ContentLibrary library, ObjectBlueprint root, ContentErrors errors)
    {
        foreach (var obj in root.ObjectsToCheck())
            foreach (var component in obj.Components)
                if (component.Type.Type == typeof(ItemSpawner)) CheckWeights(component, errors);
    }

    private static void CheckWeights(ComponentBlueprint spawner, ContentErrors errors)
    {
        var table = spawner.Settings.FirstOrDefault(s => s.Member.Name == nameof(ItemSpawner.randomItems));
        if (table?.Describe() is not List<object?> { Count: > 0 } rows) return;
        var weights = rows.Select(r => r is Dictionary<string, object?> row && row.GetValueOrDefault(nameof(RandomItem.weight)) is int w ? w : 0).ToList();
        if (weights.All(w => w == 0))
            errors.Add(table.Spot, table.DocumentPath, "every row of the drop table (randomItems) has the weight 0; give at least one a weight above 0");
        // The draw is a whole number below the sum: past the largest one the sum turned below 0, and the first row dropped every time.
        else if (weights.Sum(w => (long)w) > int.MaxValue)
            errors.Add(table.Spot, table.DocumentPath, $"the weights of the drop table (randomItems) add up to {weights.Sum(w => (long)w)}, more than {int.MaxValue}; give them smaller weights in the same proportions");
    }
}
