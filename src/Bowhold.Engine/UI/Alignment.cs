using System.Numerics;

namespace Bowhold.Engine.UI;

/// <summary>Where content sits in the area given to it: text in its rectangle, children in a layout.</summary>
public enum Alignment
{
    TopLeft,
    Top,
    TopRight,
    Left,
    Center,
    Right,
    BottomLeft,
    Bottom,
    BottomRight,
}

public static class AlignmentExtensions
{
    /// <summary>The alignment as fractions of the free space: x 0 left to 1 right, y 0 bottom to 1 top.</summary>
    public static Vector2 Fractions(this Alignment alignment)
    {
        var index = (int)alignment;
        return new Vector2(index % 3 * 0.5f, 1f - index / 3 * 0.5f);
    }
}
