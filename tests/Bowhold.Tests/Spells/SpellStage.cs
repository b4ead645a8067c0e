using System.Numerics;
using Bowhold.Engine.Core;
using Bowhold.Game;
using Bowhold.Tests.Support;

namespace Bowhold.Tests.Spells;

/// <summary>
/// The battlefield of <see cref="GameStage"/> with a template for every spell object, each with short
/// animations that end them as the shipped ones do: the fire ball's burst and the wall's and ghost's
/// deaths end in their removal, the bolt leaves its hit area at 0.1 s, the hit area lasts 0.3 s.
/// Casting copies a spell, hands it a list of upgrades and has it work out its numbers, as the skill
/// bar does.
/// </summary>
public sealed class SpellStage : IDisposable
{
    public const float FireBallBurst = 0.4f;
    public const float WallDeath = 0.6f;
    public const float GhostDeath = 0.6f;
    public const float BoltStrike = 0.1f;
    public const float HitLife = 0.3f;

    public SpellStage()
    {
        Stage.Animation("TestFireBall", $$"""{ "states": { "Fly": { "length": 1 }, "FireBallDeath": { "length": {{FireBallBurst}}, "loop": false, "events": [ { "time": {{FireBallBurst}}, "call": "DestroyFireBall" } ] } } }""");
        Stage.Animation("TestFireWall", $$"""{ "states": { "Burn": { "length": 1 }, "FireWallDeath": { "length": {{WallDeath}}, "loop": false, "events": [ { "time": {{WallDeath}}, "call": "DestroyFireWall" } ] } } }""");
        Stage.Animation("TestThunder", $$"""{ "states": { "Strike": { "length": 0.2, "loop": false, "events": [ { "time": {{BoltStrike}}, "call": "CreateThunderHit" } ] } } }""");
        Stage.Animation("TestThunderHit", $$"""{ "states": { "Hit": { "length": {{HitLife}}, "loop": false, "events": [ { "time": {{HitLife}}, "call": "DestroyHit" } ] } } }""");
        Stage.Animation("TestDarkGhost", $$"""{ "states": { "Float": { "length": 1 }, "DarkGhostDeath": { "length": {{GhostDeath}}, "loop": false, "events": [ { "time": {{GhostDeath}}, "call": "DestroyGhost" } ] } } }""");
        Stage.Template("FireBall", """
            { "layer": "Projectile", "components": { "FireBall": {}, "CircleCollider": { "radius": 0.3 }, "AnimationController": { "controller": "TestFireBall" } } }
            """);
        Stage.Template("FireRain", """{ "position": [0, 6], "components": { "FireRain": { "fireBall": "FireBall" } } }""");
        Stage.Template("FireWall", """
            { "components": { "FireWall": {}, "BoxCollider": { "size": [1.2, 2], "offset": [0, 1], "enabled": false }, "AnimationController": { "controller": "TestFireWall" } } }
            """);
        Stage.Template("FireWallMaster", """{ "position": [-3, 2], "components": { "FireWallMaster": { "fireWall": "FireWall" } } }""");
        Stage.Template("ThunderHit", """
            { "components": { "ThunderHit": {}, "CircleCollider": { "radius": 0.6, "isTrigger": true }, "AnimationController": { "controller": "TestThunderHit" } } }
            """);
        Stage.Template("Thunder", """
            { "position": [0, 1.2],
              "components": { "Thunder": { "thunderHit": "ThunderHit", "hitPoint": "Tip" }, "AnimationController": { "controller": "TestThunder" } },
              "children": [ { "name": "Tip", "position": [0, -3.2] } ] }
            """);
        Stage.Template("LightCrystal", """
            { "position": [0, -2], "components": { "LightCrystal": { "thunder": "Thunder" }, "CircleCollider": { "radius": 4, "enabled": false } } }
            """);
        Stage.Template("ThunderBlast", """{ "position": [0, 5], "components": { "ThunderBlast": { "thunder": "Thunder" } } }""");
        Stage.Template("DarkGhost", """
            { "components": { "DarkGhost": {}, "BoxCollider": { "size": [1, 1], "isTrigger": true }, "AnimationController": { "controller": "TestDarkGhost" } } }
            """);
        Stage.Template("DarkGhostMaster", """{ "position": [-6, -2.5], "components": { "DarkGhostMaster": { "darkGhost": "DarkGhost" } } }""");
        Stage.Template("IronStorm", """{ "position": [-6, 3], "components": { "IronStorm": { "arrow": "Arrow" } } }""");
    }

    public GameStage Stage { get; } = new();

    public Scene Scene => Stage.Scene;

    public SpellStage Load(params string[] objects)
    {
        Stage.Load(objects);
        return this;
    }

    /// <summary>A combatant standing on the ground (or in the air when it flies), not walking, with plenty of health unless told.</summary>
    public static string Fighter(string name, string template, float x, float y = GameStage.GroundTop + 0.04f, string settings = "") =>
        $$"""{ "name": "{{name}}", "template": "{{template}}", "position": [{{x}}, {{y}}], "components": { "Enemy": { "moveSpeed": 0, "maxHealth": 1000{{settings}} } } }""";

    /// <summary>Copies the spell at its template's placement (or at <paramref name="at"/>), hands it the upgrades and has it work out its numbers.</summary>
    public T Cast<T>(string template, Vector3? at = null, params SkillUpgrade[] upgrades) where T : SkillBase
    {
        var found = Stage.Runner.Runtime.Content.FindTemplate(template)!;
        var copy = at is { } position ? Scene.CopyTemplate(found, position, 0) : Scene.CopyTemplate(found);
        var spell = copy.FindComponent<T>()!;
        spell.AddAllUpgrades(upgrades.ToList());
        spell.InitParameters();
        return spell;
    }

    public static SkillUpgrade Add(SKILLTAG tag, float value) => new(tag, value, false, "");

    public static SkillUpgrade Percent(SKILLTAG tag, float value) => new(tag, value, true, "");

    public Enemy Fighter(string name) => Stage.Get<Enemy>(name);

    /// <summary>The live objects that carry a component of type <typeparamref name="T"/>.</summary>
    public List<T> Live<T>() where T : class =>
        Scene.Objects.Where(o => o.IsLive).Select(o => o.FindComponent<T>()).OfType<T>().ToList();

    /// <summary>Runs frames of 1/60 s for <paramref name="seconds"/>, noting each new object of type <typeparamref name="T"/> with the time it was first seen.</summary>
    public void RunWatching<T>(float seconds, Tally<T> tally) where T : class
    {
        var frames = (int)MathF.Round(seconds * 60);
        for (var i = 0; i < frames; i++)
        {
            Stage.Runner.Step();
            tally.Look(this);
        }
    }

    public void RunFor(float seconds) => Stage.Runner.RunFor(seconds);

    public List<string> SoundsPlayed() => Stage.SoundsPlayed();

    public void Dispose() => Stage.Dispose();
}

/// <summary>Every object of a kind seen so far, with the time and the world position it was first seen at.</summary>
public sealed class Tally<T> where T : class
{
    /// <summary>By serial: a spent ball or arrow's instance may serve a later copy, which is a new one all the same.</summary>
    private readonly HashSet<long> seen = new();

    public List<(T Item, float Time, Vector3 Position)> Items { get; } = new();

    public int Count => Items.Count;

    public void Look(SpellStage stage)
    {
        var time = stage.Stage.Runner.Runtime.Time.FrameCount / 60f;
        foreach (var item in stage.Live<T>())
        {
            var component = (Component)(object)item;
            if (!seen.Add(component.SceneObject.Serial)) continue;
            Items.Add((item, time, component.Transform.Position));
        }
    }
}

/// <summary>Points compared to within a tolerance on each axis.</summary>
public sealed class Vector3Tolerance(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 x, Vector3 y) =>
        MathF.Abs(x.X - y.X) <= tolerance && MathF.Abs(x.Y - y.Y) <= tolerance && MathF.Abs(x.Z - y.Z) <= tolerance;

    public int GetHashCode(Vector3 obj) => 0;
}

/// <summary>A test of the spells on a fresh <see cref="SpellStage"/>, run with the other tests of the game's state.</summary>
public abstract class SpellStageTest : GameStateTest
{
    protected readonly SpellStage stage = new();

    public override void Dispose()
    {
        stage.Dispose();
        base.Dispose();
    }
}
