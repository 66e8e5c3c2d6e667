using Torvane.Engine;
using Torvane.Engine.UI;

namespace Torvane.Icons;

/// <summary>Paints an icon: a glyph in white on an antialiased disc of the icon's colour, as RGBA rows from the top.</summary>
public static class IconPainter
{
    /// <summary>The glyph's em as a share of the disc's diameter: the font's glyphs fill most of their em.</summary>
    public const float GlyphEm = 0.62f;

    /// <summary>The pixels, or null when the font has no glyph at <paramref name="codePoint"/>.</summary>
    public static byte[]? Paint(Font font, int codePoint, Color disc, int size)
    {
        byte[]? glyph = font.Coverage(codePoint, GlyphEm * size, out int gw, out int gh, out _, out _);
        if (glyph == null) return null;
        // Centred on the glyph's own box: icon glyphs differ in how they sit in their em.
        int gx = (size - gw) / 2, gy = (size - gh) / 2;

        var rgba = new byte[size * size * 4];
        float centre = size / 2f, radius = size / 2f - 1;
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            float dx = x + 0.5f - centre, dy = y + 0.5f - centre;
            float cover = Math.Clamp(radius - MathF.Sqrt(dx * dx + dy * dy) + 0.5f, 0f, 1f);
            int u = x - gx, v = y - gy;
            float ink = u >= 0 && u < gw && v >= 0 && v < gh ? glyph[v * gw + u] / 255f : 0f;
            int i = (y * size + x) * 4;
            // Transparent pixels keep the disc's colour, so filtering at the rim blends toward it, not toward black.
            rgba[i] = ToByte(disc.R + (1 - disc.R) * ink);
            rgba[i + 1] = ToByte(disc.G + (1 - disc.G) * ink);
            rgba[i + 2] = ToByte(disc.B + (1 - disc.B) * ink);
            rgba[i + 3] = ToByte(cover);
        }
        return rgba;
    }

    static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
}
