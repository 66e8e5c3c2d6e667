/*
 * Checks when routines resume, by frame number and by tick counts. The constructor adds a Runner
 * component to own the routines and steps once, so tests begin at frame 1 with 0.1 s on the clock.
 * StartRoutine runs the body up to its first yield at once; after that it moves only during
 * _host.Step, 0.1 s a frame.
 */
using System.Collections;
using Torvane.Engine.Hosting;

namespace Torvane.Engine.Tests;

public sealed class RoutineTests : IDisposable
{
    readonly HeadlessHost _host = new(frameStep: 0.1f);
    readonly Runner _runner;

    public RoutineTests()
    {
        _runner = new Node("R").AddComponent<Runner>();
        _host.Step();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// An empty component: routines need an owner whose node can be switched off or destroyed.
    /// </summary>
    sealed class Runner : Component;

    readonly List<string> _log = new();

    IEnumerator Steps()
    {
        _log.Add("start@" + Time.FrameCount);
        yield return null;
        _log.Add("frame@" + Time.FrameCount);
        yield return new WaitSeconds(0.3f);
        _log.Add("scaled@" + Time.FrameCount);
        yield return new WaitRealSeconds(0.2f);
        _log.Add("real@" + Time.FrameCount);
    }

    [Fact]
    public void Waits_for_frames_scaled_and_real_seconds()
    {
        Routine r = _runner.StartRoutine(Steps());
        Assert.Equal(["start@1"], _log);
        _host.Step(10);
        // The 0.3 s wait begins in frame 2 and ends three frames later in 5; the 0.2 s wait then
        // ends in 7. Ten steps leave some to spare.
        Assert.Equal(["start@1", "frame@2", "scaled@5", "real@7"], _log);
        Assert.True(r.IsDone);
    }

    [Fact]
    public void Lowered_time_scale_stretches_scaled_waits_but_not_real_waits()
    {
        Time.TimeScale = 0.5f;
        var scaled = _runner.StartRoutine(Wait(new WaitSeconds(0.3f)));
        var real = _runner.StartRoutine(Wait(new WaitRealSeconds(0.3f)));
        // At half speed a frame adds 0.05 s of scaled time, so three frames finish the real wait
        // but give the scaled one only 0.15 of its 0.3 s.
        _host.Step(3);
        Assert.True(real.IsDone);
        Assert.False(scaled.IsDone);
        _host.Step(3);
        Assert.True(scaled.IsDone);
        // Six steps since the constructor's one, whose 0.1 s is taken off.
        Assert.Equal(0.6, Time.RealTime - 0.1, 3);
        Assert.Equal(0.05f, Time.DeltaTime, 4);
        Assert.Equal(0.1f, Time.RealDeltaTime, 4);
    }

    /// <summary>
    /// Its routine is done exactly when the yielded object lets it go, which makes IsDone a probe
    /// for that wait.
    /// </summary>
    static IEnumerator Wait(object what)
    {
        yield return what;
    }

    [Fact]
    public void Waits_for_a_condition_and_for_other_routines()
    {
        bool flag = false;
        var inner = _runner.StartRoutine(Wait(new WaitUntil(() => flag)));
        int after = -1;
        _runner.StartRoutine(Outer());
        IEnumerator Outer()
        {
            yield return inner;
            yield return Nested();
            after = Time.FrameCount;
        }
        IEnumerator Nested()
        {
            yield return null;
            yield return null;
        }
        _host.Step(3);
        Assert.Equal(-1, after);
        flag = true;
        _host.Step();
        Assert.True(inner.IsDone);
        _host.Step(4);
        // The flag is seen in frame 5. Outer resumes and Nested reaches its first yield in that
        // same frame, then two frames bring it to 7. A frame lost at any hand-over would give 8 or
        // more.
        Assert.Equal(7, after);
    }

    [Fact]
    public void Stopping_and_destroying_the_owner_end_routines()
    {
        int ticks = 0;
        IEnumerator Forever()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }
        var a = _runner.StartRoutine(Forever());
        _host.Step(2);
        _runner.StopRoutine(a);
        int atStop = ticks;
        _host.Step(2);
        Assert.Equal(atStop, ticks);

        var b = _runner.StartRoutine(Forever());
        _runner.Node.Destroy();
        _host.Step(3);
        Assert.True(b.IsDone);
        // Starting the second routine runs its body once, which is the extra tick; destroying the
        // node prevents further ones.
        Assert.Equal(atStop + 1, ticks);
    }

    [Fact]
    public void Routines_pause_while_their_node_is_inactive()
    {
        int ticks = 0;
        IEnumerator Count()
        {
            while (true) { ticks++; yield return null; }
        }
        _runner.StartRoutine(Count());
        _runner.Node.SetActive(false);
        _host.Step(3);
        // The single tick is the one made by StartRoutine before the node was switched off.
        Assert.Equal(1, ticks);
        _runner.Node.SetActive(true);
        _host.Step();
        // The routine goes on from where it paused, and the three missed frames are not made up.
        Assert.Equal(2, ticks);
    }
}
