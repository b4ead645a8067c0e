using System.Reflection;

namespace Bowhold.Engine.Core;

/// <summary>
/// The operations content may call on a component (from a button, a key binding or an animation
/// event): public instance methods returning nothing, with no parameter or one string, declared by
/// the component's own classes (not those every component or object has).
/// </summary>
internal static class ComponentOperations
{
    /// <summary>
    /// What each type offers under each name, looked up once per process: every fresh copy of an
    /// animated arrow binds its events, and asking the type again each time allocates about a kilobyte.
    /// </summary>
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(Type Type, string Name, bool WithArgument), MethodInfo?> Found = new();

    public static MethodInfo? Find(Type componentType, string name, bool withArgument) =>
        Found.GetOrAdd((componentType, name, withArgument), static key => Search(key.Type, key.Name, key.WithArgument));

    private static MethodInfo? Search(Type componentType, string name, bool withArgument)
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

    /// <summary>The names of the operations of a component type, for suggestions; only those of one shape when it is given.</summary>
    public static IEnumerable<string> Names(Type componentType, bool? withArgument = null) =>
        componentType.GetMethods(BindingFlags.Public | BindingFlags.Instance)
            .Where(m => IsCallable(m) && (withArgument is { } shape ? HasShape(m, shape) : HasShape(m, false) || HasShape(m, true)))
            .Select(m => m.Name)
            .Distinct();

    /// <summary>A call of a parameterless operation on one component, made once so that calling it neither reflects nor allocates.</summary>
    public static Action Bind(MethodInfo method, Component target) => method.CreateDelegate<Action>(target);

    public static string Signature(string name, bool withArgument) => withArgument ? $"{name}(string)" : $"{name}()";

    public static string Missing(string targetName, string name, bool withArgument) =>
        $"no component of \"{targetName}\" has a public operation {Signature(name, withArgument)}";

    private static bool IsCallable(MethodInfo method) =>
        !method.IsSpecialName
        && !method.ContainsGenericParameters
        && method.ReturnType == typeof(void)
        && method.DeclaringType is { } declaring
        && declaring != typeof(Component)
        && typeof(Component).IsAssignableFrom(declaring);

    private static bool HasShape(MethodInfo method, bool withArgument)
    {
        var parameters = method.GetParameters();
        return withArgument
            ? parameters.Length == 1 && parameters[0].ParameterType == typeof(string)
            : parameters.Length == 0;
    }
}
