using Bowhold.Engine.Core;

namespace Bowhold.Engine.UI;

/// <summary>
/// A pressable widget (it needs a <see cref="UiRect"/> on its object). A press calls the public
/// operation named <see cref="operation"/> on the first component of <see cref="target"/> that
/// offers it: one taking no parameter, or, when <see cref="argument"/> is given, one taking a single
/// string (a level button passes a scene name). The operation is looked up once, when the button
/// loads. The button tints the image and label of its own object by its look.
/// </summary>
public sealed class UiButton : Component
{
    public SceneObject? target;

    [CallsOperation(nameof(target), ArgumentSetting = nameof(argument))]
    public string operation = "";

    /// <summary>Passed to the operation when given; null calls the operation with no argument.</summary>
    public string? argument;

    public Color normalColor = Color.White;
    public Color hoverColor = new(0.9f, 0.9f, 0.9f, 1);
    public Color pressedColor = new(0.7f, 0.7f, 0.7f, 1);
    public Color disabledColor = new(0.6f, 0.6f, 0.6f, 0.5f);

    /// <summary>
    /// Seconds after the button comes into view before a press of the pointer reaches it: the second
    /// click of a double click on the button that brought a screen up is not taken by the button of
    /// the new screen under it (a double click on Play chose the level under it).
    /// </summary>
    public float readyAfter = 0.3f;

    /// <summary>When, in the player's seconds (<see cref="EngineTime.PlayerElapsed"/>), the button came into view; never, for one shown with its scene.</summary>
    internal double ShownAt { get; set; } = double.NegativeInfinity;

    /// <summary>Whether the button was in view when the widgets were last looked at; null before they first were.</summary>
    internal bool? WasShown { get; set; }

    /// <summary>The button was made while its scene ran (a card of the level-up panel), not with the scene.</summary>
    internal bool CameLater { get; set; }

    /// <summary>Whether a press of the pointer at this moment reaches the button (see <see cref="readyAfter"/>).</summary>
    public bool TakesPresses => Runtime.Time.PlayerElapsed - ShownAt >= readyAfter;

    private Action? call;
    private Action<string>? callWithArgument;
    private Component? receiver;

    /// <summary>The look for this frame, from the pointer as the last pointer phase saw it.</summary>
    public ButtonLook Look
    {
        get
        {
            if (!IsActiveAndEnabled) return ButtonLook.Disabled;
            var ui = Scene.Ui;
            if (ui.PressedButton == this) return ButtonLook.Pressed;
            return ui.HoveredButton == this ? ButtonLook.Hover : ButtonLook.Normal;
        }
    }

    /// <summary>The colour of the look, multiplied into the colours of the widgets of this object.</summary>
    public Color Tint => Look switch
    {
        ButtonLook.Hover => hoverColor,
        ButtonLook.Pressed => pressedColor,
        ButtonLook.Disabled => disabledColor,
        _ => normalColor,
    };

    /// <summary>True when a press will call something.</summary>
    public bool IsWired => call is not null || callWithArgument is not null;

    /// <summary>Calls the operation, as a press on the button does; a hidden or disabled button does nothing.</summary>
    public void Press()
    {
        if (!IsActiveAndEnabled || receiver is null || receiver.IsRemoved) return;
        if (callWithArgument is not null) callWithArgument(argument!);
        else call?.Invoke();
    }

    protected override void OnLoad() => Wire();

    internal override void OnAttachedToScene() => Scene.Ui.AddButton(this);

    internal override void OnRemovedFromScene() => Scene.Ui.RemoveButton(this);

    /// <summary>Looks the operation up again after <see cref="target"/>, <see cref="operation"/> or <see cref="argument"/> were changed by code.</summary>
    public void Wire()
    {
        call = null;
        callWithArgument = null;
        receiver = null;
        if (operation.Length == 0) return;
        if (target is null)
        {
            Runtime.Log.Write($"Button \"{SceneObject.Name}\": no target for operation \"{operation}\"; pressing it does nothing.");
            return;
        }
        var withArgument = argument is not null;
        foreach (var component in target.Components)
        {
            var method = ComponentOperations.Find(component.GetType(), operation, withArgument);
            if (method is null) continue;
            receiver = component;
            if (withArgument) callWithArgument = method.CreateDelegate<Action<string>>(component);
            else call = method.CreateDelegate<Action>(component);
            return;
        }
        Runtime.Log.Write($"Button \"{SceneObject.Name}\": {ComponentOperations.Missing(target.Name, operation, withArgument)}; pressing it does nothing.");
    }
}
