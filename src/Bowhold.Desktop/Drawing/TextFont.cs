using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Bowhold.Desktop.Drawing;

/// <summary>One glyph as the font makes it: its coverage as RGBA texels, where it sits from the pen (pixels, y downwards from the top of the line) and how far it moves the pen.</summary>
internal readonly record struct GlyphPicture(int Width, int Height, byte[] Rgba, int OffsetX, int OffsetY, int Advance);

/// <summary>
/// The font text is drawn with: a TrueType font of the system found through fontconfig, whose
/// glyphs are made at exactly the pixel size they are shown at, or Raylib's own pixel font where
/// there is none, which is drawn scaled from its one size.
/// </summary>
internal sealed unsafe class TextFont : IDisposable
{
    private const string Family = "DejaVu Sans";

    private byte* fileData;
    private readonly int fileLength;

    private TextFont(byte* fileData, int fileLength, string description)
    {
        this.fileData = fileData;
        this.fileLength = fileLength;
        Description = description;
    }

    public string Description { get; }

    /// <summary>Raylib's own font: one pixel size, scaled to any other.</summary>
    public bool IsBuiltIn => fileData == null;

    /// <summary>The one size the built-in font's glyphs come in.</summary>
    public int BuiltInSize => Raylib.GetFontDefault().BaseSize;

    /// <summary>Whether the font has a glyph for the character; the others are drawn as '?'.</summary>
    public static bool Covers(int codepoint) => codepoint is >= 32 and <= 126 or >= 160 and <= 255;

    /// <summary>
    /// Where the systems that carry the game's font keep it (Debian and Ubuntu, Fedora, Arch), for a
    /// start without fontconfig on the path: a player's build started with no variables would
    /// otherwise draw every text in the built-in font, wider than the screens are laid out for.
    /// </summary>
    private static readonly string[] KnownFamilyFiles =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
    ];

    /// <summary>The file of the game's own font, looked for once: asking fontconfig takes a process of its own.</summary>
    private static readonly Lazy<string?> FamilyFile = new(() => FindFile(Family) ?? KnownFamilyFiles.FirstOrDefault(File.Exists));

    /// <summary>The folders fontconfig's program is looked for in after those of the path (a start with no variables has none).</summary>
    private static readonly string[] ProgramFolders = ["/usr/bin", "/usr/local/bin", "/bin"];

    /// <summary>Starts looking for the game's font while the window opens, so that the first frame need not wait for it.</summary>
    public static void FindInBackground() => _ = Task.Run(() => FamilyFile.Value);

    public static TextFont Load(string pattern = Family)
    {
        var path = pattern == Family ? FamilyFile.Value : FindFile(pattern);
        if (path is not null)
        {
            var bytes = File.ReadAllBytes(path);
            var data = (byte*)NativeMemory.Alloc((nuint)bytes.Length);
            bytes.CopyTo(new Span<byte>(data, bytes.Length));
            var font = new TextFont(data, bytes.Length, path);
            if (font.Make(16, 'A') is not null) return font;
            font.Dispose();
        }
        return new TextFont(null, 0, "the built-in font");
    }

    /// <summary>The glyph of a character at a pixel size (the height of a line); null when the font cannot make it.</summary>
    public GlyphPicture? Make(int pixelSize, int codepoint)
    {
        if (IsBuiltIn) return BuiltIn(codepoint);
        var wanted = codepoint;
        var glyphs = Raylib.LoadFontData(fileData, fileLength, pixelSize, &wanted, 1, FontType.Default);
        if (glyphs == null) return null;
        try
        {
            var glyph = glyphs[0];
            var picture = Coverage(glyph.Image);
            return picture with { OffsetX = glyph.OffsetX, OffsetY = glyph.OffsetY, Advance = glyph.AdvanceX };
        }
        finally
        {
            Raylib.UnloadFontData(glyphs, 1);
        }
    }

    private static GlyphPicture? BuiltIn(int codepoint)
    {
        var font = Raylib.GetFontDefault();
        var index = Raylib.GetGlyphIndex(font, codepoint);
        if (index < 0 || index >= font.GlyphCount) return null;
        var glyph = font.Glyphs[index];
        var picture = Coverage(glyph.Image);
        // This font leaves the advance to the width of its picture.
        var advance = glyph.AdvanceX != 0 ? glyph.AdvanceX : (int)font.Recs[index].Width;
        return picture with { OffsetX = glyph.OffsetX, OffsetY = glyph.OffsetY, Advance = advance };
    }

    /// <summary>The glyph's picture as white texels whose alpha is its coverage; an empty one for a glyph with nothing to draw (a space).</summary>
    private static GlyphPicture Coverage(Image image)
    {
        var width = image.Data == null ? 0 : image.Width;
        var height = image.Data == null ? 0 : image.Height;
        var rgba = new byte[width * height * 4];
        var source = (byte*)image.Data;
        var anyCovered = false;
        for (var i = 0; i < width * height; i++)
        {
            byte gray, alpha;
            if (image.Format == PixelFormat.UncompressedGrayAlpha)
            {
                gray = source[i * 2];
                alpha = source[i * 2 + 1];
            }
            else if (image.Format == PixelFormat.UncompressedGrayscale)
            {
                gray = 255;
                alpha = source[i];
            }
            else
            {
                throw new InvalidOperationException($"Glyph pictures in {image.Format} are not expected.");
            }
            rgba[i * 4] = rgba[i * 4 + 1] = rgba[i * 4 + 2] = gray;
            rgba[i * 4 + 3] = alpha;
            anyCovered |= alpha != 0;
        }
        return anyCovered ? new GlyphPicture(width, height, rgba, 0, 0, 0) : new GlyphPicture(0, 0, [], 0, 0, 0);
    }

    /// <summary>The font file fontconfig chooses for the pattern, or null when fontconfig is absent or finds none.</summary>
    internal static string? FindFile(string pattern)
    {
        try
        {
            var path = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries);
            var program = path.Concat(ProgramFolders).Select(folder => Path.Combine(folder, "fc-match")).FirstOrDefault(File.Exists) ?? "fc-match";
            var start = new ProcessStartInfo(program, new[] { "-f", "%{file}", pattern })
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            using var process = Process.Start(start);
            if (process is null) return null;
            var file = process.StandardOutput.ReadToEnd().Trim();
            if (!process.WaitForExit(2000)) return null;
            var isTrueType = file.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || file.EndsWith(".otf", StringComparison.OrdinalIgnoreCase);
            return process.ExitCode == 0 && isTrueType && File.Exists(file) ? file : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null; // no fontconfig on this system
        }
    }

    public void Dispose()
    {
        if (fileData != null) NativeMemory.Free(fileData);
        fileData = null;
    }
}
