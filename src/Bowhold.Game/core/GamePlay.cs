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
/// singletons find each other. Each level is started afresh by the hero's on start; registry entries
/// are cleared when their scene is replaced, so nothing reaches a destroyed object.
/// </summary>
public static class GamePlay
{
    /// <summary>Experience needed for the first level-up; each level-up raises it by <see cref="NextExpStep"/>.</summary>
    private const float FirstNextExp = 5;
    private const float NextExpStep = 3;

    public static bool isPause;

    public static MasterUI? masterUI;
    public static UpgradeChecker? upgradeChecker;
    public static Transform? waitZone;
    public static SpawnPointsHolder? spawnPoints;
    public static ItemSpawner? itemSpawner;
    public static Hero? hero;
    public static int levelGold;
    public static int heroLevel;

    /// <summary>Whether this level is still being played, won or lost; hosts and tools read it.</summary>
    public static LEVELOUTCOME levelOutcome;

    /// <summary>Attackers killed in this level.</summary>
    public static int levelKills;
    public static ProgressBar? healthBar;
    public static ProgressBar? manaBar;
    public static ProgressBar? staminaBar;
    public static ProgressBar? expBar;
    public static AudioManager? audioManager;
    public static Stat[] stats = new Stat[(int)STATS.LAST];

    /// <summary>The runtime the game runs in, for quitting.</summary>
    internal static GameRuntime? runtime;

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
        InitStat(STATS.MAX_SKILL_COUNT, 4 + Upgrade(HEROUPGRADE.SKILLCOUNT));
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

    /// <summary>Adds gold to this level's count and to the persistent gold, which then needs saving.</summary>
    public static void AddGold(int value)
    {
        levelGold += value;
        hero?.ShowGold(levelGold);
        HeroUpgradesData.gold += value;
        HeroUpgradesData.isNeedSave = true;
        audioManager?.Play(SOUND.COINS, 0.75f);
    }

    /// <summary>Saves the permanent upgrades (only if something changed), then quits.</summary>
    public static void ExitGame()
    {
        HeroUpgradesData.SaveData();
        runtime?.Quit();
    }

    public static void Lose()
    {
        masterUI?.ActiveUI(MENU.LOSE);
        isPause = true;
        if (levelOutcome == LEVELOUTCOME.RUNNING) levelOutcome = LEVELOUTCOME.LOSE;
    }

    public static void Win()
    {
        masterUI?.ActiveUI(MENU.WIN);
        isPause = true;
        if (levelOutcome == LEVELOUTCOME.RUNNING) levelOutcome = LEVELOUTCOME.WIN;
    }

    /// <summary>A level begins: not yet won or lost, nothing killed (the hero's on start calls it with the rest of the level's state).</summary>
    public static void InitLevelOutcome()
    {
        levelOutcome = LEVELOUTCOME.RUNNING;
        levelKills = 0;
    }

    /// <summary>Forgets the components of a scene that is being replaced.</summary>
    internal static void ClearRegistry()
    {
        masterUI = null;
        upgradeChecker = null;
        waitZone = null;
        spawnPoints = null;
        itemSpawner = null;
        hero = null;
        healthBar = null;
        manaBar = null;
        staminaBar = null;
        expBar = null;
        audioManager = null;
    }

    /// <summary>Back to the state of a new process (tests start each case from here).</summary>
    internal static void ResetState()
    {
        ClearRegistry();
        isPause = false;
        levelGold = 0;
        heroLevel = 0;
        InitLevelOutcome();
        stats = new Stat[(int)STATS.LAST];
        runtime = null;
    }

    private static float Value(STATS stat) => stats[(int)stat].value;

    private static float Upgrade(HEROUPGRADE upgrade) => HeroUpgradesData.GetUpgrade(upgrade).GetValue();
}
