using System.Diagnostics;

namespace Bowhold.Tests.BadInput;

/// <summary>
/// Makes a folder read-only for real, by mounting it over itself read-only, for as long as the
/// returned object lives. The tests run as root, for whom taking away write permission changes
/// nothing; only a read-only mount refuses root's writes. Needs Linux and the right to mount.
/// </summary>
internal sealed class ReadOnlyMount : IDisposable
{
    private static readonly Lazy<string?> WhyNot = new(FindWhyNot);

    private readonly string folder;

    private ReadOnlyMount(string folder)
    {
        this.folder = folder;
    }

    /// <summary>Why a read-only mount cannot be made here, or null when it can.</summary>
    public static string? Unavailable => WhyNot.Value;

    public static ReadOnlyMount Over(string folder)
    {
        Run("mount", "--bind", folder, folder);
        var mount = new ReadOnlyMount(folder);
        try
        {
            Run("mount", "-o", "remount,ro,bind", folder);
        }
        catch
        {
            mount.Dispose();
            throw;
        }
        return mount;
    }

    public void Dispose() => Run("umount", folder);

    private static string? FindWhyNot()
    {
        if (!OperatingSystem.IsLinux()) return "read-only mounts are made here only on Linux";
        if (Environment.UserName != "root") return "mounting needs root";
        var trial = Path.Combine(Path.GetTempPath(), "bowhold-ro-trial-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(trial);
        try
        {
            using (Over(trial))
            {
                try
                {
                    File.WriteAllText(Path.Combine(trial, "probe"), "");
                    return "a read-only mount still took a write";
                }
                catch (IOException)
                {
                    return null;
                }
            }
        }
        catch (Exception ex) when (ex is InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            return "this machine does not allow mounting: " + ex.Message;
        }
        finally
        {
            Directory.Delete(trial, recursive: true);
        }
    }

    private static void Run(string program, params string[] arguments)
    {
        var start = new ProcessStartInfo(program, arguments) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"{program} did not start");
        var error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException($"{program} {string.Join(' ', arguments)}: {error.Trim()}");
    }
}

/// <summary>A test that needs a read-only mount; skipped, with the reason, where none can be made.</summary>
internal sealed class ReadOnlyMountFactAttribute : FactAttribute
{
    public ReadOnlyMountFactAttribute()
    {
        if (ReadOnlyMount.Unavailable is { } reason) Skip = reason;
    }
}

/// <summary>A table of cases that needs mounts of its own; skipped, with the reason, where none can be made.</summary>
internal sealed class ReadOnlyMountTheoryAttribute : TheoryAttribute
{
    public ReadOnlyMountTheoryAttribute()
    {
        if (ReadOnlyMount.Unavailable is { } reason) Skip = reason;
    }
}
