/*
 * Exercises one skill bar on a small stage: when a button may cast, what a cast creates and costs,
 * how the cooldown runs, and how upgrades, number keys and the pause act on it. A test sets the
 * mana, owns skills through the library so that the bar gets their buttons, and steps a frame,
 * because the mana check and the colours are refreshed in the frame step. It then presses by
 * direct call, pointer tap or key, and reads the outcome from the live probes, the mana left and
 * the button's own state. xUnit builds a new instance for each test case, so each gets its own
 * stage, while mana and pause sit in the static GamePlay.
 */
using Bowhold.Engine.Core;
using Bowhold.Engine.Input;
using Bowhold.Game;

namespace Bowhold.Tests.Skills;

public sealed class SkillBarTests : SkillStageTest
{
    /// <summary>
    /// Tints that the icon's backing and the cost text are expected to share: plain white when the
    /// button can cast, half-clear red when it cannot.
    /// </summary>
    private static readonly Color Active = new(1, 1, 1, 1);
    private static readonly Color Disabled = new(1, 0, 0, 0.5f);

    /// <summary>The warrior's button: it creates a probe at a spawn point.</summary>
    private SkillView OwnWarrior()
    {
        // Place 0 is the warrior's only if no other skill was owned before this call, since
        // buttons stand in the order of owning.
        skills.Own(SKILL.SUMMON_WARRIOR);
        return skills.Button(0);
    }

    private static float Mana => GamePlay.GetResource(STATS.MANA);

    [Theory]
    [InlineData(20, true)]      // exactly the cost is enough
    [InlineData(19.99f, false)]
    public void A_new_button_can_cast_at_once_when_the_hero_has_its_mana_cost(float mana, bool ready)
    {
        SkillStage.SetMana(mana);
        var button = OwnWarrior();
        skills.Step();

        // A new button starts with its cooldown done, so in both rows mana alone decides whether
        // it can cast.
        Assert.True(button.IsReloaded);
        Assert.Equal(ready, button.IsCanCast);
        Assert.Equal(ready ? Active : Disabled, button.backIco!.color);
        Assert.Equal(ready ? Active : Disabled, button.manaCostText!.color);
        Assert.Equal("20", button.manaCostText.text);
        Assert.Equal("1", button.keyText!.text);
    }

    [Fact]
    public void A_button_that_is_short_of_mana_turns_ready_by_itself_when_mana_comes_back()
    {
        SkillStage.SetMana(5);
        var button = OwnWarrior();
        skills.Step();
        button.SkillButtonClick();
        Assert.Empty(skills.Probes());

        SkillStage.SetMana(30);
        // No press happens here: the frame step alone has to notice the new mana and restore the
        // colour.
        skills.Step();
        Assert.True(button.IsCanCast);
        Assert.Equal(Active, button.backIco!.color);
    }

    [Fact]
    public void A_press_creates_the_skills_object_at_a_spawn_point_spends_the_mana_and_starts_the_cooldown()
    {
        SkillStage.SetMana(30);
        var button = OwnWarrior();
        skills.Step();

        // Goes the player's way, through layout, pointer and the button's click operation, and
        // steps one frame, so the colour is already refreshed below.
        skills.Tap(button);

        var probe = Assert.Single(skills.Probes());
        // The template's own position acts as an offset from the spawn point: (-6, -2) + (3, 1)
        // gives (-3, -1).
        Assert.Equal(SkillStage.ProbePlace + SkillStage.SpawnPoint, probe.Transform.Position);
        // The object stands at the scene's root, not under the spawn point it was placed by.
        Assert.Null(probe.SceneObject.Parent);
        // The skill's parameters are set up exactly once per cast; a second pass would start from
        // values already upgraded.
        Assert.Equal(1, probe.Recalculations);
        Assert.Equal(10, Mana);
        Assert.False(button.IsCanCast);
        Assert.False(button.IsReloaded);
        Assert.Equal(Disabled, button.backIco!.color);
    }

    [Fact]
    public void A_skill_that_asks_for_no_spawn_point_leaves_its_object_at_the_templates_place()
    {
        SkillStage.SetMana(30);
        skills.Own(SKILL.FIRE_RAIN);
        skills.Step();

        // Fire rain has isSpawnInPoint false in the catalogue, so the spawn point at (3, 1) must
        // not shift it.
        skills.Button(0).SkillButtonClick();

        Assert.Equal(SkillStage.ProbePlace, Assert.Single(skills.Probes()).Transform.Position);
    }

    [Fact]
    public void A_press_while_the_game_is_paused_does_nothing_and_the_cooldown_stands_still()
    {
        SkillStage.SetMana(50);
        var button = OwnWarrior();
        skills.Step();
        GamePlay.isPause = true;

        skills.Tap(button);
        Assert.Empty(skills.Probes());
        Assert.Equal(50, Mana);
        Assert.True(button.IsCanCast);

        GamePlay.isPause = false;
        // The press made during the pause was dropped, not queued; this new one casts and starts
        // the timer that the next pause must freeze.
        button.SkillButtonClick();
        var timer = button.Timer;
        GamePlay.isPause = true;
        skills.Step(30);
        Assert.Equal(timer, button.Timer);
    }

    [Fact]
    public void A_second_press_in_the_same_frame_is_ignored()
    {
        SkillStage.SetMana(50);
        var button = OwnWarrior();
        skills.Step();

        button.SkillButtonClick();
        // The 30 mana left would pay for another cast, so it is the first press's cooldown that
        // refuses this one, with no frame step in between.
        button.SkillButtonClick();

        Assert.Single(skills.Probes());
        Assert.Equal(30, Mana);
    }

    [Fact]
    public void A_skill_without_a_template_starts_its_cooldown_without_creating_anything_or_spending_mana()
    {
        SkillStage.SetMana(50);
        // The stage's catalogue gives this skill no refObject, so there is nothing to copy.
        skills.Own(SKILL.SUMMON_ARCHER);
        var button = skills.Button(0);
        skills.Step();

        button.SkillButtonClick();

        Assert.Empty(skills.Probes());
        Assert.Equal(50, Mana);
        Assert.False(button.IsReloaded);
    }

    [Fact]
    public void The_icon_refills_over_the_cooldown_and_the_button_can_cast_again_only_at_the_frame_after_it()
    {
        SkillStage.SetMana(50);
        var button = OwnWarrior();
        skills.Step();
        button.SkillButtonClick();
        Assert.Equal(0, button.skillIco!.FillAmount);

        skills.Runner.RunFor(1);
        Assert.Equal(0.25f, button.skillIco.FillAmount, 3);
        Assert.Equal(0.25f, button.backIco!.FillAmount, 3);
        var frames = 0;
        // The limit of 1000 frames makes a cooldown that never ends fail the range check below
        // instead of hanging the run.
        while (!button.IsReloaded && frames < 1000)
        {
            skills.Step();
            frames++;
        }
        // At 60 frames a second 3 s is 180 frames; one frame either way allows for rounding in the
        // summed frame times.
        Assert.InRange(frames, 179, 181);   // the remaining 3 s

        Assert.False(button.IsCanCast);
        Assert.Equal(1, button.skillIco.FillAmount);
        Assert.Equal(Disabled, button.backIco.color);   // colours and the mana check wait for the next frame step

        skills.Step();
        Assert.True(button.IsCanCast);
        Assert.Equal(Active, button.backIco.color);
    }

    [Fact]
    public void Ten_cuts_of_the_mana_cost_take_a_fixed_share_of_the_base_down_to_the_floor_of_one()
    {
        var button = OwnWarrior();
        var texts = new List<string>();
        // Each cut takes 10.0005% of the base 20, about 2.0001, not of the cost already reduced.
        // After nine cuts 1.9991 is left, shown as "2"; the tenth would go just below zero and is
        // raised to 1. No frame is stepped, so the label has to follow each upgrade at once.
        for (var i = 0; i < 10; i++)
        {
            skills.Library.AcceptSkillUpgrade(SKILL.SUMMON_WARRIOR, new SkillUpgrade(SKILLTAG.MANACOST, -10.0005f, true, ""));
            texts.Add(button.manaCostText!.text);
        }

        Assert.Equal(new[] { "18", "16", "14", "12", "10", "8", "6", "4", "2", "1" }, texts);
        Assert.Equal(1, button.skill.manaCost);
    }

    [Fact]
    public void A_cooldown_cut_during_a_cooldown_keeps_the_time_left_and_only_fills_faster()
    {
        SkillStage.SetMana(50);
        var button = OwnWarrior();
        skills.Step();
        button.SkillButtonClick();
        skills.Runner.RunFor(1);
        var left = button.Timer;

        skills.Library.AcceptSkillUpgrade(SKILL.SUMMON_WARRIOR, new SkillUpgrade(SKILLTAG.SKILLRELOAD, -50, true, ""));

        Assert.Equal(2, button.skill.reloadTime);
        Assert.Equal(left, button.Timer);
        // With 2.5 s left of 2 s the filled share would be 1 - 2.5 / 2 = -0.25; the icon has to
        // stay at 0 until the time left drops below the new cooldown.
        skills.Runner.RunFor(0.5f);
        Assert.Equal(0, button.skillIco!.FillAmount, 3);   // 2.5 s left of a 2 s cooldown: nothing shown yet
        skills.Runner.RunFor(1.5f);
        Assert.Equal(0.5f, button.skillIco.FillAmount, 3);   // 1 s left of 2
    }

    [Theory]
    [InlineData(-50, 2)]
    [InlineData(-75, 1)]     // exactly the floor
    [InlineData(-90, 1)]     // below it: raised to the floor
    public void A_cooldown_never_falls_below_one_second(float percent, float expected)
    {
        var button = OwnWarrior();

        skills.Library.AcceptSkillUpgrade(SKILL.SUMMON_WARRIOR, new SkillUpgrade(SKILLTAG.SKILLRELOAD, percent, true, ""));

        Assert.Equal(expected, button.skill.reloadTime, 4);
    }

    [Fact]
    public void An_upgrade_accepted_later_reaches_only_the_objects_created_after_it()
    {
        SkillStage.SetMana(50);
        var button = OwnWarrior();
        skills.Step();
        button.SkillButtonClick();
        var first = Assert.Single(skills.Probes());

        skills.Library.AcceptSkillUpgrade(SKILL.SUMMON_WARRIOR, new SkillUpgrade(SKILLTAG.DAMAGE, 10, true, "+10% damage"));
        // A flat addition: 1 + 1.0005 = 2.0005, which the probe cuts to the whole number 2.
        skills.Library.AcceptSkillUpgrade(SKILL.SUMMON_WARRIOR, new SkillUpgrade(SKILLTAG.PROJECTILES, 1.0005f, false, "+1 projectile"));
        // Five seconds outlast the 4 s cooldown and the extra frame that makes the button ready;
        // 50 mana pays for both casts.
        skills.Runner.RunFor(5);
        button.SkillButtonClick();

        // The first probe is still alive, so the new one is found by excluding it.
        var second = Assert.Single(skills.Probes(), p => p != first);
        Assert.Equal((10f, 1), (first.damage, first.projectiles));
        Assert.Equal(11, second.damage, 4);
        Assert.Equal(2, second.projectiles);
        Assert.Equal(1, first.Recalculations);
    }

    [Fact]
    public void The_number_keys_press_the_button_in_their_place_and_a_place_without_one_does_nothing()
    {
        SkillStage.SetMana(50);
        skills.Own(SKILL.SUMMON_ARCHER, SKILL.FIRE_RAIN);
        skills.Step();

        // Key 3 is bound on the stage, but only two places are filled.
        skills.Runner.PressKey(Key.Digit3);
        skills.Step();
        Assert.Empty(skills.Probes());
        Assert.True(skills.Button(1).IsReloaded);

        skills.Runner.PressKey(Key.Digit2);
        skills.Step();
        Assert.Single(skills.Probes());
        Assert.False(skills.Button(1).IsReloaded);
        Assert.True(skills.Button(0).IsReloaded);

        skills.Runner.PressKey(Key.Digit1);
        skills.Step();
        // The archer creates no object, so its started cooldown is the only sign that the key
        // worked.
        Assert.False(skills.Button(0).IsReloaded);                 // the first place's key casts too
        Assert.Equal(new[] { "1", "2" }, skills.Bar.skillList.Select(b => b.keyText!.text));
    }

    [Theory]
    [InlineData(SKILLTAG.MANACOST)]
    [InlineData(SKILLTAG.SKILLRELOAD)]
    public void A_cost_or_cooldown_card_changes_only_the_button_of_its_own_skill(SKILLTAG tag)
    {
        // The upgraded skill stands in the middle, so a change leaking to either neighbour would
        // show.
        skills.Own(SKILL.SUMMON_ARCHER, SKILL.FIRE_RAIN, SKILL.IRON_STORM);

        skills.Library.AcceptSkillUpgrade(SKILL.FIRE_RAIN, new SkillUpgrade(tag, -50, true, ""));

        var halved = SkillStage.Cost / 2;
        var costs = skills.Bar.skillList.Select(b => (b.skill.manaCost, b.skill.reloadTime, b.manaCostText!.text));
        var expected = tag == SKILLTAG.MANACOST
            ? new[] { (SkillStage.Cost, SkillStage.Cooldown, "20"), (halved, SkillStage.Cooldown, "10"), (SkillStage.Cost, SkillStage.Cooldown, "20") }
            : new[] { (SkillStage.Cost, SkillStage.Cooldown, "20"), (SkillStage.Cost, SkillStage.Cooldown / 2, "20"), (SkillStage.Cost, SkillStage.Cooldown, "20") };
        Assert.Equal(expected, costs);
    }

    [Fact]
    public void Each_button_shows_its_own_skills_icon_and_the_key_of_its_place_and_places_past_nine_have_none()
    {
        // LAST marks the end of the enum and has no catalogue entry, so it cannot be owned.
        var owned = Enum.GetValues<SKILL>().Where(s => s != SKILL.LAST).ToArray();
        skills.Own(owned);

        Assert.Equal(owned, skills.Bar.skillList.Select(b => b.skill.ID));
        Assert.All(skills.Bar.skillList, b =>
        {
            // Checked first because Same would also accept two nulls.
            Assert.NotNull(b.skillIco!.sprite);
            Assert.Same(skills.Library.GetSkill(b.skill.ID).image, b.skillIco.sprite);
        });
        Assert.Equal(new[] { "1", "2", "3", "4", "5", "6", "7", "8", "9", "" }, skills.Bar.skillList.Select(b => b.keyText!.text));
    }

    [Fact]
    public void A_number_key_while_the_game_is_paused_does_nothing()
    {
        SkillStage.SetMana(50);
        skills.Own(SKILL.FIRE_RAIN);
        skills.Step();
        // Paused only after a step with enough mana, so the button is ready and nothing but the
        // pause can stop the key.
        GamePlay.isPause = true;

        skills.Runner.PressKey(Key.Digit1);
        skills.Step();

        Assert.Empty(skills.Probes());
        Assert.Equal(50, Mana);
    }

    [Theory]
    [InlineData("0")]
    [InlineData("first")]
    [InlineData("-1")]
    public void A_place_that_is_not_a_number_from_one_is_reported_and_casts_nothing(string place)
    {
        SkillStage.SetMana(50);
        skills.Own(SKILL.FIRE_RAIN);
        skills.Step();

        // Places arrive as text because a key binding passes its argument as a string; a bad one
        // must be logged with the bar's name, not thrown.
        skills.Bar.CastSkillAt(place);

        Assert.Empty(skills.Probes());
        Assert.Contains($"Skill bar \"Bar\": \"{place}\" is not a place on the bar (1 is the first); nothing is cast.", skills.Runner.LogLines);
    }
}
