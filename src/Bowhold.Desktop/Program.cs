namespace Bowhold.Desktop;

internal static class Program
{
    public static int Main(string[] args)
    {
        DesktopGame.ReadComponentTypesInBackground();
        return FailureReport.Guard(() => CommandLine.Run(args, settings => settings.Headless
            ? HeadlessPlay.Run(settings, Console.Out, Console.Error, Environment.GetEnvironmentVariable)
            : GameHost.Run(settings, Console.Out, Console.Error), Console.Out, Console.Error), Console.Error);
    }
}
