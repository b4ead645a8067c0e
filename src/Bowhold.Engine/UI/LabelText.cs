using System.Globalization;

namespace Bowhold.Engine.UI;

/// <summary>
/// What a label shows: a text as it was given, or a number with the words around it written into
/// characters of the label's own, so that a count shown again each time it changes (the gold) makes no
/// new text each time. The number becomes a text only when something reads it as one (the window, to
/// draw it); the state hash reads the characters, and takes them as it takes a text.
/// </summary>
internal sealed class LabelText
{
    /// <summary>Room for the digits of any 32-bit number and its sign.</summary>
    private const int NumberRoom = 11;

    /// <summary>Characters made with the text, enough for a number and a few words around it: a copy built ahead of need shows its first number without growing them.</summary>
    private const int FirstRoom = 32;

    private string? text = "";
    private char[] chars = new char[FirstRoom];
    private int length;

    /// <summary>The characters hold what is shown; <see cref="text"/> is their text once read, or null.</summary>
    private bool holdsNumber;

    public string? Text
    {
        get => holdsNumber ? text ??= new string(chars, 0, length) : text;
        set
        {
            text = value;
            holdsNumber = false;
        }
    }

    /// <summary>True when the label was given no text at all (null), which the hash tells apart from an empty one.</summary>
    public bool IsNull => !holdsNumber && text is null;

    /// <summary>The characters shown.</summary>
    public ReadOnlySpan<char> Chars => holdsNumber ? chars.AsSpan(0, length) : text.AsSpan();

    /// <summary>
    /// Shows <paramref name="format"/> with its "{0}" replaced by the number, as
    /// <c>string.Format(CultureInfo.InvariantCulture, format, value)</c> would. A format of another
    /// shape (braces of its own, a width or a number format) is formatted by that call.
    /// </summary>
    public void SetNumber(string format, int value)
    {
        ArgumentNullException.ThrowIfNull(format);
        var at = format.IndexOf("{0}", StringComparison.Ordinal);
        if (at < 0 || format.AsSpan(0, at).IndexOfAny('{', '}') >= 0 || format.AsSpan(at + 3).IndexOfAny('{', '}') >= 0)
        {
            Text = string.Format(CultureInfo.InvariantCulture, format, value);
            return;
        }
        SetNumber(format.AsSpan(0, at), value, format.AsSpan(at + 3));
    }

    /// <summary>Shows <paramref name="before"/>, the decimal digits of <paramref name="value"/>, then <paramref name="after"/>.</summary>
    public void SetNumber(ReadOnlySpan<char> before, int value, ReadOnlySpan<char> after)
    {
        Span<char> digits = stackalloc char[NumberRoom];
        value.TryFormat(digits, out var written, provider: CultureInfo.InvariantCulture);
        digits = digits[..written];
        // The same words again keep the text already made of them.
        if (holdsNumber && length == before.Length + digits.Length + after.Length
            && chars.AsSpan(0, before.Length).SequenceEqual(before)
            && chars.AsSpan(before.Length, digits.Length).SequenceEqual(digits)
            && chars.AsSpan(before.Length + digits.Length, after.Length).SequenceEqual(after))
            return;
        // Grows for the longest words the label is given, then its characters are written over.
        if (chars.Length < before.Length + NumberRoom + after.Length) chars = new char[before.Length + NumberRoom + after.Length];
        before.CopyTo(chars);
        digits.CopyTo(chars.AsSpan(before.Length));
        after.CopyTo(chars.AsSpan(before.Length + digits.Length));
        length = before.Length + digits.Length + after.Length;
        holdsNumber = true;
        text = null;
    }
}
