using System.Numerics;
using Bowhold.Engine.Core;
using Bowhold.Engine.Physics;

namespace Bowhold.Game;

/// <summary>One living attacker on the screen as the automatic archer sees it.</summary>
internal readonly record struct AttackerSighting(Enemy Enemy, Vector2 Centre, float SpeedX, float StillFor, bool IsHeld)
{
    public float Health => Enemy.Health;
}

/// <summary>
/// What is on the field, looked at once per decision: the living attackers in sight (standing on
/// the ground or flying, so a shot can meet them), how many defenders stand, the line where
/// attackers get through, and on request the coins hanging in sight. Its lists are kept and refilled,
/// so a look allocates nothing.
/// </summary>
internal sealed class FieldSurvey
{
    private readonly List<SceneObject> found = new();
    private Scene? surveyedScene;
    private float loseLineX;

    public List<AttackerSighting> Attackers { get; } = new();

    public List<Pickup> Coins { get; } = new();

    public int DefendersStanding { get; private set; }

    /// <summary>Where attackers get through: the right edge of the lose zone, or the hero's place without one.</summary>
    public float LoseLineX => loseLineX;

    /// <summary>Looks at the attackers and defenders of the scene that lie left of <paramref name="viewRight"/>.</summary>
    public void Look(Scene scene, float heroX, float viewRight)
    {
        if (!ReferenceEquals(scene, surveyedScene))
        {
            surveyedScene = scene;
            loseLineX = FindLoseLine(scene, heroX);
        }
        Attackers.Clear();
        found.Clear();
        scene.FindObjectsWithTag(GameTags.Enemy, found);
        foreach (var obj in found)
        {
            if (obj.FindComponent<Enemy>() is not { IsAlive: true, isDefender: false } enemy) continue;
            if (!enemy.IsGrounded && !enemy.isFly) continue;     // still dropping in: where it lands is not known yet
            var centre = CentreOf(obj);
            if (centre.X > viewRight || centre.X < heroX) continue;
            Attackers.Add(Sight(enemy, centre));
        }

        found.Clear();
        scene.FindObjectsWithTag(GameTags.Defender, found);
        var standing = 0;
        foreach (var obj in found)
            if (obj.FindComponent<Enemy>() is { IsAlive: true }) standing++;
        DefendersStanding = standing;
    }

    /// <summary>Collects the coins hanging still left of <paramref name="viewRight"/> and below the top of the view.</summary>
    public void LookForCoins(Scene scene, float viewRight, float viewTop)
    {
        Coins.Clear();
        foreach (var obj in scene.Objects)
        {
            if (!obj.IsLive || obj.FindComponent<Pickup>() is not { IsMoving: false } coin) continue;
            var at = obj.Transform.Position;
            if (at.X < viewRight && at.Y < viewTop) Coins.Add(coin);
        }
    }

    /// <summary>How the attacker will move: walking (or dropping) at its speed, standing while it fights, is stunned or casts.</summary>
    public static AttackerSighting Sight(Enemy enemy, Vector2 centre)
    {
        var state = enemy.State;
        var speed = state is EnemyState.WALK or EnemyState.FALL ? enemy.Speed.X : 0;
        // A stunned attacker walks on once its stun is over; half of it is a fair guess of what is left.
        var still = state == EnemyState.HIT ? enemy.damageDelay / 2 : 0;
        if (state == EnemyState.HIT) speed = enemy.moveSpeed;
        var held = enemy.IsEnemyInRange && state is EnemyState.ATTACK or EnemyState.IDLE or EnemyState.SPELL;
        return new AttackerSighting(enemy, centre, speed, still, held);
    }

    /// <summary>The middle of the object's body, where an arrow is aimed; its origin without a collider.</summary>
    public static Vector2 CentreOf(SceneObject obj) =>
        obj.FindComponent<Collider>() is { } body ? body.Bounds.Center : new Vector2(obj.Transform.Position.X, obj.Transform.Position.Y);

    private static float FindLoseLine(Scene scene, float heroX)
    {
        foreach (var obj in scene.Objects)
        {
            if (obj.FindComponent<LoseZone>() is null) continue;
            return obj.FindComponent<Collider>() is { } zone ? zone.Bounds.Max.X : obj.Transform.Position.X;
        }
        return heroX;
    }
}
