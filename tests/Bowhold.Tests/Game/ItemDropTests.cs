/*
 * Checks the drop roll, the weighted choice of a row and the placing of the item, against a small
 * stage built afresh for each test. The constructor registers three coin templates, and Spawner
 * then loads a drop table that names them and steps the stage once so the spawner starts. SetLuck
 * changes the shared hero upgrade data that the roll reads. The roll is checked draw by draw
 * against a generator of the same seed, the row choice by counting, and the last test goes through
 * a real death.
 */
using System.Numerics;
using Bowhold.Engine.Randomness;
using Bowhold.Game;
using Bowhold.Tests.Support;

namespace Bowhold.Tests.Game;

/// <summary>Whether a death drops an item, which one, and where it appears.</summary>
public sealed class ItemDropTests : GameStateTest
{
    private readonly GameStage stage = new();

    public ItemDropTests()
    {
        foreach (var name in new[] { "Copper", "Silver", "Gold" })
            stage.Template(name, """{ "components": { "Pickup": { "gold": 1 }, "CircleCollider": { "radius": 0.3, "isTrigger": true } } }""");
    }

    public override void Dispose()
    {
        stage.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// A drop table of these weights, given before the spawner starts; they are set from code, since
    /// content may not give a table whose every weight is 0, which the game still has a rule for.
    /// </summary>
    private ItemSpawner Spawner(params int[] weights)
    {
        // Rows take these names in order, so a caller can give at most three weights; a fourth
        // would index past the array.
        var names = new[] { "Copper", "Silver", "Gold" };
        // Each row is loaded with weight 1 and gets its real weight below: weights 0 and 5 load as
        // Copper 1 and Silver 1, then become 0 and 5.
        var rows = string.Join(", ", weights.Select((w, i) => $$"""{ "item": "{{names[i]}}", "weight": 1 }"""));
        stage.Load($$"""{ "name": "Drops", "position": [5, 1], "components": { "ItemSpawner": { "randomItems": [ {{rows}} ] } } }""");
        var spawner = stage.Get<ItemSpawner>("Drops");
        for (var i = 0; i < weights.Length; i++) spawner.randomItems[i].weight = weights[i];
        stage.Runner.Step();
        return spawner;
    }

    private static void SetLuck(float bonus)
    {
        // The ref local makes the writes below land on the stored upgrade itself; CalcValue comes
        // last because it works from the bonus and level set before it.
        ref var luck = ref HeroUpgradesData.GetUpgrade(HEROUPGRADE.LUCK);
        luck.level_value = bonus;
        luck.SetLevel(1);
        luck.CalcValue();
    }

    /// <summary>
    /// The line is 20 + luck / 2: a bonus of 10 gives 25, 40 gives 40, and 200 gives 120, which
    /// each draw from 0 to 100 falls below.
    /// </summary>
    [Theory]
    [InlineData(0, 20)]
    [InlineData(10, 25)]
    [InlineData(40, 40)]
    [InlineData(200, 120)]      // more than certain
    public void A_death_drops_an_item_when_the_number_drawn_from_0_to_100_is_below_20_plus_half_the_luck_bonus(float luck, float below)
    {
        var spawner = Spawner(1);
        SetLuck(luck);
        var nearTheLine = 0;
        for (ulong seed = 1; seed <= 2000; seed++)
        {
            // Reseeding before each roll puts the game's generator where the fresh one below
            // starts, so the two agree as long as the roll is the first number IsItemDrop takes.
            stage.Runner.Runtime.Random.Reseed(seed);
            var drawn = new SeededRandom(seed).Range(0f, 100f);     // the same draw the spawner will make
            Assert.Equal(drawn < below, spawner.IsItemDrop());
            if (MathF.Abs(drawn - below) < 5) nearTheLine++;
        }
        Assert.True(below > 100 || nearTheLine > 50);               // the draws came close to the line on both sides
    }

    [Fact]
    public void Without_luck_about_one_death_in_five_drops_something()
    {
        var spawner = Spawner(1);
        // The limit is 20 without a bonus, so about 1,000 of 5,000 rolls should drop; the band
        // allows 900 to 1,100.
        var drops = Enumerable.Range(0, 5000).Count(_ => spawner.IsItemDrop());
        Assert.InRange(drops / 5000f, 0.18f, 0.22f);
    }

    [Theory]
    [InlineData(new[] { 3, 1 }, new[] { 0.75f, 0.25f })]
    [InlineData(new[] { 0, 5 }, new[] { 0f, 1f })]                  // a row of weight 0 is never chosen while another has weight
    [InlineData(new[] { 2, 0, 2 }, new[] { 0.5f, 0f, 0.5f })]
    [InlineData(new[] { 0, 0 }, new[] { 1f, 0f })]                  // nothing has weight: the first row
    [InlineData(new[] { 1 }, new[] { 1f })]
    public void Each_row_is_chosen_with_its_share_of_the_total_weight(int[] weights, float[] shares)
    {
        var spawner = Spawner(weights);
        const int draws = 8000;
        var counts = new int[weights.Length];
        for (var i = 0; i < draws; i++) counts[spawner.GetRandomID()]++;

        for (var row = 0; row < weights.Length; row++)
        {
            // Shares of 0 and 1 are certain and must match exactly; the others get a margin of
            // 0.02, so a share of 0.25 may count 1,840 to 2,160 of the 8,000 draws.
            if (shares[row] is 0 or 1) Assert.Equal(shares[row] * draws, counts[row]);
            else Assert.InRange(counts[row] / (float)draws, shares[row] - 0.02f, shares[row] + 0.02f);
        }
    }

    [Fact]
    public void The_item_appears_one_unit_above_the_given_place_unrotated_and_on_its_own()
    {
        // Copper has weight 0 and Silver 1, which makes Silver certain and lets the test name the
        // item.
        Spawner(0, 1);
        // Counted after the spawner is loaded, so that skipping this many objects leaves just what
        // the spawn added at the end of the list.
        var before = stage.Scene.Objects.Count;

        stage.Get<ItemSpawner>("Drops").SpawnRandomItem(new Vector3(2, -2, 0));

        var item = Assert.Single(stage.Scene.Objects.Skip(before));
        Assert.Equal("Silver", item.Name);
        Assert.Equal(new Vector3(2, -1, 0), item.Transform.Position);
        Assert.Equal(0, item.Transform.RotationZ);
        Assert.Null(item.Parent);
    }

    [Fact]
    public void A_dying_attacker_drops_an_item_from_the_table_above_its_body_and_a_defender_never_does()
    {
        // A bonus of 200 makes the drop certain, so a missing item cannot be put down to an
        // unlucky roll, for the goblin or for the ally.
        SetLuck(200);
        stage.Load(
            """{ "name": "Drops", "components": { "ItemSpawner": { "randomItems": [ { "item": "Gold", "weight": 1 } ] } } }""",
            """{ "name": "Goblin", "template": "Attacker", "position": [3, -3], "components": { "Enemy": { "moveSpeed": 0 } } }""",
            """{ "name": "Ally", "template": "Defender", "position": [-3, -3], "components": { "Enemy": { "moveSpeed": 0 } } }""");
        stage.Runner.Step();
        var goblin = stage.Get<Enemy>("Goblin");
        // Both die before the scene is searched, so a drop from the ally would make a second Gold
        // and fail the single-item check.
        stage.Get<Enemy>("Ally").Damage(1000);
        goblin.Damage(1000);

        var drop = Assert.Single(stage.Scene.Objects, o => o.Name == "Gold");
        Assert.Equal(goblin.Transform.Position + Vector3.UnitY, drop.Transform.Position);
        Assert.Same(stage.Get<ItemSpawner>("Drops"), GamePlay.itemSpawner);
    }
}
