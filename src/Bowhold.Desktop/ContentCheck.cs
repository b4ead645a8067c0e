using Bowhold.Engine.Hosting;

namespace Bowhold.Desktop;

/// <summary>The <c>check</c> command: reads every file of a content folder and prints each problem on its own line.</summary>
internal static class ContentCheck
{
    public static int Run(string? folder, TextWriter output, TextWriter errorOutput)
    {
        var path = folder ?? ContentLocator.Find();
        if (path is null)
        {
            errorOutput.WriteLine("bowhold: no content folder found; name one: check PATH");
            return 1;
        }
        var (library, errors) = DesktopGame.Module.LoadContent(path, DisplayName(folder, path));
        foreach (var error in errors.All)
            errorOutput.WriteLine(error);
        if (errors.Any)
        {
            errorOutput.WriteLine($"{errors.Count} problem{(errors.Count == 1 ? "" : "s")} in {library.DisplayRoot}");
            return 1;
        }
        output.WriteLine($"{library.DisplayRoot}: no problems ({library.SceneNames.Count} scenes, {library.TemplateNames.Count} templates)");
        return 0;
    }

    /// <summary>Messages name files as the user typed the folder, or relative to the working folder.</summary>
    internal static string DisplayName(string? typed, string resolved)
    {
        if (typed is not null) return typed;
        var relative = Path.GetRelativePath(Directory.GetCurrentDirectory(), resolved);
        return relative.StartsWith("..", StringComparison.Ordinal) ? resolved : relative;
    }
}
