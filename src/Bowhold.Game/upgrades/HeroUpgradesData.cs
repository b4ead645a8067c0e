using Bowhold.Engine.Persistence;

namespace Bowhold.Game;

/// <summary>
/// The permanent upgrades and the player's gold, kept for the whole process and saved to
/// "UpgradeData.sav" in the persistent data folder: ten lines of decimal integers, the gold first,
/// then the level of each upgrade in <see cref="HEROUPGRADE"/> order. Loaded once per process; written
/// only when something changed.
/// </summary>
public static class HeroUpgradesData
{
    public const string SaveFileName = "UpgradeData.sav";

    private static Store store = new();

    /// <summary>The store, indexed by <see cref="HEROUPGRADE"/> value; its records are changed in place.</summary>
    public static HeroUpgrade[] data => store.data;

    public static int gold { get => store.gold; set => store.gold = value; }
    public static bool isInitLibrary { get => store.isInitLibrary; set => store.isInitLibrary = value; }
    public static bool isLoaded { get => store.isLoaded; set => store.isLoaded = value; }
    public static bool isNeedSave { get => store.isNeedSave; set => store.isNeedSave = value; }

    /// <summary>Where the save file lives; set when the game is connected to a runtime.</summary>
    internal static PersistentDataFolder? dataFolder { get => store.dataFolder; set => store.dataFolder = value; }

    /// <summary>Where a failed save is reported.</summary>
    internal static Action<string>? log { get => store.log; set => store.log = value; }

    /// <summary>The stored record itself: changes made through it change the store.</summary>
    public static ref HeroUpgrade GetUpgrade(HEROUPGRADE eID) => ref data[(int)eID];

    /// <summary>Reads the save file once per process; a missing file leaves gold and levels at 0.</summary>
    public static void LoadData()
    {
        if (isLoaded) return;
        isLoaded = true;
        if (dataFolder is null || !dataFolder.Exists(SaveFileName)) return;
        var lines = dataFolder.ReadLines(SaveFileName);
        gold = ParseLine(lines, 0);
        for (var i = 0; i < data.Length; i++)
        {
            data[i].SetLevel(ParseLine(lines, i + 1));
            data[i].CalcValue();
        }
    }

    /// <summary>Writes gold and every level, one per line, when something changed since the last save.</summary>
    /// <remarks>
    /// A save that cannot be written (a full disk, a read-only folder) is logged and stays pending,
    /// so the next save tries again instead of the gold being silently lost.
    /// </remarks>
    public static void SaveData()
    {
        if (!isNeedSave || dataFolder is null) return;
        isNeedSave = false;
        var lines = new List<string>(data.Length + 1) { gold.ToString(System.Globalization.CultureInfo.InvariantCulture) };
        foreach (var upgrade in data)
            lines.Add(upgrade.GetLevel().ToString(System.Globalization.CultureInfo.InvariantCulture));
        try
        {
            dataFolder.WriteLines(SaveFileName, lines);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            isNeedSave = true;
            log?.Invoke($"Could not save the upgrades to {dataFolder.FullPathOf(SaveFileName)}: {ex.Message}");
        }
    }

    /// <summary>
    /// A missing line (a short file) reads as 0. So does a line that is not a decimal integer: the
    /// rest of the file is still read rather than lost.
    /// </summary>
    private static int ParseLine(IReadOnlyList<string> lines, int index)
    {
        if (index >= lines.Count) return 0;
        return int.TryParse(lines[index].Trim(), System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out var value) ? value : 0;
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
        public PersistentDataFolder? dataFolder;
        public Action<string>? log;
    }
}
