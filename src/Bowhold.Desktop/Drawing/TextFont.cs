using System.Diagnostics;
using Raylib_cs;

namespace Bowhold.Desktop.Drawing;

/// <summary>
/// The font text is drawn with: a TrueType font of the system found through fontconfig, loaded
/// large and drawn smaller with smooth filtering, or Raylib's own font where there is none.
/// </summary>
internal sealed class TextFont : IDisposable
{
    /// <summary>The size the glyphs are made at; text is drawn at this size or smaller.</summary>
    public const int LoadSize = 64;

    private const string Family = "DejaVu Sans";

    private readonly bool owned;

    private TextFont(Font font, bool owned, string description)
    {
        Font = font;
        this.owned = owned;
        Description = description;
    }

    public Font Font { get; }

    public string Description { get; }

    public bool IsBuiltIn => !owned;

    public static TextFont Load(string pattern = Family)
    {
        var path = FindFile(pattern);
        if (path is not null)
        {
            // Printable ASCII and Latin-1, enough for the game's words and numbers.
            var codepoints = Enumerable.Range(32, 95).Concat(Enumerable.Range(160, 96)).ToArray();
            var font = Raylib.LoadFontEx(path, LoadSize, codepoints, codepoints.Length);
            if (Raylib.IsFontValid(font) && font.Texture.Id != 0)
            {
                Raylib.GenTextureMipmaps(ref font.Texture);
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
                return new TextFont(font, owned: true, path);
            }
        }
        return new TextFont(Raylib.GetFontDefault(), owned: false, "the built-in font");
    }

    /// <summary>The font file fontconfig chooses for the pattern, or null when fontconfig is absent or finds none.</summary>
    internal static string? FindFile(string pattern)
    {
        try
        {
            var start = new ProcessStartInfo("fc-match", new[] { "-f", "%{file}", pattern })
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
        if (owned) Raylib.UnloadFont(Font);
    }
}
