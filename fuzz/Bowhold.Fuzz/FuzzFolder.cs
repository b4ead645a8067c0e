namespace Bowhold.Fuzz;

/// <summary>The repository's <c>fuzz/</c> folder, which holds the corpus and the crash inputs of every target.</summary>
public static class FuzzFolder
{
    /// <summary>Found above the program or the working folder, as the content folder is.</summary>
    public static string Find()
    {
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "fuzz");
                if (Directory.Exists(Path.Combine(candidate, "corpus"))) return candidate;
            }
        throw new DirectoryNotFoundException("no fuzz/corpus folder above the program or the working folder");
    }

    /// <summary>The inputs of a folder, in a fixed order; the notes written beside crash inputs are not inputs.</summary>
    public static IEnumerable<string> Inputs(string folder) =>
        Directory.Exists(folder)
            ? Directory.GetFiles(folder).Where(f => !f.EndsWith(".txt", StringComparison.Ordinal) && Path.GetFileName(f) != ".gitkeep").Order(StringComparer.Ordinal)
            : [];
}
