using System.Numerics;

namespace Torvane.Engine.UI;

/// <summary>
/// Menus and dialogs without a pointer: the <see cref="MenuActions"/> table moves a focus ring between the buttons
/// and text fields a player could tap now, and presses the ringed one. Runs every frame right after the pointer is
/// routed, before components update, and takes the presses it acts on off the frame.
/// <para>
/// A candidate is an interactable button with a click listener (or a text field) that a tap at its centre would
/// reach, so a dialog's full-screen blocker keeps the focus inside the dialog. Inside a scroll view's content the
/// test is made at the view's centre instead, so rows scrolled out of sight stay reachable; focusing one scrolls it
/// into view. Tab and Shift+Tab go in reading order (rows top to bottom by centre, each left to right; a scroll
/// view's rows stand together where the view is) and wrap; the arrows, D-pad and stick go to the nearest candidate
/// in that direction and stop at the edge. The first navigation while the ring is hidden only shows it: on the
/// ringed control when it is still there, else on the first in reading order. A pointer press hides the ring and
/// forgets the focus. A focused text field keeps its keys (Space, Enter, the arrows); Tab, Shift+Tab and the pad
/// leave it. A ringed slider takes Left and Right to change its value; Up and Down leave it.
/// </para>
/// <para>
/// A control marked <see cref="FocusOnPurpose"/> (one that spends, or ends the game) is never where the ring starts,
/// and an arrow reaches it only when it lies straight ahead: a step sideways from a neighbouring row never lands on it.
/// </para>
/// <para>
/// Under a <see cref="FocusPlayMode"/> node that nothing covers, the play keys keep their meaning: only Tab and
/// Shift+Tab move the ring, Enter or Space press the ringed control while the ring is shown, and any other key or
/// pad button hides it and goes to play.
/// </para>
/// </summary>
public static class FocusNavigator
{
    static Selectable? _focus;
    static readonly List<Selectable> Found = new();
    static readonly List<Selectable> Ordered = new();
    static readonly MenuAction[] Directions = [MenuAction.Up, MenuAction.Down, MenuAction.Left, MenuAction.Right];

    /// <summary>The ringed control (kept while the ring is hidden by a play key), or null.</summary>
    public static Selectable? Focused => _focus;

    /// <summary>Whether the ring is drawn.</summary>
    public static bool RingShown { get; private set; }

    /// <summary>The ring's colour; an edge of <see cref="RingEdge"/> on both sides keeps it visible on light faces.</summary>
    public static Color RingColor { get; set; } = Color.White;

    public static Color RingEdge { get; set; } = new(0, 0, 0, 0.6f);

    /// <summary>
    /// Puts the focus on <paramref name="control"/>, with the ring drawn when <paramref name="showRing"/> (a window
    /// that opens with a safe choice ringed, for a player on the keys or the pad); else the first key shows it there.
    /// </summary>
    public static void Focus(Selectable control, bool showRing)
    {
        ArgumentNullException.ThrowIfNull(control);
        Focus(control);
        RingShown = showRing;
        // The click that opened the window is in this frame's pointer events: it must not forget the focus again.
        offeredFrame = Time.FrameCount;
    }

    static int offeredFrame = -1;

    /// <summary>The controls the ring can reach now, in Tab order.</summary>
    public static IReadOnlyList<Selectable> Candidates()
    {
        Collect();
        return Ordered;
    }

    internal static void Process()
    {
        if (offeredFrame != Time.FrameCount)
            foreach (InputEvent e in Input.FrameEvents)
                if (e.Kind == InputKind.PointerDown) { Forget(); break; }
        if (_focus != null && !IsCandidate(_focus)) Forget();
        // A field the game focuses itself takes the ring along.
        if (RingShown && EventSystem.Focused is { } typing && typing != _focus && IsCandidate(typing)) _focus = typing;

        // Most frames bring no key and no pad button: nothing more to look at.
        if (Input.Edits.Count == 0 && !Input.AnyPadDown) return;

        ActionMap<MenuAction> map = MenuActions.Map;
        int step = map.Down(MenuAction.Next) ? 1 : map.Down(MenuAction.Previous) ? -1 : 0;
        if (step != 0)
        {
            // Tab and Shift+Tab are the same key.
            if (Tab(step)) Consume(MenuAction.Next, keys: true, pad: false);
            return;
        }

        if (InPlay())
        {
            if (!RingShown) return;
            if (map.DownFromKey(MenuAction.Press))
            {
                Consume(MenuAction.Press, keys: true, pad: false);
                Press();
                return;
            }
            foreach (InputEvent e in Input.Edits)
                if (e.Kind == InputKind.KeyDown && e.Key is not (Key.Tab or Key.Shift)) RingShown = false;
            if (Input.AnyPadDown) RingShown = false;
            return;
        }

        // A focused text field keeps its keys; the pad has none of its own there.
        bool keys = EventSystem.Focused == null;
        foreach (MenuAction a in Directions)
        {
            if (!(keys && map.DownFromKey(a)) && !map.DownFromPad(a)) continue;
            if (RingShown && _focus is Slider slider && a is MenuAction.Left or MenuAction.Right)
            {
                slider.StepBy(a == MenuAction.Right ? 1 : -1);
                Consume(a, keys, pad: true);
            }
            else if (Arrow(a)) Consume(a, keys, pad: true);
            return;
        }
        if (RingShown && _focus != null && ((keys && map.DownFromKey(MenuAction.Press)) || map.DownFromPad(MenuAction.Press)))
        {
            Consume(MenuAction.Press, keys, pad: true);
            Press();
        }
    }

    /// <summary>Tab or Shift+Tab; false when there is nothing to focus.</summary>
    static bool Tab(int step)
    {
        Collect();
        if (Ordered.Count == 0) return false;
        Selectable? from = Current();
        if (from == null) Focus(FirstStop());
        else if (!RingShown) Focus(from);
        else
        {
            int i = Ordered.IndexOf(from);
            Focus(Ordered[((i + step) % Ordered.Count + Ordered.Count) % Ordered.Count]);
        }
        return true;
    }

    /// <summary>Moves to the nearest candidate in the direction; false when there is nothing to focus.</summary>
    static bool Arrow(MenuAction a)
    {
        Collect();
        if (Ordered.Count == 0) return false;
        Selectable? from = Current();
        if (from == null) { Focus(FirstStop()); return true; }
        if (!RingShown) { Focus(from); return true; }
        // Screen pixels, y down.
        Vector2 dir = a switch
        {
            MenuAction.Up => new Vector2(0, -1),
            MenuAction.Down => new Vector2(0, 1),
            MenuAction.Left => new Vector2(-1, 0),
            _ => new Vector2(1, 0),
        };
        Vector2 c = from.Node.ScreenBounds().Center;
        Selectable? best = null;
        float bestScore = float.MaxValue;
        foreach (Selectable s in Ordered)
        {
            Vector2 d = s.Node.ScreenBounds().Center - c;
            float along = Vector2.Dot(d, dir);
            if (s == from || along < 1) continue;
            if (OnPurpose(s) && !StraightAhead(d, dir, s.Node.ScreenBounds())) continue;
            // Nearest, with a step aside counting double: what is straight ahead wins over a near neighbour off to the side.
            float across = d.X * dir.Y - d.Y * dir.X;
            float score = along * along + 4 * across * across;
            if (score < bestScore) { bestScore = score; best = s; }
        }
        Focus(best ?? from);
        return true;
    }

    /// <summary>Where the ring starts: the first in reading order that is not marked as spending, else the first.</summary>
    static Selectable FirstStop()
    {
        foreach (Selectable s in Ordered)
            if (!OnPurpose(s)) return s;
        return Ordered[0];
    }

    static bool OnPurpose(Selectable s) => s.Node.GetComponent<FocusOnPurpose>() != null;

    /// <summary>The line from the ringed control's centre in <paramref name="dir"/> crosses <paramref name="target"/>, whose centre lies <paramref name="d"/> away.</summary>
    static bool StraightAhead(Vector2 d, Vector2 dir, Rect target) =>
        dir.X == 0 ? MathF.Abs(d.X) <= target.Width / 2 : MathF.Abs(d.Y) <= target.Height / 2;

    /// <summary>Where a move starts: the ringed control, else a text field the player clicked into.</summary>
    static Selectable? Current()
    {
        if (_focus != null && Ordered.Contains(_focus)) return _focus;
        InputField? field = EventSystem.Focused;
        if (field != null && Ordered.Contains(field))
        {
            RingShown = true;
            return field;
        }
        return null;
    }

    static void Focus(Selectable s)
    {
        if (EventSystem.Focused != null && EventSystem.Focused != s) EventSystem.Focused.Unfocus();
        _focus = s;
        RingShown = true;
        if (ViewOf(s.Node) is { } view)
        {
            // The whole row the control is on, then the control itself should the row be taller than the view.
            Node row = s.Node;
            while (row.Parent != null && row.Parent != view.Content) row = row.Parent;
            view.ScrollIntoView(row);
            view.ScrollIntoView(s.Node);
        }
        if (s is InputField field) field.Focus();
    }

    static void Press()
    {
        if (_focus is InputField field) field.Focus();
        // A press at a slider's centre would set it to half: its value moves with the arrows instead.
        else if (_focus is Slider) return;
        else if (_focus != null) EventSystem.Press(_focus.Node);
    }

    static void Forget()
    {
        _focus = null;
        RingShown = false;
    }

    static void Consume(MenuAction a, bool keys, bool pad)
    {
        foreach (Binding b in MenuActions.Map.BindingsOf(a))
            if (b.IsPad ? pad : keys) Input.Consume(b);
    }

    // ---- candidates ----

    static void Collect()
    {
        Found.Clear();
        List<Canvas> canvases = Canvas.Sorted();
        for (int i = 0; i < canvases.Count; i++)
            if (!canvases[i].IsDestroyed && canvases[i].IsActiveAndEnabled) Walk(canvases[i].Node);
        Order(Found, Ordered);
    }

    static void Walk(Node node)
    {
        if (!node.ActiveSelf || node.IsDestroyed) return;
        foreach (Component c in node.ComponentList)
            if (c is Button or InputField or Slider && IsCandidate((Selectable)c)) Found.Add((Selectable)c);
        foreach (Node child in node.ChildList)
            if (child.OwnCanvas == null) Walk(child);
    }

    static bool IsCandidate(Selectable s)
    {
        if (s.IsDestroyed || !s.IsInteractable) return false;
        if (s is Button b && !b.HasClickListeners) return false;
        ScrollView? view = ViewOf(s.Node);
        if (view != null) return Reaches(view.Node);
        Node? hit = EventSystem.Raycast(s.Node.ScreenBounds().Center)?.Node;
        return s is Button ? EventSystem.FindHandler<IPointerClickHandler>(hit) == s.Node
            : hit != null && IsInside(hit, s.Node);
    }

    /// <summary>A tap at the node's centre lands on it or inside it.</summary>
    static bool Reaches(Node node)
    {
        Node? hit = EventSystem.Raycast(node.ScreenBounds().Center)?.Node;
        return hit != null && IsInside(hit, node);
    }

    static bool IsInside(Node n, Node ancestor)
    {
        for (Node? p = n; p != null; p = p.Parent)
            if (p == ancestor) return true;
        return false;
    }

    /// <summary>The scroll view whose content holds the node, or null.</summary>
    static ScrollView? ViewOf(Node node)
    {
        for (Node? n = node.Parent; n != null; n = n.Parent)
            if (n.GetComponent<ScrollView>() is { IsActiveAndEnabled: true, Content: { } content } view && IsInside(node, content))
                return view;
        return null;
    }

    /// <summary>Reading order; a scroll view's members sort as one block at the view, then among themselves.</summary>
    static void Order(List<Selectable> found, List<Selectable> into)
    {
        into.Clear();
        var blocks = new List<(Rect Rect, List<Selectable> Members)>();
        var byView = new Dictionary<ScrollView, List<Selectable>>();
        foreach (Selectable s in found)
        {
            ScrollView? view = ViewOf(s.Node);
            if (view == null) { blocks.Add((s.Node.ScreenBounds(), [s])); continue; }
            if (!byView.TryGetValue(view, out List<Selectable>? members))
            {
                byView[view] = members = new List<Selectable>();
                blocks.Add((view.Node.ScreenBounds(), members));
            }
            members.Add(s);
        }
        SortReading(blocks, static b => b.Rect);
        foreach (var block in blocks)
        {
            SortReading(block.Members, static s => s.Node.ScreenBounds());
            into.AddRange(block.Members);
        }
    }

    /// <summary>By centre height, then rows (centres closer than half the smaller height) left to right.</summary>
    static void SortReading<T>(List<T> items, Func<T, Rect> rectOf)
    {
        items.Sort((a, b) => rectOf(a).Center.Y.CompareTo(rectOf(b).Center.Y));
        int start = 0;
        while (start < items.Count)
        {
            Rect first = rectOf(items[start]);
            int end = start + 1;
            while (end < items.Count)
            {
                Rect r = rectOf(items[end]);
                if (r.Center.Y - first.Center.Y >= MathF.Min(first.Height, r.Height) / 2) break;
                end++;
            }
            items.Sort(start, end - start, Comparer<T>.Create((a, b) => rectOf(a).Center.X.CompareTo(rectOf(b).Center.X)));
            start = end;
        }
    }

    /// <summary>Whether a node that marks play is showing and nothing covers its centre.</summary>
    static bool InPlay()
    {
        foreach (FocusPlayMode mode in FocusPlayMode.Live)
        {
            if (!mode.IsActiveAndEnabled) continue;
            Node? hit = EventSystem.Raycast(mode.Node.ScreenBounds().Center)?.Node;
            if (hit == null || IsInside(hit, mode.Node)) return true;
        }
        return false;
    }

    // ---- the ring ----

    /// <summary>Gap between the control and the ring, and the ring's white and dark widths, in the control's units.</summary>
    const float Gap = 8, Core = 8, Edge = 3;

    /// <summary>Adds the ring around the focused control, after everything else, so it follows its moves and scale.</summary>
    internal static void DrawRing(DrawList list)
    {
        Selectable? s = _focus;
        if (!RingShown || s == null || s.IsDestroyed || !s.Node.ActiveInHierarchy) return;
        Rect r = s.Node.Rect;
        Matrix3x2 m = s.Node.LocalToScreen;
        Frame(list, m, r, Gap, Core + 2 * Edge, RingEdge);
        Frame(list, m, r, Gap + Edge, Core, RingColor);
    }

    /// <summary>A frame of <paramref name="width"/> around <paramref name="r"/> at <paramref name="gap"/>, corners drawn once.</summary>
    static void Frame(DrawList list, in Matrix3x2 m, Rect r, float gap, float width, Color color)
    {
        float x0 = r.X - gap - width, x1 = r.X - gap, x2 = r.XMax + gap, x3 = r.XMax + gap + width;
        float y0 = r.Y - gap - width, y1 = r.Y - gap, y2 = r.YMax + gap, y3 = r.YMax + gap + width;
        Graphic.AddQuad(list, Texture.White, m, x0, y0, x3, y1, 0, 0, 1, 1, color, -1);
        Graphic.AddQuad(list, Texture.White, m, x0, y2, x3, y3, 0, 0, 1, 1, color, -1);
        Graphic.AddQuad(list, Texture.White, m, x0, y1, x1, y2, 0, 0, 1, 1, color, -1);
        Graphic.AddQuad(list, Texture.White, m, x2, y1, x3, y2, 0, 0, 1, 1, color, -1);
    }

    internal static void Reset()
    {
        Forget();
        offeredFrame = -1;
        Found.Clear();
        Ordered.Clear();
        FocusPlayMode.Live.Clear();
        RingColor = Color.White;
        RingEdge = new Color(0, 0, 0, 0.6f);
    }
}

/// <summary>
/// Marks a control that spends (a paid continue) or ends the game (Quit): the focus ring never starts on it, and an
/// arrow reaches it only from straight ahead (see <see cref="FocusNavigator"/>).
/// </summary>
public sealed class FocusOnPurpose : Component;

/// <summary>
/// Marks a play screen: while nothing covers it, its arrows, Space, Enter and gamepad buttons belong to play, and
/// only Tab and Shift+Tab move the focus ring through its buttons (see <see cref="FocusNavigator"/>).
/// </summary>
public sealed class FocusPlayMode : Component
{
    internal static readonly List<FocusPlayMode> Live = new();

    protected override void Awake() => Live.Add(this);

    protected override void OnDestroy() => Live.Remove(this);
}
