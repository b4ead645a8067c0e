using Bowhold.Engine.Audio;
using Bowhold.Engine.Content;
using Bowhold.Tests.Support;

namespace Bowhold.Tests.Engine;

/// <summary>
/// What a start of the game reads, and what it leaves to the designer's tools: every file is read
/// and bound, so bad content still stops the start with its errors, while the checks of whole
/// objects run in check, --watch and the tests. Sounds are made on other threads after the window opens.
/// </summary>
public sealed class StartLoadTests : IDisposable
{
    private readonly TestContent content = new();

    public void Dispose() => content.Dispose();

    [Theory]
    [InlineData(ContentChecks.All, new[] { "(1,67): objects[0].components.SettingsHolder.sped: SettingsHolder has no setting \"sped\" (did you mean \"speed\"?)", "(1,115): objects[1].components.UiLabel: UiLabel needs a UiRect on the same object to have a place on the screen" })]
    [InlineData(ContentChecks.BindingOnly, new[] { "(1,67): objects[0].components.SettingsHolder.sped: SettingsHolder has no setting \"sped\" (did you mean \"speed\"?)" })]   // the label without a place is check's to find
    public void A_start_binds_every_file_and_leaves_the_checks_of_whole_objects_to_the_designer_s_tools(ContentChecks checks, string[] expected)
    {
        content.Scene("Field", """{ "objects": [ { "name": "A", "components": { "SettingsHolder": { "sped": 2 } } }, { "name": "B", "components": { "UiLabel": {} } } ] }""");

        var (_, errors) = ContentLibrary.Load(ContentSource.Of(content.Folder, "content"), TestContent.ComponentTypes, checks);

        Assert.Equal(expected.Select(e => "content/scenes/Field.json" + e), errors.All.Select(e => e.ToString()));
    }

    [Fact]
    public void Errors_of_files_parsed_side_by_side_come_in_the_order_of_the_files()
    {
        for (var i = 0; i < 40; i++)
            content.Template($"T{i:00}", i % 2 == 0 ? """{ "components": {""" : """{ "components": { } } }""");     // cut short, or a bracket too many

        var (_, errors) = content.Load();

        var files = errors.All.Select(e => e.Spot.File).ToList();
        Assert.Equal(40, files.Count);
        Assert.Equal(files.Order(StringComparer.Ordinal), files);
    }

    [Fact]
    public void A_clip_asked_for_by_several_threads_at_once_is_made_once_and_the_same_for_all()
    {
        content.Write("sounds/Twang.json", """{ "length": 0.3, "voices": [ { "wave": "square", "frequency": 220 } ] }""");
        var clip = content.LoadOrThrow().FindAsset<SoundClip>("Twang")!;

        var seen = new float[16][];
        Parallel.For(0, seen.Length, new ParallelOptions { MaxDegreeOfParallelism = seen.Length }, i => seen[i] = clip.Samples);

        Assert.All(seen, samples => Assert.Same(clip.Samples, samples));
    }
}
