using Bowhold.Engine.Core;

namespace Bowhold.Engine.Animation;

/// <summary>Advances the animation controllers of one scene once per frame, after the frame steps, in creation order.</summary>
internal sealed class AnimationSystem
{
    private readonly SlotList<AnimationController, AnimationSlotOf> controllers = new();

    internal AnimationSystem(Scene scene)
    {
        Scene = scene;
    }

    public Scene Scene { get; }

    internal void Add(AnimationController controller) => controllers.Add(controller);

    /// <summary>Makes room for <paramref name="more"/> controllers (a template's spares, which join when they are built from).</summary>
    internal void Reserve(int more) => controllers.Reserve(more);

    /// <summary>A controller was removed from the scene: its place is emptied, at the cost of that one place.</summary>
    internal void Remove(AnimationController controller) => controllers.Remove(controller);

    /// <summary>Advances begun so far.</summary>
    internal long Advances { get; private set; }

    /// <summary>Advances every loaded, live, enabled controller. Controllers added by an event wait for the next frame.</summary>
    internal void Advance(float frameTime)
    {
        Advances++;
        controllers.PackIfSparse();
        var count = controllers.Count;
        for (var i = 0; i < count; i++)
        {
            var controller = controllers[i];
            if (controller is not null && controller.IsLoaded && !controller.IsRemoved && controller.IsActiveAndEnabled)
                controller.Advance(frameTime);
        }
    }
}

internal readonly struct AnimationSlotOf : ISlotOf<AnimationController>
{
    public static int Get(AnimationController item) => item.AnimationSlot;

    public static void Set(AnimationController item, int slot) => item.AnimationSlot = slot;
}
