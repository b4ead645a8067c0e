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
}
