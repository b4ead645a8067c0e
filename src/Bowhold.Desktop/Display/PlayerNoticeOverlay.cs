using System.Numerics;
using Bowhold.Desktop.Drawing;
using Raylib_cs;

namespace Bowhold.Desktop.Display;

/// <summary>
/// The player's notices (a save kept aside, a data folder another copy of the game is using), drawn
/// as a plate along the bottom of the title, in picture pixels at the reference resolution, so the
/// player sees them where the game starts and again each time they come back to it.
/// </summary>
internal sealed class PlayerNoticeOverlay(Vector2 reference)
{
    /// <summary>The line's height in picture pixels, as a label's font size: the size of the title's smaller captions.</summary>
    private const int FontSize = 24;
    private const int LineGap = 6;
    private const int Padding = 12;
    private const int Margin = 16;

    private int shownCount = -1;
    private List<string> lines = [];
    private float width;

    public void Draw(IReadOnlyList<string> notices, OverlayPen pen)
    {
        if (notices.Count == 0) return;
        // Laid out once per new notice, not once per frame.
        if (notices.Count != shownCount)
        {
            shownCount = notices.Count;
            var widest = reference.X - 2 * (Margin + Padding);
            lines = notices.SelectMany(notice => Wrap(notice, widest, pen)).ToList();
            width = lines.Max(l => pen.Measure(l, FontSize)) + 2 * Padding;
        }
        var height = lines.Count * (FontSize + LineGap) - LineGap + 2 * Padding;
        var left = MathF.Round((reference.X - width) / 2);
        var top = reference.Y - Margin - height;
        pen.Plate(new Rectangle(left, top, width, height), new Color(25, 20, 10, 235), new Color(240, 200, 90, 255));
        for (var i = 0; i < lines.Count; i++)
            pen.Text(lines[i], new Vector2(left + Padding, top + Padding + i * (FontSize + LineGap)), FontSize, new Color(255, 236, 180, 255));
    }

    /// <summary>Breaks a notice at spaces so that each piece fits the plate.</summary>
    private static IEnumerable<string> Wrap(string notice, float widest, OverlayPen pen)
    {
        var line = "";
        foreach (var word in notice.Split(' '))
        {
            var longer = line.Length == 0 ? word : line + " " + word;
            if (line.Length > 0 && pen.Measure(longer, FontSize) > widest)
            {
                yield return line;
                line = word;
            }
            else line = longer;
        }
        if (line.Length > 0) yield return line;
    }
}
