/*
 * Pins down the countdown rules of Clock by ticking it with chosen time steps and reading its
 * return value, time left and completion state. A tick takes time off, and reaching zero or less
 * completes the clock and runs its action; a repeating clock then resets itself. The tests turn on
 * one rule of Reset: a complete clock gets the delay added to its remaining time, while a running
 * one goes back to the full delay.
 */
using Bowhold.Game;

namespace Bowhold.Tests.Game;

public sealed class ClockTests
{
    /// <summary>
    /// Starts at zero for every test, as xUnit builds a new instance each time. Clocks within one
    /// test share it.
    /// </summary>
    private int completions;

    private void Count() => completions++;

    [Fact]
    public void A_repeating_clock_carries_its_overshoot_so_it_stays_on_period()
    {
        var clock = new Clock();
        clock.Init(1, Count, autoReset: true);
        var completedAt = new List<int>();
        for (var step = 1; step <= 7; step++)
            if (clock.Tick(0.3f)) completedAt.Add(step);
        // 1.2 s (time -0.2, restarts at 0.8), then 2.1 s: steps 4 and 7.
        Assert.Equal(new[] { 4, 7 }, completedAt);
        Assert.Equal(2, completions);
        Assert.Equal(0.9f, clock.TimeLeft, 4);   // 2.1 s ran 0.1 over: the next period starts at 0.9
    }

    [Fact]
    public void A_tick_spanning_several_periods_completes_once_and_the_next_ticks_catch_up_one_by_one()
    {
        var clock = new Clock();
        clock.Init(1, Count, autoReset: true);
        Assert.True(clock.Tick(3.5f));          // time -2.5, restarted to -1.5
        Assert.Equal(1, completions);
        // A zero tick still completes the clock because its time is already below zero. Each
        // completion adds one period, so the debt of 2.5 s is paid off over two more ticks.
        Assert.True(clock.Tick(0));             // -1.5 -> restarted to -0.5
        Assert.True(clock.Tick(0));             // -0.5 -> 0.5
        Assert.False(clock.Tick(0));
        Assert.Equal(3, completions);
        Assert.Equal(0.5f, clock.TimeLeft, 4);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-5f)]
    [InlineData(0.001f)]
    public void Delays_below_a_hundredth_of_a_second_are_raised_to_it(float delay)
    {
        var byInit = new Clock();
        byInit.Init(delay, null, false);
        Assert.Equal(0.01f, byInit.Delay);
        Assert.Equal(0.01f, byInit.TimeLeft);
        var bySet = new Clock();
        // Starting from 5 shows that SetDelay replaces the time left as well as the delay.
        bySet.Init(5, null, false);
        bySet.SetDelay(delay);
        Assert.Equal(0.01f, bySet.Delay);
        Assert.Equal(0.01f, bySet.TimeLeft);
    }

    [Fact]
    public void A_time_of_exactly_zero_completes_on_a_tick_of_zero()
    {
        var clock = new Clock();
        // Halves and quarters are exact in binary floating point, so the time reaches exactly
        // zero, with no rounding to either side.
        clock.Init(0.5f, Count, false);
        Assert.False(clock.Tick(0.25f));
        Assert.True(clock.Tick(0.25f));
        var zero = new Clock();
        zero.Init(1, Count, false);
        zero.Tick(0.5f);
        zero.Tick(0.5f);
        Assert.True(zero.IsComplete());
        // One completion from each of the two clocks.
        Assert.Equal(2, completions);
    }

    [Fact]
    public void A_complete_clock_ignores_ticks_until_reset_and_set_delay_alone_does_not_restart_it()
    {
        var clock = new Clock();
        clock.Init(1, Count, false);
        clock.Tick(1.2f);
        Assert.False(clock.Tick(5));
        // The time left becomes 2 but the clock stays complete, so the next tick is ignored and
        // the action does not run again.
        clock.SetDelay(2);
        Assert.True(clock.IsComplete());
        Assert.False(clock.Tick(5));
        Assert.Equal(1, completions);
        clock.Reset();
        // SetDelay put time at 2; the reset of a complete clock adds the delay: 4.
        Assert.Equal(4, clock.TimeLeft);
        Assert.False(clock.IsComplete());
    }

    [Fact]
    public void Reset_after_stop_adds_a_full_delay_to_the_time_left_and_reset_while_running_restarts()
    {
        var clock = new Clock();
        clock.Init(1, Count, false);
        clock.Tick(0.4f);
        clock.Stop();
        Assert.True(clock.IsComplete());
        Assert.Equal(0, completions);
        clock.Reset();
        // Stop kept the 0.6 s that were left, and the reset of a stopped clock adds the delay of
        // 1.
        Assert.Equal(1.6f, clock.TimeLeft, 5);
        clock.Tick(0.3f);
        clock.Reset();
        // This time the clock is running with 1.3 s left, so the reset sets it to 1 and adds
        // nothing.
        Assert.Equal(1, clock.TimeLeft);
    }

    [Fact]
    public void Stop_from_outside_halts_a_repeating_clock_but_stop_from_its_own_action_does_not()
    {
        var outside = new Clock();
        outside.Init(1, Count, true);
        outside.Stop();
        Assert.False(outside.Tick(10));

        var inside = new Clock();
        // The automatic reset comes after the action and undoes its Stop: the time of -0.25 plus
        // the delay gives 0.75.
        inside.Init(1, () => inside.Stop(), true);
        Assert.True(inside.Tick(1.25f));
        Assert.False(inside.IsComplete());
        Assert.Equal(0.75f, inside.TimeLeft, 5);
    }

    [Fact]
    public void Reset_from_its_own_action_loses_the_overshoot()
    {
        var clock = new Clock();
        // The clock counts as complete while its action runs, so the inner reset gives -0.25 + 1 =
        // 0.75 and sets it running. The automatic reset then finds a running clock and puts it
        // back to the full 1.
        clock.Init(1, () => clock.Reset(), true);
        Assert.True(clock.Tick(1.25f));
        Assert.Equal(1, clock.TimeLeft);
    }

    [Fact]
    public void An_action_that_re_inits_its_repeating_clock_without_repeat_leaves_the_new_countdown_running()
    {
        var clock = new Clock();
        // The repeat setting is looked at after the action. Init has turned it off by then, so no
        // reset touches the new 3 s countdown or adds the 0.5 s overshoot.
        clock.Init(1, () => clock.Init(3, null, false), true);
        Assert.True(clock.Tick(1.5f));
        Assert.False(clock.IsComplete());
        Assert.Equal(3, clock.TimeLeft);
        Assert.False(clock.IsAutoReset);
    }

    [Fact]
    public void A_clock_used_without_init_completes_once_and_stays_complete()
    {
        // With no delay and no action set, the first tick takes the time below zero and completes
        // without anything to call.
        var clock = new Clock();
        Assert.True(clock.Tick(0.1f));
        Assert.True(clock.IsComplete());
        Assert.False(clock.Tick(0.1f));
    }
}
