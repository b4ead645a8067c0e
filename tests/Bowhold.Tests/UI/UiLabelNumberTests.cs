using System.Globalization;
using Bowhold.Engine.Replays;
using Bowhold.Engine.UI;
using Bowhold.Tests.Support;

namespace Bowhold.Tests.UI;

/// <summary>
/// A label shows a number (the gold, the wave) in characters of its own: it reads as the text the same
/// formatting would make, and the state hash takes it as that text, so that a recording made while
/// labels held texts replays the same.
/// </summary>
public sealed class UiLabelNumberTests
{
    [Theory]
    [InlineData("{0}", 0, "a bare number")]
    [InlineData("{0}", -5, "a sign")]
    [InlineData("{0}", int.MaxValue, "the longest positive number")]
    [InlineData("{0}", int.MinValue, "the longest negative number")]
    [InlineData("Wave {0}", 3, "words before")]
    [InlineData("{0} gold", 1250, "words after")]
    [InlineData("First wave in {0}s!", 7, "words on both sides")]
    [InlineData("{0:000}", 7, "a number format, formatted as the framework formats it")]
    [InlineData("{{0}} is {0}", 2, "braces of its own")]
    [InlineData("{0} and {0}", 4, "the number twice")]
    [InlineData("Lv {1}", 4, "another argument, which the framework refuses")]
    [InlineData("no number", 9, "no place for the number")]
    public void A_number_reads_as_the_formatted_text(string format, int value, string why)
    {
        var label = new UiLabel();
        string expected;
        try
        {
            expected = string.Format(CultureInfo.InvariantCulture, format, value);
        }
        catch (FormatException)
        {
            Assert.Throws<FormatException>(() => label.ShowNumber(format, value));
            return;
        }
        label.ShowNumber(format, value);
        Assert.True(expected == label.text, $"{why}: \"{label.text}\" instead of \"{expected}\"");
        if (format == "{0}")
        {
            label.ShowNumber(value);
            Assert.Equal(value.ToString(CultureInfo.InvariantCulture), label.text);
        }
    }

    [Fact]
    public void A_text_set_after_a_number_replaces_it_and_a_number_after_a_text_replaces_that()
    {
        var label = new UiLabel { text = "Gold" };
        label.ShowNumber(12);
        Assert.Equal("12", label.text);
        Assert.Same(label.text, label.text);        // read as a text once, then kept
        label.ShowNumber(12);
        label.text = "Sold out";
        Assert.Equal("Sold out", label.text);
        label.ShowNumber("Wave {0}", 105);
        label.ShowNumber("Wave {0}", 6);              // a shorter number over a longer one
        Assert.Equal("Wave 6", label.text);
    }

    [Theory]
    [InlineData("1250", "{0}", 1250)]
    [InlineData("Wave 12", "Wave {0}", 12)]
    [InlineData("", "{0}", 0)]
    public void The_hash_takes_a_number_as_the_text_it_shows(string asText, string format, int value)
    {
        using var content = new TestContent();
        using var withText = content.Runner();
        using var withNumber = content.Runner();
        const string scene = """{ "objects": [ { "name": "Gold", "components": { "UiRect": {}, "UiLabel": { "text": "x" } } } ] }""";
        withText.LoadSceneJson(scene);
        withNumber.LoadSceneJson(scene);
        withText.Scene.FindByPath("Gold")!.FindComponent<UiLabel>()!.text = asText;
        var label = withNumber.Scene.FindByPath("Gold")!.FindComponent<UiLabel>()!;
        label.ShowNumber(format, value);
        var differs = asText != string.Format(CultureInfo.InvariantCulture, format, value);
        Assert.Equal(!differs, StateHash.Of(withText.Runtime) == StateHash.Of(withNumber.Runtime));
        // Read as a text or not, the hash is the same.
        var unread = StateHash.Of(withNumber.Runtime);
        _ = label.text;
        Assert.Equal(unread, StateHash.Of(withNumber.Runtime));
    }
}
