namespace Bowhold.Engine.UI;

/// <summary>How an image shows a fill amount below 1.</summary>
public enum FillMethod
{
    /// <summary>A part of the width, from the left (from the right when filled from the end).</summary>
    Horizontal,
    /// <summary>A part of the height, from the bottom (from the top when filled from the end).</summary>
    Vertical,
    /// <summary>A pie slice from twelve o'clock, clockwise (anticlockwise when filled from the end).</summary>
    Radial,
}
