using Bowhold.Engine.Core;
using Bowhold.Engine.Rendering;

namespace Bowhold.Game;

/// <summary>
/// Shows its object's picture, the frame of a bar, only while the bar's fill shows something: the
/// hero's power bar, empty between two draws of the bow, means nothing then and is not drawn.
/// </summary>
[RequiresComponent(typeof(SpriteRenderer))]
public sealed class ShownWhileFilled : Component
{
    /// <summary>The bar's fill, whose scale along x is how full the bar is.</summary>
    public Transform? fill;

    private SpriteRenderer? frame;

    protected override void OnLoad()
    {
        frame = SceneObject.FindComponent<SpriteRenderer>();
        Show();
    }

    protected override void OnFrameStep(float frameTime) => Show();

    private void Show()
    {
        var shown = fill is not null && fill.LocalScale.X > 0;
        if (frame is not null && frame.Enabled != shown) frame.Enabled = shown;
    }
}
