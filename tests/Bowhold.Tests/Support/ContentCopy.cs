/*
 * Copies the shipped files into a new folder for each instance, so that a test can change them and
 * load the result while the shipped ones stay as they are, until disposal deletes the folder.
 */
using Bowhold.Engine.Content;
using Bowhold.Engine.Hosting;
using Bowhold.Game;

namespace Bowhold.Tests.Support;

/// <summary>A copy of the game's content/ in a temporary folder, to add to or change, read through the game's own module.</summary>
public sealed class ContentCopy : IDisposable
{
    public ContentCopy()
    {
        foreach (var file in Directory.GetFiles(ShippedContent.Folder, "*", SearchOption.AllDirectories))
        {
            // Folder is already set here, since property initializers run before the constructor
            // body. The relative path keeps subfolders: sounds/A.json lands in
            // Folder/sounds/A.json.
            var target = Path.Combine(Folder, Path.GetRelativePath(ShippedContent.Folder, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    public string Folder { get; } = Path.Combine(Path.GetTempPath(), "bowhold-content-copy-" + Guid.NewGuid().ToString("N"));

    public string PathOf(string relative) => Path.Combine(Folder, relative);

    /// <summary>
    /// Overwrites a file already there, and returns this copy so that calls can be chained.
    /// </summary>
    public ContentCopy Write(string relative, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(PathOf(relative))!);
        File.WriteAllText(PathOf(relative), text);
        return this;
    }

    public string Read(string relative) => File.ReadAllText(PathOf(relative));

    public (ContentLibrary Library, ContentErrors Errors) Load() => GameModule.Instance.LoadContent(Folder, "content");

    public void Dispose()
    {
        // Delete throws on a missing folder, so the check lets Dispose run twice.
        if (Directory.Exists(Folder)) Directory.Delete(Folder, recursive: true);
    }
}
