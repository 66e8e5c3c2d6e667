using System.Numerics;
using System.Text;

namespace Torvane.Engine.UI;

/// <summary>
/// UiTemplate parses these names from JSON, so renaming one breaks templates that use it. Left must
/// keep the value 0, because Text's alignment field has no initialiser.
/// </summary>
public enum TextAlign
{
    Left,
    Center,
    Right,
}

/// <summary>
/// Names are read from templates as well, and Top must stay 0 as the default of Text's field. Place
/// turns the value into the offset of the whole block of lines.
/// </summary>
public enum TextVAlign
{
    Top,
    Middle,
    Bottom,
}

/// <summary>What happens to text that does not fit its rectangle.</summary>
public enum TextOverflow
{
    /// <summary>Drawn beyond the rectangle.</summary>
    Overflow,
    /// <summary>Lines and characters that do not fit are left out.</summary>
    Truncate,
    /// <summary>Like Truncate, with "…" at the cut.</summary>
    Ellipsis,
}

/// <summary>The inputs of a layout. Margins are X left, Y top, Z right, W bottom.</summary>
internal readonly record struct TextSettings(
    Font Font, float Size, bool AutoSize, float MinSize, float MaxSize, bool Wrap, TextOverflow Overflow,
    int MaxLines, float LineSpacing, Vector4 Margins, TextAlign Align, TextVAlign VAlign);

/// <summary>
/// Offsets are in canvas units and unrotated; Text.Glyphs adds the rectangle's left edge to X and
/// subtracts Baseline from its top.
/// </summary>
internal struct PlacedGlyph
{
    /// <summary>
    /// Index from Font.GlyphIndex, not a code point, so it has meaning only with the font used for
    /// the layout.
    /// </summary>
    public int Glyph;
    /// <summary>Pen position: X from the rectangle's left edge, Baseline from its top edge (downwards).</summary>
    public float X, Baseline;
}

/// <summary>
/// Lays text out from the font's metrics: line breaking (words, then characters), automatic sizing, line and
/// character limits with ellipsis, alignment and margins. Pure computation, reused buffers.
/// </summary>
internal sealed class TextLayout
{
    /// <summary>
    /// Code points of the current text, one entry per character even where UTF-16 needs a surrogate
    /// pair.
    /// </summary>
    readonly List<int> _cps = new();
    /// <summary>
    /// Half-open ranges into _cps; the newline or the space a line was broken at lies outside them.
    /// </summary>
    readonly List<(int Start, int End)> _lines = new();
    /// <summary>
    /// Working copy of one line, so that Trim can cut it and append an ellipsis without touching
    /// _cps.
    /// </summary>
    readonly List<int> _lineCps = new();
    /// <summary>
    /// The same list is cleared and refilled by Place, so a reference held across a Build sees the
    /// new glyphs.
    /// </summary>
    public readonly List<PlacedGlyph> Glyphs = new();

    public float FontSize { get; private set; }
    public int LineCount { get; private set; }
    /// <summary>
    /// Set when lines are left out, and also when a single line was too wide and went through Trim.
    /// </summary>
    public bool Truncated { get; private set; }

    /// <summary>Width of the widest shown line and height of the shown lines.</summary>
    public Vector2 ContentSize { get; private set; }

    /// <summary>Top of the first line and the line pitch, for carets.</summary>
    public float FirstLineTop { get; private set; }
    /// <summary>
    /// Baseline-to-baseline distance: the font's line height plus the extra line spacing.
    /// </summary>
    public float LinePitch { get; private set; }

    /// <summary>Pen position after the last glyph of the last line (carets).</summary>
    public Vector2 EndPen { get; private set; }

    /// <summary>The characters of line <paramref name="index"/> as the last layout broke them, trailing spaces left out.</summary>
    internal string LineText(int index)
    {
        (int start, int end) = _lines[index];
        while (end > start && _cps[end - 1] == ' ') end--;
        var sb = new StringBuilder();
        for (int i = start; i < end; i++) sb.Append(char.ConvertFromUtf32(_cps[i]));
        return sb.ToString();
    }

    /// <summary>
    /// Turning '\r' into a space makes "\r\n" a trailing space before the break, which the width of
    /// a line leaves out.
    /// </summary>
    void Decode(string text)
    {
        _cps.Clear();
        foreach (Rune r in text.EnumerateRunes()) _cps.Add(r.Value == '\r' ? ' ' : r.Value);
    }

    public void Build(string text, in TextSettings settings, Vector2 rectSize)
    {
        Decode(text ?? "");
        Vector4 m = settings.Margins;
        float innerW = MathF.Max(0, rectSize.X - m.X - m.Z);
        float innerH = MathF.Max(0, rectSize.Y - m.Y - m.W);
        float size = settings.Size;
        // With automatic sizing settings.Size is ignored. The bounds are sorted first, so swapped
        // minimum and maximum still work.
        if (settings.AutoSize)
        {
            float lo = MathF.Min(settings.MinSize, settings.MaxSize), hi = MathF.Max(settings.MinSize, settings.MaxSize);
            if (Fits(settings, hi, innerW, innerH)) size = hi;
            else
            {
                // Bisects, keeping hi as a size that failed. From 18 to 72 the gap of 54 falls
                // below 0.05 after 11 halvings; 14 caps wider ranges. The lower bound itself is
                // not tested, so text that fits nowhere ends at about the minimum and Place deals
                // with the excess.
                for (int i = 0; i < 14 && hi - lo > 0.05f; i++)
                {
                    float mid = (lo + hi) * 0.5f;
                    if (Fits(settings, mid, innerW, innerH)) lo = mid; else hi = mid;
                }
                // Rounds down to a twentieth so that rounding cannot raise the size above lo:
                // 35.97 becomes 35.95.
                size = MathF.Floor(lo * 20f) / 20f;
            }
        }
        FontSize = size;
        Place(settings, size, innerW, innerH);
    }

    /// <summary>
    /// Tests one size by really breaking the text at it, which leaves _lines holding the ranges for
    /// that size. The 0.01 tolerances absorb float error.
    /// </summary>
    bool Fits(in TextSettings settings, float size, float innerW, float innerH)
    {
        Break(settings.Font, size, settings.Wrap ? innerW : float.PositiveInfinity);
        if (settings.MaxLines > 0 && _lines.Count > settings.MaxLines) return false;
        float lh = settings.Font.LineHeight(size);
        float h = _lines.Count * lh + Math.Max(0, _lines.Count - 1) * settings.LineSpacing;
        if (h > innerH + 0.01f) return false;
        // Needed with wrapping too: a single character wider than the rectangle still gets its own
        // line.
        for (int i = 0; i < _lines.Count; i++)
            if (Width(settings.Font, size, _lines[i].Start, _lines[i].End) > innerW + 0.01f) return false;
        return true;
    }

    /// <summary>
    /// Splits _cps into lines no wider than maxWidth (infinite: only at line breaks), each paragraph greedily. With
    /// <paramref name="balance"/>, a paragraph that wraps is then broken at the narrowest width that keeps its number
    /// of lines, so its lines come out even rather than leaving a short word alone on the last one.
    /// </summary>
    void Break(Font font, float size, float maxWidth, bool balance = false)
    {
        _lines.Clear();
        int n = _cps.Count;
        if (n == 0) return;
        int start = 0;
        for (int i = 0; i <= n; i++)
        {
            if (i < n && _cps[i] != '\n') continue;
            int first = _lines.Count;
            BreakParagraph(font, size, start, i, maxWidth);
            if (balance && _lines.Count - first > 1) Balance(font, size, start, i, first, maxWidth);
            start = i + 1;
        }
    }

    /// <summary>Greedy lines of _cps[start, end), a paragraph without line breaks: words, then characters when a word alone is too wide.</summary>
    void BreakParagraph(Font font, float size, int start, int end, float maxWidth)
    {
        int lastSpace = -1;
        float width = 0;
        int prev = -1;
        for (int i = start; i < end; i++)
        {
            int c = _cps[i];
            int g = font.GlyphIndex(c);
            float adv = font.Advance(g) * size + (prev >= 0 ? font.Kerning(prev, g) * size : 0);
            if (c != ' ' && width + adv > maxWidth + 0.01f && i > start)
            {
                if (lastSpace > start)
                {
                    _lines.Add((start, lastSpace));
                    start = lastSpace + 1;
                    while (start < i && _cps[start] == ' ') start++;
                }
                else
                {
                    _lines.Add((start, i));
                    start = i;
                }
                lastSpace = -1;
                width = Width(font, size, start, i);
                prev = i > start ? font.GlyphIndex(_cps[i - 1]) : -1;
                adv = font.Advance(g) * size + (prev >= 0 ? font.Kerning(prev, g) * size : 0);
            }
            if (c == ' ') lastSpace = i;
            width += adv;
            prev = g;
        }
        _lines.Add((start, end));
    }

    /// <summary>
    /// Re-breaks the paragraph _cps[start, end), whose greedy lines begin at _lines[first], at the narrowest width
    /// that still gives the same number of lines. Never narrower than its widest word, so no word that fitted is cut.
    /// </summary>
    void Balance(Font font, float size, int start, int end, int first, float maxWidth)
    {
        int count = _lines.Count - first;
        float lo = 0;
        for (int w = start; w < end;)
        {
            while (w < end && _cps[w] == ' ') w++;
            int e = w;
            while (e < end && _cps[e] != ' ') e++;
            if (e > w) lo = MathF.Max(lo, WidthOf(font, size, _cps, w, e));
            w = e;
        }
        // A word wider than the line is cut between characters either way: leave such a paragraph as it is.
        if (lo > maxWidth) return;
        float hi = maxWidth;
        for (int i = 0; i < 16 && hi - lo > 0.25f; i++)
        {
            float mid = (lo + hi) * 0.5f;
            _lines.RemoveRange(first, _lines.Count - first);
            BreakParagraph(font, size, start, end, mid);
            if (_lines.Count - first == count) hi = mid; else lo = mid;
        }
        _lines.RemoveRange(first, _lines.Count - first);
        BreakParagraph(font, size, start, end, hi);
    }

    /// <summary>Advance width of _cps[start, end), trailing spaces left out.</summary>
    float Width(Font font, float size, int start, int end)
    {
        while (end > start && _cps[end - 1] == ' ') end--;
        return WidthOf(font, size, _cps, start, end);
    }

    /// <summary>
    /// Kerning is added only between neighbours inside the range. The list is a parameter because
    /// Trim also measures _lineCps and the ellipsis.
    /// </summary>
    static float WidthOf(Font font, float size, List<int> cps, int start, int end)
    {
        float w = 0;
        int prev = -1;
        for (int i = start; i < end; i++)
        {
            int g = font.GlyphIndex(cps[i]);
            if (prev >= 0) w += font.Kerning(prev, g) * size;
            w += font.Advance(g) * size;
            prev = g;
        }
        return w;
    }

    void Place(in TextSettings settings, float size, float innerW, float innerH)
    {
        Font font = settings.Font;
        Break(font, size, settings.Wrap ? innerW : float.PositiveInfinity, balance: true);
        float lh = font.LineHeight(size);
        float pitch = lh + settings.LineSpacing;
        int limit = settings.MaxLines > 0 ? settings.MaxLines : int.MaxValue;
        if (settings.Overflow != TextOverflow.Overflow)
            limit = Math.Min(limit, Math.Max(1, (int)MathF.Floor((innerH + settings.LineSpacing + 0.01f) / pitch)));
        int shown = Math.Min(_lines.Count, limit);
        Truncated = shown < _lines.Count;

        Glyphs.Clear();
        LineCount = shown;
        LinePitch = pitch;
        float blockH = shown * lh + Math.Max(0, shown - 1) * settings.LineSpacing;
        float top = settings.Margins.Y + settings.VAlign switch
        {
            TextVAlign.Middle => (innerH - blockH) * 0.5f,
            TextVAlign.Bottom => innerH - blockH,
            _ => 0,
        };
        FirstLineTop = top;
        float baseline0 = top + (lh - font.Ascent(size) - font.Descent(size)) * 0.5f + font.Ascent(size);
        float maxW = 0;
        EndPen = new Vector2(LineX(settings, innerW, 0), baseline0);
        for (int li = 0; li < shown; li++)
        {
            (int s, int e) = _lines[li];
            _lineCps.Clear();
            int end = e;
            while (end > s && _cps[end - 1] == ' ' && (li < shown - 1 || Truncated)) end--;
            for (int i = s; i < end; i++) _lineCps.Add(_cps[i]);
            bool cut = li == shown - 1 && Truncated;
            float w = WidthOf(font, size, _lineCps, 0, _lineCps.Count);
            if ((cut || w > innerW + 0.01f) && settings.Overflow != TextOverflow.Overflow)
            {
                bool dots = settings.Overflow == TextOverflow.Ellipsis;
                w = Trim(font, size, innerW, dots);
                Truncated = true;
            }
            maxW = MathF.Max(maxW, w);
            float x = LineX(settings, innerW, w);
            float baseline = baseline0 + li * pitch;
            int prev = -1;
            for (int i = 0; i < _lineCps.Count; i++)
            {
                int c = _lineCps[i];
                int g = font.GlyphIndex(c);
                if (prev >= 0) x += font.Kerning(prev, g) * size;
                if (c != ' ' && c != '\t') Glyphs.Add(new PlacedGlyph { Glyph = g, X = x, Baseline = baseline });
                x += font.Advance(g) * size;
                prev = g;
            }
            EndPen = new Vector2(x, baseline);
        }
        ContentSize = new Vector2(maxW, blockH);
    }

    /// <summary>Cuts _lineCps until it (plus "…" when asked) fits the width; returns the new width.</summary>
    float Trim(Font font, float size, float innerW, bool dots)
    {
        string ell = font.EllipsisText;
        float ellW = 0;
        if (dots)
        {
            var tmp = new List<int>(3);
            foreach (Rune r in ell.EnumerateRunes()) tmp.Add(r.Value);
            ellW = WidthOf(font, size, tmp, 0, tmp.Count);
        }
        // Measures afresh after each removal because kerning depends on the pairs left. With
        // 10-unit characters, a 10-unit ellipsis and a width of 45, "abcdef" is cut to "abc" and
        // becomes 40 wide. If the ellipsis alone is too wide, it remains on its own.
        while (_lineCps.Count > 0 && WidthOf(font, size, _lineCps, 0, _lineCps.Count) + ellW > innerW + 0.01f)
            _lineCps.RemoveAt(_lineCps.Count - 1);
        while (dots && _lineCps.Count > 0 && _lineCps[^1] == ' ') _lineCps.RemoveAt(_lineCps.Count - 1);
        if (dots) foreach (Rune r in ell.EnumerateRunes()) _lineCps.Add(r.Value);
        return WidthOf(font, size, _lineCps, 0, _lineCps.Count);
    }

    /// <summary>
    /// The offset turns negative when an overflowing line is wider than the inner width, so centred
    /// text spills evenly on both sides.
    /// </summary>
    static float LineX(in TextSettings settings, float innerW, float w) => settings.Margins.X + settings.Align switch
    {
        TextAlign.Center => (innerW - w) * 0.5f,
        TextAlign.Right => innerW - w,
        _ => 0,
    };

    // ---- measuring without a rectangle ----

    /// <summary>Size of the text on unwrapped lines (explicit line breaks only).</summary>
    public Vector2 MeasureLines(string text, Font font, float size, float lineSpacing)
    {
        Decode(text ?? "");
        Break(font, size, float.PositiveInfinity);
        return Extent(font, size, lineSpacing);
    }

    /// <summary>Size of the text wrapped at <paramref name="width"/>.</summary>
    public Vector2 MeasureWrapped(string text, Font font, float size, float width, float lineSpacing)
    {
        Decode(text ?? "");
        Break(font, size, MathF.Max(0, width), balance: true);
        return Extent(font, size, lineSpacing);
    }

    /// <summary>
    /// Uses the ranges the preceding Break left and applies no line limit. Empty text measures zero
    /// in both directions.
    /// </summary>
    Vector2 Extent(Font font, float size, float lineSpacing)
    {
        float w = 0;
        for (int i = 0; i < _lines.Count; i++) w = MathF.Max(w, Width(font, size, _lines[i].Start, _lines[i].End));
        int n = _lines.Count;
        return new Vector2(w, n * font.LineHeight(size) + Math.Max(0, n - 1) * lineSpacing);
    }
}
