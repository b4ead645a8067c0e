using System.Runtime.CompilerServices;
using Bowhold.Engine.UI;

namespace Bowhold.Desktop.Drawing;

/// <summary>
/// The lines of each label and their widths, worked out when its text, size or width changes
/// rather than every frame: most labels show the same words for many frames.
/// </summary>
public sealed class LabelLines
{
    private readonly ConditionalWeakTable<UiLabel, Entry> entries = new();
    private readonly Func<string, float, float> measure;

    /// <param name="measure">The width of a line of text at a line height.</param>
    public LabelLines(Func<string, float, float> measure)
    {
        this.measure = measure;
    }

    /// <summary>
    /// The label's lines, broken to fit <paramref name="wrapWidth"/> (infinity for no breaking), each
    /// with its width; <paramref name="scale"/> is the picture's scale in the window, which the
    /// widths depend on.
    /// </summary>
    public IReadOnlyList<(string Line, float Width)> For(UiLabel label, float wrapWidth, float scale)
    {
        var entry = entries.GetOrCreateValue(label);
        if (!string.Equals(entry.Text, label.text, StringComparison.Ordinal) || entry.FontSize != label.fontSize || entry.WrapWidth != wrapWidth || entry.Scale != scale)
        {
            var text = label.text;
            entry.Lines.Clear();
            // One line that fits, as a number that changes (the gold) is, is the text itself: nothing is broken or made.
            var oneLine = !text.Contains('\n');
            var width = oneLine ? measure(text, label.fontSize) : 0;
            if (oneLine && width <= wrapWidth) entry.Lines.Add((text, width));
            else Break(entry.Lines, text, label.fontSize, wrapWidth);
            (entry.Text, entry.FontSize, entry.WrapWidth, entry.Scale) = (text, label.fontSize, wrapWidth, scale);
        }
        return entry.Lines;
    }

    private void Break(List<(string, float)> lines, string text, float size, float wrapWidth)
    {
        foreach (var line in TextLayout.Lines(text, wrapWidth, t => measure(t, size)))
            lines.Add((line, measure(line, size)));
    }

    private sealed class Entry
    {
        public string? Text;
        public float FontSize;
        public float WrapWidth;
        public float Scale;
        public readonly List<(string, float)> Lines = new();
    }
}
