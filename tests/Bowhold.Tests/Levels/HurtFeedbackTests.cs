using System.Numerics;
using Bowhold.Engine.Core;
using Bowhold.Engine.UI;
using Bowhold.Game;
using Bowhold.Tests.Support;

namespace Bowhold.Tests.Levels;

/// <summary>What a player feels of an attacker getting through in the shipped first level: the health bar flashes and the field shakes.</summary>
public sealed class HurtFeedbackTests : GameStateTest
{
    private const string Fill = "Hud/HealthBar/Frame/Fill";

    /// <summary>Frame by frame for a second: the fill's colours seen and the largest shift of the view.</summary>
    private static (HashSet<Color> Colours, float MostShift) Watch(ShippedGame game, int frames = 60)
    {
        var colours = new HashSet<Color>();
        var most = 0f;
        for (var frame = 0; frame < frames; frame++)
        {
            game.Runner.Step();
            colours.Add(game.Get<UiImage>(Fill).color);
            most = MathF.Max(most, game.Scene.ViewOffset.Length());
        }
        return (colours, most);
    }

    /// <summary>A goblin dropped straight into the lose zone.</summary>
    private static void BreakThrough(ShippedGame game)
    {
        var zone = game.Scene.Objects.Single(o => o.FindComponent<LoseZone>() is not null).Transform.Position;
        game.Scene.CopyTemplate(game.Runtime.Content.FindTemplate("Goblin")!, new Vector3(zone.X, -3.9f, 0), 0);
    }

    [Theory]
    [InlineData(true, "the screen shake on, as it is at first")]
    [InlineData(false, "the screen shake turned off: the flash alone")]
    public void An_attacker_getting_through_flashes_the_health_bar_and_shakes_the_field_then_all_is_still_again(bool shake, string reason)
    {
        using var game = new ShippedGame().Open("Level1");
        game.Runtime.PlayerSettings.IsScreenShakeOn = shake;
        var calm = Watch(game, 30);
        var ownColour = game.Get<UiImage>(Fill).color;
        Assert.Equal([ownColour], calm.Colours);            // the level's start and its regeneration are no loss
        Assert.Equal(0, calm.MostShift);

        var before = GamePlay.GetResource(STATS.HEALTH);
        BreakThrough(game);
        var hurt = Watch(game);

        Assert.True(GamePlay.GetResource(STATS.HEALTH) < before);
        Assert.True(hurt.Colours.Count > 1, $"{reason}: the health bar never flashed");
        Assert.Equal(ownColour, game.Get<UiImage>(Fill).color);
        if (shake) Assert.InRange(hurt.MostShift, 0.05f, 0.5f);
        else Assert.Equal(0, hurt.MostShift);
        Assert.Equal(Vector2.Zero, game.Scene.ViewOffset);
    }
}
