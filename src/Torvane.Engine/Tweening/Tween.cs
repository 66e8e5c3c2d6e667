using System.Numerics;
using Torvane.Engine.UI;

namespace Torvane.Engine.Tweening;

public enum LoopType
{
    /// <summary>Every loop starts again from the start value.</summary>
    Restart,
    /// <summary>Loops run forwards and backwards in turn.</summary>
    Yoyo,
}

/// <summary>
/// An animation over time. Made by <see cref="Tweens"/> (or the node and graphic helpers), it starts in the next
/// frame, waits its delay, captures its start value, runs its loops and then completes (raising its completion
/// callback). It runs on scaled time unless set to real time. A tween whose target node or component is destroyed
/// is dropped silently.
/// </summary>
public abstract class Tween
{
    internal float Delay;
    internal float Duration;
    internal int Loops = 1;
    internal LoopType LoopKind;
    internal Ease EaseKind = Ease.OutQuad;
    internal bool UseRealTime;
    internal Sequence? Parent;
    internal int CreatedFrame;
    internal float Elapsed;
    bool _started;
    Action? _onComplete;

    /// <summary>What the tween animates: kill and complete by target find it through this.</summary>
    public object? Target { get; internal set; }

    public object? Id { get; internal set; }

    /// <summary>Neither finished nor killed.</summary>
    public bool IsActive { get; private set; } = true;

    /// <summary>Ran to its end (not merely killed).</summary>
    public bool IsComplete { get; private set; }

    /// <summary>Seconds of one loop.</summary>
    public float LoopDuration => Duration;

    /// <summary>Delay plus all loops; infinite for endless loops.</summary>
    public float TotalDuration => Loops < 0 ? float.PositiveInfinity : Delay + Duration * Loops;

    internal void SetComplete(Action? a) => _onComplete += a;

    /// <summary>Moves to <paramref name="time"/> seconds after its creation (delay included).</summary>
    internal void Goto(float time)
    {
        if (time < Delay && !_started) return;
        if (!_started)
        {
            _started = true;
            OnStart();
        }
        float local = MathF.Max(0, time - Delay);
        float ratio;
        int loop;
        if (Duration <= 0)
        {
            loop = Loops < 0 ? 0 : Math.Max(0, Loops - 1);
            ratio = 1;
        }
        else
        {
            if (Loops >= 0) local = MathF.Min(local, Duration * Loops);
            loop = (int)MathF.Floor(local / Duration);
            float within = local - loop * Duration;
            if (Loops >= 0 && loop >= Loops)
            {
                loop = Loops - 1;
                within = Duration;
            }
            ratio = within / Duration;
        }
        if (LoopKind == LoopType.Yoyo && (loop & 1) == 1) ratio = 1 - ratio;
        Apply(ratio, loop);
    }

    /// <summary>Captures the start value (the first time the tween passes its delay).</summary>
    internal virtual void OnStart() { }

    /// <summary>Sets the animated value for a loop position (0..1, before easing).</summary>
    internal abstract void Apply(float ratio, int loop);

    /// <summary>Advances by dt; returns false once finished.</summary>
    internal bool Advance(float dt)
    {
        Elapsed += dt;
        Goto(Elapsed);
        if (Elapsed >= TotalDuration)
        {
            Finish();
            return false;
        }
        return true;
    }

    internal void Finish()
    {
        if (!IsActive) return;
        IsActive = false;
        IsComplete = true;
        Action? done = _onComplete;
        _onComplete = null;
        if (done != null)
        {
            try { done(); }
            catch (Exception e) { World.ReportError(this, "OnComplete", e); }
        }
    }

    internal void Reactivate()
    {
        IsActive = true;
        IsComplete = false;
    }

    /// <summary>Stops the tween where it is; with <paramref name="complete"/> it first jumps to its end and completes.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete)
        {
            Goto(Loops < 0 ? Delay + Duration : TotalDuration);
            Finish();
            return;
        }
        IsActive = false;
        _onComplete = null;
    }

    /// <summary>Jumps to the end and completes.</summary>
    public void Complete() => Kill(true);

    internal virtual bool Targets(object target) => ReferenceEquals(Target, target);

    internal virtual bool HasId(object id) => Equals(Id, id);

    internal bool TargetGone => Target switch
    {
        Node n => n.IsDestroyed,
        Component c => c.IsDestroyed,
        _ => false,
    };
}

/// <summary>Animates a value of type T from a start (captured at start unless <see cref="From"/> set it) to an end.</summary>
public abstract class ValueTween<T> : Tween
{
    readonly Func<T>? _get;
    readonly Action<T>? _set;
    T _from = default!;
    bool _fromSet;

    protected ValueTween(Func<T> get, Action<T> set, T to, float duration) : this(to, duration)
    {
        _get = get;
        _set = set;
    }

    /// <summary>For tweens that read and write their value themselves (<see cref="Read"/>, <see cref="Write"/>).</summary>
    protected ValueTween(T to, float duration)
    {
        To = to;
        Duration = Math.Max(0, duration);
    }

    protected virtual T Read() => _get!();

    protected virtual void Write(T value) => _set!(value);

    public T To { get; }

    /// <summary>Starts from this value instead of the current one (applied at once).</summary>
    public ValueTween<T> From(T value)
    {
        _from = value;
        _fromSet = true;
        Write(value);
        return this;
    }

    internal override void OnStart()
    {
        if (!_fromSet) _from = Read();
    }

    internal override void Apply(float ratio, int loop) => Write(Lerp(_from, To, Easing.Evaluate(EaseKind, ratio)));

    protected abstract T Lerp(T a, T b, float t);
}

sealed class FloatTween(Func<float> get, Action<float> set, float to, float duration) : ValueTween<float>(get, set, to, duration)
{
    protected override float Lerp(float a, float b, float t) => a + (b - a) * t;
}

sealed class LongTween(Func<long> get, Action<long> set, long to, float duration) : ValueTween<long>(get, set, to, duration)
{
    protected override long Lerp(long a, long b, float t) => t >= 1 ? b : (long)Math.Round(a + ((double)b - a) * t);
}

sealed class Vector2Tween(Func<Vector2> get, Action<Vector2> set, Vector2 to, float duration) : ValueTween<Vector2>(get, set, to, duration)
{
    protected override Vector2 Lerp(Vector2 a, Vector2 b, float t) => a + (b - a) * t;
}

sealed class ColorTween(Func<Color> get, Action<Color> set, Color to, float duration) : ValueTween<Color>(get, set, to, duration)
{
    protected override Color Lerp(Color a, Color b, float t) => Color.LerpUnclamped(a, b, t);
}

// Tweens of a node's or a graphic's own values read and write them directly: one object per tween, no closures,
// which keeps busy effects (a burst is four tweens a particle) from filling the heap.

enum NodeValue : byte { Position, PositionX, PositionY, Scale, Size, Rotation }

sealed class NodeVectorTween(Node node, NodeValue which, Vector2 to, float duration) : ValueTween<Vector2>(to, duration)
{
    protected override Vector2 Read() => which switch
    {
        NodeValue.Position => node.AnchoredPosition,
        NodeValue.Scale => node.LocalScale,
        _ => node.SizeDelta,
    };

    protected override void Write(Vector2 value)
    {
        switch (which)
        {
            case NodeValue.Position: node.AnchoredPosition = value; break;
            case NodeValue.Scale: node.LocalScale = value; break;
            default: node.SizeDelta = value; break;
        }
    }

    protected override Vector2 Lerp(Vector2 a, Vector2 b, float t) => a + (b - a) * t;
}

sealed class NodeFloatTween(Node node, NodeValue which, float to, float duration) : ValueTween<float>(to, duration)
{
    protected override float Read() => which switch
    {
        NodeValue.PositionX => node.AnchoredPosition.X,
        NodeValue.PositionY => node.AnchoredPosition.Y,
        _ => node.LocalRotation,
    };

    protected override void Write(float value)
    {
        switch (which)
        {
            case NodeValue.PositionX: node.AnchoredPosition = new Vector2(value, node.AnchoredPosition.Y); break;
            case NodeValue.PositionY: node.AnchoredPosition = new Vector2(node.AnchoredPosition.X, value); break;
            default: node.LocalRotation = value; break;
        }
    }

    protected override float Lerp(float a, float b, float t) => a + (b - a) * t;
}

sealed class GraphicColorTween(Graphic graphic, Color to, float duration) : ValueTween<Color>(to, duration)
{
    protected override Color Read() => graphic.Color;
    protected override void Write(Color value) => graphic.Color = value;
    protected override Color Lerp(Color a, Color b, float t) => Color.LerpUnclamped(a, b, t);
}

/// <summary>The alpha of a graphic, or of a group when <c>group</c> is given.</summary>
sealed class AlphaTween(Graphic? graphic, CanvasGroup? group, float to, float duration) : ValueTween<float>(to, duration)
{
    protected override float Read() => graphic != null ? graphic.Alpha : group!.Alpha;

    protected override void Write(float value)
    {
        if (graphic != null) graphic.Alpha = value;
        else group!.Alpha = value;
    }

    protected override float Lerp(float a, float b, float t) => a + (b - a) * t;
}

/// <summary>A timer: completes after its duration (delayed calls, waits inside sequences).</summary>
sealed class TimerTween : Tween
{
    public TimerTween(float seconds) => Duration = Math.Max(0, seconds);
    internal override void Apply(float ratio, int loop) { }
}

/// <summary>A punch: swings out along the punch vector and back, <c>vibrato</c> half-swings, shrinking to rest at the end.</summary>
sealed class PunchTween : Tween
{
    readonly Func<Vector2> _get;
    readonly Action<Vector2> _set;
    readonly Vector2 _punch;
    readonly int _vibrato;
    readonly float _elasticity;
    Vector2 _rest;

    public PunchTween(Func<Vector2> get, Action<Vector2> set, Vector2 punch, float duration, int vibrato, float elasticity)
    {
        _get = get;
        _set = set;
        _punch = punch;
        _vibrato = Math.Max(1, vibrato);
        _elasticity = Math.Clamp(elasticity, 0, 1);
        Duration = Math.Max(0, duration);
        EaseKind = Ease.Linear;
    }

    internal override void OnStart() => _rest = _get();

    internal override void Apply(float ratio, int loop)
    {
        if (ratio >= 1) { _set(_rest); return; }
        float wave = MathF.Sin(ratio * _vibrato * MathF.PI);
        if (wave < 0) wave *= _elasticity;
        _set(_rest + _punch * (wave * (1 - ratio)));
    }
}

/// <summary>A shake: random offsets of up to <c>strength</c> at <c>vibrato</c> points in time, ending at rest.</summary>
sealed class ShakeTween : Tween
{
    readonly Func<Vector2> _get;
    readonly Action<Vector2> _set;
    readonly Vector2 _strength;
    readonly int _vibrato;
    readonly float _randomness;
    readonly bool _snap, _fadeOut;
    Vector2 _rest;
    Vector2[] _points = [];

    public ShakeTween(Func<Vector2> get, Action<Vector2> set, float duration, Vector2 strength, int vibrato, float randomness, bool snap, bool fadeOut)
    {
        _get = get;
        _set = set;
        _strength = strength;
        _vibrato = Math.Max(2, vibrato);
        _randomness = Math.Clamp(randomness, 0, 180);
        _snap = snap;
        _fadeOut = fadeOut;
        Duration = Math.Max(0, duration);
        EaseKind = Ease.Linear;
    }

    internal override void OnStart()
    {
        _rest = _get();
        _points = new Vector2[_vibrato + 1];
        float angle = RandomGen.Range(0f, 360f);
        for (int i = 0; i < _vibrato; i++)
        {
            float k = _fadeOut ? 1f - (float)i / _vibrato : 1f;
            if (i > 0) angle += 180f + RandomGen.Range(-_randomness, _randomness);
            float rad = angle * MathF.PI / 180f;
            _points[i] = new Vector2(MathF.Cos(rad) * _strength.X, MathF.Sin(rad) * _strength.Y) * k;
        }
        _points[_vibrato] = Vector2.Zero;
    }

    internal override void Apply(float ratio, int loop)
    {
        if (ratio >= 1 || _points.Length == 0) { _set(_rest); return; }
        // Segment 0 runs from rest to the first point; the last point is rest again.
        float pos = ratio * _vibrato;
        int i = (int)pos;
        float f = pos - i;
        Vector2 a = i == 0 ? Vector2.Zero : _points[i - 1];
        Vector2 b = _points[Math.Min(i, _vibrato)];
        Vector2 v = _rest + a + (b - a) * f;
        if (_snap) v = new Vector2(MathF.Round(v.X), MathF.Round(v.Y));
        _set(v);
    }
}

/// <summary>Tweens, pauses and callbacks laid out on one timeline and run as one tween.</summary>
public sealed class Sequence : Tween
{
    readonly List<(float Start, Tween Tween)> _items = new();
    readonly List<(float Time, Action Call)> _calls = new();
    readonly HashSet<Tween> _finished = new();
    float _lastStart;
    float _prevLocal = -1;
    int _prevLoop;

    internal Sequence() { }

    /// <summary>Adds a tween after everything so far.</summary>
    public Sequence Append(Tween t) => Insert(Duration, t);

    /// <summary>Adds a tween starting together with the last appended one.</summary>
    public Sequence Join(Tween t) => Insert(_lastStart, t, keepLast: true);

    public Sequence Insert(float time, Tween t) => Insert(time, t, keepLast: false);

    Sequence Insert(float time, Tween t, bool keepLast)
    {
        ArgumentNullException.ThrowIfNull(t);
        if (t.Parent != null) throw new InvalidOperationException("the tween is already in a sequence");
        Tweens.Detach(t);
        t.Parent = this;
        if (t.Loops < 0) t.Loops = 1;
        _items.Add((time, t));
        if (!keepLast) _lastStart = time;
        Duration = MathF.Max(Duration, time + t.TotalDuration);
        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        _lastStart = Duration;
        Duration += MathF.Max(0, seconds);
        return this;
    }

    public Sequence AppendCallback(Action call)
    {
        _calls.Add((Duration, call));
        return this;
    }

    internal override void Apply(float ratio, int loop)
    {
        float local = ratio * Duration;
        if (loop != _prevLoop)
        {
            // A new loop: run what the previous loop still had to run, then start again.
            if (LoopKind == LoopType.Restart)
            {
                RunCalls(_prevLocal, Duration);
                _prevLocal = -1;
                foreach (Tween t in _finished) t.Reactivate();
                _finished.Clear();
            }
            _prevLoop = loop;
        }
        for (int i = 0; i < _items.Count; i++)
        {
            (float start, Tween t) = _items[i];
            if (!t.IsActive && !_finished.Contains(t)) continue;
            if (local < start && !_finished.Contains(t)) continue;
            float childTime = MathF.Min(MathF.Max(local - start, 0), t.TotalDuration);
            t.Goto(childTime);
            if (childTime >= t.TotalDuration && _finished.Add(t)) t.Finish();
        }
        if (local > _prevLocal) RunCalls(_prevLocal, local);
        _prevLocal = local;
    }

    void RunCalls(float after, float upTo)
    {
        for (int i = 0; i < _calls.Count; i++)
        {
            (float time, Action call) = _calls[i];
            if (time > after && time <= upTo)
            {
                try { call(); }
                catch (Exception e) { World.ReportError(this, "callback", e); }
            }
        }
    }

    internal override bool Targets(object target)
    {
        if (ReferenceEquals(Target, target)) return true;
        foreach ((_, Tween t) in _items) if (t.Targets(target)) return true;
        return false;
    }
}
