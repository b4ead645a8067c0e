namespace Bowhold.Engine.Core;

/// <summary>
/// Marks a text setting that names an operation this component calls on a component of another
/// object (a button's press, a key binding's key). The content check finds every such setting and
/// reports a name that no component of the target offers in the shape the call needs: no
/// parameter, or one string when an argument is given.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class CallsOperationAttribute : Attribute
{
    /// <param name="targetSetting">The setting that names the object whose components offer the operation.</param>
    public CallsOperationAttribute(string targetSetting)
    {
        TargetSetting = targetSetting;
    }

    public string TargetSetting { get; }

    /// <summary>The text setting passed as the one argument when it is given; null when the call never has one.</summary>
    public string? ArgumentSetting { get; init; }

    /// <summary>Without a target the operation is looked for on the component's own object; otherwise a target is needed.</summary>
    public bool OwnObjectWithoutTarget { get; init; }

    /// <summary>The component exists only to call: an empty name is an error, not a component that calls nothing.</summary>
    public bool NameRequired { get; init; }
}
