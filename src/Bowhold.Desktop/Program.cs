namespace Bowhold.Desktop;

internal static class Program
{
    public static int Main(string[] args)
    {
        DesktopGame.ReadComponentTypesInBackground();
        // A start of the game (no command, only options) reads the game's own content: begin now.
        if (args.Length == 0 || args[0].StartsWith('-')) DesktopGame.ReadOwnContentInBackground();
        return FailureReport.Guard(() => CommandLine.Run(args, settings => settings.Headless
            ? HeadlessPlay.Run(settings, Console.Out, Console.Error, Environment.GetEnvironmentVariable)
            : GameHost.Run(settings, Console.Out, Console.Error), Console.Out, Console.Error), Console.Error);
    }
}
