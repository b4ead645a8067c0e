using System.Diagnostics;
using Bowhold.Engine.Core;

namespace Bowhold.Tests.Tools;

/// <summary>The heaviest second of fixed steps: the mean of the heaviest stretch, the warm-up left out once there is more.</summary>
public sealed class FixedStepMeterTests
{
    private static readonly long Millisecond = Stopwatch.Frequency / 1000;

    /// <summary>Whole stretches of 50 steps, each given as the milliseconds of its every step, then some steps of 1 ms, and the figure they give.</summary>
    [Theory]
    [InlineData(new double[] { }, 0, 0)]
    [InlineData(new double[] { }, 10, 1)]                  // not one whole stretch yet: the steps so far
    [InlineData(new double[] { 9 }, 0, 9)]                 // the first stretch alone: it is all there is
    [InlineData(new double[] { 9 }, 25, 9)]                // the next stretch is not whole yet
    [InlineData(new double[] { 9, 2 }, 0, 2)]              // the warm-up no longer counts
    [InlineData(new double[] { 9, 1, 3, 2 }, 49, 3)]
    public void The_figure_is_the_mean_step_of_the_heaviest_whole_stretch_after_the_first(double[] stretches, int moreSteps, double expected)
    {
        var meter = new FixedStepMeter();
        foreach (var ms in stretches)
            for (var i = 0; i < FixedStepMeter.StepsPerStretch; i++) meter.Add((long)(ms * Millisecond));
        for (var i = 0; i < moreSteps; i++) meter.Add(Millisecond);
        Assert.Equal(expected, meter.HeaviestStepMs, 3);
    }

    [Fact]
    public void One_slow_step_counts_for_its_share_of_its_stretch()
    {
        var meter = new FixedStepMeter();
        for (var i = 0; i < FixedStepMeter.StepsPerStretch * 3; i++) meter.Add(i == 75 ? 51 * Millisecond : Millisecond);
        Assert.Equal(2, meter.HeaviestStepMs, 3);
        Assert.Equal(150, meter.Steps);
    }
}
