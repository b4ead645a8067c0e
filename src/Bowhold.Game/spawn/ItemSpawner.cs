using System.Numerics;
using Bowhold.Engine.Content;
using Bowhold.Engine.Core;

namespace Bowhold.Game;

/// <summary>One row of the drop table: what is created, and its relative chance.</summary>
public struct RandomItem
{
    public ObjectTemplate? item;
    [AtLeast(0)]
    public int weight;
}

/// <summary>
/// Decides whether a dying attacker drops an item (one time in five, more with luck) and which,
/// by weighted choice from the level's drop table. One per level, registered as the level's spawner.
/// </summary>
public sealed class ItemSpawner : Component
{
    public RandomItem[] randomItems = Array.Empty<RandomItem>();

    private int totalWeight;

    /// <summary>Ticked every frame but never armed: the level has no timed drops (see <see cref="SpawnClockItem"/>).</summary>
    private readonly Clock clock = new();

    protected override void OnLoad() => GamePlay.itemSpawner = this;

    protected override void OnStart()
    {
        foreach (var row in randomItems) totalWeight += row.weight;
    }

    protected override void OnFrameStep(float frameTime) => clock.Tick(frameTime);

    /// <summary>True with a chance of 20 % plus half a point per point of the luck bonus.</summary>
    public bool IsItemDrop()
    {
        var r = Runtime.Random.Range(0f, 100f);
        return r < 20 + 0.5f * HeroUpgradesData.GetUpgrade(HEROUPGRADE.LUCK).GetValue();
    }

    /// <summary>Creates one randomly chosen item at the position, one unit above it.</summary>
    public void SpawnRandomItem(Vector3 position)
    {
        if (randomItems.Length == 0) return;
        var row = randomItems[GetRandomID()];
        if (row.item is null) return;
        var copy = Scene.CopyTemplate(row.item, position, 0);
        copy.Transform.MoveBy(new Vector3(0, 1, 0), Space.Self);
        lastDrop = new ObjectRef(copy);
    }

    /// <summary>The item dropped last (the display's hints look for it); it may since have been collected, and is null once its object serves a later drop.</summary>
    internal SceneObject? LastDrop => lastDrop.Target;

    private ObjectRef lastDrop;

    /// <summary>A row index, each row with chance weight / total weight; 0 when every weight is 0.</summary>
    public int GetRandomID()
    {
        var r = Runtime.Random.Range(0, totalWeight);
        for (var i = 0; i < randomItems.Length; i++)
        {
            if (r < randomItems[i].weight) return i;
            r -= randomItems[i].weight;
        }
        return 0;
    }

    /// <summary>A drop at the spawner's own place, for timed drops; nothing arms the clock that would call it.</summary>
    private void SpawnClockItem() => SpawnRandomItem(Transform.Position);
}
