using System.Numerics;
using Bowhold.Desktop.Drawing;
using Raylib_cs;

namespace Bowhold.Desktop.Tools;

/// <summary>
/// The problems of a content reload, drawn in the top left corner of the picture over the game that
/// keeps running, in the very words of <c>check</c>, so a designer sees at once what to fix.
/// </summary>
internal sealed class ContentProblemsOverlay(Vector2 reference)
{
    private const int FontSize = 16;
    private const int Margin = 8;
    private const int Padding = 8;
    private const int MostLines = 12;
    private const string Heading = "Content not reloaded; the scene runs on as it was. Fix and save:";

    private IReadOnlyList<string>? shown;
    private List<string> lines = [];
    private float width;

    /// <summary>Draws in picture pixels from the top left (the frame's letterbox placement is on).</summary>
    public void Draw(IReadOnlyList<string> problems, OverlayPen pen)
    {
        // The lines are laid out once per reload, not once per frame.
        if (!ReferenceEquals(problems, shown))
        {
            shown = problems;
            lines = Layout(problems, pen);
            width = lines.Max(l => pen.Measure(l, FontSize)) + 2 * Padding;
        }
        var height = lines.Count * (FontSize + 4) + 2 * Padding;
        pen.Plate(new Rectangle(Margin, Margin, width, height), new Color(40, 0, 0, 225), new Color(255, 120, 120, 255));
        for (var i = 0; i < lines.Count; i++)
        {
            var color = i == 0 ? new Color(255, 210, 120, 255) : Color.White;
            pen.Text(lines[i], new Vector2(Margin + Padding, Margin + Padding + i * (FontSize + 4)), FontSize, color);
        }
    }

    private List<string> Layout(IReadOnlyList<string> problems, OverlayPen pen)
    {
        var widest = reference.X - 2 * (Margin + Padding);
        var lines = new List<string> { Heading };
        foreach (var problem in problems) lines.AddRange(Wrap(problem, widest, pen));
        if (lines.Count > MostLines + 1)
        {
            var hidden = problems.Count;
            lines = lines.Take(MostLines).ToList();
            lines.Add($"... ({hidden} problems in all; check lists them)");
        }
        return lines;
    }

    /// <summary>Breaks a long line at spaces (or anywhere, when a word alone is too wide) so that each piece fits.</summary>
    private static IEnumerable<string> Wrap(string line, float widest, OverlayPen pen)
    {
        var rest = line;
        while (pen.Measure(rest, FontSize) > widest)
        {
            var cut = rest.Length - 1;
            while (cut > 1 && pen.Measure(rest[..cut], FontSize) > widest) cut--;
            var space = rest.LastIndexOf(' ', cut - 1);
            if (space > cut / 2) cut = space + 1;
            yield return rest[..cut].TrimEnd();
            rest = "    " + rest[cut..];
        }
        yield return rest;
    }
}
