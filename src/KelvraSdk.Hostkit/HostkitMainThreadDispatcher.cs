using System.Globalization;
using Torvane.Engine;
using Torvane.Engine.Hosting;

namespace KelvraSDK;

/// <summary>
/// Moves work from the SDK's native threads onto the thread that runs the frame loop. Queued work runs between
/// frames while the frame loop sleeps, else in the next frame (drained once per frame by
/// <see cref="DispatcherDriver"/>), in the order it was queued: an answer that leads to the next request (the
/// sign-in after initialisation, home after the cloud sync) then waits microseconds, not up to a frame. Waiting work
/// blocks its caller until the main thread ran it, or until a timeout.
/// </summary>
public static class HostkitMainThreadDispatcher
{
    /// <summary>Default wait of <see cref="EnqueueBlocking"/>, in milliseconds.</summary>
    public const int MainThreadDispatchTimeoutMs = 10000;

    static readonly Queue<Action> Queue = new();
    // The waiting dispatches among the queued work, for a main thread that serves them while it waits itself.
    static readonly List<Completion> Waiting = new();
    static readonly object Lock = new();
    static volatile int _mainThreadId = -1;
    static volatile DispatcherDriver? _driver;

    /// <summary>Accepts the calling thread as the main thread (the first one stays) and makes sure the driver exists.</summary>
    public static bool InitializeOnMainThread()
    {
        int id = Environment.CurrentManagedThreadId;
        if (_mainThreadId != -1 && _mainThreadId != id) return false;
        _mainThreadId = id;
        // Queued work is served while the frame loop sleeps, not only at the next frame.
        BetweenFrames.Serve = Drain;
        if (Component.IsAlive(_driver)) return true;
        DispatcherDriver? driver = SceneManager.FindComponent<DispatcherDriver>(includeInactive: true);
        if (driver == null)
        {
            var node = new Node("KelvraSdkDispatcher");
            node.SetPersistent();
            driver = node.AddComponent<DispatcherDriver>();
        }
        _driver = driver;
        return true;
    }

    public static void EnsureExists()
    {
        if (!InitializeOnMainThread())
            Log.Error("[KelvraSDK] dispatcher initialization requires Hostkit main thread.");
    }

    /// <summary>Queues <paramref name="action"/> for the main thread without waiting. Dropped before initialisation.</summary>
    public static void Enqueue(Action? action)
    {
        if (action == null) return;
        if (Ready)
        {
            lock (Lock) Queue.Enqueue(action);
            BetweenFrames.Wake();
            return;
        }
        Console.Error.WriteLine(
            "[KelvraSDK] dispatcher is not initialized; initialize KelvraSdkHostkit on Hostkit main thread before callbacks.");
    }

    public static void EnqueueBlocking(Action? action) => TryEnqueueBlocking(action, MainThreadDispatchTimeoutMs);

    /// <summary>
    /// Runs <paramref name="action"/> on the main thread and waits for it, at most <paramref name="timeoutMilliseconds"/>.
    /// False means "not finished in time": the action may not have run, or may have started and still complete, so a
    /// caller that must not act twice checks its own state. A failing action comes back as an
    /// <see cref="InvalidOperationException"/> around its failure.
    /// </summary>
    public static bool TryEnqueueBlocking(Action? action, int timeoutMilliseconds)
    {
        if (action == null) return true;
        if (IsMainThread)
        {
            action();
            return true;
        }
        if (!Ready) throw new InvalidOperationException("KelvraSDK dispatcher is not initialized on Hostkit main thread.");

        var completion = new Completion(action);
        lock (Lock)
        {
            Queue.Enqueue(completion.Run);
            Waiting.Add(completion);
        }
        BetweenFrames.Wake();
        if (!completion.Done.Wait(timeoutMilliseconds))
        {
            bool discarded = completion.TryCancel();
            Log.Warning("[KelvraSDK] main-thread dispatch timed out after "
                + timeoutMilliseconds.ToString(CultureInfo.InvariantCulture) + "ms "
                + (discarded
                    ? "(the engine main loop is probably paused); the queued work is discarded on resume"
                    : "while it ran on the main thread; it may still complete"));
            return false;
        }
        if (completion.DispatchError != null)
            throw new InvalidOperationException("Hostkit main-thread dispatch failed.", completion.DispatchError);
        return true;
    }

    /// <summary>
    /// Runs <paramref name="call"/> on a thread of its own and waits for it, at most <paramref name="timeoutMs"/>,
    /// while this (the main) thread keeps running the waiting dispatches queued meanwhile: a native call that waits
    /// for work it needs from the main thread (the game's snapshot, at sign-out or quit) is then not stuck behind the
    /// very thread that waits for it. Other queued work keeps its place for the next frame. Off the main thread, or
    /// before initialisation, the call runs on the calling thread. False, with <paramref name="fallback"/>, when it
    /// did not finish in time; its failure is rethrown.
    /// </summary>
    public static bool TryCallServingWaits<T>(Func<T> call, int timeoutMs, T fallback, out T result)
    {
        if (!IsMainThread || !Ready)
        {
            result = call();
            return true;
        }
        T value = fallback;
        Exception? failure = null;
        using var done = new ManualResetEventSlim(false);
        var thread = new Thread(() =>
        {
            try { value = call(); }
            catch (Exception e) { failure = e; }
            finally { done.Set(); }
        }) { IsBackground = true, Name = "KelvraSdkWaitingCall" };
        thread.Start();
        long until = Environment.TickCount64 + timeoutMs;
        while (!done.Wait(1))
        {
            RunWaiting();
            if (Environment.TickCount64 < until) continue;
            Log.Warning("[KelvraSDK] a native call did not finish within "
                + timeoutMs.ToString(CultureInfo.InvariantCulture) + "ms; going on without its answer");
            result = fallback;
            return false;
        }
        if (failure != null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(failure).Throw();
        result = value;
        return true;
    }

    static void RunWaiting()
    {
        while (true)
        {
            Completion next;
            lock (Lock)
            {
                if (Waiting.Count == 0) return;
                next = Waiting[0];
            }
            // Run takes itself off the list; its place in the queue is then a no-op.
            next.Run();
        }
    }

    internal static bool IsMainThread => _mainThreadId != -1 && _mainThreadId == Environment.CurrentManagedThreadId;

    static bool Ready => _mainThreadId != -1 && Component.IsAlive(_driver);

    internal static int PendingCount
    {
        get { lock (Lock) return Queue.Count; }
    }

    /// <summary>Forgets the main thread, the driver and queued work (tests: each test may run on another thread).</summary>
    internal static void ResetForTests()
    {
        lock (Lock)
        {
            Queue.Clear();
            Waiting.Clear();
        }
        _mainThreadId = -1;
        _driver = null;
        BetweenFrames.Serve = null;
    }

    static void Drain()
    {
        while (true)
        {
            Action next;
            lock (Lock)
            {
                if (Queue.Count == 0) return;
                next = Queue.Dequeue();
            }
            try
            {
                next();
            }
            catch (Exception e)
            {
                Log.Error("[KelvraSDK] dispatch error: " + e.Message);
            }
        }
    }

    /// <summary>One waiting dispatch, shared by the waiting thread and the main thread.</summary>
    sealed class Completion(Action action)
    {
        const int Pending = 0, Canceled = 1, Running = 2;
        int _state = Pending;

        public readonly ManualResetEventSlim Done = new(false);
        public Exception? DispatchError;

        /// <summary>The waiter gives up; false when the main thread already took the action.</summary>
        public bool TryCancel() => Interlocked.CompareExchange(ref _state, Canceled, Pending) == Pending;

        public void Run()
        {
            lock (Lock) Waiting.Remove(this);
            if (Interlocked.CompareExchange(ref _state, Running, Pending) != Pending)
            {
                Done.Set();
                return;
            }
            try
            {
                action();
            }
            catch (Exception e)
            {
                DispatchError = e;
            }
            finally
            {
                Done.Set();
            }
        }
    }

    /// <summary>Drains the queue once per frame; lives on the persistent node "KelvraSdkDispatcher".</summary>
    public sealed class DispatcherDriver : Component
    {
        protected override void Update() => Drain();
    }
}
