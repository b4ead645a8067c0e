/*
 * Casts spells on a small battlefield while GamePlay.isPause is set, and checks which still act.
 * The theory casts each spell from a table and watches for its product in two windows, paused and
 * then unpaused; the fact places the products themselves and measures how far they move or what
 * damage they do. The pause flag is static, so the tests rely on the base class resetting the
 * game's state around each one.
 */
using System.Numerics;
using Bowhold.Engine.Core;
using Bowhold.Game;
using Bowhold.Tests.Support;
using static Bowhold.Tests.Spells.SpellStage;

namespace Bowhold.Tests.Spells;

/// <summary>Which spells go on while the game is paused (level-up choice, pause menu, level over) and which wait for its end.</summary>
public sealed class SpellPauseTests : SpellStageTest
{
    public static TheoryData<string, Type, bool> Spells => new()
    {
        { "FireRain", typeof(FireBall), true },
        { "FireWallMaster", typeof(FireWall), true },
        { "DarkGhostMaster", typeof(DarkGhost), true },
        { "IronStorm", typeof(Arrow), true },
        { "LightCrystal", typeof(Thunder), false },
        { "ThunderBlast", typeof(Thunder), false },
    };

    [Theory]
    [MemberData(nameof(Spells))]
    public void A_spell_cast_during_a_pause_goes_on_or_waits(string spell, Type product, bool goesOn)
    {
        stage.Load(Fighter("A", "Attacker", 1));
        stage.RunFor(0.1f);
        // Set before the cast, so the spell never gets an unpaused frame in which to make its
        // product early.
        GamePlay.isPause = true;
        var cast = stage.Cast<SkillBase>(spell);
        cast.Transform.Position = new Vector3(-1, cast.Transform.Position.Y, 0);      // the crystal within reach of the attacker
        Assert.Equal(goesOn, MadeWithin(1.5f, product));
        GamePlay.isPause = false;
        Assert.True(MadeWithin(1.5f, product));                 // those that waited act once the pause is over
    }

    /// <summary>
    /// Steps the whole window (1.5 s is 90 frames) even after a find, and looks after every frame
    /// because a product may be gone before the end.
    /// </summary>
    private bool MadeWithin(float seconds, Type product)
    {
        var made = false;
        for (var frame = 0; frame < seconds * 60; frame++)
        {
            stage.Stage.Runner.Step();
            made |= stage.Scene.Objects.Any(o => o.IsLive && o.FindComponent(product) is not null);
        }
        return made;
    }

    [Fact]
    public void While_paused_fire_balls_fly_walls_burn_and_ghosts_drift_but_arrows_hang_still()
    {
        stage.Load(Fighter("A", "Attacker", 0));
        stage.RunFor(0.1f);
        var ball = stage.Stage.Copy("FireBall", new Vector3(5, 0, 0)).FindComponent<FireBall>()!;
        ball.SetTarget(new Vector3(5, 10, 0));
        var wall = stage.Stage.Copy("FireWall", new Vector3(0, GameStageGround, 0)).FindComponent<FireWall>()!;
        wall.SetAttackRange(1);
        var ghost = stage.Stage.Copy("DarkGhost", new Vector3(-8, 3, 0)).FindComponent<DarkGhost>()!;
        var arrow = stage.Stage.Copy("Arrow", new Vector3(-8, 0, 0)).FindComponent<Arrow>()!;
        arrow.SetVelocity(10, 30);
        // No frame runs between the copies and the pause, so the positions noted next are the
        // starting ones.
        GamePlay.isPause = true;
        var at = (ball: ball.Transform.Position, ghost: ghost.Transform.Position, arrow: arrow.Transform.Position);
        stage.RunFor(2.1f);
        Assert.True(ball.Transform.Position.Y > at.ball.Y + 20);
        Assert.True(ghost.Transform.Position.X > at.ghost.X + 5);
        Assert.Equal(at.arrow, arrow.Transform.Position);
        // 1000 health less three pulses of 10; 2.1 s runs just past the third.
        Assert.Equal(970, stage.Fighter("A").Health);             // the wall pulsed at once, then at 1 s and 2 s
    }

    private const float GameStageGround = GameStage.GroundTop;
}
