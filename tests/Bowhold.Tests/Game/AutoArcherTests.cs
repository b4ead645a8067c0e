using System.Numerics;
using Bowhold.Engine.Core;
using Bowhold.Engine.Hosting;
using Bowhold.Game;
using Bowhold.Tests.Support;

namespace Bowhold.Tests.Game;

/// <summary>The automatic archer plays the hero's bow by the hero's own rules, on any screen.</summary>
public sealed class AutoArcherTests : GameStateTest
{
    private readonly GameStage stage = new();

    public override void Dispose()
    {
        stage.Dispose();
        base.Dispose();
    }

    private Hero Hero => stage.Get<Hero>("Hero");

    /// <summary>A hero on a screen of the given size, and one attacker standing in range.</summary>
    private void Load(int width, int height)
    {
        stage.Load(
            """
            { "name": "Hero", "position": [-8, -3],
              "components": { "Hero": { "bow": "Hero/Bow", "arrow": "Arrow" } },
              "children": [ { "name": "Bow", "position": [0.3, 1] } ] }
            """,
            """{ "name": "Goblin", "template": "Attacker", "position": [4, -3], "components": { "Enemy": { "moveSpeed": 0 } } }""");
        stage.Runner.Runtime.SetScreenSize(width, height);
        stage.Runner.Step();     // the hero starts on this screen
    }

    /// <summary>Plays the archer for up to two seconds; returns the press it made, if any.</summary>
    private PointerSample? PlayUntilAPress(AutoArcher archer)
    {
        for (var frame = 0; frame < 120; frame++)
        {
            var sample = archer.NextSample(HeadlessRunner.DefaultFrameTime);
            stage.Runner.Runtime.Pointer.Feed(sample);
            stage.Runner.Step();
            if (sample.WentDown) return sample;
        }
        return null;
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(720, 1280)]      // a tall screen: a quarter of its width is a short drag
    [InlineData(2560, 1080)]
    public void The_archer_presses_inside_the_heros_band_and_draws_to_the_heros_full_power(int width, int height)
    {
        Load(width, height);
        var archer = new AutoArcher(stage.Runner.Runtime);

        var press = PlayUntilAPress(archer);

        Assert.NotNull(press);
        Assert.InRange(press.Value.Position.Y, 0.15f * height + 1, 0.85f * height - 1);
        Assert.True(Hero.IsAiming);
        stage.Runner.Runtime.Pointer.Feed(archer.NextSample(HeadlessRunner.DefaultFrameTime));
        stage.Runner.Step();
        Assert.Equal(Hero.ShotPowerMax, Hero.ShotPower);
        Assert.InRange(Hero.ShootAngle, 0.1f, 45f);      // the low arc onto a target ahead
    }

    [Theory]
    [InlineData(9.9f, false, false)]
    [InlineData(10f, false, true)]       // exactly the cost of a shot is enough
    [InlineData(100f, true, false)]      // a paused game is not played
    public void The_archer_draws_only_when_the_hero_could(float stamina, bool paused, bool draws)
    {
        Load(1280, 720);
        var archer = new AutoArcher(stage.Runner.Runtime);
        GamePlay.stats[(int)STATS.STAMINA].value = stamina;
        GamePlay.stats[(int)STATS.STAMINA_REGEN].value = 0;
        GamePlay.isPause = paused;

        Assert.Equal(draws, PlayUntilAPress(archer) is not null);
    }
}
