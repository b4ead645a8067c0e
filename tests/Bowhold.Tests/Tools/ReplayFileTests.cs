/*
 * Checks the recording format from both sides, and the content hash a recording carries. One test
 * writes a recording with ReplayWriter and compares what ReplayFile.Read returns, field by field.
 * The refusal tests feed hand-written text, mostly built on Header, and compare the single line
 * that comes back in place of a file. The last tests hash small folders with ContentHash before
 * and after one change at a time, to show which changes count. All paths lie in a scratch folder
 * that is deleted through Dispose.
 */
using System.Numerics;
using Bowhold.Engine.Content;
using Bowhold.Engine.Core;
using Bowhold.Engine.Input;
using Bowhold.Engine.Replays;
using Bowhold.Tests.Support;

namespace Bowhold.Tests.Tools;

/// <summary>The recording on disk: what is written reads back to the same bits, and a damaged file is refused in one line.</summary>
public sealed class ReplayFileTests : IDisposable
{
    /// <summary>
    /// Here only the form matters: the reader demands 64 hexadecimal digits and does not compare
    /// them with any content.
    /// </summary>
    private const string Content = "0034b4f388f8b6ec2aea0736ddd78ab428e6762c05cf63b36e5cff0004b5c697";

    private readonly ScratchFolder folder = new();

    public void Dispose() => folder.Dispose();

    private string PathOf(string name) => folder.PathOf(name);

    [Fact]
    public void What_is_written_reads_back_to_the_same_bits()
    {
        var path = PathOf("round.replay");
        // The next float above 1/60, differing in its last bit, so a time written with too few
        // digits would not read back equal.
        var oddTime = MathF.BitIncrement(1f / 60f);
        // Indexed by the key's numeric value, hence one place for each key of the enum.
        var keys = new bool[Enum.GetValues<Key>().Length];
        keys[(int)Key.Digit3] = keys[(int)Key.Escape] = true;
        // The block ends before the file is read, so the writer is closed by then. The second
        // settings line itself begins with "| ", the mark the format puts before such lines, so
        // the reader must strip that mark just once.
        using (var writer = new ReplayWriter(path, new ReplayStart(18446744073709551615UL, "Level1", Content, ["12", "x y"], ["{", "| \"gameSpeed\": 2 }"], ["Level1 37", "Level 2 200 won"])))
        {
            writer.Frame(oddTime, null, new bool[keys.Length]);
            // 719.99994 is the float just below 720; rounding it to fewer digits would give
            // another value.
            writer.Frame(0.25f, new PointerSample(new Vector2(0.1f, 719.99994f), IsDown: true, WentDown: true, WentUp: false), keys);
            writer.ApplicationPaused(true);
            writer.ApplicationPaused(false);
            writer.Hash(2, 0x0123456789abcdefUL);
            writer.State(2, StateDigest.FromParts([new DigestPart("57 Goblin", [0x1a2b, 0xffff]), new DigestPart("runtime", [])]));
            writer.Frame(1f / 3f, new PointerSample(new Vector2(-5, 3), IsDown: false, WentDown: true, WentUp: true), new bool[keys.Length]);
            // The count must match the three frames written above, since the reader refuses a
            // recording whose end line disagrees with the frames it holds.
            writer.End(3, ulong.MaxValue);
        }

        var (file, problem) = ReplayFile.Read(path);

        Assert.Null(problem);
        // Record equality compares these lists by reference, not by their lines, so they are set
        // to null here and compared one by one below.
        Assert.Equal(new ReplayStart(18446744073709551615UL, "Level1", Content, null), file!.Start with { SaveLines = null, SettingsLines = null, RecordsLines = null });
        Assert.Equal(["12", "x y"], file.Start.SaveLines);
        Assert.Equal(["{", "| \"gameSpeed\": 2 }"], file.Start.SettingsLines);
        Assert.Equal(["Level1 37", "Level 2 200 won"], file.Start.RecordsLines);
        var frames = file.Entries.Where(e => e.IsFrame).ToList();
        Assert.Equal([oddTime, 0.25f, 1f / 3f], frames.Select(f => f.FrameTime));
        Assert.Null(frames[0].Pointer);
        Assert.Equal(new PointerSample(new Vector2(0.1f, 719.99994f), true, true, false), frames[1].Pointer);
        // Digit3 was set first, yet Escape comes first: the order follows the keys' places in the
        // array, not the order of pressing.
        Assert.Equal([Key.Escape, Key.Digit3], frames[1].Keys);
        Assert.Equal(new PointerSample(new Vector2(-5, 3), false, true, true), frames[2].Pointer);
        // The two pauses are the only entries besides frames. Hashes and states are kept in their
        // own tables by frame number; among the entries they would have no pause value to read.
        Assert.Equal([true, false], file.Entries.Where(e => !e.IsFrame).Select(e => e.ApplicationPaused!.Value));
        Assert.Equal(0x0123456789abcdefUL, file.Hashes[2]);
        // A part without digests is legal and reads back as its name with an empty list, hence the
        // space after "runtime".
        Assert.Equal(["57 Goblin 1a2b,ffff", "runtime "], file.States[2].Parts.Select(p => $"{p.Key} {string.Join(',', p.Digests.Select(d => d.ToString("x4", System.Globalization.CultureInfo.InvariantCulture)))}"));
        Assert.Equal((3L, ulong.MaxValue), file.End);
    }

    private static string Header(string rest = "") => $"bowhold-replay 1\nseed 7\nscene Level1\ncontent {Content}\nsave none\n{rest}";

    /// <summary>Damaged recordings and the line each is refused with (after the file's name).</summary>
    public static TheoryData<string, string> Damaged => new()
    {
        { "", "(1): not a recording of this game (its first line should be \"bowhold-replay 1\")" },
        { "bowhold-replay 2\n", "(1): not a recording of this game (its first line should be \"bowhold-replay 1\")" },
        { "bowhold-replay 1\nseed -1\n", "(2): \"-1\": seed expects a whole number" },
        { "bowhold-replay 1\nseed 7\nlevel Level1\n", "(3): expected \"scene\" and a scene name" },
        { "bowhold-replay 1\nseed 7\nscene Level1\ncontent abc\n", "(4): \"abc\": content expects 64 hexadecimal digits" },
        { $"bowhold-replay 1\nseed 7\nscene Level1\ncontent {Content}\nsave 2\n| 1\n", "(6): expected a line of the save, written after \"| \"" },
        { Header("settings 1\n"), "(6): expected a line of the settings, written after \"| \"" },
        { Header("settings all\n"), "(6): \"all\": settings expects a count of lines or \"none\"" },
        { Header("settings none\nrecords 1\nf 0.016\n"), "(8): expected a line of the levels' records, written after \"| \"" },
        { Header("f\n"), "(6): a frame needs its length in seconds" },
        { Header("f fast\n"), "(6): \"fast\" is not a number" },
        { Header("f NaN\n"), "(6): \"NaN\" is not a number" },
        { Header("f 0.016 p 1 2\n"), "(6): a pointer is written \"p X Y FLAGS\"" },
        { Header("f 0.016 p 1 2 DPX\n"), "(6): \"DPX\": the pointer's flags are three signs, D or - (held), P or - (pressed), U or - (released)" },
        { Header("f 0.016 k Shift\n"), "(6): \"Shift\" is no key of the game" },
        { Header("f 0.016 k 3\n"), "(6): \"3\" is no key of the game" },
        { Header("f 0.016 q\n"), "(6): \"q\" is not part of a frame (a frame is \"f SECONDS [p X Y FLAGS] [k KEY...]\")" },
        { Header("jump 3\n"), "(6): \"jump 3\" is no entry of a recording (f, a, q, h, d or end)" },
        { Header("h 10 xyz\n"), "(6): \"xyz\" is not a state hash (16 hexadecimal digits)" },
        // names from a recording reach the terminal in messages: an escape sequence in one must not
        { "bowhold-replay 1\nseed 7\nscene Level1\u001b]0;owned\u0007\n", "(3): the scene's name holds control characters, which no scene's name has" },
        { Header("d 10 1\np Hero%1B%5B2J 0 \n"), "(7): the name of a part of the state holds control characters, which no part's name has" },
        { Header("d 10 1\np Hero 2 1a2b\n"), "(7): expected a part of the state taken apart, written \"p NAME COUNT DIGESTS\" with 4 hexadecimal digits for each of its COUNT values" },   // two values, one digest
        { Header("d 10 2\np Hero 1 1a2b\nf 0.016\n"), "(8): expected a part of the state taken apart, written \"p NAME COUNT DIGESTS\" with 4 hexadecimal digits for each of its COUNT values" },
        { Header("f 0.016\nend 2 0123456789abcdef\n"), "(7): the recording ends after 2 frames, but holds 1" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_recording_is_refused_with_one_line_naming_the_file_and_the_line(string text, string problem)
    {
        var path = PathOf("damaged.replay");
        File.WriteAllText(path, text);

        var (file, refusal) = ReplayFile.Read(path);

        Assert.Null(file);
        // Compared whole, so a second line or any added words would fail the test too.
        Assert.Equal(path + problem, refusal);
    }

    [Theory]
    [InlineData("")]                    // written before the recording kept the player's settings
    [InlineData("settings none\n")]    // written before it kept the levels' records
    [InlineData("settings none\nrecords none\n")]
    public void A_recording_without_the_players_settings_reads_as_having_none(string settings)
    {
        var path = PathOf("plain.replay");
        File.WriteAllText(path, Header(settings + "f 0.25\n"));

        var (file, problem) = ReplayFile.Read(path);

        Assert.Null(problem);
        Assert.Null(file!.Start.SettingsLines);
        Assert.Null(file.Start.RecordsLines);
        // The frame right after the header must survive: a reader looking for a missing section
        // may not swallow the line it finds instead.
        Assert.Equal([0.25f], file.Entries.Select(e => e.FrameTime));
    }

    [Fact]
    public void A_recording_that_is_not_there_is_refused_in_one_line()
    {
        var (file, refusal) = ReplayFile.Read(PathOf("missing.replay"));
        Assert.Null(file);
        // Only the start is compared, because the reason in the brackets is left open here.
        Assert.StartsWith(PathOf("missing.replay") + ": the recording cannot be read (", refusal, StringComparison.Ordinal);
    }

    [Fact]
    public void The_content_hash_follows_every_byte_and_every_name_but_not_hidden_files_or_the_order_files_were_made_in()
    {
        var a = PathOf("a");
        var b = PathOf("b");
        void Write(string root, string relative, string text)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(root, relative))!);
            File.WriteAllText(Path.Combine(root, relative), text);
        }
        // Both folders get the same two files in opposite order, and the second also a hidden one,
        // so equal hashes show that neither matters.
        Write(a, "settings.json", "{}");
        Write(a, "scenes/Level1.json", "{ \"objects\": [] }");
        Write(b, "scenes/Level1.json", "{ \"objects\": [] }");
        Write(b, "settings.json", "{}");
        Write(b, "scenes/.Level1.json.swp", "an editor's");

        var hash = ContentHash.Of(a);
        Assert.Matches("^[0-9a-f]{64}$", hash);
        Assert.Equal(hash, ContentHash.Of(b));

        // One more space: the JSON means the same, but the bytes differ, and the hash goes by
        // bytes.
        Write(b, "scenes/Level1.json", "{ \"objects\": [ ] }");
        Assert.NotEqual(hash, ContentHash.Of(b));
        // Puts the first bytes back, so the rename that follows is the only difference left.
        Write(b, "scenes/Level1.json", "{ \"objects\": [] }");
        File.Move(Path.Combine(b, "scenes/Level1.json"), Path.Combine(b, "scenes/Level2.json"));
        Assert.NotEqual(hash, ContentHash.Of(b));
    }

    [Fact]
    public void The_content_hash_follows_the_trials_laid_over_the_content_and_tells_a_file_of_the_trials_from_the_same_file_in_the_content()
    {
        var content = PathOf("content");
        var trials = PathOf("trials");
        Directory.CreateDirectory(Path.Combine(content, "scenes"));
        Directory.CreateDirectory(Path.Combine(trials, "scenes"));
        File.WriteAllText(Path.Combine(content, "settings.json"), "{}");
        File.WriteAllText(Path.Combine(trials, "scenes", "Demo.json"), "{ \"objects\": [] }");
        // Built once and hashed again after each change, so the hash has to read the folders anew
        // at each call.
        var laid = ContentSource.Of(content).WithOverlay(trials);

        var hash = ContentHash.Of(laid);
        Assert.NotEqual(ContentHash.Of(content), hash);      // a recording made with the trials is not taken for one made without them

        File.WriteAllText(Path.Combine(trials, "scenes", "Demo.json"), "{ \"objects\": [ ] }");
        var edited = ContentHash.Of(laid);
        Assert.NotEqual(hash, edited);

        // The relative name and the bytes stay the same; only the folder holding the file changes,
        // so the hash must also take in which layer a file comes from.
        File.Move(Path.Combine(trials, "scenes", "Demo.json"), Path.Combine(content, "scenes", "Demo.json"));
        Assert.NotEqual(edited, ContentHash.Of(laid));     // the same file, moved from the trials into the content
    }

    [Fact]
    public void The_content_hash_follows_a_linked_folder_as_loading_does_and_a_pipe_in_the_content_does_not_hang_it()
    {
        var content = PathOf("content");
        var shared = PathOf("shared-templates");
        Directory.CreateDirectory(Path.Combine(content, "scenes"));
        Directory.CreateDirectory(shared);
        File.WriteAllText(Path.Combine(content, "settings.json"), "{}");
        File.WriteAllText(Path.Combine(shared, "Goblin.json"), "{ \"components\": {} }");
        // The templates the game loads live elsewhere, linked in.
        Directory.CreateSymbolicLink(Path.Combine(content, "templates"), shared);
        // Opening a pipe to read blocks until someone writes to it, so a hash that opened this one
        // would never return.
        FileNodes.Pipe(Path.Combine(content, "scenes", "notes"));

        // Run under a limit of 10, so that a hang becomes a failed test and does not stall the
        // whole run.
        var before = FileNodes.Within(10, "the content hash", () => ContentHash.Of(content));
        // Edited at its real place, outside the content folder; the hash can change only if it
        // follows the link.
        File.WriteAllText(Path.Combine(shared, "Goblin.json"), "{ \"components\": { } }");

        Assert.NotEqual(before, ContentHash.Of(content));
    }
}
