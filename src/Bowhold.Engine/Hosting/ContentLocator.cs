namespace Bowhold.Engine.Hosting;

/// <summary>Finds the game's content folder: beside the program, or in a folder above it (when run from the source tree).</summary>
public static class ContentLocator
{
    public const string FolderName = "content";

    public static string? Find()
    {
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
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
