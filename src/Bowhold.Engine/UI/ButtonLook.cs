namespace Bowhold.Engine.UI;

/// <summary>How a button shows itself this frame; each look has its own colour.</summary>
public enum ButtonLook
{
    Normal,
    Hover,
    Pressed,
    Disabled,
}
