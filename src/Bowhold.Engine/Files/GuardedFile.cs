using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Bowhold.Engine.Files;

/// <summary>The most one kind of file may hold, and how that kind is named when a file goes past it.</summary>
/// <param name="Kind">The kind of file in a sentence: "a recording".</param>
public readonly record struct ReadLimit(string Kind, long Bytes)
{
    public const long KiB = 1024;
    public const long MiB = 1024 * KiB;

    /// <summary>The limit as a person reads it: "16 MB".</summary>
    public string Text => Bytes >= MiB && Bytes % MiB == 0 ? $"{Bytes / MiB} MB" : Bytes >= KiB && Bytes % KiB == 0 ? $"{Bytes / KiB} KB" : $"{Bytes} bytes";
}

/// <summary>
/// A file the game refused to read: not a regular file (a named pipe never ends, a device may not),
/// or larger than its kind ever is. It is an <see cref="IOException"/>, so every reader that tells
/// the player about a file it cannot read tells about this one the same way.
/// </summary>
public sealed class RefusedFileException : IOException
{
    public RefusedFileException(string message) : base(message)
    {
    }

    public RefusedFileException()
    {
    }

    public RefusedFileException(string message, Exception inner) : base(message, inner)
    {
    }
}

/// <summary>
/// Reads a file only when it is a regular file (links are followed) and only as far as its kind's
/// limit, so that a named pipe, a device or an endless stream given as a file neither hangs the game
/// nor fills its memory. Every reader of the game's files reads through here: content, the save, the
/// settings, recordings, upgrade profiles and the simulator's tables.
/// </summary>
/// <remarks>
/// The path is looked at before it is opened, and the file is opened without waiting for a writer and
/// looked at again once open, so a pipe slipped in between is refused as well.
/// </remarks>
public static partial class GuardedFile
{
    private const int ReadOnly = 0;
    private const int NoControllingTerminal = 0x100;
    private const int NonBlocking = 0x800;
    private const int CloseOnExec = 0x80000;
    private const int NoSuchFile = 2;
    private const int PermissionDenied = 13;

    /// <summary>The file's bytes; throws <see cref="RefusedFileException"/> (an <see cref="IOException"/>) for a file the game will not read.</summary>
    public static byte[] ReadAllBytes(string path, ReadLimit limit)
    {
        ArgumentNullException.ThrowIfNull(path);
        var kind = FileKinds.OfTarget(path);
        if (kind == FileKind.Missing) throw new FileNotFoundException($"Could not find file '{Path.GetFullPath(path)}'.", path);
        if (kind != FileKind.RegularFile) throw NotAFile(kind);
        using var handle = Open(path);
        return ReadUpTo(handle, limit);
    }

    /// <summary>The regular file opened for reading from its start, with no limit on its length (for reading it in pieces); refused as <see cref="ReadAllBytes"/> refuses.</summary>
    public static FileStream OpenRead(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var kind = FileKinds.OfTarget(path);
        if (kind == FileKind.Missing) throw new FileNotFoundException($"Could not find file '{Path.GetFullPath(path)}'.", path);
        if (kind != FileKind.RegularFile) throw NotAFile(kind);
        return new FileStream(Open(path), FileAccess.Read);
    }

    /// <summary>The file as text: UTF-8 unless a byte order mark says otherwise.</summary>
    public static string ReadAllText(string path, ReadLimit limit)
    {
        using var reader = ReaderOf(ReadAllBytes(path, limit));
        return reader.ReadToEnd();
    }

    /// <summary>The file's lines, split at a line feed, a carriage return or both, as <see cref="File.ReadAllLines(string)"/> splits them.</summary>
    public static List<string> ReadAllLines(string path, ReadLimit limit)
    {
        using var reader = ReaderOf(ReadAllBytes(path, limit));
        var lines = new List<string>();
        while (reader.ReadLine() is { } line) lines.Add(line);
        return lines;
    }

    /// <summary>
    /// Whether a text read from a file holds a character a terminal could take as a command (an
    /// escape, a bell, a line end, the C1 controls, the line and paragraph separators): such a name
    /// (a scene, a profile) is refused rather than printed.
    /// </summary>
    public static bool HoldsControlCharacters(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        foreach (var c in text)
            if (char.IsControl(c) || c is '\u2028' or '\u2029') return true;
        return false;
    }

    /// <summary>Why the game would refuse to read the path ("a named pipe, not a regular file"), or null when it is a regular file; a missing file is no refusal here.</summary>
    public static string? Refusal(string path)
    {
        var kind = FileKinds.OfTarget(path);
        return kind is FileKind.Missing or FileKind.RegularFile ? null : NotAFile(kind).Message;
    }

    private static StreamReader ReaderOf(byte[] bytes) => new(new MemoryStream(bytes, writable: false), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);

    private static RefusedFileException NotAFile(FileKind kind) => new($"it is {FileKinds.Describe(kind)}, not a regular file");

    private static SafeFileHandle Open(string path)
    {
        if (!OperatingSystem.IsLinux()) return File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        var descriptor = OpenDescriptor(path, ReadOnly | NonBlocking | NoControllingTerminal | CloseOnExec);
        if (descriptor < 0)
        {
            var errno = Marshal.GetLastPInvokeError();
            var message = $"{Marshal.GetPInvokeErrorMessage(errno)}: '{Path.GetFullPath(path)}'";
            throw errno switch
            {
                NoSuchFile => new FileNotFoundException(message, path),
                PermissionDenied => new UnauthorizedAccessException(message),
                _ => new IOException(message),
            };
        }
        var handle = new SafeFileHandle(descriptor, ownsHandle: true);
        if (!FileKinds.OfOpenFile(descriptor, out var kind, out _) || kind != FileKind.RegularFile)
        {
            handle.Dispose();
            throw NotAFile(kind);
        }
        return handle;
    }

    /// <summary>Reads to the end, refusing the file as soon as it holds more than the limit (its stated length is not trusted).</summary>
    /// <remarks>
    /// The stated length sizes the first buffer, so that a file that holds what it says is read into an
    /// array of its own length and nothing else (a start reads some two hundred small files); one more
    /// byte read past it tells whether the file goes on, and a file that does is read on as it comes.
    /// </remarks>
    private static byte[] ReadUpTo(SafeFileHandle handle, ReadLimit limit)
    {
        var buffer = new byte[(int)Math.Clamp(RandomAccess.GetLength(handle), 0, limit.Bytes + 1)];
        Span<byte> next = stackalloc byte[1];
        long length = 0;
        while (true)
        {
            if (length == buffer.Length)
            {
                if (length > limit.Bytes) throw TooLarge(limit);
                if (RandomAccess.Read(handle, next, length) == 0) return buffer;
                if (length + 1 > limit.Bytes) throw TooLarge(limit);
                Array.Resize(ref buffer, (int)Math.Min(Math.Max(buffer.Length * 2L, 4 * ReadLimit.KiB), limit.Bytes + 1));
                buffer[length++] = next[0];
                continue;
            }
            var read = RandomAccess.Read(handle, buffer.AsSpan((int)length), length);
            if (read == 0) break;
            length += read;
        }
        if (length > limit.Bytes) throw TooLarge(limit);
        Array.Resize(ref buffer, (int)length);
        return buffer;
    }

    private static RefusedFileException TooLarge(ReadLimit limit) => new($"it holds more than {limit.Text}, more than {limit.Kind} ever does");

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int OpenDescriptor(string path, int flags);
}
