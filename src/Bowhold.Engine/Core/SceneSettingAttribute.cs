namespace Bowhold.Engine.Core;

/// <summary>
/// Marks a public property as a scene setting. Public fields are settings already; a property needs
/// this mark, for settings whose setter must do more than store the value (a fill kept within 0 to 1).
/// Content names the setting with the member's name, its leading capitals in lower case.
/// </summary>
[AttributeUsage(AttributeTargets.Property)]
public sealed class SceneSettingAttribute : Attribute
{
}
