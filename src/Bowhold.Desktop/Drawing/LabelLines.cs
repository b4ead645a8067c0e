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
            var size = label.fontSize;
            entry.Lines.Clear();
            foreach (var line in TextLayout.Lines(label.text, wrapWidth, t => measure(t, size)))
                entry.Lines.Add((line, measure(line, size)));
            (entry.Text, entry.FontSize, entry.WrapWidth, entry.Scale) = (label.text, label.fontSize, wrapWidth, scale);
        }
        return entry.Lines;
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
