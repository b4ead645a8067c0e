using System.Runtime.InteropServices;

namespace Bowhold.Engine.Files;

/// <summary>What sits at a path: nothing, a regular file, a folder, a link, or one of the special files.</summary>
public enum FileKind
{
    Missing,
    RegularFile,
    Folder,
    Link,
    NamedPipe,
    CharacterDevice,
    BlockDevice,
    Socket,
    Unknown,
}

/// <summary>
/// Tells what kind of entry a path names, without opening it: opening a named pipe waits for a
/// writer for ever, and a device is not a file to read or replace. On Linux the kernel says (statx,
/// whose layout is the same on every architecture); elsewhere only folders and links are told apart
/// from files.
/// </summary>
public static partial class FileKinds
{
    private const int AtCurrentFolder = -100;
    private const int AtSymlinkNoFollow = 0x100;
    private const int AtEmptyPath = 0x1000;
    private const uint StatxType = 0x1;
    private const uint StatxSize = 0x200;
    private const int StatxBufferSize = 256;
    private const int ModeOffset = 28;
    private const int SizeOffset = 40;

    /// <summary>The kind of the entry itself; a link is <see cref="FileKind.Link"/>, not what it leads to.</summary>
    public static FileKind OfEntry(string path) => Of(path, followLinks: false);

    /// <summary>The kind of what the path leads to, following links; a link to nothing is <see cref="FileKind.Missing"/>.</summary>
    public static FileKind OfTarget(string path) => Of(path, followLinks: true);

    /// <summary>How a kind reads in a sentence: "a named pipe".</summary>
    public static string Describe(FileKind kind) => kind switch
    {
        FileKind.Missing => "nothing",
        FileKind.RegularFile => "a file",
        FileKind.Folder => "a folder",
        FileKind.Link => "a link",
        FileKind.NamedPipe => "a named pipe",
        FileKind.CharacterDevice => "a device",
        FileKind.BlockDevice => "a disk device",
        FileKind.Socket => "a socket",
        _ => "something the game cannot look at",
    };

    private static FileKind Of(string path, bool followLinks)
    {
        if (OperatingSystem.IsLinux())
        {
            var buffer = new byte[StatxBufferSize];
            if (Statx(AtCurrentFolder, path, followLinks ? 0 : AtSymlinkNoFollow, StatxType, buffer) == 0) return KindOfMode(ModeOf(buffer));
            return Marshal.GetLastPInvokeError() is 2 or 20 ? FileKind.Missing : FileKind.Unknown;   // ENOENT, ENOTDIR
        }
        var info = new FileInfo(path);
        if (!followLinks && info.LinkTarget is not null) return FileKind.Link;
        if (Directory.Exists(path)) return FileKind.Folder;
        return File.Exists(path) ? FileKind.RegularFile : FileKind.Missing;
    }

    /// <summary>The kind and size of an open file, by its descriptor (Linux only); false when the kernel cannot say.</summary>
    internal static bool OfOpenFile(int descriptor, out FileKind kind, out long size)
    {
        var buffer = new byte[StatxBufferSize];
        kind = FileKind.Unknown;
        size = 0;
        if (Statx(descriptor, "", AtEmptyPath, StatxType | StatxSize, buffer) != 0) return false;
        kind = KindOfMode(ModeOf(buffer));
        size = BitConverter.ToInt64(buffer, SizeOffset);
        return true;
    }

    private static int ModeOf(byte[] statx) => BitConverter.ToUInt16(statx, ModeOffset);

    private static FileKind KindOfMode(int mode) => (mode & 0xF000) switch
    {
        0x8000 => FileKind.RegularFile,
        0x4000 => FileKind.Folder,
        0xA000 => FileKind.Link,
        0x1000 => FileKind.NamedPipe,
        0x2000 => FileKind.CharacterDevice,
        0x6000 => FileKind.BlockDevice,
        0xC000 => FileKind.Socket,
        _ => FileKind.Unknown,
    };

    [LibraryImport("libc", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Statx(int folder, string path, int flags, uint mask, [Out] byte[] buffer);
}
