using Bowhold.Engine.Core;
using Bowhold.Engine.UI;

namespace Bowhold.Engine.Input;

/// <summary>
/// Calls an operation of a target object when a key is pressed; for example Escape asks the scene's
/// pause menu to open. The operation is found as a button finds its own: a public method without
/// parameters on the first component of the target that offers it, looked up once on load. The key
/// is read in the frame step, so a binding on a hidden object, or a disabled binding, does nothing.
/// </summary>
public sealed class KeyBinding : Component
{
    public Key key = Key.Escape;

    /// <summary>The object whose component offers the operation; this binding's own object when empty.</summary>
    public SceneObject? target;

    /// <summary>The name of a public method without parameters on one of the target's components.</summary>
    [CallsOperation(nameof(target), OwnObjectWithoutTarget = true, NameRequired = true)]
    public string operation = "";

    private Action? call;
    private Component? receiver;

    protected override void OnLoad()
    {
        var owner = target ?? SceneObject;
        foreach (var component in owner.Components)
        {
            if (ComponentOperations.Find(component.GetType(), operation, withArgument: false) is not { } method) continue;
            receiver = component;
            call = method.CreateDelegate<Action>(component);
            return;
        }
        Runtime.Log.Write($"Key {key} on \"{SceneObject.Name}\": {ComponentOperations.Missing(owner.Name, operation, false)}; the key does nothing.");
    }

    protected override void OnFrameStep(float frameTime)
    {
        if (call is null || receiver is null || receiver.IsRemoved) return;
        if (Runtime.Keys.IsPressedThisFrame(key)) call();
    }
}
