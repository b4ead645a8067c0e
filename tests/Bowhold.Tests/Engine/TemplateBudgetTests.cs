using Bowhold.Engine.Content;
using Bowhold.Engine.Core;
using Bowhold.Engine.Hosting;
using Bowhold.Tests.Support;

namespace Bowhold.Tests.Engine;

/// <summary>
/// Templates used inside templates can make a great many objects from a few small files; a template
/// or a scene that would make more than the limit, or templates nested deeper than the stack can
/// follow, is one error naming the chain, found without making them all.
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

    [Fact]
    public void Templates_nested_deeper_than_the_limit_are_one_error_where_the_limit_is_reached()
    {
        Chain(100, copies: 1);
        content.Scene("Field", """{ "objects": [ { "template": "T0" } ] }""");

        var (_, errors) = content.Load();

        Assert.Equal(
            ["content/templates/T64.json(1,1): the template \"T64\" is used inside 64 templates that are each used inside the next (T0 > T1 > ...), more than a template may be nested"],
            errors.All.Select(e => e.ToString()));
    }

    /// <summary>
    /// Copies of templates share the objects they leave as the template made them, so each copy must
    /// still point into itself: a chain of copies, each inside the one before and pointing at the copy
    /// it holds, and a chain of templates each extending the next, the first pointing at a child of its own.
    /// </summary>
    [Fact]
    public void Copies_deep_in_a_chain_of_templates_each_point_into_themselves()
    {
        const int copies = 60;
        const int extending = 60;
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
        content.Scene("Field", """{ "objects": [ { "template": "Copy0" }, { "template": "Copy0", "name": "Again" }, { "template": "Extends0" } ] }""");

        using var runner = content.Runner();
        runner.LoadScene("Field");

        foreach (var top in new[] { "Copy0", "Again" })
        {
            var copy = runner.Scene.FindByPath(top)!;
            for (var i = 0; i < copies - 1; i++)
            {
                var holder = copy.FindComponent<SettingsHolder>()!;
                var next = copy.FindChild("Next")!;
                Assert.Equal(i, holder.count);
                Assert.Same(next, holder.target);
                copy = next;
            }
            Assert.Same(copy, copy.FindComponent<SettingsHolder>()!.target);
        }
        var extended = runner.Scene.FindByPath("Extends0")!;
        Assert.Equal(7, extended.FindComponent<SettingsHolder>()!.count);
        Assert.Same(extended.FindChild("Top"), extended.FindComponent<SettingsHolder>()!.target);
    }

    /// <summary>
    /// Expanding and binding a chain of templates costs in proportion to its length: twice the chain,
    /// at most about twice the work (counted, not timed). Each template making its own copy of all the
    /// rest, as expansion once did, costs four times as much for twice the chain.
    /// </summary>
    [Theory]
    [InlineData("each template holds a copy of the next", false)]
    [InlineData("each template extends the next and adds a child", true)]
    public void The_work_of_a_chain_of_templates_grows_in_proportion_to_its_length(string why, bool extends)
    {
        const int length = 32;
        var shorter = ChainWork(length, extends);
        var longer = ChainWork(2 * length, extends);

        Assert.True(longer.Total <= 2 * shorter.Total + 8, $"{why}: {length} templates: {shorter}; {2 * length}: {longer}");
        Assert.True(longer.ObjectsBound <= 2 * shorter.ObjectsBound, $"{why}: {length} templates: {shorter}; {2 * length}: {longer}");
    }

    /// <summary>The work of loading templates T0 ... T(n-1) in a chain and a scene of one copy of T0, which must make the whole chain.</summary>
    private static ExpansionWork ChainWork(int length, bool extends)
    {
        using var chain = new TestContent();
        for (var i = 0; i < length; i++)
        {
            var last = i == length - 1;
            chain.Template($"T{i}", extends
                ? $$"""{ {{(last ? "" : $"\"extends\": \"T{i + 1}\", ")}}"children": [ { "name": "C{{i}}", "components": { "SettingsHolder": { "count": {{i}} } } } ] }"""
                : $$"""{ "components": { "SettingsHolder": { "count": {{i}} } }, "children": [ {{(last ? "" : $$$"""{ "template": "T{{{i + 1}}}", "name": "C" }""")}} ] }""");
        }
        chain.Scene("Field", """{ "objects": [ { "template": "T0" } ] }""");
        var library = chain.LoadOrThrow();
        using var runner = new HeadlessRunner(library);
        runner.LoadScene("Field");
        Assert.Equal(extends ? length + 1 : length, CountObjects(runner.Scene.FindByPath("T0")!.Transform));
        return library.LoadWork;
    }

    private static int CountObjects(Transform top)
    {
        var count = 1;
        foreach (var child in top.Children) count += CountObjects(child);
        return count;
    }

    /// <summary>
    /// The checks of whole objects look at a template's objects once, with the template, however many
    /// copies share them; an object a copy changes, however deep in its chain of templates, is the
    /// copy's own and is checked there. Deep is a chain of three templates, each holding a copy of the
    /// next; the last has a child "Label" with a label and its rectangle.
    /// </summary>
    [Theory]
    [InlineData("a mistake in a template shared by every copy is one error, at the template",
        """{ "name": "Forbidden" }""", """{ "objects": [ { "template": "Deep0", "name": "A" }, { "template": "Deep1", "name": "B" }, { "template": "Deep2", "name": "C" } ] }""",
        "content/templates/Deep2.json(1,102): children[1]: this name is kept for the tests' own check")]
    [InlineData("a child a copy adds three templates down is checked in the copy",
        "", """{ "objects": [ { "template": "Deep0", "children": [ { "name": "Next", "children": [ { "name": "Next", "children": [ { "name": "Forbidden" } ] } ] } ] } ] }""",
        "content/scenes/Field.json(1,117): objects[0].children[0].children[0].children[0]: this name is kept for the tests' own check")]
    [InlineData("a companion a copy takes away three templates down is missed in the copy",
        "", """{ "objects": [ { "template": "Deep0", "children": [ { "name": "Next", "children": [ { "name": "Next", "children": [ { "name": "Label", "components": { "UiRect": null } } ] } ] } ] } ] }""",
        "content/templates/Deep2.json(1,66): children[0].components.UiLabel: UiLabel needs a UiRect on the same object to have a place on the screen")]
    public void Whole_object_checks_see_a_template_once_and_what_a_copy_changes_in_the_copy(string why, string lastTemplateAlso, string scene, string expected)
    {
        content.Template("Deep0", """{ "children": [ { "template": "Deep1", "name": "Next" } ] }""");
        content.Template("Deep1", """{ "children": [ { "template": "Deep2", "name": "Next" } ] }""");
        var also = lastTemplateAlso.Length == 0 ? "" : ", " + lastTemplateAlso;
        content.Template("Deep2", $$"""{ "children": [ { "name": "Label", "components": { "UiRect": {}, "UiLabel": { "text": "hello" } } }{{also}} ] }""");
        content.Scene("Field", scene);

        var (_, errors) = content.Load();

        Assert.True(errors.Count == 1 && errors.All[0].ToString() == expected, $"{why}: {errors}");
    }
}
