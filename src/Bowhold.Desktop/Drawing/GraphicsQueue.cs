using System.Runtime.InteropServices;
using Raylib_cs;

namespace Bowhold.Desktop.Drawing;

/// <summary>
/// Two calls of the system's OpenGL that Raylib does not offer. Sending the queued work on before
/// the frame ends lets a software rasteriser fill pixels on its threads while the game still works
/// out the rest of the frame; clearing only the colour spares it a depth buffer nothing uses.
/// Where the library or a call cannot be found, both fall back to what Raylib does by itself.
/// </summary>
internal static unsafe class GraphicsQueue
{
    private const uint ColorBufferBit = 0x4000;

    private static readonly delegate* unmanaged<void> flush;
    private static readonly delegate* unmanaged<uint, void> clear;

    static GraphicsQueue()
    {
        if (!NativeLibrary.TryLoad(SystemLibrary, out var library)) return;
        if (NativeLibrary.TryGetExport(library, "glFlush", out var flushCall)) flush = (delegate* unmanaged<void>)flushCall;
        if (NativeLibrary.TryGetExport(library, "glClear", out var clearCall)) clear = (delegate* unmanaged<uint, void>)clearCall;
    }

    private static string SystemLibrary =>
        OperatingSystem.IsWindows() ? "opengl32.dll"
        : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
        : "libGL.so.1";

    /// <summary>Draws what Raylib has batched and asks the driver to start on it without waiting for it.</summary>
    public static void Send()
    {
        Rlgl.DrawRenderBatchActive();
        if (flush != null) flush();
    }

    /// <summary>Fills the window with one colour (colour buffer only).</summary>
    public static void Clear(Color color)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.ClearColor(color.R, color.G, color.B, color.A);
        if (clear != null) clear(ColorBufferBit);
        else Rlgl.ClearScreenBuffers();
    }
}
