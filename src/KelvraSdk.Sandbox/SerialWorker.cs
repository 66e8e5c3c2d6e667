using Torvane.Engine;

namespace KelvraSDK.Sandbox;

/// <summary>
/// Runs posted work one item at a time, in order, on a thread of its own that exists only while there is work or
/// was a moment ago. Delayed items join the queue when their time has come.
/// </summary>
internal sealed class SerialWorker(string name)
{
    /// <summary>
    /// How long the thread waits for more work before it ends: the game reports a change every few seconds while it
    /// is played, and a thread made for each of them cost the process native memory that it never gave back.
    /// </summary>
    internal const int LingerMs = 30_000;

    readonly Queue<Action> _queue = new();
    readonly HashSet<ITimer> _timers = new();
    bool _alive;
    bool _running;
    int _busy;

    /// <summary>True while nothing is queued or running (delayed items not yet due do not count).</summary>
    public bool IsIdle
    {
        get
        {
            lock (_queue) return !_running && _queue.Count == 0;
        }
    }

    public void Post(Action work)
    {
        lock (_queue)
        {
            _queue.Enqueue(work);
            if (_alive)
            {
                Monitor.Pulse(_queue);
                return;
            }
            _alive = true;
        }
        new Thread(Run) { IsBackground = true, Name = name }.Start();
    }

    public void PostDelayed(int delayMs, Action work)
    {
        if (delayMs <= 0)
        {
            Post(work);
            return;
        }
        lock (_queue)
        {
            // On the platform clock, so that a test can hold a slow answer back and let it go when it likes.
            ITimer? timer = null;
            timer = Clock.Provider.CreateTimer(_ =>
            {
                lock (_queue) _timers.Remove(timer!);
                timer!.Dispose();
                Post(work);
            }, null, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
            // Referenced from the set until it fires, so it cannot be collected first.
            _timers.Add(timer);
            timer.Change(TimeSpan.FromMilliseconds(delayMs), Timeout.InfiniteTimeSpan);
        }
    }

    /// <summary>True when called from this worker's own thread.</summary>
    public bool OnWorkerThread => Volatile.Read(ref _busy) == Environment.CurrentManagedThreadId;

    void Run()
    {
        Volatile.Write(ref _busy, Environment.CurrentManagedThreadId);
        while (true)
        {
            Action work;
            lock (_queue)
            {
                _running = false;
                while (_queue.Count == 0)
                {
                    if (Monitor.Wait(_queue, LingerMs) || _queue.Count > 0) continue;
                    Volatile.Write(ref _busy, 0);
                    _alive = false;
                    return;
                }
                work = _queue.Dequeue();
                _running = true;
            }
            try
            {
                work();
            }
            catch (Exception e)
            {
                Log.Error("[Sandbox] " + name + " work failed: " + e);
            }
        }
    }
}
