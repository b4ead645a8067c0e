using System.Numerics;
using Raylib_cs;

namespace Bowhold.Desktop.Drawing;

/// <summary>Draws and measures text in the game's font, a line's height given in pixels.</summary>
internal sealed class TextPainter
{
    private readonly Font font;
    private readonly float spacingShare;

    public TextPainter(TextFont font)
    {
        this.font = font.Font;
        spacingShare = font.IsBuiltIn ? 0.1f : 0;
    }

    /// <summary>Letter spacing: the built-in pixel font needs a little air, a TrueType font brings its own.</summary>
    private float Spacing(float lineHeight) => lineHeight * spacingShare;

    public float Measure(string text, float lineHeight) => Raylib.MeasureTextEx(font, text, lineHeight, Spacing(lineHeight)).X;

    /// <summary>One line with its top-left corner at <paramref name="topLeft"/>.</summary>
    public void Draw(string text, Vector2 topLeft, float lineHeight, Color color) =>
        Raylib.DrawTextEx(font, text, topLeft, lineHeight, Spacing(lineHeight), color);

    /// <summary>One line turned clockwise by <paramref name="rotation"/> degrees about <paramref name="position"/>, which sits at <paramref name="origin"/> of the text.</summary>
    public void Draw(string text, Vector2 position, Vector2 origin, float rotation, float lineHeight, Color color) =>
        Raylib.DrawTextPro(font, text, position, origin, rotation, lineHeight, Spacing(lineHeight), color);
}
