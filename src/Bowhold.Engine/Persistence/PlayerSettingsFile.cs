using System.Globalization;
using System.Text;
using System.Text.Json;
using Bowhold.Engine.Files;

namespace Bowhold.Engine.Persistence;

/// <summary>
/// The player's settings on disk: <c>Settings.json</c> in the persistent data folder, beside the save.
/// <code>
/// { "musicVolume": 0.8, "effectsVolume": 1, "muted": false, "fullscreen": false, "gameSpeed": 1,
///   "aimGuide": "firstLevel", "screenShake": true, "coinHintSeen": false }
/// </code>
/// Each entry is read on its own: a missing entry gives its default, and so does an entry of the
/// wrong kind or out of range, with one log line naming the file, the entry and what it takes; the
/// other entries keep their values. Entries the game does not know (a newer version's) are kept as
/// they were when the file is written again.
/// </summary>
/// <remarks>
/// Each write keeps the version it replaces as <c>Settings.json.bak</c>. A file that cannot be used
/// at all (not readable as JSON, not a list of settings in braces, unreadable) gives way to that
/// backup when the backup is whole, and the next write then leaves the backup in place instead of
/// pushing it out with the broken file; without a whole backup the defaults are used.
/// </remarks>
public sealed class PlayerSettingsFile
{
    public const string FileName = "Settings.json";

    /// <summary>The game writes a few hundred bytes; a newer version's entries may add to that.</summary>
    public static readonly ReadLimit SizeLimit = new("a settings file", 64 * ReadLimit.KiB);

    private static readonly JsonWriterOptions WriterOptions = new() { Indented = true, NewLine = "\n" };

    private readonly PersistentDataFolder folder;
    private readonly Action<string> log;

    /// <summary>The entries of other versions of the game, in the order read: written back after the game's own.</summary>
    private readonly JsonElement? otherEntries;

    private bool isBackupKeptAtNextSave;

    private PlayerSettingsFile(PersistentDataFolder folder, Action<string> log, PlayerSettings settings, JsonElement? otherEntries, bool isBackupKeptAtNextSave)
    {
        this.folder = folder;
        this.log = log;
        Settings = settings;
        this.otherEntries = otherEntries;
        this.isBackupKeptAtNextSave = isBackupKeptAtNextSave;
        settings.Changed += Save;
    }

    /// <summary>The settings as read; each change to them is written (<see cref="Save"/>).</summary>
    public PlayerSettings Settings { get; }

    private string Path => folder.FullPathOf(FileName);

    /// <summary>Reads the settings (see the class's remarks for what is read when); never throws for what the file holds.</summary>
    public static PlayerSettingsFile Open(PersistentDataFolder folder, Action<string> log)
    {
        ArgumentNullException.ThrowIfNull(folder);
        ArgumentNullException.ThrowIfNull(log);
        var saved = LinesToRead(folder);
        if (saved is null) return new PlayerSettingsFile(folder, log, new PlayerSettings(), null, false);
        var path = folder.FullPathOf(FileName);
        if (saved.Problem is not null)
            log(saved.ReadFrom is null ? $"The settings file {saved.Problem}; using the default settings." : $"The settings file {saved.Problem}; read {saved.ReadFrom} instead.");
        if (saved.ReadFrom is null) return new PlayerSettingsFile(folder, log, new PlayerSettings(), null, false);

        using var document = ParseObject(saved.Lines, out var problem);
        if (document is null)
        {
            // Only a file with no whole backup is read when it is damaged (see PersistentDataFolder.ReadSaved).
            log($"The settings file {path} is damaged ({problem}); using the default settings.");
            return new PlayerSettingsFile(folder, log, new PlayerSettings(), null, false);
        }
        var (settings, others) = ReadEntries(document.RootElement, saved.ReadFrom, log);
        return new PlayerSettingsFile(folder, log, settings, others, saved.IsFromBackup);
    }

    /// <summary>The lines that <see cref="Open"/> reads the settings from (the file's, or its backup's), or null when there is neither file.</summary>
    public static SavedLines? LinesToRead(PersistentDataFolder folder)
    {
        ArgumentNullException.ThrowIfNull(folder);
        return folder.ReadSaved(FileName, SizeLimit, DamageOf);
    }

    /// <summary>Writes the settings whole; a file that cannot be written is one log line, and the next change tries again.</summary>
    public void Save()
    {
        // The player was told at start that this copy of the game does not save.
        if (folder.WritesRefused is not null) return;
        try
        {
            if (folder.WriteLines(FileName, Lines(), keepBackup: isBackupKeptAtNextSave) is { } withoutBackup)
                log($"Saved the settings without a backup: {withoutBackup}.");
            isBackupKeptAtNextSave = false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log($"Could not save the settings to {Path}: {OutputFile.ReasonOf(ex)}");
        }
    }

    /// <summary>The file's text as the game writes it: its own entries, then those of other versions.</summary>
    public string[] Lines()
    {
        var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, WriterOptions))
        {
            json.WriteStartObject();
            json.WritePropertyName("musicVolume");
            json.WriteRawValue(Number(Settings.MusicVolume));
            json.WritePropertyName("effectsVolume");
            json.WriteRawValue(Number(Settings.EffectsVolume));
            json.WriteBoolean("muted", Settings.IsMuted);
            json.WriteBoolean("fullscreen", Settings.IsFullscreen);
            json.WriteNumber("gameSpeed", Settings.GameSpeed);
            json.WriteString("aimGuide", AimGuideNames[Settings.AimGuide]);
            json.WriteBoolean("screenShake", Settings.IsScreenShakeOn);
            json.WriteBoolean("coinHintSeen", Settings.HasSeenCoinHint);
            if (otherEntries is { } others)
                foreach (var entry in others.EnumerateObject()) entry.WriteTo(json);
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray()).Split('\n');
    }

    private static string Number(float value) => value.ToString("0.##", CultureInfo.InvariantCulture);

    /// <summary>What keeps the lines from being a settings file at all, said after the path, or null when they are one.</summary>
    private static string? DamageOf(string path, IReadOnlyList<string> lines)
    {
        using var document = ParseObject(lines, out var problem);
        return document is null ? $"{path} is damaged ({problem})" : null;
    }

    /// <summary>A file a player edited by hand may hold notes and a comma left after the last entry, as the game's content does; the notes are not written back.</summary>
    private static readonly JsonDocumentOptions HandEdited = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    private static JsonDocument? ParseObject(IReadOnlyList<string> lines, out string? problem)
    {
        problem = null;
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(string.Join('\n', lines), HandEdited);
        }
        catch (JsonException ex)
        {
            problem = $"line {ex.LineNumber + 1}: not readable as JSON";
            return null;
        }
        if (document.RootElement.ValueKind == JsonValueKind.Object) return document;
        document.Dispose();
        problem = "it is not a list of settings in braces";
        return null;
    }

    /// <summary>
    /// Each entry the game knows read on its own (of a repeated one, the last), and the others kept as
    /// found, but for those that hold a name or a text that is not text (half a character, escaped): no
    /// version of the game writes one, and it cannot be written back.
    /// </summary>
    private static (PlayerSettings Settings, JsonElement? Others) ReadEntries(JsonElement root, string path, Action<string> log)
    {
        var known = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        var others = new List<JsonProperty>();
        var notText = 0;
        foreach (var entry in root.EnumerateObject())
        {
            if (!CanBeWritten(entry)) notText++;
            else if (Entries.ContainsKey(entry.Name)) known[entry.Name] = entry.Value;
            else others.Add(entry);
        }
        if (notText > 0) log($"The settings file {path}: {notText} entries that hold half a character are left out.");
        var settings = new PlayerSettings();
        foreach (var (name, value) in known)
        {
            var entry = Entries[name];
            if (!entry.Read(settings, value))
                log($"The settings file {path}: {name} takes {entry.Takes}, found {LoggedValue.Quote(value.GetRawText())}; using {entry.Default}.");
        }
        return (settings, others.Count == 0 ? null : Kept(others));
    }

    private static bool CanBeWritten(JsonProperty entry)
    {
        using var json = new Utf8JsonWriter(Stream.Null);
        json.WriteStartObject();
        try
        {
            entry.WriteTo(json);
            return true;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>The entries as an object of their own, which outlives the document they were read from.</summary>
    private static JsonElement Kept(List<JsonProperty> entries)
    {
        var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            foreach (var entry in entries) entry.WriteTo(json);
            json.WriteEndObject();
        }
        using var kept = JsonDocument.Parse(buffer.ToArray());
        return kept.RootElement.Clone();
    }

    /// <summary>One entry the game knows: what it takes, in words, its default as written, and how it is read (false: not of that form).</summary>
    private sealed record Entry(string Takes, string Default, Func<PlayerSettings, JsonElement, bool> Read);

    /// <summary>How each choice of the aiming guide is written (before the entries, which name them).</summary>
    private static readonly Dictionary<AimGuide, string> AimGuideNames = new()
    {
        [AimGuide.FirstLevel] = "firstLevel",
        [AimGuide.Always] = "always",
        [AimGuide.Never] = "never",
    };

    private static readonly Dictionary<string, Entry> Entries = new(StringComparer.Ordinal)
    {
        ["musicVolume"] = new("a number from 0 to 1", "1", (s, v) => TryVolume(v, out var volume) && Set(() => s.MusicVolume = volume)),
        ["effectsVolume"] = new("a number from 0 to 1", "1", (s, v) => TryVolume(v, out var volume) && Set(() => s.EffectsVolume = volume)),
        ["muted"] = new("true or false", "false", (s, v) => TryFlag(v, out var flag) && Set(() => s.IsMuted = flag)),
        ["fullscreen"] = new("true or false", "false", (s, v) => TryFlag(v, out var flag) && Set(() => s.IsFullscreen = flag)),
        ["gameSpeed"] = new($"{PlayerSettings.NormalSpeed} or {PlayerSettings.DoubleSpeed}", PlayerSettings.NormalSpeed.ToString(CultureInfo.InvariantCulture),
            (s, v) => v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var speed) && PlayerSettings.IsGameSpeed(speed) && Set(() => s.GameSpeed = speed)),
        ["aimGuide"] = new($"one of {string.Join(", ", AimGuideNames.Values.Select(n => $"\"{n}\""))}", $"\"{AimGuideNames[AimGuide.FirstLevel]}\"",
            (s, v) => TryAimGuide(v, out var guide) && Set(() => s.AimGuide = guide)),
        ["screenShake"] = new("true or false", "true", (s, v) => TryFlag(v, out var flag) && Set(() => s.IsScreenShakeOn = flag)),
        ["coinHintSeen"] = new("true or false", "false", (s, v) => TryFlag(v, out var flag) && Set(() => s.HasSeenCoinHint = flag)),
    };

    private static bool TryAimGuide(JsonElement value, out AimGuide guide)
    {
        guide = AimGuide.FirstLevel;
        if (value.ValueKind != JsonValueKind.String) return false;
        var name = value.GetString();
        foreach (var (choice, written) in AimGuideNames)
            if (written == name)
            {
                guide = choice;
                return true;
            }
        return false;
    }

    private static bool Set(Action set)
    {
        set();
        return true;
    }

    private static bool TryVolume(JsonElement value, out float volume)
    {
        volume = 0;
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetDouble(out var number) || number is not (>= 0 and <= 1)) return false;
        volume = (float)number;
        return true;
    }

    private static bool TryFlag(JsonElement value, out bool flag)
    {
        flag = value.ValueKind == JsonValueKind.True;
        return value.ValueKind is JsonValueKind.True or JsonValueKind.False;
    }
}
