using Bowhold.Game;
using Bowhold.Tests.Support;

namespace Bowhold.Tests.Levels;

/// <summary>
/// Every skill of every level, cast from the bar as a player casts it, puts what it makes where the
/// player can see it: across the screen and not under the ground (a rain of fire starts above the sky). A template placed for itself that is also
/// moved to a spawn point lands a spawn point's distance away from where its designer put it.
/// </summary>
public sealed class ShippedSkillPlacementTests : GameStateTest
{
    /// <summary>Half the width of the world's view: 10.8 units high, 16:9 wide, centred on the origin.</summary>
    private const float HalfViewWidth = 9.6f;

    /// <summary>How far a drawn object's placement may sit below the hero's feet (a sprite's pivot, a shadow).</summary>
    private const float BelowFeet = 0.1f;

    private readonly ShippedGame game = new();

    public override void Dispose()
    {
        game.Dispose();
        base.Dispose();
    }

    public static TheoryData<string, SKILL> EveryLevelAndSkill()
    {
        var cases = new TheoryData<string, SKILL>();
        foreach (var level in ShippedLevels.All)
            for (var skill = 0; skill < (int)SKILL.LAST; skill++)
                cases.Add(level, (SKILL)skill);
        return cases;
    }

    [Theory]
    [MemberData(nameof(EveryLevelAndSkill))]
    public void A_cast_skill_appears_on_screen_above_the_ground(string level, SKILL skill)
    {
        game.Open(level);
        var feet = GamePlay.hero!.Transform.Position.Y;
        GamePlay.InitStat(STATS.MANA, 1000, maxed: true, 1000);
        GamePlay.skillLibrary!.AddSkillToPanel(skill);
        var objects = game.Scene.Objects;
        var before = objects.Count;

        GamePlay.skillPanel!.CastSkillAt("1");

        Assert.True(objects.Count > before, $"casting {skill} made nothing");
        var made = objects[before];
        var at = made.Transform.Position;
        Assert.True(Math.Abs(at.X) <= HalfViewWidth && at.Y >= feet - BelowFeet,
            $"{level}: {skill} made {made.Name} at {at}, beside the screen or under the ground (the hero's feet are at {feet})");
    }
}
