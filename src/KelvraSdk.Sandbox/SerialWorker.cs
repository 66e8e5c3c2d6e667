using Torvane.Engine;

namespace KelvraSDK.Sandbox;

/// <summary>
/// Runs posted work one item at a time, in order, on a thread of its own that exists only while there is work.
/// Delayed items join the queue when their time has come.
/// </summary>
internal sealed class SerialWorker(string name)
{
    readonly Queue<Action> _queue = new();
    readonly HashSet<ITimer> _timers = new();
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
            if (_running) return;
            _running = true;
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
                if (_queue.Count == 0)
                {
                    Volatile.Write(ref _busy, 0);
                    _running = false;
                    return;
                }
                work = _queue.Dequeue();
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
