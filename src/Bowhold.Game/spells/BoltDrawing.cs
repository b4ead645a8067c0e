using System.Numerics;
using Bowhold.Engine.Core;
using Bowhold.Engine.Rendering;

namespace Bowhold.Game;

/// <summary>
/// The drawing of a lightning bolt, on a child of the bolt drawn along its own x from its pivot. The
/// bolt is stretched evenly to reach its target, so a far strike would be drawn as wide as it is
/// long; the drawing takes only a share of that stretch across, so a far bolt is a little thicker
/// than a near one rather than a broad ribbon. It comes down
/// from the bolt's origin to the struck point over <see cref="revealTime"/> seconds, the part shown
/// growing at the picture's own scale. It runs on frame times, paused or not, like the bolt's animation.
/// </summary>
[RequiresComponent(typeof(SpriteRenderer))]
public sealed class BoltDrawing : Component, IReusableComponent
{
    /// <summary>The drawing's scale across a bolt of its picture's own length, in the world.</summary>
    public float thickness = 0.6f;

    /// <summary>How much of the bolt's stretch the drawing takes across it, as a power: 0 none, 1 all of it.</summary>
    public float widening = 0.5f;

    public float revealTime = 0.1f;

    /// <summary>The share of the drawing shown at first.</summary>
    public float from = 0.05f;

    private SpriteRenderer? drawn;
    private float elapsed;

    /// <summary>A bolt is drawn in the frame it is made, before it starts: it shows its first share at once.</summary>
    protected override void OnLoad()
    {
        drawn = SceneObject.FindComponent<SpriteRenderer>();
        Show(from);
    }

    /// <summary>Sets the thickness for the length the bolt has now; the bolt calls it once it is aimed.</summary>
    public void Fit()
    {
        var stretch = Transform.Parent?.LossyScale.Y ?? 1;
        var scale = Transform.LocalScale;
        if (stretch > 0) Transform.LocalScale = new Vector3(scale.X, thickness * MathF.Pow(stretch, widening) / stretch, scale.Z);
    }

    /// <summary>Fits every drawing on the children of <paramref name="bolt"/>.</summary>
    internal static void FitAll(SceneObject bolt)
    {
        foreach (var child in bolt.Transform.Children) child.SceneObject.FindComponent<BoltDrawing>()?.Fit();
    }

    protected override void OnFrameStep(float frameTime)
    {
        if (elapsed >= revealTime) return;
        elapsed += frameTime;
        Show(revealTime <= 0 ? 1 : from + (1 - from) * Math.Min(1, elapsed / revealTime));
    }

    private void Show(float share)
    {
        if (drawn is not null) drawn.tiling.X = share;
    }

    void IReusableComponent.ResetForReuse() => elapsed = 0;
}
