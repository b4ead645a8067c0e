using Bowhold.Engine.Hosting;
using Bowhold.Tests.Support;

namespace Bowhold.Tests.Desktop;

/// <summary>
/// Run from the repository, the game reads the repository's content/ (never a copy beside the program
/// that the next build overwrites), and every path it prints is the one a designer edits. A published
/// build carries its own content beside the program and reads that.
/// </summary>
public sealed class RepositoryContentTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "bowhold-repository-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(root)) Directory.Delete(root, recursive: true);
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    /// <summary>
    /// A copy of the repository's content and trials, and of the built program where a build puts it,
    /// with whatever that build leaves beside the program (its files, and a content folder if a build
    /// ever copied one there again). Returns the program.
    /// </summary>
    private string CopyOfTheRepository()
    {
        CopyFolder(ShippedContent.Folder, Path.Combine(root, "content"));
        CopyFolder(ShippedContent.TrialsFolder, Path.Combine(root, "trials"));
        var program = Path.Combine(root, "src", "Bowhold.Desktop", "bin", "Release", "net10.0");
        Directory.CreateDirectory(program);
        foreach (var file in Directory.GetFiles(AppContext.BaseDirectory))
            File.Copy(file, Path.Combine(program, Path.GetFileName(file)));
        var besideTheBuild = Path.Combine(AppContext.BaseDirectory, ContentLocator.FolderName);
        if (Directory.Exists(besideTheBuild)) CopyFolder(besideTheBuild, Path.Combine(program, ContentLocator.FolderName));
        return Path.Combine(program, "bowhold.dll");
    }

    [Fact]
    public void Check_run_from_a_copy_of_the_repository_names_the_repositorys_own_files_and_a_trial_scenes_in_trials()
    {
        var program = CopyOfTheRepository();
        var level = Path.Combine(root, "content", "scenes", "Level1.json");
        File.WriteAllText(level, File.ReadAllText(level).Replace("\"sprite\": \"Hills\"", "\"sprite\": \"Hils\"", StringComparison.Ordinal));
        File.WriteAllText(Path.Combine(root, "trials", "scenes", "Broken.json"), """{ "objects": [ { "template": "Skeletn" } ] }""");

        var (status, _, errors) = GameProcess.Run(program, root, null, "check");

        Assert.Equal(1, status);
        var lines = errors.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Contains(lines, l => l.StartsWith("content/scenes/Level1.json(", StringComparison.Ordinal) && l.Contains("no sprite named \"Hils\"", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("trials/scenes/Broken.json(1,30): objects[0].template: no template named \"Skeletn\"", StringComparison.Ordinal));
        Assert.Equal("2 problems in content and trials", lines[^1]);
    }

    [Fact]
    public void A_published_build_reads_the_content_beside_it_even_inside_the_repository()
    {
        var program = CopyOfTheRepository();
        var published = Path.Combine(root, "publish");
        foreach (var file in Directory.GetFiles(Path.GetDirectoryName(program)!))
            File.Copy(file, Path.Combine(Directory.CreateDirectory(published).FullName, Path.GetFileName(file)));
        CopyFolder(Path.Combine(root, "content"), Path.Combine(published, "content"));
        File.WriteAllText(Path.Combine(root, "content", "scenes", "Level1.json"), """{ "objects": [ { "template": "Gobln" } ] }""");

        var (status, output, errors) = GameProcess.Run(Path.Combine(published, "bowhold.dll"), root, null, "check");

        Assert.True(status == 0, errors);
        Assert.Equal($"publish/content: no problems", output.Trim()[..output.Trim().IndexOf(" (", StringComparison.Ordinal)]);
    }
}
