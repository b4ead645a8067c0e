namespace Bowhold.Engine.Persistence;

/// <summary>
/// The application's persistent data folder, where saves live. On Linux it follows the XDG
/// convention: <c>$XDG_DATA_HOME/bowhold</c>, else <c>~/.local/share/bowhold</c>; on other systems the
/// user's application data folder. A command-line option or the BOWHOLD_DATA_DIR variable overrides it,
/// so that tests never touch a real save.
/// </summary>
public sealed class PersistentDataFolder
{
    public const string EnvironmentVariable = "BOWHOLD_DATA_DIR";
    private const string AppFolderName = "bowhold";

    public PersistentDataFolder(string path)
    {
        Path = System.IO.Path.GetFullPath(path);
    }

    public string Path { get; }

    /// <summary>Picks the folder: the command line's choice, then the environment variable, then the platform's convention.</summary>
    public static string ResolvePath(string? commandLineFolder, Func<string, string?> environment)
    {
        if (!string.IsNullOrWhiteSpace(commandLineFolder)) return commandLineFolder;
        var fromEnvironment = environment(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(fromEnvironment)) return fromEnvironment;
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            var xdg = environment("XDG_DATA_HOME");
            if (!string.IsNullOrWhiteSpace(xdg) && System.IO.Path.IsPathRooted(xdg)) return System.IO.Path.Combine(xdg, AppFolderName);
            var home = environment("HOME");
            if (string.IsNullOrWhiteSpace(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            return System.IO.Path.Combine(home, ".local", "share", AppFolderName);
        }
        return System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), AppFolderName);
    }

    public bool Exists(string fileName) => File.Exists(FullPathOf(fileName));

    /// <summary>Writes the lines, each ended by a line feed. The file is replaced whole, never left half written.</summary>
    public void WriteLines(string fileName, IEnumerable<string> lines)
    {
        Directory.CreateDirectory(Path);
        var target = FullPathOf(fileName);
        var temporary = target + ".tmp";
        using (var writer = new StreamWriter(temporary, append: false))
        {
            writer.NewLine = "\n";
            foreach (var line in lines) writer.WriteLine(line);
        }
        File.Move(temporary, target, overwrite: true);
    }

    /// <summary>Reads the file line by line; an absent file gives no lines.</summary>
    public IReadOnlyList<string> ReadLines(string fileName)
    {
        var path = FullPathOf(fileName);
        return File.Exists(path) ? File.ReadAllLines(path) : Array.Empty<string>();
    }

    /// <summary>The full path of a file directly in the folder; names with folders in them are refused.</summary>
    public string FullPathOf(string fileName)
    {
        var name = fileName.TrimStart('/', '\\');
        if (name.Length == 0 || name.Contains('/') || name.Contains('\\') || name == "." || name == "..")
            throw new ArgumentException($"\"{fileName}\" is not a plain file name.", nameof(fileName));
        return System.IO.Path.Combine(Path, name);
    }
}
