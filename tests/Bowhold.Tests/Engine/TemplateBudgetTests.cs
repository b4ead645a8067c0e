using Bowhold.Tests.Support;

namespace Bowhold.Tests.Engine;

/// <summary>
/// Templates used inside templates can make a great many objects from a few small files; a template
/// or a scene that would make more than the limit, or nest them deeper than the game can build, is
/// one error naming the chain, found without making them all.
/// </summary>
public sealed class TemplateBudgetTests : IDisposable
{
    private readonly TestContent content = new();

    public void Dispose() => content.Dispose();

    /// <summary>Templates T0 ... T(n-1), each holding <paramref name="copies"/> copies of the next.</summary>
    private void Chain(int count, int copies)
    {
        for (var i = 0; i < count; i++)
        {
            var children = i == count - 1 ? "" : string.Join(", ", Enumerable.Range(0, copies).Select(c => $$"""{ "template": "T{{i + 1}}", "name": "C{{c}}" }"""));
            content.Template($"T{i}", $$"""{ "children": [ {{children}} ] }""");
        }
    }

    [Fact]
    public void Templates_that_each_hold_two_copies_of_the_next_are_one_error_at_the_first_that_passes_the_limit()
    {
        Chain(23, copies: 2);       // 2^23 objects for T0: more memory than there is
        content.Scene("Field", """{ "objects": [ { "template": "T0" } ] }""");

        var (_, errors) = content.Load();

        Assert.Equal(
            ["content/templates/T6.json(1,67): children[1].template: the template \"T6\" would make more than 100000 objects, the most a template or a scene may make: "
             + "it holds copies of \"T7\" (65535 objects), which holds copies of \"T8\" (32767), which holds copies of \"T9\" (16383), which holds copies of \"T10\" (8191), "
             + "which holds copies of \"T11\" (4095), which holds copies of \"T12\" (2047), and so on, 16 templates deep"],
            errors.All.Select(e => e.ToString()));
    }

    [Fact]
    public void A_scene_whose_template_copies_together_pass_the_limit_is_one_error_at_the_copy_that_would_pass_it()
    {
        Chain(16, copies: 2);       // T0 makes 65535 objects, under the limit
        content.Scene("Field", """{ "objects": [ { "template": "T0", "name": "A" }, { "template": "T1", "name": "B" }, { "template": "T0", "name": "C" } ] }""");

        var (library, errors) = content.Load();

        Assert.Equal(
            ["content/scenes/Field.json(1,100): objects[2].template: the scene \"Field\" would make more than 100000 objects, the most a template or a scene may make: "
             + "it holds copies of \"T0\" (65535 objects), which holds copies of \"T1\" (32767), which holds copies of \"T2\" (16383), which holds copies of \"T3\" (8191), "
             + "which holds copies of \"T4\" (4095), which holds copies of \"T5\" (2047), and so on, 16 templates deep"],
            errors.All.Select(e => e.ToString()));
        Assert.NotNull(library.FindTemplate("T0")!.Blueprint);        // the template itself stays whole
    }

    /// <summary>
    /// Objects nested deeper than the limit, each inside the one before, are one error at the copy that
    /// would pass it, however the depth is made: by templates each holding a copy of the next, by
    /// files that nest their own objects, or by a scene that puts a deep template one level down.
    /// </summary>
    [Theory]
    [InlineData("copies of templates, each inside the one before", 1100, 0, false,
        "content/templates/T99.json(1,29): children[0].template: the template \"T99\" would nest objects more than 1000 deep, the deepest a template or a scene may nest them: "
        + "it holds copies of \"T100\" (1000 deep), which holds copies of \"T101\" (999), which holds copies of \"T102\" (998), which holds copies of \"T103\" (997), "
        + "which holds copies of \"T104\" (996), which holds copies of \"T105\" (995), and so on, 1000 templates deep")]
    [InlineData("templates whose own files nest 50 objects deep", 25, 49, false,
        "content/templates/T4.json(1,1109): children[0].children[0].children[0].children[0].children[0].children[0].children[0].children[0].children[0].children[0].children[0]"
        + ".children[0].children[0].children[0].children[0].children[0].children[0].children[0].children[0].children[0].children[0].children[0].children[0].children[0].children[0]"
        + ".children[0].children[0].children[0].children[0].children[0].children[0].children[0].children[0].children[0].children[0].children[0].children[0].children[0].children[0]"
        + ".children[0].children[0].children[0].children[0].children[0].children[0].children[0].children[0].children[0].children[0].template: the template \"T4\" would nest objects "
        + "more than 1000 deep, the deepest a template or a scene may nest them: it holds copies of \"T5\" (1000 deep), which holds copies of \"T6\" (950), which holds copies of "
        + "\"T7\" (900), which holds copies of \"T8\" (850), which holds copies of \"T9\" (800), which holds copies of \"T10\" (750), and so on, 20 templates deep")]
    [InlineData("a scene that holds a template at the limit one object down", 1000, 0, true,
        "content/scenes/Field.json(1,52): objects[0].children[0].template: the scene \"Field\" would nest objects more than 1000 deep, the deepest a template or a scene may nest them: "
        + "it holds copies of \"T0\" (1000 deep), which holds copies of \"T1\" (999), which holds copies of \"T2\" (998), which holds copies of \"T3\" (997), "
        + "which holds copies of \"T4\" (996), which holds copies of \"T5\" (995), and so on, 1000 templates deep")]
    public void Objects_nested_deeper_than_the_limit_are_one_error_at_the_copy_that_would_pass_it(string why, int templates, int levelsInEachFile, bool sceneNestsTheFirst, string expected)
    {
        for (var i = 0; i < templates; i++)
        {
            var copy = i == templates - 1 ? "" : $$"""{ "template": "T{{i + 1}}", "name": "C0" }""";
            for (var level = 0; level < levelsInEachFile; level++)
                copy = $$"""{ "name": "L{{level}}", "children": [ {{copy}} ] }""";
            content.Template($"T{i}", $$"""{ "children": [ {{copy}} ] }""");
        }
        content.Scene("Field", sceneNestsTheFirst
            ? """{ "objects": [ { "name": "Holder", "children": [ { "template": "T0" } ] } ] }"""
            : """{ "objects": [ { "template": "T0" } ] }""");

        var (_, errors) = content.Load();

        Assert.True(errors.Count == 1, $"{why}: {errors}");
        File.AppendAllText("/tmp/expand/actual.txt", errors.All[0] + "\n"); Assert.Equal(expected, errors.All[0].ToString());
    }

    [Fact]
    public void Templates_may_build_on_templates_thousands_deep_and_each_copy_points_into_itself()
    {
        // A thousand copies, each inside the one before, each pointing at the copy it holds; and five
        // thousand templates, each extending the next, the first pointing at a child of its own.
        const int copies = 1000;
        const int extending = 5000;
        for (var i = 0; i < copies; i++)
        {
            var next = i == copies - 1 ? "" : $$"""{ "template": "Copy{{i + 1}}", "name": "Next" }""";
            var target = i == copies - 1 ? "." : "Next";
            content.Template($"Copy{i}", $$"""{ "components": { "SettingsHolder": { "count": {{i}}, "target": "{{target}}" } }, "children": [ {{next}} ] }""");
        }
        content.Template($"Extends{extending - 1}", """{ "components": { "SettingsHolder": { "count": 7, "target": "." } } }""");
        for (var i = extending - 2; i > 0; i--)
            content.Template($"Extends{i}", $$"""{ "extends": "Extends{{i + 1}}" }""");
        content.Template("Extends0", """{ "extends": "Extends1", "components": { "SettingsHolder": { "target": "Top" } }, "children": [ { "name": "Top" } ] }""");
        content.Scene("Field", """{ "objects": [ { "template": "Copy0" }, { "template": "Extends0" } ] }""");

        using var runner = content.Runner();
        runner.LoadScene("Field");

        var copy = runner.Scene.FindByPath("Copy0")!;
        for (var i = 0; i < copies - 1; i++)
        {
            var holder = copy.FindComponent<SettingsHolder>()!;
            var next = copy.FindChild("Next")!;
            Assert.Equal(i, holder.count);
            Assert.Same(next, holder.target);
            copy = next;
        }
        Assert.Same(copy, copy.FindComponent<SettingsHolder>()!.target);
        var extended = runner.Scene.FindByPath("Extends0")!;
        Assert.Equal(7, extended.FindComponent<SettingsHolder>()!.count);
        Assert.Same(extended.FindChild("Top"), extended.FindComponent<SettingsHolder>()!.target);
    }
}
