using System.Reflection;
using Bowhold.Engine.Core;

namespace Bowhold.Engine.Animation;

/// <summary>
/// Which operations an animation event may call: public instance methods without arguments that a
/// component type declares itself (not those every component or object has). A result, if any, is ignored.
/// Used both by the content check and by controllers when they resolve their events.
/// </summary>
internal static class EventOperations
{
    public static MethodInfo? Find(Type componentType, string name)
    {
        foreach (var method in componentType.GetMethods(BindingFlags.Public | BindingFlags.Instance))
            if (method.Name == name && IsCallable(method)) return method;
        return null;
    }

    /// <summary>The names of every operation the type offers to events, for suggestions in errors.</summary>
    public static IEnumerable<string> NamesOffered(Type componentType) =>
        componentType.GetMethods(BindingFlags.Public | BindingFlags.Instance).Where(IsCallable).Select(m => m.Name);

    /// <summary>A call of the operation on one component, made once so that firing an event neither reflects nor allocates.</summary>
    public static Action Bind(MethodInfo method, Component target)
    {
        if (method.ReturnType == typeof(void)) return method.CreateDelegate<Action>(target);
        var ignoring = typeof(EventOperations).GetMethod(nameof(IgnoringResult), BindingFlags.NonPublic | BindingFlags.Static)!;
        return (Action)ignoring.MakeGenericMethod(method.ReturnType).Invoke(null, new object[] { method, target })!;
    }

    private static Action IgnoringResult<T>(MethodInfo method, Component target)
    {
        var call = method.CreateDelegate<Func<T>>(target);
        return () => call();
    }

    private static bool IsCallable(MethodInfo method) =>
        !method.IsSpecialName
        && !method.ContainsGenericParameters
        && !method.ReturnType.IsByRef
        && !method.ReturnType.IsPointer
        && !method.ReturnType.IsByRefLike
        && method.GetParameters().Length == 0
        && method.DeclaringType is { } declaring
        && declaring != typeof(Component)
        && typeof(Component).IsAssignableFrom(declaring);
}
