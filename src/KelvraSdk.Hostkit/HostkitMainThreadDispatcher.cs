using System.Globalization;
using Torvane.Engine;

namespace KelvraSDK;

/// <summary>
/// Moves work from the SDK's native threads onto the thread that runs the frame loop. Fire-and-forget work is
/// drained once per frame by <see cref="DispatcherDriver"/>; waiting work blocks its caller until the main thread
/// ran it, or until a timeout.
/// </summary>
public static class HostkitMainThreadDispatcher
{
    /// <summary>Default wait of <see cref="EnqueueBlocking"/>, in milliseconds.</summary>
    public const int MainThreadDispatchTimeoutMs = 10000;

    static readonly Queue<Action> Queue = new();
    static readonly object Lock = new();
    static volatile int _mainThreadId = -1;
    static volatile DispatcherDriver? _driver;

    /// <summary>Accepts the calling thread as the main thread (the first one stays) and makes sure the driver exists.</summary>
    public static bool InitializeOnMainThread()
    {
        int id = Environment.CurrentManagedThreadId;
        if (_mainThreadId != -1 && _mainThreadId != id) return false;
        _mainThreadId = id;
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
            return;
        }
        Console.Error.WriteLine(
            "[KelvraSDK] dispatcher is not initialized; initialize KelvraSdkHostkit on Hostkit main thread before callbacks.");
    }

    public static void EnqueueBlocking(Action? action) => TryEnqueueBlocking(action, MainThreadDispatchTimeoutMs);

    /// <summary>
    /// Runs <paramref name="action"/> on the main thread and waits for it. False when the wait timed out; the action
    /// then never runs. A failing action comes back as an <see cref="InvalidOperationException"/> around its failure.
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
        lock (Lock) Queue.Enqueue(completion.Run);
        if (!completion.Done.Wait(timeoutMilliseconds) && completion.TryCancel())
        {
            Log.Warning("[KelvraSDK] main-thread dispatch timed out after "
                + timeoutMilliseconds.ToString(CultureInfo.InvariantCulture)
                + "ms (the engine main loop is probably paused); the queued work is discarded on resume");
            return false;
        }
        // Either done in time, or the main thread took the action just as the wait ran out: it is running now,
        // so its real outcome is reported rather than a timeout for work that did happen.
        completion.Done.Wait();
        if (completion.DispatchError != null)
            throw new InvalidOperationException("Hostkit main-thread dispatch failed.", completion.DispatchError);
        return true;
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
        lock (Lock) Queue.Clear();
        _mainThreadId = -1;
        _driver = null;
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
