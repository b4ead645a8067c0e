namespace Bowhold.Engine.Hosting;

/// <summary>
/// Finds the game's content folder: beside the program (a published build carries its own), else in a
/// folder above it (a build in the source tree reads the repository's <c>content/</c>, never a copy), else
/// above the working folder.
/// </summary>
public static class ContentLocator
{
    public const string FolderName = "content";

    public static string? Find() => Find(AppContext.BaseDirectory, Directory.GetCurrentDirectory());

    /// <summary>The first content folder found from each start in turn, looking beside it and then above it.</summary>
    public static string? Find(params string[] starts)
    {
        foreach (var start in starts)
        {
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, FolderName);
                if (File.Exists(Path.Combine(candidate, Content.ContentLibrary.SettingsFile))) return candidate;
            }
        }
        return null;
    }
}
