using System.Collections.Concurrent;

namespace Bowhold.Engine.Core;

/// <summary>
/// What a game works out once per type by reflection (what a component type declares), kept for the
/// whole process. It depends on nothing but the type, so it is no state of the game; the engine keeps
/// it, so that the game's own static state stays what a reset replaces.
/// </summary>
public static class FoundPerType<T> where T : class
{
    private static readonly ConcurrentDictionary<Type, T> Found = new();

    /// <summary>What <paramref name="find"/> gives for <paramref name="type"/>, worked out at the first call only.</summary>
    public static T Get(Type type, Func<Type, T> find)
    {
        ArgumentNullException.ThrowIfNull(find);
        return Found.TryGetValue(type, out var found) ? found : Found.GetOrAdd(type, find);
    }
}
