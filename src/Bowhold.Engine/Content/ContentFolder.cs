using Bowhold.Engine.Files;

namespace Bowhold.Engine.Content;

/// <summary>
/// The content folder on disk, read without trusting its links or its files: a link whose target
/// does not exist, a link that leads back into a folder being read, and a file that cannot be read
/// (a named pipe or a device in a file's place, a file far larger than content ever is) each give
/// one error naming the entry, and the walk goes on. Links to folders elsewhere are followed once.
/// </summary>
internal sealed class ContentFolder
{
    private const int MaxLinkHops = 40;

    /// <summary>The largest content file there is holds a little over a hundred kilobytes.</summary>
    public static readonly ReadLimit FileLimit = new("a content file", 16 * ReadLimit.MiB);

    private readonly string root;
    private readonly string realRoot;
    private readonly Func<string, string> display;
    private readonly ContentErrors errors;

    /// <param name="root">The folder's full path.</param>
    /// <param name="display">Turns a path relative to the root into the name errors show.</param>
    public ContentFolder(string root, Func<string, string> display, ContentErrors errors)
    {
        this.root = root;
        this.display = display;
        this.errors = errors;
        realRoot = RealPath(root) ?? root;
    }

    /// <summary>Every *.json file under a folder of the content (following links), ordered by the path it was reached by.</summary>
    public List<string> JsonFiles(string folder) => Files(folder, name => name.EndsWith(".json", StringComparison.Ordinal));

    /// <summary>
    /// Every file under the whole folder, reached as loading reaches them (links to folders followed
    /// once, loops not), ordered by the path it was reached by; a file whose name <paramref name="leaveOut"/>
    /// picks is left out.
    /// </summary>
    public List<string> AllFiles(Func<string, bool> leaveOut) => Files("", name => !leaveOut(name));

    private List<string> Files(string folder, Func<string, bool> wanted)
    {
        var files = new List<string>();
        var directory = new DirectoryInfo(Path.Combine(root, folder));
        if (!directory.Exists) return files;
        var real = Resolve(directory);
        if (real is null) return files;
        var walk = new FolderWalk(files, wanted, new List<string> { realRoot }, new HashSet<string>(StringComparer.Ordinal));
        Walk(directory.FullName, real, walk);
        files.Sort(StringComparer.Ordinal);
        return files;
    }

    /// <summary>A file's bytes, or null after one error (a link to nothing, a loop of links, no permission, not a regular file, too large).</summary>
    public byte[]? Read(string path)
    {
        var file = new FileInfo(path);
        if (file.LinkTarget is not null && Resolve(file) is null) return null;
        try
        {
            return GuardedFile.ReadAllBytes(path, FileLimit);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Report(path, $"cannot be read: {ex.Message}");
            return null;
        }
    }

    /// <summary>True when the entry exists, or is a link to nothing (which has been reported then).</summary>
    public bool Exists(string path) => File.Exists(path) || new FileInfo(path).LinkTarget is not null;

    /// <summary>One folder's walk: the files found, the real paths of the folders it is inside, and of those it has read.</summary>
    private sealed record FolderWalk(List<string> Files, Func<string, bool> Wanted, List<string> Ancestors, HashSet<string> FoldersRead);

    private void Walk(string directory, string realDirectory, FolderWalk walk)
    {
        var (files, wanted, ancestors, foldersRead) = walk;
        foldersRead.Add(realDirectory);
        ancestors.Add(realDirectory);
        IEnumerable<FileSystemInfo> entries;
        try
        {
            entries = new DirectoryInfo(directory).EnumerateFileSystemInfos().OrderBy(e => e.Name, StringComparer.Ordinal).ToList();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Report(directory, $"cannot be read: {ex.Message}");
            ancestors.RemoveAt(ancestors.Count - 1);
            return;
        }
        foreach (var entry in entries)
        {
            var isLink = entry.LinkTarget is not null;
            if (isLink && Resolve(entry) is null) continue;
            var isFolder = isLink ? Directory.Exists(entry.FullName) : entry is DirectoryInfo;
            if (!isFolder)
            {
                if (wanted(entry.Name)) files.Add(entry.FullName);
                continue;
            }
            var real = isLink ? RealPath(entry.FullName) : Path.Combine(realDirectory, entry.Name);
            if (real is null) continue;
            if (ancestors.Contains(real))
            {
                Report(entry.FullName, $"a link back into {ShowReal(real)}, which holds it: a loop, not followed");
                continue;
            }
            if (foldersRead.Contains(real))
            {
                Report(entry.FullName, $"a second way into {ShowReal(real)}, which is read already; not followed");
                continue;
            }
            Walk(entry.FullName, real, walk);
        }
        ancestors.RemoveAt(ancestors.Count - 1);
    }

    /// <summary>The real path of an entry, or null after reporting a link that leads nowhere or round in a loop of links.</summary>
    private string? Resolve(FileSystemInfo entry)
    {
        if (entry.LinkTarget is null) return RealPath(entry.FullName);
        FileSystemInfo? target;
        try
        {
            target = entry.ResolveLinkTarget(returnFinalTarget: true);
        }
        catch (IOException)
        {
            Report(entry.FullName, "a link that leads round in a loop of links");
            return null;
        }
        if (target is null || !(File.Exists(target.FullName) || Directory.Exists(target.FullName)))
        {
            Report(entry.FullName, $"a link to \"{entry.LinkTarget}\", which does not exist");
            return null;
        }
        return RealPath(entry.FullName);
    }

    /// <summary>The path with every link along it followed (links in parent folders too), or null when that cannot be done.</summary>
    private static string? RealPath(string path)
    {
        var full = Path.GetFullPath(path);
        var current = Path.GetPathRoot(full) ?? "";
        var pending = new Stack<string>(full[current.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries).Reverse());
        var hops = 0;
        while (pending.Count > 0)
        {
            var part = pending.Pop();
            var next = Path.Combine(current, part);
            var info = new FileInfo(next);
            if (info.LinkTarget is not { } target)
            {
                current = next;
                continue;
            }
            if (++hops > MaxLinkHops) return null;
            var resolved = Path.GetFullPath(Path.Combine(current, target));
            var resolvedRoot = Path.GetPathRoot(resolved) ?? "";
            foreach (var step in resolved[resolvedRoot.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries).Reverse())
                pending.Push(step);
            current = resolvedRoot;
        }
        return current;
    }

    private string ShowReal(string real)
    {
        if (real == realRoot) return display("").TrimEnd('/');
        return real.StartsWith(realRoot + Path.DirectorySeparatorChar, StringComparison.Ordinal)
            ? display(Path.GetRelativePath(realRoot, real))
            : $"\"{real}\"";
    }

    private void Report(string path, string message) =>
        errors.Add(new SourceSpot(display(Path.GetRelativePath(root, path)), 0, 0), "", message);
}
