using System.Numerics;

namespace Torvane.Engine.UI;

/// <summary>
/// A horizontal slider over its node's rectangle: a press or a drag sets the value where the pointer is, and
/// while the focus ring is on it Left and Right (the arrows, D-pad or stick) step it by <see cref="Step"/>. The
/// value moves <see cref="Fill"/> (its right anchor) and <see cref="Knob"/> (its anchor) along, so the caller only
/// builds the look. Needs a hit-target graphic on its node.
/// </summary>
public sealed class Slider : Selectable, IPointerDownHandler, IDragHandler
{
    float _value;

    public float MinValue { get; set; }
    public float MaxValue { get; set; } = 1;

    /// <summary>What one key press adds or takes away.</summary>
    public float Step { get; set; } = 0.1f;

    /// <summary>Values are rounded to whole numbers.</summary>
    public bool WholeNumbers { get; set; }

    /// <summary>Stretched from the left edge to the value.</summary>
    public Node? Fill { get; set; }

    /// <summary>Anchored at the value, its vertical anchors kept.</summary>
    public Node? Knob { get; set; }

    /// <summary>Raised after the player changed the value (not when code sets it).</summary>
    public event Action<float>? ValueChanged;

    public float Value
    {
        get => _value;
        set
        {
            _value = Clamp(value);
            Refresh();
        }
    }

    /// <summary>The value as a share of the range, 0 to 1.</summary>
    public float Fraction => MaxValue > MinValue ? (_value - MinValue) / (MaxValue - MinValue) : 0;

    float Clamp(float v)
    {
        if (float.IsNaN(v)) v = MinValue;
        v = Math.Clamp(v, MinValue, Math.Max(MinValue, MaxValue));
        return WholeNumbers ? MathF.Round(v) : v;
    }

    /// <summary>One step up (+1) or down (-1), as a key press does; false when it changed nothing.</summary>
    public bool StepBy(int steps) => Change(_value + steps * Step);

    bool Change(float v)
    {
        if (!IsInteractable) return false;
        v = Clamp(v);
        if (v == _value) return false;
        _value = v;
        Refresh();
        ValueChanged?.Invoke(_value);
        return true;
    }

    public void OnPointerDown(PointerEvent e) => SetFromPointer(e.Position);

    public void OnDrag(PointerEvent e) => SetFromPointer(e.Position);

    void SetFromPointer(Vector2 screen)
    {
        if (!Node.ScreenToLocal(screen, out Vector2 local)) return;
        Rect r = Node.Rect;
        if (r.Width <= 0) return;
        float t = Math.Clamp((local.X - r.X) / r.Width, 0, 1);
        Change(MinValue + t * (MaxValue - MinValue));
    }

    protected override void Start() => Refresh();

    void Refresh()
    {
        float t = Fraction;
        if (Fill is { IsDestroyed: false } fill) fill.AnchorMax = new Vector2(t, fill.AnchorMax.Y);
        if (Knob is { IsDestroyed: false } knob)
        {
            knob.AnchorMin = new Vector2(t, knob.AnchorMin.Y);
            knob.AnchorMax = new Vector2(t, knob.AnchorMax.Y);
        }
    }
}
