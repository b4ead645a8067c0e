using Bowhold.Engine.Core;

namespace Bowhold.Engine.Animation;

/// <summary>Advances the animation controllers of one scene once per frame, after the frame steps, in creation order.</summary>
internal sealed class AnimationSystem
{
    private readonly List<AnimationController> controllers = new();
    private bool anyRemoved;

    internal AnimationSystem(Scene scene)
    {
        Scene = scene;
    }

    public Scene Scene { get; }

    internal void Add(AnimationController controller) => controllers.Add(controller);

    /// <summary>A controller was marked removed; the list lets go of it at the next advance.</summary>
    internal void NoteRemoval() => anyRemoved = true;

    /// <summary>Advances begun so far; a removed controller is let go of at the start of the next one.</summary>
    internal long Advances { get; private set; }

    /// <summary>Advances every loaded, live, enabled controller. Controllers added by an event wait for the next frame.</summary>
    internal void Advance(float frameTime)
    {
        Advances++;
        if (anyRemoved)
        {
            anyRemoved = false;
            controllers.RemoveAll(static c => c.IsRemoved);
        }
        var count = controllers.Count;
        for (var i = 0; i < count; i++)
        {
            var controller = controllers[i];
            if (controller.IsLoaded && !controller.IsRemoved && controller.IsActiveAndEnabled)
                controller.Advance(frameTime);
        }
    }
}
