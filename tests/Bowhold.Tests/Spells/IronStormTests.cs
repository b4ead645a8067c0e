using System.Numerics;
using Bowhold.Game;
using Bowhold.Tests.Support;
using static Bowhold.Game.SKILLTAG;
using static Bowhold.Tests.Spells.SpellStage;

namespace Bowhold.Tests.Spells;

public sealed class IronStormTests : SpellStageTest
{
    private const float Frame = 1 / 60f;

    /// <summary>
    /// Times fall on frame steps, and the pause timer is also ticked in the frame of a volley's last
    /// arrow, so at 60 frames a second each later volley comes up to a frame early: within two frames.
    /// </summary>
    private const float Slack = 2 * Frame + 0.01f;

    public static TheoryData<SkillUpgrade[], int, float[]> Volleys => new()
    {
        // Arrows 0.05 s apart; a pause of 1.5 s after the first volley and 0.75 s after the others; the storm ends at the end of the third pause.
        { [], 10, [0.05f, 0.5f, 2.05f, 2.5f, 3.3f, 3.75f, 4.5f] },
        { [Add(PROJECTILES, 5)], 15, [0.05f, 0.75f, 2.3f, 3f, 3.8f, 4.5f, 5.25f] },    // more arrows in every volley, the first included
        { [Add(PROJECTILES, -10)], 1, [0.05f, 0.05f, 1.6f, 1.6f, 2.4f, 2.4f, 3.15f] },  // none left after the upgrades: one arrow a volley all the same
        { [Add(PROJECTILES, -14)], 1, [0.05f, 0.05f, 1.6f, 1.6f, 2.4f, 2.4f, 3.15f] },
    };

    [Theory]
    [MemberData(nameof(Volleys))]
    public void A_storm_fires_three_volleys_on_its_fixed_schedule_and_removes_itself(SkillUpgrade[] upgrades, int arrowsPerVolley, float[] schedule)
    {
        stage.Load();
        var storm = stage.Cast<IronStorm>("IronStorm", upgrades: upgrades);
        var arrows = new List<Shot>();
        var removedAt = -1f;
        for (var frame = 1; frame <= 6 * 60; frame++)
        {
            Record(arrows);
            if (removedAt < 0 && storm.SceneObject.IsDestroyed) removedAt = frame * Frame;
        }
        var volleys = SplitIntoVolleys(arrows);
        Assert.Equal([arrowsPerVolley, arrowsPerVolley, arrowsPerVolley], volleys.Select(v => v.Count));
        for (var v = 0; v < 3; v++)
        {
            Assert.InRange(volleys[v][0].Time, schedule[2 * v] - Slack, schedule[2 * v] + Slack);
            Assert.InRange(volleys[v][^1].Time, schedule[2 * v + 1] - Slack, schedule[2 * v + 1] + Slack);
        }
        Assert.InRange(removedAt, schedule[6] - Slack, schedule[6] + Slack);
    }

    [Fact]
    public void At_most_one_arrow_leaves_per_frame_step_whatever_the_frame_time()
    {
        stage.Load();
        stage.Cast<IronStorm>("IronStorm");
        var arrows = new List<Shot>();
        for (var frame = 0; frame < 4; frame++) Record(arrows, 0.2f);
        Assert.Equal(4, arrows.Count);
    }

    [Theory]
    [InlineData(0, 5)]          // the range parameter (30) less 25
    [InlineData(-5, 0)]         // every arrow of a volley along the volley's direction
    [InlineData(10, 15)]
    public void Arrows_leave_near_their_volleys_direction_between_level_and_65_degrees_down(float moreRange, float spread)
    {
        stage.Load();
        var storm = stage.Cast<IronStorm>("IronStorm", upgrades: Add(RANGE, moreRange));
        Assert.Equal(spread, storm.AttackRange);
        var arrows = new List<Shot>();
        var volleyAngles = new List<float>();
        for (var frame = 0; frame < 4 * 60; frame++)
        {
            var before = arrows.Count;
            Record(arrows);
            if (arrows.Count > before && (volleyAngles.Count == 0 || volleyAngles[^1] != storm.Angle)) volleyAngles.Add(storm.Angle);
        }
        Assert.Equal(3, volleyAngles.Count);
        Assert.All(volleyAngles, a => Assert.InRange(a, -65f, 0f));
        var volleys = SplitIntoVolleys(arrows);
        for (var v = 0; v < 3; v++)
        {
            foreach (var shot in volleys[v])
            {
                var direction = MathF.Atan2(shot.Velocity.Y, shot.Velocity.X) * 57.29578f;
                Assert.InRange(direction, volleyAngles[v] - spread - 1e-3f, volleyAngles[v] + spread + 1e-3f);
            }
        }
        if (spread > 0) Assert.True(volleys[0].Select(a => a.Velocity.Y / a.Velocity.X).Distinct().Count() > 5);
    }

    [Fact]
    public void The_first_volley_flies_at_power_ten_and_later_ones_between_eight_and_ten_give_or_take_five_percent()
    {
        stage.Load();
        stage.Cast<IronStorm>("IronStorm");
        var arrows = new List<Shot>();
        for (var frame = 0; frame < 4 * 60; frame++) Record(arrows);
        var volleys = SplitIntoVolleys(arrows);
        Assert.All(volleys[0], a => Assert.InRange(a.Velocity.Length(), 9.5f, 10.5f));
        Assert.All(volleys.Skip(1).SelectMany(v => v), a => Assert.InRange(a.Velocity.Length(), 7.6f, 10.5f));
    }

    [Fact]
    public void Arrows_start_up_to_a_unit_along_their_own_axis_from_the_storm_and_carry_its_damage()
    {
        stage.Load();
        stage.Cast<IronStorm>("IronStorm", new Vector3(-6, 3, 0), Percent(DAMAGE, 50));
        var arrows = new Tally<Arrow>();
        stage.RunWatching(0.6f, arrows);
        Assert.Equal(10, arrows.Count);
        Assert.All(arrows.Items, a => Assert.InRange(a.Position.X, -6f, -5f));
        Assert.All(arrows.Items, a => Assert.Equal(3, a.Position.Y, 4));
        Assert.All(arrows.Items, a => Assert.Equal(15, a.Item.Damage));
        Assert.True(arrows.Items.Select(a => a.Position.X).Distinct().Count() > 5);
    }

    [Fact]
    public void The_storms_arrows_hurt_attackers_and_pass_defenders_by()
    {
        stage.Load(Fighter("Guard", "Defender", -4), Fighter("A", "Attacker", -1));
        stage.RunFor(0.1f);
        stage.Cast<IronStorm>("IronStorm", new Vector3(-5.5f, -2.2f, 0));
        for (var frame = 0; frame < 60; frame++)
        {
            stage.Stage.Runner.Step();
            foreach (var arrow in stage.Live<Arrow>())
                if (!arrow.IsStopped) arrow.SetVelocity(10, 0);      // held level, straight at them
        }
        Assert.Equal(1000, stage.Fighter("Guard").Health);
        Assert.True(stage.Fighter("A").Health < 1000);
    }

    /// <summary>
    /// One frame, then every arrow new since the last look (by serial: a spent arrow's instance may serve
    /// a later one), with its launch velocity (before its first fixed step).
    /// </summary>
    private void Record(List<Shot> shots, float frameTime = Frame)
    {
        stage.Stage.Runner.Step(frameTime);
        foreach (var arrow in stage.Live<Arrow>())
            if (!shots.Exists(s => s.Serial == arrow.SceneObject.Serial))
                shots.Add(new Shot(arrow.SceneObject.Serial, stage.Stage.Runner.Runtime.Time.FrameCount * frameTime, arrow.Velocity));
    }

    private sealed record Shot(long Serial, float Time, Vector3 Velocity);

    /// <summary>Arrows seen more than 0.3 s apart belong to different volleys.</summary>
    private static List<List<Shot>> SplitIntoVolleys(List<Shot> arrows)
    {
        var volleys = new List<List<Shot>>();
        foreach (var item in arrows)
        {
            if (volleys.Count == 0 || item.Time - volleys[^1][^1].Time > 0.3f) volleys.Add(new());
            volleys[^1].Add(item);
        }
        return volleys;
    }
}
