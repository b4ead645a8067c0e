using System.Numerics;
using Bowhold.Engine.Core;
using Bowhold.Engine.Hosting;
using Bowhold.Game;

namespace Bowhold.Tests.Support;

/// <summary>
/// A small battlefield for the game's rules: ground along the bottom (top at y = −3), the eighteen
/// game sounds, an arrow template, a plain attacker template with the seven animation states, and a
/// runner connected to the game. Tests add the objects they need as JSON.
/// </summary>
public sealed class GameStage : IDisposable
{
    public const float GroundTop = -3;

    public static readonly string[] SoundNames = Enum.GetNames<SOUND>();

    private readonly TestContent content = new();
    private HeadlessRunner? runner;

    public GameStage()
    {
        foreach (var name in SoundNames)
            content.Write($"sounds/{name}.json", """{ "length": 0.05, "voices": [ { "frequency": 440 } ] }""");
        content.Write("sprites/Dot.json", """{ "palette": { "w": "#ffffff" }, "pixels": [ "w" ] }""");
        content.Write("animations/Fighter.json", """
            { "states": {
                "Idle": { "length": 1 }, "Walk": { "length": 1 }, "Fall": { "length": 1 },
                "Attack": { "length": 1, "events": [ { "time": 0.5, "call": "Attack" } ] },
                "Hit": { "length": 0.5, "loop": false }, "Death": { "length": 1, "loop": false },
                "Spell": { "length": 1, "loop": false, "events": [ { "time": 0.4, "call": "Spell" }, { "time": 1, "call": "ResetAfterCastTimer" } ] } } }
            """);
        content.Template("Arrow", """
            { "tag": "Projectile", "layer": "Projectile",
              "components": { "Arrow": { "isDefender": true }, "BoxCollider": { "size": [0.4, 0.08] } } }
            """);
        content.Template("EnemyArrow", """
            { "extends": "Arrow", "components": { "Arrow": { "isDefender": false } } }
            """);
        content.Template("Attacker", """
            { "tag": "Enemy", "layer": "Enemy",
              "components": {
                "Enemy": { "moveSpeed": -1, "attackRange": 0.5, "maxHealth": 30, "attackDamage": 5, "exp": 2,
                           "healthBar": "HealthBar", "attackChecker": "Checker" },
                "CapsuleCollider": { "size": [0.6, 1.2], "offset": [0, 0.6] },
                "AnimationController": { "controller": "Fighter" } },
              "children": [
                { "name": "HealthBar", "position": [0, 1.4], "components": { "HealthBar": { "bar": "HealthBar/Fill" } },
                  "children": [ { "name": "Fill" } ] },
                { "name": "Checker", "position": [-0.35, 0.6] } ] }
            """);
        content.Template("Defender", """
            { "extends": "Attacker", "tag": "Defender", "layer": "Defender",
              "components": { "Enemy": { "moveSpeed": 1, "isDefender": true } },
              "children": [ { "name": "Checker", "position": [0.35, 0.6] } ] }
            """);
    }

    public HeadlessRunner Runner => runner ?? throw new InvalidOperationException("Load a scene first.");

    /// <summary>Where the game keeps its saves; set before <see cref="Load"/> to start from a save (a fresh folder by default).</summary>
    public string? DataFolder { get; set; }

    public Scene Scene => Runner.Scene;

    public GameStage Template(string name, string json)
    {
        content.Template(name, json);
        return this;
    }

    /// <summary>Loads a scene made of the ground, the sound player and the given objects (JSON object texts).</summary>
    public GameStage Load(params string[] objects)
    {
        var sounds = string.Join(", ", SoundNames.Select(n => $"\"{n}\": \"{n}\""));
        var all = new List<string>
        {
            $$"""{ "name": "Ground", "tag": "Ground", "layer": "Ground", "position": [0, {{GroundTop - 1}}], "components": { "BoxCollider": { "size": [60, 2] } } }""",
            $$"""{ "name": "Sound", "components": { "AudioSource": {}, "AudioManager": { "sound": { {{sounds}} } } } }""",
        };
        all.AddRange(objects);
        content.Scene("Stage", $$"""{ "objects": [ {{string.Join(",\n", all)}} ] }""");
        runner = content.GameRunner(dataFolder: DataFolder);
        runner.LoadScene("Stage");
        // Defenders get their parameters from the skill that summons them, before they start.
        foreach (var obj in runner.Scene.Objects)
            if (obj.FindComponent<Enemy>() is { isDefender: true } defender) defender.InitParameters();
        return this;
    }

    public SceneObject Find(string path) => Scene.FindByPath(path) ?? throw new InvalidOperationException($"No object {path}.");

    public T Get<T>(string path) where T : class => Find(path).FindComponent<T>() ?? throw new InvalidOperationException($"{path} has no {typeof(T).Name}.");

    public SceneObject Copy(string template, Vector3 position, float rotation = 0) =>
        Scene.CopyTemplate(Runner.Runtime.Content.FindTemplate(template)!, position, rotation);

    /// <summary>Sounds played so far, as "NAME@volume".</summary>
    public List<string> SoundsPlayed() => Runner.Sounds.Plays.Select(p => $"{p.Clip}@{p.Volume:0.##}").ToList();

    public void Dispose()
    {
        runner?.Dispose();
        content.Dispose();
    }
}
