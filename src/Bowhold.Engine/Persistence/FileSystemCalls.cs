using System.Runtime.InteropServices;

namespace Bowhold.Engine.Persistence;

/// <summary>The two calls a careful write needs that .NET does not offer: forcing a folder to the disk, and a second name for a file.</summary>
internal static partial class FileSystemCalls
{
    /// <summary>The one flag whose value every system shares; a folder opens with it alone.</summary>
    private const int ReadOnly = 0;

    private static bool IsPosix => OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD() || OperatingSystem.IsMacOS();

    /// <summary>
    /// Forces a folder's own entries to the disk: a file renamed into place is on the disk only once
    /// its folder is, and until then a power cut can bring back the old name. Where the system cannot
    /// open a folder for this (Windows), or the file system does not take it, nothing is done.
    /// </summary>
    public static void FlushFolder(string folder)
    {
        if (!IsPosix) return;
        var descriptor = Open(folder, ReadOnly);
        if (descriptor < 0) return;
        // An error here (a file system without the call) leaves the folder as the system keeps it.
        _ = Sync(descriptor);
        _ = Close(descriptor);
    }

    /// <summary>
    /// Gives the file (or the link itself, never what it leads to) a second name, which must be free;
    /// false where the system or the file system has no such names.
    /// </summary>
    public static bool TryHardLink(string existing, string newName) => IsPosix && Link(existing, newName) == 0;

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int Sync(int descriptor);

    [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
    private static partial int Close(int descriptor);

    [LibraryImport("libc", EntryPoint = "link", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Link(string existing, string newName);
}
