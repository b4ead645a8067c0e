/*
 * Plays the first level's skills through the screens a player uses: experience brings up the
 * cards, a tapped card puts a button on the skill bar, and a key or a press on that button casts.
 * The base class supplies the runner with the level loaded and stepped once. Tests set the hero's
 * stats directly in the static GamePlay and then step the runner, so that the scene has acted on
 * the change before they look at it. Cards come and go, so they are searched for afresh each time.
 */
using Bowhold.Engine.Hosting;
using Bowhold.Engine.Input;
using Bowhold.Engine.UI;
using Bowhold.Game;

namespace Bowhold.Tests.Levels;

/// <summary>The skills of the first level as shipped: its catalogue, the level-up panel and the skill bar.</summary>
public sealed class Level1SkillTests : Level1Test
{
    /// <summary>
    /// The object must carry a UiRect; a component on one without it makes the test fail on a null.
    /// </summary>
    private UiRect RectOf(Bowhold.Engine.Core.Component component) => component.SceneObject.FindComponent<UiRect>()!;

    /// <summary>
    /// Only live objects count, so cards already destroyed drop out, and OfType removes the nulls
    /// of objects that are no card.
    /// </summary>
    private List<SkillUpgradeView> Cards() => runner.Scene.Objects
        .Where(o => o.IsLive).Select(o => o.FindComponent<SkillUpgradeView>()).OfType<SkillUpgradeView>().ToList();

    private void Tap(Bowhold.Engine.Core.Component widget)
    {
        // A widget that has just appeared gets its place from the layout, so this comes before its
        // centre is read. The step after the tap lets the game act on it.
        runner.Scene.Ui.Layout();
        runner.Tap(RectOf(widget).ScreenRect.Center);
        runner.Step();
    }

    [Fact]
    public void The_level_offers_all_ten_skills_each_with_its_icon_name_text_cost_cooldown_and_tags()
    {
        var library = GamePlay.skillLibrary!;
        // LAST serves as the number of skills, so a skill added to the enum before it without a
        // row in the library fails here.
        Assert.Equal((int)SKILL.LAST, library.skillList.Length);
        Assert.All(library.skillList, skill =>
        {
            Assert.NotNull(skill.image);
            Assert.False(string.IsNullOrWhiteSpace(skill.name));
            Assert.False(string.IsNullOrWhiteSpace(skill.description));
            Assert.True(skill.manaCost > 0 && skill.reloadTime > 0);
            Assert.NotNull(skill.refObject);
            Assert.Contains(SKILLTAG.MANACOST, skill.tags);
            Assert.Contains(SKILLTAG.SKILLRELOAD, skill.tags);
        });
    }

    [Fact]
    public void A_level_up_shows_three_cards_in_the_middle_and_the_chosen_skill_is_cast_from_the_bar_by_key_and_by_press()
    {
        // Five experience is enough for the first level-up.
        GamePlay.ChangeResource(STATS.EXP, 5);
        runner.Step();
        var cards = Cards();
        Assert.Equal(3, cards.Count);
        Assert.True(GamePlay.isPause);
        runner.Scene.Ui.Layout();
        Assert.All(cards, card => Assert.InRange(RectOf(card).ScreenRect.Center.Y, 250, 470));
        // Cards stacked on one another would share a left edge and leave fewer than three
        // different values.
        Assert.Equal(3, cards.Select(card => RectOf(card).ScreenRect.X).Distinct().Count());   // side by side, not stacked

        // Kept before the tap, because the card is gone once it is taken.
        var chosen = cards[0].skill;
        runner.RunFor(1);   // the cards take no press in their first moment
        Tap(cards[0]);
        Assert.False(GamePlay.isPause);
        Assert.Empty(Cards());
        var button = Assert.Single(GamePlay.skillPanel!.skillList);
        Assert.Equal(chosen.ID, button.skill.ID);
        runner.Scene.Ui.Layout();
        // YMax is the bar's upper edge, which may reach 108 px of the 720.
        Assert.True(RectOf(button).ScreenRect.YMax <= 0.15f * 720, "the bar stays below the band where presses aim the bow");

        // With regeneration at zero, mana falls by exactly the cost of a cast. The 50 has to pay
        // for both casts below, whichever skill the first card held.
        GamePlay.stats[(int)STATS.MANA].value = 50;
        GamePlay.stats[(int)STATS.MANA_REGEN].value = 0;
        runner.Step();
        // The test does not choose the skill, so it cannot look for a certain object by name; a
        // growing count shows that the cast made something.
        var objects = runner.Scene.Objects.Count;
        runner.PressKey(Key.Digit1);
        runner.Step();
        Assert.Equal(50 - chosen.manaCost, GamePlay.GetResource(STATS.MANA), 3);
        Assert.True(runner.Scene.Objects.Count > objects);
        Assert.False(button.IsReloaded);

        // A tenth of a second beyond the cooldown, so the second cast is not refused.
        runner.RunFor(chosen.reloadTime + 0.1f);
        var mana = GamePlay.GetResource(STATS.MANA);
        Tap(button);
        Assert.Equal(mana - chosen.manaCost, GamePlay.GetResource(STATS.MANA), 3);
    }

    /// <summary>Presses of a skill's key: the mana the hero has, whether the skill is cooling down from a first cast, and whether the game is paused.</summary>
    public static TheoryData<float, bool, bool, bool, string> Presses => new()
    {
        { 100, false, false, false, "ready: the skill is cast, and nothing shakes" },
        { 0, false, false, true, "mana short: nothing is cast, and the icon shakes" },
        { 100, true, false, true, "cooling down: nothing is cast, and the icon shakes" },
        { 0, false, true, false, "paused: the bar takes no press at all" },
    };

    [Theory]
    [MemberData(nameof(Presses))]
    public void A_press_of_a_skill_that_casts_nothing_shakes_its_icon_and_blinks_its_key_back_into_place(float mana, bool coolingDown, bool paused, bool refused, string reason)
    {
        GamePlay.InitStat(STATS.MANA, 100, true, 100);
        GamePlay.stats[(int)STATS.MANA_REGEN].value = 0;
        GamePlay.skillLibrary!.AddSkillToPanel(SKILL.FIRE_RAIN);
        runner.Step();
        var button = Assert.Single(GamePlay.skillPanel!.skillList);
        // A real first cast starts the cooldown, rather than a flag set by hand.
        if (coolingDown)
        {
            runner.PressKey(Key.Digit1);
            runner.Step();
        }
        // Set after the first cast, which has spent some: the cooling row then has full mana, and
        // only the cooldown can refuse its press.
        GamePlay.stats[(int)STATS.MANA].value = mana;
        GamePlay.isPause = paused;
        runner.Step();
        var icon = button.refusal!.SceneObject.FindComponent<UiRect>()!;
        var key = button.keyText!;
        // Taken at rest, just before the press: the shake, the blink and the spending are judged
        // against these values.
        var (rest, keyColour, manaBefore) = (icon.offset, key.color, GamePlay.GetResource(STATS.MANA));

        runner.PressKey(Key.Digit1);
        runner.Step();
        // The blink is read on the frame of the press, while the shake is looked for over the next
        // 60 frames, as a swinging icon may pass its resting place on any single one.
        var (shook, blinked) = (false, key.color != keyColour);
        for (var frame = 0; frame < 60; frame++)
        {
            shook |= icon.offset != rest;
            runner.Step();
        }

        // Shake and blink must agree with the row and with each other; an icon that shook without
        // its key blinking fails whether refused is true or false.
        Assert.True((refused, refused) == (shook, blinked), $"{reason}: shook {shook}, blinked {blinked}");
        // Only the ready row gets past the first two conditions, so it alone must have spent mana.
        Assert.True(refused || paused || GamePlay.GetResource(STATS.MANA) < manaBefore, $"{reason}: no mana was spent");
        if (refused) Assert.Equal(manaBefore, GamePlay.GetResource(STATS.MANA));
        // The 60 frames are over by now, so an icon left askew or a key left in the blink's colour
        // fails.
        Assert.Equal(rest, icon.offset);
        Assert.Equal(keyColour, key.color);
    }

    [Theory]
    [InlineData(SKILL.DARK_GHOST, "DarkGhost")]
    [InlineData(SKILL.FIRE_WALL, "FireWall")]
    public void A_spell_cast_from_the_bar_lasts_on_the_field_and_the_lose_zone_at_the_heros_feet_leaves_it_alone(SKILL skill, string made)
    {
        // The ghosts set out inside the lose zone, which takes whatever it meets: they used to be gone at once.
        GamePlay.InitStat(STATS.MANA, 100, true, 100);
        GamePlay.skillLibrary!.AddSkillToPanel(skill);
        runner.Step();
        GamePlay.skillPanel!.CastSkillAt("1");
        // The spell must outlive a full second, not just the frame it was cast on.
        runner.RunFor(1);
        Assert.Contains(runner.Scene.Objects, o => o.IsLive && o.Name == made);
    }

    [Fact]
    public void Leaving_the_pause_menu_while_the_level_up_cards_are_shown_keeps_the_game_paused_under_them()
    {
        GamePlay.ChangeResource(STATS.EXP, 5);
        runner.Step();
        Tap(runner.Scene.FindByPath("Hud/Play/PauseButton")!.FindComponent<UiButton>()!);     // Esc leaves the cards alone; the button does not
        runner.Step();
        Assert.True(runner.Scene.FindByPath("Paused")!.ActiveInHierarchy);

        Tap(runner.Scene.FindByPath("Paused/Panel/Resume")!.FindComponent<UiButton>()!);
        runner.Step();

        Assert.False(runner.Scene.FindByPath("Paused")!.ActiveInHierarchy);
        // Closing the menu must not lift the pause that the cards still need.
        Assert.True(GamePlay.isPause);
        Assert.Equal(3, Cards().Count);
    }

    [Fact]
    public void The_automatic_archer_takes_a_card_at_each_level_up_and_plays_on()
    {
        var archer = new AutoArcher(runner.Runtime);
        // At most 7200 frames, two minutes at 60 a second; the loop ends as soon as the second
        // skill is on the bar.
        for (var frame = 0; frame < 60 * 120 && GamePlay.skillPanel!.skillList.Count < 2; frame++)
        {
            // The archer's input is fed before the step, so that the step acts on it.
            runner.Runtime.Pointer.Feed(archer.NextSample(HeadlessRunner.DefaultFrameTime));
            runner.Step();
        }

        Assert.Equal(2, GamePlay.skillPanel!.skillList.Count);   // the first two level-ups offer new skills only
        Assert.Equal(2, GamePlay.heroLevel);
        // The loop stops right after the step that brought the second skill, so one more runs
        // before the pause is read.
        runner.Step();
        Assert.False(GamePlay.isPause);
    }
}
