using System.Numerics;
using Bowhold.Engine.Core;
using Bowhold.Engine.Rendering;

namespace Bowhold.Game;

/// <summary>
/// Scrolls the picture of its object's renderer at a constant speed, for moving skies and similar
/// surfaces. The offset grows without bound; the picture repeats, so any offset shows. Runs while
/// the game is paused.
/// </summary>
[RequiresComponent(typeof(SpriteRenderer))]
public sealed class UVscroller : Component
{
    private Material? material;
    private Vector2 position;

    /// <summary>Offset change per second along u and v, in picture widths and heights.</summary>
    public Vector2 speed;

    internal Vector2 Offset => position;

    protected override void OnStart() => material = SceneObject.FindComponent<SpriteRenderer>()?.Material;

    protected override void OnFrameStep(float frameTime)
    {
        position.X += speed.X * frameTime;
        position.Y += speed.Y * frameTime;
        if (material is not null) material.MainTextureOffset = position;
    }
}
