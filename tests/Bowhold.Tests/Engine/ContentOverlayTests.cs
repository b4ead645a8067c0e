/*
 * Lays a second folder over a content folder and checks what the two give together, or the one
 * error that a bad overlay must give. Lay writes files into the overlay, and Load reads both
 * folders under the labels "content" and "trials", which the errors show in place of paths on
 * disk. Each case gets its own folders, and Dispose removes them. The later tests build their own
 * sources for folders that cannot be used, and the last one loads the shipped content.
 */
using Bowhold.Engine.Content;
using Bowhold.Engine.Hosting;
using Bowhold.Game;
using Bowhold.Tests.Support;

namespace Bowhold.Tests.Engine;

/// <summary>
/// Trial and gallery scenes live in a folder laid over the game's content: they use its templates and
/// pictures, add their own, and every mistake in them is told in the overlay's own file names.
/// </summary>
public sealed class ContentOverlayTests : IDisposable
{
    private readonly TestContent content = new();
    /// <summary>
    /// Only a path is chosen here and nothing is created. The folder comes into being with the
    /// first call of Lay, and the content folder test needs the path to be free, or to hold a plain
    /// file.
    /// </summary>
    private readonly string overlay = Path.Combine(Path.GetTempPath(), "bowhold-test-overlay-" + Guid.NewGuid().ToString("N"));

    public ContentOverlayTests()
    {
        content.Template("Pickup", """{ "components": { "HookRecorder": {} } }""");
        content.Scene("Field", """{ "objects": [ { "template": "Pickup" } ] }""");
    }

    public void Dispose()
    {
        content.Dispose();
        // Tests that never call Lay leave no folder, and deleting a missing one would throw.
        if (Directory.Exists(overlay)) Directory.Delete(overlay, recursive: true);
    }

    private void Lay(string relativePath, string text)
    {
        var path = Path.Combine(overlay, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>
    /// Both folders are read afresh at each call, so every Lay must come before it.
    /// </summary>
    private (ContentLibrary Library, ContentErrors Errors) Load() =>
        ContentLibrary.Load(ContentSource.Of(content.Folder, "content").WithOverlay(overlay, "trials"), TestContent.ComponentTypes);

    [Fact]
    public void An_overlay_scene_uses_the_games_templates_and_its_own_and_both_folders_scenes_are_there()
    {
        Lay("templates/Marker.json", """{ "components": { "HookRecorder": {} } }""");
        Lay("scenes/Trial.json", """{ "objects": [ { "template": "Pickup" }, { "template": "Marker" } ] }""");

        var (library, errors) = Load();

        Assert.Empty(errors.All);
        // The list holds the scenes of both folders, and the comparison fixes their order too.
        Assert.Equal(["Field", "Trial"], library.SceneNames);
        Assert.Equal(2, library.FindScene("Trial")!.Roots.Count);
    }

    [Theory]
    [InlineData("scenes/Field.json", """{ "objects": [] }""",
        "trials/scenes/Field.json: the name \"Field\" is already taken by content/scenes/Field.json; file names within scenes/ must be unique",
        "a trial scene of a game scene's name would hide which of the two --scene opens")]
    [InlineData("templates/Pickup.json", """{ "components": {} }""",
        "trials/templates/Pickup.json: the name \"Pickup\" is already taken by content/templates/Pickup.json; file names within templates/ must be unique",
        "a template of the same name would change the game's own objects only when the trials are there")]
    [InlineData("scenes/Trial.json", """{ "objects": [ { "template": "Pickupp" } ] }""",
        "trials/scenes/Trial.json(1,30): objects[0].template: no template named \"Pickupp\" (did you mean \"Pickup\"?)",
        "a mistake in an overlay's file is told in that file's name, where the designer will look")]
    [InlineData("settings.json", """{ "fixedStepLength": 0.01 }""",
        "trials/settings.json: an overlay holds only the kinds' folders (scenes/, templates/, sprites/, ...); the settings and the files beside them are the game's content's own",
        "settings in an overlay would be silently ignored")]
    public void A_mistake_in_an_overlay_gives_one_error_in_the_overlays_own_file_name(string file, string text, string expected, string why)
    {
        Lay(file, text);

        var (_, errors) = Load();

        // A plain comparison could not show the row's reason, so the test builds its own message
        // with the reason and all the errors. The count is tested first, so the first error is
        // read only when there is one.
        Assert.True(errors.Count == 1 && errors.All[0].ToString() == expected, $"{why}; the errors were:{Environment.NewLine}{errors}");
    }

    [Theory]
    [InlineData("missing", "trials: the overlay folder does not exist")]
    // the content folder laid over itself: every one of its files was "already taken" by itself
    [InlineData("the content", "trials: the overlay folder is the content folder itself, or inside it, and would lay the content over itself")]
    // a folder of the content laid over it: each scene there was an error of its own
    [InlineData("inside the content", "trials: the overlay folder is the content folder itself, or inside it, and would lay the content over itself")]
    // "check content content": named as the content is, it was taken for the content and read twice
    [InlineData("the content, named alike", "content: the overlay folder is the content folder itself, or inside it, and would lay the content over itself")]
    [InlineData("a link to the content", "trials: the overlay folder is the content folder itself, or inside it, and would lay the content over itself")]
    // each of its files was "already taken" by itself
    [InlineData("laid twice", "trials: the overlay folder is laid already, as trials: its files would be read twice")]
    [InlineData("a link to one laid already", "link: the overlay folder is laid already, as trials: its files would be read twice")]
    public void An_overlay_folder_that_cannot_be_laid_over_the_content_is_one_error_naming_it(string where, string expected)
    {
        // Makes the overlay a real folder with a scene in it. Without this, the rows that lay it
        // twice would fail for a missing folder instead.
        Lay("scenes/Trial.json", """{ "objects": [] }""");
        var link = overlay + "-link";
        // Only the two rows whose name starts with "a link" get a link; the others leave the path
        // empty.
        if (where.StartsWith("a link", StringComparison.Ordinal)) Directory.CreateSymbolicLink(link, where == "a link to the content" ? content.Folder : overlay);
        try
        {
            var game = ContentSource.Of(content.Folder, "content");
            // The last arm serves "a link to one laid already": the folder goes on as "trials" and
            // then again through the link as "link". The error is told under the later label and
            // names the earlier one.
            var source = where switch
            {
                "missing" => ContentSource.Of(content.Folder, "content").WithOverlay(overlay + "-nowhere", "trials"),
                "the content" => game.WithOverlay(content.Folder, "trials"),
                "inside the content" => game.WithOverlay(Path.Combine(content.Folder, "scenes"), "trials"),
                "the content, named alike" => game.WithOverlay(content.Folder, "content"),
                "a link to the content" => game.WithOverlay(link, "trials"),
                "laid twice" => game.WithOverlay(overlay, "trials").WithOverlay(overlay, "trials"),
                _ => game.WithOverlay(overlay, "trials").WithOverlay(link, "link"),
            };

            var (_, errors) = ContentLibrary.Load(source, TestContent.ComponentTypes);

            Assert.Equal(expected, Assert.Single(errors.All).ToString());
        }
        finally
        {
            // Deleting a link to a folder takes away the link and leaves the folder's files alone.
            // It has to happen before Dispose, as Directory.Exists is false for a link whose
            // target is gone, and the link would be left behind.
            if (Directory.Exists(link)) Directory.Delete(link);
        }
    }

    [Theory]
    [InlineData("missing", "content: the content folder does not exist")]
    // a file given as the content folder was said not to exist
    [InlineData("a file", "content: the content folder is a file, not a folder")]
    public void A_content_folder_that_is_not_a_folder_is_one_error_saying_what_is_there(string what, string expected)
    {
        var path = overlay;
        // Puts a plain file where the content folder should be; in the "missing" row nothing is
        // there at all.
        if (what == "a file") File.WriteAllText(path, "notes");
        try
        {
            var (_, errors) = ContentLibrary.Load(ContentSource.Of(path, "content"), TestContent.ComponentTypes);

            Assert.Equal(expected, Assert.Single(errors.All).ToString());
        }
        finally
        {
            // Dispose looks only for a folder at this path, so the file is removed here. For the
            // "missing" row the call does nothing.
            File.Delete(path);
        }
    }

    [Fact]
    public void The_games_own_content_loads_through_the_games_module_alone_with_no_host_assembly()
    {
        // First makes sure that no assembly named "bowhold" is among those the module offers, so
        // the clean load below cannot be owed to it.
        Assert.DoesNotContain(GameModule.Instance.ComponentAssemblies, a => a.GetName().Name == "bowhold");

        var (library, errors) = GameModule.Instance.LoadContent(ShippedContent.Folder, "content");

        Assert.True(!errors.Any, errors.ToString());
        // An empty folder could load without errors too, so a known scene must also be there.
        Assert.Contains("Title", library.SceneNames);
    }
}
