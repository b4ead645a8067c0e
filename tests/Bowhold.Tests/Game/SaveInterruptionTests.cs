/*
 * Checks that a save survives its writer being killed. Each round starts a child process that
 * saves ever higher numbers into one shared folder, waits for its first "saved", kills it after a
 * short random delay and reads the files straight from the disk. After the last round the game's
 * own static save data loads the same folder, must agree with that reading, and must then save
 * again without leaving a temporary copy behind.
 */
using System.Diagnostics;
using System.Globalization;
using Bowhold.Engine.Persistence;
using Bowhold.Game;
using Bowhold.Tests.Support;
using Xunit.Abstractions;

namespace Bowhold.Tests.Game;

/// <summary>
/// A game killed while it saves: a separate process saves over and over (Bowhold.SaveLoop) and is
/// killed at random moments; every time, the save it leaves must read as one whole save.
/// </summary>
public sealed class SaveInterruptionTests : GameStateTest
{
    private const int Kills = 12;

    private readonly string folder = Path.Combine(Path.GetTempPath(), "bowhold-kill-" + Guid.NewGuid().ToString("N"));
    private readonly ITestOutputHelper output;

    public SaveInterruptionTests(ITestOutputHelper output)
    {
        this.output = output;
    }

    public override void Dispose()
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        base.Dispose();
    }

    private string SaveFile => Path.Combine(folder, HeroUpgradesData.SaveFileName);

    [Fact]
    public void A_save_killed_at_any_moment_leaves_the_last_whole_save_and_its_stray_copy_goes_at_the_next_save()
    {
        // The fixed seed repeats the delays from run to run, yet where a kill lands still depends
        // on the timing of the processes.
        var random = new Random(7);
        var strayCopies = 0;
        var lastSeen = 0;
        // The folder is not emptied between rounds, so each child starts over whatever the last
        // kill left, a stray copy included.
        for (var kill = 0; kill < Kills; kill++)
        {
            // Gives every round its own range of numbers: round 0 counts from 1,000,000 and round
            // 1 from 2,000,000, so a leftover save falls below the range and fails.
            var first = (kill + 1) * 1_000_000;
            using (var saver = StartSaveLoop(first))
            {
                Thread.Sleep(random.Next(0, 25));
                saver.Kill(entireProcessTree: true);
                saver.WaitForExit();
            }

            var saved = WholeSave(SaveFile);
            Assert.InRange(saved, first, first + 999_999);          // this round's saves replaced the last round's
            lastSeen = saved;
            var backup = SaveFile + PersistentDataFolder.BackupSuffix;
            if (File.Exists(backup)) Assert.True(WholeSave(backup) <= saved);
            // Only counted for the output, since no round can be sure to hit the middle of a
            // write.
            if (File.Exists(SaveFile + PersistentDataFolder.TemporarySuffix)) strayCopies++;
        }
        output.WriteLine($"{Kills} kills, {strayCopies} of them in the middle of writing the new copy");

        HeroUpgradesData.dataFolder = new PersistentDataFolder(folder);
        HeroUpgradesData.LoadData();
        Assert.Equal(lastSeen, HeroUpgradesData.gold);
        Assert.All(HeroUpgradesData.data, d => Assert.Equal(lastSeen, d.GetLevel()));
        HeroUpgradesData.isNeedSave = true;
        HeroUpgradesData.SaveData();
        Assert.False(File.Exists(SaveFile + PersistentDataFolder.TemporarySuffix));
    }

    /// <summary>The number on every line of a whole save; fails on a save that is cut short or mixed.</summary>
    private static int WholeSave(string path)
    {
        var lines = File.ReadAllLines(path);
        Assert.Equal(11, lines.Length);
        Assert.Null(UpgradeSaveFile.DamageOf(path, lines));
        // The first ten lines must carry one number; two different ones would mean that two saves
        // were mixed.
        Assert.Single(lines.Take(10).Distinct());
        return int.Parse(lines[0], CultureInfo.InvariantCulture);
    }

    /// <summary>Starts the save loop and returns once its first save is on the disk.</summary>
    private Process StartSaveLoop(int first)
    {
        var loop = Path.Combine(AppContext.BaseDirectory, "Bowhold.SaveLoop.dll");
        var start = new ProcessStartInfo(DotnetHost(), [loop, folder, first.ToString(CultureInfo.InvariantCulture)])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        var process = Process.Start(start)!;
        var ready = process.StandardOutput.ReadLineAsync();
        if (!ready.Wait(TimeSpan.FromSeconds(20)) || ready.Result != "saved")
        {
            // The child must be dead before its error stream is read to the end, or that read
            // could wait forever.
            process.Kill(entireProcessTree: true);
            Assert.Fail($"The save loop did not start: {process.StandardError.ReadToEnd()}");
        }
        return process;
    }

    private static string DotnetHost()
    {
        if (Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host)) return host;
        var current = Environment.ProcessPath;
        return current is not null && Path.GetFileNameWithoutExtension(current) == "dotnet" ? current : "dotnet";
    }
}
