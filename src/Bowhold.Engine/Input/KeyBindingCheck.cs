using Bowhold.Engine.Content;

namespace Bowhold.Engine.Input;

/// <summary>Checks that every key binding names an operation that its target object offers.</summary>
internal sealed class KeyBindingCheck : IContentCheck
{
    public void Check(ContentLibrary library, ObjectBlueprint root, ContentErrors errors) => CheckUnit(library, new[] { root }, errors);

    public void CheckUnit(ContentLibrary library, IReadOnlyList<ObjectBlueprint> roots, ContentErrors errors)
    {
        var unit = new List<ObjectBlueprint>();
        foreach (var root in roots) Flatten(root, unit);
        foreach (var owner in unit)
            foreach (var component in owner.Components)
                if (component.Type.Type == typeof(KeyBinding)) CheckBinding(owner, component, unit, errors);
    }

    private static void CheckBinding(ObjectBlueprint owner, ComponentBlueprint binding, List<ObjectBlueprint> unit, ContentErrors errors)
    {
        var operationSetting = binding.Settings.FirstOrDefault(s => s.Member.Name == nameof(KeyBinding.operation));
        var name = binding.ConstantSetting(nameof(KeyBinding.operation)) as string ?? "";
        var spot = operationSetting?.Spot ?? binding.Spot;
        var path = operationSetting?.DocumentPath ?? binding.DocumentPath;
        if (name.Length == 0)
        {
            errors.Add(spot, NodeReader.Join(path, nameof(KeyBinding.operation)), "a key binding needs the name of an operation to call");
            return;
        }
        var target = TargetOf(owner, binding, unit);
        if (target is null) return; // a path into the scene a template is copied in: known only at run time
        if (target.Components.Any(c => Operation.FindMethod(c.Type.Type, name) is not null)) return;
        var offered = target.Components
            .SelectMany(c => c.Type.Type.GetMethods(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.DeclaredOnly))
            .Where(m => m.GetParameters().Length == 0 && !m.IsSpecialName)
            .Select(m => m.Name);
        errors.Add(spot, path, $"no component of \"{target.Name}\" offers an operation \"{name}\"{BlueprintBinder.Suggest(name, offered)}");
    }

    private static ObjectBlueprint? TargetOf(ObjectBlueprint owner, ComponentBlueprint binding, List<ObjectBlueprint> unit)
    {
        var setting = binding.Settings.FirstOrDefault(s => s.Member.Name == nameof(KeyBinding.target));
        if (setting is null) return owner;
        return setting.Value is ObjectReferenceValue reference ? unit.FirstOrDefault(o => o.Index == reference.Index) : null;
    }

    private static void Flatten(ObjectBlueprint node, List<ObjectBlueprint> into)
    {
        into.Add(node);
        foreach (var child in node.Children) Flatten(child, into);
    }
}
