using System.Diagnostics;
using System.Text.RegularExpressions;
using Bowhold.Game;
using Bowhold.Tests.Support;

namespace Bowhold.Tests.Game;

/// <summary>
/// A save reaches the disk before it takes the place of the last one, and its new name reaches the
/// disk before the game goes on: watched from outside by strace, the new copy is forced to the disk
/// (fsync or fdatasync on its descriptor) between its opening and the rename that puts it in place,
/// and the data folder is forced to the disk after the rename, so that a power cut leaves the old
/// save or the new one, never an empty file or a save that comes back. A flush that a change of the
/// writer drops shows here and nowhere else.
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
    public void The_new_copy_is_forced_to_the_disk_before_it_is_put_in_place_and_the_folder_after()
    {
        var data = folder.PathOf("data");
        var trace = folder.PathOf("trace");
        var lines = TraceFirstSaves(data, trace);
        var saveFile = Path.Combine(data, HeroUpgradesData.SaveFileName);

        var openCopies = new Dictionary<string, string>();     // descriptor -> path, for the copies being written
        var folderDescriptors = new HashSet<string>();
        var synced = new HashSet<string>();
        var placed = 0;
        var placedUnflushed = false;
        var folderFlushes = 0;
        string Trace() => Environment.NewLine + string.Join(Environment.NewLine, lines);
        foreach (var line in lines)
        {
            if (Open().Match(line) is { Success: true } open)
            {
                var (path, fd) = (open.Groups["path"].Value, open.Groups["fd"].Value);
                openCopies.Remove(fd);
                folderDescriptors.Remove(fd);
                if (path == data) folderDescriptors.Add(fd);
                else if (open.Groups["flags"].Value.Contains("O_WRONLY", StringComparison.Ordinal))
                {
                    Assert.False(placedUnflushed, "the next save began before the folder of the last one reached the disk:" + Trace());
                    openCopies[fd] = path;
                    synced.Remove(path);
                }
            }
            else if (Sync().Match(line) is { Success: true } sync)
            {
                var fd = sync.Groups["fd"].Value;
                if (openCopies.TryGetValue(fd, out var path)) synced.Add(path);
                if (folderDescriptors.Contains(fd) && placedUnflushed)
                {
                    placedUnflushed = false;
                    folderFlushes++;
                }
            }
            else if (Rename().Match(line) is { Success: true } rename && rename.Groups["to"].Value == saveFile)
            {
                var copy = rename.Groups["from"].Value;
                Assert.True(synced.Contains(copy), $"{copy} took the save's place without being forced to the disk first:" + Trace());
                placed++;
                placedUnflushed = true;
            }
        }
        Assert.True(placed >= 1, "no save was put in place while traced:" + Trace());
        Assert.True(folderFlushes >= 1, "the data folder never reached the disk after a save took its place:" + Trace());   // the first save's, at least, came before its "saved"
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
