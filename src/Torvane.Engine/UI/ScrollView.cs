using System.Numerics;

namespace Torvane.Engine.UI;

/// <summary>
/// Vertical scrolling of <see cref="Content"/> (a child of this node, which is the viewport) by drag and mouse
/// wheel, clamped so the content never leaves the viewport's edges, with a short glide after a drag. Add a
/// <see cref="ClipMask"/> to the same node to clip the content, and a hit-target image so drags anywhere scroll.
/// </summary>
public sealed class ScrollView : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    float _velocity;
    bool _dragging;
    Vector2 _lastLocal;

    public Node? Content { get; set; }

    /// <summary>Canvas units moved per wheel notch.</summary>
    public float ScrollSensitivity { get; set; } = 40f;

    /// <summary>Keep gliding after a drag ends.</summary>
    public bool Inertia { get; set; } = true;

    /// <summary>Share of the glide speed left after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    public void OnBeginDrag(PointerEvent e)
    {
        _dragging = true;
        _velocity = 0;
        Node.ScreenToLocal(e.PressPosition, out _lastLocal);
    }

    public void OnDrag(PointerEvent e)
    {
        if (Content == null || !Node.ScreenToLocal(e.Position, out Vector2 local)) return;
        float dy = local.Y - _lastLocal.Y;
        _lastLocal = local;
        Move(dy);
        float dt = MathF.Max(Time.RealDeltaTime, 1e-4f);
        _velocity = _velocity * 0.5f + dy / dt * 0.5f;
    }

    public void OnEndDrag(PointerEvent e) => _dragging = false;

    public void OnScroll(PointerEvent e)
    {
        _velocity = 0;
        Move(-e.Wheel * ScrollSensitivity);
    }

    protected internal override void Update()
    {
        if (_dragging || Content == null) return;
        if (!Inertia || MathF.Abs(_velocity) < 1f)
        {
            _velocity = 0;
            Move(0);
            return;
        }
        float dt = Time.RealDeltaTime;
        _velocity *= MathF.Pow(DecelerationRate, dt);
        if (Move(_velocity * dt)) _velocity = 0;
    }

    /// <summary>Moves the content by dy and clamps it. True when clamping stopped it.</summary>
    bool Move(float dy)
    {
        Node? content = Content;
        if (content == null || content.IsDestroyed) return true;
        Vector2 p = content.AnchoredPosition;
        if (dy != 0) content.AnchoredPosition = p = new Vector2(p.X, p.Y + dy);
        float fix = ClampOffset(content);
        if (MathF.Abs(fix) < 1e-4f) return false;
        content.AnchoredPosition = new Vector2(p.X, p.Y + fix);
        return true;
    }

    /// <summary>How far the content must move vertically to stand inside the viewport's edges (top aligned when shorter).</summary>
    float ClampOffset(Node content)
    {
        Rect view = Node.Rect;
        Rect c = content.Rect;
        // Content rectangle in the viewport's local units: its parent is the viewport.
        Matrix3x2 toView = content.LocalToScreen;
        if (!Matrix3x2.Invert(Node.LocalToScreen, out Matrix3x2 inv)) return 0;
        toView *= inv;
        float top = Vector2.Transform(new Vector2(c.X, c.YMax), toView).Y;
        float bottom = Vector2.Transform(new Vector2(c.X, c.Y), toView).Y;
        float height = top - bottom;
        if (height <= view.Height) return view.YMax - top;
        if (top < view.YMax) return view.YMax - top;
        if (bottom > view.Y) return view.Y - bottom;
        return 0;
    }

    /// <summary>Scrolls the least distance that shows all of <paramref name="target"/>, a node inside the content (its top when it is taller than the view).</summary>
    public void ScrollIntoView(Node target)
    {
        if (Content == null || !Matrix3x2.Invert(Node.LocalToScreen, out Matrix3x2 inv)) return;
        _velocity = 0;
        Rect view = Node.Rect;
        Rect t = target.Rect;
        Matrix3x2 toView = target.LocalToScreen * inv;
        float top = Vector2.Transform(new Vector2(t.X, t.YMax), toView).Y;
        float bottom = Vector2.Transform(new Vector2(t.X, t.Y), toView).Y;
        if (top > view.YMax || top - bottom > view.Height) Move(view.YMax - top);
        else if (bottom < view.Y) Move(view.Y - bottom);
    }

    /// <summary>0 at the top, 1 at the bottom.</summary>
    public float NormalizedPosition
    {
        get
        {
            if (Content == null) return 0;
            float range = Content.Rect.Height - Node.Rect.Height;
            return range <= 0 ? 0 : Math.Clamp(ScrolledBy / range, 0, 1);
        }
        set
        {
            if (Content == null) return;
            float range = MathF.Max(0, Content.Rect.Height - Node.Rect.Height);
            Move(Math.Clamp(value, 0, 1) * range - ScrolledBy);
        }
    }

    /// <summary>How far the content's top stands above the viewport's top.</summary>
    float ScrolledBy
    {
        get
        {
            if (Content == null || !Matrix3x2.Invert(Node.LocalToScreen, out Matrix3x2 inv)) return 0;
            Rect c = Content.Rect;
            float top = Vector2.Transform(new Vector2(c.X, c.YMax), Content.LocalToScreen * inv).Y;
            return top - Node.Rect.YMax;
        }
    }
}
