using System.Runtime.CompilerServices;

namespace Bowhold.Game;

/// <summary>
/// The singletons of the current scene, each under the name of the property through which the game
/// reaches it (<c>GamePlay.hero</c> is the entry "hero"). Components write themselves in when they load
/// (the spawn points when they start); replacing the scene empties the registry in one call, so no
/// entry reaches a destroyed object or carries one scene, or one test, into the next.
/// </summary>
/// <remarks>
/// A new entry is one line, a static property whose accessors pass through here:
/// <c>public static SkillPanel? skillPanel { get =&gt; SceneRegistry.Get&lt;SkillPanel&gt;(); set =&gt; SceneRegistry.Set(value); }</c>.
/// The entry is named by the property (the compiler passes its name), so entry names are unique
/// across the game's static classes.
/// </remarks>
internal static class SceneRegistry
{
    private static Dictionary<string, object> entries = new(StringComparer.Ordinal);

    /// <summary>How many entries are set; 0 once the scene is replaced.</summary>
    public static int Count => entries.Count;

    public static T? Get<T>([CallerMemberName] string entry = "") where T : class =>
        entries.TryGetValue(entry, out var value) ? (T)value : null;

    /// <summary>Sets the entry; null removes it.</summary>
    public static void Set<T>(T? value, [CallerMemberName] string entry = "") where T : class
    {
        if (value is null) entries.Remove(entry);
        else entries[entry] = value;
    }

    /// <summary>Forgets every entry: the scene they belong to is being replaced.</summary>
    public static void Clear() => entries = new(StringComparer.Ordinal);
}
