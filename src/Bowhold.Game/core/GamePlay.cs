using Bowhold.Engine.Core;

namespace Bowhold.Game;

/// <summary>How the level being played stands; the first of <see cref="GamePlay.Win"/> and <see cref="GamePlay.Lose"/> ends it.</summary>
public enum LEVELOUTCOME
{
    RUNNING = 0,
    WIN = 1,
    LOSE = 2,
}

/// <summary>
/// The state of the level being played, kept for the whole process: the hero's stats, the gold of
/// this level, the level counter, the one pause flag, and the registry through which the scene's
/// singletons find each other. The level's values live in one <see cref="LevelState"/> that a new level
/// replaces whole; the registry entries live in the <see cref="SceneRegistry"/>, which is emptied when
/// their scene is replaced, so nothing reaches a destroyed object.
/// </summary>
public static class GamePlay
{
    /// <summary>Experience needed for the first level-up; each level-up raises it by <see cref="NextExpStep"/>.</summary>
    private const float FirstNextExp = 5;
    private const float NextExpStep = 3;

    /// <summary>The skills every hero may hold; the shop's skill places add to it.</summary>
    internal const int BaseSkillCount = 4;

    private static LevelState level = new();

    /// <summary>The level's values as one object, for the state hash.</summary>
    internal static object HashedState => level;

    public static bool isPause { get => level.isPause; set => level.isPause = value; }

    public static MasterUI? masterUI { get => SceneRegistry.Get<MasterUI>(); set => SceneRegistry.Set(value); }
    public static SkillLibrary? skillLibrary { get => SceneRegistry.Get<SkillLibrary>(); set => SceneRegistry.Set(value); }
    public static SkillPanel? skillPanel { get => SceneRegistry.Get<SkillPanel>(); set => SceneRegistry.Set(value); }
    public static UpgradeChecker? upgradeChecker { get => SceneRegistry.Get<UpgradeChecker>(); set => SceneRegistry.Set(value); }
    public static Transform? waitZone { get => SceneRegistry.Get<Transform>(); set => SceneRegistry.Set(value); }
    public static SpawnPointsHolder? spawnPoints { get => SceneRegistry.Get<SpawnPointsHolder>(); set => SceneRegistry.Set(value); }
    public static ItemSpawner? itemSpawner { get => SceneRegistry.Get<ItemSpawner>(); set => SceneRegistry.Set(value); }
    public static Hero? hero { get => SceneRegistry.Get<Hero>(); set => SceneRegistry.Set(value); }

    public static int levelGold { get => level.levelGold; set => level.levelGold = value; }
    public static int heroLevel { get => level.heroLevel; set => level.heroLevel = value; }

    /// <summary>Whether this level is still being played, won or lost; hosts and tools read it.</summary>
    public static LEVELOUTCOME levelOutcome { get => level.levelOutcome; set => level.levelOutcome = value; }

    /// <summary>Attackers killed in this level.</summary>
    public static int levelKills { get => level.levelKills; set => level.levelKills = value; }

    /// <summary>The wave the level has reached, as the wave spawner counts it; the result screens show it.</summary>
    public static int wave { get => level.wave; set => level.wave = value; }

    public static ProgressBar? healthBar { get => SceneRegistry.Get<ProgressBar>(); set => SceneRegistry.Set(value); }
    public static ProgressBar? manaBar { get => SceneRegistry.Get<ProgressBar>(); set => SceneRegistry.Set(value); }
    public static ProgressBar? staminaBar { get => SceneRegistry.Get<ProgressBar>(); set => SceneRegistry.Set(value); }
    public static ProgressBar? expBar { get => SceneRegistry.Get<ProgressBar>(); set => SceneRegistry.Set(value); }
    public static AudioManager? audioManager { get => SceneRegistry.Get<AudioManager>(); set => SceneRegistry.Set(value); }
    public static SettingsPanel? settingsPanel { get => SceneRegistry.Get<SettingsPanel>(); set => SceneRegistry.Set(value); }
    public static AdScreen? adScreen { get => SceneRegistry.Get<AdScreen>(); set => SceneRegistry.Set(value); }

    /// <summary>The hero's stats, indexed by <see cref="STATS"/>; changed in place.</summary>
    public static Stat[] stats => level.stats;

    /// <summary>The runtime the game runs in, for quitting.</summary>
    internal static GameRuntime? runtime;

    /// <summary>
    /// Starts a level: fresh level state (unpaused, no gold, level counter 0), the stats from the
    /// bases plus the permanent upgrades, and the four bars sized for them.
    /// </summary>
    internal static void StartLevel()
    {
        level = new LevelState();
        InitHeroStats();
        InitBarValue();
    }

    /// <summary>Fills the stats for a new level from fixed bases plus the permanent upgrades.</summary>
    public static void InitHeroStats()
    {
        var maxHealth = 100 + Upgrade(HEROUPGRADE.MAX_HP);
        InitStat(STATS.HEALTH, maxHealth, true, maxHealth);
        InitStat(STATS.HEALTH_REGEN, Upgrade(HEROUPGRADE.HP_REGEN));
        InitStat(STATS.MANA, 10, true, 50 + Upgrade(HEROUPGRADE.MAX_MANA));
        InitStat(STATS.MANA_REGEN, 0.5f + Upgrade(HEROUPGRADE.MANA_REGEN));
        var maxStamina = 100 + Upgrade(HEROUPGRADE.MAX_STAMINA);
        InitStat(STATS.STAMINA, maxStamina, true, maxStamina);
        InitStat(STATS.STAMINA_REGEN, 5 + Upgrade(HEROUPGRADE.STAMINA_REGEN));
        InitStat(STATS.EXP, 0);
        InitStat(STATS.NEXT_EXP, FirstNextExp);
        InitStat(STATS.DAMAGE, 10 + Upgrade(HEROUPGRADE.DAMAGE));
        InitStat(STATS.MAX_SKILL_COUNT, BaseSkillCount + Upgrade(HEROUPGRADE.SKILLCOUNT));
    }

    public static void InitStat(STATS name, float value, bool maxed = false, float max_value = 0)
    {
        stats[(int)name] = new Stat(value, max_value, maxed);
    }

    /// <summary>Sizes the four bars for the stats just initialised.</summary>
    public static void InitBarValue()
    {
        healthBar?.InitValue(Value(STATS.HEALTH), stats[(int)STATS.HEALTH].max_value);
        manaBar?.InitValue(Value(STATS.MANA), stats[(int)STATS.MANA].max_value);
        staminaBar?.InitValue(Value(STATS.STAMINA), stats[(int)STATS.STAMINA].max_value);
        expBar?.InitValue(Value(STATS.EXP), Value(STATS.NEXT_EXP));
    }

    public static float GetResource(STATS stat) => stats[(int)stat].value;

    /// <summary>True when the stat holds at least <paramref name="check_value"/>.</summary>
    public static bool IsResourceExists(STATS stat, float check_value) => stats[(int)stat].value >= check_value;

    /// <summary>
    /// Adds <paramref name="value"/> (negative to spend) to a stat, holding it at its maximum when it
    /// has one; there is no lower limit. Enough experience levels up, at most once per call.
    /// </summary>
    public static void ChangeResource(STATS stat, float value)
    {
        ref var entry = ref stats[(int)stat];
        entry.value += value;
        if (entry.isMaxed && entry.value > entry.max_value) entry.value = entry.max_value;
        if (stat == STATS.EXP && Value(STATS.EXP) >= Value(STATS.NEXT_EXP)) LevelUp();
        UpdateResourceUI(stat);
    }

    /// <summary>Shows the stat's value on its bar; stats without a bar are ignored.</summary>
    public static void UpdateResourceUI(STATS stat)
    {
        var bar = stat switch
        {
            STATS.HEALTH => healthBar,
            STATS.MANA => manaBar,
            STATS.STAMINA => staminaBar,
            STATS.EXP => expBar,
            _ => null,
        };
        bar?.SetValue(Value(stat));
    }

    /// <summary>One tick of regeneration for health, mana or stamina; other stats are ignored.</summary>
    public static void RegenResource(STATS stat)
    {
        var regen = stat switch
        {
            STATS.HEALTH => STATS.HEALTH_REGEN,
            STATS.MANA => STATS.MANA_REGEN,
            STATS.STAMINA => STATS.STAMINA_REGEN,
            _ => STATS.LAST,
        };
        if (regen != STATS.LAST) ChangeResource(stat, Value(regen));
    }

    /// <summary>
    /// Spends the experience of one level (the surplus carries over), raises the next threshold by 3
    /// (5, 8, 11, ...), re-sizes the experience bar and asks for the level-up panel.
    /// </summary>
    public static void LevelUp()
    {
        stats[(int)STATS.EXP].value -= Value(STATS.NEXT_EXP);
        stats[(int)STATS.NEXT_EXP].value += NextExpStep;
        expBar?.InitValue(Value(STATS.EXP), Value(STATS.NEXT_EXP));
        upgradeChecker?.CreateUpgradesPanel();
        heroLevel += 1;
    }

    /// <summary>
    /// Adds gold to this level's count and to the persistent gold, which then needs saving. Both stop
    /// at the largest amount rather than wrap round to a debt.
    /// </summary>
    public static void AddGold(int value)
    {
        levelGold = GoldArithmetic.Add(levelGold, value);
        hero?.ShowGold(levelGold);
        HeroUpgradesData.gold = GoldArithmetic.Add(HeroUpgradesData.gold, value);
        HeroUpgradesData.isNeedSave = true;
        audioManager?.Play(SOUND.COINS, 0.75f);
    }

    /// <summary>Saves the permanent upgrades (only if something changed), then quits.</summary>
    public static void ExitGame()
    {
        RecordLevel(won: false);
        HeroUpgradesData.SaveData();
        runtime?.Quit();
    }

    public static void Lose()
    {
        masterUI?.ActiveUI(MENU.LOSE);
        isPause = true;
        if (levelOutcome == LEVELOUTCOME.RUNNING) levelOutcome = LEVELOUTCOME.LOSE;
        RecordLevel(won: false);
    }

    public static void Win()
    {
        masterUI?.ActiveUI(MENU.WIN);
        isPause = true;
        if (levelOutcome == LEVELOUTCOME.RUNNING) levelOutcome = LEVELOUTCOME.WIN;
        RecordLevel(won: levelOutcome == LEVELOUTCOME.WIN);
    }

    /// <summary>
    /// Counts the level being played in its record (the best wave reached, and whether it was won), once a
    /// play: when it is won or lost, or when it is left unfinished (played again, left for the menu, the
    /// game quit). Only the levels of the level list keep records; the title and the trial scenes do not.
    /// </summary>
    internal static void RecordLevel(bool won)
    {
        if (runtime is not { } game || level.isRecorded) return;
        var scene = game.CurrentScene.Name;
        if (!LevelList.ScenesIn(game.Content).Contains(scene)) return;
        level.isRecorded = true;
        LevelRecords.Note(game.Data, scene, wave, won, game.Log.Write);
    }

    /// <summary>Back to the state of a new process (tests start each case from here).</summary>
    internal static void ResetState()
    {
        level = new LevelState();
        runtime = null;
    }

    private static float Value(STATS stat) => stats[(int)stat].value;

    private static float Upgrade(HEROUPGRADE upgrade) => HeroUpgradesData.GetUpgrade(upgrade).GetValue();
}
