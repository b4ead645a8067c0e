/*
 * Checks that a content change reaches a running headless scene only after a quiet spell, and that
 * faulty content leaves the scene alone. The constructor writes a one-sprite content folder, loads
 * its scene and hands the reloader a hand-raised watcher and a hand-moved clock, so no test sleeps
 * or depends on file system events. Tests go through SaveAndWait, which saves, raises the watcher,
 * moves the clock and polls once. They then look at Sign, the reload count and the reloader's
 * problems.
 */
using Bowhold.Desktop;
using Bowhold.Desktop.Tools;
using Bowhold.Engine.Content;
using Bowhold.Engine.Hosting;
using Bowhold.Engine.Rendering;
using Bowhold.Tests.Support;

namespace Bowhold.Tests.Tools;

/// <summary>Live content: a change reloads the running scene after a quiet spell; content with problems keeps it and says why.</summary>
public sealed class ContentReloaderTests : GameStateTest
{
    private readonly TestContent content = new();
    private readonly FakeWatcher watcher = new();
    private readonly HeadlessRunner runner;
    private readonly ContentReloader reloader;
    /// <summary>
    /// Moves only in Later; the reloader reads it through a lambda, so it sees each new value.
    /// </summary>
    private TimeSpan now;
    private int reloads;

    public ContentReloaderTests()
    {
        content.Write("sprites/Dot.json", """{ "palette": { "w": "#ffffff" }, "pixels": [ "w" ] }""");
        Scene("#ff0000");
        runner = new HeadlessRunner(TestContent.Game, content.LoadOrThrow());
        runner.LoadScene("Field");
        reloader = new ContentReloader(TestContent.Game, ContentSource.Of(content.Folder, "content"), runner.Runtime, watcher, () => now);
        reloader.Reloaded += _ => reloads++;
    }

    /// <summary>
    /// The reloader goes first because it works on the runner's runtime, and the folder goes after
    /// both.
    /// </summary>
    public override void Dispose()
    {
        reloader.Dispose();
        runner.Dispose();
        content.Dispose();
        base.Dispose();
    }

    private void Scene(string colour) => content.Scene("Field", $$"""
        { "objects": [ { "name": "Sign", "components": { "SpriteRenderer": { "sprite": "Dot", "color": "{{colour}}" } } } ] }
        """);

    /// <summary>
    /// Looked up afresh on each call, so a reference kept from before tells a reloaded scene
    /// (another object) from one left running.
    /// </summary>
    private SpriteRenderer Sign => runner.Scene.FindByPath("Sign")!.FindComponent<SpriteRenderer>()!;

    /// <summary>The file is saved now, and the game's frames go on for <paramref name="seconds"/>.</summary>
    private void SaveAndWait(Action save, double seconds)
    {
        save();
        watcher.Raise();
        Later(seconds);
    }

    private void Later(double seconds)
    {
        now += TimeSpan.FromSeconds(seconds);
        reloader.Poll();
    }

    [Fact]
    public void A_changed_colour_shows_in_the_running_scene_once_the_file_has_been_quiet_a_moment()
    {
        var before = Sign;
        Assert.Equal(1f, before.color.R);

        SaveAndWait(() => Scene("#0000ff"), 0.05);
        Assert.Same(before, Sign);                  // still being written, perhaps: not yet

        Later(ContentReloader.QuietSpell.TotalSeconds);
        Assert.NotSame(before, Sign);
        Assert.Equal((0f, 1f), (Sign.color.R, Sign.color.B));
        Assert.Equal("Field", runner.Scene.Name);
        Assert.Equal(1, reloads);
        Assert.Empty(reloader.Problems);
    }

    [Fact]
    public void A_burst_of_changes_reloads_once()
    {
        // Each save comes 0.05 s after the one before, too soon for a reload; the two later polls
        // show that one follows and no second.
        for (var i = 0; i < 5; i++) SaveAndWait(() => Scene("#00ff00"), 0.05);
        Later(1);
        Later(1);
        Assert.Equal(1, reloads);
    }

    [Fact]
    public void Content_with_problems_keeps_the_running_scene_and_says_why_in_the_words_of_check_until_a_good_save()
    {
        var running = Sign;
        SaveAndWait(() => Scene("#00zz00"), 1);

        Assert.Same(running, Sign);
        Assert.Equal(0, reloads);
        var check = new StringWriter();
        ContentCheck.Run([content.Folder], TextWriter.Null, check);
        // The check's last line is dropped, and the temporary folder is replaced by "content", the
        // name the source was given, so both lists name files alike.
        Assert.Equal(check.ToString().TrimEnd().Split(Environment.NewLine).SkipLast(1).Select(l => l.Replace(content.Folder, "content", StringComparison.Ordinal)),
            reloader.Problems);
        Assert.StartsWith("content/scenes/Field.json(1,", reloader.Problems.Single(), StringComparison.Ordinal);

        SaveAndWait(() => Scene("#00ff00"), 1);
        Assert.Empty(reloader.Problems);
        Assert.Equal(1f, Sign.color.G);
    }

    [Fact]
    public void A_running_scene_taken_out_of_the_content_keeps_running()
    {
        var running = Sign;
        // The renamed scene is still valid content, so what is tested is only the missing "Field".
        SaveAndWait(() => File.Move(Path.Combine(content.Folder, "scenes", "Field.json"), Path.Combine(content.Folder, "scenes", "Meadow.json")), 1);

        Assert.Same(running, Sign);
        Assert.Equal(["content/scenes/Field.json: the running scene is no longer in the content; it keeps running as it was"], reloader.Problems);
    }

    private sealed class FakeWatcher : IContentWatcher
    {
        public event Action? Changed;

        public void Raise() => Changed?.Invoke();

        public void Dispose()
        {
        }
    }
}
