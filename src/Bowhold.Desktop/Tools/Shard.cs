using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Bowhold.Desktop.Tools;

/// <summary>
/// One share of a sweep split across machines: the K-th of N plays every N-th run of the sweep, from
/// the K-th on, so that N machines (the tasks of an array job) play the whole sweep between them, each
/// writing its own CSV for <c>report</c> to put back together.
/// </summary>
internal readonly record struct Shard(int Number, int Count)
{
    public const string Form = "the K-th of N shares of the sweep, K from 1 to N";

    /// <summary>The whole sweep on one machine.</summary>
    public static Shard Whole { get; } = new(1, 1);

    /// <summary>"2/8"; null when the text is not of that form or K is not from 1 to N.</summary>
    public static Shard? Parse(string text)
    {
        var slash = text.IndexOf('/', StringComparison.Ordinal);
        if (slash < 0) return null;
        if (!int.TryParse(text.AsSpan(0, slash), NumberStyles.None, CultureInfo.InvariantCulture, out var number)
            || !int.TryParse(text.AsSpan(slash + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var count)
            || number < 1 || number > count)
            return null;
        return new Shard(number, count);
    }

    /// <summary>Whether the run of this place in the sweep (counted from 0) is this shard's.</summary>
    public bool Plays(int runIndex) => runIndex % Count == Number - 1;

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{Number}/{Count}");
}

/// <summary>
/// What makes two CSV files parts of one sweep: the same levels, profiles (by name and contents) and
/// seeds, in the same order, on the same content. Files of one sweep are merged into one table; files
/// of two sweeps (before and after a change of tuning, which changes the content) are compared.
/// </summary>
internal static class SweepIdentity
{
    public static string Of(IReadOnlyList<string> scenes, IReadOnlyList<UpgradeProfile> profiles, IReadOnlyList<ulong> seeds, string contentHash)
    {
        var text = new StringBuilder();
        text.Append("content ").Append(contentHash).Append('\n');
        foreach (var scene in scenes) text.Append("scene ").Append(scene).Append('\n');
        foreach (var profile in profiles)
        {
            text.Append("profile ").Append(profile.Name).Append('\n');
            foreach (var line in profile.SaveLines ?? []) text.Append("| ").Append(line).Append('\n');
        }
        foreach (var seed in seeds) text.Append("seed ").Append(seed.ToString(CultureInfo.InvariantCulture)).Append('\n');
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text.ToString())))[..12];
    }
}
