using System.Numerics;

namespace Torvane.Engine.UI;

/// <summary>
/// Text laid out by the engine from the font's metrics and drawn from engine-rasterised glyphs, crisp at every
/// size and scale. Layout and measuring need no GPU. Sizes are em sizes in canvas units; margins are
/// (left, top, right, bottom). Outline thickness is <see cref="OutlineWidth"/> × 0.3 × the font size, outside the glyph edge.
/// </summary>
public sealed class Text : Graphic
{
    readonly TextLayout _layout = new();
    static readonly TextLayout Measurer = new();
    string _value = "";
    Font? _font;
    float _size = 36, _min = 18, _max = 72, _lineSpacing, _outlineWidth;
    bool _autoSize, _wrap;
    TextOverflow _overflow = TextOverflow.Overflow;
    int _maxLines;
    Vector4 _margins;
    TextAlign _align;
    TextVAlign _valign;
    bool _dirty = true;
    Vector2 _builtFor;

    public string Value { get => _value; set { value ??= ""; if (value != _value) { _value = value; _dirty = true; } } }

    /// <summary>The font; null means the default font.</summary>
    public Font? Font { get => _font; set { _font = value; _dirty = true; } }

    public float FontSize { get => _size; set { if (value != _size) { _size = value; _dirty = true; } } }

    /// <summary>Picks the largest size between <see cref="MinSize"/> and <see cref="MaxSize"/> at which the text fits.</summary>
    public bool AutoSize { get => _autoSize; set { _autoSize = value; _dirty = true; } }

    public float MinSize { get => _min; set { _min = value; _dirty = true; } }
    public float MaxSize { get => _max; set { _max = value; _dirty = true; } }

    public bool WordWrap { get => _wrap; set { _wrap = value; _dirty = true; } }
    public TextOverflow Overflow { get => _overflow; set { _overflow = value; _dirty = true; } }

    /// <summary>Most lines shown; 0 for no limit.</summary>
    public int MaxLines { get => _maxLines; set { _maxLines = Math.Max(0, value); _dirty = true; } }

    /// <summary>Extra space between lines, in canvas units.</summary>
    public float LineSpacing { get => _lineSpacing; set { _lineSpacing = value; _dirty = true; } }

    /// <summary>Inner margins: X left, Y top, Z right, W bottom.</summary>
    public Vector4 Margins { get => _margins; set { _margins = value; _dirty = true; } }

    public TextAlign Align { get => _align; set { _align = value; _dirty = true; } }
    public TextVAlign VAlign { get => _valign; set { _valign = value; _dirty = true; } }

    /// <summary>Outline width as a fraction of the font size (0 for none).</summary>
    public float OutlineWidth { get => _outlineWidth; set => _outlineWidth = Math.Max(0, value); }

    public Color OutlineColor { get; set; } = Color.Black;

    /// <summary>
    /// For a text that zooms, punches and fades as an effect (a pop-up word, a banner, a floating score): its glyphs
    /// are rasterised once, for the size it rests at (its node unscaled) rounded up to a coarse step, and drawn scaled
    /// from there for its whole life, whatever its animation does. The rasterising is done on a pool thread: the
    /// text shows from the frame its glyphs are ready (the next one, as a rule), so no frame of the effect waits for
    /// it. Effects of nearby sizes share their glyphs; a new font size (a longer text shrunk to fit) rasterises once more.
    /// </summary>
    public bool RasterOnce { get; set; }

    Font UsedFont => _font ?? Font.Default;

    TextSettings Settings => new(UsedFont, _size, _autoSize, _min, _max, _wrap, _overflow, _maxLines, _lineSpacing, _margins, _align, _valign);

    /// <summary>The size the text is shown at (the automatic size when that is on).</summary>
    public float ActualFontSize => Layout.FontSize;

    /// <summary>Lines shown.</summary>
    public int LineCount => Layout.LineCount;

    /// <summary>Whether lines or characters were cut to fit.</summary>
    public bool IsTruncated => Layout.Truncated;

    internal TextLayout Layout
    {
        get
        {
            Vector2 size = Node.Rect.Size;
            if (_dirty || size != _builtFor)
            {
                _layout.Build(_value, Settings, size);
                _builtFor = size;
                _dirty = false;
            }
            return _layout;
        }
    }

    /// <summary>The text's size on unwrapped lines at <see cref="FontSize"/>, margins included.</summary>
    public Vector2 GetPreferredSize() =>
        Measurer.MeasureLines(_value, UsedFont, _size, _lineSpacing) + new Vector2(_margins.X + _margins.Z, _margins.Y + _margins.W);

    /// <summary>The height of the text wrapped at <paramref name="width"/> (margins included) at <see cref="FontSize"/>.</summary>
    public float GetPreferredHeight(float width) =>
        Measurer.MeasureWrapped(_value, UsedFont, _size, width - _margins.X - _margins.Z, _lineSpacing).Y + _margins.Y + _margins.W;

    /// <summary>Size of a text on one line (explicit line breaks only), without a component.</summary>
    public static Vector2 Measure(string text, float size, Font? font = null, float lineSpacing = 0) =>
        Measurer.MeasureLines(text, font ?? Font.Default, size, lineSpacing);

    /// <summary>Size of a text wrapped at a width, without a component.</summary>
    public static Vector2 MeasureWrapped(string text, float size, float width, Font? font = null, float lineSpacing = 0) =>
        Measurer.MeasureWrapped(text, font ?? Font.Default, size, width, lineSpacing);

    /// <summary>
    /// Rasterises ahead, into the glyph atlas, the characters of <paramref name="chars"/> at the size a text of
    /// <paramref name="fontSize"/> canvas units shows at under <paramref name="under"/>, with the outline of
    /// <paramref name="outlineWidth"/> (as <see cref="OutlineWidth"/>; 0 for none) too, so that the first frame
    /// showing them draws rather than rasterises. How many glyphs were new.
    /// </summary>
    public static int Prerasterise(Node under, string chars, float fontSize, Font? font = null, float outlineWidth = 0)
    {
        ArgumentNullException.ThrowIfNull(under);
        ArgumentNullException.ThrowIfNull(chars);
        Matrix3x2 m = under.LocalToScreen;
        float px = fontSize * MathF.Sqrt(MathF.Abs(m.GetDeterminant()));
        if (px < 1f) return 0;
        int raster = GlyphAtlas.RasterSize(px);
        int outline = OutlineQuarterPx(outlineWidth, raster);
        Font f = font ?? Font.Default;
        int before = GlyphAtlas.EntryCount;
        foreach (System.Text.Rune c in chars.EnumerateRunes())
        {
            int glyph = f.GlyphIndex(c.Value);
            if (outline > 0) GlyphAtlas.Get(f, glyph, raster, outline);
            GlyphAtlas.Get(f, glyph, raster, 0);
        }
        return GlyphAtlas.EntryCount - before;
    }

    /// <summary>The outline drawn around glyphs of <paramref name="raster"/> pixels, in quarter pixels (0: none).</summary>
    static int OutlineQuarterPx(float outlineWidth, int raster) =>
        outlineWidth > 0 ? (int)MathF.Round(outlineWidth * 0.3f * raster * 4f) : 0;

    /// <summary>This text's outline at <paramref name="raster"/>, in quarter pixels; 0 when none is drawn.</summary>
    int DrawnOutline(int raster) => OutlineColor.A > 0 ? OutlineQuarterPx(_outlineWidth, raster) : 0;

    protected override void Awake() => RaycastTarget = false;

    internal override void Draw(DrawList list, float alpha, int clip)
    {
        float a = Color.A * alpha;
        if (a <= 0.001f || _value.Length == 0) return;
        TextLayout layout = Layout;
        if (layout.Glyphs.Count == 0) return;
        Matrix3x2 m = Node.LocalToScreen;
        float pxPerUnit = MathF.Sqrt(MathF.Abs(m.GetDeterminant()));
        float fontSize = layout.FontSize;
        float px = fontSize * pxPerUnit;
        if (px < 1f) return;
        Font font = UsedFont;
        int raster = Raster(px, layout, font);
        if (RasterOnce && !Ready(raster, layout, font)) return;
        float k = fontSize / raster;
        bool snap = MathF.Abs(m.M12) < 1e-4f && MathF.Abs(m.M21) < 1e-4f && MathF.Abs(px - raster) < 0.01f;
        Rect r = Node.Rect;
        int q = DrawnOutline(raster);
        if (q > 0) Glyphs(list, layout, font, raster, q, k, m, r, OutlineColor.WithAlpha(OutlineColor.A * a), clip, snap);
        Glyphs(list, layout, font, raster, 0, k, m, r, Color.WithAlpha(a), clip, snap);
    }

    int _raster, _rasterWanted, _settleFrames;
    float _rasterFontSize;

    /// <summary>Raster steps of a text drawn from one raster: a quarter apart, so a word drawn from one is at most a quarter off its size.</summary>
    internal static int OnceRaster(float px)
    {
        int raster = GlyphAtlas.RasterSize(px);
        if (raster <= 16) return raster;
        // The smallest step of 16 x 1.25^n at or above the size: drawn scaled down, never blown up.
        float step = 16;
        while (step < px - 0.01f) step *= 1.25f;
        return GlyphAtlas.RasterSize(step);
    }

    /// <summary>The raster size the text was last drawn at (0 before it was drawn).</summary>
    internal int RasterInUse => _raster;

    /// <summary>Whether the text has been drawn at least once.</summary>
    public bool WasDrawn => _raster != 0;

    /// <summary>
    /// The raster size to draw at. While the on-screen size keeps changing (a zoom or a punch) the last raster is kept
    /// as long as the size wanted is within 40 % below it or 60 % above it, so an animation rasterises a few sizes
    /// rather than every step, and a punch none; once the wanted size has held for a few frames it is drawn at exactly
    /// that size again. A first draw starts, the same way, from a size whose glyphs the atlas holds already, when one
    /// is that near: a text that first shows scaled (in a dialog's opening, on a breathing button) and was rasterised
    /// ahead at its own size then rasterises nothing in that frame. An effect's text keeps one raster (<see cref="RasterOnce"/>).
    /// </summary>
    int Raster(float px, TextLayout layout, Font font)
    {
        const int SettleFrames = 6;
        // A punch (a merge's, a press's) grows a text by up to about half for a few frames, swings back below its size
        // and settles: drawn stretched from the raster it has, it rasterises nothing.
        const float MaxStretch = 1.6f, MinStretch = 0.6f;
        if (RasterOnce)
        {
            if (_raster == 0 || layout.FontSize != _rasterFontSize)
            {
                Vector2 own = Node.LocalScale;
                float scale = MathF.Sqrt(MathF.Abs(own.X * own.Y));
                _raster = OnceRaster(scale > 1e-3f ? px / scale : px);
                _rasterFontSize = layout.FontSize;
            }
            return _raster;
        }
        int want = GlyphAtlas.RasterSize(px);
        if (want == _raster)
        {
            _settleFrames = 0;
            return want;
        }
        _settleFrames = want == _rasterWanted ? _settleFrames + 1 : 0;
        _rasterWanted = want;
        if (_raster == 0)
        {
            _raster = NearestHeld(want, layout, font);
            _settleFrames = 0;
        }
        else if (want < MinStretch * _raster || want > MaxStretch * _raster || _settleFrames >= SettleFrames)
        {
            _raster = want;
            _settleFrames = 0;
        }
        return _raster;
    }

    /// <summary><paramref name="want"/>, or the nearest raster size within a quarter of it at which the atlas holds every glyph of the layout.</summary>
    int NearestHeld(int want, TextLayout layout, Font font)
    {
        if (Holds(want, layout, font)) return want;
        for (int d = 1; d <= want / 3; d++)
        {
            if (d <= 0.25f * (want - d) && Holds(want - d, layout, font)) return want - d;
            if (d <= 0.25f * (want + d) && Holds(want + d, layout, font)) return want + d;
        }
        return want;
    }

    /// <summary>Whether every glyph is in the atlas at <paramref name="raster"/>; the missing ones are rasterised on a pool thread meanwhile.</summary>
    bool Ready(int raster, TextLayout layout, Font font)
    {
        int outline = DrawnOutline(raster);
        bool ready = true;
        foreach (PlacedGlyph g in layout.Glyphs)
        {
            ready &= GlyphAtlas.Want(font, g.Glyph, raster, 0);
            if (outline > 0) ready &= GlyphAtlas.Want(font, g.Glyph, raster, outline);
        }
        return ready;
    }

    bool Holds(int raster, TextLayout layout, Font font)
    {
        int outline = DrawnOutline(raster);
        foreach (PlacedGlyph g in layout.Glyphs)
        {
            if (!GlyphAtlas.Has(font, g.Glyph, raster, 0)) return false;
            if (outline > 0 && !GlyphAtlas.Has(font, g.Glyph, raster, outline)) return false;
        }
        return true;
    }

    static void Glyphs(DrawList list, TextLayout layout, Font font, int raster, int outline, float k, in Matrix3x2 m, Rect r,
        Color color, int clip, bool snap)
    {
        const float inv = 1f / GlyphAtlas.PageSize;
        List<PlacedGlyph> glyphs = layout.Glyphs;
        for (int i = 0; i < glyphs.Count; i++)
        {
            PlacedGlyph g = glyphs[i];
            GlyphAtlas.Entry e = GlyphAtlas.Get(font, g.Glyph, raster, outline);
            if (e.Page == null) continue;
            float x0 = r.X + g.X + e.XOff * k;
            float yTop = r.YMax - (g.Baseline + e.YOff * k);
            float x1 = x0 + e.W * k, yBottom = yTop - e.H * k;
            int before = list.Quads.Count;
            AddQuad(list, e.Page, m, x0, yBottom, x1, yTop, e.X * inv, e.Y * inv, (e.X + e.W) * inv, (e.Y + e.H) * inv, color, clip);
            if (snap)
            {
                Quad q = list.Quads[before];
                Vector2 d = new(MathF.Round(q.P0.X) - q.P0.X, MathF.Round(q.P0.Y) - q.P0.Y);
                q.P0 += d; q.P1 += d; q.P2 += d; q.P3 += d;
                list.Quads[before] = q;
            }
        }
    }

    /// <summary>Where a caret after the text stands: local x, and the line's top and bottom (local units).</summary>
    internal (float X, float Top, float Bottom) CaretLocal()
    {
        TextLayout layout = Layout;
        Rect r = Node.Rect;
        Font font = UsedFont;
        float size = layout.FontSize > 0 ? layout.FontSize : _size;
        float asc = font.Ascent(size), desc = font.Descent(size);
        if (_value.Length == 0 || layout.LineCount == 0)
        {
            float lh = font.LineHeight(size);
            float innerH = r.Height - _margins.Y - _margins.W;
            float top = _margins.Y + _valign switch
            {
                TextVAlign.Middle => (innerH - lh) * 0.5f,
                TextVAlign.Bottom => innerH - lh,
                _ => 0,
            };
            float innerW = r.Width - _margins.X - _margins.Z;
            float x = _margins.X + _align switch { TextAlign.Center => innerW * 0.5f, TextAlign.Right => innerW, _ => 0 };
            float baseline = top + (lh - asc - desc) * 0.5f + asc;
            return (r.X + x, r.YMax - (baseline - asc), r.YMax - (baseline + desc));
        }
        Vector2 pen = layout.EndPen;
        return (r.X + pen.X, r.YMax - (pen.Y - asc), r.YMax - (pen.Y + desc));
    }
}
