using Bowhold.Desktop;
using Bowhold.Engine.Files;
using Bowhold.Tests.Support;

namespace Bowhold.Tests.BadInput;

/// <summary>
/// Files the game reads, handed something that is not a file: a named pipe (which never opens, or
/// never ends), a device that streams zeros for ever, a folder, a file far larger than its kind. Each
/// is one line naming the file, never a hang or a run out of memory.
/// </summary>
[Collection(GameStateCollection.Name)]
public sealed class NonRegularInputFileTests : IDisposable
{
    private readonly ScratchFolder folder = new();
    private readonly TestContent content = RunnerField.Write(new TestContent());

    public void Dispose()
    {
        folder.Dispose();
        content.Dispose();
    }

    /// <summary>Runs the command line as the program does, headless; a hang fails the test.</summary>
    private static (int Status, string Errors) Invoke(params string[] args)
    {
        var errors = new StringWriter();
        var status = FileNodes.Within(60, "bowhold " + string.Join(' ', args), () =>
            CommandLine.Run(args, settings => settings.Headless ? HeadlessPlay.Run(settings, TextWriter.Null, errors, _ => null) : 1, TextWriter.Null, errors));
        return (status, errors.ToString().TrimEnd());
    }

    private const string Pipe = "it is a named pipe, not a regular file";
    private const string Device = "it is a device, not a regular file";
    private const string Folder = "it is a folder, not a regular file";

    /// <summary>What each reader is given, and the end of the line that refuses it (after the file's name).</summary>
    public static TheoryData<string, string, string> Refusals => new()
    {
        // a scene file that is a pipe: reading it waited for a writer for ever
        { "check", "pipe", $": cannot be read: {Pipe}" },
        // the same pipe hung the game itself at start
        { "headless", "pipe", $": cannot be read: {Pipe}" },
        // a scene as a sparse file of 17 MB: content files are a few hundred kilobytes at most
        { "check", "huge", ": cannot be read: it holds more than 16 MB, more than a content file ever does" },
        // a recording that is a pipe, or a device of endless zeros, which filled the memory
        { "replay", "pipe", $": the recording cannot be read ({Pipe})" },
        { "replay", "device", $": the recording cannot be read ({Device})" },
        { "replay", "folder", $": the recording cannot be read ({Folder})" },
        // an upgrade profile, the same
        { "upgrades", "pipe", $": cannot be read ({Pipe})" },
        { "upgrades", "device", $": cannot be read ({Device})" },
        // a CSV for the report
        { "report", "pipe", $": cannot be read ({Pipe})" },
        { "report", "device", $": cannot be read ({Device})" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_file_that_is_not_a_regular_file_or_is_too_large_is_one_line_naming_it(string reader, string given, string refusal)
    {
        var contentFile = reader is "check" or "headless";
        var path = contentFile ? Path.Combine(content.Folder, "scenes/Stuck.json") : folder.PathOf("given");
        switch (given)
        {
            case "pipe": FileNodes.Pipe(path); break;
            case "device": FileNodes.EndlessDevice(path); break;
            case "folder": Directory.CreateDirectory(path); break;
            case "huge":
                using (var stream = File.OpenWrite(path)) stream.SetLength(17 * ReadLimit.MiB);
                break;
        }
        var (status, errors) = reader switch
        {
            "check" => Invoke("check", content.Folder),
            "headless" => Invoke("--headless", "--scene", "Field", "--frames", "10", "--content", content.Folder),
            "replay" => Invoke("--headless", "--replay", path),
            "upgrades" => Invoke("sim", "--scene", "Level1", "--seeds", "1", "--upgrades", path),
            _ => Invoke("report", path),
        };

        Assert.Equal(1, status);
        var shown = contentFile ? $"{content.Folder}/{Path.GetRelativePath(content.Folder, path)}" : path;
        var expected = reader switch
        {
            "replay" => $"bowhold: --replay {shown}{refusal}",
            "upgrades" => $"bowhold: sim --upgrades {shown}{refusal}",
            "report" => $"bowhold: report {shown}{refusal}",
            _ => shown + refusal,
        };
        Assert.Equal(expected, errors.Split(Environment.NewLine)[0]);
        // The content check adds its count of problems; nothing else is said.
        Assert.Equal(reader == "check" ? 2 : 1, errors.Split(Environment.NewLine).Length);
    }

    /// <summary>The guarded read itself, with a small limit: what passes and what does not.</summary>
    public static TheoryData<string, int, string?> Reads => new()
    {
        { "exactly the limit", 100, null },
        { "one byte past the limit", 101, "it holds more than 100 bytes, more than a test file ever does" },
        { "a link to a file within the limit", 50, null },          // links are followed: content may be linked in
        { "a link to a pipe", 0, Pipe },                            // ... but to a file, not to a pipe
        { "a file that says it is empty but is not", 0, null },     // the kernel's own files state no length
    };

    [Theory]
    [MemberData(nameof(Reads))]
    public void The_guarded_read_takes_regular_files_up_to_their_limit_and_nothing_else(string what, int bytes, string? refusal)
    {
        var limit = new ReadLimit("a test file", 100);
        var path = folder.PathOf("file");
        switch (what)
        {
            case "a link to a file within the limit":
                File.WriteAllBytes(folder.PathOf("target"), new byte[bytes]);
                File.CreateSymbolicLink(path, folder.PathOf("target"));
                break;
            case "a link to a pipe":
                File.CreateSymbolicLink(path, FileNodes.Pipe(folder.PathOf("pipe")));
                break;
            case "a file that says it is empty but is not":
                path = "/proc/self/comm";
                break;
            default:
                File.WriteAllBytes(path, new byte[bytes]);
                break;
        }

        var read = FileNodes.Within(10, what, () =>
        {
            try
            {
                return (GuardedFile.ReadAllBytes(path, limit).Length, (string?)null);
            }
            catch (RefusedFileException e)
            {
                return (-1, e.Message);
            }
        });

        Assert.Equal(refusal, read.Item2);
        if (refusal is null && path.StartsWith("/proc", StringComparison.Ordinal)) Assert.True(read.Item1 > 0);
        else if (refusal is null) Assert.Equal(bytes, read.Item1);
    }
}
