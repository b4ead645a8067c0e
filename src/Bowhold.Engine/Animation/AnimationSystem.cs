using Bowhold.Engine.Core;

namespace Bowhold.Engine.Animation;

/// <summary>Advances the animation controllers of one scene once per frame, after the frame steps.</summary>
internal sealed class AnimationSystem
{
    internal AnimationSystem(Scene scene)
    {
        Scene = scene;
    }

    public Scene Scene { get; }

    internal void Advance(float frameTime)
    {
    }
}
