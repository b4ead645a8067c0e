using System.Numerics;
using Bowhold.Engine.Core;
using Bowhold.Engine.Rendering;
using Bowhold.Engine.UI;

namespace Bowhold.Desktop.Demo;

// Small movers for the demonstration scenes, so that every kind of thing the host draws is seen
// moving: scrolling pictures, walking figures, turning objects and filling bars.

/// <summary>Scrolls the picture of the sprite renderer on its object by <see cref="speed"/> repeats per second.</summary>
public sealed class DemoScroller : Component
{
    public Vector2 speed;

    protected override void OnFrameStep(float frameTime)
    {
        if (SceneObject.FindComponent<SpriteRenderer>() is { } renderer)
            renderer.Material.MainTextureOffset += speed * frameTime;
    }
}

/// <summary>Walks its object along x at <see cref="speed"/> units per second; past <see cref="toX"/> it starts again at <see cref="fromX"/>.</summary>
public sealed class DemoWalker : Component
{
    public float speed = -1;
    public float fromX = 11;
    public float toX = -11;

    protected override void OnFrameStep(float frameTime)
    {
        Transform.MoveBy(new Vector3(speed * frameTime, 0, 0), Space.World);
        var x = Transform.Position.X;
        if ((speed < 0 && x < toX) || (speed > 0 && x > toX))
            Transform.LocalPosition = Transform.LocalPosition with { X = fromX };
    }
}

/// <summary>Turns its object back and forth about z between <see cref="from"/> and <see cref="to"/> degrees.</summary>
public sealed class DemoSwing : Component
{
    public float from;
    public float to = 30;
    public float period = 2;
    private float time;

    protected override void OnFrameStep(float frameTime)
    {
        time += frameTime;
        var wave = 0.5f - 0.5f * MathF.Cos(time / period * MathF.Tau);
        Transform.LocalEulerAngles = new Vector3(0, 0, from + (to - from) * wave);
    }
}

/// <summary>Fills and empties the image on its object, over <see cref="period"/> seconds, between <see cref="low"/> and <see cref="high"/>.</summary>
public sealed class DemoFill : Component
{
    public float period = 4;
    public float phase;
    public float low;
    public float high = 1;
    private float time;

    protected override void OnFrameStep(float frameTime)
    {
        time += frameTime;
        if (SceneObject.FindComponent<UiImage>() is not { } image) return;
        var wave = 0.5f - 0.5f * MathF.Cos((time / period + phase) * MathF.Tau);
        image.FillAmount = low + (high - low) * wave;
    }
}
