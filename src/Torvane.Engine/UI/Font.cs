using System.Buffers.Binary;
using System.Runtime.InteropServices;
using StbTrueTypeSharp;
using static StbTrueTypeSharp.StbTrueType;

namespace Torvane.Engine.UI;

/// <summary>
/// A TrueType font read with StbTrueTypeSharp. Sizes are em sizes in canvas units. Metrics need no GPU, so text
/// measures the same in tests as on screen. Main thread.
/// </summary>
public sealed unsafe class Font
{
    static Font? _default;
    static int _nextId;

    readonly byte* _data;
    readonly stbtt_fontinfo _info = new();
    readonly float _emScale;
    readonly int _ascent, _descent, _lineGap;
    readonly Dictionary<int, int> _glyphOf = new();
    readonly Dictionary<int, float> _advanceOf = new();
    readonly Dictionary<long, float> _kern = new();

    Font(byte[] ttf, string name)
    {
        _data = (byte*)NativeMemory.Alloc((nuint)ttf.Length);
        ttf.AsSpan().CopyTo(new Span<byte>(_data, ttf.Length));
        if (stbtt_InitFont(_info, _data, 0) == 0)
        {
            NativeMemory.Free(_data);
            throw new InvalidDataException("not a TrueType font: " + name);
        }
        _emScale = stbtt_ScaleForMappingEmToPixels(_info, 1f);
        int a, d, g;
        stbtt_GetFontVMetrics(_info, &a, &d, &g);
        _ascent = a;
        _descent = d;
        _lineGap = g;
        Name = name;
        Id = _nextId++;
        EllipsisText = GlyphIndex('\u2026') != 0 ? "\u2026" : "...";
    }

    public string Name { get; }
    internal int Id { get; }

    /// <summary>"…" when the font has it, else three dots.</summary>
    public string EllipsisText { get; }

    /// <summary>The bundled default font (Fredoka Bold).</summary>
    public static Font Default
    {
        get
        {
            if (_default != null) return _default;
            using Stream s = typeof(Font).Assembly.GetManifestResourceStream("Torvane.Engine.DefaultFont.ttf")
                ?? throw new InvalidOperationException("the default font is missing from the engine assembly");
            using var ms = new MemoryStream();
            s.CopyTo(ms);
            return _default = new Font(ms.ToArray(), "Fredoka Bold");
        }
    }

    /// <summary>A font from TrueType bytes, or null when they are not a font.</summary>
    public static Font? FromBytes(byte[] ttf, string name)
    {
        // The rasteriser reads through a bare pointer, trusting the file's table directory: bytes that are not a font
        // would have it read outside them.
        if (!TablesInside(ttf)) return null;
        try { return new Font(ttf, name); }
        catch (InvalidDataException) { return null; }
        catch (IndexOutOfRangeException) { return null; }
    }

    /// <summary>A font file's header and table directory, with every table it lists lying within the bytes.</summary>
    static bool TablesInside(byte[] ttf)
    {
        if (ttf.Length < 12) return false;
        uint tag = BinaryPrimitives.ReadUInt32BigEndian(ttf);
        // The tags the rasteriser takes: TrueType ("\0\1\0\0", "true", "1\0\0\0"), "typ1" and CFF-based "OTTO".
        if (tag is not (0x00010000u or 0x74727565u or 0x31000000u or 0x74797031u or 0x4F54544Fu)) return false;
        int tables = BinaryPrimitives.ReadUInt16BigEndian(ttf.AsSpan(4));
        if (12L + 16L * tables > ttf.Length) return false;
        for (int i = 0; i < tables; i++)
        {
            int record = 12 + 16 * i;
            long offset = BinaryPrimitives.ReadUInt32BigEndian(ttf.AsSpan(record + 8));
            long length = BinaryPrimitives.ReadUInt32BigEndian(ttf.AsSpan(record + 12));
            if (offset + length > ttf.Length) return false;
        }
        return true;
    }

    public float Ascent(float size) => _ascent * _emScale * size;

    /// <summary>Below the baseline, as a positive distance.</summary>
    public float Descent(float size) => -_descent * _emScale * size;

    /// <summary>Distance between the baselines of two lines.</summary>
    public float LineHeight(float size) => (_ascent - _descent + _lineGap) * _emScale * size;

    internal float EmScale => _emScale;
    internal stbtt_fontinfo Info => _info;

    internal int GlyphIndex(int codepoint)
    {
        if (_glyphOf.TryGetValue(codepoint, out int g)) return g;
        g = stbtt_FindGlyphIndex(_info, codepoint);
        _glyphOf[codepoint] = g;
        return g;
    }

    /// <summary>
    /// The antialiased coverage (one byte a pixel, rows from the top) of the glyph for <paramref name="codepoint"/> at
    /// <paramref name="size"/> pixels to the em, with the offset of its top-left pixel from the glyph's origin on the
    /// baseline (y grows downward); null when the font has no glyph there or the glyph draws nothing.
    /// </summary>
    public byte[]? Coverage(int codepoint, float size, out int width, out int height, out int left, out int top)
    {
        width = height = left = top = 0;
        int glyph = GlyphIndex(codepoint);
        if (glyph == 0 || size <= 0) return null;
        float scale = _emScale * size;
        int x0, y0, x1, y1;
        stbtt_GetGlyphBitmapBox(_info, glyph, scale, scale, &x0, &y0, &x1, &y1);
        if (x1 <= x0 || y1 <= y0) return null;
        int w = x1 - x0, h = y1 - y0;
        var pixels = new byte[w * h];
        fixed (byte* p = pixels) stbtt_MakeGlyphBitmap(_info, p, w, h, w, scale, scale, glyph);
        (width, height, left, top) = (w, h, x0, y0);
        return pixels;
    }

    /// <summary>Advance of a glyph for size 1.</summary>
    internal float Advance(int glyph)
    {
        if (_advanceOf.TryGetValue(glyph, out float adv)) return adv;
        int a, lsb;
        stbtt_GetGlyphHMetrics(_info, glyph, &a, &lsb);
        adv = a * _emScale;
        _advanceOf[glyph] = adv;
        return adv;
    }

    /// <summary>Kerning between two glyphs for size 1.</summary>
    internal float Kerning(int left, int right)
    {
        long key = ((long)left << 32) | (uint)right;
        if (_kern.TryGetValue(key, out float k)) return k;
        k = stbtt_GetGlyphKernAdvance(_info, left, right) * _emScale;
        _kern[key] = k;
        return k;
    }
}
