using System.Numerics;
using Bowhold.Engine.Content;
using Bowhold.Engine.Core;
using Bowhold.Engine.Physics;

namespace Bowhold.Game;

/// <summary>One row of a wave table: what an attacker costs, and its template.</summary>
public struct SpawnEnemyValue
{
    /// <summary>Taken from the budget when the attacker is created; also the table's sort key.</summary>
    [Above(0)]
    public int value;

    public ObjectTemplate? enemy;
}

/// <summary>
/// Sends the attackers. A budget grows steadily; during a wave an attacker is bought from the table
/// at each interval while the budget covers the cheapest row, and when it does not the wave ends and
/// the next begins after a pause. Each wave start makes the budget grow faster and the interval
/// shorter; each level-up of the hero unlocks the next dearer row. Once the 200th wave has begun the
/// level is won at the first step that finds no attacker left on the field.
/// </summary>
[RequiresComponent(typeof(BoxCollider))]
public sealed class SpawnZone : Component
{
    private const int LastWave = 200;
    private const float LeastDelayGen = 0.25f;
    private const float DelayGenStep = 0.1f;
    private const float ValueSpeedStep = 1;

    private readonly float delayWave = 8;
    private float delayGen = 2;
    private float valueSpeed = 20;

    /// <summary>The wave table, sorted cheapest first on start; at least one row.</summary>
    public SpawnEnemyValue[] enemy = Array.Empty<SpawnEnemyValue>();

    private float value = 100;
    private bool isWave = true;
    private bool isWin;
    private int wave;
    private BoxCollider? boxCollider;
    private readonly Clock clockWave = new();
    private readonly Clock clockGen = new();

    /// <summary>Waves begun so far.</summary>
    public int Wave => wave;

    internal float Budget => value;

    internal float DelayGen => delayGen;

    internal float ValueSpeed => valueSpeed;

    internal bool IsWave => isWave;

    /// <summary>
    /// Before any wave has begun, seconds until the next attacker comes: the generation clock while the
    /// level's opening budget buys (before the first step it still holds one interval, and that step
    /// adds another), else the wave clock, whose first wave then brings them. 0 once a wave has begun.
    /// </summary>
    public float UntilFirstAttacker
    {
        get
        {
            if (wave > 0) return 0;
            var opening = isWave && (!clockGen.IsComplete() || (enemy.Length > 0 && value >= enemy[0].value));
            if (!opening) return clockWave.TimeLeft;
            return clockGen.IsComplete() ? clockGen.TimeLeft + delayGen : clockGen.TimeLeft;
        }
    }

    protected override void OnStart()
    {
        boxCollider = SceneObject.FindComponent<BoxCollider>();
        clockWave.Init(delayWave, StartSpawnEnemy, false);
        clockGen.Init(delayGen, SpawnEnemy, false);
        // The generation clock begins complete with its time full: the first step resets it to two
        // intervals, so the first attacker comes at 4 seconds.
        clockGen.Stop();
        SortByValue(enemy);
    }

    protected override void OnFixedStep(float fixedStepLength)
    {
        if (GamePlay.isPause) return;
        value += valueSpeed * fixedStepLength;
        clockGen.Tick(fixedStepLength);
        clockWave.Tick(fixedStepLength);
        if (isWave && clockGen.IsComplete())
        {
            if (enemy.Length > 0 && value >= enemy[0].value)
            {
                clockGen.Reset();
            }
            else
            {
                clockWave.Reset();
                isWave = false;
            }
        }
        if (wave >= LastWave && !isWin) WinWhenNoAttackerIsLeft();
    }

    /// <summary>Bodies count until they are removed; attackers the lose zone took are gone at once.</summary>
    private void WinWhenNoAttackerIsLeft()
    {
        var count = Scene.CountObjectsWithTag(GameTags.Enemy);
        if (count != 0) return;
        Runtime.Log.Write("Enemy:" + count);
        GamePlay.isPause = true;
        GamePlay.Win();
        isWin = true;
    }

    /// <summary>A random point of the spawn area, edges included, on the field's plane.</summary>
    public Vector3 GetPointInBox()
    {
        if (boxCollider is null) return Transform.Position with { Z = 0 };
        var bounds = boxCollider.Bounds;
        var x = Runtime.Random.Range(bounds.Min.X, bounds.Max.X);
        var y = Runtime.Random.Range(bounds.Min.Y, bounds.Max.Y);
        return new Vector3(x, y, 0);
    }

    /// <summary>Begins the next wave, up to the 200th: the interval shrinks and the budget grows faster.</summary>
    public void StartSpawnEnemy()
    {
        if (wave >= LastWave) return;
        isWave = true;
        wave += 1;
        GamePlay.wave = wave;
        delayGen = Math.Max(LeastDelayGen, delayGen - DelayGenStep);
        valueSpeed += ValueSpeedStep;
        // The generation clock is normally complete here, so the reset adds the delay once more:
        // the wave's first attacker comes two intervals after its start.
        clockGen.SetDelay(delayGen);
        clockGen.Reset();
    }

    /// <summary>
    /// Buys one attacker: any row, each as likely, up to the dearest one that the budget covers and
    /// that the hero's level unlocks (row i after i level-ups). Nothing eligible: nothing is spent.
    /// </summary>
    public void SpawnEnemy()
    {
        var highest = -1;
        for (var i = enemy.Length - 1; i >= 0; i--)
        {
            if (value >= enemy[i].value && GamePlay.heroLevel >= i)
            {
                highest = i;
                break;
            }
        }
        if (highest < 0) return;
        var row = enemy[Runtime.Random.Range(0, highest + 1)];
        value -= row.value;
        if (row.enemy is not null) Scene.CopyTemplate(row.enemy, GetPointInBox(), 0);
    }

    /// <summary>Cheapest first; rows of equal cost keep the order content gave them, so one seed gives one run.</summary>
    private static void SortByValue(SpawnEnemyValue[] rows)
    {
        for (var i = 1; i < rows.Length; i++)
        {
            var row = rows[i];
            var j = i - 1;
            for (; j >= 0 && rows[j].value > row.value; j--) rows[j + 1] = rows[j];
            rows[j + 1] = row;
        }
    }
}
