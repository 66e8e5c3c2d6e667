using System.Numerics;

namespace Torvane.Engine.UI;

/// <summary>
/// Makes its node a screen-covering root that draws its subtree. Canvases draw in the order of
/// <see cref="SortingOrder"/> (then creation order). The built-in scaler maps canvas units to pixels: with a
/// reference resolution set, the scale blends between matching the reference width (0) and height (1).
/// A canvas below another one still draws on its own, in its sorting order, unaffected by the groups above it.
/// </summary>
public sealed class Canvas : Component
{
    internal static readonly List<Canvas> All = new();
    static int _nextSerial;
    int _sortingOrder;
    Vector2 _reference;
    float _match;
    internal int Serial;

    public int SortingOrder { get => _sortingOrder; set { _sortingOrder = value; SortDirty = true; } }

    /// <summary>Reference resolution in canvas units; zero means one unit per pixel.</summary>
    public Vector2 ReferenceResolution { get => _reference; set { _reference = value; World.LayoutChanged(); } }

    /// <summary>0 matches the reference width, 1 the reference height; values between blend logarithmically.</summary>
    public float MatchWidthOrHeight { get => _match; set { _match = Math.Clamp(value, 0, 1); World.LayoutChanged(); } }

    /// <summary>Pixels per canvas unit.</summary>
    public float ScaleFactor
    {
        get
        {
            if (_reference.X <= 0 || _reference.Y <= 0) return 1f;
            float lw = MathF.Log2(Screen.Width / _reference.X);
            float lh = MathF.Log2(Screen.Height / _reference.Y);
            return MathF.Pow(2, lw + (lh - lw) * _match);
        }
    }

    /// <summary>The canvas's size in canvas units: the window size divided by the scale factor.</summary>
    public Vector2 Size => new Vector2(Screen.Width, Screen.Height) / ScaleFactor;

    /// <summary>Canvas coordinates relative to its centre, to window pixels (y down).</summary>
    internal Matrix3x2 CanvasCenterToScreen
    {
        get
        {
            Vector2 size = Size;
            return Matrix3x2.CreateTranslation(size * 0.5f) * CanvasToScreen;
        }
    }

    /// <summary>Canvas coordinates (origin lower-left, y up) to window pixels (y down).</summary>
    internal Matrix3x2 CanvasToScreen
    {
        get
        {
            float s = ScaleFactor;
            return Matrix3x2.CreateScale(s, -s) * Matrix3x2.CreateTranslation(0, Screen.Height);
        }
    }

    internal Matrix3x2 ScreenToCanvasMatrix
    {
        get
        {
            Matrix3x2.Invert(CanvasToScreen, out Matrix3x2 inv);
            return inv;
        }
    }

    internal static bool SortDirty;

    /// <summary>Live canvases in drawing order (lowest sorting order first).</summary>
    internal static List<Canvas> Sorted()
    {
        if (SortDirty)
        {
            All.Sort(static (a, b) => a._sortingOrder != b._sortingOrder ? a._sortingOrder.CompareTo(b._sortingOrder) : a.Serial.CompareTo(b.Serial));
            SortDirty = false;
        }
        return All;
    }

    protected override void Awake()
    {
        Serial = _nextSerial++;
        Node.OwnCanvas = this;
        All.Add(this);
        SortDirty = true;
        World.LayoutChanged();
    }

    protected override void OnDestroy()
    {
        All.Remove(this);
        if (Node.OwnCanvas == this) Node.OwnCanvas = null;
        World.LayoutChanged();
    }

    internal static void Reset()
    {
        All.Clear();
        SortDirty = false;
    }
}

public enum AspectMode
{
    None,
    /// <summary>Covers the whole parent, cropping what overflows.</summary>
    EnvelopeParent,
    /// <summary>Fits inside the parent, leaving bars.</summary>
    FitInParent,
}

/// <summary>Sizes its node to an aspect ratio (width / height) relative to the parent; overrides anchors and size while enabled.</summary>
public sealed class AspectRatioFitter : Component
{
    AspectMode _mode = AspectMode.EnvelopeParent;
    float _ratio = 1f;

    public AspectMode Mode { get => _mode; set { _mode = value; World.LayoutChanged(); } }

    public float AspectRatio { get => _ratio; set { _ratio = value > 0 ? value : 1f; World.LayoutChanged(); } }

    protected override void Awake()
    {
        Node.Fitter = this;
        World.LayoutChanged();
    }

    protected override void OnDestroy()
    {
        if (Node.Fitter == this) Node.Fitter = null;
        World.LayoutChanged();
    }

    internal void Apply(Vector2 parentSize, ref Vector2 anchorMin, ref Vector2 anchorMax, ref Vector2 sizeDelta)
    {
        if (_mode == AspectMode.None || parentSize.X <= 0 || parentSize.Y <= 0) return;
        bool widthLimited = parentSize.X / parentSize.Y > _ratio;
        if (_mode == AspectMode.FitInParent) widthLimited = !widthLimited;
        Vector2 size = widthLimited ? new Vector2(parentSize.X, parentSize.X / _ratio) : new Vector2(parentSize.Y * _ratio, parentSize.Y);
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        sizeDelta = size - parentSize;
    }
}
