/*
 * Walks a blueprint tree for key bindings and adds an error for each one whose operation is
 * unnamed or not offered by its target. It searches with ComponentOperations.Find, as KeyBinding
 * does on load, so both must keep the same rules for target and argument. A binding yields at most
 * one error.
 */
using Bowhold.Engine.Core;
using Bowhold.Engine.Content;
using Bowhold.Engine.UI;

namespace Bowhold.Engine.Input;

/// <summary>Checks that every key binding names an operation that its target object offers, in the shape its argument asks for.</summary>
internal sealed class KeyBindingCheck : IContentCheck
{
    public void Check(ContentLibrary library, ObjectBlueprint root, ContentErrors errors)
    {
        // Comparing exact types misses no subclass, since KeyBinding is sealed.
        foreach (var owner in root.SelfAndDescendants())
            foreach (var component in owner.Components)
                if (component.Type.Type == typeof(KeyBinding)) CheckBinding(root, owner, component, errors);
    }

    private static void CheckBinding(ObjectBlueprint root, ObjectBlueprint owner, ComponentBlueprint binding, ContentErrors errors)
    {
        var operationSetting = Find(binding, nameof(KeyBinding.operation));
        // With no operation setting to point at, the error falls back to the binding's own spot.
        var spot = operationSetting?.Spot ?? binding.Spot;
        var path = operationSetting?.DocumentPath ?? NodeReader.Join(binding.DocumentPath, nameof(KeyBinding.operation));
        if (binding.ConstantSetting(nameof(KeyBinding.operation)) is not string { Length: > 0 } operation)
        {
            errors.Add(spot, path, "a key binding needs the name of an operation to call");
            return;
        }
        // Only null means no argument: an empty string still asks for a method taking one string,
        // as on load.
        var withArgument = binding.ConstantSetting(nameof(KeyBinding.argument)) is string;
        var targetSetting = Find(binding, nameof(KeyBinding.target));
        var target = targetSetting is null ? owner : root.FindReferencedObject(targetSetting);
        if (target is null) return; // a path into the scene a template is copied in: known only there

        var types = target.Components.Select(c => c.Type.Type).ToList();
        // One component with a matching method is enough, since loading skips those without it.
        if (types.Any(t => ComponentOperations.Find(t, operation, withArgument) is not null)) return;
        errors.Add(spot, path, ComponentOperations.Missing(target.Name, operation, withArgument)
            + BlueprintBinder.Suggest(operation, types.SelectMany(t => ComponentOperations.Names(t))));
    }

    private static SettingAssignment? Find(ComponentBlueprint component, string name) =>
        component.Settings.FirstOrDefault(s => s.Member.Name == name);
}
