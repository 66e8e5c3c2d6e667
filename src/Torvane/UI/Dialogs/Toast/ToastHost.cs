/*
 * Takes toast requests, decides whether each one is merged, refused, queued or shown, and animates
 * the shown ones. A request enters at Enqueue; Activate gives an accepted entry a pooled view and
 * adds it to the visible list, and Update then takes it through fade-in, hold and fade-out before
 * Recycle returns the view. Freed places are refilled from the queue in Update. Positions come in
 * steps that depend on each other: Layout sizes a view, Restack turns the sizes into targets,
 * KeepClear finds a shift per anchor, and Place writes the result to the node.
 */
using System.Numerics;
using Torvane.Engine;
using Torvane.Engine.UI;

namespace Torvane.UI;

/// <summary>
/// Presents the toasts: a persistent object "[ToastHost]" with its own top-most canvas, made on first use. Merges
/// toasts by key, throttles repeated unkeyed texts, shows at most <see cref="ToastConfig.MaxVisible"/> and queues at
/// most <see cref="ToastConfig.MaxQueued"/> by priority, and fades and stacks them frame by frame on real time.
/// Views are pooled. Main thread.
/// </summary>
public sealed class ToastHost : Component
{
    /// <summary>
    /// One toast from request to end. It has no view while it waits in the queue. The caller's
    /// handle reads the finished flag, so code that takes an entry off a list for good must set it.
    /// </summary>
    internal sealed class Entry
    {
        public string text = "";
        public ToastOptions options = null!;
        public int mergedValue;
        /// <summary>
        /// Starts at the creation time and is renewed by each merge; it limits how long a waiting
        /// toast accepts more merges.
        /// </summary>
        public float lastMergeTime;
        public float createdTime;
        /// <summary>
        /// Seconds spent in the current phase, so every change of phase has to set it back to zero.
        /// </summary>
        public float phaseTime;
        public int phase;
        public bool finished;
        public View? view;
        public ToastHandle handle = null!;
    }

    /// <summary>
    /// The nodes that draw one toast. A view outlives its entry and serves later ones, so whatever
    /// differs between toasts must be set again in Activate or Layout.
    /// </summary>
    internal sealed class View
    {
        public Node rect = null!;
        public CanvasGroup group = null!;
        public Image background = null!;
        public Text label = null!;
        /// <summary>Where the stack puts it, and where it is on its glide there; it is shown moved clear of the places kept clear.</summary>
        public float targetY, glideY;
    }

    const int FadingIn = 0, Holding = 1, FadingOut = 2;

    static ToastHost? _instance;

    Node safeRoot = null!;
    /// <summary>
    /// Oldest first, because Activate appends. Index 0 is therefore the one replaced when the
    /// screen is full, and Restack walks from the end to start at the newest.
    /// </summary>
    readonly List<Entry> visible = new();
    /// <summary>
    /// Highest priority first, and in order of arrival among equals; Enqueue keeps this order when
    /// inserting, and Update takes from the front.
    /// </summary>
    readonly List<Entry> queued = new();
    readonly Stack<View> pool = new();
    /// <summary>
    /// Real time at which each unkeyed text was last accepted, for throttling. Keyed toasts are not
    /// recorded here.
    /// </summary>
    readonly Dictionary<string, float> lastShownByText = new();
    Engine.Rect lastSafe;
    (int W, int H) lastSize;
    /// <summary>
    /// One vertical shift per anchor, indexed by the enum's value, so the length relies on Bottom
    /// being the highest one.
    /// </summary>
    readonly float[] clearShift = new float[(int)ToastAnchor.Bottom + 1];
    /// <summary>
    /// Refilled at the start of each KeepClear pass and only valid for that pass.
    /// </summary>
    readonly List<Engine.Rect> keptClear = new();

    /// <summary>The host, made on first use.</summary>
    public static ToastHost Instance => HasInstance ? _instance! : Create();

    /// <summary>
    /// The reference alone is not enough: the host object may have been destroyed while the field
    /// still points to it.
    /// </summary>
    public static bool HasInstance => _instance != null && !_instance.IsDestroyed;

    internal IReadOnlyList<Entry> Visible => visible;
    internal IReadOnlyList<Entry> Queued => queued;
    internal int PooledViews => pool.Count;
    internal Node SafeRoot => safeRoot;

    static float Now => (float)Time.RealTime;

    static ToastHost Create()
    {
        var root = new Node("[ToastHost]") { Layer = UiKit.UiLayer };
        root.SetPersistent();
        Canvas canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = ToastConfig.SortingOrder;
        canvas.ReferenceResolution = ToastConfig.ReferenceResolution;
        canvas.MatchWidthOrHeight = 1;
        CanvasGroup group = root.AddComponent<CanvasGroup>();
        // Toasts are passive, so touches pass through the whole canvas to what lies beneath.
        group.BlocksRaycasts = false;
        group.Interactable = false;
        ToastHost host = root.AddComponent<ToastHost>();
        // Toasts keep to the screens' portrait column.
        host.safeRoot = UiKit.Rect("SafeArea", root);
        UiKit.FitColumn(host.safeRoot);
        // Remembers the screen that the column was just fitted to, so that Update lays out again
        // only after a real change.
        host.lastSafe = Screen.SafeArea;
        host.lastSize = (Screen.Width, Screen.Height);
        // The event is static and would keep calling a dead host, so OnDestroy and ResetForTests
        // both unsubscribe.
        SceneManager.ActiveSceneChanged += host.OnSceneChanged;
        _instance = host;
        return host;
    }

    protected override void OnDestroy()
    {
        SceneManager.ActiveSceneChanged -= OnSceneChanged;
        // Callers may still hold handles; marking the entries makes those handles report inactive.
        foreach (Entry e in visible) e.finished = true;
        foreach (Entry e in queued) e.finished = true;
        visible.Clear();
        queued.Clear();
        if (_instance == this) _instance = null;
    }

    // ---- showing ----

    internal ToastHandle Enqueue(string? text, ToastOptions o)
    {
        float now = Now;
        if (!string.IsNullOrEmpty(o.mergeKey))
        {
            Entry? found = Find(visible, o.mergeKey);
            bool isVisible = found != null;
            found ??= Find(queued, o.mergeKey);
            // A visible toast takes a merge however old it is, even while fading out. A waiting
            // one does so only within the merge window since its last merge; after that the
            // request goes on as a new toast.
            if (found != null && (isVisible || now - found.lastMergeTime <= ToastConfig.MergeWindowSeconds))
            {
                Merge(found, text, o, now);
                return found.handle;
            }
        }
        if (o.mergeText != null) text = o.mergeText(o.mergeValue);
        if (string.IsNullOrEmpty(text)) return ToastHandle.Inactive;
        if (string.IsNullOrEmpty(o.mergeKey))
        {
            // A refused repeat does not renew the stored time, so a text sent continuously shows
            // again once the throttle time has passed since it was last accepted.
            if (lastShownByText.TryGetValue(text, out float last) && now - last < ToastConfig.ThrottleSeconds)
                return ToastHandle.Inactive;
            lastShownByText[text] = now;
        }

        var e = new Entry { text = text, options = o, mergedValue = o.mergeValue, lastMergeTime = now, createdTime = now };
        e.handle = new ToastHandle(e);

        if (!o.immediate && visible.Count >= ToastConfig.MaxVisible)
        {
            switch (o.queuePolicy)
            {
                case ToastQueuePolicy.Queue:
                    if (queued.Count >= ToastConfig.MaxQueued)
                    {
                        e.finished = true;
                        return e.handle;
                    }
                    // Goes in before the first entry of lower priority. With 5, 3, 3, 1 waiting, a
                    // new 3 finds the 1 at index 3 and lands behind both older 3s; with nothing
                    // lower it goes to the end.
                    int at = queued.FindIndex(q => q.options.priority < o.priority);
                    queued.Insert(at < 0 ? queued.Count : at, e);
                    return e.handle;
                case ToastQueuePolicy.ReplaceOldest:
                    // Makes room at once, without a fade. The gap needs no Restack here because
                    // Activate does one.
                    Recycle(visible[0]);
                    break;
                default:
                    e.finished = true;
                    return e.handle;
            }
        }
        else if (visible.Count >= ToastConfig.MaxVisible)
        {
            Recycle(visible[0]);
        }
        Activate(e);
        return e.handle;
    }

    static Entry? Find(List<Entry> list, string key)
    {
        foreach (Entry e in list)
            if (!e.finished && e.options.mergeKey == key) return e;
        return null;
    }

    void Merge(Entry e, string? text, ToastOptions o, float now)
    {
        // The first toast's own options stay in force; the new ones contribute only their amount.
        // A toast begun with 5 and merged with 3 rebuilds its text from 8.
        if (e.options.mergeText != null)
        {
            e.mergedValue += o.mergeValue;
            e.text = e.options.mergeText(e.mergedValue) ?? "";
        }
        else if (!string.IsNullOrEmpty(text))
        {
            e.text = text;
        }
        e.lastMergeTime = now;
        // A waiting toast has nothing to redraw; Activate will read the new text.
        if (e.view == null) return;
        e.view.label.Value = e.text;
        Layout(e);
        // A holding or fading toast returns to full opacity and holds for its whole time again.
        // One still fading in carries on, as its hold is yet to come.
        if (e.phase != FadingIn)
        {
            e.phase = Holding;
            e.phaseTime = 0;
            e.view.group.Alpha = 1;
        }
    }

    void Activate(Entry e)
    {
        View v = pool.Count > 0 ? pool.Pop() : NewView();
        v.rect.SetActive(true);
        v.rect.SetAsLastSibling();
        e.view = v;
        e.phase = e.options.immediate ? Holding : FadingIn;
        e.phaseTime = 0;
        v.group.Alpha = e.options.immediate ? 1 : 0;
        ToastOptions o = e.options;
        v.label.FontSize = o.fontSize ?? UiSkin.Get().sizeBody;
        v.label.Color = o.textColor ?? ToastConfig.TextColor;
        v.background.Color = o.backgroundColor ?? ToastConfig.Background;
        v.label.Value = e.text;
        // Layout measures with the label's font size, so that must be set before, and Restack
        // needs both the resulting size and the entry's place in the visible list.
        Layout(e);
        visible.Add(e);
        // A pooled view still carries the glide position of its last toast; placing the new one at
        // once keeps it from sliding in from there.
        Restack(placeAtOnce: e);
    }

    View NewView()
    {
        UiSkin skin = UiSkin.Get();
        Image bg = UiKit.Image(safeRoot, "Toast", skin.toastBackground, true);
        bg.RaycastTarget = false;
        CanvasGroup g = bg.Node.AddComponent<CanvasGroup>();
        g.BlocksRaycasts = false;
        Text label = UiKit.Text(bg.Node, "Text", "", skin.sizeBody);
        Node ln = label.Node;
        UiKit.Stretch(ln);
        // The label is inset by the padding on each side, which is why Layout adds it twice to the
        // text's size.
        ln.OffsetMin = ToastConfig.Padding;
        ln.OffsetMax = -ToastConfig.Padding;
        label.LineSpacing = ToastConfig.LineSpacing;
        return new View { rect = bg.Node, group = g, background = bg, label = label };
    }

    /// <summary>Sizes a toast to its text within the width and line limits, on its anchor.</summary>
    void Layout(Entry e)
    {
        View v = e.view!;
        ToastOptions o = e.options;
        Vector2 area = safeRoot.Rect.Size;
        Vector2 pad = ToastConfig.Padding;
        // An option can narrow a toast but not widen it past the configured ratio. In an area 1000
        // wide, with ratio 0.5 and padding 20, 460 remains for text: a text of 300 gives a toast
        // 340 wide, and one of 600 wraps and gives 500.
        float ratio = MathF.Min(o.maxWidthRatio ?? ToastConfig.MaxWidthRatio, ToastConfig.MaxWidthRatio);
        float avail = MathF.Max(0, area.X * ratio - 2 * pad.X);
        Text label = v.label;
        float fontSize = label.FontSize;
        Vector2 one = Engine.UI.Text.Measure(e.text, fontSize, label.Font, ToastConfig.LineSpacing);
        Vector2 textSize;
        bool wrap = one.X > avail;
        if (!wrap) textSize = one;
        else textSize = new Vector2(avail, Engine.UI.Text.MeasureWrapped(e.text, fontSize, avail, label.Font, ToastConfig.LineSpacing).Y);
        int lines = o.maxLines ?? ToastConfig.MaxLines;
        label.WordWrap = wrap;
        label.MaxLines = lines;

        // The same value serves as anchor and pivot, so a top toast grows downwards, a bottom one
        // upwards and a centred one both ways.
        float py = o.anchor switch { ToastAnchor.Top => 1f, ToastAnchor.Bottom => 0f, _ => 0.5f };
        v.rect.AnchorMin = v.rect.AnchorMax = new Vector2(0.5f, py);
        v.rect.Pivot = new Vector2(0.5f, py);
        // The smaller of the line limit and 90% of the area's height, padding included. Font size
        // 40 with 2 lines allows 100 units of text.
        float heightLimit = MathF.Min(fontSize * 1.25f * lines, area.Y * 0.9f - 2 * pad.Y);
        v.rect.SizeDelta = new Vector2(textSize.X + 2 * pad.X, MathF.Min(textSize.Y, heightLimit) + 2 * pad.Y);
    }

    Vector2 Offset(Entry e) => e.options.offset ?? ToastConfig.DefaultOffset(e.options.anchor);

    /// <summary>Stacks each anchor's toasts from the newest: older ones move down from the top, up elsewhere.</summary>
    void Restack(Entry? placeAtOnce = null)
    {
        for (int a = 0; a <= (int)ToastAnchor.Bottom; a++)
        {
            float sum = 0;
            // Each toast is pushed on by the heights and spacing of the newer ones on its anchor.
            // At the bottom, with offset 100, spacing 10 and a newest toast 80 high, the targets
            // are 100 and then 190.
            for (int i = visible.Count - 1; i >= 0; i--)
            {
                Entry e = visible[i];
                if ((int)e.options.anchor != a) continue;
                View v = e.view!;
                Vector2 offset = Offset(e);
                v.targetY = a == (int)ToastAnchor.Top ? offset.Y - sum : offset.Y + sum;
                sum += v.rect.SizeDelta.Y + ToastConfig.Spacing;
            }
        }
        // Must follow the loop above, since the overlap tests read the new targets.
        KeepClear();
        if (placeAtOnce?.view is { } placed)
        {
            placed.glideY = placed.targetY;
            Place(placeAtOnce);
        }
    }

    /// <summary>
    /// Moves each anchor's stack up or down, as little as it can, so that none of its toasts covers a place kept clear
    /// (<see cref="ToastKeepClear"/>) and the stack stays inside the safe area; where no such spot exists it stays put.
    /// </summary>
    void KeepClear()
    {
        keptClear.Clear();
        foreach (ToastKeepClear k in ToastKeepClear.Shown)
            if (IsAlive(k) && k.Node.ActiveInHierarchy) keptClear.Add(LocalBounds(k.Node, k.Padding));
        Engine.Rect area = safeRoot.Rect;
        for (int a = 0; a < clearShift.Length; a++)
        {
            float? best = null;
            void Consider(float shift)
            {
                // The distance is compared first, so the overlap test runs only for a shift that
                // would beat the best so far; on a tie the earlier one stays.
                if ((best == null || MathF.Abs(shift) < MathF.Abs(best.Value)) && Clear(a, shift, area)) best = shift;
            }
            Consider(0);
            // Otherwise just above or just below a place, for one of the stack's toasts.
            if (best == null)
            {
                foreach (Entry e in visible)
                {
                    if ((int)e.options.anchor != a) continue;
                    Engine.Rect r = ToastRect(e, 0);
                    foreach (Engine.Rect k in keptClear)
                    {
                        // For a toast from 150 to 210, a place from 100 to 200 and spacing 10, the
                        // candidates are 60 up (200 + 10 - 150) and 120 down (100 - 10 - 210).
                        // Each must suit the whole stack, not just this toast.
                        Consider(k.YMax + ToastConfig.Spacing - r.Y);
                        Consider(k.Y - ToastConfig.Spacing - r.YMax);
                    }
                }
            }
            clearShift[a] = best ?? 0;
        }
    }

    /// <summary>
    /// Puts a toast where its glide along the stack has brought it, moved clear of the places kept clear at once: a
    /// place that shows up under a toast (a screen building its HUD) is never covered while the toast glides away.
    /// </summary>
    void Place(Entry e)
    {
        View v = e.view!;
        v.rect.AnchoredPosition = new Vector2(Offset(e).X, v.glideY + clearShift[(int)e.options.anchor]);
    }

    /// <summary>Whether the toasts of anchor <paramref name="a"/>, moved by <paramref name="shift"/>, cover no place kept clear and stay in the area.</summary>
    bool Clear(int a, float shift, Engine.Rect area)
    {
        foreach (Entry e in visible)
        {
            if ((int)e.options.anchor != a) continue;
            Engine.Rect r = ToastRect(e, shift);
            if (r.Y < area.Y || r.YMax > area.YMax) return false;
            // The comparisons are strict, so a toast that merely touches a place's edge does not
            // cover it.
            foreach (Engine.Rect k in keptClear)
                if (r.X < k.XMax && r.XMax > k.X && r.Y < k.YMax && r.YMax > k.Y) return false;
        }
        return true;
    }

    /// <summary>A toast's rectangle in the safe root's units at its place in the stack, moved by <paramref name="shift"/>.</summary>
    Engine.Rect ToastRect(Entry e, float shift)
    {
        Engine.Rect area = safeRoot.Rect;
        Vector2 size = e.view!.rect.SizeDelta;
        float py = e.view.rect.Pivot.Y;
        float x = area.Center.X + Offset(e).X - size.X / 2;
        // Uses the target, not the glide, so the tests judge where the toast will come to rest. A
        // centred toast 80 high with target 0, in an area from -500 to 500, starts at -40.
        float y = area.Y + area.Height * py + e.view.targetY + shift - size.Y * py;
        return new Engine.Rect(x, y, size.X, size.Y);
    }

    /// <summary>The bounds of <paramref name="node"/>'s rectangle grown by <paramref name="padding"/> (its units), in the safe root's units.</summary>
    Engine.Rect LocalBounds(Node node, float padding)
    {
        Engine.Rect r = node.Rect;
        // Grown before the transform, so the padding scales with the node.
        r = new Engine.Rect(r.X - padding, r.Y - padding, r.Width + 2 * padding, r.Height + 2 * padding);
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        // All four corners are needed, because two opposite ones do not bound a rotated rectangle.
        // The extreme starting values let the first corner set both limits.
        foreach (Vector2 corner in (ReadOnlySpan<Vector2>)[r.Min, r.Max, new Vector2(r.X, r.YMax), new Vector2(r.XMax, r.Y)])
        {
            safeRoot.ScreenToLocal(Vector2.Transform(corner, node.LocalToScreen), out Vector2 p);
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        return Engine.Rect.FromMinMax(min, max);
    }

    // ---- frames ----

    protected override void Update()
    {
        float dt = Time.RealDeltaTime;
        Engine.Rect area = Screen.SafeArea;
        if (area != lastSafe || lastSize != (Screen.Width, Screen.Height))
        {
            lastSafe = area;
            lastSize = (Screen.Width, Screen.Height);
            UiKit.FitColumn(safeRoot);
            // Width and height limits come from the area, so visible toasts are measured again;
            // waiting ones are measured when activated.
            foreach (Entry e in visible) Layout(e);
        }

        bool restack = false;
        // Runs backwards because Recycle removes the entry from this list.
        for (int i = visible.Count - 1; i >= 0; i--)
        {
            Entry e = visible[i];
            e.phaseTime += dt;
            switch (e.phase)
            {
                case FadingIn:
                    e.view!.group.Alpha = Math.Clamp(e.phaseTime / ToastConfig.FadeInSeconds, 0, 1);
                    if (e.phaseTime >= ToastConfig.FadeInSeconds) { e.phase = Holding; e.phaseTime = 0; }
                    break;
                case Holding:
                    if (e.phaseTime >= (e.options.holdSeconds ?? ToastConfig.HoldSeconds)) { e.phase = FadingOut; e.phaseTime = 0; }
                    break;
                default:
                    e.view!.group.Alpha = Math.Clamp(1 - e.phaseTime / ToastConfig.FadeOutSeconds, 0, 1);
                    if (e.phaseTime >= ToastConfig.FadeOutSeconds)
                    {
                        Recycle(e);
                        restack = true;
                    }
                    break;
            }
        }

        // Each pass moves one entry from the queue to the screen, so the loop ends when the places
        // are full or the queue is empty.
        while (visible.Count < ToastConfig.MaxVisible && queued.Count > 0)
        {
            Entry next = queued[0];
            queued.RemoveAt(0);
            Activate(next);
            restack = true;
        }
        // Restack already ends with KeepClear, so the shifts are refreshed either way before the
        // toasts are placed below.
        if (restack) Restack();
        // What is kept clear may move or show up (a screen builds its HUD, a list opens): checked every frame.
        else if (visible.Count > 0) KeepClear();

        // The share of the remaining way covered this frame, independent of the frame rate. A gap
        // of 100 shrinks to about 74 after 1/60 s and about 55 after two such frames, the same as
        // after a single frame of 1/30 s.
        float k = 1 - MathF.Exp(-18 * dt);
        foreach (Entry e in visible)
        {
            View v = e.view!;
            v.glideY += (v.targetY - v.glideY) * k;
            Place(e);
        }
    }

    /// <summary>
    /// Ends a toast at once and frees its view for the next. It does not restack, so a caller that
    /// leaves other toasts on screen has to see to that.
    /// </summary>
    void Recycle(Entry e)
    {
        e.finished = true;
        visible.Remove(e);
        if (e.view == null) return;
        e.view.rect.SetActive(false);
        pool.Push(e.view);
        e.view = null;
    }

    // ---- closing ----

    internal void Close(Entry e)
    {
        // A waiting toast was never drawn, so there is nothing to fade.
        if (queued.Remove(e))
        {
            e.finished = true;
            return;
        }
        // Only the phase changes here; Update does the fade and the recycling. A toast already
        // fading out is left alone, so that a second call does not restart its fade.
        if (e.view != null && e.phase != FadingOut)
        {
            e.phase = FadingOut;
            e.phaseTime = 0;
        }
    }

    /// <summary>
    /// No Restack follows, since nothing stays on screen.
    /// </summary>
    public void HideAll()
    {
        foreach (Entry e in queued) e.finished = true;
        queued.Clear();
        for (int i = visible.Count - 1; i >= 0; i--) Recycle(visible[i]);
    }

    public void ClearByKey(string key)
    {
        // Unkeyed toasts have a null key by default, so without this check a null argument would
        // match and remove them.
        if (string.IsNullOrEmpty(key)) return;
        queued.RemoveAll(e =>
        {
            if (e.options.mergeKey != key) return false;
            e.finished = true;
            return true;
        });
        for (int i = visible.Count - 1; i >= 0; i--)
            if (visible[i].options.mergeKey == key) Recycle(visible[i]);
        // The toasts that stay close the gap.
        Restack();
    }

    /// <summary>
    /// Drops the waiting and visible toasts not marked to persist. Places freed here are filled
    /// from the rest of the queue at the next Update.
    /// </summary>
    void OnSceneChanged(Scene from, Scene to)
    {
        queued.RemoveAll(e =>
        {
            if (e.options.persistAcrossScenes) return false;
            e.finished = true;
            return true;
        });
        for (int i = visible.Count - 1; i >= 0; i--)
            if (!visible[i].options.persistAcrossScenes) Recycle(visible[i]);
        Restack();
    }

    /// <summary>Forgets the host (the engine world it lived in is gone).</summary>
    internal static void ResetForTests()
    {
        // Clearing the field does not destroy the host, so it has to be unhooked from the static
        // event here.
        if (_instance != null) SceneManager.ActiveSceneChanged -= _instance.OnSceneChanged;
        _instance = null;
        ToastKeepClear.ResetForTests();
    }
}
