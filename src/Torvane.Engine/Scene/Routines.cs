using System.Collections;

namespace Torvane.Engine;

/// <summary>Something a routine can wait for: it resumes in the first frame in which <see cref="IsDone"/> is true.</summary>
public interface IWaitable
{
    bool IsDone { get; }
}

/// <summary>Waits this many seconds of scaled time.</summary>
public sealed class WaitSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits this many seconds of real time, unaffected by the time scale.</summary>
public sealed class WaitRealSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits until the condition is true (checked once per frame).</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition ?? throw new ArgumentNullException(nameof(condition));
}

/// <summary>
/// A routine running across frames. Yield null to wait a frame, a <see cref="WaitSeconds"/>,
/// <see cref="WaitRealSeconds"/>, <see cref="WaitUntil"/>, an <see cref="IWaitable"/>, another <see cref="Routine"/>
/// (waits until it ends) or an IEnumerator (runs it as a sub-routine and waits for it).
/// </summary>
public sealed class Routine : IWaitable
{
    readonly Stack<IEnumerator> _stack = new();
    object? _waitingFor;
    double _until;
    internal int LastStepFrame = -1;

    internal Routine(Component? owner, IEnumerator body)
    {
        Owner = owner;
        _stack.Push(body);
    }

    public Component? Owner { get; }

    /// <summary>True once the routine finished, failed or was stopped.</summary>
    public bool IsDone { get; private set; }

    public void Stop()
    {
        if (IsDone) return;
        IsDone = true;
        _stack.Clear();
        _waitingFor = null;
        Owner?.Routines.Remove(this);
    }

    /// <summary>Runs the routine until its next wait. Returns false once it is done.</summary>
    internal bool Step()
    {
        if (IsDone) return false;
        LastStepFrame = Time.FrameCount;
        if (!WaitOver()) return true;
        _waitingFor = null;
        while (_stack.Count > 0)
        {
            IEnumerator top = _stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                World.ReportError(Owner, "routine", e);
                Stop();
                return false;
            }
            if (IsDone) return false; // stopped from inside
            if (!more)
            {
                _stack.Pop();
                continue;
            }
            object? y = top.Current;
            if (y is IEnumerator nested)
            {
                _stack.Push(nested);
                continue;
            }
            Wait(y);
            return true;
        }
        IsDone = true;
        Owner?.Routines.Remove(this);
        return false;
    }

    void Wait(object? y)
    {
        _waitingFor = y;
        switch (y)
        {
            case WaitSeconds s:
                _until = Time.ScaledTime + s.Seconds - 1e-6;
                break;
            case WaitRealSeconds r:
                _until = Time.RealTime + r.Seconds - 1e-6;
                break;
        }
    }

    /// <summary>Whether the current wait has ended. A plain frame wait ends with the next step.</summary>
    bool WaitOver() => _waitingFor switch
    {
        null => true,
        WaitSeconds => Time.ScaledTime >= _until,
        WaitRealSeconds => Time.RealTime >= _until,
        WaitUntil u => u.Condition(),
        IWaitable w => w.IsDone,
        _ => true,
    };
}

/// <summary>Steps every running routine once per frame, after the components' Update.</summary>
internal sealed class RoutineRunner
{
    readonly List<Routine> _running = new();

    public int Count => _running.Count;

    public void Start(Routine r)
    {
        if (r.Step()) _running.Add(r);
    }

    public void StepAll()
    {
        int frame = Time.FrameCount;
        int n = _running.Count;
        for (int i = 0; i < n; i++)
        {
            Routine r = _running[i];
            if (r.IsDone || r.LastStepFrame == frame) continue;
            Component? owner = r.Owner;
            if (owner != null)
            {
                if (owner.IsDestroyed) { r.Stop(); continue; }
                if (!owner.IsActiveAndEnabled) continue;
            }
            try
            {
                r.Step();
            }
            catch (Exception e)
            {
                World.ReportError(owner, "routine", e);
                r.Stop();
            }
        }
        _running.RemoveAll(static r => r.IsDone);
    }

    public void Clear() => _running.Clear();
}
