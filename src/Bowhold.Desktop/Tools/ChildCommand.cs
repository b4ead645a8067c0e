namespace Bowhold.Desktop.Tools;

/// <summary>How to start this same program again as a child process: the file to run and the words that come before the child's own options.</summary>
internal sealed record ChildCommand(string FileName, IReadOnlyList<string> LeadingArguments)
{
    /// <summary>The running program: its own executable, or the .NET host with the program's assembly when started as "dotnet bowhold.dll".</summary>
    public static ChildCommand OfThisProgram()
    {
        var process = Environment.ProcessPath ?? "dotnet";
        var assembly = typeof(ChildCommand).Assembly.Location;
        return Path.GetFileNameWithoutExtension(process).Equals("dotnet", StringComparison.OrdinalIgnoreCase)
            ? new ChildCommand(process, [assembly])
            : new ChildCommand(process, []);
    }
}
