using Bowhold.Engine.Core;

namespace Bowhold.Engine.Input;

/// <summary>
/// Calls an operation of a target object when a key is pressed; for example Escape asks the scene's
/// pause menu to open. The key is read in the frame step, so a binding on a hidden object, or a
/// disabled binding, does nothing.
/// </summary>
public sealed class KeyBinding : Component
{
    public Key key = Key.Escape;

    /// <summary>The object whose component offers the operation; this binding's own object when empty.</summary>
    public SceneObject? target;

    /// <summary>The name of a public method without arguments on one of the target's components.</summary>
    public string operation = "";

    protected override void OnFrameStep(float frameTime)
    {
        if (!Runtime.Keys.IsPressedThisFrame(key)) return;
        var receiver = target ?? SceneObject;
        if (receiver.IsDestroyed) return;
        if (!Operation.Call(receiver, operation))
            Runtime.Log.Write($"Key {key} on \"{SceneObject.Name}\": \"{receiver.Name}\" has no operation \"{operation}\".");
    }
}
