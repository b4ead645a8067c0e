using Bowhold.Engine.Files;
using Bowhold.Engine.Persistence;
using Bowhold.Engine.Replays;
using Bowhold.Engine.UI;

namespace Bowhold.Game;

/// <summary>
/// The permanent upgrades and the player's gold, kept for the whole process and saved to
/// "UpgradeData.sav" in the persistent data folder: ten lines of decimal integers, the gold first,
/// then the level of each upgrade in <see cref="HEROUPGRADE"/> order, then a check line
/// (<see cref="UpgradeSaveFile"/>). The definitions come from the
/// first <see cref="HeroUpgradesLibrary"/> that loads; the file is read once per process and written
/// only when something changed.
/// </summary>
public static class HeroUpgradesData
{
    public const string SaveFileName = "UpgradeData.sav";

    private static Store store = new();

    /// <summary>The gold and the upgrades as one object, for the state hash.</summary>
    internal static object HashedState => store;

    /// <summary>The library that supplied the definitions most recently.</summary>
    public static HeroUpgradesLibrary? library { get => SceneRegistry.Get<HeroUpgradesLibrary>(); set => SceneRegistry.Set(value); }

    /// <summary>The shop's gold label, kept in step by <see cref="SpendGold"/>; none outside the shop.</summary>
    public static UiLabel? goldText { get => SceneRegistry.Get<UiLabel>(); set => SceneRegistry.Set(value); }

    /// <summary>The store, indexed by <see cref="HEROUPGRADE"/> value; its records are changed in place.</summary>
    public static HeroUpgrade[] data => store.data;

    public static int gold { get => store.gold; set => store.gold = value; }
    public static bool isInitLibrary { get => store.isInitLibrary; set => store.isInitLibrary = value; }
    public static bool isLoaded { get => store.isLoaded; set => store.isLoaded = value; }
    public static bool isNeedSave { get => store.isNeedSave; set => store.isNeedSave = value; }

    /// <summary>Where the save file lives; set when the game is connected to a runtime.</summary>
    internal static PersistentDataFolder? dataFolder { get => store.dataFolder; set => store.dataFolder = value; }

    /// <summary>Where problems with the save file are reported.</summary>
    internal static Action<string>? log { get => store.log; set => store.log = value; }

    /// <summary>Where a problem the player must know of is told on screen.</summary>
    internal static Action<string>? tellPlayer { get => store.tellPlayer; set => store.tellPlayer = value; }

    /// <summary>The stored record itself: changes made through it change the store.</summary>
    public static ref HeroUpgrade GetUpgrade(HEROUPGRADE eID) => ref data[(int)eID];

    /// <summary>
    /// Copies the library's definitions into the store, each at the place of its <c>eID</c>, then reads
    /// the save file; only the first time in a process.
    /// </summary>
    /// <remarks>
    /// Content writes one definition under each upgrade's name, so every upgrade has one; a definition
    /// whose <c>eID</c> is not an upgrade is skipped. A level already read from the file is kept.
    /// </remarks>
    public static void InitUpgradesLibrary()
    {
        if (isInitLibrary || library is not { } source) return;
        isInitLibrary = true;
        for (var i = 0; i < Math.Min(data.Length, source.heroUpgrade.Length); i++)
        {
            var definition = source.heroUpgrade[i];
            var index = (int)definition.eID;
            if ((uint)index >= (uint)data.Length) continue;
            // A level read before the definitions arrived is kept.
            var level = data[index].GetLevel();
            data[index] = definition;
            data[index].SetLevel(level);
            data[index].CalcValue();
        }
        LoadData();
    }

    /// <summary>Reads the save file once per process; a missing file leaves gold and levels at 0.</summary>
    /// <remarks>
    /// A missing line (a short file) reads as 0, and so does a line that is not a decimal integer or
    /// is a level below 0, which is reported: the rest of the file is still read rather than lost.
    /// When the file is missing, unreadable or damaged but its backup is whole, the backup is read,
    /// and the next save leaves that backup in place instead of pushing it out with the damaged file.
    /// A file that could not be read or is damaged is renamed aside at once, before anything saves,
    /// under a name no save touches, and the player is told: a save never writes over what it could
    /// not read. If it cannot be renamed, nothing is saved in this run.
    /// </remarks>
    public static void LoadData()
    {
        if (isLoaded) return;
        isLoaded = true;
        if (dataFolder?.ReadSaved(SaveFileName, UpgradeSaveFile.SizeLimit, UpgradeSaveFile.DamageOf) is not { } saved) return;
        if (saved.Problem is not null)
        {
            var instead = saved.ReadFrom is null ? "gold and upgrades start from zero" : $"read {saved.ReadFrom} instead";
            log?.Invoke($"The save file {saved.Problem}; {instead}.");
        }
        store.isBackupKeptAtNextSave = saved.IsFromBackup;
        var contents = UpgradeSaveFile.Read(saved.Lines);
        foreach (var problem in contents.Problems)
            log?.Invoke($"{saved.ReadFrom}({problem.Line}): {problem.Problem}; read as 0.");
        // A line that reads as 0 already says the file is damaged; otherwise the check line may be all that does.
        if (contents.Problems.Count == 0 && UpgradeSaveFile.CheckProblem(saved.Lines) is { } check)
            log?.Invoke($"{saved.ReadFrom}({UpgradeSaveFile.LineCount + 1}): {check}; its values are read as they stand.");
        store.laterLines = contents.LaterLines;
        gold = contents.Gold;
        for (var i = 0; i < data.Length; i++)
        {
            data[i].SetLevel(contents.Levels[i]);
            data[i].CalcValue();
        }
        // A file cut short that was read is used whole: what it holds is in the next save.
        SetAsideUnusable(saved, saved.Unusable.Where(file => !(file.Path == saved.ReadFrom && UpgradeSaveFile.IsOnlyCutShort(file.Lines))).Select(file => file.Path).ToList());
    }

    private static void SetAsideUnusable(SavedLines saved, List<string> unusable)
    {
        if (unusable.Count == 0 || dataFolder is not { } folder) return;
        if (folder.WritesRefused is not null)
        {
            // The folder is another copy's: it sets the file aside, and this one writes nothing.
            log?.Invoke($"{string.Join(" and ", unusable)} left as found: this copy of the game does not write to the folder.");
            return;
        }
        var kept = new List<string>();
        foreach (var path in unusable)
        {
            try
            {
                var aside = folder.SetAside(path, DateTime.Now);
                kept.Add(Path.GetFileName(aside));
                log?.Invoke($"{path} is kept as {aside}, where no save writes over it.");
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                store.saveRefusal = $"{path} could not be read and could not be set aside ({ex.Message})";
                log?.Invoke($"{store.saveRefusal}; nothing is saved over it in this run.");
            }
        }
        var from = saved.IsFromBackup ? "its backup" : saved.ReadFrom is null ? "zero" : "what could be read of it";
        tellPlayer?.Invoke(store.saveRefusal is null
            ? $"Your save could not be read. It is kept as {string.Join(" and ", kept)}; the game goes on from {from}."
            : "Your save could not be read, nor moved aside: this game will not save over it.");
    }

    /// <summary>Writes gold and every level, one per line, when something changed since the last save.</summary>
    /// <remarks>
    /// A save that cannot be written (a full disk, a read-only folder) is logged and stays pending,
    /// so the next save tries again instead of the gold being silently lost.
    /// </remarks>
    public static void SaveData()
    {
        // The player was told at start that this copy of the game does not save.
        if (!isNeedSave || dataFolder is null || dataFolder.WritesRefused is not null) return;
        if (store.saveRefusal is { } refusal)
        {
            log?.Invoke($"Not saving the upgrades: {refusal}.");
            return;
        }
        isNeedSave = false;
        var lines = UpgradeSaveFile.Lines(gold, data.Select(upgrade => upgrade.GetLevel()), store.laterLines);
        try
        {
            if (dataFolder.WriteLines(SaveFileName, lines, keepBackup: store.isBackupKeptAtNextSave) is { } withoutBackup)
                log?.Invoke($"Saved the upgrades without a backup: {withoutBackup}.");
            store.isBackupKeptAtNextSave = false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            isNeedSave = true;
            log?.Invoke($"Could not save the upgrades to {dataFolder.FullPathOf(SaveFileName)}: {OutputFile.ReasonOf(ex)}");
        }
    }

    /// <summary>
    /// Spends gold when there is enough, updates the shop's label and marks the store for saving.
    /// A negative amount is refused: no price is below zero, and spending one would pay gold out.
    /// </summary>
    public static bool SpendGold(int value)
    {
        if (value < 0 || gold < value) return false;
        gold -= value;
        if (goldText is { } label) label.ShowNumber(gold);
        isNeedSave = true;
        return true;
    }

    /// <summary>Back to the state of a new process (tests start each case from here).</summary>
    internal static void ResetState() => store = new Store();

    /// <summary>Everything the store keeps for the process, in one object that a reset replaces whole.</summary>
    private sealed class Store
    {
        public HeroUpgrade[] data = new HeroUpgrade[(int)HEROUPGRADE.LAST];
        public int gold;
        public bool isInitLibrary;
        public bool isLoaded;
        public bool isNeedSave;
        [NotHashed("where the saves go, which each run chooses for itself")]
        public PersistentDataFolder? dataFolder;
        public Action<string>? log;
        public Action<string>? tellPlayer;

        /// <summary>Why nothing may be saved in this run (a file that could not be read stayed where the save goes), or null.</summary>
        public string? saveRefusal;

        /// <summary>The lines of a newer version after the ten and the check line, written back as read.</summary>
        public IReadOnlyList<string>? laterLines;

        /// <summary>The save file was set aside as damaged and its backup read: the next save must not make the damaged file the backup.</summary>
        [NotHashed("how the next save treats the files of this run's data folder; a replay plays in a folder of its own, with a whole save")]
        public bool isBackupKeptAtNextSave;
    }
}
