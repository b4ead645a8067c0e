/*
 * Builds a test scene from short shape descriptions. The constructor loads an empty scene into a
 * headless runner; Add then matches a description against ShapePattern, creates an object, places
 * it, and hands the size to Box, Circle or Capsule to attach the collider. Tests reach the physics
 * world through World and advance time through Runner.
 */
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Bowhold.Engine.Core;
using Bowhold.Engine.Hosting;
using Bowhold.Engine.Physics;
using Bowhold.Tests.Support;

namespace Bowhold.Tests.Physics;

/// <summary>
/// An empty running scene to put colliders in from code, with shapes written the way a person
/// would describe them: "box 1x1 at (0.8,0.8) turn 45 scale 3x1 offset (1,0)", "circle 0.5 at (1,0)",
/// "capsule 1x3 lying at (0,0)".
/// </summary>
public sealed partial class PhysicsFixture : IDisposable
{
    private readonly TestContent content = new();

    public PhysicsFixture()
    {
        Runner = content.Runner();
        // A scene has to be loaded before Scene, World or Add is used, since all of them go
        // through the runner's current scene.
        Runner.LoadSceneJson("""{ "objects": [] }""");
    }

    public HeadlessRunner Runner { get; }

    public Scene Scene => Runner.Scene;

    public PhysicsWorld World => Scene.Physics;

    public LayerMask Mask(params string[] layers) => Runner.Runtime.Layers.Mask(layers);

    /// <summary>Adds an object carrying the described collider; returns the collider.</summary>
    public Collider Add(string description, string? name = null, string layer = "Default", Transform? parent = null)
    {
        var match = ShapePattern().Match(description);
        // The check comes before the object is created, so an unreadable description leaves the
        // scene as it was.
        if (!match.Success) throw new ArgumentException($"Cannot read the shape \"{description}\".", nameof(description));
        var obj = Scene.CreateObject(name ?? description, parent);
        obj.Layer = Runner.Runtime.Layers.IndexOf(layer);
        // The position is local: with a parent at (1,2), "at (0.5,0.5)" puts the object at
        // (1.5,2.5) in the world.
        obj.Transform.LocalPosition = new Vector3(Pair(match.Groups["at"].Value), 0);
        if (match.Groups["turn"].Success) obj.Transform.LocalEulerAngles = new Vector3(0, 0, Number(match.Groups["turn"].Value));
        if (match.Groups["scale"].Success) obj.Transform.LocalScale = new Vector3(Size(match.Groups["scale"].Value), 1);
        // The pattern admits three kinds only, so the last arm is the capsule. A circle's size is
        // one number, its radius; the others take width x height.
        Collider collider = match.Groups["kind"].Value switch
        {
            "box" => Box(obj, Size(match.Groups["size"].Value)),
            "circle" => Circle(obj, Number(match.Groups["size"].Value)),
            _ => Capsule(obj, Size(match.Groups["size"].Value), match.Groups["lying"].Success),
        };
        if (match.Groups["offset"].Success) collider.Offset = Pair(match.Groups["offset"].Value);
        collider.isTrigger = match.Groups["trigger"].Success;
        return collider;
    }

    public void Dispose()
    {
        Runner.Dispose();
        content.Dispose();
    }

    private static BoxCollider Box(SceneObject obj, Vector2 size)
    {
        var box = obj.AddComponent<BoxCollider>();
        box.Size = size;
        return box;
    }

    private static CircleCollider Circle(SceneObject obj, float radius)
    {
        var circle = obj.AddComponent<CircleCollider>();
        circle.Radius = radius;
        return circle;
    }

    private static CapsuleCollider Capsule(SceneObject obj, Vector2 size, bool lying)
    {
        var capsule = obj.AddComponent<CapsuleCollider>();
        capsule.Size = size;
        capsule.Direction = lying ? CapsuleDirection.Horizontal : CapsuleDirection.Vertical;
        return capsule;
    }

    /// <summary>
    /// The invariant culture reads "0.5" the same way on a machine whose decimal sign is a comma.
    /// </summary>
    private static float Number(string text) => float.Parse(text, CultureInfo.InvariantCulture);

    private static Vector2 Size(string text)
    {
        var parts = text.Split('x');
        return new Vector2(Number(parts[0]), Number(parts[1]));
    }

    private static Vector2 Pair(string text)
    {
        var parts = text.Trim('(', ')').Split(',');
        return new Vector2(Number(parts[0]), Number(parts[1]));
    }

    /// <summary>
    /// The optional parts must come in this order, with single spaces between parts and none inside
    /// the parentheses. "capsule 0.6x1.2 at (3,0.04) turn 10 scale 2x1" gives size 0.6x1.2, at
    /// (3,0.04), turn 10 and scale 2x1; lying, offset and trigger stay unmatched.
    /// </summary>
    [GeneratedRegex(@"^(?<kind>box|circle|capsule) (?<size>[-\d.x]+)(?<lying> lying)? at (?<at>\([-\d.]+,[-\d.]+\))( turn (?<turn>[-\d.]+))?( scale (?<scale>[-\d.]+x[-\d.]+))?( offset (?<offset>\([-\d.]+,[-\d.]+\)))?(?<trigger> trigger)?$")]
    private static partial Regex ShapePattern();
}
