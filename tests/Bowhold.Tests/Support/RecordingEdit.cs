using System.Security.Cryptography;
using System.Text;
using Bowhold.Engine.Replays;

namespace Bowhold.Tests.Support;

/// <summary>
/// Changes a recording as a designer with an editor would, and seals it again: its end line's check
/// is made anew over the changed lines, so that the replay plays the changed inputs rather than
/// refusing the file as damaged.
/// </summary>
public static class RecordingEdit
{
    public static void Rewrite(string path, Action<List<string>> change)
    {
        var lines = File.ReadAllLines(path).ToList();
        change(lines);
        var end = lines.FindLastIndex(line => line.StartsWith("end ", StringComparison.Ordinal));
        if (end >= 0)
        {
            var before = Encoding.UTF8.GetBytes(string.Concat(lines.Take(end).Select(line => line + "\n")));
            var words = lines[end].Split(' ');
            lines[end] = string.Join(' ', words[..3].Append(ReplayFile.CheckText(SHA256.HashData(before))));
        }
        File.WriteAllText(path, string.Concat(lines.Select(line => line + "\n")));
    }
}
