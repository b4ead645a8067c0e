using Bowhold.Engine.Input;
using Raylib_cs;

namespace Bowhold.Desktop.Display;

/// <summary>The keyboard keys of the window for each key the game can bind.</summary>
internal static class KeyMap
{
    private static readonly string[] DigitNames = { "Zero", "One", "Two", "Three", "Four", "Five", "Six", "Seven", "Eight", "Nine" };

    /// <summary>Every bindable key with the window's key of the same meaning.</summary>
    public static readonly IReadOnlyList<(Key Key, KeyboardKey Window)> All = Enum.GetValues<Key>()
        .Select(key => (key, WindowKeyOf(key)))
        .ToArray();

    private static readonly Dictionary<KeyboardKey, Key> GameKeys = All
        .Where(pair => pair.Window != KeyboardKey.Null)
        .ToDictionary(pair => pair.Window, pair => pair.Key);

    internal static KeyboardKey WindowKeyOf(Key key)
    {
        var name = key.ToString();
        if (name.StartsWith("Digit", StringComparison.Ordinal)) name = DigitNames[name[^1] - '0'];
        return Enum.TryParse<KeyboardKey>(name, out var windowKey) ? windowKey : KeyboardKey.Null;
    }

    /// <summary>The game's key for a window key; null for a key the game cannot bind.</summary>
    internal static Key? GameKeyOf(KeyboardKey windowKey) => GameKeys.TryGetValue(windowKey, out var key) ? key : null;
}
