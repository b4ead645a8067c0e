using Bowhold.Engine.Core;
using Bowhold.Engine.Replays;

namespace Bowhold.Engine.UI;

/// <summary>A line (or, with wrapping, lines) of text placed in its rectangle by its alignment.</summary>
public sealed class UiLabel : DrawnWidget
{
    [HashedAs("text")]
    private readonly LabelText shown = new();

    /// <summary>Height of a line in pixels of the reference resolution.</summary>
    [Above(0)]
    public float fontSize = 24;

    public Alignment alignment = Alignment.Center;

    /// <summary>Break lines at spaces to fit the rectangle's width.</summary>
    public bool wrap;

    /// <summary>The text shown. A number shown by <see cref="ShowNumber(int)"/> becomes a text only when this is read.</summary>
    [SceneSetting]
    public string text
    {
        get => shown.Text!;
        set => shown.Text = value;
    }

    /// <summary>
    /// Shows the number in decimal digits, as <c>value.ToString(CultureInfo.InvariantCulture)</c> would,
    /// without making a text of it: a count that changes often makes no garbage where nothing reads it
    /// as a text (a headless run), and one text per change where the window draws it.
    /// </summary>
    public void ShowNumber(int value) => shown.SetNumber(default, value, default);

    /// <summary>
    /// Shows <paramref name="format"/> with its "{0}" replaced by the number, as
    /// <c>string.Format(CultureInfo.InvariantCulture, format, value)</c> would, without making a
    /// text of it where the format is that simple.
    /// </summary>
    public void ShowNumber(string format, int value) => shown.SetNumber(format, value);
}
