/*
 * Checks the physics world's collider index, and the pair, ray and overlap searches that use it,
 * against plain tests of every candidate. Each test fills a field from a seeded Random, then
 * alternates random moves with fixed steps or queries and compares the results. Pairs are judged
 * by an AllPairsFinder run over the world's own index, queries by ShapeTests run on the
 * participating colliders. One Random feeds the building, the moves and the queries of a case, so
 * an added, dropped or reordered draw changes everything that seed produces afterwards.
 */
using System.Globalization;
using System.Numerics;
using Bowhold.Engine.Core;
using Bowhold.Engine.Physics;

namespace Bowhold.Tests.Physics;

/// <summary>The sweep must find exactly what testing every collider finds, on fields like the game's and worse.</summary>
public sealed class BroadphaseTests : IDisposable
{
    /// <summary>
    /// A name's position here is also used as its layer number, in masks and when a layer is set
    /// directly, so the order must match the layers the fixture sets up.
    /// </summary>
    private static readonly string[] LayerNames = { "Default", "Ground", "Enemy", "Defender", "Projectile" };

    private readonly PhysicsFixture physics = new();

    public void Dispose() => physics.Dispose();

    [Theory]
    [InlineData(1, 300, 60f, false)]   // spread over the field, only moving: the index is kept up to date in place
    [InlineData(2, 300, 6f, false)]    // crowded at the front line
    [InlineData(3, 300, 60f, true)]    // colliders also come and go: the index is built afresh
    [InlineData(4, 40, 2f, true)]      // a heap
    [InlineData(5, 200, 400f, true)]   // sparse, far apart
    public void The_sweep_finds_the_same_overlapping_pairs_as_testing_every_pair(int seed, int count, float width, bool comeAndGo)
    {
        var random = new Random(seed);
        var colliders = Scatter(random, count, width);
        var reference = new AllPairsFinder();
        var expected = new List<IndexPair>();

        for (var step = 0; step < 8; step++)
        {
            // The step brings the contacts up to date with the moves made at the end of the
            // previous round, so it must come before anything is read.
            physics.Runner.FixedStep();
            var index = physics.World.Index;
            // The index, kept up to date move by move, holds every collider that takes part, where it is now,
            // in sweep order: by layer, then by low edge.
            var items = index.Members.ToArray();
            // Members holds item numbers that point into the index's parallel arrays. Both sides
            // are sorted by serial, so this compares which colliders are present, not their order.
            Assert.Equal(colliders.Where(c => c.IsParticipating).Select(c => c.Serial).Order(), items.Select(i => index.Colliders[i]!.Serial).Order());
            // The stored shape must equal one computed now from the collider's transform; an item
            // that was moved but not refreshed fails here.
            foreach (var item in items)
                Assert.Equal(Placed(index.Colliders[item]!.ComputeShape(index.Colliders[item]!.Transform.WorldMatrix())), Placed(index.Shapes[item]));
            // The sweep order must hold the same items as Members, with none lost or doubled by an
            // update in place.
            Assert.Equal(items.Order(), index.Sorted.ToArray().Order());
            var sweep = index.Sorted.ToArray();
            // Tuples compare the layer first and the low edge only on a tie: layer 2 at 5.0 comes
            // before layer 3 at 1.0. Equal neighbours are allowed.
            for (var k = 1; k < sweep.Length; k++)
                Assert.True((index.Layers[sweep[k - 1]], index.Low[sweep[k - 1]]).CompareTo((index.Layers[sweep[k]], index.Low[sweep[k]])) <= 0, $"sweep order broken at {k}");
            expected.Clear();
            // The reference reads the same index, so both sides name pairs by the same item
            // numbers. It would also miss a collider the index had lost, which is why the index
            // itself is checked first.
            reference.FindPairs(index, physics.World.LayerTable, expected);

            // The lists are compared element by element, so the order of the pairs counts as well
            // as their content.
            Assert.Equal(expected, physics.World.Contacts.Overlapping);
            if (step == 0) Assert.NotEmpty(expected);
            // Only every second collider is moved directly, which leaves moved and unmoved items
            // mixed in the sweep order.
            for (var i = 0; i < colliders.Count; i += 2) Move(random, colliders[i], width, comeAndGo);
        }
    }

    [Theory]
    [InlineData(12, 0.2f, false)]   // a pile at one spot: runs of attackers that never meet one another
    [InlineData(13, 3f, false)]     // a crowd, its runs broken by defenders and arrows among them
    [InlineData(14, 3f, true)]      // the arrows leave the crowd out themselves, and some change their minds on the way
    [InlineData(15, 0.2f, true)]
    public void The_sweep_finds_the_same_pairs_as_testing_every_pair_in_a_crowd_that_never_meets_itself(int seed, float spread, bool arrowsLeaveOutTheCrowd)
    {
        var random = new Random(seed);
        var colliders = new List<Collider>();
        var enemy = LayerMask.Of(Array.IndexOf(LayerNames, "Enemy"));
        for (var i = 0; i < 300; i++)
        {
            // Of each fifteen, number 0 is a defender and number 1 an arrow; with the flag set, 6
            // and 11 are arrows too. That gives 20 defenders, 20 arrows and 260 enemies, or 20, 60
            // and 220.
            var layer = i % 15 == 0 ? "Defender" : i % 15 == 1 || arrowsLeaveOutTheCrowd && i % 5 == 1 ? "Projectile" : "Enemy";
            var at = new Vector2(Range(random, 0, spread), Range(random, 0, 0.5f));
            // The offset of 0.65 is half the capsule's height of 1.3, so the position given is
            // that of its feet.
            var collider = physics.Add(Describe("capsule 0.7x1.3", at, 0, "", " offset (0,0.65)"), layer: layer);
            // About two arrows in three leave the enemies out, so both kinds are mixed in the same
            // crowd.
            if (arrowsLeaveOutTheCrowd && layer == "Projectile" && random.Next(3) > 0) collider.ExcludedLayers = enemy;
            colliders.Add(collider);
        }
        // The ground must be added last: the loops below use Count - 1 to keep it from being moved
        // or given another mask.
        colliders.Add(physics.Add(Describe("box 40x2", new Vector2(0, -1), 0, "", ""), layer: "Ground"));
        var reference = new AllPairsFinder();
        var expected = new List<IndexPair>();

        for (var step = 0; step < 6; step++)
        {
            physics.Runner.FixedStep();
            expected.Clear();
            reference.FindPairs(physics.World.Index, physics.World.LayerTable, expected);
            Assert.Equal(expected, physics.World.Contacts.Overlapping);
            Assert.NotEmpty(expected);
            if (arrowsLeaveOutTheCrowd)
            {
                // Neither side of a pair left out by either of them is in it, whatever the order of the two.
                var index = physics.World.Index;
                Assert.DoesNotContain(expected, p => index.Colliders[p.First]!.ExcludedLayers.Contains(index.Layers[p.Second])
                    || index.Colliders[p.Second]!.ExcludedLayers.Contains(index.Layers[p.First]));
                // The pick can be of any layer but the ground, so an enemy may come to leave out
                // its own layer too. The change is made after this round's checks and is judged
                // after the next step.
                var changed = colliders[random.Next(colliders.Count - 1)];
                changed.ExcludedLayers = changed.ExcludedLayers == enemy ? LayerMask.Nothing : enemy;
            }
            for (var i = 0; i < colliders.Count - 1; i += 3) Move(random, colliders[i], spread, comeAndGo: false);
        }
    }

    [Theory]
    [InlineData(6, 300, 60f)]
    [InlineData(7, 300, 6f)]
    [InlineData(8, 60, 400f)]
    public void Rays_and_overlap_queries_find_the_same_colliders_as_testing_every_collider(int seed, int count, float width)
    {
        var random = new Random(seed);
        var colliders = Scatter(random, count, width);
        physics.Runner.FixedStep();

        // Fresh index; then a few moved colliders tested on their own; then so many that the index is rebuilt.
        foreach (var moves in new[] { 0, 5, count })
        {
            // Colliders are drawn with repeats, so even the last pass, with as many moves as the
            // count, can move one twice and another not at all.
            for (var i = 0; i < moves; i++) Move(random, colliders[random.Next(colliders.Count)], width, comeAndGo: true);
            for (var query = 0; query < 200; query++)
            {
                // The numbers 1 to 31 are every non-empty choice of the five layers, one bit each.
                var mask = random.Next(4) == 0 ? LayerMask.Everything : new LayerMask(random.Next(1, 32));
                var origin = new Vector2(Range(random, -2, width + 2), Range(random, -2, 12));
                // Origins reach two units past the field on each side, and one ray in ten has no
                // end, so rays also start outside and run across everything.
                CompareRay(origin, RandomDirection(random), random.Next(10) == 0 ? float.PositiveInfinity : Range(random, 0, 20), mask);
                CompareOverlap(WorldShape.Aligned(origin, 0, 0, Range(random, 0, 2)), mask);
                CompareOverlap(WorldShape.Aligned(origin, Range(random, 0, 2), Range(random, 0, 2), 0), mask);
            }
        }
    }

    [Theory]
    [InlineData(9, 300, 60f, false)]   // every query follows a few moves of colliders already indexed
    [InlineData(10, 300, 6f, true)]    // crowded, colliders also come and go, grow into wide ones and change layer
    [InlineData(11, 80, 400f, true)]
    public void Queries_between_single_moves_find_the_same_colliders_as_testing_every_collider(int seed, int count, float width, bool comeAndGo)
    {
        var random = new Random(seed);
        var colliders = Scatter(random, count, width);
        physics.Runner.FixedStep();

        for (var round = 0; round < 600; round++)
        {
            for (var i = random.Next(1, 4); i > 0; i--) Move(random, colliders[random.Next(colliders.Count)], width, comeAndGo);
            if (comeAndGo && random.Next(20) == 0) Reshape(random, colliders[random.Next(colliders.Count)], width);
            if (comeAndGo && random.Next(40) == 0) colliders[random.Next(colliders.Count)].SceneObject.Layer = random.Next(LayerNames.Length);
            if (comeAndGo && random.Next(60) == 0) colliders.Add(physics.Add(Describe("box 0.5x0.5", new Vector2(Range(random, 0, width), Range(random, 0, 10)), 0, "", ""), layer: "Enemy"));
            // A step comes in only about one round in a hundred, so most queries must find moved,
            // reshaped or relayered colliders with no step in between.
            if (random.Next(100) == 0) physics.Runner.FixedStep();

            var mask = random.Next(3) == 0 ? LayerMask.Everything : new LayerMask(random.Next(1, 32));
            var origin = new Vector2(Range(random, -2, width + 2), Range(random, -2, 12));
            CompareRay(origin, RandomDirection(random), Range(random, 0, 20), mask);
            CompareOverlap(WorldShape.Aligned(origin, 0, 0, Range(random, 0, 2)), mask);
        }
    }

    /// <summary>A collider grows far longer than the rest (a wide one), longer than any other narrow one, or shrinks back.</summary>
    private static void Reshape(Random random, Collider collider, float width)
    {
        // Only a box changes size. Lengths of 1.5 to 3 exceed the 1 that Scatter gives a small box
        // before scaling, and the full width matches its ground pieces.
        if (collider is BoxCollider box)
        {
            box.Size = random.Next(3) switch
            {
                0 => new Vector2(width, 0.3f),
                1 => new Vector2(Range(random, 1.5f, 3), 0.3f),
                _ => new Vector2(0.3f, 0.3f),
            };
        }
        else
        {
            // A circle or capsule keeps its size and only shifts against its own transform, so its
            // shape changes without a move.
            collider.Offset = new Vector2(Range(random, -1, 1), Range(random, -1, 1));
        }
    }

    /// <summary>
    /// Takes a shape apart into values that compare exactly, with no tolerance.
    /// </summary>
    private static (Bounds, Vector2, float, float, float) Placed(WorldShape shape) =>
        (shape.Bounds, shape.AxisX, shape.HalfWidth, shape.HalfHeight, shape.Radius);

    private void CompareRay(Vector2 origin, Vector2 direction, float reach, LayerMask mask)
    {
        // The largest field starts with 303 colliders and gains about ten in a run, so the hits
        // fit; raise this along with the counts, or a cut-off list would look like a wrong one.
        var buffer = new RayHit[512];
        var count = physics.World.RayCastAll(origin, direction, reach, mask, buffer);
        // Directions come in with lengths from 0.5 to 2, while the reach is measured in world
        // units, so the expected side normalises first. The world is handed the raw direction and
        // must give the same hits.
        var unit = Vector2.Normalize(direction);
        // The Hit element must stay before Distance, since the ray cast sets the distance that the
        // next element reads. Equal distances are settled by the lower serial.
        var expected = Participating(mask)
            .Select(c => (Collider: c, Hit: ShapeTests.RayCast(c.Shape, origin, unit, reach, out var distance), Distance: distance))
            .Where(x => x.Hit)
            .OrderBy(x => x.Distance).ThenBy(x => x.Collider.Serial)
            .Select(x => x.Collider);

        Same(expected, buffer.Take(count).Select(h => h.Collider!), $"ray from {origin} along {direction} reaching {reach}, mask {mask.Bits}");
        // The single ray cast must agree with the full list: it hits exactly when the list has an
        // entry, and returns the first one.
        var hasNearest = physics.World.RayCast(origin, direction, reach, mask, out var nearest);
        Assert.Equal(count > 0, hasNearest);
        if (hasNearest) Assert.Same(buffer[0].Collider, nearest.Collider);
    }

    private void CompareOverlap(WorldShape query, LayerMask mask)
    {
        var buffer = new Collider[512];
        // The radius picks the query: half sizes 0 and radius 0.8 ask for a circle, while half
        // sizes 0.5 and 1 with radius 0 ask for a box of 1x2. Hits are expected in serial order.
        var count = query.Radius > 0
            ? physics.World.OverlapCircle(query.Center, query.Radius, mask, buffer)
            : physics.World.OverlapBox(query.Center, new Vector2(query.HalfWidth * 2, query.HalfHeight * 2), mask, buffer);
        var expected = Participating(mask).Where(c => ShapeTests.Overlap(query, c.Shape));

        Same(expected, buffer.Take(count), $"overlap of {query.Bounds} radius {query.Radius}, mask {mask.Bits}");
    }

    private static void Same(IEnumerable<Collider> expected, IEnumerable<Collider> actual, string query)
    {
        var want = expected.Select(c => c.Serial).ToList();
        var got = actual.Select(c => c.Serial).ToList();
        if (!want.SequenceEqual(got)) Assert.Fail($"{query}: expected colliders [{string.Join(", ", want)}], found [{string.Join(", ", got)}]");
    }

    /// <summary>
    /// Reads the world's own list of colliders instead of the index, so a collider missing from the
    /// index is still expected.
    /// </summary>
    private IEnumerable<Collider> Participating(LayerMask mask) =>
        physics.World.Colliders.Where(c => c.IsParticipating && mask.Contains(c.SceneObject.Layer)).OrderBy(c => c.Serial);

    /// <summary>
    /// Colliders of every kind and of the game's sizes, some turned, scaled, offset, parented,
    /// hidden or disabled, a few lying ground pieces far longer than the cells.
    /// </summary>
    private List<Collider> Scatter(Random random, int count, float width)
    {
        var colliders = new List<Collider>();
        for (var i = 0; i < 3; i++)
            colliders.Add(physics.Add(Describe($"box {Text(width)}x0.5", new Vector2(width / 2, i * 4), 0, "", ""), layer: "Ground"));
        for (var i = 0; i < count; i++)
        {
            var size = $"{Text(Range(random, 0.1f, 1))}x{Text(Range(random, 0.1f, 1))}";
            var shape = random.Next(3) switch
            {
                0 => $"box {size}",
                1 => $"circle {Text(Range(random, 0.05f, 0.5f))}",
                _ => $"capsule {size}{(random.Next(2) == 0 ? " lying" : "")}",
            };
            // A third stand straight, a third take a quarter turn and a third any angle, so shapes
            // aligned with the axes and slanted ones both occur.
            var turn = random.Next(3) switch { 0 => 0, 1 => 90 * random.Next(4), _ => Range(random, -180, 180) };
            var scale = random.Next(4) == 0 ? $" scale {Text(Range(random, -2, 2))}x{Text(Range(random, 0.5f, 2))}" : "";
            var offset = random.Next(4) == 0 ? $" offset ({Text(Range(random, -0.5f, 0.5f))},{Text(Range(random, -0.5f, 0.5f))})" : "";
            var at = new Vector2(Range(random, 0, width), Range(random, 0, 10));
            // A child follows its parent, so a later move of the parent shifts it without touching
            // the child's own transform. Parents are drawn only once more than ten colliders
            // exist.
            var parent = colliders.Count > 10 && random.Next(8) == 0 ? colliders[random.Next(colliders.Count)].Transform : null;
            var collider = physics.Add(Describe(shape, at, turn, scale, offset), layer: LayerNames[random.Next(LayerNames.Length)], parent: parent);
            collider.isTrigger = random.Next(5) == 0;
            if (random.Next(20) == 0) collider.Enabled = false;
            if (random.Next(20) == 0) collider.SceneObject.SetActive(false);
            colliders.Add(collider);
        }
        return colliders;
    }

    private static void Move(Random random, Collider collider, float width, bool comeAndGo)
    {
        var t = collider.Transform;
        t.LocalPosition += new Vector3(Range(random, -0.3f, 0.3f), Range(random, -0.3f, 0.3f), 0);
        if (random.Next(4) == 0) t.LocalEulerAngles += new Vector3(0, 0, Range(random, -30, 30));
        if (!comeAndGo) return;
        if (random.Next(50) == 0) collider.Enabled = !collider.Enabled;
        // The wider the field, the more often a collider is hidden or shown: one move in 200 at
        // width 2, one in 6 at width 60, every move at width 400. Max keeps a width below 1 from
        // dividing by zero.
        if (random.Next(400 / Math.Max(1, (int)width)) == 0) collider.SceneObject.SetActive(!collider.SceneObject.IsActiveSelf);
    }

    /// <summary>
    /// Builds the fixture's text form, such as "box 0.5x0.5 at (3,2) turn 90 scale -1x2". The scale
    /// and offset parts bring their own leading space, and a turn of 0 is left out.
    /// </summary>
    private static string Describe(string shape, Vector2 at, float turn, string scale, string offset) =>
        $"{shape} at ({Text(at.X)},{Text(at.Y)}){(turn != 0 ? $" turn {Text(turn)}" : "")}{scale}{offset}";

    private static Vector2 RandomDirection(Random random)
    {
        // One direction in three lies along an axis, up to float rounding.
        var angle = random.Next(3) == 0 ? MathF.PI / 2 * random.Next(4) : Range(random, 0, MathF.Tau);
        return new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * Range(random, 0.5f, 2);
    }

    private static float Range(Random random, float min, float max) => min + (float)random.NextDouble() * (max - min);

    /// <summary>
    /// The invariant culture keeps a decimal comma from being read as the separator in "(x,y)".
    /// Rounding to three decimals does no harm, as expected results are taken from the colliders as
    /// built.
    /// </summary>
    private static string Text(float value) => value.ToString("0.###", CultureInfo.InvariantCulture);
}
