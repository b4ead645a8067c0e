namespace Bowhold.Desktop;

/// <summary>
/// The name of a picture the game saves (<c>--screenshot</c>, the balance report): it must end in
/// .png, as the picture is saved as PNG. The place is tried before the run, as every output's is
/// (<see cref="OutputTargets"/>).
/// </summary>
internal static class PictureTarget
{
    public const string Extension = ".png";

    /// <summary>True for a file name with something before ".png" (any case).</summary>
    public static bool HasPictureName(string path) =>
        Path.GetExtension(path).Equals(Extension, StringComparison.OrdinalIgnoreCase) && Path.GetFileNameWithoutExtension(path).Length > 0;
}
