using System.Diagnostics;
using System.Text.RegularExpressions;
using Bowhold.Game;
using Bowhold.Tests.Support;

namespace Bowhold.Tests.Game;

/// <summary>
/// A save reaches the disk before it takes the place of the last one: watched from outside by
/// strace, the new copy is forced to the disk (fsync or fdatasync on its descriptor) between its
/// opening and the rename that puts it in place, so that a power cut leaves the old save or the new
/// one, never an empty file. A flush that a change of the writer drops shows here and nowhere else.
/// </summary>
public sealed partial class SaveFlushTests : IDisposable
{
    private readonly ScratchFolder folder = new();

    public void Dispose() => folder.Dispose();

    [GeneratedRegex("""^\d+\s+openat\(AT_FDCWD, "(?<path>[^"]+)", (?<flags>[^,)]+)[^=]*= (?<fd>\d+)$""")]
    private static partial Regex Open();

    [GeneratedRegex("""^\d+\s+f(data)?sync\((?<fd>\d+)\)\s*= 0$""")]
    private static partial Regex Sync();

    [GeneratedRegex("""^\d+\s+rename(at2?)?\((AT_FDCWD, )?"(?<from>[^"]+)", (AT_FDCWD, )?"(?<to>[^"]+)".*= 0$""")]
    private static partial Regex Rename();

    [StraceFact]
    public void The_new_copy_is_forced_to_the_disk_before_it_is_put_in_place()
    {
        var data = folder.PathOf("data");
        var trace = folder.PathOf("trace");
        var lines = TraceFirstSaves(data, trace);
        var saveFile = Path.Combine(data, HeroUpgradesData.SaveFileName);

        var openCopies = new Dictionary<string, string>();     // descriptor -> path, for the copies being written
        var synced = new HashSet<string>();
        var placed = 0;
        foreach (var line in lines)
        {
            if (Open().Match(line) is { Success: true } open && open.Groups["flags"].Value.Contains("O_WRONLY", StringComparison.Ordinal))
            {
                openCopies[open.Groups["fd"].Value] = open.Groups["path"].Value;
                synced.Remove(open.Groups["path"].Value);
            }
            else if (Sync().Match(line) is { Success: true } sync && openCopies.TryGetValue(sync.Groups["fd"].Value, out var path))
                synced.Add(path);
            else if (Rename().Match(line) is { Success: true } rename && rename.Groups["to"].Value == saveFile)
            {
                var copy = rename.Groups["from"].Value;
                Assert.True(synced.Contains(copy), $"{copy} took the save's place without being forced to the disk first:{Environment.NewLine}{string.Join(Environment.NewLine, lines)}");
                placed++;
            }
        }
        Assert.True(placed >= 1, "no save was put in place while traced:" + Environment.NewLine + string.Join(Environment.NewLine, lines.TakeLast(30)));
    }

    /// <summary>Runs the save loop under strace until its first save is on the disk; the traced calls of the files.</summary>
    private static List<string> TraceFirstSaves(string data, string trace)
    {
        var loop = Path.Combine(AppContext.BaseDirectory, "Bowhold.SaveLoop.dll");
        var start = new ProcessStartInfo("strace", ["-f", "-qq", "-e", "trace=openat,fsync,fdatasync,rename,renameat,renameat2", "-o", trace, DotnetHost(), loop, data, "1"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        using var process = Process.Start(start)!;
        var ready = process.StandardOutput.ReadLineAsync();
        var started = ready.Wait(TimeSpan.FromSeconds(30)) && ready.Result == "saved";
        process.Kill(entireProcessTree: true);
        process.WaitForExit(10_000);
        Assert.True(started, $"the save loop did not save under strace: {process.StandardError.ReadToEnd()}");
        return Joined(File.ReadAllLines(trace)).Where(l => l.Contains(data, StringComparison.Ordinal) || Sync().IsMatch(l)).ToList();
    }

    [GeneratedRegex("""^(?<pid>\d+)\s+(?<head>.*) <unfinished \.\.\.>$""")]
    private static partial Regex Unfinished();

    [GeneratedRegex("""^(?<pid>\d+)\s+<\.\.\. \w+ resumed>(?<rest>.*)$""")]
    private static partial Regex Resumed();

    /// <summary>
    /// The trace with each call that another thread's call cut in two (strace's "unfinished" and
    /// "resumed" lines) put back on one line, as it would read had no other thread run meanwhile.
    /// </summary>
    internal static IEnumerable<string> Joined(IEnumerable<string> lines)
    {
        var pending = new Dictionary<string, string>();
        foreach (var line in lines)
        {
            if (Unfinished().Match(line) is { Success: true } cut) pending[cut.Groups["pid"].Value] = cut.Groups["head"].Value;
            else if (Resumed().Match(line) is { Success: true } rest && pending.Remove(rest.Groups["pid"].Value, out var head))
                yield return $"{rest.Groups["pid"].Value} {head}{rest.Groups["rest"].Value}";
            else yield return line;
        }
    }

    private static string DotnetHost()
    {
        if (Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host)) return host;
        var current = Environment.ProcessPath;
        return current is not null && Path.GetFileNameWithoutExtension(current) == "dotnet" ? current : "dotnet";
    }
}

/// <summary>A test that watches a process with strace; skipped, with the reason, where strace is not installed.</summary>
internal sealed class StraceFactAttribute : FactAttribute
{
    public StraceFactAttribute()
    {
        var found = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Any(dir => dir.Length > 0 && File.Exists(Path.Combine(dir, "strace")));
        if (!found) Skip = "strace is not installed (apt-get install strace)";
    }
}
