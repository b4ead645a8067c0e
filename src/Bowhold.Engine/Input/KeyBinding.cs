using Bowhold.Engine.Core;
using Bowhold.Engine.UI;

namespace Bowhold.Engine.Input;

/// <summary>
/// Calls an operation of a target object when a key is pressed; for example Escape asks the scene's
/// pause menu to open, and the digit keys cast the skill in their place of the skill bar. The
/// operation is found as a button finds its own: a public method on the first component of the target
/// that offers it, taking no parameter, or one string when <see cref="argument"/> is given; it is
/// looked up once on load. The key is read in the frame step, so a binding on a hidden object, or a
/// disabled binding, does nothing.
/// </summary>
public sealed class KeyBinding : Component
{
    public Key key = Key.Escape;

    /// <summary>The object whose component offers the operation; this binding's own object when empty.</summary>
    public SceneObject? target;

    /// <summary>The name of a public method on one of the target's components.</summary>
    [CallsOperation(nameof(target), ArgumentSetting = nameof(argument), OwnObjectWithoutTarget = true, NameRequired = true)]
    public string operation = "";

    /// <summary>Passed to the operation when given; null calls the operation with no argument.</summary>
    public string? argument;

    private Action? call;
    private Action<string>? callWithArgument;
    private Component? receiver;

    protected override void OnLoad()
    {
        var owner = target ?? SceneObject;
        var withArgument = argument is not null;
        foreach (var component in owner.Components)
        {
            if (ComponentOperations.Find(component.GetType(), operation, withArgument) is not { } method) continue;
            receiver = component;
            if (withArgument) callWithArgument = method.CreateDelegate<Action<string>>(component);
            else call = method.CreateDelegate<Action>(component);
            return;
        }
        Runtime.Log.Write($"Key {key} on \"{SceneObject.Name}\": {ComponentOperations.Missing(owner.Name, operation, withArgument)}; the key does nothing.");
    }

    protected override void OnFrameStep(float frameTime)
    {
        if (receiver is null || receiver.IsRemoved || !Runtime.Keys.IsPressedThisFrame(key)) return;
        if (callWithArgument is not null) callWithArgument(argument!);
        else call?.Invoke();
    }
}
