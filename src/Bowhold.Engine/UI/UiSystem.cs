using Bowhold.Engine.Core;

namespace Bowhold.Engine.UI;

/// <summary>The user-interface widgets of one scene: layout and delivery of pointer presses to buttons.</summary>
public sealed class UiSystem
{
    internal UiSystem(Scene scene)
    {
        Scene = scene;
    }

    public Scene Scene { get; }

    /// <summary>Delivers this frame's press to the topmost active button under the pointer.</summary>
    internal void DispatchPointer(PointerInput pointer)
    {
    }
}
