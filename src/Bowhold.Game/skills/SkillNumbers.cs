using System.Globalization;

namespace Bowhold.Game;

/// <summary>How the skill bar and the level-up cards write numbers: the same on every machine, whatever its language.</summary>
public static class SkillNumbers
{
    /// <summary>The shortest text that reads back as the same float: 20 as "20", 12.5 as "12.5".</summary>
    public static string Plain(float value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The nearest whole number, halves away from zero, with a minus sign for negative values and no
    /// digit grouping: 9.5 as "10", -10.4 as "-10". A value that rounds to nothing reads "0", never an
    /// empty text or "-0".
    /// </summary>
    public static string Whole(float value)
    {
        var rounded = Math.Round((double)value, MidpointRounding.AwayFromZero);
        if (rounded == 0) return "0";
        return rounded.ToString("0", CultureInfo.InvariantCulture);
    }
}
