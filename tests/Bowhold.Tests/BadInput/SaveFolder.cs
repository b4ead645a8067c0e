using System.Text;
using Bowhold.Engine.Persistence;
using Bowhold.Game;

namespace Bowhold.Tests.BadInput;

/// <summary>
/// A data folder of its own for one test of a broken save: put files in place, load the store as a
/// new process would, earn gold and save, and look at what is left on the disk.
/// </summary>
internal sealed class SaveFolder : IDisposable
{
    public SaveFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "bowhold-broken-save-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    /// <summary>A save the game could have written: some gold and a level for every upgrade, some of them of two digits.</summary>
    public static readonly (int Gold, int[] Levels) RealSave = (1234, new[] { 5, 0, 2, 17, 0, 1, 3, 0, 4 });

    public static string RealSaveText => string.Concat(UpgradeSaveFile.Lines(RealSave.Gold, RealSave.Levels).Select(l => l + "\n"));

    /// <summary>An older save, as kept in the backup.</summary>
    public static readonly (int Gold, int[] Levels) OlderSave = (900, new[] { 4, 0, 2, 16, 0, 1, 3, 0, 3 });

    public static string OlderSaveText => string.Concat(UpgradeSaveFile.Lines(OlderSave.Gold, OlderSave.Levels).Select(l => l + "\n"));

    public string Path { get; }

    public string SaveFile => System.IO.Path.Combine(Path, HeroUpgradesData.SaveFileName);

    public string Backup => SaveFile + PersistentDataFolder.BackupSuffix;

    public List<string> Logged { get; } = new();

    public void WriteSave(byte[] bytes) => File.WriteAllBytes(SaveFile, bytes);

    public void WriteSave(string text) => WriteSave(Encoding.UTF8.GetBytes(text));

    public void WriteBackup(string text) => File.WriteAllBytes(Backup, Encoding.UTF8.GetBytes(text));

    /// <summary>Starts the store as a new process does and reads the save; what it read.</summary>
    public (int Gold, int[] Levels) Load()
    {
        GameState.Reset();
        HeroUpgradesData.dataFolder = new PersistentDataFolder(Path);
        HeroUpgradesData.log = Logged.Add;
        HeroUpgradesData.LoadData();
        return Current();
    }

    public static (int Gold, int[] Levels) Current() => (HeroUpgradesData.gold, HeroUpgradesData.data.Select(d => d.GetLevel()).ToArray());

    /// <summary>Gold picked up in a level, then the save the menu makes before the next scene.</summary>
    public static void EarnAndSave(int gold)
    {
        GamePlay.AddGold(gold);
        HeroUpgradesData.SaveData();
    }

    public string? Text(string path) => File.Exists(path) ? File.ReadAllText(path) : null;

    /// <summary>The files and folders set aside beside the save, where no save writes over them.</summary>
    public List<string> SetAside() =>
        Directory.GetFileSystemEntries(Path, HeroUpgradesData.SaveFileName + "*" + PersistentDataFolder.SetAsideSuffix + "*").Order(StringComparer.Ordinal).ToList();

    /// <summary>The bytes of each file set aside.</summary>
    public List<byte[]> SetAsideBytes() => SetAside().Where(File.Exists).Select(File.ReadAllBytes).ToList();

    /// <summary>The lines logged but those that say where a file was set aside.</summary>
    public List<string> LoggedProblems() => Logged.Where(l => !l.Contains(" is kept as ", StringComparison.Ordinal)).ToList();

    public void Dispose()
    {
        GameState.Reset();
        if (File.Exists(Path)) File.Delete(Path);
        if (Directory.Exists(Path)) Directory.Delete(Path, recursive: true);
    }
}
