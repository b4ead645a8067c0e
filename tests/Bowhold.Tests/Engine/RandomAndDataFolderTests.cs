/*
 * Pins the exact output of the seeded generator and the rules for finding the data folder and
 * reading and writing its files. Each generator test builds its own SeededRandom from a fixed
 * seed, so its draws repeat from run to run and depend on no other test. The folder tests hand a
 * made-up environment to ResolvePath, or write real files under a temporary path that Dispose
 * removes.
 */
using Bowhold.Engine.Persistence;
using Bowhold.Engine.Randomness;

namespace Bowhold.Tests.Engine;

public sealed class SeededRandomTests
{
    [Fact]
    public void One_seed_gives_one_sequence_and_the_first_values_never_change()
    {
        var a = new SeededRandom(42);
        var b = new SeededRandom(42);
        // ToArray draws the five numbers once. Left lazy, the query would run again at each
        // enumeration and take later numbers from the same generator.
        var first = Enumerable.Range(0, 5).Select(_ => a.NextUInt()).ToArray();
        Assert.Equal(first, Enumerable.Range(0, 5).Select(_ => b.NextUInt()).ToArray());
        Assert.NotEqual(first, Enumerable.Range(0, 5).Select(_ => new SeededRandom(43).NextUInt()).ToArray());
    }

    /// <summary>
    /// Known values, worked out apart from the game: a change of the generator, its seeding or the
    /// way it maps bits into ranges would break every saved recording and every seed's balance figures.
    /// </summary>
    [Fact]
    public void Known_seeds_give_known_values()
    {
        var bits42 = new SeededRandom(42);
        Assert.Equal(new uint[] { 1776835114, 4165204688, 17111135, 2317295270, 2792088233 },
            Enumerable.Range(0, 5).Select(_ => bits42.NextUInt()).ToArray());
        var bits1 = new SeededRandom(1);
        Assert.Equal(new uint[] { 1695105466, 1423115009, 634581793, 1068227753, 716759206 },
            Enumerable.Range(0, 5).Select(_ => bits1.NextUInt()).ToArray());

        var draws = new SeededRandom(7);
        Assert.Equal(new[] { 83, 72, 139, 167, 96, 48, 154, 14 }, Enumerable.Range(0, 8).Select(_ => draws.Range(0, 200)).ToArray());

        var floats = new SeededRandom(42);
        // Whole numbers below 2^24 divided by 2^24 are exact as floats, so no tolerance is needed.
        // The floats lie at the same fractions as the first three whole draws of seed 42: 6940762
        // / 16777216 and 1776835114 / 2^32 are both about 0.4137.
        Assert.Equal(new[] { 6940762f, 16270331f, 66840f }.Select(k => k / (1 << 24)), Enumerable.Range(0, 3).Select(_ => floats.Range(0f, 1f)).ToArray());
    }

    [Theory]
    [InlineData(0, 100)]
    [InlineData(-5, 5)]
    [InlineData(0, 1)]
    [InlineData(0, 3)]
    public void Whole_numbers_stay_in_the_half_open_range_and_reach_both_ends(int min, int max)
    {
        var random = new SeededRandom(7);
        var seen = new HashSet<int>();
        for (var i = 0; i < 20000; i++)
        {
            var value = random.Range(min, max);
            // InRange includes both its bounds while Range leaves out max, hence max - 1: for -5
            // and 5 the values run from -5 to 4.
            Assert.InRange(value, min, max - 1);
            seen.Add(value);
        }
        // As no value lies outside the range, max - min different ones mean that each was drawn,
        // both ends included. The widest case has 100 values, about 200 draws for each.
        Assert.Equal(max - min, seen.Count);
    }

    [Fact]
    public void An_empty_range_gives_its_minimum()
    {
        var random = new SeededRandom(1);
        Assert.Equal(5, random.Range(5, 5));
        // A maximum below the minimum counts as empty too; it neither throws nor swaps the two.
        Assert.Equal(5, random.Range(5, 2));
    }

    [Fact]
    public void Floats_stay_in_the_closed_range()
    {
        var random = new SeededRandom(3);
        // Each starts at the opposite extreme, so the first draw replaces both.
        var low = float.MaxValue;
        var high = float.MinValue;
        for (var i = 0; i < 50000; i++)
        {
            var value = random.Range(0.95f, 1.05f);
            Assert.InRange(value, 0.95f, 1.05f);
            low = Math.Min(low, value);
            high = Math.Max(high, value);
        }
        // The outer 0.001 at either end is a hundredth of the range, about 500 of the 50000 draws.
        Assert.True(low < 0.951f && high > 1.049f);
        Assert.Equal(2f, random.Range(2f, 2f));
    }

    [Fact]
    public void Whole_numbers_are_spread_evenly()
    {
        var random = new SeededRandom(11);
        var counts = new int[10];
        for (var i = 0; i < 100000; i++) counts[random.Range(0, 10)]++;
        // Ten values share 100000 draws, so about 10000 each, with 5% allowed either way. The
        // fixed seed keeps the counts the same on each run.
        Assert.All(counts, c => Assert.InRange(c, 9500, 10500));
    }
}

public sealed class PersistentDataFolderTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each gets a path of its own and finds no
    /// files left by another.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "bowhold-data-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Tests that only resolve paths never create the folder, and Directory.Delete throws when
        // it is missing.
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// When no key matches, FirstOrDefault gives the default tuple, whose Value is null, so an
    /// unset variable reads as null.
    /// </summary>
    private static Func<string, string?> Environment(params (string Key, string Value)[] values) =>
        key => values.FirstOrDefault(v => v.Key == key).Value;

    [Fact]
    public void The_command_line_wins_then_the_variable_then_the_platform_convention()
    {
        var env = Environment(("BOWHOLD_DATA_DIR", "/from/env"), ("XDG_DATA_HOME", "/xdg"), ("HOME", "/home/ann"));
        Assert.Equal("/from/cli", PersistentDataFolder.ResolvePath("/from/cli", env));
        Assert.Equal("/from/env", PersistentDataFolder.ResolvePath(null, env));
        // The paths below follow the XDG convention and are expected on Linux only; elsewhere the
        // test ends with the order of command line and variable checked.
        if (!OperatingSystem.IsLinux()) return;
        Assert.Equal("/xdg/bowhold", PersistentDataFolder.ResolvePath(null, Environment(("XDG_DATA_HOME", "/xdg"), ("HOME", "/home/ann"))));
        Assert.Equal("/home/ann/.local/share/bowhold", PersistentDataFolder.ResolvePath(null, Environment(("HOME", "/home/ann"))));
        // A relative XDG_DATA_HOME is invalid by the convention and is ignored.
        Assert.Equal("/home/ann/.local/share/bowhold", PersistentDataFolder.ResolvePath(null, Environment(("XDG_DATA_HOME", "rel"), ("HOME", "/home/ann"))));
        // So is a relative HOME: the saves went to a folder under wherever the game was started (its own folder, for a player's build).
        Assert.True(Path.IsPathRooted(PersistentDataFolder.ResolvePath(null, Environment(("HOME", "rel")))));
    }

    [Fact]
    public void Lines_written_are_read_back_line_by_line_and_a_missing_file_reads_as_none()
    {
        var data = new PersistentDataFolder(folder);
        Assert.False(data.Exists("UpgradeData.sav"));
        Assert.Empty(data.ReadLines("UpgradeData.sav"));
        // The leading slash is dropped: the file is then found under its bare name inside the
        // folder.
        data.WriteLines("/UpgradeData.sav", new[] { "250", "1", "-3" });
        Assert.True(data.Exists("UpgradeData.sav"));
        // Every line ends in a bare \n, the last one too, whatever the platform's own line ending.
        Assert.Equal("250\n1\n-3\n", File.ReadAllText(Path.Combine(folder, "UpgradeData.sav")));
        Assert.Equal(new[] { "250", "1", "-3" }, data.ReadLines("UpgradeData.sav"));
        Assert.False(File.Exists(Path.Combine(folder, "UpgradeData.sav.tmp")));
    }

    /// <summary>
    /// A name must be a plain file name: "sub/file.sav" would stay below the folder and is refused
    /// all the same.
    /// </summary>
    [Theory]
    [InlineData("../escape.sav")]
    [InlineData("sub/file.sav")]
    [InlineData("..")]
    [InlineData("")]
    public void Names_that_would_leave_the_folder_are_refused(string name)
    {
        var data = new PersistentDataFolder(folder);
        Assert.Throws<ArgumentException>(() => data.WriteLines(name, new[] { "1" }));
    }
}
