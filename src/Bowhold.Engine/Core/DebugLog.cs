namespace Bowhold.Engine.Core;

/// <summary>
/// The debug log: one line of text at a time, passed to whatever sinks the host attached. What a line
/// quotes of content or files (an object's name) has its line ends shown as spaces and its other
/// control characters as codes, so that it stays one line and the terminal never obeys it.
/// </summary>
public sealed class DebugLog
{
    private readonly List<Action<string>> sinks = new();
    private readonly List<string> recent = new();

    /// <summary>How many recent lines are kept for tools and tests.</summary>
    public int KeepLines { get; set; } = 1000;

    public IReadOnlyList<string> RecentLines => recent;

    public void AddSink(Action<string> sink) => sinks.Add(sink);

    public void Write(string line)
    {
        var single = Persistence.LoggedValue.Printable(line.Replace('\n', ' ').Replace('\r', ' '));
        recent.Add(single);
        if (recent.Count > KeepLines) recent.RemoveAt(0);
        foreach (var sink in sinks) sink(single);
    }
}
