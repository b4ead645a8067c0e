using Bowhold.Game;

namespace Bowhold.Desktop;

internal static class Program
{
    public static int Main(string[] args)
    {
        DesktopGame.ReadComponentTypesInBackground();
        // A start of the game (no command, only options) reads the game's own content: begin now.
        if (args.Length == 0 || args[0].StartsWith('-')) DesktopGame.ReadOwnContentInBackground();
        // A headless level is over in a fraction of a second: what its first kinds of attackers and
        // skills work out once is best ready before it starts.
        if (args.Contains("--headless")) SkillParameters.PrepareAllInBackground();
        return FailureReport.Guard(() => CommandLine.Run(args, settings => settings.Headless
            ? HeadlessPlay.Run(settings, Console.Out, Console.Error, Environment.GetEnvironmentVariable)
            : GameHost.Run(settings, Console.Out, Console.Error), Console.Out, Console.Error), Console.Error);
    }
}
