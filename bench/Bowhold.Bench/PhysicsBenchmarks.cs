using System.Numerics;
using BenchmarkDotNet.Attributes;
using Bowhold.Engine.Core;
using Bowhold.Engine.Physics;

namespace Bowhold.Bench;

/// <summary>
/// One fixed step of contacts, by the sweep and by testing every pair: 2,000 colliders over the
/// whole field and crowded at the front line, and 50 colliders.
/// </summary>
[MemoryDiagnoser]
public class PhysicsBenchmarks
{
    public const int FieldColliders = 2000;
    public const float FieldWidth = 60;
    public const float FrontLineWidth = 6;
    public const int Queries = 10_000;

    private ColliderField field = null!;

    [Params(50, FieldColliders)]
    public int Colliders { get; set; }

    [Params(FieldWidth, FrontLineWidth)]
    public float Width { get; set; }

    [Params(false, true)]
    public bool AllPairs { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        field = new ColliderField(Colliders, Width, AllPairs);
        for (var i = 0; i < 20; i++) StepOnce(field);
    }

    [GlobalCleanup]
    public void Cleanup() => field.Dispose();

    /// <summary>Half the colliders move, then contacts are found and delivered.</summary>
    [Benchmark]
    public void ContactStep() => StepOnce(field);

    internal static void StepOnce(ColliderField field)
    {
        field.Move();
        field.DetectContacts();
    }
}

/// <summary>Ray casts and circle queries over the field of 2,000 colliders, per query.</summary>
[MemoryDiagnoser]
public class QueryBenchmarks
{
    private ColliderField field = null!;
    private QueryLoad load = null!;

    [GlobalSetup]
    public void Setup()
    {
        field = new ColliderField(PhysicsBenchmarks.FieldColliders, PhysicsBenchmarks.FieldWidth, allPairs: false);
        PhysicsBenchmarks.StepOnce(field);
        load = new QueryLoad(field.Scene.Runtime.Layers, PhysicsBenchmarks.FieldWidth, PhysicsBenchmarks.Queries);
    }

    [GlobalCleanup]
    public void Cleanup() => field.Dispose();

    [Benchmark(OperationsPerInvoke = PhysicsBenchmarks.Queries)]
    public int RayCasts() => load.CastRays(field.World);

    [Benchmark(OperationsPerInvoke = PhysicsBenchmarks.Queries)]
    public int CircleQueries() => load.QueryCircles(field.World);
}

/// <summary>
/// Queries like the game's, drawn once: range rays along the field, short ground rays straight
/// down, and circles of a crystal's range, each with the mask of one side or none.
/// </summary>
internal sealed class QueryLoad
{
    private readonly Vector2[] origins;
    private readonly Vector2[] directions;
    private readonly float[] reaches;
    private readonly float[] radii;
    private readonly LayerMask[] masks;
    private readonly RayHit[] hits = new RayHit[16];
    private readonly Collider[] found = new Collider[10];

    public QueryLoad(Layers layers, float width, int count)
    {
        var sides = new[] { LayerMask.Everything, layers.Mask("Enemy"), layers.Mask("Defender") };
        var random = new Bowhold.Engine.Randomness.SeededRandom(5);
        origins = new Vector2[count];
        directions = new Vector2[count];
        reaches = new float[count];
        radii = new float[count];
        masks = new LayerMask[count];
        for (var i = 0; i < count; i++)
        {
            origins[i] = new Vector2(random.Range(0f, width), random.Range(0f, ColliderField.FieldHeight));
            switch (random.Range(0, 3))
            {
                case 0:
                    directions[i] = -Vector2.UnitY;
                    reaches[i] = 0.05f;
                    break;
                default:
                    directions[i] = random.Range(0, 2) == 0 ? Vector2.UnitX : -Vector2.UnitX;
                    reaches[i] = random.Range(1f, 10f);
                    break;
            }
            radii[i] = random.Range(0.5f, 3f);
            masks[i] = sides[random.Range(0, sides.Length)];
        }
    }

    public int Count => origins.Length;

    /// <summary>Casts every ray for its nearest hit and for all its hits; returns a checksum of what was found.</summary>
    public int CastRays(PhysicsWorld world)
    {
        var total = 0;
        for (var i = 0; i < origins.Length; i++)
        {
            if (i % 2 == 0) total += world.RayCast(origins[i], directions[i], reaches[i], masks[i], out _) ? 1 : 0;
            else total += world.RayCastAll(origins[i], directions[i], reaches[i], masks[i], hits);
        }
        return total;
    }

    public int QueryCircles(PhysicsWorld world)
    {
        var total = 0;
        for (var i = 0; i < origins.Length; i++) total += world.OverlapCircle(origins[i], radii[i], masks[i], found);
        return total;
    }

    /// <summary>How many queries give a different answer than testing every collider.</summary>
    public int CountDisagreements(PhysicsWorld world)
    {
        var all = world.Colliders.Where(c => c.IsParticipating).OrderBy(c => c.Serial).ToList();
        var wrong = 0;
        var buffer = new RayHit[all.Count];
        var overlaps = new Collider[all.Count];
        for (var i = 0; i < origins.Length; i++)
        {
            var mask = masks[i];
            var candidates = all.Where(c => mask.Contains(c.SceneObject.Layer)).ToList();
            var expectedHits = candidates
                .Select(c => (c, hit: ShapeTests.RayCast(c.Shape, origins[i], directions[i], reaches[i], out var d), d))
                .Where(x => x.hit).OrderBy(x => x.d).ThenBy(x => x.c.Serial).Select(x => x.c);
            var count = world.RayCastAll(origins[i], directions[i], reaches[i], mask, buffer);
            if (!expectedHits.SequenceEqual(buffer.Take(count).Select(h => h.Collider!))) wrong++;

            var query = WorldShape.Aligned(origins[i], 0, 0, radii[i]);
            var expectedOverlaps = candidates.Where(c => ShapeTests.Overlap(query, c.Shape));
            count = world.OverlapCircle(origins[i], radii[i], mask, overlaps);
            if (!expectedOverlaps.SequenceEqual(overlaps.Take(count))) wrong++;
        }
        return wrong;
    }
}
