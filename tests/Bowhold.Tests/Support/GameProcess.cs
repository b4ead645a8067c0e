using System.Diagnostics;

namespace Bowhold.Tests.Support;

/// <summary>The game's program run as a player or a designer runs it, in a process of its own, within a minute.</summary>
public static class GameProcess
{
    /// <summary>The program the tests were built with.</summary>
    public static string Program => Path.Combine(AppContext.BaseDirectory, "bowhold.dll");

    /// <param name="environment">Variables to set for the process (null takes one away).</param>
    public static (int Status, string Output, string Errors) Run(string program, string workingFolder, IReadOnlyDictionary<string, string?>? environment, params string[] args)
    {
        var start = new ProcessStartInfo(DotnetHost(), [program, .. args])
        {
            WorkingDirectory = workingFolder,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value is null) start.Environment.Remove(name);
            else start.Environment[name] = value;
        }
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(60_000))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"bowhold {string.Join(' ', args)} did not end within a minute");
        }
        return (process.ExitCode, output.Result, errors.Result);
    }

    public static string DotnetHost()
    {
        if (Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host)) return host;
        var current = Environment.ProcessPath;
        return current is not null && Path.GetFileNameWithoutExtension(current) == "dotnet" ? current : "dotnet";
    }
}
