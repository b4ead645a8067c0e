/*
 * Replays the kept fuzz inputs through the fuzzers' own readers as ordinary tests, and separately
 * loads scenes whose strings cannot be decoded. Inputs walks the fuzz folder target by target and
 * feeds both the replay test and the check that no target is left without files. The scene test
 * stands apart: it writes raw bytes into a content folder of its own and looks for the error they
 * cause.
 */
using Bowhold.Engine.Content;
using Bowhold.Fuzz;
using Bowhold.Tests.Support;

namespace Bowhold.Tests.BadInput;

/// <summary>
/// Every input the fuzzers keep, their corpus and each crash they ever found (fuzz/corpus and
/// fuzz/crashes), runs through its reader on every test run, so that a crash once fixed stays fixed.
/// </summary>
public sealed class FuzzInputTests
{
    public static TheoryData<string, string> Inputs()
    {
        var rows = new TheoryData<string, string>();
        var fuzz = FuzzFolder.Find();
        // Paths are kept relative to the fuzz folder and with forward slashes, so a test case has
        // the same name on every machine; the test that reads the file joins the folder on again.
        foreach (var target in FuzzTargets.Names)
            foreach (var folder in new[] { "corpus", "crashes" })
                foreach (var file in FuzzFolder.Inputs(Path.Combine(fuzz, folder, target)))
                    rows.Add(target, Path.GetRelativePath(fuzz, file).Replace('\\', '/'));
        return rows;
    }

    [Theory]
    [MemberData(nameof(Inputs))]
    public void Each_kept_fuzz_input_is_read_without_a_crash_and_as_its_reader_promises(string target, string input)
    {
        var bytes = File.ReadAllBytes(Path.Combine(FuzzFolder.Find(), input));
        var read = FuzzTargets.Create(target).Run(bytes);
        Assert.False(string.IsNullOrEmpty(read));
    }

    [Fact]
    public void Every_target_has_a_corpus_to_start_from()
    {
        // Many files share a target, so the set keeps each name once; both sides are sorted
        // because only membership matters.
        var rows = Inputs().Select(row => (string)row[0]).ToHashSet();
        Assert.Equal(FuzzTargets.Names.Order(), rows.Order());
    }

    /// <summary>
    /// The number is the column, counted from 1, of the opening quote of the bad string: 26 for the
    /// value of "name", 18 for the key. The escaped cases are plain ASCII bytes and go wrong only
    /// when the escape is decoded.
    /// </summary>
    public static TheoryData<string, byte[], int> TextsThatAreNotText => new()
    {
        { "a byte that is not UTF-8", [.. "{ \"objects\": [ { \"name\": \""u8, 0xDF, .. "\" } ] }"u8], 26 },
        { "half a character, escaped", [.. "{ \"objects\": [ { \"name\": \"\\ud800x\" } ] }"u8], 26 },
        { "the other half alone", [.. "{ \"objects\": [ { \"name\": \"\\udc00\" } ] }"u8], 26 },
        { "in a key", [.. "{ \"objects\": [ { \"\\ud800\": 1 } ] }"u8], 18 },
    };

    /// <summary>Found by fuzzing: such a string made the whole content load throw.</summary>
    [Theory]
    [MemberData(nameof(TextsThatAreNotText))]
    public void A_string_that_cannot_be_text_is_one_error_at_that_string_and_loading_goes_on(string fault, byte[] scene, int column)
    {
        using var content = new TestContent();
        Directory.CreateDirectory(Path.Combine(content.Folder, "scenes"));
        File.WriteAllBytes(Path.Combine(content.Folder, "scenes", "Broken.json"), scene);

        var (_, errors) = content.Load();

        var error = errors.All.FirstOrDefault(e => e.Message.StartsWith("this text is not valid UTF-8", StringComparison.Ordinal));
        Assert.True(error is not null, $"{fault}: {errors}");
        Assert.Equal($"content/scenes/Broken.json(1,{column})", error.Spot.ToString());
    }
}
