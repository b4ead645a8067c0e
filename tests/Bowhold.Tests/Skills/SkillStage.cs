using System.Numerics;
using Bowhold.Engine.Core;
using Bowhold.Engine.UI;
using Bowhold.Game;
using Bowhold.Tests.Support;

namespace Bowhold.Tests.Skills;

/// <summary>A skill object for tests: its damage and projectile count go through the skill's upgrades; it counts its recalculations.</summary>
public sealed class SkillProbe : SkillBase
{
    public float damage = 10;
    public int projectiles = 1;

    public int Recalculations { get; private set; }

    public override void InitParameters()
    {
        SetParameter(SKILLTAG.DAMAGE, damage);
        SetParameter(SKILLTAG.PROJECTILES, projectiles);
        ReCalcAllUpgrades();
        damage = GetParameter(SKILLTAG.DAMAGE);
        projectiles = (int)GetParameter(SKILLTAG.PROJECTILES);
        Recalculations++;
    }
}

/// <summary>
/// A level's skill machinery on a small stage: a catalogue of ten skills, the bar with the number
/// keys 1 to 9, the level-up checker with its panel and cards, and one spawn point at (3, 1). Skill i
/// offers only tag i (skill 9 offers damage); each costs 20 mana and cools down for 4 seconds;
/// SUMMON_WARRIOR and FIRE_RAIN create a <see cref="SkillProbe"/> template placed at (−6, −2),
/// the warrior at a spawn point. The hero's stats start as a level's do.
/// </summary>
public sealed class SkillStage : IDisposable
{
    public const float Cost = 20;
    public const float Cooldown = 4;
    public static readonly Vector3 ProbePlace = new(-6, -2, 0);
    public static readonly Vector3 SpawnPoint = new(3, 1, 0);

    private readonly GameStage stage = new();

    /// <param name="withCatalogue">Without it the scene has no skill catalogue.</param>
    /// <param name="more">Further objects of the scene (JSON object texts).</param>
    public SkillStage(bool withCatalogue = true, params string[] more)
    {
        stage.Template("Probe", $$"""{ "position": [{{ProbePlace.X}}, {{ProbePlace.Y}}], "components": { "SkillProbe": {} } }""");
        stage.Template("Button", """
            { "components": {
                "UiRect": { "size": [72, 72] }, "UiImage": {},
                "UiButton": { "target": ".", "operation": "SkillButtonClick" },
                "SkillView": { "backIco": ".", "skillIco": "Icon", "manaCostText": "Cost", "keyText": "Key" } },
              "children": [
                { "name": "Icon", "components": { "UiRect": { "size": [60, 60] }, "UiImage": { "fillMethod": "Vertical" } } },
                { "name": "Cost", "components": { "UiRect": { "size": [40, 20] }, "UiLabel": {} } },
                { "name": "Key", "components": { "UiRect": { "size": [20, 20] }, "UiLabel": {} } } ] }
            """);
        stage.Template("Card", """
            { "components": {
                "UiRect": { "size": [240, 320] }, "UiImage": {},
                "UiButton": { "target": ".", "operation": "ChooseUpgrade" },
                "SkillUpgradeView": { "skillIco": "Icon", "nameText": "Name", "infoText": "Info", "levelText": "Level" } },
              "children": [
                { "name": "Icon", "components": { "UiRect": { "size": [80, 80] }, "UiImage": {} } },
                { "name": "Name", "components": { "UiRect": { "size": [200, 20] }, "UiLabel": {} } },
                { "name": "Info", "components": { "UiRect": { "size": [200, 90] }, "UiLabel": {} } },
                { "name": "Level", "components": { "UiRect": { "size": [200, 20] }, "UiLabel": {} } } ] }
            """);
        stage.Template("Panel", """
            { "components": { "UiRect": { "size": [1280, 720] }, "SkillUpgradePanel": { "view": "Card", "cardRow": "Row" } },
              "children": [ { "name": "Row", "components": { "UiRect": { "size": [800, 320] }, "HorizontalLayout": { "spacing": 20, "childAlignment": "Center" } } } ] }
            """);
        var keys = string.Join(",\n", Enumerable.Range(1, 9).Select(n =>
            $$"""{ "name": "Key{{n}}", "components": { "KeyBinding": { "key": "Digit{{n}}", "target": "Bar", "operation": "CastSkillAt", "argument": "{{n}}" } } }"""));
        var entries = string.Join(",\n", Enumerable.Range(0, (int)SKILL.LAST).Select(Entry));
        var catalogue = withCatalogue ? $$"""{ "SkillLibrary": { "skillList": { {{entries}} } } }""" : "{}";
        stage.Load([
            $$"""{ "name": "Skills", "components": {{catalogue}} }""",
            $$"""
            { "name": "Bar", "components": {
                "UiRect": { "anchor": [0.5, 0], "pivot": [0.5, 0], "offset": [0, 16], "size": [728, 72] },
                "HorizontalLayout": { "spacing": 10 }, "SkillPanel": { "skillView": "Button" } },
              "children": [ {{keys}} ] }
            """,
            """{ "name": "LevelUp", "components": { "UpgradeChecker": { "skillUpgradePanel": "Panel" } } }""",
            $$"""
            { "name": "SpawnPoints", "components": { "SpawnPointsHolder": {} },
              "children": [ { "name": "Only", "position": [{{SpawnPoint.X}}, {{SpawnPoint.Y}}], "components": { "SpawnPoint": {} } } ] }
            """,
            .. more,
        ]);
        GamePlay.InitHeroStats();
        stage.Runner.Step();
    }

    /// <summary>Skill i: tag i (damage for the tenth), 20 mana, 4 seconds; the warrior and fire rain create a probe.</summary>
    public static string Entry(int i)
    {
        var id = (SKILL)i;
        var tag = i < (int)SKILLTAG.LAST ? (SKILLTAG)i : SKILLTAG.DAMAGE;
        var creates = id is SKILL.SUMMON_WARRIOR or SKILL.FIRE_RAIN ? "\"refObject\": \"Probe\"," : "";
        var spawn = id == SKILL.SUMMON_WARRIOR ? "true" : "false";
        return $$"""
            "{{id}}": { "name": "Skill {{i}}", "image": "Dot", "manaCost": {{Cost}}, "reloadTime": {{Cooldown}}, {{creates}}
              "isSpawnInPoint": {{spawn}}, "tags": [ "{{tag}}" ], "description": "About skill {{i}}" }
            """;
    }

    public GameStage Stage => stage;

    public Bowhold.Engine.Hosting.HeadlessRunner Runner => stage.Runner;

    public SkillLibrary Library => stage.Get<SkillLibrary>("Skills");

    public SkillPanel Bar => stage.Get<SkillPanel>("Bar");

    public UpgradeChecker Checker => stage.Get<UpgradeChecker>("LevelUp");

    public SkillView Button(int index) => Bar.skillList[index];

    /// <summary>The level-up panel shown now, or null.</summary>
    public SkillUpgradePanel? Panel => stage.Find("LevelUp").Transform.Children
        .Select(c => c.SceneObject).Where(o => o.IsLive).Select(o => o.FindComponent<SkillUpgradePanel>()).OfType<SkillUpgradePanel>().SingleOrDefault();

    public IReadOnlyList<SkillUpgradeView> Cards => Panel?.Cards ?? Array.Empty<SkillUpgradeView>();

    public List<SkillProbe> Probes() => stage.Scene.Objects.Where(o => o.IsLive).Select(o => o.FindComponent<SkillProbe>()).OfType<SkillProbe>().ToList();

    public void Step(int frames = 1) => stage.Runner.Steps(frames);

    public static void SetMana(float mana) => GamePlay.stats[(int)STATS.MANA].value = mana;

    /// <summary>Owns the skills, in this order, each with its button.</summary>
    public void Own(params SKILL[] skills)
    {
        foreach (var skill in skills) Library.AddSkillToPanel(skill);
    }

    /// <summary>Presses a widget where it is on the screen, in the next frame.</summary>
    public void Tap(Component widget)
    {
        stage.Scene.Ui.Layout();   // a widget made in this frame's steps is placed by its layout only at the next frame's pointer phase
        stage.Runner.Tap(widget.SceneObject.FindComponent<UiRect>()!.ScreenRect.Center);
        stage.Runner.Step();
    }

    public static string Text(UiLabel? label) => label?.text ?? "(no label)";

    public void Dispose() => stage.Dispose();
}

/// <summary>Tests on a fresh <see cref="SkillStage"/>, one at a time with the other tests of the game's state.</summary>
public abstract class SkillStageTest : GameStateTest
{
    // Made after the base constructor has reset the game's state, which would forget the stage's registry entries.
    protected readonly SkillStage skills;

    protected SkillStageTest()
    {
        skills = new SkillStage();
    }

    public override void Dispose()
    {
        skills.Dispose();
        base.Dispose();
    }
}
