using Bowhold.Engine.Core;
using Bowhold.Engine.Hosting;
using Bowhold.Engine.UI;
using Bowhold.Game;
using Bowhold.Tests.Skills;
using Bowhold.Tests.Support;

namespace Bowhold.Tests.Game;

/// <summary>The automatic archer at the skill bar and the level-up cards, on the skills' small stage with a hero.</summary>
public sealed class AutoArcherSkillTests : GameStateTest
{
    private const string HeroObject = """
        { "name": "Hero", "position": [-8, -3],
          "components": { "Hero": { "bow": "Hero/Bow", "arrow": "Arrow" } },
          "children": [ { "name": "Bow", "position": [0.3, 1] } ] }
        """;

    private SkillStage skills = null!;
    private AutoArcher archer = null!;

    public override void Dispose()
    {
        skills?.Dispose();
        base.Dispose();
    }

    private static string Attacker(int i, float x) =>
        $$"""{ "name": "Goblin{{i}}", "template": "Attacker", "position": [{{x}}, -3] }""";

    private static string Defender(float x) =>
        $$"""{ "name": "Guard", "template": "Defender", "position": [{{x}}, -3], "components": { "Enemy": { "moveSpeed": 0 } } }""";

    /// <summary>The stage with the hero and the given objects; the hero has no stamina, so only the skills are played.</summary>
    private void Load(params string[] objects)
    {
        skills = new SkillStage(true, [HeroObject, .. objects]);
        skills.Step(2);      // attackers stand on the ground
        GamePlay.stats[(int)STATS.STAMINA].value = 0;
        GamePlay.stats[(int)STATS.STAMINA_REGEN].value = 0;
        archer = new AutoArcher(skills.Runner.Runtime);
    }

    private List<PointerSample> Play(float seconds)
    {
        var samples = new List<PointerSample>();
        for (var frame = 0; frame < seconds * 60; frame++)
        {
            var sample = archer.NextSample(HeadlessRunner.DefaultFrameTime);
            samples.Add(sample);
            skills.Runner.Runtime.Pointer.Feed(sample);
            skills.Step();
        }
        return samples;
    }

    /// <summary>The skills whose buttons started a cooldown: those cast.</summary>
    private List<SKILL> Cast() => skills.Bar.skillList.Where(b => !b.IsReloaded).Select(b => b.skill.ID).ToList();

    public static TheoryData<float[], float, bool, float?, SKILL[]> CastingCases => new()
    {
        { [], 50, false, null, [] },                                          // nobody on the field: nothing is worth casting
        { [6], 50, false, null, [SKILL.SUMMON_WARRIOR] },                     // one attacker: a fighter, not a spell
        { [4, 5, 6], 30, false, null, [SKILL.FIRE_RAIN] },                    // a crowd: the spell first, and then no mana for the fighter
        { [4, 5, 6], 19, false, null, [] },                                   // short of mana for either
        { [-4], 30, false, null, [SKILL.FIRE_RAIN] },                         // about to get through: a spell at once
        { [6], 40, false, 0f, [] },                                           // a defender already stands for the one attacker
        { [6], 50, false, 0f, [SKILL.SUMMON_WARRIOR] },                       // ... but the mana bar is full: what it regenerates would be lost
        { [4, 5, 6], 50, true, null, [] },                                    // paused
    };

    [Theory]
    [MemberData(nameof(CastingCases))]
    public void A_skill_is_cast_by_its_key_only_when_it_is_ready_affordable_and_does_some_good(float[] attackers, float mana, bool paused, float? defenderX, SKILL[] cast)
    {
        var objects = attackers.Select((x, i) => Attacker(i, x)).ToList();
        if (defenderX is { } x) objects.Add(Defender(x));
        Load([.. objects]);
        skills.Own(SKILL.SUMMON_WARRIOR, SKILL.FIRE_RAIN);
        SkillStage.SetMana(mana);
        GamePlay.stats[(int)STATS.MANA_REGEN].value = 0;
        skills.Step();       // the buttons look at the mana
        GamePlay.isPause = paused;

        Play(0.5f);

        Assert.Equal(cast, Cast());
    }

    [Theory]
    [InlineData(50f, SKILL.SUMMON_WARRIOR)]      // the bar is full: a summon first, or what it regenerates would be lost
    [InlineData(40f, SKILL.FIRE_RAIN)]           // with room in the bar the spell goes first against the crowd
    public void Against_a_crowd_the_first_cast_is_the_spell_unless_the_mana_bar_is_full(float mana, SKILL first)
    {
        Load(Attacker(0, 4), Attacker(1, 5), Attacker(2, 6));
        skills.Own(SKILL.SUMMON_WARRIOR, SKILL.FIRE_RAIN);
        SkillStage.SetMana(mana);
        GamePlay.stats[(int)STATS.MANA_REGEN].value = 0;
        skills.Step();

        Play(0.2f);         // one cast: the next waits a quarter of a second

        Assert.Equal([first], Cast());
    }

    [Fact]
    public void A_skill_cooling_down_waits_though_the_mana_is_there()
    {
        Load(Attacker(0, 4), Attacker(1, 5), Attacker(2, 6));
        skills.Own(SKILL.FIRE_RAIN);
        GamePlay.stats[(int)STATS.MANA_REGEN].value = 0;

        for (var i = 0; i < 6; i++)
        {
            SkillStage.SetMana(50);
            Play(0.5f);
        }
        Assert.Single(skills.Probes());                 // three seconds of a four-second cooldown

        Play(1.5f);
        Assert.Equal(2, skills.Probes().Count);         // cooled down: cast again
    }

    [Fact]
    public void The_bars_tenth_place_has_no_key_and_is_never_cast()
    {
        Load(Attacker(0, 4), Attacker(1, 5), Attacker(2, 6));
        var all = Enum.GetValues<SKILL>().Where(s => s != SKILL.LAST).ToArray();
        skills.Own([.. all.Where(s => s != SKILL.FIRE_RAIN), SKILL.FIRE_RAIN]);     // fire rain last, in the tenth place
        SkillStage.SetMana(1000);
        GamePlay.stats[(int)STATS.MANA_REGEN].value = 0;
        skills.Step();

        Play(3.5f);

        Assert.DoesNotContain(SKILL.FIRE_RAIN, Cast());
        Assert.Equal(9, Cast().Count);
    }

    [Fact]
    public void At_a_level_up_the_archer_presses_only_the_card_its_policy_prefers_and_play_goes_on()
    {
        Load(Attacker(0, 4), Attacker(1, 5), Attacker(2, 6));
        skills.Own(SKILL.SUMMON_WARRIOR, SKILL.FIRE_RAIN);
        SkillStage.SetMana(100);
        GamePlay.stats[(int)STATS.STAMINA].value = 100;
        GamePlay.ChangeResource(STATS.EXP, GamePlay.GetResource(STATS.NEXT_EXP));
        skills.Step();
        Assert.True(GamePlay.isPause);
        var cards = skills.Cards.ToList();
        var preferred = cards[CardPolicy.Choose(cards, skills.Library)];
        var levelBefore = skills.Library.GetSkillUpgradeLevel(preferred.skill.ID);
        var preferredRect = preferred.SceneObject.FindComponent<UiRect>()!.ScreenRect;

        var samples = new List<PointerSample>();
        while (GamePlay.isPause && samples.Count < 120) samples.AddRange(Play(1 / 60f));

        Assert.False(GamePlay.isPause);
        var press = Assert.Single(samples, s => s.WentDown);
        Assert.True(preferredRect.Contains(press.Position));
        Assert.Equal(levelBefore + 1, skills.Library.GetSkillUpgradeLevel(preferred.skill.ID));
        Assert.Empty(Cast());           // nothing was cast while the cards were up
        Assert.Equal(100, GamePlay.GetResource(STATS.STAMINA));
    }

    [Fact]
    public void With_skill_places_bought_past_four_the_cards_add_only_a_shooter_and_otherwise_upgrade()
    {
        Load(Attacker(0, 4), Attacker(1, 5), Attacker(2, 6));
        skills.Own(SKILL.SUMMON_ARCHER, SKILL.SUMMON_WARRIOR, SKILL.FIRE_RAIN, SKILL.THUNDER_BLAST);
        GamePlay.stats[(int)STATS.MAX_SKILL_COUNT].value = 10;     // room for every skill: new ones keep being offered
        var passedOver = 0;
        for (var levelUp = 0; levelUp < 30; levelUp++)
        {
            GamePlay.ChangeResource(STATS.EXP, GamePlay.GetResource(STATS.NEXT_EXP));
            skills.Step();
            var shown = skills.Cards.Select(c => (c.skill.ID, Level: skills.Library.GetSkillUpgradeLevel(c.skill.ID))).ToList();
            var ownedBefore = skills.Bar.skillList.Count;
            for (var frame = 0; frame < 120 && GamePlay.isPause; frame++) Play(1 / 60f);
            Assert.False(GamePlay.isPause);

            if (shown.Any(c => c is { ID: SKILL.SUMMON_WIZARD, Level: 0 })) Assert.True(Owns(SKILL.SUMMON_WIZARD), "a new shooter is taken");
            else if (shown.Any(c => c.Level > 0))
            {
                Assert.Equal(ownedBefore, skills.Bar.skillList.Count);         // an upgrade, not another spell or fighter
                if (shown.Any(c => c.Level == 0)) passedOver++;
            }
        }
        Assert.True(Owns(SKILL.SUMMON_WIZARD), "the wizard was offered and taken");
        Assert.True(passedOver > 0, "some new skill that is not a shooter was offered and passed over");

        bool Owns(SKILL skill) => skills.Bar.skillList.Any(b => b.skill.ID == skill);
    }

    [Fact]
    public void A_level_up_in_the_middle_of_a_draw_lets_the_bow_go_and_only_a_card_is_pressed_in_the_pause()
    {
        Load(Attacker(0, 4), Attacker(1, 5), Attacker(2, 6));
        GamePlay.stats[(int)STATS.STAMINA].value = 100;
        var samples = new List<PointerSample>();
        while (!samples.Any(s => s.WentDown) && samples.Count < 120) samples.AddRange(Play(1 / 60f));
        Assert.True(archerIsDrawing());
        GamePlay.ChangeResource(STATS.EXP, GamePlay.GetResource(STATS.NEXT_EXP));

        var inPause = new List<PointerSample>();
        for (var frame = 0; frame < 120 && (GamePlay.isPause || inPause.Count == 0); frame++)
        {
            var paused = GamePlay.isPause;
            var sample = Play(1 / 60f)[0];
            if (paused) inPause.Add(sample);
        }

        Assert.False(GamePlay.isPause);
        Assert.DoesNotContain(inPause, s => s.IsDown);
        Assert.Single(inPause, s => s.WentDown);
        Assert.Single(skills.Bar.skillList);             // the card gave the first skill

        bool archerIsDrawing() => skills.Stage.Get<Hero>("Hero").IsAiming;
    }

    [Fact]
    public void While_the_game_is_paused_the_archer_presses_nothing_and_casts_nothing()
    {
        Load(Attacker(0, 4), Attacker(1, 5), Attacker(2, 6));
        skills.Own(SKILL.SUMMON_WARRIOR, SKILL.FIRE_RAIN);
        SkillStage.SetMana(100);
        GamePlay.stats[(int)STATS.STAMINA].value = 100;
        GamePlay.isPause = true;

        var samples = Play(2);

        Assert.DoesNotContain(samples, s => s.WentDown || s.IsDown);
        Assert.Empty(Cast());
        GamePlay.isPause = false;
        Assert.Contains(Play(1), s => s.WentDown);      // and plays again once the pause is over
    }
}
