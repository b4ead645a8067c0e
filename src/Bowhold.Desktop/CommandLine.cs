using System.CommandLine;

namespace Bowhold.Desktop;

/// <summary>The game's command line: options for the window run, the <c>check</c> and <c>picture-check</c> commands.</summary>
internal sealed class CommandLine
{
    private readonly Option<string?> scene = new("--scene") { Description = "Open this scene instead of the start scene", HelpName = "NAME" };
    private readonly Option<ulong?> seed = new("--seed") { Description = "Seed the game's random numbers (default: from the clock)", HelpName = "N" };
    private readonly Option<string?> dataDir = new("--data-dir")
    {
        Description = "Keep saves in this folder (default: $BOWHOLD_DATA_DIR, else the platform's data folder)",
        HelpName = "PATH",
    };
    private readonly Option<bool> fullscreen = new("--fullscreen") { Description = "Start in fullscreen (F11 toggles)" };
    private readonly Option<bool> windowed = new("--windowed") { Description = "Start in a window (the default)" };
    private readonly Option<string?> screenshot = new("--screenshot")
    {
        Description = $"Run --frames frames (default {RunSettings.DefaultScreenshotFrames}), save the picture as PNG here and exit",
        HelpName = "PATH",
    };
    private readonly Option<int?> frames = new("--frames") { Description = "Run this many frames and exit", HelpName = "N" };
    private readonly Option<bool> reportFrameTime = new("--report-frame-time")
    {
        Description = "At exit print the median drawing time of a frame and the start-up time (frame_ms_median, startup_ms)",
    };
    private readonly Option<bool> autoplay = new("--autoplay") { Description = "Let the computer play the bow (a demonstration; the mouse is ignored)" };
    private readonly Option<string?> content = new("--content") { Description = "Use another content folder", HelpName = "PATH", Hidden = true };

    private CommandLine()
    {
        frames.Validators.Add(result =>
        {
            if (result.GetValueOrDefault<int?>() is <= 0) result.AddError("--frames must be at least 1");
        });
        scene.Validators.Add(result =>
        {
            if (string.IsNullOrWhiteSpace(result.GetValueOrDefault<string?>())) result.AddError("--scene needs the name of a scene");
        });
    }

    /// <summary>The command line; <paramref name="run"/> plays the game with the settings the options give.</summary>
    public static RootCommand Build(Func<RunSettings, int> run)
    {
        var line = new CommandLine();
        var root = new RootCommand("Bowhold: hold the left edge with your bow against waves of attackers.");
        foreach (var option in line.RunOptions()) root.Options.Add(option);
        root.Validators.Add(result =>
        {
            if (result.GetValue(line.fullscreen) && result.GetValue(line.windowed))
                result.AddError("choose one of --fullscreen and --windowed");
        });
        root.SetAction(result => run(line.ReadSettings(result)));
        root.Subcommands.Add(CheckCommand());
        root.Subcommands.Add(PictureCheckCommand());
        return root;
    }

    /// <summary>The command line that plays the game in a window.</summary>
    public static RootCommand Build() => Build(settings => GameHost.Run(settings, Console.Out, Console.Error));

    private IEnumerable<Option> RunOptions() => new Option[] { scene, seed, dataDir, fullscreen, windowed, screenshot, frames, reportFrameTime, autoplay, content };

    private RunSettings ReadSettings(ParseResult result) => new()
    {
        Scene = result.GetValue(scene),
        Seed = result.GetValue(seed),
        DataDir = result.GetValue(dataDir),
        WindowMode = result.GetValue(fullscreen) ? WindowMode.Fullscreen : WindowMode.Windowed,
        ScreenshotPath = result.GetValue(screenshot),
        Frames = result.GetValue(frames),
        ReportFrameTime = result.GetValue(reportFrameTime),
        AutoPlay = result.GetValue(autoplay),
        ContentFolder = result.GetValue(content),
    };

    private static Command CheckCommand()
    {
        var folder = new Argument<string?>("PATH")
        {
            Description = "The content folder to check (default: the game's own)",
            Arity = ArgumentArity.ZeroOrOne,
        };
        var check = new Command("check", "Check every content file and print each problem on its own line; exit status 1 if there is any") { folder };
        check.SetAction(result => ContentCheck.Run(result.GetValue(folder), Console.Out, Console.Error));
        return check;
    }

    private static Command PictureCheckCommand()
    {
        var path = new Argument<string>("PATH") { Description = "The PNG picture to look at" };
        var command = new Command("picture-check", "Check that a saved picture exists and shows more than one colour; exit status 1 if not") { path };
        command.SetAction(result => PictureCheck.Run(result.GetValue(path)!, Console.Out, Console.Error));
        return command;
    }
}
