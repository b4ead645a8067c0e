using Bowhold.Engine.Persistence;
using Bowhold.Game;
using Bowhold.Tests.Support;

namespace Bowhold.Tests.Levels;

/// <summary>
/// Each level's record (its best wave, and whether it was won) is kept beside the save, in a file of its
/// own, and shown on the level's card: a damaged file costs at most the lines that cannot be read, never
/// the game, and the save stays its ten lines.
/// </summary>
public sealed class LevelRecordsTests : GameStateTest
{
    private readonly string saves = Path.Combine(Path.GetTempPath(), "bowhold-records-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> log = new();

    public override void Dispose()
    {
        if (Directory.Exists(saves)) Directory.Delete(saves, recursive: true);
        base.Dispose();
    }

    private string RecordsPath => Path.Combine(saves, LevelRecords.FileName);

    private PersistentDataFolder Folder => new(saves);

    private void WriteRecords(string text, string suffix = "")
    {
        Directory.CreateDirectory(saves);
        File.WriteAllText(RecordsPath + suffix, text);
    }

    private string Read() => string.Join(", ", LevelRecords.Read(Folder, log.Add).Select(r => $"{r.Key} {r.Value.BestWave}{(r.Value.Won ? " won" : "")}"));

    public static TheoryData<string, string?, string, string?> Files => new()
    {
        // the file, its backup (null: none), the records read, the start of the one log line (null: none)
        { "Level1 37\nLevel2 200 won\n", null, "Level1 37, Level2 200 won", null },
        { "Level1 37\r\nMy level 4\r\n", null, "Level1 37, My level 4", null },                          // Windows line ends; a scene's name with a space
        { "Level1 37\nLevel2 lots\nLevel3 9 won\n", null, "Level1 37, Level3 9 won", "RECORDS(2): \"Level2 lots\" is not a level's record" },   // one bad line costs only itself
        // three bad lines: the one log line said "that line is left out"
        { "Level1 37\nLevel2 lots\nLevel3 9 lost\nLevel4 -2\n", null, "Level1 37", "RECORDS(2): \"Level2 lots\" is not a level's record (its scene, the best wave, and \"won\" once won); that line and 2 more are left out." },
        { "\u0000\u00ff\u0013garbage", null, "", "RECORDS(1): " },                                          // nothing readable: no records, one line
        { "Level1 37\nLevel2 -3\n", "Level1 30\nLevel2 12\n", "Level1 30, Level2 12", "RECORDS(2): \"Level2 -3\" is not a level's record; the level records are read from the backup" },
        { "", "Level1 30\n", "Level1 30", "RECORDS is empty; the level records are read from the backup" },  // a write cut off before its data reached the disk
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void The_records_file_reads_what_it_can_and_says_in_one_line_what_it_could_not(string file, string? backup, string expected, string? problem)
    {
        WriteRecords(file);
        if (backup is not null) WriteRecords(backup, PersistentDataFolder.BackupSuffix);

        Assert.Equal(expected, Read());

        if (problem is null) Assert.Empty(log);
        else Assert.StartsWith(problem.Replace("RECORDS", RecordsPath, StringComparison.Ordinal), Assert.Single(log), StringComparison.Ordinal);
    }

    [Fact]
    public void A_folder_in_the_records_place_gives_no_records_and_one_line_and_a_record_noted_then_is_not_a_crash()
    {
        Directory.CreateDirectory(RecordsPath);

        Assert.Equal("", Read());
        LevelRecords.Note(Folder, "Level1", 5, won: false, log.Add);

        Assert.NotEmpty(log);
        Assert.All(log, line => Assert.Contains(RecordsPath, line, StringComparison.Ordinal));
    }

    [Fact]
    public void A_record_keeps_the_best_wave_and_a_win_once_won_and_keeps_the_lines_it_could_read_of_a_damaged_file()
    {
        WriteRecords("Level1 37\nLevel2 x\nLevel3 9\n");

        LevelRecords.Note(Folder, "Level1", 20, won: false, log.Add);
        LevelRecords.Note(Folder, "Level3", 12, won: true, log.Add);
        LevelRecords.Note(Folder, "Level3", 4, won: false, log.Add);

        Assert.Equal(["Level1 37", "Level3 12 won"], File.ReadAllLines(RecordsPath));
        Assert.False(File.Exists(RecordsPath + PersistentDataFolder.TemporarySuffix));
        var aside = Assert.Single(Directory.GetFiles(saves, LevelRecords.FileName + PersistentDataFolder.SetAsideSuffix + "*"));
        Assert.Equal("Level1 37\nLevel2 x\nLevel3 9\n", File.ReadAllText(aside));      // what could not be read is kept as it was
    }

    [Fact]
    public void While_another_copy_of_the_game_holds_the_folder_no_record_is_written()
    {
        WriteRecords("Level1 37\n");
        var held = new PersistentDataFolder(saves) { WritesRefused = "another copy of the game is using it" };

        LevelRecords.Note(held, "Level1", 90, won: true, log.Add);

        Assert.Equal("Level1 37\n", File.ReadAllText(RecordsPath));
        Assert.Empty(log);
    }

    [Fact]
    public void A_lost_level_a_won_level_and_a_level_left_unfinished_each_count_in_their_record_and_none_is_written_into_the_save()
    {
        using (var glanced = new ShippedGame(saves))
        {
            glanced.Open("Level1");
            glanced.Escape();
            glanced.Tap("Paused/Panel/ToMenu");
        }
        Assert.Equal("", Read());       // left before its first wave came: no "best wave 0"
        GameState.Reset();
        using (var lost = new ShippedGame(saves))
        {
            lost.Open("Level2");
            GamePlay.wave = 14;
            GamePlay.Lose();
            GamePlay.Lose();
        }
        GameState.Reset();
        using (var won = new ShippedGame(saves))
        {
            won.Open("Level3");
            GamePlay.wave = 200;
            GamePlay.Win();
        }
        GameState.Reset();
        using (var left = new ShippedGame(saves))
        {
            left.Open("Level1");
            GamePlay.wave = 6;
            left.Escape();
            left.Tap("Paused/Panel/ToMenu");
            Assert.Equal("Title", left.Scene.Name);
            left.Tap("Main/Buttons/Quit");      // the title keeps no record of its own
        }

        Assert.Equal("Level2 14, Level3 200 won, Level1 6", Read());
        Assert.Empty(log);
        var save = Path.Combine(saves, HeroUpgradesData.SaveFileName);
        if (File.Exists(save)) Assert.DoesNotContain(File.ReadAllLines(save), line => line.Contains("Level", StringComparison.Ordinal));
    }

    [Fact]
    public void Each_levels_card_shows_its_best_wave_once_played_and_a_star_once_won()
    {
        WriteRecords("Level1 37\nLevel2 200 won\n");
        using var game = new ShippedGame(saves);
        game.Open("Title");

        game.Tap("Main/Buttons/Play");

        Assert.Equal("Best: wave 37", game.Text("Levels/Cards/Level1/Preview/Record/Text"));
        Assert.False(game.IsShown("Levels/Cards/Level1/Preview/Won"));
        Assert.Equal("Best: wave 200", game.Text("Levels/Cards/Level2/Preview/Record/Text"));
        Assert.True(game.IsShown("Levels/Cards/Level2/Preview/Won"));
        Assert.False(game.IsShown("Levels/Cards/Level3/Preview/Record") || game.IsShown("Levels/Cards/Level3/Preview/Won"));   // never played
    }
}
