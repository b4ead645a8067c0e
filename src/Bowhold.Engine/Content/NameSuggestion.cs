namespace Bowhold.Engine.Content;

/// <summary>
/// The "did you mean" of an unknown name: the known name closest to it, by the number of letters
/// to change, add or take away (case aside), when that is few enough for a slip of the keyboard,
/// at most a third of the name's length and always one.
/// </summary>
public static class NameSuggestion
{
    /// <summary>" (did you mean "X"?)" for the closest of <paramref name="known"/>, or nothing when none is close.</summary>
    public static string For(string wrong, IEnumerable<string> known) => DidYouMean(Closest(wrong, known));

    /// <summary>" (did you mean "X"?)" for a name already found, or nothing for none.</summary>
    public static string DidYouMean(string? closest) => closest is null ? "" : $" (did you mean \"{closest}\"?)";

    /// <summary>The known name closest to the unknown one, when it is close enough to be what was meant; the first of equally close ones.</summary>
    public static string? Closest(string wrong, IEnumerable<string> known)
    {
        ArgumentNullException.ThrowIfNull(wrong);
        ArgumentNullException.ThrowIfNull(known);
        var lowered = wrong.ToLowerInvariant();
        string? best = null;
        var bestDistance = int.MaxValue;
        foreach (var candidate in known)
        {
            var distance = EditDistance(lowered, candidate.ToLowerInvariant());
            if (distance < bestDistance)
            {
                bestDistance = distance;
                best = candidate;
            }
        }
        return best is not null && bestDistance <= Math.Max(1, wrong.Length / 3) ? best : null;
    }

    /// <summary>Letters to change, add or take away to turn one name into the other, counted row by row in two rows.</summary>
    private static int EditDistance(string a, string b)
    {
        var previous = new int[b.Length + 1];
        var current = new int[b.Length + 1];
        for (var j = 0; j <= b.Length; j++) previous[j] = j;
        for (var i = 1; i <= a.Length; i++)
        {
            current[0] = i;
            for (var j = 1; j <= b.Length; j++)
            {
                var cost = a[i - 1] == b[j - 1] ? 0 : 1;
                current[j] = Math.Min(Math.Min(current[j - 1] + 1, previous[j] + 1), previous[j - 1] + cost);
            }
            (previous, current) = (current, previous);
        }
        return previous[b.Length];
    }
}
