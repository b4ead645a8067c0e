using Bowhold.Engine.Core;
using Bowhold.Engine.UI;

namespace Bowhold.Game;

/// <summary>
/// Keeps a backing plate as wide as the widgets it lies behind: its right edge follows the rightmost
/// of them, plus a margin, so a bar that grows with the hero's upgrades stays on the plate. The left
/// edge, the height and the place are the plate's own.
/// </summary>
[RequiresComponent(typeof(UiRect))]
public sealed class PlateFit : Component
{
    /// <summary>The widgets the plate lies behind.</summary>
    public UiRect[]? covers;

    /// <summary>Pixels of plate right of the rightmost widget.</summary>
    public float margin = 8;

    private UiRect? plate;

    protected override void OnLoad() => plate = SceneObject.FindComponent<UiRect>();

    protected override void OnFrameStep(float frameTime) => Fit();

    /// <summary>Sets the plate's width from where its widgets are now.</summary>
    public void Fit()
    {
        if (plate is null || covers is null) return;
        var right = float.NegativeInfinity;
        foreach (var widget in covers)
            if (widget is { SceneObject.IsLive: true }) right = MathF.Max(right, widget.ScreenRect.XMax);
        if (float.IsNegativeInfinity(right)) return;
        var width = right + margin - plate.ScreenRect.X;
        if (width != plate.Width) plate.SetWidth(width);
    }
}
