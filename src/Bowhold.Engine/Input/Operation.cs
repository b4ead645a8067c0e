using System.Reflection;
using Bowhold.Engine.Core;

namespace Bowhold.Engine.Input;

/// <summary>
/// A public operation of a component, named in content and called without arguments: the first
/// component of the object (in component order) that offers a public method of that name taking
/// no arguments.
/// </summary>
public static class Operation
{
    /// <summary>The component and method that a call of <paramref name="name"/> on <paramref name="target"/> reaches, or null.</summary>
    public static (Component Component, MethodInfo Method)? Find(SceneObject target, string name)
    {
        foreach (var component in target.Components)
            if (FindMethod(component.GetType(), name) is { } method) return (component, method);
        return null;
    }

    /// <summary>The public instance method of <paramref name="type"/> with that name and no parameters, or null.</summary>
    public static MethodInfo? FindMethod(Type type, string name)
    {
        var method = type.GetMethod(name, BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes);
        return method is { IsSpecialName: false } ? method : null;
    }

    /// <summary>Calls the operation; false when the object offers none of that name.</summary>
    public static bool Call(SceneObject target, string name)
    {
        if (Find(target, name) is not { } found) return false;
        found.Method.Invoke(found.Component, null);
        return true;
    }
}
