using System.Globalization;
using System.Text.Json;

namespace Bowhold.Engine.Persistence;

/// <summary>
/// The player's settings on disk: <c>Settings.json</c> in the persistent data folder, beside the save.
/// <code>
/// { "musicVolume": 0.8, "effectsVolume": 1, "muted": false, "fullscreen": false, "gameSpeed": 1 }
/// </code>
/// A missing file, or a missing entry, gives the default. A file that cannot be read as settings
/// (damaged, cut short, a value of the wrong kind or out of range) gives all the defaults and one log
/// line that names the file and the problem; it is replaced at the next change.
/// </summary>
public static class PlayerSettingsFile
{
    public const string FileName = "Settings.json";

    public static PlayerSettings Load(PersistentDataFolder folder, Action<string> log)
    {
        ArgumentNullException.ThrowIfNull(folder);
        ArgumentNullException.ThrowIfNull(log);
        var settings = new PlayerSettings();
        string text;
        try
        {
            if (!folder.Exists(FileName)) return settings;
            text = File.ReadAllText(folder.FullPathOf(FileName));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log($"The settings file {folder.FullPathOf(FileName)} could not be read ({ex.Message}); using the default settings.");
            return settings;
        }
        if (Parse(text) is { } problem)
        {
            log($"The settings file {folder.FullPathOf(FileName)} is damaged ({problem}); using the default settings.");
            return new PlayerSettings();
        }
        return Read(text);
    }

    /// <summary>Writes the settings whole; a file that cannot be written is one log line, and the next change tries again.</summary>
    public static void Save(PersistentDataFolder folder, PlayerSettings settings, Action<string> log)
    {
        ArgumentNullException.ThrowIfNull(folder);
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(log);
        try
        {
            folder.WriteLines(FileName, Lines(settings));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log($"Could not save the settings to {folder.FullPathOf(FileName)}: {ex.Message}");
        }
    }

    private static IEnumerable<string> Lines(PlayerSettings settings)
    {
        yield return "{";
        yield return $"  \"musicVolume\": {Number(settings.MusicVolume)},";
        yield return $"  \"effectsVolume\": {Number(settings.EffectsVolume)},";
        yield return $"  \"muted\": {Flag(settings.IsMuted)},";
        yield return $"  \"fullscreen\": {Flag(settings.IsFullscreen)},";
        yield return $"  \"gameSpeed\": {settings.GameSpeed.ToString(CultureInfo.InvariantCulture)}";
        yield return "}";
    }

    private static string Number(float value) => value.ToString("0.##", CultureInfo.InvariantCulture);

    private static string Flag(bool value) => value ? "true" : "false";

    /// <summary>What is wrong with the text as a settings file, or null when every entry it has is good.</summary>
    private static string? Parse(string text)
    {
        try
        {
            using var document = JsonDocument.Parse(text);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return "it is not a list of settings in braces";
            foreach (var entry in root.EnumerateObject())
            {
                var problem = entry.Name switch
                {
                    "musicVolume" or "effectsVolume" => IsVolume(entry.Value) ? null : "expected a number from 0 to 1",
                    "muted" or "fullscreen" => entry.Value.ValueKind is JsonValueKind.True or JsonValueKind.False ? null : "expected true or false",
                    "gameSpeed" => entry.Value.TryGetInt32(out var speed) && PlayerSettings.IsGameSpeed(speed) ? null
                        : $"expected {PlayerSettings.NormalSpeed} or {PlayerSettings.DoubleSpeed}",
                    _ => null,  // a setting of another version of the game: left alone
                };
                if (problem is not null) return $"{entry.Name}: {problem}, found {entry.Value.GetRawText()}";
            }
            return null;
        }
        catch (JsonException ex)
        {
            return $"line {ex.LineNumber + 1}: not readable as JSON";
        }
    }

    private static bool IsVolume(JsonElement value) =>
        value.ValueKind == JsonValueKind.Number && value.TryGetDouble(out var volume) && volume is >= 0 and <= 1;

    /// <summary>Reads a text that <see cref="Parse"/> found good.</summary>
    private static PlayerSettings Read(string text)
    {
        using var document = JsonDocument.Parse(text);
        var root = document.RootElement;
        var settings = new PlayerSettings();
        if (root.TryGetProperty("musicVolume", out var music)) settings.MusicVolume = (float)music.GetDouble();
        if (root.TryGetProperty("effectsVolume", out var effects)) settings.EffectsVolume = (float)effects.GetDouble();
        if (root.TryGetProperty("muted", out var muted)) settings.IsMuted = muted.GetBoolean();
        if (root.TryGetProperty("fullscreen", out var fullscreen)) settings.IsFullscreen = fullscreen.GetBoolean();
        if (root.TryGetProperty("gameSpeed", out var speed)) settings.GameSpeed = speed.GetInt32();
        return settings;
    }
}
