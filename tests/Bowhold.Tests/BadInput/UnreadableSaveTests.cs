using System.Diagnostics;
using System.Text;
using Bowhold.Engine.Files;
using Bowhold.Engine.Hosting;
using Bowhold.Engine.Persistence;
using Bowhold.Game;
using Bowhold.Tests.Support;

namespace Bowhold.Tests.BadInput;

/// <summary>
/// A save the game cannot read is never written over: it is set aside before anything saves, the
/// player is told on screen, and runs after it save afresh beside it. And nothing a player or a
/// crash leaves at the save's own other names (its temporary copy, its backup) stops a save.
/// </summary>
public sealed class UnreadableSaveTests : GameStateTest
{
    private const int Earned = 5;

    private readonly SaveFolder folder = new();

    public override void Dispose()
    {
        folder.Dispose();
        base.Dispose();
    }

    /// <summary>A save with its check line, one digit of the gold then changed.</summary>
    private static string WithAChangedDigit => SaveFolder.RealSaveText.Replace("1234\n", "1284\n", StringComparison.Ordinal);

    public static TheoryData<string, Action<string>> Unreadable => new()
    {
        { "text in place of the gold", path => File.WriteAllText(path, "lots of gold\n5\n") },
        { "a digit changed after it was written", path => File.WriteAllText(path, WithAChangedDigit) },
        { "past the size any save has", path => File.WriteAllBytes(path, Encoding.ASCII.GetBytes(string.Concat(Enumerable.Repeat("7\n", 600_000)))) },
        { "a named pipe", path => FileNodes.Pipe(path) },
        { "a folder with the player's own files", path => { Directory.CreateDirectory(path); File.WriteAllText(Path.Combine(path, "notes"), "mine"); } },
    };

    /// <summary>One run of the first level as the game starts it: it reads the save, earns gold and quits, which saves.</summary>
    private List<string> PlayAndQuit()
    {
        GameState.Reset();
        using var runner = new HeadlessRunner(Bowhold.Desktop.DesktopGame.Module, ShippedContent.WithTrials, seed: 3, dataFolder: folder.Path);
        runner.LoadScene("Level1");
        runner.Step();
        GamePlay.AddGold(Earned);
        runner.Runtime.AskToQuit();
        Assert.True(runner.Runtime.IsQuitRequested);
        return [.. runner.Runtime.Notices.All];
    }

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void Two_runs_on_a_save_that_cannot_be_read_leave_it_as_it_was_beside_their_own_save_and_the_first_tells_the_player(string fault, Action<string> make)
    {
        make(folder.SaveFile);
        var before = Snapshot(folder.SaveFile);

        var told = PlayAndQuit();
        var toldAgain = PlayAndQuit();

        var aside = Assert.Single(folder.SetAside());
        Assert.True(before == Snapshot(aside), $"{fault}: what was set aside is not the save as it was");
        Assert.StartsWith($"{HeroUpgradesData.SaveFileName}{PersistentDataFolder.SetAsideSuffix}{DateTime.Now:yyyyMMdd}-", Path.GetFileName(aside), StringComparison.Ordinal);
        var notice = Assert.Single(told);
        Assert.Contains("Your save could not be read", notice, StringComparison.Ordinal);
        Assert.Contains(Path.GetFileName(aside), notice, StringComparison.Ordinal);
        Assert.Empty(toldAgain);
        GameState.Reset();
        Assert.True(folder.Load().Gold >= 2 * Earned, $"{fault}: the runs' own gold was not saved");      // a changed digit's values are read as they stand
        Assert.Empty(folder.Logged);
    }

    /// <summary>What sits at a path, as the test can compare it: a file's bytes, or its kind and what a folder holds.</summary>
    private static string Snapshot(string path) => FileKinds.OfEntry(path) switch
    {
        FileKind.RegularFile => Convert.ToBase64String(File.ReadAllBytes(path)),
        FileKind.Folder => "folder: " + string.Join(",", Directory.GetFiles(path).Select(f => Path.GetFileName(f) + "=" + File.ReadAllText(f))),
        var kind => kind.ToString(),
    };

    /// <summary>A file outside the data folder that a link in it leads to: it must never be written.</summary>
    private string Elsewhere => folder.Path + "-elsewhere";

    public static TheoryData<string, string, string?> ThingsInTheWay => new()
    {
        // what is put where, and what the save says about it (null: nothing)
        { "a folder at the temporary name, with files in it", "tmp folder", null },
        { "a stray file at the temporary name", "tmp file", null },
        { "a link at the temporary name to a file elsewhere", "tmp link", null },
        { "a folder at the backup's name", "bak folder", "Saved the upgrades without a backup: " },
        { "a link at the backup's name to a file elsewhere", "bak link", null },
        { "the save itself a link to a file elsewhere", "sav link", null },
    };

    [Theory]
    [MemberData(nameof(ThingsInTheWay))]
    public void Nothing_at_the_saves_other_names_stops_a_save_and_no_save_writes_through_a_link(string fault, string what, string? said)
    {
        File.WriteAllText(Elsewhere, "not the game's");
        try
        {
            var (name, kind) = (what.Split(' ')[0], what.Split(' ')[1]);
            var path = name switch { "tmp" => folder.SaveFile + PersistentDataFolder.TemporarySuffix, "bak" => folder.Backup, _ => folder.SaveFile };
            if (name != "sav") folder.WriteSave(SaveFolder.RealSaveText);
            switch (kind)
            {
                case "folder":
                    Directory.CreateDirectory(path);
                    File.WriteAllText(Path.Combine(path, "inside"), "x");
                    break;
                case "file":
                    File.WriteAllText(path, "left by a save cut off");
                    break;
                default:
                    File.CreateSymbolicLink(path, name == "sav" ? folder.SaveFile + "-target" : Elsewhere);
                    break;
            }
            if (name == "sav") File.WriteAllText(folder.SaveFile + "-target", SaveFolder.RealSaveText);

            Assert.Equal(SaveFolder.RealSave.Gold, folder.Load().Gold);
            SaveFolder.EarnAndSave(Earned);
            SaveFolder.EarnAndSave(Earned);

            Assert.False(HeroUpgradesData.isNeedSave, $"{fault}: the save is still waiting: {string.Join(" | ", folder.Logged)}");
            Assert.Equal(SaveFolder.RealSave.Gold + 2 * Earned, folder.Load().Gold);
            Assert.Equal("not the game's", File.ReadAllText(Elsewhere));
            if (name == "sav") Assert.Equal(SaveFolder.RealSaveText, File.ReadAllText(folder.SaveFile + "-target"));
            Assert.False(File.Exists(folder.SaveFile + PersistentDataFolder.TemporarySuffix) || Directory.Exists(folder.SaveFile + PersistentDataFolder.TemporarySuffix));
            if (said is null) Assert.Empty(folder.Logged);
            else Assert.All(folder.Logged, line => Assert.StartsWith(said, line, StringComparison.Ordinal));
        }
        finally
        {
            File.Delete(Elsewhere);
        }
    }

    [ReadOnlyMountFact]
    public void A_save_that_cannot_be_set_aside_is_never_written_over_and_each_save_says_why()
    {
        folder.WriteSave("lots\n");
        using (ReadOnlyMount.Over(folder.Path))
        {
            folder.Load();
            SaveFolder.EarnAndSave(Earned);
        }
        SaveFolder.EarnAndSave(Earned);      // the folder can be written again, and still the run does not write over the file

        Assert.Equal("lots\n", File.ReadAllText(folder.SaveFile));
        Assert.True(HeroUpgradesData.isNeedSave);
        Assert.Contains(folder.Logged, line => line.StartsWith($"{folder.SaveFile} could not be read and could not be set aside", StringComparison.Ordinal));
        Assert.Equal(2, folder.Logged.Count(line => line.StartsWith("Not saving the upgrades: ", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The player's own save that the player may not read (its permissions taken away): the game runs
    /// as an ordinary user, since root reads any file. Skipped where the tests do not run as root or
    /// setpriv is missing.
    /// </summary>
    [OrdinaryUserFact]
    public void Two_games_on_a_save_its_player_may_not_read_set_it_aside_untouched_and_play_from_the_backup()
    {
        if (!OperatingSystem.IsLinux()) return;      // never reached: the attribute skips it elsewhere
        const string Nobody = "65534";
        folder.WriteSave("900\n4\n");
        folder.WriteBackup("600\n2\n");
        File.SetUnixFileMode(folder.SaveFile, UnixFileMode.None);
        RunAs(Nobody, "chown", ["-R", Nobody, folder.Path], asRoot: true);

        var first = RunAs(Nobody, "dotnet", Path.Combine(AppContext.BaseDirectory, "bowhold.dll"), "--headless", "--scene", "Level1", "--data-dir", folder.Path, "--frames", "30");
        var second = RunAs(Nobody, "dotnet", Path.Combine(AppContext.BaseDirectory, "bowhold.dll"), "--headless", "--scene", "Level1", "--data-dir", folder.Path, "--frames", "30");

        Assert.Contains($"The save file {folder.SaveFile} cannot be read (Permission denied", first, StringComparison.Ordinal);
        Assert.Contains($"read {folder.Backup} instead.", first, StringComparison.Ordinal);
        Assert.DoesNotContain("cannot be read", second, StringComparison.Ordinal);
        var aside = Assert.Single(folder.SetAside());
        Assert.Equal("900\n4\n", File.ReadAllText(aside));       // read here as root: the bytes are the player's, untouched
        Assert.Equal("600\n2\n", File.ReadAllText(folder.Backup));
    }

    /// <summary>Runs a program as the given user (or as root), within a bound; its output and errors.</summary>
    private string RunAs(string user, string program, params string[] args) => RunAs(user, program, args, asRoot: false);

    private string RunAs(string user, string program, string[] args, bool asRoot)
    {
        var start = asRoot
            ? new ProcessStartInfo(program, args)
            : new ProcessStartInfo("/usr/bin/setpriv", ["--reuid=" + user, "--regid=" + user, "--clear-groups", program, .. args]);
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        start.UseShellExecute = false;
        // The runtime keeps a little state in the home folder, which the ordinary user must be able to write.
        start.Environment["HOME"] = folder.Path;
        start.Environment["DOTNET_CLI_HOME"] = folder.Path;
        using var process = Process.Start(start)!;
        var text = Task.WhenAll(process.StandardOutput.ReadToEndAsync(), process.StandardError.ReadToEndAsync());
        if (!process.WaitForExit(60_000))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"{program} as {user} did not end within a minute");
        }
        text.Wait(10_000);
        Assert.True(process.ExitCode == 0, $"{program} {string.Join(' ', args)}: status {process.ExitCode}: {text.Result[1]}");
        return text.Result[0] + text.Result[1];
    }
}

/// <summary>A test that runs the game as an ordinary user through setpriv; skipped, with the reason, where the tests are not root on Linux or setpriv is missing.</summary>
internal sealed class OrdinaryUserFactAttribute : FactAttribute
{
    public OrdinaryUserFactAttribute()
    {
        if (!OperatingSystem.IsLinux() || Environment.UserName != "root") Skip = "running the game as another user needs root on Linux";
        else if (!File.Exists("/usr/bin/setpriv")) Skip = "setpriv is not installed (util-linux)";
    }
}
