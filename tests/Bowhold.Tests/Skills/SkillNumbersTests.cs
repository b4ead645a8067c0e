using System.Globalization;
using Bowhold.Game;

namespace Bowhold.Tests.Skills;

public sealed class SkillNumbersTests
{
    [Theory]
    [InlineData(20f, "20")]
    [InlineData(12.5f, "12.5")]
    [InlineData(0.1f, "0.1")]
    [InlineData(1234567f, "1234567")]      // no digit grouping
    [InlineData(-3.25f, "-3.25")]
    public void A_plain_number_is_its_shortest_exact_text(float value, string expected)
    {
        Assert.Equal(expected, SkillNumbers.Plain(value));
    }

    [Theory]
    [InlineData(10.0005f, "10")]
    [InlineData(9.5f, "10")]          // halves away from zero
    [InlineData(8.5f, "9")]           // not to the even neighbour
    [InlineData(-10.5f, "-11")]
    [InlineData(-10.4f, "-10")]
    [InlineData(14.49f, "14")]
    [InlineData(0.4f, "0")]           // rounds to nothing: "0", not an empty text
    [InlineData(-0.4f, "0")]          // and not "-0"
    [InlineData(12345.6f, "12346")]   // no digit grouping
    public void A_whole_number_is_rounded_half_away_from_zero(float value, string expected)
    {
        Assert.Equal(expected, SkillNumbers.Whole(value));
    }

    [Fact]
    public void Numbers_read_the_same_whatever_the_machines_language()
    {
        var before = CultureInfo.CurrentCulture;
        try
        {
            // A language that writes a decimal comma, groups digits with points and has its own minus sign.
            var foreign = (CultureInfo)CultureInfo.InvariantCulture.Clone();
            foreign.NumberFormat.NumberDecimalSeparator = ",";
            foreign.NumberFormat.NumberGroupSeparator = ".";
            foreign.NumberFormat.NegativeSign = "\u2212";
            CultureInfo.CurrentCulture = foreign;
            Assert.Equal("12.5", SkillNumbers.Plain(12.5f));
            Assert.Equal("12346", SkillNumbers.Whole(12345.6f));
            Assert.Equal("-10", SkillNumbers.Whole(-10.2f));
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }
}
