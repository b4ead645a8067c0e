using Bowhold.Engine.Core;

namespace Bowhold.Engine.UI;

/// <summary>A widget the host draws (an image or a label). It needs a <see cref="UiRect"/> on its object.</summary>
public abstract class DrawnWidget : Component
{
    public Color color = Color.White;

    /// <summary>The rectangle on the same object, or null when the widget has none (then it is not drawn).</summary>
    public UiRect? Rect => SceneObject.FindComponent<UiRect>();
}
