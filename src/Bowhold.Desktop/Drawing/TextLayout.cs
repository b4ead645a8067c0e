namespace Bowhold.Desktop.Drawing;

/// <summary>Breaks text into lines: at line feeds, and, when a width is given, at spaces so that lines fit it.</summary>
public static class TextLayout
{
    /// <param name="text">The text; "\n" starts a new line.</param>
    /// <param name="maxWidth">The widest a line may be; a single word wider than this keeps a line of its own.</param>
    /// <param name="measure">The width of a piece of text.</param>
    public static List<string> Lines(string text, float maxWidth, Func<string, float> measure)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Split('\n'))
        {
            if (float.IsPositiveInfinity(maxWidth) || measure(paragraph) <= maxWidth)
            {
                lines.Add(paragraph);
                continue;
            }
            var line = "";
            foreach (var word in paragraph.Split(' '))
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && measure(candidate) > maxWidth)
                {
                    lines.Add(line);
                    line = word;
                }
                else
                {
                    line = candidate;
                }
            }
            lines.Add(line);
        }
        return lines;
    }
}
