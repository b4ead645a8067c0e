using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Bowhold.Engine.Persistence;
using Bowhold.Game;
using Bowhold.Tests.Support;
using Xunit.Abstractions;

namespace Bowhold.Tests.Game;

/// <summary>
/// A save killed at each of its system calls in turn: a saving child (Bowhold.SaveLoop --once) runs
/// under strace, which kills it at the Nth call of one kind among those that touch the save's files
/// or its folder, for every call the save makes. After each kill the folder must read, as the game
/// reads it, as the last whole save or the new one, never as anything less, and the next save must
/// go through.
/// </summary>
public sealed partial class SaveKillTests : GameStateTest
{
    private const int Last = 200;
    private const int New = 300;

    private readonly ScratchFolder folder = new();
    private readonly ITestOutputHelper output;

    public SaveKillTests(ITestOutputHelper output)
    {
        this.output = output;
    }

    public override void Dispose()
    {
        folder.Dispose();
        base.Dispose();
    }

    [GeneratedRegex("""^\d+\s+(?<call>[a-z0-9_]+)\(""")]
    private static partial Regex Call();

    [StraceFact]
    public void A_save_killed_at_any_of_its_system_calls_leaves_the_last_whole_save_or_the_new_one()
    {
        var trial = Prepared("trial");
        var lines = TracedCalls(trial);
        var calls = lines.Select(l => Call().Match(l).Groups["call"].Value).ToList();
        output.WriteLine($"the save's calls: {string.Join(" ", calls)}");
        Assert.Subset(calls.ToHashSet(), new HashSet<string> { "openat", "fsync", "link", "rename" });
        // The folder itself is forced to the disk after the rename, so that the new name survives a power cut.
        var renamed = calls.LastIndexOf("rename");
        var folderOpened = lines.FindIndex(renamed, l => l.Contains($"openat(AT_FDCWD, \"{trial}\", O_RDONLY", StringComparison.Ordinal));
        Assert.True(folderOpened > renamed && calls.IndexOf("fsync", folderOpened) > folderOpened, "the data folder was not forced to the disk after the rename:\n" + string.Join("\n", lines));

        var faults = new List<string>();
        var kills = 0;
        foreach (var (call, count) in calls.GroupBy(c => c).Select(g => (g.Key, g.Count())))
        {
            for (var n = 1; n <= count; n++)
            {
                var data = Prepared($"{call}-{n}");
                var status = RunSaver(data, "-e", $"inject={call}:signal=KILL:when={n}");
                if (status == 0) faults.Add($"{call} #{n}: the saver was not killed");
                kills++;
                if (Check(data) is { } fault) faults.Add($"killed at {call} #{n}: {fault}");
            }
        }
        output.WriteLine($"{kills} kills, one at each call of the save");
        Assert.Empty(faults);
    }

    /// <summary>A data folder holding the last whole save and its backup, as a game that saved twice leaves it.</summary>
    private string Prepared(string name)
    {
        var data = folder.PathOf(name);
        Directory.CreateDirectory(data);
        File.WriteAllLines(Path.Combine(data, HeroUpgradesData.SaveFileName + PersistentDataFolder.BackupSuffix), Save(Last - 1));
        File.WriteAllLines(Path.Combine(data, HeroUpgradesData.SaveFileName), Save(Last));
        return data;
    }

    private static List<string> Save(int n) => UpgradeSaveFile.Lines(n, Enumerable.Repeat(n, (int)HEROUPGRADE.LAST));

    /// <summary>The calls one whole save makes on the save's files and folder, in order, as strace writes them.</summary>
    private List<string> TracedCalls(string data)
    {
        var trace = folder.PathOf("trace");
        Assert.Equal(0, RunSaver(data, "-o", trace));
        return SaveFlushTests.Joined(File.ReadAllLines(trace)).Where(l => Call().IsMatch(l)).ToList();
    }

    /// <summary>Runs one save of <see cref="New"/> under strace, watching only the calls on the save's files and folder; its exit status.</summary>
    private static int RunSaver(string data, params string[] strace)
    {
        var save = Path.Combine(data, HeroUpgradesData.SaveFileName);
        var loop = Path.Combine(AppContext.BaseDirectory, "Bowhold.SaveLoop.dll");
        string[] watched = ["-P", save, "-P", save + PersistentDataFolder.TemporarySuffix, "-P", save + PersistentDataFolder.BackupSuffix, "-P", data];
        var start = new ProcessStartInfo("strace", ["-f", "-qq", .. strace, .. watched, DotnetHost(), loop, data, New.ToString(CultureInfo.InvariantCulture), "--once"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        using var process = Process.Start(start)!;
        var drained = Task.WhenAll(process.StandardOutput.ReadToEndAsync(), process.StandardError.ReadToEndAsync());
        if (!process.WaitForExit(60_000))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"the saver under strace did not end within a minute ({string.Join(' ', strace)})");
        }
        drained.Wait(10_000);
        return process.ExitCode;
    }

    /// <summary>What is wrong with the folder after a kill, or null: it must read as the last save or the new one, and take the next save.</summary>
    private static string? Check(string data)
    {
        var logged = new List<string>();
        GameState.Reset();
        HeroUpgradesData.dataFolder = new PersistentDataFolder(data);
        HeroUpgradesData.log = logged.Add;
        HeroUpgradesData.LoadData();
        var gold = HeroUpgradesData.gold;
        if (gold is not (Last or New)) return $"the folder reads as gold {gold}: {string.Join(" | ", logged)}";
        if (HeroUpgradesData.data.Any(d => d.GetLevel() != gold)) return $"the levels are not those of one save: {string.Join(",", HeroUpgradesData.data.Select(d => d.GetLevel()))}";
        if (Directory.GetFiles(data).Any(f => f.Contains(PersistentDataFolder.SetAsideSuffix, StringComparison.Ordinal))) return "a file was found damaged and set aside";

        HeroUpgradesData.gold = New + 1;
        HeroUpgradesData.isNeedSave = true;
        HeroUpgradesData.SaveData();
        if (HeroUpgradesData.isNeedSave) return $"the next save did not go through: {string.Join(" | ", logged)}";
        var saved = File.ReadAllLines(Path.Combine(data, HeroUpgradesData.SaveFileName));
        return saved[0] == (New + 1).ToString(CultureInfo.InvariantCulture) && UpgradeSaveFile.DamageOf("", saved) is null ? null : "the next save is not whole";
    }

    private static string DotnetHost()
    {
        if (Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host)) return host;
        var current = Environment.ProcessPath;
        return current is not null && Path.GetFileNameWithoutExtension(current) == "dotnet" ? current : "dotnet";
    }
}
