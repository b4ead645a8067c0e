using System.Runtime.CompilerServices;
using Bowhold.Engine.UI;

namespace Bowhold.Desktop.Drawing;

/// <summary>
/// The lines of each label and their widths, worked out when its text, size or width changes
/// rather than every frame: most labels show the same words for many frames.
/// </summary>
internal sealed class LabelLines
{
    private readonly ConditionalWeakTable<UiLabel, Entry> entries = new();
    private readonly TextPainter text;

    public LabelLines(TextPainter text)
    {
        this.text = text;
    }

    /// <summary>The label's lines, broken to fit <paramref name="wrapWidth"/> (infinity for no breaking), each with its width.</summary>
    public IReadOnlyList<(string Line, float Width)> For(UiLabel label, float wrapWidth, float scale)
    {
        var entry = entries.GetOrCreateValue(label);
        if (!string.Equals(entry.Text, label.text, StringComparison.Ordinal) || entry.FontSize != label.fontSize || entry.WrapWidth != wrapWidth || entry.Scale != scale)
        {
            var size = label.fontSize;
            entry.Lines.Clear();
            foreach (var line in TextLayout.Lines(label.text, wrapWidth, t => text.Measure(t, size)))
                entry.Lines.Add((line, text.Measure(line, size)));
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
