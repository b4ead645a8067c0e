namespace Bowhold.Tests.Support;

/// <summary>
/// A small field for whole runs: a hero with a bow at the left, a lose zone in front of it and a
/// spawner of quick runners at the right. "Field" sends runners the hero's arrows can stop;
/// "Unpaid" never has the budget for one, so it is won once the 200th wave has begun.
/// </summary>
public static class RunnerField
{
    public static TestContent Write(TestContent content)
    {
        // The zones let the hero's arrows through, as the shipped settings do.
        content.Write("settings.json", """
            { "fixedStepLength": 0.02,
              "layers": ["Default", "Ground", "Enemy", "Defender", "Projectile", "Zone"],
              "tags": ["Untagged", "Ground", "Enemy", "Defender", "Projectile", "Player"],
              "layersThatNeverMeet": [["Enemy", "Enemy"], ["Zone", "Projectile"], ["Zone", "Ground"], ["Zone", "Zone"]] }
            """);
        content.Write("animations/Runner.json", """
            { "states": { "Idle": { "length": 1 }, "Walk": { "length": 1 }, "Fall": { "length": 1 },
                          "Attack": { "length": 1, "events": [ { "time": 0.5, "call": "Attack" } ] },
                          "Hit": { "length": 0.5, "loop": false }, "Death": { "length": 1, "loop": false },
                          "Spell": { "length": 1, "loop": false, "events": [ { "time": 0.5, "call": "Spell" }, { "time": 1, "call": "ResetAfterCastTimer" } ] } } }
            """);
        content.Template("Arrow", """
            { "tag": "Projectile", "layer": "Projectile",
              "components": { "Arrow": { "isDefender": true }, "BoxCollider": { "size": [0.4, 0.08] } } }
            """);
        // 25 damage: the fourth runner through leaves the hero at exactly 0.
        content.Template("Runner", """
            { "tag": "Enemy", "layer": "Enemy",
              "components": {
                "Enemy": { "moveSpeed": -1, "attackRange": 0.5, "maxHealth": 10, "attackDamage": 25, "healthBar": "Bar", "attackChecker": "Checker" },
                "CapsuleCollider": { "size": [0.6, 1.2], "offset": [0, 0.6] },
                "AnimationController": { "controller": "Runner" } },
              "children": [ { "name": "Bar", "components": { "HealthBar": { "bar": "Bar/Fill" } }, "children": [ { "name": "Fill" } ] },
                            { "name": "Checker", "position": [-0.35, 0.6] } ] }
            """);
        Field(content, "Field", 50);
        Field(content, "Unpaid", 1_000_000);
        return content;
    }

    private static void Field(TestContent content, string name, int runnerCost) => content.Scene(name, $$"""
        { "objects": [
            { "name": "Ground", "tag": "Ground", "layer": "Ground", "position": [0, -4], "components": { "BoxCollider": { "size": [60, 2] } } },
            { "name": "Hero", "position": [-8, -3],
              "components": { "Hero": { "bow": "Hero/Bow", "arrow": "Arrow", "powerBar": "Hero/Power" } },
              "children": [ { "name": "Bow", "position": [0.3, 1] }, { "name": "Power", "position": [0, 2] } ] },
            { "name": "Lose", "layer": "Zone", "position": [-6, 0], "components": { "BoxCollider": { "size": [1, 5], "isTrigger": true }, "LoseZone": {} } },
            { "name": "Spawn", "layer": "Zone", "position": [6, 0], "components": { "BoxCollider": { "size": [1, 1], "isTrigger": true },
                                                                   "SpawnZone": { "enemy": [ { "value": {{runnerCost}}, "enemy": "Runner" } ] } } } ] }
        """);
}
