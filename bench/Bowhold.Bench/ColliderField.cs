using System.Numerics;
using Bowhold.Engine.Core;
using Bowhold.Engine.Hosting;
using Bowhold.Engine.Physics;
using Bowhold.Engine.Randomness;

namespace Bowhold.Bench;

/// <summary>Counts the contacts its object hears of, so that delivery does some work.</summary>
public sealed class ContactCounter : Component
{
    public int contacts;

    protected override void OnCollisionContact(Collider other) => contacts++;

    protected override void OnTriggerContact(Collider other) => contacts++;
}

/// <summary>
/// Colliders like the game's over a field: attackers and defenders as capsules and boxes, arrows as
/// thin turned boxes, drops as trigger circles, all 0.1 to 1 unit across, spread over a given width
/// and 10 units of height. Every other one moves, turning back at the edges. The same seed gives
/// the same field, so two fields can be stepped side by side with different broadphases.
/// </summary>
internal sealed class ColliderField : IDisposable
{
    public const float FieldHeight = 10;
    private const float StepLength = 0.02f;

    private readonly BenchContent content = new();
    private readonly HeadlessRunner runner;
    private readonly List<Transform> movers = new();
    private readonly List<Vector2> velocities = new();
    private readonly float width;

    public ColliderField(int count, float width, bool allPairs, ulong seed = 11)
    {
        this.width = width;
        runner = content.Runner();
        runner.LoadSceneJson("""{ "objects": [] }""");
        if (allPairs) World.Contacts.Finder = new AllPairsFinder();
        var random = new SeededRandom(seed);
        var layers = runner.Runtime.Layers;
        for (var i = 0; i < count; i++)
        {
            var obj = Scene.CreateObject($"C{i}");
            obj.Transform.LocalPosition = new Vector3(random.Range(0f, width), random.Range(0f, FieldHeight), 0);
            var kind = random.Range(0, 10);
            if (kind < 4) AddBody(obj, random, layers.IndexOf("Enemy"));
            else if (kind < 7) AddBody(obj, random, layers.IndexOf("Defender"));
            else if (kind < 9) AddArrow(obj, random, layers.IndexOf("Projectile"));
            else AddDrop(obj, random);
            obj.AddComponent<ContactCounter>();
            if (i % 2 == 0)
            {
                movers.Add(obj.Transform);
                velocities.Add(new Vector2(random.Range(-3f, 3f), random.Range(-0.5f, 0.5f)));
            }
        }
    }

    public Scene Scene => runner.Scene;

    public PhysicsWorld World => runner.Scene.Physics;

    public IReadOnlyList<IndexPair> Pairs => World.Contacts.Overlapping;

    /// <summary>Moves every other collider by one fixed step, bouncing off the field's edges.</summary>
    public void Move()
    {
        for (var i = 0; i < movers.Count; i++)
        {
            var t = movers[i];
            var v = velocities[i];
            var p = t.LocalPosition + new Vector3(v * StepLength, 0);
            if (p.X < 0 || p.X > width) v.X = -v.X;
            if (p.Y < 0 || p.Y > FieldHeight) v.Y = -v.Y;
            velocities[i] = v;
            t.LocalPosition = p;
        }
    }

    /// <summary>The physics of one fixed step: contacts found and delivered.</summary>
    public void DetectContacts() => World.DetectAndDeliverContacts();

    public void Dispose()
    {
        runner.Dispose();
        content.Dispose();
    }

    private static void AddBody(SceneObject obj, SeededRandom random, int layer)
    {
        obj.Layer = layer;
        if (random.Range(0, 3) == 0)
        {
            var box = obj.AddComponent<BoxCollider>();
            box.Size = new Vector2(random.Range(0.3f, 1f), random.Range(0.3f, 1f));
        }
        else
        {
            var capsule = obj.AddComponent<CapsuleCollider>();
            capsule.Size = new Vector2(random.Range(0.2f, 0.6f), random.Range(0.5f, 1f));
        }
    }

    private static void AddArrow(SceneObject obj, SeededRandom random, int layer)
    {
        obj.Layer = layer;
        obj.Transform.LocalEulerAngles = new Vector3(0, 0, random.Range(-60f, 60f));
        var box = obj.AddComponent<BoxCollider>();
        box.Size = new Vector2(random.Range(0.5f, 1f), 0.1f);
    }

    private static void AddDrop(SceneObject obj, SeededRandom random)
    {
        var circle = obj.AddComponent<CircleCollider>();
        circle.Radius = random.Range(0.1f, 0.3f);
        circle.isTrigger = true;
    }
}
