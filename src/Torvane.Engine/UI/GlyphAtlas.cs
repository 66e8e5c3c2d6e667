using static StbTrueTypeSharp.StbTrueType;

namespace Torvane.Engine.UI;

/// <summary>
/// Glyph bitmaps rasterised by the engine (StbTrueTypeSharp) into atlas textures that the backend uploads like any
/// texture. Fill glyphs come from the outline rasteriser; outlines from a signed distance field, so a coloured
/// outline of any width has a clean round edge. Entries are keyed by font, glyph, raster size and outline width.
/// </summary>
internal static unsafe class GlyphAtlas
{
    public const int PageSize = 1024;
    const int MaxPages = 6;

    internal readonly record struct Key(int Font, int Glyph, int Size, int OutlineQuarterPx);

    internal struct Entry
    {
        public Texture? Page;
        public int X, Y, W, H, XOff, YOff;
    }

    static readonly List<Texture> Pages = new();
    static readonly Dictionary<Key, Entry> Entries = new();
    static int _x, _y, _shelf;

    public static int PageCount => Pages.Count;

    public static int EntryCount => Entries.Count;

    /// <summary>The raster size used for a glyph drawn at <paramref name="px"/> window pixels: whole pixels when small, then steps of about 6 %.</summary>
    public static int RasterSize(float px)
    {
        if (px <= 28f) return Math.Max(1, (int)MathF.Round(px));
        const float step = 1.0594631f; // 2^(1/12)
        float n = MathF.Round(MathF.Log(px / 28f) / MathF.Log(step));
        return Math.Min(400, (int)MathF.Round(28f * MathF.Pow(step, n)));
    }

    public static Entry Get(Font font, int glyph, int size, int outlineQuarterPx)
    {
        var key = new Key(font.Id, glyph, size, outlineQuarterPx);
        if (Entries.TryGetValue(key, out Entry e)) return e;
        e = Rasterise(font, glyph, size, outlineQuarterPx);
        Entries[key] = e;
        return e;
    }

    static Entry Rasterise(Font font, int glyph, int size, int outlineQuarterPx)
    {
        float scale = font.EmScale * size;
        int w, h, xo, yo;
        byte* bmp;
        float outline = outlineQuarterPx / 4f;
        int padding = 0;
        float distScale = 1;
        if (outlineQuarterPx <= 0)
        {
            bmp = stbtt_GetGlyphBitmap(font.Info, scale, scale, glyph, &w, &h, &xo, &yo);
        }
        else
        {
            padding = (int)MathF.Ceiling(outline) + 2;
            distScale = 127f / padding;
            bmp = stbtt_GetGlyphSDF(font.Info, scale, glyph, padding, 128, distScale, &w, &h, &xo, &yo);
        }
        if (bmp == null || w <= 0 || h <= 0)
        {
            if (bmp != null) stbtt_FreeBitmap(bmp, null);
            return default;
        }
        try
        {
            if (!Reserve(w, h, out Texture page, out int px, out int py)) return default;
            byte[] pixels = page.Pixels;
            for (int y = 0; y < h; y++)
            {
                int row = ((py + y) * PageSize + px) * 4;
                for (int x = 0; x < w; x++)
                {
                    byte v = bmp[y * w + x];
                    byte a = v;
                    if (outlineQuarterPx > 0)
                    {
                        float dist = (128 - v) / distScale; // pixels outside the edge, negative inside
                        a = (byte)(Math.Clamp(outline + 0.5f - dist, 0f, 1f) * 255f);
                    }
                    int o = row + x * 4;
                    pixels[o] = 255;
                    pixels[o + 1] = 255;
                    pixels[o + 2] = 255;
                    pixels[o + 3] = a;
                }
            }
            page.ApplyRegion(px, py, w, h);
            return new Entry { Page = page, X = px, Y = py, W = w, H = h, XOff = xo, YOff = yo };
        }
        finally
        {
            if (outlineQuarterPx > 0) stbtt_FreeSDF(bmp, null); else stbtt_FreeBitmap(bmp, null);
        }
    }

    /// <summary>Finds room on the current page (shelf packing with a one-pixel gap), starting new pages and finally starting over.</summary>
    static bool Reserve(int w, int h, out Texture page, out int x, out int y)
    {
        page = null!;
        x = y = 0;
        if (w + 2 > PageSize || h + 2 > PageSize) return false;
        if (Pages.Count == 0) NewPage();
        if (_x + w + 1 > PageSize)
        {
            _x = 1;
            _y += _shelf + 1;
            _shelf = 0;
        }
        if (_y + h + 1 > PageSize)
        {
            if (Pages.Count >= MaxPages) Clear();
            NewPage();
        }
        page = Pages[^1];
        x = _x;
        y = _y;
        _x += w + 1;
        _shelf = Math.Max(_shelf, h);
        return true;
    }

    static void NewPage()
    {
        Pages.Add(Texture.Create(PageSize, PageSize));
        _x = 1;
        _y = 1;
        _shelf = 0;
    }

    /// <summary>Drops every glyph and page; text rasterises what it needs again.</summary>
    public static void Clear()
    {
        Entries.Clear();
        Pages.Clear();
        _x = _y = 1;
        _shelf = 0;
    }
}
