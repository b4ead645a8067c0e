using System.Numerics;
using Bowhold.Engine.Core;
using Bowhold.Engine.Hosting;
using Bowhold.Engine.Physics;
using Bowhold.Game;
using Bowhold.Tests.Support;

namespace Bowhold.Tests.Levels;

/// <summary>
/// The combatants' range check and ground check on the fields of real waves of every shipped level,
/// held to the rays they stand for, cast here the plain way, against every collider of the world: the
/// opponent a combatant finds ahead must be the one the range ray meets first, and a combatant that
/// takes its last ground answer without looking must stand where the ground ray would find the ground
/// at that very distance; one that keeps its last range answer must keep the opponent the range ray
/// meets now.
/// </summary>
public sealed class CombatantChecksTests : GameStateTest
{
    /// <summary>Long enough for crowds to reach the hero and the summoned defenders.</summary>
    private const int Frames = 60 * 60 * 6;

    private const int CheckEvery = 6;

    [Theory]
    [InlineData("Level1", 4)]
    [InlineData("Level2", 5)]
    [InlineData("Level3", 6)]
    public void The_opponent_found_ahead_and_the_ground_taken_without_looking_are_what_the_rays_find(string level, ulong seed)
    {
        using var runner = new HeadlessRunner(Bowhold.Desktop.DesktopGame.Module, ShippedContent.WithTrials, seed);
        runner.LoadScene(level);
        var runtime = runner.Runtime;
        var archer = new AutoArcher(runtime);
        var groundTag = GameTags.Ground;
        int opponentsFound = 0, standingTaken = 0, rangeKept = 0, checkedCombatants = 0;
        for (var frame = 0; frame < Frames; frame++)
        {
            // The hero is kept alive, so the crowds grow as waves come.
            GamePlay.stats[(int)STATS.HEALTH].value = GamePlay.stats[(int)STATS.HEALTH].max_value;
            runtime.Pointer.Feed(archer.NextSample(HeadlessRunner.DefaultFrameTime));
            runner.Step();
            if (frame % CheckEvery != 0) continue;
            var world = runner.Scene.Physics;
            foreach (var enemy in Combatants(runner.Scene))
            {
                checkedCombatants++;
                var opponent = enemy.OpponentAhead();
                var expected = RangeRay(world, enemy);
                if (!ReferenceEquals(expected, opponent))
                    Assert.Fail($"{level} frame {frame}: {enemy.SceneObject.Name} at {enemy.Transform.Position} found {opponent?.SceneObject.Name ?? "nobody"} ahead, the range ray {expected?.SceneObject.Name ?? "nobody"}");
                if (opponent is not null) opponentsFound++;
                if (enemy.TryKeptOpponent(out var kept))
                {
                    rangeKept++;
                    if (!ReferenceEquals(expected, kept))
                        Assert.Fail($"{level} frame {frame}: {enemy.SceneObject.Name} at {enemy.Transform.Position} keeps {kept?.SceneObject.Name ?? "nobody"} ahead, the range ray meets {expected?.SceneObject.Name ?? "nobody"}");
                }

                if (!enemy.TryStandingAnswer(out var distance)) continue;
                standingTaken++;
                var (ground, rayDistance) = GroundRay(world, enemy, groundTag);
                if (ground is null || BitConverter.SingleToInt32Bits(rayDistance) != BitConverter.SingleToInt32Bits(distance))
                    Assert.Fail($"{level} frame {frame}: {enemy.SceneObject.Name} at {enemy.Transform.Position} takes the ground at {distance:R}, the ground ray finds {(ground is null ? "none" : rayDistance.ToString("R"))}");
            }
        }
        // The fields were real ones: crowds fighting, and bodies standing on the ground.
        Assert.True(opponentsFound > 1000, $"{opponentsFound} opponents found in {checkedCombatants} checks");
        Assert.True(standingTaken > checkedCombatants / 4, $"{standingTaken} ground answers taken without looking in {checkedCombatants} checks");
        Assert.True(rangeKept > checkedCombatants / 4, $"{rangeKept} range answers kept in {checkedCombatants} checks");
    }

    /// <summary>The combatants whose checks run at the next fixed step: alive, and started (one summoned just now has not faced its opponents yet).</summary>
    private static IEnumerable<Enemy> Combatants(Scene scene)
    {
        foreach (var obj in scene.Objects)
            if (obj.IsLive && obj.FindComponent<Enemy>() is { IsAlive: true, IsStarted: true } enemy) yield return enemy;
    }

    /// <summary>The range ray as a combatant casts it, against every collider on the opponents' layer: the nearest met, ties to the one created first.</summary>
    private static Collider? RangeRay(PhysicsWorld world, Enemy enemy)
    {
        var origin = enemy.attackChecker?.Position ?? enemy.Transform.Position;
        var layers = enemy.Runtime.Layers;
        var mask = layers.Mask(enemy.isDefender ? GameTags.Enemy : GameTags.Defender);
        var direction = enemy.isDefender ? Vector2.UnitX : -Vector2.UnitX;
        return Nearest(world, new Vector2(origin.X, origin.Y), direction, enemy.GetParameter(SKILLTAG.RANGE), mask, _ => true).Collider;
    }

    /// <summary>The ground ray as a combatant casts it: straight down from its feet, the nearest collider tagged "Ground" on the ground's layer.</summary>
    private static (Collider? Collider, float Distance) GroundRay(PhysicsWorld world, Enemy enemy, string groundTag)
    {
        var origin = enemy.Transform.Position;
        var mask = enemy.Runtime.Layers.Mask(GameTags.Ground);
        return Nearest(world, new Vector2(origin.X, origin.Y), -Vector2.UnitY, 0.05f, mask, c => c.SceneObject.CompareTag(groundTag));
    }

    private static (Collider? Collider, float Distance) Nearest(PhysicsWorld world, Vector2 origin, Vector2 direction, float reach, LayerMask mask, Func<Collider, bool> accept)
    {
        Collider? best = null;
        var bestDistance = float.PositiveInfinity;
        foreach (var collider in world.Colliders)
        {
            if (!collider.IsParticipating || !mask.Contains(collider.SceneObject.Layer) || !accept(collider)) continue;
            if (!ShapeTests.RayCast(collider.Shape, origin, direction, reach, out var distance)) continue;
            if (best is null || distance < bestDistance || (distance == bestDistance && collider.Serial < best.Serial))
            {
                best = collider;
                bestDistance = distance;
            }
        }
        return (best, bestDistance);
    }
}
