using static StbTrueTypeSharp.StbTrueType;

namespace Torvane.Engine.UI;

/// <summary>
/// Glyph bitmaps rasterised by the engine (StbTrueTypeSharp) into atlas textures that the backend uploads like any
/// texture. Fill glyphs come from the outline rasteriser; outlines from a signed distance field, so a coloured
/// outline of any width has a clean round edge. Entries are keyed by font, glyph, raster size and outline width.
/// <para>
/// The pages are made together on first use and kept: when they are all full, the page drawn from longest ago is
/// emptied and filled again (its glyphs rasterise anew when they are next drawn), so a long session neither drops
/// every glyph at once nor allocates pages, with the garbage collections those bring, in the middle of play.
/// </para>
/// </summary>
internal static unsafe class GlyphAtlas
{
    public const int PageSize = 1024;
    internal const int MaxPages = 4;

    internal readonly record struct Key(int Font, int Glyph, int Size, int OutlineQuarterPx);

    internal struct Entry
    {
        public Texture? Page;
        public int X, Y, W, H, XOff, YOff;
    }

    sealed class Page
    {
        public readonly Texture Texture = Texture.Create(PageSize, PageSize, drawnOnlyWhereWritten: true);
        public readonly List<Key> Keys = new();

        /// <summary>The frame it was last drawn from; a page drawn from in this frame is never emptied.</summary>
        public int LastUsed = -1;
    }

    static readonly List<Page> Pages = new();
    // Sized for the glyphs of several full pages up front, so that new text in play does not grow it.
    // Empty glyphs (a space) and ones too large for a page are kept too, without a page: looked up, not made again.
    static readonly Dictionary<Key, (Entry Entry, Page? Page)> Entries = new(4096);
    static Page? _current;
    static int _x, _y, _shelf;

    /// <summary>How often a page was emptied for reuse.</summary>
    internal static int Recycled { get; private set; }

    public static int PageCount => Pages.Count;

    public static int EntryCount => Entries.Count;

    /// <summary>The pages' textures, in the order they were made.</summary>
    internal static IEnumerable<Texture> AllPages() => Pages.Select(p => p.Texture);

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
        if (Entries.TryGetValue(key, out var found))
        {
            if (found.Page != null) found.Page.LastUsed = Time.FrameCount;
            return found.Entry;
        }
        if (Asking)
        {
            Want(font, glyph, size, outlineQuarterPx);
            return default;
        }
        return Place(key, Bitmap.Make(font, glyph, size, outlineQuarterPx, own: false));
    }

    /// <summary>While set (a look ahead at a frame, <see cref="Renderer.AskGlyphs"/>), a missing glyph is asked for (<see cref="Want"/>), not rasterised.</summary>
    internal static bool Asking;

    /// <summary>Waits until the glyphs asked for are rasterised (at most <paramref name="timeoutMs"/>), and places them.</summary>
    internal static void AwaitWanted(double timeoutMs)
    {
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        PlaceDone();
        while (Wanted.Count > 0 && System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds < timeoutMs)
        {
            Thread.Yield();
            PlaceDone();
        }
    }

    /// <summary>Whether the glyph is in the atlas at that size and outline (rasterised, or known to be empty).</summary>
    public static bool Has(Font font, int glyph, int size, int outlineQuarterPx) =>
        Entries.ContainsKey(new Key(font.Id, glyph, size, outlineQuarterPx));

    // Glyphs asked for ahead (Want), being rasterised on pool threads, and the ones done, placed by the main thread.
    static readonly HashSet<Key> Wanted = new();
    static readonly System.Collections.Concurrent.ConcurrentQueue<(Key Key, Bitmap Bitmap)> Done = new();

    /// <summary>
    /// True when the glyph is in the atlas; otherwise false, and it is rasterised on a pool thread and placed in a
    /// coming frame (<see cref="PlaceDone"/>): the frame that asks does no rasterising of its own.
    /// </summary>
    public static bool Want(Font font, int glyph, int size, int outlineQuarterPx)
    {
        var key = new Key(font.Id, glyph, size, outlineQuarterPx);
        if (Entries.TryGetValue(key, out var found))
        {
            if (found.Page != null) found.Page.LastUsed = Time.FrameCount;
            return true;
        }
        if (Wanted.Add(key))
            ThreadPool.UnsafeQueueUserWorkItem(static w => Done.Enqueue((w.key, Bitmap.Make(w.font, w.key.Glyph, w.key.Size, w.key.OutlineQuarterPx, own: true))), (font, key), preferLocal: false);
        return false;
    }

    /// <summary>Puts the glyphs rasterised on pool threads into the atlas; each frame, before it draws.</summary>
    public static void PlaceDone()
    {
        while (Done.TryDequeue(out var d))
        {
            Wanted.Remove(d.Key);
            if (!Entries.ContainsKey(d.Key)) Place(d.Key, d.Bitmap);
        }
    }

    /// <summary>
    /// One glyph's coverage (the fill) or outline alpha, made on any thread: in an array of its own when
    /// <c>own</c>, else in the calling thread's scratch (valid until its next call), so that rasterising in the frame
    /// allocates nothing.
    /// </summary>
    internal struct Bitmap
    {
        public int W, H, XOff, YOff;
        public byte[]? Alpha;

        [ThreadStatic] static byte[]? _scratch;

        static byte[] Buffer(int n, bool own)
        {
            if (own) return new byte[n];
            if (_scratch == null || _scratch.Length < n) _scratch = new byte[Math.Max(n, 4096)];
            return _scratch;
        }

        public static Bitmap Make(Font font, int glyph, int size, int outlineQuarterPx, bool own)
        {
            var b = new Bitmap();
            float scale = font.EmScale * size;
            int w, h, xo, yo;
            float outline = outlineQuarterPx / 4f;
            if (outlineQuarterPx <= 0)
            {
                byte* bmp = stbtt_GetGlyphBitmap(font.Info, scale, scale, glyph, &w, &h, &xo, &yo);
                if (bmp == null) return b;
                try
                {
                    if (w > 0 && h > 0)
                    {
                        b.Alpha = Buffer(w * h, own);
                        new ReadOnlySpan<byte>(bmp, w * h).CopyTo(b.Alpha);
                    }
                }
                finally
                {
                    stbtt_FreeBitmap(bmp, null);
                }
            }
            else
            {
                int padding = (int)MathF.Ceiling(outline) + 2;
                float distScale = 127f / padding;
                byte[]? field = GlyphSdf.Render(font.Info, scale, glyph, padding, 128, distScale, out w, out h, out xo, out yo);
                if (field == null || w <= 0 || h <= 0) return b;
                byte[] alpha = Buffer(w * h, own);
                for (int i = 0; i < w * h; i++)
                {
                    float dist = (128 - field[i]) / distScale; // pixels outside the edge, negative inside
                    alpha[i] = (byte)(Math.Clamp(outline + 0.5f - dist, 0f, 1f) * 255f);
                }
                b.Alpha = alpha;
            }
            (b.W, b.H, b.XOff, b.YOff) = (w, h, xo, yo);
            return b;
        }
    }

    static Entry Place(Key key, Bitmap b)
    {
        Entry e = default;
        Page? page = null;
        if (b.Alpha != null && b.W > 0 && b.H > 0 && Reserve(b.W, b.H, out page, out int px, out int py))
        {
            byte[] pixels = page.Texture.Pixels;
            for (int y = 0; y < b.H; y++)
            {
                int row = ((py + y) * PageSize + px) * 4;
                for (int x = 0; x < b.W; x++)
                {
                    int o = row + x * 4;
                    pixels[o] = 255;
                    pixels[o + 1] = 255;
                    pixels[o + 2] = 255;
                    pixels[o + 3] = b.Alpha[y * b.W + x];
                }
            }
            // The gap around the glyph goes up too: on a reused page it still holds an old glyph on the GPU, which the
            // filtering at the glyph's edge would blend in.
            int gx = Math.Max(0, px - 1), gy = Math.Max(0, py - 1);
            page.Texture.ApplyRegion(gx, gy, Math.Min(PageSize, px + b.W + 1) - gx, Math.Min(PageSize, py + b.H + 1) - gy);
            e = new Entry { Page = page.Texture, X = px, Y = py, W = b.W, H = b.H, XOff = b.XOff, YOff = b.YOff };
        }
        else page = null;
        Entries[key] = (e, page);
        if (page == null) return e;
        page.Keys.Add(key);
        page.LastUsed = Time.FrameCount;
        return e;
    }

    /// <summary>
    /// Finds room (shelf packing with a one-pixel gap) on the current page, else on the next page: a new one while there
    /// are fewer than <see cref="MaxPages"/>, then the one drawn from longest ago, emptied.
    /// </summary>
    static bool Reserve(int w, int h, out Page page, out int x, out int y)
    {
        page = null!;
        x = y = 0;
        if (w + 2 > PageSize || h + 2 > PageSize) return false;
        if (Pages.Count == 0)
        {
            // All at once on first use, which is during start-up.
            for (int i = 0; i < MaxPages; i++) Pages.Add(new Page());
            Start(Pages[0]);
        }
        if (_x + w + 1 > PageSize)
        {
            _x = 1;
            _y += _shelf + 1;
            _shelf = 0;
        }
        if (_y + h + 1 > PageSize) Start(NextPage());
        page = _current!;
        x = _x;
        y = _y;
        _x += w + 1;
        _shelf = Math.Max(_shelf, h);
        return true;
    }

    static Page NextPage()
    {
        // A page never filled yet comes first; then the least recently drawn one not drawn in this frame (its quads
        // may already be in this frame's list). If every page was drawn in this frame, one more page is made.
        Page? best = null;
        foreach (Page p in Pages)
        {
            if (p == _current) continue;
            if (p.LastUsed < 0 && p.Keys.Count == 0) return p;
            if (p.LastUsed < Time.FrameCount && (best == null || p.LastUsed < best.LastUsed)) best = p;
        }
        if (best == null)
        {
            best = new Page();
            Pages.Add(best);
            return best;
        }
        foreach (Key k in best.Keys) Entries.Remove(k);
        best.Keys.Clear();
        Array.Clear(best.Texture.Pixels);
        Recycled++;
        return best;
    }

    static void Start(Page p)
    {
        _current = p;
        _x = 1;
        _y = 1;
        _shelf = 0;
    }

    /// <summary>Drops every glyph and page; text rasterises what it needs again.</summary>
    public static void Clear()
    {
        Entries.Clear();
        Wanted.Clear();
        while (Done.TryDequeue(out _)) { }
        Pages.Clear();
        _current = null;
        _x = _y = 1;
        _shelf = 0;
        Recycled = 0;
    }
}
