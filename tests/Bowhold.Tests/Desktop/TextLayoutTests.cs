using Bowhold.Desktop.Drawing;

namespace Bowhold.Tests.Desktop;

public sealed class TextLayoutTests
{
    // Every character is 10 pixels wide.
    private static float Measure(string text) => text.Length * 10;

    [Theory]
    [InlineData("Gold: 25", float.PositiveInfinity, new[] { "Gold: 25" })]
    [InlineData("Wave 3\nGet ready", float.PositiveInfinity, new[] { "Wave 3", "Get ready" })]
    [InlineData("Fire rain burns the field", 100, new[] { "Fire rain", "burns the", "field" })]
    [InlineData("Thunderstorm now", 50, new[] { "Thunderstorm", "now" })]   // a word wider than the line keeps a line of its own
    [InlineData("fits exactly", 120, new[] { "fits exactly" })]
    [InlineData("", 100, new[] { "" })]
    public void Text_breaks_at_line_feeds_and_wraps_at_spaces_to_the_width(string text, float width, string[] expected)
    {
        Assert.Equal(expected, TextLayout.Lines(text, width, Measure));
    }
}
