using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Torvane.Engine.Hosting;

/// <summary>
/// Fixed-step frame pacing for a window without spinning: sleeps until the next step is due, then says how many steps
/// are due (more than one after a long frame, which is followed at once with no sleep). The caller advances the game
/// by exactly one step per count, so game time moves in the same fixed steps as when MonoGame stepped it.
/// </summary>
public sealed class FramePacer
{
    /// <summary>At most this much late time is caught up in one go; the rest is dropped, as after a stall in a debugger.</summary>
    public static readonly TimeSpan MaxCatchUp = TimeSpan.FromMilliseconds(500);

    readonly Func<long> _now;
    readonly Action<long> _sleepUntil;
    long _last = -1, _owed;

    /// <summary>
    /// On the process's high-resolution clock, sleeping with the finest timer the platform gives and serving
    /// <see cref="BetweenFrames"/> work while it sleeps.
    /// </summary>
    public FramePacer() : this(Stopwatch.GetTimestamp, BetweenFrames.SleepUntil) { }

    /// <param name="now">Timestamps in <see cref="Stopwatch.Frequency"/> ticks a second.</param>
    /// <param name="sleepUntil">Returns at that timestamp or soon after (may return early; the pacer sleeps again).</param>
    internal FramePacer(Func<long> now, Action<long> sleepUntil)
    {
        _now = now;
        _sleepUntil = sleepUntil;
    }

    /// <summary>
    /// Waits until <paramref name="wakeEvery"/> (at least a step) has passed since the steps already counted, at once when
    /// it has; returns the steps of <paramref name="step"/> due now. The first call returns one step at once.
    /// </summary>
    public int Next(TimeSpan step, TimeSpan wakeEvery)
    {
        long stepTicks = Math.Max(1, (long)(step.TotalSeconds * Stopwatch.Frequency));
        long wakeTicks = Math.Max(stepTicks, (long)(wakeEvery.TotalSeconds * Stopwatch.Frequency));
        long now = _now();
        if (_last < 0)
        {
            _last = now;
            return 1;
        }
        _owed += now - _last;
        _last = now;
        while (_owed < wakeTicks)
        {
            _sleepUntil(now + wakeTicks - _owed);
            now = _now();
            _owed += now - _last;
            _last = now;
        }
        _owed = Math.Min(_owed, (long)(MaxCatchUp.TotalSeconds * Stopwatch.Frequency));
        long steps = _owed / stepTicks;
        _owed -= steps * stepTicks;
        return (int)steps;
    }

    /// <summary>As <see cref="Next(TimeSpan, TimeSpan)"/>, waking for every step.</summary>
    public int Next(TimeSpan step) => Next(step, step);
}

/// <summary>
/// Work other threads hand the main thread (the SDK's answers, the cloud sync's snapshot), run while the main thread
/// sleeps between frames instead of at the next frame: an answer that leads to the next request, or a background
/// thread that waits for the game's, then waits microseconds, not up to a frame each time. The work runs between two
/// frames, where the game's state is whole.
/// </summary>
public static class BetweenFrames
{
    // No spinning before it blocks: the wait is most of every frame.
    static readonly ManualResetEventSlim Woken = new(false, spinCount: 0);

    /// <summary>Runs what is queued; set by the layer that queues such work. Main thread.</summary>
    public static Action? Serve { get; set; }

    /// <summary>Work for <see cref="Serve"/> is queued: a sleeping main thread wakes for it. Any thread.</summary>
    public static void Wake() => Woken.Set();

    /// <summary>
    /// Returns at the deadline, or earlier after serving queued work (the pacer then sleeps again). Where the
    /// system's timed waits are fine-grained it waits on the wake-up in whole milliseconds rounded up: one wake a
    /// frame, at most a millisecond late, which the pacer takes off the next wait. Elsewhere it sleeps as before and
    /// the work waits for the next frame.
    /// </summary>
    internal static void SleepUntil(long deadline)
    {
        Action? serve = Serve;
        long left = deadline - Stopwatch.GetTimestamp();
        if (serve == null || left <= 0 || !PreciseSleep.Unix)
        {
            PreciseSleep.Until(deadline);
            return;
        }
        int ms = (int)Math.Min(int.MaxValue, (left * 1000 + Stopwatch.Frequency - 1) / Stopwatch.Frequency);
        if (!Woken.Wait(ms)) return;
        Woken.Reset();
        serve();
    }

    internal static void Reset()
    {
        Serve = null;
        Woken.Reset();
    }
}

/// <summary>The C library's struct timespec, for the system calls below.</summary>
[StructLayout(LayoutKind.Sequential)]
internal struct TimeSpec
{
    public nint Seconds;
    public nint Nanoseconds;
}

/// <summary>Sleeping to a deadline on the high-resolution clock without spinning where the platform allows it.</summary>
static class PreciseSleep
{
    [DllImport("libc", EntryPoint = "nanosleep")]
    static extern int NanoSleep(ref TimeSpec duration, nint remaining);

    internal static readonly bool Unix = OperatingSystem.IsLinux() || OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD();

    /// <summary>Returns at <paramref name="deadline"/> (a <see cref="Stopwatch"/> timestamp) or shortly after.</summary>
    public static void Until(long deadline)
    {
        long left = deadline - Stopwatch.GetTimestamp();
        if (left <= 0) return;
        long ns = (long)(left * (1e9 / Stopwatch.Frequency));
        if (Unix)
        {
            // nanosleep wakes within tens of microseconds of its mark; Thread.Sleep only counts whole milliseconds.
            var d = new TimeSpec { Seconds = (nint)(ns / 1_000_000_000), Nanoseconds = (nint)(ns % 1_000_000_000) };
            NanoSleep(ref d, 0);
            return;
        }
        // Elsewhere the system's sleep is coarse: sleep whole milliseconds short of the mark, then yield up to it.
        int ms = (int)(ns / 1_000_000) - 2;
        if (ms > 0) Thread.Sleep(ms);
        while (Stopwatch.GetTimestamp() < deadline) Thread.Yield();
    }
}

/// <summary>The CPU time the calling thread has used, where the platform tells it.</summary>
static class ThreadCpu
{
    [DllImport("libc", EntryPoint = "clock_gettime")]
    static extern int ClockGetTime(int clock, out TimeSpec time);

    const int ClockThreadCpuTimeLinux = 3;

    /// <summary>Nanoseconds of CPU the calling thread has used, or -1 when unknown on this platform.</summary>
    public static long Nanoseconds()
    {
        if (!OperatingSystem.IsLinux()) return -1;
        return ClockGetTime(ClockThreadCpuTimeLinux, out TimeSpec t) == 0 ? (long)t.Seconds * 1_000_000_000 + t.Nanoseconds : -1;
    }
}
