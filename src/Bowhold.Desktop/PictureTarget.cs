namespace Bowhold.Desktop;

/// <summary>
/// Where <c>--screenshot</c> saves the picture. The name must end in .png, as the picture is saved as
/// PNG, and the place is tried before the run, so a run is never spent on a picture that cannot be kept.
/// </summary>
internal static class PictureTarget
{
    public const string Extension = ".png";

    /// <summary>True for a file name with something before ".png" (any case).</summary>
    public static bool HasPictureName(string path) =>
        Path.GetExtension(path).Equals(Extension, StringComparison.OrdinalIgnoreCase) && Path.GetFileNameWithoutExtension(path).Length > 0;

    /// <summary>
    /// Why no picture can be written at <paramref name="path"/>, or null when one can. It is tried:
    /// the folder is made, as saving would make it, and the file is opened for writing and, if it
    /// did not exist, removed again.
    /// </summary>
    public static string? Problem(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            if (Directory.Exists(full)) return "that is a folder";
            if (FileInTheWay(full) is { } file) return $"{file} is a file, not a folder";
            if (Path.GetDirectoryName(full) is { } folder) Directory.CreateDirectory(folder);
            var existed = File.Exists(full);
            using (new FileStream(full, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite)) { }
            if (!existed) File.Delete(full);
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return "no permission to write there";
        }
        catch (Exception e) when (e is IOException or ArgumentException or NotSupportedException)
        {
            return e.Message;
        }
    }

    /// <summary>The nearest existing place above the picture, when that is a file rather than a folder.</summary>
    private static string? FileInTheWay(string fullPath)
    {
        for (var above = Path.GetDirectoryName(fullPath); above is not null; above = Path.GetDirectoryName(above))
        {
            if (Directory.Exists(above)) return null;
            if (File.Exists(above)) return above;
        }
        return null;
    }
}
