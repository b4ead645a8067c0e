using Bowhold.Engine.Files;
using Raylib_cs;

namespace Bowhold.Desktop;

/// <summary>The <c>picture-check</c> command: a saved picture must exist and show more than one colour.</summary>
internal static class PictureCheck
{
    /// <summary>Below this share of pixels unlike the most common colour, a picture counts as all one colour.</summary>
    public const double MinimumVariedShare = 0.01;

    /// <summary>A picture of the biggest screen the game fills, as PNG, is far below this.</summary>
    private const long MostBytes = 256 * ReadLimit.MiB;

    public static int Run(string path, TextWriter output, TextWriter error)
    {
        if (!File.Exists(path))
        {
            error.WriteLine($"{path}: no picture was saved");
            return 1;
        }
        if (Refusal(path) is { } refusal)
        {
            error.WriteLine($"{path}: cannot be read: {refusal}");
            return 1;
        }
        // The verdict below is the one line the check prints; the picture library's own warnings would add more.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        var image = Raylib.LoadImage(path);
        if (!Raylib.IsImageValid(image))
        {
            error.WriteLine($"{path}: not a picture that can be read");
            return 1;
        }
        var pixels = ReadPixels(image);
        var report = Describe(pixels);
        Raylib.UnloadImage(image);
        if (!IsVaried(pixels))
        {
            error.WriteLine($"{path}: the picture is blank or all one colour ({image.Width}x{image.Height}, {report.Colors} colours)");
            return 1;
        }
        output.WriteLine($"{path}: {image.Width}x{image.Height}, {report.Colors} colours, {report.VariedShare:P0} unlike the most common one");
        return 0;
    }

    /// <summary>Why the file is not read at all: a named pipe never ends a read, nor a device of endless zeros, and no picture is that large.</summary>
    private static string? Refusal(string path) =>
        GuardedFile.Refusal(path)
        ?? (new FileInfo(path).Length > MostBytes ? $"it holds more than {MostBytes / ReadLimit.MiB} MB, more than a picture of the game ever does" : null);

    /// <summary>True when the picture holds more than one colour over more than a speck of it.</summary>
    internal static bool IsVaried(IReadOnlyList<uint> pixels)
    {
        var (colors, variedShare) = Describe(pixels);
        return colors > 1 && variedShare >= MinimumVariedShare;
    }

    /// <summary>How many distinct colours the pixels hold, and the share that differ from the most common one.</summary>
    internal static (int Colors, double VariedShare) Describe(IReadOnlyList<uint> pixels)
    {
        if (pixels.Count == 0) return (0, 0);
        var counts = new Dictionary<uint, int>();
        foreach (var pixel in pixels) counts[pixel] = counts.GetValueOrDefault(pixel) + 1;
        var most = counts.Values.Max();
        return (counts.Count, 1 - most / (double)pixels.Count);
    }

    private static unsafe uint[] ReadPixels(Image image)
    {
        var colors = Raylib.LoadImageColors(image);
        var count = image.Width * image.Height;
        var pixels = new uint[count];
        for (var i = 0; i < count; i++)
        {
            var c = colors[i];
            pixels[i] = (uint)(c.R << 24 | c.G << 16 | c.B << 8 | c.A);
        }
        Raylib.UnloadImageColors(colors);
        return pixels;
    }
}
