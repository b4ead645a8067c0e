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

    /// <summary>The store, indexed by <see cref="HEROUPGRADE"/> value.</summary>
    public static HeroUpgrade[] data = new HeroUpgrade[(int)HEROUPGRADE.LAST];

    public static int gold;
    public static bool isInitLibrary;
    public static bool isLoaded;
    public static bool isNeedSave;

    /// <summary>Where the save file lives; set when the game is connected to a runtime.</summary>
    internal static PersistentDataFolder? dataFolder;

    /// <summary>Where a failed save is reported.</summary>
    internal static Action<string>? log;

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
    internal static void ResetState()
    {
        data = new HeroUpgrade[(int)HEROUPGRADE.LAST];
        gold = 0;
        isInitLibrary = false;
        isLoaded = false;
        isNeedSave = false;
        dataFolder = null;
        log = null;
    }
}
