/*
 * Turns the program's arguments into one exit status. Run builds an instance, has Root assemble
 * the command tree and parses the line; if the parse has errors, Describe rewords them for the
 * error writer and the status is 1, otherwise the chosen command's action runs and gives the
 * status. For the game itself that action passes the settings from ReadSettings to the caller's
 * delegate. The option fields are shared throughout: the same object that is registered with the
 * parser is the key by which validators and ReadSettings look its value up. Validators write
 * finished lines starting with "bowhold: ", and Describe relies on that prefix to pass them on
 * unchanged.
 */
using System.CommandLine;
using System.CommandLine.Parsing;

namespace Bowhold.Desktop;

/// <summary>
/// The game's command line: options for the window run, the <c>check</c> and <c>picture-check</c>
/// commands. A line that cannot be read is refused with one plain line per problem, naming the
/// option and the form its value takes, and exit status 1; the game does not start.
/// </summary>
internal sealed partial class CommandLine
{
    /// <summary>
    /// Ends a message after a semicolon, so it has no "bowhold: " prefix and no full stop of its
    /// own.
    /// </summary>
    private const string HelpHint = "bowhold --help lists the options";

    /// <summary>
    /// Makes the options that take a value and later supplies the wording of their problems.
    /// ValueOptionOf also uses it to tell these options from the plain switches, so a value option
    /// made without it would get the parser's own text on an error.
    /// </summary>
    private readonly ValueOptions values = new();
    private readonly Option<string?> scene;
    /// <summary>
    /// Nullable, so that a line without --seed (null) stays distinct from --seed 0, which is a seed
    /// like any other.
    /// </summary>
    private readonly Option<ulong?> seed;
    private readonly Option<string?> dataDir;
    private readonly Option<bool> fullscreen = new("--fullscreen") { Description = "Start in fullscreen and remember it (F11 toggles)" };
    private readonly Option<bool> windowed = new("--windowed") { Description = "Start in a window and remember it (without either: as last time)" };
    private readonly Option<string?> screenshot;
    private readonly Option<int?> frames;
    private readonly Option<bool> reportFrameTime = new("--report-frame-time")
    {
        Description = "At exit print the median drawing time of a frame and the start-up time (frame_ms_median, startup_ms)",
    };
    private readonly Option<bool> autoplay = new("--autoplay") { Description = "Let the computer play the bow (a demonstration; the mouse is ignored)" };
    private readonly Option<bool> headless = new("--headless")
    {
        Description = "Play with no window, as fast as the machine allows, until the level is won or lost or --frames run out; "
            + "then print outcome, wave, kills, gold, skills, hero_health, sim_seconds, wall_seconds, speed_x_realtime and heaviest_fixed_step_ms",
    };
    private readonly Option<string?> result;
    private readonly Option<string?> record;
    private readonly Option<string?> replay;
    private readonly Option<int?> hashEvery;
    private readonly Option<bool> watch = new("--watch")
    {
        Description = "Reload the scene when a file under content/ changes; a file with errors keeps the scene and shows the errors",
    };
    private readonly Option<string?> content;
    /// <summary>
    /// Run hands these same two writers to the parser's invocation, so help text and the commands'
    /// own lines end up in the same place.
    /// </summary>
    private readonly TextWriter output;
    private readonly TextWriter error;

    /// <summary>
    /// The options with a value are made here and not beside their fields, because a field
    /// initialiser cannot use another instance field such as values.
    /// </summary>
    private CommandLine(TextWriter output, TextWriter error)
    {
        this.output = output;
        this.error = error;
        scene = values.Text("--scene", "NAME", "the name of one of the game's scenes",
            "Open this scene instead of the start scene", IsNotBlank);
        // The type argument is written out because the literal 0 alone would make this an option
        // of int; --frames and --hash-every leave it to be inferred.
        seed = values.WholeNumber<ulong>("--seed", "N", 0, "Seed the game's random numbers (default: from the clock)");
        dataDir = values.Text("--data-dir", "PATH", "the folder to keep saves in",
            "Keep saves in this folder (default: $BOWHOLD_DATA_DIR, else the platform's data folder)", IsNotBlank);
        screenshot = values.Text("--screenshot", "PATH", $"a file name ending in {PictureTarget.Extension}",
            $"Run --frames frames (default {RunSettings.DefaultScreenshotFrames}), save the picture as PNG here and exit", PictureTarget.HasPictureName);
        frames = values.WholeNumber("--frames", "N", 1, "Run this many frames and exit");
        result = values.Text("--result", "PATH", "a file to write the figures to",
            "With --headless: also write the figures to this file as JSON", IsNotBlank);
        record = values.Text("--record", "PATH", "a file to write the recording to",
            "Record the seed, the content's hash and every input of the run into this file", IsNotBlank);
        replay = values.Text("--replay", "PATH", "a recording made with --record",
            "Play a recording back (headless or in the window) and check that it ends in the recorded state", IsNotBlank);
        hashEvery = values.WholeNumber("--hash-every", "N", 1, "Print the hash of the whole game state every N frames (state_hash), and at the end");
        // Hidden options are still read, but UnknownOption leaves them out of the names it
        // suggests.
        content = values.Text("--content", "PATH", "a content folder", "Use another content folder", IsNotBlank, hidden: true);
    }

    /// <summary>
    /// Reads <paramref name="args"/> and runs what they ask: <paramref name="run"/> plays the game with
    /// the settings the options give. Returns the exit status.
    /// </summary>
    public static int Run(string[] args, Func<RunSettings, int> run, TextWriter output, TextWriter error)
    {
        var line = new CommandLine(output, error);
        var result = line.Root(run).Parse(args);
        // Errors must be handled before Invoke: invoking a result that has errors would make the
        // parser print its own report in its own words.
        if (result.Errors.Count > 0)
        {
            foreach (var problem in line.Describe(result)) error.WriteLine(problem);
            return 1;
        }
        // A failure inside a command is the caller's to report; the parser's own report prints a trace.
        return result.Invoke(new InvocationConfiguration { Output = output, Error = error, EnableDefaultExceptionHandler = false });
    }

    private RootCommand Root(Func<RunSettings, int> run)
    {
        var root = new RootCommand("Bowhold: hold the left edge with your bow against waves of attackers.");
        foreach (var option in RunOptions()) root.Options.Add(option);
        root.Validators.Add(result =>
        {
            // ReadSettings tests --fullscreen first, so without this rule a line with both would
            // silently start in fullscreen.
            if (result.GetValue(fullscreen) && result.GetValue(windowed))
                result.AddError("bowhold: choose one of --fullscreen and --windowed");
            // Names whichever of the two was given, --record first when both were.
            if (result.GetValue(watch) && (result.GetResult(record) ?? result.GetResult(replay)) is { } taped)
                result.AddError($"bowhold: --watch changes the content while the game runs, and a recording holds one content; leave out {((OptionResult)taped).Option.Name} or --watch");
            if (result.GetResult(replay) is not null)
            {
                // GetResult asks whether an option was written, not what it was set to, so --seed
                // 0 counts as given. Each offender adds its own error: --replay with --seed and
                // --scene gives two lines.
                foreach (var own in new Option[] { record, autoplay, seed, scene })
                    if (result.GetResult(own) is not null)
                        result.AddError($"bowhold: --replay plays a recording, which holds its own inputs, seed and scene; leave out {own.Name}");
                if (result.GetResult(frames) is not null)
                    result.AddError("bowhold: --replay plays every frame of its recording, to check its end; leave out --frames");
                if (result.GetResult(dataDir) is not null)
                    result.AddError("bowhold: --replay plays from the save and the settings its recording holds, in a folder of its own, and touches no other; leave out --data-dir");
            }
            // Divides the remaining rules. With a window only --result is out of place, and the
            // return skips the checks below, which hold for headless runs alone.
            if (!result.GetValue(headless))
            {
                // Here "result" is the parse result, so the --result option has to be reached
                // through "this".
                if (result.GetResult(this.result) is not null)
                    result.AddError("bowhold: --result writes the figures of a headless run; add --headless");
                return;
            }
            if (result.GetValue(watch))
                result.AddError("bowhold: --watch reloads the scene in the window, and --headless opens none; leave out one of them");
            // --frames is not among these, because it also limits how long a headless run plays.
            foreach (var windowOnly in new Option[] { screenshot, reportFrameTime, fullscreen })
                if (result.GetResult(windowOnly) is not null)
                    result.AddError($"bowhold: {windowOnly.Name} needs the window, and --headless opens none; leave out one of them");
        });
        // Runs only after a parse without errors, so ReadSettings sees values that have passed the
        // checks. The number that run returns becomes the exit status.
        root.SetAction(result => run(ReadSettings(result)));
        root.Subcommands.Add(CheckCommand());
        root.Subcommands.Add(PictureCheckCommand());
        root.Subcommands.Add(IconCommand());
        root.Subcommands.Add(SimCommand());
        root.Subcommands.Add(ReportCommand());
        return root;
    }

    /// <summary>
    /// Serves two callers: Root registers these options, and OptionProblem recognises by them an
    /// option's name that was taken for a value. A new option of the window run has to be added
    /// here for both, and to ReadSettings to have an effect.
    /// </summary>
    private IEnumerable<Option> RunOptions() => new Option[]
    {
        scene, seed, dataDir, fullscreen, windowed, screenshot, frames, reportFrameTime, autoplay, headless, result, record, replay, hashEvery, watch, content,
    };

    /// <summary>
    /// Options that were not given come out as null or false, and no defaults are filled in here. A
    /// null WindowMode means neither switch was given, which leaves the window as it was last time.
    /// </summary>
    private RunSettings ReadSettings(ParseResult result) => new()
    {
        Scene = result.GetValue(scene),
        Seed = result.GetValue(seed),
        DataDir = result.GetValue(dataDir),
        WindowMode = result.GetValue(fullscreen) ? WindowMode.Fullscreen : result.GetValue(windowed) ? WindowMode.Windowed : null,
        ScreenshotPath = result.GetValue(screenshot),
        Frames = result.GetValue(frames),
        ReportFrameTime = result.GetValue(reportFrameTime),
        AutoPlay = result.GetValue(autoplay),
        Headless = result.GetValue(headless),
        ResultPath = result.GetValue(this.result),
        RecordPath = result.GetValue(record),
        ReplayPath = result.GetValue(replay),
        HashEvery = result.GetValue(hashEvery),
        Watch = result.GetValue(watch),
        ContentFolder = result.GetValue(content),
    };

    /// <summary>One line per problem of the line, in our words; the parser's own texts are only a last resort.</summary>
    private List<string> Describe(ParseResult result)
    {
        var lines = new List<string>();
        // Only the first unknown option is named: "--foo --bar" gives one line, about --foo.
        var unknownOption = result.UnmatchedTokens.FirstOrDefault(word => word.StartsWith('-'));
        if (unknownOption is not null) lines.Add(UnknownOption(unknownOption, result.CommandResult.Command));
        // The order of the branches matters. Value options come first, because OptionProblem
        // rewords even the parser's texts for them; then finished lines from validators, then a
        // missing argument. The parser's own text is used only when no word was left over, since
        // otherwise it may merely repeat the complaint about that word.
        foreach (var problem in result.Errors)
        {
            if (ValueOptionOf(problem.SymbolResult) is { } option)
                lines.Add(OptionProblem(option, problem.Message));
            else if (problem.Message.StartsWith("bowhold: ", StringComparison.Ordinal))
                lines.Add(problem.Message);
            else if (MissingArgument(problem.SymbolResult) is { } missing)
                lines.Add(missing);
            else if (result.UnmatchedTokens.Count == 0)
                lines.Add($"bowhold: {problem.Message}; {HelpHint}");
        }
        // A stray word is most often the value of an option refused above; alone, it is the problem.
        if (lines.Count == 0 && result.UnmatchedTokens.Count > 0)
            lines.Add($"bowhold: unexpected word {ValueOptions.Word(result.UnmatchedTokens[0])}; {HelpHint}");
        // Several errors can be reworded into the same line, such as two about one option given
        // twice; it is printed once.
        return lines.Distinct().ToList();
    }

    /// <summary>
    /// Picks the line by the number of value words: none is a missing value, several are a
    /// repetition, and otherwise the value itself is refused.
    /// </summary>
    private string OptionProblem(OptionResult option, string message)
    {
        var tokens = option.Tokens;
        // "--frames --seed 3": the next option was taken for the missing value.
        if (tokens.Count == 0 || (tokens.Count == 1 && RunOptions().Any(o => o.Name == tokens[0].Value)))
            return values.MissingValue(option.Option);
        // "--frames 3 --frames 4" arrives as one result with the tokens 3 and 4. This is tested
        // before the refusal, which quotes only the first token and would blame a value that may
        // be fine.
        if (tokens.Count > 1 && !values.IsRepeatable(option.Option)) return values.GivenTwice(option.Option);
        // At least one token exists by now, so the index holds. For "--frames abc" the refusal
        // quotes abc.
        return message.StartsWith("bowhold: ", StringComparison.Ordinal) ? message : values.Refusal(option.Option, tokens[0].Value);
    }

    /// <summary>The line for an option the command does not know, with the nearest of its own options as a suggestion.</summary>
    private static string UnknownOption(string word, Command command)
    {
        // --data-dir is a real option of the window run, so a spelling suggestion from sim's own
        // options would mislead.
        if (command.Name == "sim" && word == "--data-dir")
            return "bowhold: sim gives each run a data folder of its own, holding the save of its --upgrades profile; leave out --data-dir";
        // --help is added by hand because it belongs to the root command and is not in a
        // subcommand's own list.
        var known = command.Options.Where(o => !o.Hidden).Select(o => o.Name).Append("--help");
        // Only the root has no parent. So "check --bogus" is answered with "bowhold: check:
        // unknown option" and a pointer to check's help, while an unknown option of the window run
        // points to the general help.
        var hint = command.Parents.Any() ? $"bowhold {command.Name} --help lists its options" : HelpHint;
        var where = command.Parents.Any() ? $"{command.Name}: " : "";
        // Only a word after "--" is unknown although it is an option's very name.
        if (known.Contains(word))
            return $"bowhold: {where}{ValueOptions.Word(word)} comes after \"--\", which makes every word after it no option; leave out \"--\"";
        return $"bowhold: {where}unknown option {ValueOptions.Word(word)}{Bowhold.Engine.Content.NameSuggestion.For(word, known)}; {hint}";
    }

    /// <summary>
    /// A command's words that look like options are refused as options, not read as its file or folder
    /// ("check --bogus"), and an empty word (a variable that was not set) names no file or folder.
    /// </summary>
    private static void RefuseOptionsAsWords(Command command, Argument argument) => argument.Validators.Add(result =>
    {
        foreach (var token in result.Tokens)
        {
            // The length test lets a lone "-" through as an ordinary word. A known name can also
            // arrive here, as in "check -- --help", and UnknownOption then explains the "--".
            if (token.Value.Length > 1 && token.Value.StartsWith('-'))
                result.AddError(UnknownOption(token.Value, command));
            else if (string.IsNullOrWhiteSpace(token.Value))
                result.AddError($"bowhold: {command.Name}: {ValueOptions.Word(token.Value)} is no {argument.Name}: an empty word names no file or folder");
        }
    });

    /// <summary>
    /// The parser may attach an error to the option or to the option's argument; both lead to the
    /// same option. Switches, and symbols that are no option, give null, so that Describe tries its
    /// next branch.
    /// </summary>
    private OptionResult? ValueOptionOf(SymbolResult? symbol)
    {
        var option = symbol switch
        {
            OptionResult o => o,
            ArgumentResult { Parent: OptionResult o } => o,
            _ => null,
        };
        return option is not null && values.UsageOf(option.Option) is not null ? option : null;
    }

    /// <summary>
    /// The error may sit on the command or on its argument, and both give the same line:
    /// "picture-check" alone is told that it needs its PATH. The root is excluded in the first case
    /// by having no parent.
    /// </summary>
    private static string? MissingArgument(SymbolResult? symbol) => symbol switch
    {
        CommandResult { Command: var command, Tokens.Count: 0 } when command.Arguments.Count > 0 && command.Parents.Any() =>
            $"bowhold: {command.Name} needs its {command.Arguments[0].Name}; bowhold {command.Name} --help says more",
        ArgumentResult { Parent: CommandResult { Command: var command }, Argument: var argument, Tokens.Count: 0 } =>
            $"bowhold: {command.Name} needs its {argument.Name}; bowhold {command.Name} --help says more",
        _ => null,
    };

    private Command CheckCommand()
    {
        var folders = new Argument<string[]>("PATH")
        {
            Description = "The content folder to check, then any folders laid over it (default: the game's own, with the trial scenes over it)",
            Arity = ArgumentArity.ZeroOrMore,
        };
        var check = new Command("check", "Check every content file and print each problem on its own line; exit status 1 if there is any") { folders };
        RefuseOptionsAsWords(check, folders);
        // With no PATH the list is empty, which ContentCheck.Run takes as the game's own content.
        check.SetAction(result => ContentCheck.Run(result.GetValue(folders) ?? [], output, error));
        return check;
    }

    private Command PictureCheckCommand()
    {
        // A plain string argument takes exactly one word. A line without it is refused before the
        // action runs, which is why the action can rule out null.
        var path = new Argument<string>("PATH") { Description = "The PNG picture to look at" };
        var command = new Command("picture-check", "Check that a saved picture exists and shows more than one colour; exit status 1 if not") { path };
        RefuseOptionsAsWords(command, path);
        command.SetAction(result => PictureCheck.Run(result.GetValue(path)!, output, error));
        return command;
    }

    /// <summary>Writes the game's icon as a PNG: the Linux build's desktop entry shows it.</summary>
    private Command IconCommand()
    {
        var path = new Argument<string>("PATH") { Description = $"Where to write the icon, a file name ending in {PictureTarget.Extension}" };
        var command = new Command("icon", "Write the game's icon, drawn from its sprites, as a PNG") { path };
        // Keeps the command out of the help's list; it still runs when named.
        command.Hidden = true;
        command.SetAction(result => IconFile.Write(result.GetValue(path)!, output, error));
        return command;
    }

    /// <summary>
    /// Refuses what an unset shell variable leaves behind, as in --scene "", which would otherwise
    /// count as a given name.
    /// </summary>
    private static bool IsNotBlank(string value) => !string.IsNullOrWhiteSpace(value);
}
