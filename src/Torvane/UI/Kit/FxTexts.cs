using Torvane.Engine;
using Torvane.Engine.Tweening;

namespace Torvane.UI;

/// <summary>How much an effect text matters beside the one its layer shows.</summary>
public enum FxPriority
{
    /// <summary>A passing word (a chain's): skipped while a text that matters more shows.</summary>
    Passing,

    /// <summary>Waits for any other text to go (a level-up: its news keeps a moment).</summary>
    Low,

    /// <summary>Announcements and most banners.</summary>
    Normal,

    /// <summary>The end of a run.</summary>
    High,

    /// <summary>The run coming back: what follows it waits.</summary>
    Top,
}

/// <summary>
/// One effect text (word or banner) at a time on a layer. A new one replaces the text shown when it matters as much
/// or more; otherwise it waits for that text to go, or is skipped when it is <see cref="FxPriority.Passing"/>. Texts
/// waiting show in turn, those that matter most first; one that waited too long is stale and dropped. Real time.
/// </summary>
public sealed class FxTexts : Component
{
    /// <summary>Seconds a text may wait for its turn before it is no longer news.</summary>
    public const float MaxWait = 3f;

    const int MaxWaiting = 4;

    sealed class Waiting
    {
        public required FxPriority Priority;
        public required Func<Component> Show;
        public double Since;
    }

    Node? current;
    FxPriority currentPriority;
    readonly List<Waiting> waiting = new();

    /// <summary>The layer's arbiter, added on first use.</summary>
    public static FxTexts Of(Node layer) => layer.GetOrAddComponent<FxTexts>();

    /// <summary>The text shown now, or null.</summary>
    public Node? Current => Node.IsAlive(current) ? current : null;

    /// <summary>How many texts wait for their turn.</summary>
    public int WaitingCount => waiting.Count;

    /// <summary>Shows what <paramref name="show"/> builds now (its result), or lets it wait or skips it (null).</summary>
    public T? Offer<T>(FxPriority priority, Func<T> show) where T : Component
    {
        if (Current != null && currentPriority > priority)
        {
            if (priority != FxPriority.Passing) Wait(priority, show);
            return null;
        }
        return Present(priority, show);
    }

    T Present<T>(FxPriority priority, Func<T> show) where T : Component
    {
        if (Current is { } old)
        {
            Tweens.Kill(old);
            foreach (Component c in old.Components) Tweens.Kill(c);
            old.Destroy();
        }
        T shown = show();
        current = shown.Node;
        currentPriority = priority;
        return shown;
    }

    void Wait(FxPriority priority, Func<Component> show)
    {
        // After the texts that matter as much or more, before those that matter less.
        int at = waiting.FindIndex(w => w.Priority < priority);
        waiting.Insert(at < 0 ? waiting.Count : at, new Waiting { Priority = priority, Show = show, Since = Time.RealTime });
        if (waiting.Count > MaxWaiting) waiting.RemoveAt(waiting.Count - 1);
    }

    protected override void Update()
    {
        while (Current == null && waiting.Count > 0)
        {
            Waiting next = waiting[0];
            waiting.RemoveAt(0);
            if (Time.RealTime - next.Since <= MaxWait) Present(next.Priority, next.Show);
        }
    }
}
