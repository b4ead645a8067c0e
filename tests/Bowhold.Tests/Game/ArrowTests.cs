/*
 * Flies arrows through a GameStage and checks their path, what they hit and when they are removed.
 * A test loads a scene, launches a copy of an arrow template, lets game time run, and then reads
 * health, sounds and the arrow's own state. The template decides which side an arrow can hurt,
 * while the sign of the power decides the direction it flies in. Times are checked from both
 * sides: the arrow must still exist shortly before its removal is due and be gone shortly after.
 */
using System.Numerics;
using Bowhold.Game;
using Bowhold.Tests.Support;

namespace Bowhold.Tests.Game;

public sealed class ArrowTests : GameStateTest
{
    private readonly GameStage stage = new();

    public override void Dispose()
    {
        stage.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Turns the copy to the launch angle and then gives it velocity and damage, so that it is
    /// ready before the first step moves it. The template must carry an Arrow component.
    /// </summary>
    private Arrow Launch(string template, Vector3 at, float power, float angle, float damage = 10)
    {
        var arrow = stage.Copy(template, at, angle).FindComponent<Arrow>()!;
        arrow.SetVelocity(power, angle);
        arrow.SetDamage(damage);
        return arrow;
    }

    /// <summary>
    /// Describes a combatant with a move speed of zero, so it is still at x when the arrow arrives.
    /// The doubled dollar sign lets single braces stand as JSON while double ones insert values.
    /// </summary>
    private static string Combatant(string name, string template, float x) =>
        $$"""{ "name": "{{name}}", "template": "{{template}}", "position": [{{x}}, -2.96], "components": { "Enemy": { "moveSpeed": 0 } } }""";

    [Fact]
    public void An_arrow_points_along_its_velocity_as_it_falls()
    {
        stage.Load();
        var arrow = Launch("Arrow", new Vector3(0, 3, 0), 10, 0);
        var angles = new List<float>();
        for (var i = 0; i < 20; i++)
        {
            stage.Runner.FixedStep();
            // The factor turns radians into degrees, the unit of RotationZ.
            var expected = MathF.Atan2(arrow.Velocity.Y, arrow.Velocity.X) * 57.29578f;
            Assert.Equal(expected, arrow.Transform.RotationZ, 3);
            angles.Add(arrow.Transform.RotationZ);
        }
        Assert.True(angles[0] < 0 && angles[0] > -2);
        Assert.Equal(angles.OrderByDescending(a => a), angles);   // turns steadily downward
        // Twenty steps of 0.02 seconds at a sideways speed of 10 come to about 4 units, so falling
        // has not slowed the arrow sideways.
        Assert.True(arrow.Transform.Position.X > 3.9f);
    }

    [Fact]
    public void A_negative_power_sends_the_arrow_towards_minus_x_with_the_angle_mirrored()
    {
        stage.Load();
        // The negative power flips both parts of the direction: -10 times the cosine of -20
        // degrees is about -9.4, and -10 times its sine is about +3.4. The arrow flies left and
        // up.
        var arrow = Launch("EnemyArrow", Vector3.Zero, -10, -20);
        Assert.True(arrow.Velocity.X < 0);
        Assert.True(arrow.Velocity.Y > 0);
        Assert.Equal(20, MathF.Atan2(arrow.Velocity.Y, -arrow.Velocity.X) * 57.29578f, 3);
    }

    [Fact]
    public void An_arrow_that_hits_the_ground_sticks_and_is_removed_after_its_hit_timer()
    {
        stage.Load();
        var arrow = Launch("Arrow", new Vector3(0, -2.5f, 0), 0, -90);
        // Replaces the zero speed of the launch with 5 straight down.
        arrow.SetVelocity(5, -90);
        stage.Runner.RunFor(0.2f);
        Assert.True(arrow.IsStopped);
        Assert.Contains("ARROW_HIT_HARD@0.1", stage.SoundsPlayed());
        var stuckAt = arrow.Transform.Position;
        // At 1.5 seconds after the launch the arrow still sticks where it hit, and at 1.8 it has
        // gone.
        stage.Runner.RunFor(1.3f);
        Assert.Equal(stuckAt, arrow.Transform.Position);
        Assert.False(arrow.SceneObject.IsDestroyed);
        stage.Runner.RunFor(0.3f);
        Assert.True(arrow.SceneObject.IsDestroyed);
    }

    [Fact]
    public void An_arrow_of_the_hero_side_hurts_an_attacker_sticks_in_it_and_goes_half_a_second_later()
    {
        stage.Load(Combatant("Target", "Attacker", 2));
        // One step lets the combatant start up before an arrow can reach it.
        stage.Runner.Step();
        var arrow = Launch("Arrow", new Vector3(0, -2.3f, 0), 10, 0, damage: 12);
        stage.Runner.RunFor(0.3f);
        var target = stage.Get<Enemy>("Target");
        // The target began with 30 health and the arrow took its 12.
        Assert.Equal(18, target.Health);
        // Becoming a child of its target makes the arrow move along with it.
        Assert.Same(target.SceneObject, arrow.SceneObject.Parent);
        Assert.Contains("BOW_SHOT@0.55", stage.SoundsPlayed());
        // The 2 units take about 0.2 seconds at speed 10, so removal is due near 0.7; this runs to
        // 0.85.
        stage.Runner.RunFor(0.55f);
        Assert.True(arrow.SceneObject.IsDestroyed);
    }

    [Theory]
    [InlineData("Arrow", "Defender")]
    [InlineData("EnemyArrow", "Attacker")]
    public void An_arrow_passes_through_combatants_of_its_own_side(string arrowTemplate, string combatantTemplate)
    {
        stage.Load(Combatant("Friend", combatantTemplate, 2));
        stage.Runner.Step();
        var arrow = Launch(arrowTemplate, new Vector3(0, -1.9f, 0), 10, 0);
        // A quarter of a second covers about 2.5 units, which takes the arrow beyond the combatant
        // at x 2.
        stage.Runner.RunFor(0.25f);
        Assert.Equal(30, stage.Get<Enemy>("Friend").Health);
        Assert.False(arrow.IsStopped);
        Assert.True(arrow.Transform.Position.X > 2.4f);
    }

    [Fact]
    public void An_attacker_arrow_hurts_defenders_without_a_sound()
    {
        stage.Load(Combatant("Guard", "Defender", -2));
        stage.Runner.Step();
        Launch("EnemyArrow", new Vector3(0, -2.3f, 0), -10, 0);
        stage.Runner.RunFor(0.3f);
        Assert.Equal(20, stage.Get<Enemy>("Guard").Health);
        // The @ closes the clip name, so another clip whose name merely begins with BOW_SHOT would
        // not match.
        Assert.DoesNotContain(stage.SoundsPlayed(), s => s.StartsWith("BOW_SHOT@"));
    }

    [Fact]
    public void One_arrow_hurts_at_most_one_combatant()
    {
        // The two stand 0.05 apart, less than the 0.2 units an arrow covers in one step, so it can
        // touch both at once.
        stage.Load(Combatant("First", "Attacker", 2), Combatant("Second", "Attacker", 2.05f));
        stage.Runner.Step();
        Launch("Arrow", new Vector3(0, -2.3f, 0), 10, 0);
        stage.Runner.RunFor(0.5f);
        var healths = new[] { stage.Get<Enemy>("First").Health, stage.Get<Enemy>("Second").Health };
        // Both lists are sorted because either combatant may be the one hit; what counts is that
        // one lost 10 and the other nothing.
        Assert.Equal(new[] { 20f, 30f }.OrderBy(h => h), healths.OrderBy(h => h));
    }

    [Fact]
    public void An_arrow_that_hits_nothing_is_removed_after_five_seconds()
    {
        stage.Load();
        var arrow = Launch("Arrow", new Vector3(0, 100, 0), 10, 90);
        stage.Runner.RunFor(4.9f);
        Assert.False(arrow.SceneObject.IsDestroyed);
        stage.Runner.RunFor(0.2f);
        Assert.True(arrow.SceneObject.IsDestroyed);
    }

    [Fact]
    public void While_paused_arrows_hang_in_the_air_and_their_timers_stand_still()
    {
        stage.Load();
        var arrow = Launch("Arrow", new Vector3(0, 100, 0), 10, 0);
        stage.Runner.RunFor(1);
        GamePlay.isPause = true;
        var at = arrow.Transform.Position;
        // Ten paused seconds would use up the five-second lifetime twice over if the timer kept
        // running.
        stage.Runner.RunFor(10);
        Assert.Equal(at, arrow.Transform.Position);
        Assert.False(arrow.SceneObject.IsDestroyed);
        GamePlay.isPause = false;
        // Unpaused time now adds up to 4.9 seconds, and the next stretch takes it to 5.1.
        stage.Runner.RunFor(3.9f);
        Assert.False(arrow.SceneObject.IsDestroyed);
        stage.Runner.RunFor(0.2f);
        Assert.True(arrow.SceneObject.IsDestroyed);
    }
}
