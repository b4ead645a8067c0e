using System.Runtime.InteropServices;

namespace Bowhold.Desktop.Sound;

/// <summary>
/// Hides what native libraries write to the error stream while it is held: the sound system prints
/// dozens of lines when it finds no sound card, and the game says that in one line of its own.
/// </summary>
internal sealed partial class QuietNativeErrors : IDisposable
{
    private const int StandardError = 2;
    private const int WriteOnly = 1;
    private readonly int saved = -1;

    public QuietNativeErrors()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            var devNull = Open("/dev/null", WriteOnly);
            if (devNull < 0) return;
            saved = Dup(StandardError);
            if (saved >= 0) Dup2(devNull, StandardError);
            Close(devNull);
        }
        catch (DllNotFoundException)
        {
            saved = -1;
        }
    }

    public void Dispose()
    {
        if (saved < 0) return;
        Dup2(saved, StandardError);
        Close(saved);
    }

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "dup")]
    private static partial int Dup(int fd);

    [LibraryImport("libc", EntryPoint = "dup2")]
    private static partial int Dup2(int from, int to);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);
}
