/*
 * Follows a level-up from the gain of experience to the chosen skill card. Enough experience opens
 * a panel, the next step starts it and pauses the game, and a tap on one of its three cards
 * unlocks or upgrades a skill in the library. The game then goes on, unless more level-ups are
 * waiting for their own panel. The tests share the static GamePlay state with the code they check,
 * so limits such as the most skills allowed must be set before the cards are drawn. A second class
 * covers a scene that has no skill catalogue.
 */
using Bowhold.Game;
using Bowhold.Tests.Support;

namespace Bowhold.Tests.Skills;

public sealed class LevelUpTests : SkillStageTest
{
    private SkillLibrary Library => skills.Library;

    /// <summary>Gains a level by experience, as a dying attacker gives it, and lets the panel start.</summary>
    private void GainLevel()
    {
        // Adds only what is missing to the next level: with 2 of 5 points held it would give 3.
        GamePlay.ChangeResource(STATS.EXP, GamePlay.GetResource(STATS.NEXT_EXP) - GamePlay.GetResource(STATS.EXP));
        skills.Step();
    }

    /// <summary>
    /// Judges by the label the player sees. The test of the offer rules checks that this label
    /// agrees with the level in the library.
    /// </summary>
    private static bool OffersLocked(SkillUpgradeView card) => card.levelText!.text == "Level 0";

    /// <summary>Draws the cards of <paramref name="panels"/> panels in a row, each replaced by the next.</summary>
    private List<SkillUpgradeView> CardsOfManyPanels(int panels)
    {
        // One level is gained and one panel opened. The other panels are redraws of it, so the
        // hero's level and owned skills stay the same for all the cards collected.
        GainLevel();
        var cards = new List<SkillUpgradeView>(skills.Cards);
        // Starts at 1 because the opening draw is already in the list: 100 panels give 300 cards.
        // Redrawing destroys the earlier cards, yet callers still read their skill and label.
        for (var i = 1; i < panels; i++)
        {
            skills.Panel!.RecreateUpgradesView();
            cards.AddRange(skills.Cards);
        }
        return cards;
    }

    /// <summary>Draws the open panel's cards again until one offers <paramref name="skill"/>; fails after 100 draws.</summary>
    private SkillUpgradeView DrawUntilACardFor(SKILL skill)
    {
        // Looks at the cards on show before drawing again, so a match in the current draw is kept.
        // A panel must already be open.
        for (var draw = 0; draw < 100; draw++)
        {
            if (skills.Cards.FirstOrDefault(c => c.skill.ID == skill) is { } card) return card;
            skills.Panel!.RecreateUpgradesView();
        }
        Assert.Fail($"No card offered {skill} in 100 draws of three cards.");
        // Not reached, because Assert.Fail throws. The method only needs a return value here.
        return null!;
    }

    [Fact]
    public void A_level_up_opens_a_panel_that_pauses_the_game_when_it_starts()
    {
        GamePlay.ChangeResource(STATS.EXP, 5);
        Assert.True(skills.Checker.IsPanelOpen);
        Assert.False(GamePlay.isPause);   // the game runs on until the panel starts

        skills.Step();

        Assert.True(GamePlay.isPause);
        Assert.Equal(3, skills.Cards.Count);
    }

    [Fact]
    public void The_first_level_up_offers_three_locked_skills_and_choosing_one_puts_it_on_the_bar_and_goes_on()
    {
        GainLevel();

        Assert.All(skills.Cards, card =>
        {
            Assert.Equal("Level 0", card.levelText!.text);
            Assert.Equal($"About skill {(int)card.skill.ID}", card.infoText!.text);
            Assert.Equal($"Skill {(int)card.skill.ID}", card.nameText!.text);
            Assert.NotNull(card.skillIco!.sprite);
        });

        var chosen = skills.Cards[1];
        skills.Tap(chosen);

        // The bar holds the chosen skill and nothing else, so the two cards left aside had no
        // effect. No step runs after the tap: bar, level and pause change within it.
        Assert.Equal(new[] { chosen.skill.ID }, skills.Bar.skillList.Select(b => b.skill.ID));
        Assert.Equal(1, Library.GetSkillUpgradeLevel(chosen.skill.ID));
        Assert.False(GamePlay.isPause);
        Assert.Null(skills.Panel);
        Assert.False(skills.Checker.IsPanelOpen);
    }

    [Fact]
    public void A_press_in_the_first_moment_of_the_panel_chooses_nothing_so_a_tap_meant_for_the_bow_picks_no_card()
    {
        GainLevel();
        // Set once the panel has started, so the tap has to be measured against the current value.
        skills.Panel!.choiceDelay = 0.5f;

        skills.Tap(skills.Cards[0]);
        Assert.NotNull(skills.Panel);
        Assert.Empty(skills.Bar.skillList);
        Assert.True(GamePlay.isPause);

        // The game is paused all this while, so the delay must run down in spite of the pause or
        // no card could ever be chosen.
        skills.Runner.RunFor(0.5f);
        skills.Tap(skills.Cards[0]);
        Assert.Null(skills.Panel);
        Assert.Single(skills.Bar.skillList);
    }

    [Fact]
    public void While_one_skill_is_owned_the_cards_offer_only_locked_skills_never_the_owned_one()
    {
        skills.Own(SKILL.THUNDER_BLAST);

        // Thirty panels give 90 cards, enough for an occasional wrong offer to show.
        var cards = CardsOfManyPanels(30);

        Assert.All(cards, card => Assert.True(OffersLocked(card)));
        Assert.DoesNotContain(cards, card => card.skill.ID == SKILL.THUNDER_BLAST);
    }

    /// <summary>
    /// At one in three, 300 cards give about 100 locked ones, with a spread of about 8 if the draws
    /// are independent. The range 70 to 130 therefore leaves more than three times that on either
    /// side, while 0 and 300 are exact.
    /// </summary>
    public static TheoryData<int, int, int, int> OfferRules => new()
    {
        // skills owned, most skills the hero may own, least and most of 300 cards that offer a locked skill
        { 0, 4, 300, 300 },
        { 1, 4, 300, 300 },
        { 2, 4, 70, 130 },       // one in three
        { 3, 4, 70, 130 },
        { 4, 4, 0, 0 },          // the hero holds as many as allowed: only upgrades
        { 4, 6, 70, 130 },       // a permanent upgrade makes room
        { 9, 20, 70, 130 },      // the last locked skill is still offered
        { 10, 20, 0, 0 },        // nothing left to unlock
    };

    [Theory]
    [MemberData(nameof(OfferRules))]
    public void Cards_offer_locked_skills_by_the_number_owned_and_the_room_left(int owned, int maxSkills, int leastLocked, int mostLocked)
    {
        skills.Own(Enum.GetValues<SKILL>().Take(owned).ToArray());
        GamePlay.stats[(int)STATS.MAX_SKILL_COUNT].value = maxSkills;

        var cards = CardsOfManyPanels(100);

        var locked = cards.Count(OffersLocked);
        Assert.InRange(locked, leastLocked, mostLocked);
        // No card is chosen between the draws, so the library's levels still match those the cards
        // were drawn with.
        foreach (var card in cards)
            Assert.Equal(OffersLocked(card), Library.GetSkillUpgradeLevel(card.skill.ID) == 0);
    }

    [Fact]
    public void An_upgrade_card_shows_the_offer_and_the_skills_level_and_choosing_it_raises_the_level()
    {
        skills.Own(SKILL.SUMMON_HEAVYKNIGHT, SKILL.SUMMON_WIZARD);
        // Owning the skill is level 1 and each accepted upgrade adds one, so these two bring the
        // wizard to level 3.
        Library.AcceptSkillUpgrade(SKILL.SUMMON_WIZARD, new SkillUpgrade(SKILLTAG.ATTACKSPEED, 10, true, ""));
        Library.AcceptSkillUpgrade(SKILL.SUMMON_WIZARD, new SkillUpgrade(SKILLTAG.ATTACKSPEED, 10, true, ""));
        GamePlay.stats[(int)STATS.MAX_SKILL_COUNT].value = 2;   // upgrades only

        GainLevel();
        var wizard = DrawUntilACardFor(SKILL.SUMMON_WIZARD);

        Assert.Equal("Level 3", wizard.levelText!.text);
        Assert.Contains(wizard.infoText!.text, new[] { "+10% attack speed", "+11% attack speed" });   // the wizard offers only attack speed here
        skills.Tap(wizard);
        Assert.Equal(4, Library.GetSkillUpgradeLevel(SKILL.SUMMON_WIZARD));
        // Level 4 but three upgrades: the unlocking itself counts as a level and is not listed as
        // an upgrade.
        Assert.Equal(3, Library.GetAllSkillUpgrades(SKILL.SUMMON_WIZARD).Count);
        Assert.Equal(2, skills.Bar.skillList.Count);
    }

    [Fact]
    public void Choosing_a_cooldown_card_shortens_the_skills_button_at_once()
    {
        skills.Own(SKILL.SUMMON_HEAVYKNIGHT, SKILL.IRON_STORM);   // the knight offers only cooldown cuts
        // With both places taken no locked skill can be offered, so the knight turns up within the
        // allowed draws.
        GamePlay.stats[(int)STATS.MAX_SKILL_COUNT].value = 2;
        GainLevel();
        var card = DrawUntilACardFor(SKILL.SUMMON_HEAVYKNIGHT);

        skills.Tap(card);

        // The knight was owned first and so has button 0. A cut of 10% leaves 0.9 of the reload
        // time.
        Assert.Equal(SkillStage.Cooldown * 0.9f, skills.Button(0).skill.reloadTime, 3);
        // The cut goes into the button's reload time and is not kept in the library's list of
        // upgrades.
        Assert.Empty(Library.GetAllSkillUpgrades(SKILL.SUMMON_HEAVYKNIGHT));
    }

    [Fact]
    public void Drawing_the_cards_again_replaces_all_three_and_the_game_stays_paused()
    {
        GainLevel();
        // A copy, so the old cards can still be examined after the redraw.
        var before = skills.Cards.ToList();

        skills.Panel!.RecreateUpgradesView();
        skills.Step();

        Assert.Equal(3, skills.Cards.Count);
        Assert.All(before, card => Assert.True(card.SceneObject.IsDestroyed));
        // Counts live objects under the panel itself, which would reveal old cards left behind
        // even if the list of cards were right.
        Assert.Equal(3, skills.Panel!.SceneObject.Transform.Children.Single().Children.Count(c => c.SceneObject.IsLive));
        Assert.True(GamePlay.isPause);
    }

    [Fact]
    public void Level_ups_that_come_while_a_panel_is_open_wait_and_open_one_by_one_with_the_game_paused_until_the_last()
    {
        GainLevel();
        GainLevel();      // a kill while the panel is open: some spells go on hitting during the pause
        GamePlay.ChangeResource(STATS.EXP, 100);
        skills.Step();
        Assert.Equal(3, GamePlay.heroLevel);
        // Three levels were gained but one panel is already on screen, so only two are waiting.
        Assert.Equal(2, skills.Checker.WaitingPanels);
        Assert.Single(skills.Stage.Find("LevelUp").Transform.Children);   // one panel on screen, never a stale one under it

        var first = skills.Cards[0].skill.ID;
        skills.Tap(skills.Cards[0]);
        // Checked before the next step: the game must not run on between one panel and the next.
        Assert.True(GamePlay.isPause);
        skills.Step();
        Assert.Equal(1, skills.Checker.WaitingPanels);
        Assert.Equal(3, skills.Cards.Count);
        // The next panel draws after the choice: the skill just unlocked is owned, so it is not offered again.
        Assert.DoesNotContain(skills.Cards, c => c.skill.ID == first);

        skills.Tap(skills.Cards[2]);
        skills.Step();
        Assert.True(GamePlay.isPause);
        skills.Tap(skills.Cards[0]);

        Assert.False(GamePlay.isPause);
        Assert.Null(skills.Panel);
        Assert.Equal(0, skills.Checker.WaitingPanels);
        // Each choice adds one level, whether it unlocks or upgrades, so the sum is 3 whichever
        // cards were drawn. LAST is left out of the sum.
        Assert.Equal(3, Enum.GetValues<SKILL>().Where(s => s != SKILL.LAST).Sum(Library.GetSkillUpgradeLevel));   // three choices made
    }
}

/// <summary>
/// Builds its own stage, because this one has to come without the catalogue.
/// </summary>
public sealed class LevelUpWithoutCatalogueTests : GameStateTest
{
    [Fact]
    public void A_level_up_in_a_scene_without_a_skill_catalogue_says_so_and_does_not_leave_the_game_paused()
    {
        using var skills = new SkillStage(withCatalogue: false);

        GamePlay.ChangeResource(STATS.EXP, 5);
        // The step in which a panel would start and pause the game. Without cards nobody could end
        // that pause, so the game must stay running and the log must give the reason.
        skills.Step();

        Assert.False(GamePlay.isPause);
        Assert.Null(skills.Panel);
        Assert.Contains(skills.Runner.LogLines, line => line.Contains("the scene has no skill catalogue", StringComparison.Ordinal));
    }
}
