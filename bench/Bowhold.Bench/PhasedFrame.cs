using Bowhold.Engine.Core;

namespace Bowhold.Bench;

/// <summary>
/// One frame run the way the runtime runs it (one fixed step per frame), phase by phase, so that a
/// tool can look at each phase and each hook on its own: the allocation probe counts what each
/// allocates and how long it takes, the contacts figure times the contact step alone.
/// </summary>
internal abstract class PhasedFrame
{
    /// <summary>Runs one phase of the frame; a tool measures it here.</summary>
    protected virtual void Phase(string name, Action run) => run();

    /// <summary>Runs one component's hook; a tool measures it here.</summary>
    protected virtual void Hook(Component component, string phase, Action<Component> hook) => hook(component);

    public void Run(GameRuntime runtime, float dt)
    {
        var scene = runtime.CurrentScene;
        runtime.Time.FrameTime = runtime.Time.FixedStepLength;
        Phase("start (fixed)", scene.StartPending);
        scene.BeginStepperWalk();
        Hooks(scene.FixedSteppers, "fixed", c => c.RunFixedStep(runtime.Time.FixedStepLength));
        scene.EndStepperWalk();
        Phase("contacts", scene.Physics.DetectAndDeliverContacts);
        Phase("remove (fixed)", scene.RemoveDestroyed);

        Phase("input", () =>
        {
            runtime.Pointer.BeginFrame();
            scene.BeginOwnPointers();
            runtime.Keys.BeginFrame();
            scene.Ui.DispatchPointer(runtime.Pointer);
            scene.RemoveDestroyed();
        });

        runtime.Time.FrameTime = dt;
        Phase("start (frame)", scene.StartPending);
        scene.BeginStepperWalk();
        Hooks(scene.FrameSteppers, "frame", c => c.RunFrameStep(dt));
        scene.EndStepperWalk();
        Phase("remove (frame)", scene.RemoveDestroyed);
        Phase("animation", () => scene.Animation.Advance(dt));
        Phase("remove (animation)", scene.RemoveDestroyed);
        Phase("delayed destruction", () =>
        {
            scene.TickDelayedDestruction(dt);
            scene.RemoveDestroyed();
        });
        runtime.Time.Elapsed += dt;
        runtime.Time.PlayerElapsed += dt / runtime.PlayerSettings.GameSpeed;
        runtime.Time.FrameCount++;
    }

    private void Hooks<TSlot>(SlotList<Component, TSlot> components, string phase, Action<Component> hook)
        where TSlot : ISlotOf<Component>
    {
        var count = components.Count;
        for (var i = 0; i < count; i++)
        {
            var component = components[i];
            if (component is null || !component.IsStarted || component.IsRemoved || !component.IsActiveAndEnabled) continue;
            Hook(component, phase, hook);
        }
    }
}
