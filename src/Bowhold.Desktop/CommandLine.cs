using System.CommandLine;

namespace Bowhold.Desktop;

/// <summary>The game's command line: options for the window run, and the <c>check</c> command.</summary>
internal static class CommandLine
{
    public static RootCommand Build()
    {
        var folder = new Argument<string?>("PATH")
        {
            Description = "The content folder to check (default: the game's own)",
            Arity = ArgumentArity.ZeroOrOne,
        };
        var check = new Command("check", "Check every content file and print each problem on its own line; exit status 1 if there is any") { folder };
        check.SetAction(result => ContentCheck.Run(result.GetValue(folder), Console.Out, Console.Error));

        var root = new RootCommand("Bowhold: hold the left edge with your bow against waves of attackers.");
        root.Subcommands.Add(check);
        return root;
    }
}
