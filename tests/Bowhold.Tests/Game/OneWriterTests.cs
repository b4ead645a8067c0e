/*
 * Tests who may write to a data folder, partly with real child processes and partly with games
 * prepared inside the test process. Each test works in its own scratch folder. The process tests
 * wait for the first program's opening line before they start the second, which settles who holds
 * the lock, and read the files once the programs have ended. The in-process tests block the lock
 * in several ways, or release it by disposing a game, then look at the notices and at what is on
 * disk.
 */
using System.Diagnostics;
using System.Globalization;
using Bowhold.Desktop;
using Bowhold.Engine.Persistence;
using Bowhold.Game;
using Bowhold.Tests.Support;

namespace Bowhold.Tests.Game;

/// <summary>
/// One writer per data folder: two copies of the game on one folder never race for the save. The
/// first holds the folder's lock for as long as it runs; a second says so in one line (and on the
/// title) and plays without writing anything there.
/// </summary>
public sealed class OneWriterTests : GameStateTest
{
    private readonly ScratchFolder folder = new();

    public override void Dispose()
    {
        folder.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Naming the folder does not create it; a test that plants files there makes it first.
    /// </summary>
    private string Data => folder.PathOf("data");

    private string SaveFile => Path.Combine(Data, HeroUpgradesData.SaveFileName);

    [Fact]
    public void Two_savers_on_one_folder_never_race_the_second_says_so_and_its_saves_never_land()
    {
        using var first = Start("Bowhold.SaveLoop.dll", Data, "1000000");
        // Waiting for this line matters: it shows the first saver has already saved and so has the
        // folder, where starting both at once would leave the winner to chance.
        Assert.Equal("saved", ReadLine(first, "the first saver"));

        using var second = Start("Bowhold.SaveLoop.dll", Data, "5000000");
        Assert.Equal($"not saving: another copy of the game is using the data folder {Data} (it holds {Path.Combine(Data, DataFolderLock.FileName)})", ReadLine(second, "the second saver"));
        Assert.True(second.WaitForExit(20_000), "the second saver did not end");
        // The first saver is left running until the second has ended, so the lock is held
        // throughout, and is waited for after the kill so that nothing is still writing when the
        // files are read.
        first.Kill(entireProcessTree: true);
        first.WaitForExit();

        // On a busy machine the first may have saved once only, and made no backup yet.
        foreach (var file in new[] { SaveFile, SaveFile + PersistentDataFolder.BackupSuffix }.Where(File.Exists))
        {
            // The first line of a save is the gold. An empty file or a line that is not a whole
            // number throws here, so a torn save fails the test as well.
            var gold = int.Parse(File.ReadLines(file).First(), CultureInfo.InvariantCulture);
            Assert.InRange(gold, 1_000_000, 4_999_999);     // the first saver's, never the second's
        }
    }

    [Fact]
    public void A_second_game_on_a_folder_in_use_says_so_in_one_line_plays_to_its_end_and_the_first_goes_on_holding_it()
    {
        Directory.CreateDirectory(Data);
        File.WriteAllText(SaveFile, "40\n");
        // The title waits for a player for as long as the frames last, so the first game holds the folder throughout.
        using var first = Start("bowhold.dll", "--headless", "--scene", "Title", "--data-dir", Data, "--frames", "100000000", "--hash-every", "1");
        // A hash line proves the first game is up and running frames, and so has the folder,
        // before the second one starts.
        Assert.StartsWith("state_hash: ", ReadLine(first, "the first game"), StringComparison.Ordinal);

        using var second = Start("bowhold.dll", "--headless", "--scene", "Level1", "--data-dir", Data, "--frames", "30");
        var output = second.StandardOutput.ReadToEnd();
        var log = second.StandardError.ReadToEnd();     // the game's log: a few lines, read after the figures
        // ExitCode can be read only once the process has ended, so the wait comes before the
        // checks.
        Assert.True(second.WaitForExit(60_000), "the second game did not end");
        first.Kill(entireProcessTree: true);
        first.WaitForExit();

        Assert.Equal(0, second.ExitCode);
        var said = Assert.Single(log.Split('\n'), line => line.Contains("does not save", StringComparison.Ordinal));
        Assert.Equal($"This copy of the game does not save: another copy of the game is using the data folder {Data} (it holds {Path.Combine(Data, DataFolderLock.FileName)}).", said);
        Assert.Contains("outcome: running", output, StringComparison.Ordinal);
        Assert.Equal("40\n", File.ReadAllText(SaveFile));
    }

    /// <summary>
    /// Each row holds a description for failure messages, the word that picks the set-up, and the
    /// notice the player must see. A lock held by another copy has its own notice; the three cases
    /// of something else in the lock file's place share one.
    /// </summary>
    public static TheoryData<string, string, string> FoldersNotToBeHad => new()
    {
        { "another copy of the game holds the lock", "held", "Another copy of the game is using this data folder: nothing you do in this one will be saved." },
        { "a folder at the lock file's name", "folder", "The game cannot make sure it is alone in its data folder: nothing you do will be saved." },
        { "a link at the lock file's name", "link", "The game cannot make sure it is alone in its data folder: nothing you do will be saved." },
        { "a named pipe at the lock file's name", "pipe", "The game cannot make sure it is alone in its data folder: nothing you do will be saved." },
    };

    [Theory]
    [MemberData(nameof(FoldersNotToBeHad))]
    public void A_game_that_cannot_have_its_folders_lock_tells_the_player_and_writes_nothing_there(string fault, string what, string notice)
    {
        Directory.CreateDirectory(Data);
        File.WriteAllText(SaveFile, "lots\n");     // a save another copy would set aside
        var lockPath = Path.Combine(Data, DataFolderLock.FileName);
        // Null in the other three cases, which using accepts and does nothing with. The lock is
        // taken by this same process, so it must shut out a second taker here too.
        using var other = what == "held" ? DataFolderLock.Take(Data) : null;
        if (what == "folder") Directory.CreateDirectory(lockPath);
        // The link's target does not exist, so the last check can tell whether the game followed
        // the link and created it.
        if (what == "link") File.CreateSymbolicLink(lockPath, folder.PathOf("elsewhere"));
        if (what == "pipe") FileNodes.Pipe(lockPath);
        var output = new StringWriter();
        var errors = new StringWriter();

        using var game = GameStartup.Prepare(new RunSettings { Scene = "Level1", DataDir = Data, Seed = 3 }, output, errors, _ => null);

        Assert.True(game is not null, $"{fault}: {errors}");
        Assert.Equal(notice, Assert.Single(game.Runtime.Notices.All));
        Assert.Single(errors.ToString().Split('\n'), line => line.StartsWith("This copy of the game does not save: ", StringComparison.Ordinal));
        // A settings change, new gold and an explicit save are all tried, since each could
        // otherwise leave something in the folder.
        game.Runtime.PlayerSettings.IsMuted = true;
        GamePlay.AddGold(9);
        HeroUpgradesData.SaveData();
        // The listing must hold the planted save and the lock's entry alone: no settings file, no
        // backup and no save set aside. The expected order relies on the lock's name sorting after
        // UpgradeData.sav by ordinal comparison.
        Assert.Equal(["UpgradeData.sav", DataFolderLock.FileName], Directory.GetFileSystemEntries(Data).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Equal("lots\n", File.ReadAllText(SaveFile));
        Assert.False(File.Exists(folder.PathOf("elsewhere")));
    }

    [Fact]
    public void The_lock_is_let_go_when_the_game_ends_so_the_next_game_on_the_folder_saves()
    {
        var settings = new RunSettings { Scene = "Level1", DataDir = Data, Seed = 3 };
        // The first game is disposed at the end of this statement, before the next is prepared; a
        // lock that outlived it would give the next game a notice.
        using (var first = GameStartup.Prepare(settings, TextWriter.Null, TextWriter.Null, _ => null))
            Assert.Empty(first!.Runtime.Notices.All);

        using var next = GameStartup.Prepare(settings, TextWriter.Null, TextWriter.Null, _ => null);
        Assert.Empty(next!.Runtime.Notices.All);
        // The same change that leaves no file when the lock is refused must have its settings file
        // on disk here.
        next.Runtime.PlayerSettings.IsMuted = true;
        Assert.True(File.Exists(Path.Combine(Data, PlayerSettingsFile.FileName)));
    }

    /// <summary>
    /// Runs a program from the test's own output folder through the dotnet host. Both streams are
    /// redirected so tests can read them, which requires UseShellExecute to be off. The caller owns
    /// the process and must end and dispose it.
    /// </summary>
    private static Process Start(string program, params string[] args)
    {
        var start = new ProcessStartInfo(DotnetHost(), [Path.Combine(AppContext.BaseDirectory, program), .. args])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        return Process.Start(start)!;
    }

    /// <summary>The process's next line of output, within a bound; fails with its errors when it says nothing in time.</summary>
    private static string ReadLine(Process process, string what)
    {
        var line = process.StandardOutput.ReadLineAsync();
        // A null line means the process closed its output without another word, and is treated
        // like a timeout.
        if (line.Wait(TimeSpan.FromSeconds(30)) && line.Result is { } text) return text;
        // Killed before its errors are read, because ReadToEnd would otherwise wait for as long as
        // the process lives.
        process.Kill(entireProcessTree: true);
        Assert.Fail($"{what} said nothing: {process.StandardError.ReadToEnd()}");
        return "";
    }

    private static string DotnetHost()
    {
        // The host named by the environment is used if that file exists, then the current process
        // if it is itself dotnet (dotnet.exe counts, as the extension is dropped), and otherwise
        // whatever dotnet the system's search path finds.
        if (Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host)) return host;
        var current = Environment.ProcessPath;
        return current is not null && Path.GetFileNameWithoutExtension(current) == "dotnet" ? current : "dotnet";
    }
}
