using Raylib_cs;

namespace Bowhold.Desktop.Display;

/// <summary>A picture made into the bytes of a PNG file, to be written through the game's own careful writes.</summary>
internal static class PngEncoding
{
    public static unsafe byte[]? Of(Image image)
    {
        var size = 0;
        byte* data;
        fixed (byte* type = ".png\0"u8) data = Raylib.ExportImageToMemory(image, (sbyte*)type, &size);
        if (data is null || size <= 0) return null;
        try
        {
            return new ReadOnlySpan<byte>(data, size).ToArray();
        }
        finally
        {
            Raylib.MemFree(data);
        }
    }
}
