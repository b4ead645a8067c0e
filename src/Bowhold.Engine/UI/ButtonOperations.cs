using System.Reflection;
using Bowhold.Engine.Core;

namespace Bowhold.Engine.UI;

/// <summary>Which methods a button may call: public instance methods returning nothing, with no parameter or one string.</summary>
internal static class ButtonOperations
{
    public static MethodInfo? Find(Type componentType, string name, bool withArgument)
    {
        foreach (var method in componentType.GetMethods(BindingFlags.Public | BindingFlags.Instance))
            if (method.Name == name && IsCallable(method) && HasShape(method, withArgument)) return method;
        return null;
    }

    /// <summary>Any callable method of that name, whatever its parameters (to say what shape it has).</summary>
    public static MethodInfo? FindAnyShape(Type componentType, string name)
    {
        foreach (var method in componentType.GetMethods(BindingFlags.Public | BindingFlags.Instance))
            if (method.Name == name && IsCallable(method)) return method;
        return null;
    }

    /// <summary>The names a button could call on a component type, for suggestions.</summary>
    public static IEnumerable<string> Names(Type componentType) =>
        componentType.GetMethods(BindingFlags.Public | BindingFlags.Instance)
            .Where(m => IsCallable(m) && (HasShape(m, false) || HasShape(m, true)))
            .Select(m => m.Name)
            .Distinct();

    public static string Signature(string name, bool withArgument) => withArgument ? $"{name}(string)" : $"{name}()";

    public static string Missing(string targetName, string name, bool withArgument) =>
        $"no component of \"{targetName}\" has a public operation {Signature(name, withArgument)}";

    private static bool IsCallable(MethodInfo method) =>
        !method.IsSpecialName && !method.IsGenericMethodDefinition && method.ReturnType == typeof(void)
        && method.DeclaringType != typeof(object) && method.DeclaringType != typeof(Component);

    private static bool HasShape(MethodInfo method, bool withArgument)
    {
        var parameters = method.GetParameters();
        return withArgument
            ? parameters.Length == 1 && parameters[0].ParameterType == typeof(string)
            : parameters.Length == 0;
    }
}
