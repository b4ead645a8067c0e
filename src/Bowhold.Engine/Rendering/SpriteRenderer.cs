using System.Numerics;
using Bowhold.Engine.Core;
using Bowhold.Engine.Replays;

namespace Bowhold.Engine.Rendering;

/// <summary>The surface settings of a renderer; the drawing side reads its main texture offset for scrolling pictures.</summary>
public sealed class Material
{
    /// <summary>Offset of the picture in units of its own size; it repeats, so any value is fine.</summary>
    public Vector2 MainTextureOffset { get; set; }
}

/// <summary>Draws a sprite at its object's world placement; without a sprite, a plain rectangle of <see cref="size"/>.</summary>
public sealed class SpriteRenderer : Component, IReusableComponent
{
    [NotHashed("presentation: content gives it and an animation changes it by its state and time, which the controller hashes")]
    public Sprite? sprite;

    [NotHashed("presentation: content gives it and an animation changes it by its state and time, which the controller hashes")]
    public Color color = Color.White;

    public bool flipX;
    public bool flipY;

    /// <summary>Higher orders are drawn over lower ones; equal orders keep creation order.</summary>
    public int sortingOrder;

    /// <summary>Size in world units of a plain rectangle (used when there is no sprite).</summary>
    public Vector2 size = Vector2.One;

    /// <summary>
    /// How far from its object the picture is drawn, in world units: a place for the eye only, which
    /// moves nothing else (a defender of the back rank stands a little up the field, its body where it is).
    /// </summary>
    public Vector2 drawnOffset;

    /// <summary>How many times the picture repeats across the drawn area (for scrolling backgrounds).</summary>
    [Core.Above(0), Core.AtMost(Tiling.MostCopies)]
    public Vector2 tiling = Vector2.One;

    [field: NotHashed("presentation: its offset follows the texture scroller's position, which the scroller hashes")]
    public Material Material { get; } = new();

    /// <summary>Size in world units at scale 1: the sprite's, stretched by the tiling, or <see cref="size"/>.</summary>
    public Vector2 DrawSize => sprite is null ? size : sprite.WorldSize * tiling;

    void IReusableComponent.ResetForReuse() => Material.MainTextureOffset = Vector2.Zero;
}
