using System.Globalization;
using System.Text;

namespace Bowhold.Engine.Persistence;

/// <summary>
/// A value read from a file, made fit to be quoted in a log line: a player's terminal must not take
/// its control characters (a colour change, a cleared screen, a line that rewrites an earlier one) as
/// commands, and a megabyte on one line must not bury the log.
/// </summary>
public static class LoggedValue
{
    /// <summary>Longer values are cut to this many characters, and the cut is shown.</summary>
    public const int MostCharacters = 40;

    /// <summary>
    /// The value in double quotes, every control character (escape, bell, backspace, line ends, the
    /// C1 controls, the line and paragraph separators) and every lone half of a character written as a
    /// code such as <c>\x1B</c> or <c>\u2028</c>, a quote or backslash escaped, cut after
    /// <see cref="MostCharacters"/> characters with "..." and the full length.
    /// </summary>
    public static string Quote(string value) => Quote(value, MostCharacters);

    /// <summary>As <see cref="Quote(string)"/>, cut after <paramref name="mostCharacters"/> characters (a path a player typed is shown whole).</summary>
    public static string Quote(string value, int mostCharacters)
    {
        ArgumentNullException.ThrowIfNull(value);
        var text = new StringBuilder("\"");
        var shown = Math.Min(value.Length, mostCharacters);
        for (var i = 0; i < shown; i++)
        {
            var c = value[i];
            if (char.IsHighSurrogate(c) && i + 1 < value.Length && char.IsLowSurrogate(value[i + 1]))
            {
                if (i + 1 == shown) break;      // a cut never splits a character in two
                text.Append(c).Append(value[++i]);
                continue;
            }
            text.Append(c switch
            {
                '"' => "\\\"",
                '\\' => "\\\\",
                _ => CodeOf(c) ?? c.ToString(),
            });
        }
        text.Append('"');
        if (value.Length > shown) text.Append(CultureInfo.InvariantCulture, $"... ({value.Length} characters)");
        return text.ToString();
    }

    /// <summary>
    /// A whole line of text that quotes what it read (a content error naming an object, a log line)
    /// with the same characters shown as codes, and nothing else changed: no quotes added, nothing cut.
    /// </summary>
    public static string Printable(string line)
    {
        ArgumentNullException.ThrowIfNull(line);
        var first = FirstUnprintable(line);
        if (first < 0) return line;
        var text = new StringBuilder(line, 0, first, line.Length + 16);
        for (var i = first; i < line.Length; i++)
        {
            var c = line[i];
            if (char.IsHighSurrogate(c) && i + 1 < line.Length && char.IsLowSurrogate(line[i + 1]))
            {
                text.Append(c).Append(line[++i]);
                continue;
            }
            if (CodeOf(c) is { } code) text.Append(code);
            else text.Append(c);
        }
        return text.ToString();
    }

    private static int FirstUnprintable(string line)
    {
        for (var i = 0; i < line.Length; i++)
        {
            var c = line[i];
            if (char.IsHighSurrogate(c) && i + 1 < line.Length && char.IsLowSurrogate(line[i + 1]))
            {
                i++;
                continue;
            }
            if (CodeOf(c) is not null) return i;
        }
        return -1;
    }

    /// <summary>The code a character is shown as (a control, a lone half of a character, a separator or an invisible format mark); null for one shown as it is.</summary>
    private static string? CodeOf(char c) => c switch
    {
        _ when c < 0x20 || c is >= '\u007F' and <= '\u009F' => "\\x" + ((int)c).ToString("X2", CultureInfo.InvariantCulture),
        _ when char.IsSurrogate(c) || c is '\u2028' or '\u2029' || char.GetUnicodeCategory(c) == UnicodeCategory.Format
            => "\\u" + ((int)c).ToString("X4", CultureInfo.InvariantCulture),
        _ => null,
    };
}
