namespace Bowhold.Desktop.Display;

/// <summary>The drawing times of the frames of a run, for the figures printed at its end.</summary>
internal sealed class FrameTimes
{
    private readonly List<double> milliseconds = new();

    public void Add(double ms) => milliseconds.Add(ms);

    /// <summary>The time below which the given share of frames fall (0.5 for the median); 0 without frames.</summary>
    public double Percentile(double share)
    {
        if (milliseconds.Count == 0) return 0;
        var sorted = milliseconds.ToArray();
        Array.Sort(sorted);
        var index = (int)Math.Round(share * (sorted.Length - 1));
        return sorted[Math.Clamp(index, 0, sorted.Length - 1)];
    }
}
