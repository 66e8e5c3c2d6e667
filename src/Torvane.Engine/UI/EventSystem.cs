using System.Numerics;

namespace Torvane.Engine.UI;

/// <summary>A pointer event as handlers see it. One instance is reused: copy what you keep.</summary>
public sealed class PointerEvent
{
    /// <summary>Current position in window pixels (y down).</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>Movement since the previous event of this press, in window pixels.</summary>
    public Vector2 Delta { get; internal set; }

    public Vector2 PressPosition { get; internal set; }

    /// <summary>Wheel notches (scroll events).</summary>
    public float Wheel { get; internal set; }

    /// <summary>The node whose graphic was hit by the press.</summary>
    public Node? PressHit { get; internal set; }

    /// <summary>Whether the press turned into a drag.</summary>
    public bool Dragging { get; internal set; }
}

public interface IPointerDownHandler { void OnPointerDown(PointerEvent e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEvent e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEvent e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEvent e); }
public interface IDragHandler { void OnDrag(PointerEvent e); }
public interface IEndDragHandler { void OnEndDrag(PointerEvent e); }
public interface IScrollHandler { void OnScroll(PointerEvent e); }

/// <summary>The pointer moved over the node with no button held (a mouse; a touch never hovers).</summary>
public interface IPointerHoverHandler { void OnPointerHover(PointerEvent e); }

/// <summary>
/// Routes the pointer (the mouse, as one touch) to the UI: hit testing of hit-target graphics in drawing order
/// (topmost first, inside clip masks, not under groups that block raycasts), then down, up, click and drag
/// delivered to the nearest node at or above the hit that handles them. A press that moves further than
/// <see cref="DragThreshold"/> pixels with a drag handler above it becomes a drag and no longer clicks. A move with
/// no press goes to the nearest hover handler under the pointer.
/// </summary>
public static class EventSystem
{
    static readonly PointerEvent Data = new();
    static Node? _downNode, _clickNode, _dragNode;
    static bool _pressed, _dragging, _clickable;
    static Vector2 _last;

    /// <summary>Pixels a press must move before it becomes a drag.</summary>
    public static float DragThreshold { get; set; } = 10f;

    /// <summary>The focused input field, if any.</summary>
    public static InputField? Focused { get; internal set; }

    /// <summary>The topmost hit-target graphic under a window position, or null.</summary>
    public static Graphic? Raycast(Vector2 screen)
    {
        List<Canvas> canvases = Canvas.Sorted();
        for (int i = canvases.Count - 1; i >= 0; i--)
        {
            Canvas c = canvases[i];
            if (c.IsDestroyed || !c.IsActiveAndEnabled) continue;
            Graphic? g = Hit(c.Node, screen);
            if (g != null) return g;
        }
        return null;
    }

    static Graphic? Hit(Node node, Vector2 screen)
    {
        if (!node.ActiveSelf || node.IsDestroyed) return null;
        List<Component> comps = node.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            Component comp = comps[i];
            if (!comp.Enabled || comp.IsDestroyed) continue;
            if (comp is CanvasGroup g && !g.BlocksRaycasts) return null;
            if (comp is ClipMask m && !m.ScreenRect().Contains(screen)) return null;
        }
        List<Node> children = node.ChildList;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            if (children[i].OwnCanvas != null) continue;
            Graphic? g = Hit(children[i], screen);
            if (g != null) return g;
        }
        for (int i = comps.Count - 1; i >= 0; i--)
        {
            if (comps[i] is Graphic gr && gr.Enabled && !gr.IsDestroyed && gr.RaycastTarget
                && node.ScreenToLocal(screen, out Vector2 local) && gr.HitLocal(local))
                return gr;
        }
        return null;
    }

    internal static void Process()
    {
        List<InputEvent> events = Input.FrameEvents;
        for (int i = 0; i < events.Count; i++)
        {
            InputEvent e = events[i];
            switch (e.Kind)
            {
                case InputKind.PointerDown: Down(e.Position); break;
                case InputKind.PointerMove: Move(e.Position); break;
                case InputKind.PointerUp: Up(e.Position); break;
                case InputKind.Wheel: Scroll(e.Position, e.Wheel); break;
            }
        }
        if (Focused != null && (!Focused.IsActiveAndEnabled || !Focused.IsInteractable)) Focused.Unfocus();
    }

    /// <summary>
    /// Presses and releases <paramref name="node"/> as a tap at its centre would: down, up and click go to the
    /// handlers at or above it, so a key press looks and sounds like a tap.
    /// </summary>
    internal static void Press(Node node)
    {
        Vector2 centre = Vector2.Transform(node.Rect.Center, node.LocalToScreen);
        Data.Position = Data.PressPosition = centre;
        Data.Delta = Vector2.Zero;
        Data.Wheel = 0;
        Data.PressHit = node;
        Data.Dragging = false;
        Node? click = FindHandler<IPointerClickHandler>(node);
        Node? down = FindHandler<IPointerDownHandler>(node) ?? click;
        if (down != null)
        {
            Send<IPointerDownHandler>(down, static (h, d) => h.OnPointerDown(d));
            Send<IPointerUpHandler>(down, static (h, d) => h.OnPointerUp(d));
        }
        if (click != null) Send<IPointerClickHandler>(click, static (h, d) => h.OnPointerClick(d));
    }

    static void Down(Vector2 p)
    {
        if (_pressed) Up(_last);
        Graphic? hit = Raycast(p);
        Node? hitNode = hit?.Node;
        Data.Position = p;
        Data.PressPosition = p;
        Data.Delta = Vector2.Zero;
        Data.Wheel = 0;
        Data.PressHit = hitNode;
        Data.Dragging = false;
        _pressed = true;
        _dragging = false;
        _clickable = true;
        _last = p;
        _clickNode = FindHandler<IPointerClickHandler>(hitNode);
        _dragNode = FindHandler<IDragHandler>(hitNode);
        _downNode = FindHandler<IPointerDownHandler>(hitNode) ?? _clickNode;

        InputField? field = hitNode?.GetComponentInParent<InputField>();
        if (Focused != null && Focused != field) Focused.Unfocus();
        if (field != null && field.IsInteractable) field.Focus();

        if (_downNode != null) Send<IPointerDownHandler>(_downNode, static (h, d) => h.OnPointerDown(d));
    }

    static void Move(Vector2 p)
    {
        if (!_pressed)
        {
            Hover(p);
            return;
        }
        Data.Delta = p - _last;
        Data.Position = p;
        _last = p;
        if (!_dragging && _dragNode != null && Vector2.Distance(p, Data.PressPosition) >= DragThreshold)
        {
            _dragging = true;
            _clickable = false;
            Data.Dragging = true;
            Send<IBeginDragHandler>(_dragNode, static (h, d) => h.OnBeginDrag(d));
        }
        if (_dragging && _dragNode != null) Send<IDragHandler>(_dragNode, static (h, d) => h.OnDrag(d));
    }

    static void Up(Vector2 p)
    {
        if (!_pressed) return;
        if (p != _last) Move(p);
        Data.Position = p;
        Data.Delta = Vector2.Zero;
        _pressed = false;
        if (_downNode != null) Send<IPointerUpHandler>(_downNode, static (h, d) => h.OnPointerUp(d));
        if (_clickable && _clickNode != null && !_clickNode.IsDestroyed)
        {
            Node? now = FindHandler<IPointerClickHandler>(Raycast(p)?.Node);
            if (now == _clickNode) Send<IPointerClickHandler>(_clickNode, static (h, d) => h.OnPointerClick(d));
        }
        if (_dragging && _dragNode != null) Send<IEndDragHandler>(_dragNode, static (h, d) => h.OnEndDrag(d));
        _dragging = false;
        _downNode = _clickNode = _dragNode = null;
    }

    static void Hover(Vector2 p)
    {
        Node? target = FindHandler<IPointerHoverHandler>(Raycast(p)?.Node);
        if (target == null) return;
        Data.Position = p;
        Data.Delta = Vector2.Zero;
        Data.PressHit = null;
        Data.Dragging = false;
        Send<IPointerHoverHandler>(target, static (h, d) => h.OnPointerHover(d));
    }

    static void Scroll(Vector2 p, float notches)
    {
        Node? target = FindHandler<IScrollHandler>(Raycast(p)?.Node);
        if (target == null) return;
        Data.Position = p;
        Data.Wheel = notches;
        Send<IScrollHandler>(target, static (h, d) => h.OnScroll(d));
        Data.Wheel = 0;
    }

    /// <summary>The nearest node at or above <paramref name="from"/> with an enabled component implementing T.</summary>
    internal static Node? FindHandler<T>(Node? from) where T : class
    {
        for (Node? n = from; n != null; n = n.Parent)
        {
            List<Component> comps = n.ComponentList;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T && comps[i].IsActiveAndEnabled) return n;
        }
        return null;
    }

    static void Send<T>(Node node, Action<T, PointerEvent> call) where T : class
    {
        if (node.IsDestroyed) return;
        List<Component> comps = node.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not T h || !comps[i].IsActiveAndEnabled) continue;
            try
            {
                call(h, Data);
            }
            catch (Exception e)
            {
                World.ReportError(comps[i], typeof(T).Name, e);
            }
        }
    }

    internal static void Reset()
    {
        _downNode = _clickNode = _dragNode = null;
        _pressed = _dragging = false;
        Focused = null;
        DragThreshold = 10f;
        FocusNavigator.Reset();
    }
}

/// <summary>Base of controls that can be switched off: not interactable by itself or under a non-interactable group.</summary>
public abstract class Selectable : Component
{
    public bool Interactable { get; set; } = true;

    /// <summary>Interactable itself and under no group that forbids interaction.</summary>
    public bool IsInteractable
    {
        get
        {
            if (!Interactable || !IsActiveAndEnabled) return false;
            for (Node? n = Node; n != null; n = n.Parent)
            {
                List<Component> comps = n.ComponentList;
                for (int i = 0; i < comps.Count; i++)
                    if (comps[i] is CanvasGroup g && g.Enabled && !g.Interactable) return false;
            }
            return true;
        }
    }
}

/// <summary>Raises <see cref="Clicked"/> when pressed and released on it while interactable.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public event Action? Clicked;

    /// <summary>Something listens to its clicks: a button that only stops clicks from reaching what is under it has none.</summary>
    internal bool HasClickListeners => Clicked != null;

    public void OnPointerClick(PointerEvent e)
    {
        if (IsInteractable) Clicked?.Invoke();
    }

    /// <summary>Runs the click handlers as a click would (when interactable).</summary>
    public void Click() => OnPointerClick(null!);
}
