using System.Reflection;
using Bowhold.Engine.Content;

namespace Bowhold.Engine.Core;

/// <summary>
/// Checks every setting marked <see cref="CallsOperationAttribute"/> (buttons, key bindings):
/// the named operation must be offered by a component of the target in the shape of the call.
/// A target given as a path into the scene a template is copied in is known only there.
/// </summary>
internal sealed class OperationReferenceCheck : IContentCheck
{
    public void Check(ContentLibrary library, ObjectBlueprint root, ContentErrors errors)
    {
        foreach (var owner in root.ObjectsToCheck())
            foreach (var component in owner.Components)
                foreach (var (member, calls) in CallSettings(component.Type))
                    CheckCall(root, owner, component, member, calls, errors);
    }

    private static IEnumerable<(SettingMember Member, CallsOperationAttribute Calls)> CallSettings(ComponentTypeInfo type)
    {
        foreach (var setting in type.Settings)
            if (setting.Attribute<CallsOperationAttribute>() is { } calls) yield return (setting, calls);
    }

    private static void CheckCall(ObjectBlueprint root, ObjectBlueprint owner, ComponentBlueprint component, SettingMember member, CallsOperationAttribute calls, ContentErrors errors)
    {
        var caller = component.Type.Name;
        var operationSetting = Find(component, member.Name);
        var spot = operationSetting?.Spot ?? component.Spot;
        var path = operationSetting?.DocumentPath ?? NodeReader.Join(component.DocumentPath, member.Name);
        if (component.ConstantSetting(member.Name) is not string { Length: > 0 } operation)
        {
            if (calls.NameRequired && !component.RefusedSettings.Contains(member.Name)) errors.Add(spot, path, $"a {caller} needs the name of an operation to call");
            return;
        }
        if (calls.ArgumentSetting is { } refused && component.RefusedSettings.Contains(refused)) return;    // which operation it means is not known
        var withArgument = calls.ArgumentSetting is { } argument && component.ConstantSetting(argument) is string;

        var targetSetting = Find(component, calls.TargetSetting);
        ObjectBlueprint? target;
        if (targetSetting is null || targetSetting.Value is ConstantValue { Value: null })
        {
            if (component.RefusedSettings.Contains(calls.TargetSetting)) return;     // a target that names nothing, reported already
            if (!calls.OwnObjectWithoutTarget)
            {
                errors.Add(spot, path, $"a {caller} that calls \"{operation}\" needs a \"{calls.TargetSetting}\" object");
                return;
            }
            target = owner;
        }
        else
        {
            target = root.FindReferencedObject(targetSetting);
            if (target is null) return;
        }

        var types = target.Components.Select(c => c.Type.Type).ToList();
        if (types.Any(t => ComponentOperations.Find(t, operation, withArgument) is not null)) return;
        if (target.MayLackComponents) return;     // a misspelt component type there may be the one that offers it
        errors.Add(spot, path, ComponentOperations.Missing(target.Name, operation, withArgument) + Hint(types, operation, withArgument, caller, calls));
    }

    /// <summary>Says what to change when the name exists in another shape, or suggests a close name.</summary>
    private static string Hint(List<Type> types, string operation, bool withArgument, string caller, CallsOperationAttribute calls)
    {
        foreach (var type in types)
        {
            if (ComponentOperations.FindAnyShape(type, operation) is not { } method) continue;
            var parameters = method.GetParameters();
            var takesOneString = parameters.Length == 1 && parameters[0].ParameterType == typeof(string);
            if (calls.ArgumentSetting is { } argument && withArgument && parameters.Length == 0)
                return $" ({type.Name}.{operation} takes no argument: remove \"{argument}\")";
            if (calls.ArgumentSetting is { } needed && !withArgument && takesOneString)
                return $" ({type.Name}.{operation} takes one string: give an \"{needed}\")";
            return $" ({type.Name}.{operation} takes parameters a {caller} cannot pass)";
        }
        return NameSuggestion.For(operation, types.SelectMany(t => ComponentOperations.Names(t, calls.ArgumentSetting is null ? false : null)));
    }

    private static SettingAssignment? Find(ComponentBlueprint component, string name) =>
        component.Settings.FirstOrDefault(s => s.Member.Name == name);
}
