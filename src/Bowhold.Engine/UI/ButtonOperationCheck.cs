/*
 * Checks the buttons in a blueprint tree before any of them is pressed. `Check` visits the root
 * and its descendants, and `CheckButton` resolves each button's target and looks for a matching
 * method on the target's component types. A failure is reported at the operation setting's place
 * in the document, with advice from `Hint`.
 */
using Bowhold.Engine.Core;
using Bowhold.Engine.Content;

namespace Bowhold.Engine.UI;

/// <summary>
/// Reports buttons whose operation no component of their target offers in the right shape: no
/// parameter for a button without an argument, one string for a button with one.
/// </summary>
internal sealed class ButtonOperationCheck : IContentCheck
{
    public void Check(ContentLibrary library, ObjectBlueprint root, ContentErrors errors)
    {
        foreach (var obj in root.SelfAndDescendants())
            foreach (var component in obj.Components)
                if (component.Type.Type == typeof(UiButton)) CheckButton(root, component, errors);
    }

    private static void CheckButton(ObjectBlueprint root, ComponentBlueprint button, ContentErrors errors)
    {
        var operationSetting = Find(button, nameof(UiButton.operation));
        // A button whose operation is unset, empty or not a constant string is passed over without
        // an error.
        if (operationSetting is null || button.ConstantSetting(nameof(UiButton.operation)) is not string { Length: > 0 } operation) return;
        // Only a constant string counts as an argument; otherwise the method must take no
        // parameters.
        var withArgument = button.ConstantSetting(nameof(UiButton.argument)) is string;

        var targetSetting = Find(button, nameof(UiButton.target));
        // A target explicitly set to null is treated like a missing one.
        if (targetSetting is null || targetSetting.Value is ConstantValue { Value: null })
        {
            errors.Add(operationSetting.Spot, operationSetting.DocumentPath, $"a button that calls \"{operation}\" needs a \"target\" object");
            return;
        }
        var target = root.FindReferencedObject(targetSetting);
        // A reference that finds no object ends the check here, with no error added by this
        // method.
        if (target is null) return;

        var types = target.Components.Select(c => c.Type.Type).ToList();
        // One component type with the right shape is enough, whatever the others offer.
        if (types.Any(t => ComponentOperations.Find(t, operation, withArgument) is not null)) return;
        errors.Add(operationSetting.Spot, operationSetting.DocumentPath,
            ComponentOperations.Missing(target.Name, operation, withArgument) + Hint(types, operation, withArgument));
    }

    /// <summary>Says what to change when the name exists in the other shape, or suggests a close name.</summary>
    private static string Hint(List<Type> types, string operation, bool withArgument)
    {
        foreach (var type in types)
        {
            // The first type with a callable method of that name decides the hint; later types
            // aren't looked at.
            if (ComponentOperations.FindAnyShape(type, operation) is not { } method) continue;
            var parameters = method.GetParameters();
            if (withArgument && parameters.Length == 0)
                return $" ({type.Name}.{operation} takes no argument: remove \"argument\")";
            if (!withArgument && parameters.Length == 1 && parameters[0].ParameterType == typeof(string))
                return $" ({type.Name}.{operation} takes one string: give an \"argument\")";
            // Reached, for example, by a method with two parameters or a single int.
            return $" ({type.Name}.{operation} takes parameters a button cannot pass)";
        }
        // No type has the name at all, so a misspelling is likely and the names buttons can call
        // are offered for comparison.
        return BlueprintBinder.Suggest(operation, types.SelectMany(t => ComponentOperations.Names(t)));
    }

    /// <summary>
    /// Returns the whole assignment rather than its value, because errors need its `Spot` and
    /// `DocumentPath`; null means the setting wasn't given.
    /// </summary>
    private static SettingAssignment? Find(ComponentBlueprint component, string name) =>
        component.Settings.FirstOrDefault(s => s.Member.Name == name);
}
