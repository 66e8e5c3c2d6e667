using System.Diagnostics;
using Torvane.Engine.Hosting;

namespace Torvane.Engine.Tests;

/// <summary>The window's frame pacing on a clock the test moves: the sleeps it asks for and the steps it gives.</summary>
public sealed class FramePacerTests
{
    static readonly TimeSpan Step = TimeSpan.FromSeconds(1.0 / 60);

    /// <summary>A clock in Stopwatch ticks whose sleeps move it to their mark (or, when <see cref="Short"/>, halfway).</summary>
    sealed class FakeClock
    {
        public long Now = 1_000_000;
        public bool Short;
        public readonly List<double> SleptMs = new();
        public void Work(double ms) => Now += Ticks(ms);
        public void SleepUntil(long deadline)
        {
            long by = Math.Max(0, deadline - Now);
            if (Short && by > 1) by /= 2;
            SleptMs.Add(Ms(by));
            Now += by;
        }
        public static long Ticks(double ms) => (long)(ms / 1000 * Stopwatch.Frequency);
        public static double Ms(long ticks) => Math.Round(ticks * 1000.0 / Stopwatch.Frequency, 2);
    }

    static (FakeClock Clock, FramePacer Pacer) Started()
    {
        var clock = new FakeClock();
        var pacer = new FramePacer(() => clock.Now, clock.SleepUntil);
        Assert.Equal(1, pacer.Next(Step));
        Assert.Empty(clock.SleptMs);
        return (clock, pacer);
    }

    [Theory]
    [InlineData(5.0, 11.67, 1)]
    [InlineData(16.0, 0.67, 1)]
    // A frame that took long is followed at once, its lost step caught up with a second.
    [InlineData(40.0, 0, 2)]
    // A stall is caught up half a second's worth at most.
    [InlineData(2000.0, 0, 30)]
    public void A_frame_sleeps_to_the_next_step_or_runs_at_once_when_late(double workMs, double sleptMs, int steps)
    {
        (FakeClock clock, FramePacer pacer) = Started();
        clock.Work(workMs);
        int due = pacer.Next(Step);
        Assert.Equal((sleptMs, steps), (clock.SleptMs.Sum(), due));
    }

    [Fact]
    public void The_time_left_over_after_a_late_frame_keeps_the_cadence()
    {
        (FakeClock clock, FramePacer pacer) = Started();
        clock.Work(20);
        Assert.Equal(1, pacer.Next(Step));
        // 3.33 ms of the next step have already passed: the following frame sleeps only the rest of it.
        clock.Work(5);
        Assert.Equal(1, pacer.Next(Step));
        Assert.Equal([8.33], clock.SleptMs);
    }

    [Fact]
    public void A_sleep_that_ends_early_is_slept_again_up_to_the_step()
    {
        (FakeClock clock, FramePacer pacer) = Started();
        clock.Short = true;
        clock.Work(4);
        Assert.Equal(1, pacer.Next(Step));
        Assert.True(clock.SleptMs.Count > 1);
        Assert.Equal(12.67, clock.SleptMs.Sum(), 1);
    }

    [Fact]
    public void Waking_less_often_still_gives_every_step_of_the_time_passed()
    {
        (FakeClock clock, FramePacer pacer) = Started();
        clock.Work(1);
        Assert.Equal(6, pacer.Next(Step, TimeSpan.FromMilliseconds(100)));
        Assert.Equal(99, clock.SleptMs.Sum(), 1);
        // Back to waking every step: the six steps used up the 100 ms, so a whole step is slept.
        Assert.Equal(1, pacer.Next(Step));
        Assert.Equal(16.67, clock.SleptMs[^1], 2);
    }
}
