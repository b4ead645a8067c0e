using System.Text.Json;

namespace Bowhold.Bench;

/// <summary>
/// Holds the benchmark to the game's runtime settings: the settings the build wrote for the benchmark
/// must be those it wrote for the game (both import the game's <c>ShippedRuntime.props</c>), and no
/// environment variable may change how the runtime compiles code. Figures taken otherwise are not
/// the game's: the profiling that the game turns off alone makes a frame 15 to 20 % cheaper.
/// </summary>
internal static class ShippedRuntime
{
    private const string GameConfig = "bowhold.runtimeconfig.json";

    /// <summary>Environment variables that change the runtime's compilation; names are matched case-insensitively after the prefix.</summary>
    private static readonly string[] CompilationKnobs = ["Tiered", "TC_", "ReadyToRun", "OSR_", "JitStress"];

    /// <summary>Every way the benchmark's runtime differs from the game's, one line each; none when they agree.</summary>
    public static IReadOnlyList<string> Differences()
    {
        var problems = new List<string>();
        var directory = AppContext.BaseDirectory;
        var own = Path.Combine(directory, typeof(ShippedRuntime).Assembly.GetName().Name + ".runtimeconfig.json");
        var game = Path.Combine(directory, GameConfig);
        if (!File.Exists(game))
        {
            problems.Add($"{game}: the game's runtime settings are not beside the benchmark");
            return problems;
        }
        var ownSettings = Read(own);
        var gameSettings = Read(game);
        foreach (var (name, value) in gameSettings)
            if (!ownSettings.TryGetValue(name, out var mine) || mine != value)
                problems.Add($"runtime setting {name}: the game runs with {value}, the benchmark with {mine ?? "the default"}");
        foreach (var (name, value) in ownSettings)
            if (!gameSettings.ContainsKey(name))
                problems.Add($"runtime setting {name}: the benchmark runs with {value}, the game with the default");

        foreach (var entry in Environment.GetEnvironmentVariables().Keys.Cast<string>().Order(StringComparer.Ordinal))
        {
            var knob = entry.StartsWith("DOTNET_", StringComparison.OrdinalIgnoreCase) ? entry["DOTNET_".Length..]
                : entry.StartsWith("COMPlus_", StringComparison.OrdinalIgnoreCase) ? entry["COMPlus_".Length..] : null;
            if (knob is not null && CompilationKnobs.Any(k => knob.StartsWith(k, StringComparison.OrdinalIgnoreCase)))
                problems.Add($"environment variable {entry} changes how the runtime compiles the game; unset it");
        }
        return problems;
    }

    private static Dictionary<string, string> Read(string path)
    {
        using var document = JsonDocument.Parse(File.ReadAllText(path));
        var settings = new Dictionary<string, string>(StringComparer.Ordinal);
        if (document.RootElement.TryGetProperty("runtimeOptions", out var options) && options.TryGetProperty("configProperties", out var properties))
            foreach (var property in properties.EnumerateObject())
                settings[property.Name] = property.Value.ToString();
        return settings;
    }
}
