using StbTrueTypeSharp;
using static StbTrueTypeSharp.StbTrueType;

namespace Torvane.Engine.UI;

/// <summary>
/// A glyph's signed distance field, byte for byte what <c>stbtt_GetGlyphSDF</c> makes, only much faster for the large
/// glyphs that banners and chain words show (a 60-pixel outlined glyph took several milliseconds there).
/// <para>
/// That function measures, for every pixel, the distance to every edge of the glyph and casts a ray across every edge.
/// Here each pixel looks only at the edges that can matter: for the winding, those whose vertical extent its row
/// crosses (the others add nothing), and for the distance, those whose box lies within the distance at which the value
/// saturates (any edge farther away is farther than the distance that decides the byte). What is computed for an edge
/// is the same arithmetic in the same order, so the bytes are the same; a test compares them over the font's glyphs.
/// </para>
/// Any thread (each has its own scratch buffers).
/// </summary>
internal static unsafe class GlyphSdf
{
    const float Huge = 999999f;

    [ThreadStatic] static float[]? _coordsOf;
    [ThreadStatic] static float[]? _boxesOf;
    [ThreadStatic] static int[]? _rowNearOf;
    [ThreadStatic] static stbtt_vertex[]? _rowEdgesOf;
    [ThreadStatic] static byte[]? _outOf;

    static float[] _coords { get => _coordsOf ??= new float[64]; set => _coordsOf = value; }
    static float[] _boxes { get => _boxesOf ??= new float[128]; set => _boxesOf = value; }
    static int[] _rowNear { get => _rowNearOf ??= new int[64]; set => _rowNearOf = value; }
    static stbtt_vertex[] _rowEdges { get => _rowEdgesOf ??= new stbtt_vertex[64]; set => _rowEdgesOf = value; }
    static byte[] _out { get => _outOf ??= new byte[4096]; set => _outOf = value; }

    /// <summary>
    /// The field of <paramref name="glyph"/> at <paramref name="scale"/> with <paramref name="padding"/> pixels around
    /// it, in a buffer of the calling thread (valid until its next call), and its size and offset; null when the glyph is empty.
    /// </summary>
    public static byte[]? Render(stbtt_fontinfo info, float scale, int glyph, int padding, byte onedge, float pixelDistScale,
        out int width, out int height, out int xoff, out int yoff)
    {
        width = height = xoff = yoff = 0;
        if (scale == 0) return null;
        float scaleX = scale, scaleY = scale;
        int ix0, iy0, ix1, iy1;
        stbtt_GetGlyphBitmapBoxSubpixel(info, glyph, scale, scale, 0f, 0f, &ix0, &iy0, &ix1, &iy1);
        if (ix0 == ix1 || iy0 == iy1) return null;
        ix0 -= padding;
        iy0 -= padding;
        ix1 += padding;
        iy1 += padding;
        int w = ix1 - ix0, h = iy1 - iy0;
        width = w;
        height = h;
        xoff = ix0;
        yoff = iy0;
        scaleY = -scaleY;

        stbtt_vertex* verts;
        int n = stbtt_GetGlyphShape(info, glyph, &verts);
        try
        {
            if (_out.Length < w * h) _out = new byte[Math.Max(w * h, _out.Length * 2)];
            Fill(verts, n, scaleX, scaleY, ix0, iy0, ix1, iy1, onedge, pixelDistScale);
        }
        finally
        {
            stbtt_FreeShape(info, verts);
        }
        return _out;
    }

    static void Fill(stbtt_vertex* verts, int n, float scaleX, float scaleY, int ix0, int iy0, int ix1, int iy1,
        byte onedge, float pixelDistScale)
    {
        int w = ix1 - ix0;
        if (_coords.Length < n * 3) _coords = new float[n * 3];
        if (_boxes.Length < n * 4) _boxes = new float[n * 4];
        if (_rowNear.Length < n) _rowNear = new int[n];
        if (_rowEdges.Length < 2 * n) _rowEdges = new stbtt_vertex[2 * n];
        float[] pre = _coords;
        float[] box = _boxes;
        int[] rowNear = _rowNear;

        // Per edge, as stbtt_GetGlyphSDF precomputes it: 1 / length of a line, 1 / |b|² of a curve.
        for (int i = 0, j = n - 1; i < n; j = i++)
        {
            if (verts[i].type == STBTT_vline)
            {
                float x0 = verts[i].x * scaleX, y0 = verts[i].y * scaleY;
                float x1 = verts[j].x * scaleX, y1 = verts[j].y * scaleY;
                float dist = (float)Math.Sqrt((x1 - x0) * (x1 - x0) + (y1 - y0) * (y1 - y0));
                pre[i] = dist == 0 ? 0.0f : 1.0f / dist;
            }
            else if (verts[i].type == STBTT_vcurve)
            {
                float x2 = verts[j].x * scaleX, y2 = verts[j].y * scaleY;
                float x1 = verts[i].cx * scaleX, y1 = verts[i].cy * scaleY;
                float x0 = verts[i].x * scaleX, y0 = verts[i].y * scaleY;
                float bx = x0 - 2 * x1 + x2, by = y0 - 2 * y1 + y2;
                float len2 = bx * bx + by * by;
                pre[i] = len2 != 0.0f ? 1.0f / (bx * bx + by * by) : 0.0f;
            }
            else pre[i] = 0.0f;
        }

        // Beyond this distance from the outline every byte is 0 outside and 255 inside: the value is saturated. An
        // edge whose box (the points it is made of) lies farther than that from a pixel cannot decide its byte.
        float reach = (Math.Max(onedge, 255 - onedge) + 1) / pixelDistScale + 1;
        for (int i = 0; i < n; i++)
        {
            int k = i * 4;
            bool counts = (verts[i].type == STBTT_vline && pre[i] != 0.0f) || verts[i].type == STBTT_vcurve;
            if (!counts || i == 0)
            {
                box[k] = box[k + 1] = float.PositiveInfinity;
                box[k + 2] = box[k + 3] = float.NegativeInfinity;
                continue;
            }
            float x0 = verts[i].x * scaleX, y0 = verts[i].y * scaleY;
            float x1 = verts[i - 1].x * scaleX, y1 = verts[i - 1].y * scaleY;
            float minX = Math.Min(x0, x1), maxX = Math.Max(x0, x1), minY = Math.Min(y0, y1), maxY = Math.Max(y0, y1);
            if (verts[i].type == STBTT_vcurve)
            {
                float cx = verts[i].cx * scaleX, cy = verts[i].cy * scaleY;
                minX = Math.Min(minX, cx);
                maxX = Math.Max(maxX, cx);
                minY = Math.Min(minY, cy);
                maxY = Math.Max(maxY, cy);
            }
            box[k] = minX - reach;
            box[k + 1] = minY - reach;
            box[k + 2] = maxX + reach;
            box[k + 3] = maxY + reach;
        }

        byte[] output = _out;
        // One buffer for the roots of every curve: a buffer per evaluation would grow the stack with every pixel.
        float* roots = stackalloc float[3];
        fixed (stbtt_vertex* rowEdges = _rowEdges)
        {
            for (int y = iy0; y < iy1; ++y)
            {
                float sy = y + 0.5f;
                float yG = sy / scaleY;
                int crossing = RowCrossingEdges(verts, n, yG, rowEdges);
                int near = 0;
                for (int i = 0; i < n; i++)
                {
                    int k = i * 4;
                    if (sy > box[k + 1] && sy < box[k + 3]) rowNear[near++] = i;
                }
                for (int x = ix0; x < ix1; ++x)
                {
                    float sx = x + 0.5f;
                    float xG = sx / scaleX;
                    int winding = crossing == 0 ? 0 : stbtt__compute_crossings_x(xG, yG, crossing, rowEdges);
                    float minDist = Huge;
                    for (int m = 0; m < near; m++)
                    {
                        int i = rowNear[m];
                        int k = i * 4;
                        if (sx <= box[k] || sx >= box[k + 2]) continue;
                        minDist = EdgeDistance(verts, i, pre[i], sx, sy, scaleX, scaleY, minDist, roots);
                    }
                    if (winding == 0) minDist = -minDist;
                    float val = onedge + pixelDistScale * minDist;
                    if (val < 0) val = 0;
                    else if (val > 255) val = 255;
                    output[(y - iy0) * w + (x - ix0)] = (byte)val;
                }
            }
        }
    }

    /// <summary>
    /// Writes, as pairs (the edge's start as a move, then the edge), the edges that a horizontal ray at glyph-space
    /// <paramref name="y"/> can cross, for stbtt__compute_crossings_x to count exactly as over the whole outline.
    /// Returns the number of vertices written.
    /// </summary>
    static int RowCrossingEdges(stbtt_vertex* verts, int n, float y, stbtt_vertex* into)
    {
        int count = 0;
        for (int i = 1; i < n; i++)
        {
            byte type = verts[i].type;
            if (type != STBTT_vline && type != STBTT_vcurve) continue;
            int lo = Math.Min(verts[i - 1].y, verts[i].y), hi = Math.Max(verts[i - 1].y, verts[i].y);
            if (type == STBTT_vcurve)
            {
                lo = Math.Min(lo, verts[i].cy);
                hi = Math.Max(hi, verts[i].cy);
            }
            // The crossing test nudges y by a hundredth off whole values; a margin of one keeps every edge it could count.
            if (y <= lo - 1 || y >= hi + 1) continue;
            into[count] = verts[i - 1];
            into[count].type = STBTT_vmove;
            into[count + 1] = verts[i];
            count += 2;
        }
        return count;
    }

    /// <summary>The running minimum distance after edge <paramref name="i"/>, as stbtt_GetGlyphSDF computes it.</summary>
    static float EdgeDistance(stbtt_vertex* verts, int i, float pre, float sx, float sy, float scaleX, float scaleY, float minDist,
        float* res)
    {
        float x0 = verts[i].x * scaleX, y0 = verts[i].y * scaleY;
        if (verts[i].type == STBTT_vline && pre != 0.0f)
        {
            float x1 = verts[i - 1].x * scaleX, y1 = verts[i - 1].y * scaleY;
            float dist2 = (x0 - sx) * (x0 - sx) + (y0 - sy) * (y0 - sy);
            if (dist2 < minDist * minDist) minDist = (float)Math.Sqrt(dist2);
            float dist = Math.Abs((x1 - x0) * (y0 - sy) - (y1 - y0) * (x0 - sx)) * pre;
            if (dist < minDist)
            {
                float dx = x1 - x0, dy = y1 - y0;
                float px = x0 - sx, py = y0 - sy;
                float t = -(px * dx + py * dy) / (dx * dx + dy * dy);
                if (t >= 0.0f && t <= 1.0f) minDist = dist;
            }
            return minDist;
        }
        if (verts[i].type != STBTT_vcurve) return minDist;

        float x2 = verts[i - 1].x * scaleX, y2 = verts[i - 1].y * scaleY;
        float cx = verts[i].cx * scaleX, cy = verts[i].cy * scaleY;
        float boxX0 = (x0 < cx ? x0 : cx) < x2 ? x0 < cx ? x0 : cx : x2;
        float boxY0 = (y0 < cy ? y0 : cy) < y2 ? y0 < cy ? y0 : cy : y2;
        float boxX1 = (x0 < cx ? cx : x0) < x2 ? x2 : x0 < cx ? cx : x0;
        float boxY1 = (y0 < cy ? cy : y0) < y2 ? y2 : y0 < cy ? cy : y0;
        if (!(sx > boxX0 - minDist && sx < boxX1 + minDist && sy > boxY0 - minDist && sy < boxY1 + minDist)) return minDist;

        int num = 0;
        float ax = cx - x0, ay = cy - y0;
        float bx = x0 - 2 * cx + x2, by = y0 - 2 * cy + y2;
        float mx = x0 - sx, my = y0 - sy;
        res[0] = res[1] = res[2] = 0;
        float aInv = pre;
        if (aInv == 0.0)
        {
            float a = 3 * (ax * bx + ay * by);
            float b = 2 * (ax * ax + ay * ay) + (mx * bx + my * by);
            float c = mx * ax + my * ay;
            if (a == 0.0)
            {
                if (b != 0.0) res[num++] = -c / b;
            }
            else
            {
                float discriminant = b * b - 4 * a * c;
                if (discriminant < 0) num = 0;
                else
                {
                    float root = (float)Math.Sqrt(discriminant);
                    res[0] = (-b - root) / (2 * a);
                    res[1] = (-b + root) / (2 * a);
                    num = 2;
                }
            }
        }
        else
        {
            float b = 3 * (ax * bx + ay * by) * aInv;
            float c = (2 * (ax * ax + ay * ay) + (mx * bx + my * by)) * aInv;
            float d = (mx * ax + my * ay) * aInv;
            num = stbtt__solve_cubic(b, c, d, res);
        }

        float d2 = (x0 - sx) * (x0 - sx) + (y0 - sy) * (y0 - sy);
        if (d2 < minDist * minDist) minDist = (float)Math.Sqrt(d2);
        for (int r = 0; r < num && r < 3; r++)
        {
            if (!(res[r] >= 0.0f && res[r] <= 1.0f)) continue;
            float t = res[r], it = 1.0f - t;
            float px = it * it * x0 + 2 * t * it * cx + t * t * x2;
            float py = it * it * y0 + 2 * t * it * cy + t * t * y2;
            d2 = (px - sx) * (px - sx) + (py - sy) * (py - sy);
            if (d2 < minDist * minDist) minDist = (float)Math.Sqrt(d2);
        }
        return minDist;
    }
}
