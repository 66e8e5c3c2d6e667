using System.Numerics;
using Torvane.Engine.UI;

namespace Torvane.Engine.Tweening;

/// <summary>Creates, runs and stops tweens. Runs once per frame after the routines. Main thread.</summary>
public static class Tweens
{
    static readonly List<Tween> Running = new();

    public static int ActiveCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < Running.Count; i++) if (Running[i].IsActive) n++;
            return n;
        }
    }

    static T Add<T>(T t) where T : Tween
    {
        t.CreatedFrame = Time.FrameCount;
        Running.Add(t);
        return t;
    }

    internal static void Detach(Tween t) => Running.Remove(t);

    public static ValueTween<float> To(Func<float> get, Action<float> set, float to, float duration) => Add(new FloatTween(get, set, to, duration));
    public static ValueTween<long> To(Func<long> get, Action<long> set, long to, float duration) => Add(new LongTween(get, set, to, duration));
    public static ValueTween<Vector2> To(Func<Vector2> get, Action<Vector2> set, Vector2 to, float duration) => Add(new Vector2Tween(get, set, to, duration));
    public static ValueTween<Color> To(Func<Color> get, Action<Color> set, Color to, float duration) => Add(new ColorTween(get, set, to, duration));

    /// <summary>Swings a value out along <paramref name="punch"/> and back to rest, <paramref name="vibrato"/> half-swings; elasticity 0..1 scales the swings past rest.</summary>
    public static Tween Punch(Func<Vector2> get, Action<Vector2> set, Vector2 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Add(new PunchTween(get, set, punch, duration, vibrato, elasticity));

    /// <summary>
    /// Shakes a value around its rest: <paramref name="vibrato"/> random offsets up to <paramref name="strength"/>,
    /// each turning about 180° ± <paramref name="randomness"/> degrees from the previous, fading when asked; ends at rest.
    /// </summary>
    public static Tween Shake(Func<Vector2> get, Action<Vector2> set, float duration, Vector2 strength, int vibrato = 10,
        float randomness = 90f, bool snapping = false, bool fadeOut = true) =>
        Add(new ShakeTween(get, set, duration, strength, vibrato, randomness, snapping, fadeOut));

    public static Sequence Sequence() => Add(new Sequence());

    /// <summary>Calls <paramref name="action"/> after <paramref name="seconds"/> (scaled unless set to real time).</summary>
    public static Tween DelayedCall(float seconds, Action action)
    {
        var t = Add(new TimerTween(seconds));
        t.SetComplete(action);
        return t;
    }

    /// <summary>Stops every tween that animates <paramref name="target"/> (sequences included); with complete, each jumps to its end first. Returns how many.</summary>
    public static int Kill(object target, bool complete = false) => Stop(target, byId: false, complete);

    public static int Complete(object target) => Kill(target, true);

    public static int KillById(object id, bool complete = false) => Stop(id, byId: true, complete);

    public static int CompleteById(object id) => KillById(id, true);

    // The key is matched in the loop rather than by a predicate, so that stopping allocates nothing: effects stop
    // and recycle their tweens every frame of a playback.
    static int Stop(object key, bool byId, bool complete)
    {
        int n = 0;
        for (int i = 0; i < Running.Count; i++)
        {
            Tween t = Running[i];
            if (!t.IsActive || !(byId ? t.HasId(key) : t.Targets(key))) continue;
            t.Kill(complete);
            n++;
        }
        return n;
    }

    public static bool IsTweening(object target)
    {
        for (int i = 0; i < Running.Count; i++) if (Running[i].IsActive && Running[i].Targets(target)) return true;
        return false;
    }

    public static void KillAll()
    {
        for (int i = 0; i < Running.Count; i++) Running[i].Kill();
        Running.Clear();
    }

    internal static void Update()
    {
        int frame = Time.FrameCount;
        int n = Running.Count;
        for (int i = 0; i < n; i++)
        {
            Tween t = Running[i];
            if (!t.IsActive || t.CreatedFrame == frame) continue;
            if (t.TargetGone)
            {
                t.Kill();
                continue;
            }
            try
            {
                t.Advance(t.UseRealTime ? Time.RealDeltaTime : Time.DeltaTime);
            }
            catch (Exception e)
            {
                World.ReportError(t, "tween", e);
                t.Kill();
            }
        }
        Running.RemoveAll(static t => !t.IsActive);
    }

    internal static void Reset() => Running.Clear();
}

/// <summary>Fluent settings of tweens; each returns the tween itself.</summary>
public static class TweenSettings
{
    public static T SetEase<T>(this T t, Ease ease) where T : Tween { t.EaseKind = ease; return t; }
    public static T SetDelay<T>(this T t, float seconds) where T : Tween { t.Delay = Math.Max(0, seconds); return t; }

    /// <summary>Loops: 1 runs once, -1 forever.</summary>
    public static T SetLoops<T>(this T t, int loops, LoopType type = LoopType.Restart) where T : Tween
    {
        t.Loops = loops == 0 ? 1 : loops < 0 ? -1 : loops;
        t.LoopKind = type;
        return t;
    }

    /// <summary>Runs on real time, unaffected by the time scale.</summary>
    public static T SetRealTime<T>(this T t, bool real = true) where T : Tween { t.UseRealTime = real; return t; }

    public static T SetId<T>(this T t, object id) where T : Tween { t.Id = id; return t; }
    public static T SetTarget<T>(this T t, object target) where T : Tween { t.Target = target; return t; }

    /// <summary>Adds a call made when the tween completes (also when completed early; not when killed).</summary>
    public static T OnComplete<T>(this T t, Action action) where T : Tween { t.SetComplete(action); return t; }
}

/// <summary>Tweens of a node's layout values and of graphics; their target is the node or component.</summary>
public static class NodeTweens
{
    public static ValueTween<Vector2> TweenPosition(this Node n, Vector2 to, float duration) =>
        Tweens.To(() => n.AnchoredPosition, v => n.AnchoredPosition = v, to, duration).SetTarget(n);

    public static ValueTween<float> TweenPositionX(this Node n, float to, float duration) =>
        Tweens.To(() => n.AnchoredPosition.X, v => n.AnchoredPosition = new Vector2(v, n.AnchoredPosition.Y), to, duration).SetTarget(n);

    public static ValueTween<float> TweenPositionY(this Node n, float to, float duration) =>
        Tweens.To(() => n.AnchoredPosition.Y, v => n.AnchoredPosition = new Vector2(n.AnchoredPosition.X, v), to, duration).SetTarget(n);

    public static ValueTween<Vector2> TweenScale(this Node n, Vector2 to, float duration) =>
        Tweens.To(() => n.LocalScale, v => n.LocalScale = v, to, duration).SetTarget(n);

    public static ValueTween<Vector2> TweenScale(this Node n, float to, float duration) => n.TweenScale(new Vector2(to, to), duration);

    /// <summary>Rotation in degrees (counter-clockwise).</summary>
    public static ValueTween<float> TweenRotation(this Node n, float to, float duration) =>
        Tweens.To(() => n.LocalRotation, v => n.LocalRotation = v, to, duration).SetTarget(n);

    public static ValueTween<Vector2> TweenSize(this Node n, Vector2 to, float duration) =>
        Tweens.To(() => n.SizeDelta, v => n.SizeDelta = v, to, duration).SetTarget(n);

    public static Tween PunchScale(this Node n, Vector2 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Tweens.Punch(() => n.LocalScale, v => n.LocalScale = v, punch, duration, vibrato, elasticity).SetTarget(n);

    public static Tween PunchRotation(this Node n, float degrees, float duration, int vibrato = 10, float elasticity = 1f) =>
        Tweens.Punch(() => new Vector2(n.LocalRotation, 0), v => n.LocalRotation = v.X, new Vector2(degrees, 0), duration, vibrato, elasticity).SetTarget(n);

    public static Tween PunchPosition(this Node n, Vector2 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Tweens.Punch(() => n.AnchoredPosition, v => n.AnchoredPosition = v, punch, duration, vibrato, elasticity).SetTarget(n);

    public static Tween ShakePosition(this Node n, float duration, Vector2 strength, int vibrato = 10, float randomness = 90f,
        bool snapping = false, bool fadeOut = true) =>
        Tweens.Shake(() => n.AnchoredPosition, v => n.AnchoredPosition = v, duration, strength, vibrato, randomness, snapping, fadeOut).SetTarget(n);

    public static Tween ShakePosition(this Node n, float duration, float strength, int vibrato = 10, float randomness = 90f,
        bool snapping = false, bool fadeOut = true) => n.ShakePosition(duration, new Vector2(strength, strength), vibrato, randomness, snapping, fadeOut);

    public static ValueTween<Color> TweenColor(this Graphic g, Color to, float duration) =>
        Tweens.To(() => g.Color, v => g.Color = v, to, duration).SetTarget(g);

    public static ValueTween<float> TweenAlpha(this Graphic g, float to, float duration) =>
        Tweens.To(() => g.Alpha, v => g.Alpha = v, to, duration).SetTarget(g);

    public static ValueTween<float> TweenAlpha(this CanvasGroup g, float to, float duration) =>
        Tweens.To(() => g.Alpha, v => g.Alpha = v, to, duration).SetTarget(g);
}
