using System.Diagnostics;

namespace Bowhold.Engine.Core;

/// <summary>
/// Times the runtime's fixed steps for tools that report how heavy a run got. A single step is a
/// poor measure (a collection or the first call of a method can stretch any one of them), so the
/// steps are taken in stretches of <see cref="StepsPerStretch"/> (one second of game time at the
/// usual step length) and the heaviest stretch's mean is the figure. The first stretch is left out:
/// the runtime compiles the game's code while it runs.
/// </summary>
public sealed class FixedStepMeter
{
    public const int StepsPerStretch = 50;

    private long stretchTicks;
    private int stretchSteps;
    private int stretchesDone;
    private long heaviestStretchTicks;
    private long warmUpTicks;

    /// <summary>Fixed steps timed so far.</summary>
    public long Steps { get; private set; }

    /// <summary>Milliseconds per fixed step in the heaviest stretch after the first; the first (or the one under way) while there is no other.</summary>
    public double HeaviestStepMs
    {
        get
        {
            var (ticks, steps) = stretchesDone switch
            {
                0 => (stretchTicks, Math.Max(1, stretchSteps)),
                1 => (warmUpTicks, StepsPerStretch),
                _ => (heaviestStretchTicks, StepsPerStretch),
            };
            return ticks * 1000.0 / Stopwatch.Frequency / steps;
        }
    }

    /// <summary>One fixed step took <paramref name="ticks"/> of <see cref="Stopwatch"/> time.</summary>
    public void Add(long ticks)
    {
        Steps++;
        stretchTicks += ticks;
        if (++stretchSteps < StepsPerStretch) return;
        // The first stretch is the warm-up; it only counts while it is all there is.
        if (stretchesDone == 0) warmUpTicks = stretchTicks;
        else if (stretchTicks > heaviestStretchTicks) heaviestStretchTicks = stretchTicks;
        stretchesDone++;
        stretchTicks = 0;
        stretchSteps = 0;
    }
}
