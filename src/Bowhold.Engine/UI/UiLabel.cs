using Bowhold.Engine.Core;
namespace Bowhold.Engine.UI;

/// <summary>A line (or, with wrapping, lines) of text placed in its rectangle by its alignment.</summary>
public sealed class UiLabel : DrawnWidget
{
    public string text = "";

    /// <summary>Height of a line in pixels of the reference resolution.</summary>
    [Above(0)]
    public float fontSize = 24;

    public Alignment alignment = Alignment.Center;

    /// <summary>Break lines at spaces to fit the rectangle's width.</summary>
    public bool wrap;
}
