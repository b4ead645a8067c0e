using System.Reflection;
using System.Runtime.CompilerServices;
using Bowhold.Engine.Content;

namespace Bowhold.Tests.Engine;

public sealed class NameSuggestionTests
{
    private static readonly string[] Known = ["Goblin", "HelmetGoblin", "Mushroom", "Archer", "Hero"];

    [Theory]
    [InlineData("Goblni", "Goblin")]            // two letters swapped: two changes, within a third of six letters
    [InlineData("goblin", "Goblin")]            // case aside
    [InlineData("Mushrom", "Mushroom")]         // a letter left out
    [InlineData("HelmetGoblinn", "HelmetGoblin")]
    [InlineData("Hera", "Hero")]                // a short name may still be one letter off
    [InlineData("Heroes", "Hero")]              // two letters more, a third of six
    [InlineData("Harpy", null)]                 // four changes in five letters: another name
    [InlineData("Dragon", null)]
    [InlineData("", null)]
    public void The_closest_known_name_is_offered_only_when_it_is_a_slip_of_the_keyboard_away(string wrong, string? expected)
    {
        Assert.Equal(expected, NameSuggestion.Closest(wrong, Known));
        Assert.Equal(expected is null ? "" : $" (did you mean \"{expected}\"?)", NameSuggestion.For(wrong, Known));
    }

    [Fact]
    public void The_engine_opens_its_internals_to_its_own_tests_and_benchmarks_only_never_to_a_host()
    {
        var opened = typeof(ContentLibrary).Assembly.GetCustomAttributes<InternalsVisibleToAttribute>().Select(a => a.AssemblyName).Order();
        Assert.Equal(["Bowhold.Bench", "Bowhold.Tests"], opened);
    }
}
