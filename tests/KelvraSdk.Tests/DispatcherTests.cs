/*
 * Exercises the queue that carries work from arbitrary threads to the engine's main thread:
 * fire-and-forget events, blocking dispatches with a timeout, and calls that serve such dispatches
 * while they wait. Most tests first call BecomeMainThread, which makes the test's own thread the
 * dispatcher's main thread, then send work from workers and run frames by hand with Host.Step.
 * Queued work therefore runs only at points the test chooses, or while the frame pacer sleeps. The
 * dispatcher's state is static, so a test that needs it uninitialised must act before
 * BecomeMainThread or reset it.
 */
using KelvraSDK;
using Torvane.Engine;

namespace KelvraSdk.Tests;

public sealed class DispatcherTests : SdkTest
{
    [Fact]
    public void Events_from_eight_threads_arrive_on_the_main_thread_in_order_and_none_is_lost()
    {
        const int Threads = 8, PerThread = 1000;
        BecomeMainThread();
        Subscribe();
        var proxy = new HostkitEventProxy();
        // The barrier holds each thread until all eight have started, so their sends really
        // overlap instead of running one thread after another.
        using var start = new Barrier(Threads);
        var workers = Enumerable.Range(0, Threads).Select(t => new Thread(() =>
        {
            start.SignalAndWait();
            for (int i = 0; i < PerThread; i++) proxy.onHostkitEvent("T" + t, i.ToString());
        })).ToList();
        workers.ForEach(w => w.Start());
        // Frames run while the threads are still sending.
        StepUntil(() => workers.All(w => !w.IsAlive), "the sending threads");
        // An event sent after the last frame of the wait would still be queued, so one more frame
        // drains it before the count of 8000 is checked.
        Host.Step();

        var seen = Events.All;
        Assert.Equal(Threads * PerThread, seen.Count);
        Assert.All(seen, e => Assert.Equal(MainThreadId, e.Thread));
        for (int t = 0; t < Threads; t++)
        {
            // Order is promised per sender only: the eight streams may interleave freely, but each
            // one filtered by its name must read 0 to 999 without a gap.
            List<int> mine = seen.Where(e => e.Name == "T" + t).Select(e => int.Parse(e.Payload)).ToList();
            Assert.Equal(Enumerable.Range(0, PerThread), mine);
        }
    }

    [Fact]
    public void Work_queued_from_a_worker_runs_in_the_next_frame_all_of_it_and_in_order()
    {
        BecomeMainThread();
        var ran = new List<string>();
        // OnWorker hands back the exception the worker threw, or null. With no frames stepped
        // meanwhile, the list must still be empty afterwards, which shows that Enqueue does not
        // run the work on the calling thread.
        Assert.Null(OnWorker(() =>
        {
            for (int i = 0; i < 50; i++)
            {
                // A copy per turn is needed because the lambda would otherwise share the loop
                // variable and add "50" each time.
                string n = i.ToString();
                HostkitMainThreadDispatcher.Enqueue(() => ran.Add(n));
            }
            // Work queued by queued work joins the same frame.
            HostkitMainThreadDispatcher.Enqueue(() => HostkitMainThreadDispatcher.Enqueue(() => ran.Add("nested")));
        }, stepMeanwhile: false));
        Assert.Empty(ran);

        Host.Step();
        // One step must yield 51 entries, "0" to "49" and then "nested", which was queued only
        // while that same frame was draining.
        Assert.Equal(Enumerable.Range(0, 50).Select(i => i.ToString()).Append("nested"), ran);
        Assert.Equal(0, HostkitMainThreadDispatcher.PendingCount);
    }

    [Fact]
    public void Work_queued_or_waited_for_runs_while_the_frame_loop_sleeps_in_order_without_waiting_for_the_next_frame()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return; // elsewhere the work waits for the frame
        BecomeMainThread();
        var pacer = new Torvane.Engine.Hosting.FramePacer();
        pacer.Next(TimeSpan.FromSeconds(0.4)); // the first call returns at once
        int frame = Time.FrameCount;
        var ran = new List<(string What, int Thread)>();
        void Note(string what) => ran.Add((what, Environment.CurrentManagedThreadId));
        bool answered = false;
        var worker = new Thread(() =>
        {
            HostkitMainThreadDispatcher.Enqueue(() => Note("event"));
            answered = HostkitMainThreadDispatcher.TryEnqueueBlocking(() => Note("waited"), 5000);
            HostkitMainThreadDispatcher.Enqueue(() => Note("later event"));
        });
        worker.Start();
        // The pacer sleeps a whole step and no frame runs meanwhile: all of it, the event queued after the wait
        // included, was served during the sleep.
        Assert.Equal(1, pacer.Next(TimeSpan.FromSeconds(0.4)));
        worker.Join();
        Assert.True(answered);
        // An unchanged frame count shows that the sleep itself served the work, not a frame that
        // slipped in.
        Assert.Equal(frame, Time.FrameCount);
        Assert.Equal([("event", MainThreadId), ("waited", MainThreadId), ("later event", MainThreadId)], ran);
    }

    [Fact]
    public void A_failing_queued_action_is_logged_and_the_queue_goes_on()
    {
        BecomeMainThread();
        bool after = false;
        // The throwing action goes first, so the flag set by the second one proves that the drain
        // carried on past the failure.
        HostkitMainThreadDispatcher.Enqueue(() => throw new InvalidOperationException("boom"));
        HostkitMainThreadDispatcher.Enqueue(() => after = true);
        Host.Step();
        Assert.True(after);
        Assert.True(Logs.Has(LogLevel.Error, "[KelvraSDK] dispatch error: boom"));
    }

    [Fact]
    public void Blocking_dispatch_on_the_main_thread_runs_inline_and_skips_the_queue()
    {
        BecomeMainThread();
        int ranOn = -1;
        // Queueing here would make the thread wait for itself until the 10 ms ran out, so the
        // action has to run directly inside the call.
        Assert.True(HostkitMainThreadDispatcher.TryEnqueueBlocking(() => ranOn = Environment.CurrentManagedThreadId, 10));
        Assert.Equal(MainThreadId, ranOn);
        Assert.Equal(0, HostkitMainThreadDispatcher.PendingCount);

        // Its failure reaches the caller unchanged.
        var e = Assert.Throws<FormatException>(() =>
            HostkitMainThreadDispatcher.TryEnqueueBlocking(() => throw new FormatException("mine"), 10));
        Assert.Equal("mine", e.Message);
    }

    [Fact]
    public void Blocking_dispatch_from_a_worker_waits_for_the_main_thread()
    {
        BecomeMainThread();
        int ranOn = -1;
        bool result = false;
        Assert.Null(OnWorker(() => result = HostkitMainThreadDispatcher.TryEnqueueBlocking(
            () => ranOn = Environment.CurrentManagedThreadId, Generous)));
        Assert.True(result);
        Assert.Equal(MainThreadId, ranOn);
    }

    [Fact]
    public void Blocking_dispatch_that_times_out_returns_false_and_its_action_never_runs()
    {
        BecomeMainThread();
        // The result starts as true so that the false asserted below can only have come from the
        // call.
        bool ran = false, result = true;
        // No frame runs while the worker waits: the main loop is "paused".
        Assert.Null(OnWorker(() => result = HostkitMainThreadDispatcher.TryEnqueueBlocking(() => ran = true, 50),
            stepMeanwhile: false));
        Assert.False(result);
        Assert.True(Logs.Has(LogLevel.Warning,
            "[KelvraSDK] main-thread dispatch timed out after 50ms (the engine main loop is probably paused); the queued work is discarded on resume"));

        // Frames run again after the timeout, giving the abandoned entry its chance to run; the
        // flag must stay false.
        Host.Step(3);
        Assert.False(ran);
    }

    [Fact]
    public void A_blocking_dispatch_that_outlasts_its_timeout_while_running_returns_false_at_the_timeout_and_the_work_completes()
    {
        BecomeMainThread();
        int runs = 0;
        bool result = true;
        using var waiterReturned = new ManualResetEventSlim(false);
        var worker = new Thread(() =>
        {
            // The work blocks the main thread until the waiter has returned, so the call can only
            // come back through its 100 ms timeout, after the work has begun.
            result = HostkitMainThreadDispatcher.TryEnqueueBlocking(() =>
            {
                // Still running when the waiter gives up, and finishing only after it did.
                waiterReturned.Wait(Generous);
                runs++;
            }, 100);
            waiterReturned.Set();
        });
        worker.Start();
        // The step must not come before the worker has queued its work, or the frame would find
        // nothing to run and the dispatch would expire unstarted.
        SpinWait.SpinUntil(() => HostkitMainThreadDispatcher.PendingCount > 0);
        Host.Step();
        Assert.True(worker.Join(Generous));
        Assert.False(result);
        Assert.Equal(1, runs);
        Assert.True(Logs.Has(LogLevel.Warning, "timed out after 100ms while it ran on the main thread; it may still complete"));
    }

    [Fact]
    public void A_call_serving_waits_lets_the_main_thread_run_the_dispatch_it_waits_for_and_leaves_other_work_queued()
    {
        BecomeMainThread();
        bool eventRan = false;
        int builtOn = 0;
        // Queued ahead of the blocking dispatch, this ordinary event must be passed over while the
        // main thread serves waits, and run only in the next frame.
        HostkitMainThreadDispatcher.Enqueue(() => eventRan = true);
        Assert.True(HostkitMainThreadDispatcher.TryCallServingWaits(() =>
        {
            // The native side asks the main thread for work while the main thread waits for this call.
            Assert.True(HostkitMainThreadDispatcher.TryEnqueueBlocking(() => builtOn = Environment.CurrentManagedThreadId, Generous));
            return 7;
        }, Generous, 0, out int result));
        Assert.Equal((7, MainThreadId, false), (result, builtOn, eventRan));
        Host.Step();
        Assert.True(eventRan);

        var boom = new ArgumentException("native failure");
        // The exception arrives as the same object, not wrapped as it is for a worker waiting in
        // TryEnqueueBlocking.
        Assert.Same(boom, Assert.Throws<ArgumentException>(() =>
            HostkitMainThreadDispatcher.TryCallServingWaits<int>(() => throw boom, Generous, 0, out _)));
    }

    [Fact]
    public void A_failing_blocking_action_comes_back_to_the_waiter_wrapped_and_the_main_thread_goes_on()
    {
        BecomeMainThread();
        var boom = new ArgumentException("provider broke");
        Exception? failure = OnWorker(() => HostkitMainThreadDispatcher.TryEnqueueBlocking(() => throw boom, Generous));
        var wrapped = Assert.IsType<InvalidOperationException>(failure);
        Assert.Equal("Hostkit main-thread dispatch failed.", wrapped.Message);
        Assert.Same(boom, wrapped.InnerException);
        // The waiter already receives the failure, so it is not logged as a dispatch error as
        // well.
        Assert.False(Logs.Has(LogLevel.Error, "dispatch error"));

        bool later = false;
        HostkitMainThreadDispatcher.Enqueue(() => later = true);
        Host.Step();
        Assert.True(later);
    }

    [Fact]
    public void Before_initialisation_work_is_dropped_with_a_line_on_standard_error_and_blocking_fails()
    {
        var stderr = new StringWriter();
        TextWriter old = Console.Error;
        Console.SetError(stderr);
        try
        {
            bool ran = false;
            // Queued before any main thread is known; the initialisation and frame that follow
            // show the action was dropped, not kept for later.
            HostkitMainThreadDispatcher.Enqueue(() => ran = true);
            BecomeMainThread();
            Host.Step();
            Assert.False(ran);
        }
        finally
        {
            // Console.Error is shared by the whole process, so it is restored even when an
            // assertion fails.
            Console.SetError(old);
        }
        Assert.Contains("[KelvraSDK] dispatcher is not initialized; initialize KelvraSdkHostkit on Hostkit main thread before callbacks.",
            stderr.ToString());

        // The block above initialised the dispatcher, so it is reset to reach the uninitialised
        // failure again.
        HostkitMainThreadDispatcher.ResetForTests();
        var e = Assert.IsType<InvalidOperationException>(OnWorker(() => HostkitMainThreadDispatcher.TryEnqueueBlocking(() => { }, 10)));
        Assert.Equal("KelvraSDK dispatcher is not initialized on Hostkit main thread.", e.Message);
    }

    [Fact]
    public void The_first_main_thread_stays_and_one_driver_survives_scene_changes()
    {
        BecomeMainThread();
        BecomeMainThread();
        bool other = true;
        Assert.Null(OnWorker(() =>
        {
            // A second thread tries to claim the role and must be refused, leaving the first main
            // thread in place.
            other = HostkitMainThreadDispatcher.InitializeOnMainThread();
            HostkitMainThreadDispatcher.EnsureExists();
        }, stepMeanwhile: false));
        Assert.False(other);
        Assert.True(Logs.Has(LogLevel.Error, "[KelvraSDK] dispatcher initialization requires Hostkit main thread."));

        // Single fails on a duplicate too, so repeated initialisation must not have added a second
        // driver node.
        Node driverNode = Assert.Single(SceneManager.PersistentScene.Roots, n => n.Name == "KelvraSdkDispatcher");
        Assert.NotNull(driverNode.GetComponent<HostkitMainThreadDispatcher.DispatcherDriver>());

        // The driver sits in the persistent scene, so queued work must still be drained after the
        // load.
        SceneManager.LoadScene("Elsewhere");
        bool ran = false;
        HostkitMainThreadDispatcher.Enqueue(() => ran = true);
        Host.Step();
        Assert.True(ran);
    }
}
