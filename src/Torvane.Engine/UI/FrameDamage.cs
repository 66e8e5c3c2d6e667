using System.Numerics;

namespace Torvane.Engine.UI;

/// <summary>
/// Decides what a frame must draw. It compares the frame's draw list with the last one drawn and gives the window
/// rectangle whose pixels may differ, or nothing when no quad, clip, texture or clear colour changed. Nothing in the
/// tree needs marking: whatever a component, tween, routine, text, image or layout change does to the picture shows
/// in the list. A host calls <see cref="Invalidate"/> when the window's pixels were lost (resize, expose, first frame).
/// </summary>
public sealed class FrameDamage
{
    struct Seen
    {
        public Quad Quad;
        public Rect Clip;
        public bool Clipped;
        public int Version;
    }

    Seen[] _last = new Seen[4096], _now = new Seen[4096];
    int _lastCount;
    Color _lastClear;
    int _width, _height;
    bool _full = true;

    /// <summary>The next frame is drawn whole.</summary>
    public void Invalidate() => _full = true;

    /// <summary>
    /// Takes <paramref name="list"/> as the frame to show in a window of the given size. True when it must be drawn;
    /// <paramref name="damage"/> is then the part to draw again, in whole window pixels.
    /// </summary>
    public bool Compare(DrawList list, int width, int height, out Rect damage)
    {
        int n = list.Quads.Count;
        if (_now.Length < n)
        {
            _now = new Seen[Math.Max(n, _now.Length * 2)];
        }
        for (int i = 0; i < n; i++)
        {
            Quad q = list.Quads[i];
            bool clipped = q.Clip >= 0;
            _now[i] = new Seen
            {
                Quad = q,
                Clipped = clipped,
                Clip = clipped ? list.Clips[q.Clip] : default,
                Version = q.Texture.DrawnOnlyWhereWritten ? 0 : q.Texture.Version,
            };
        }

        var whole = new Rect(0, 0, width, height);
        bool full = _full || width != _width || height != _height || list.ClearColor != _lastClear;
        damage = whole;
        if (!full)
        {
            int m = _lastCount, same = 0, limit = Math.Min(n, m);
            while (same < limit && Same(_last[same], _now[same])) same++;
            int tail = 0;
            while (tail < limit - same && Same(_last[m - 1 - tail], _now[n - 1 - tail])) tail++;
            // The quads before and after the changed run draw as before; a pixel none of the changed ones (old or new)
            // covers is covered by the same quads in the same order, so it keeps its colour.
            float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
            for (int i = same; i < m - tail; i++) Grow(_last[i], ref x0, ref y0, ref x1, ref y1);
            for (int i = same; i < n - tail; i++) Grow(_now[i], ref x0, ref y0, ref x1, ref y1);
            damage = x1 > x0 && y1 > y0
                ? Rect.FromMinMax(new Vector2(MathF.Floor(x0), MathF.Floor(y0)), new Vector2(MathF.Ceiling(x1), MathF.Ceiling(y1))).Intersect(whole)
                : default;
        }

        (_last, _now) = (_now, _last);
        _lastCount = n;
        _lastClear = list.ClearColor;
        _width = width;
        _height = height;
        _full = false;
        return damage.Width > 0 && damage.Height > 0;
    }

    static bool Same(in Seen a, in Seen b)
    {
        Quad p = a.Quad, q = b.Quad;
        return ReferenceEquals(p.Texture, q.Texture) && a.Version == b.Version
            && p.P0 == q.P0 && p.P1 == q.P1 && p.P2 == q.P2 && p.P3 == q.P3
            && p.U0 == q.U0 && p.V0 == q.V0 && p.U1 == q.U1 && p.V1 == q.V1
            && p.Color == q.Color && a.Clipped == b.Clipped && (!a.Clipped || a.Clip == b.Clip);
    }

    static void Grow(in Seen s, ref float x0, ref float y0, ref float x1, ref float y1)
    {
        Quad q = s.Quad;
        if (q.Color.A <= 0) return;
        float qx0 = MathF.Min(MathF.Min(q.P0.X, q.P1.X), MathF.Min(q.P2.X, q.P3.X));
        float qy0 = MathF.Min(MathF.Min(q.P0.Y, q.P1.Y), MathF.Min(q.P2.Y, q.P3.Y));
        float qx1 = MathF.Max(MathF.Max(q.P0.X, q.P1.X), MathF.Max(q.P2.X, q.P3.X));
        float qy1 = MathF.Max(MathF.Max(q.P0.Y, q.P1.Y), MathF.Max(q.P2.Y, q.P3.Y));
        if (s.Clipped)
        {
            qx0 = MathF.Max(qx0, s.Clip.X);
            qy0 = MathF.Max(qy0, s.Clip.Y);
            qx1 = MathF.Min(qx1, s.Clip.XMax);
            qy1 = MathF.Min(qy1, s.Clip.YMax);
        }
        if (qx1 <= qx0 || qy1 <= qy0) return;
        x0 = MathF.Min(x0, qx0);
        y0 = MathF.Min(y0, qy0);
        x1 = MathF.Max(x1, qx1);
        y1 = MathF.Max(y1, qy1);
    }
}
