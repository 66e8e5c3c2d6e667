using System.Numerics;
using System.Runtime.InteropServices;

namespace Torvane.Engine.UI;

/// <summary>
/// Decides what a frame must draw. It compares the frame's draw list with the last one drawn and gives the window
/// rectangles whose pixels may differ (at most <see cref="MaxParts"/>, so that two small animations far apart do not
/// redraw everything between them), or nothing when no quad, clip, texture or clear colour changed. Nothing in the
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

    /// <summary>The most rectangles a frame's damage is kept in; more are merged, the pair whose union adds least first.</summary>
    public const int MaxParts = 4;

    readonly List<Rect> _parts = new(MaxParts + 1);

    /// <summary>
    /// Takes <paramref name="list"/> as the frame to show in a window of the given size. True when it must be drawn;
    /// <paramref name="damage"/> is then the parts to draw again, in whole window pixels, apart from one another
    /// (valid until the next call).
    /// </summary>
    public bool Compare(DrawList list, int width, int height, out IReadOnlyList<Rect> damage)
    {
        int n = list.Quads.Count;
        if (_now.Length < n)
        {
            _now = new Seen[Math.Max(n, _now.Length * 2)];
        }
        // In place, without copying each quad twice: a busy frame holds a couple of thousand.
        ReadOnlySpan<Quad> quads = CollectionsMarshal.AsSpan(list.Quads);
        ReadOnlySpan<Rect> clips = CollectionsMarshal.AsSpan(list.Clips);
        Span<Seen> now = _now.AsSpan(0, n);
        for (int i = 0; i < now.Length; i++)
        {
            ref readonly Quad q = ref quads[i];
            ref Seen s = ref now[i];
            s.Quad = q;
            s.Clipped = q.Clip >= 0;
            s.Clip = s.Clipped ? clips[q.Clip] : default;
            s.Version = q.Texture.DrawnOnlyWhereWritten ? 0 : q.Texture.Version;
        }

        var whole = new Rect(0, 0, width, height);
        bool full = _full || width != _width || height != _height || list.ClearColor != _lastClear;
        _parts.Clear();
        if (full) _parts.Add(whole);
        else
        {
            int m = _lastCount, same = 0, limit = Math.Min(n, m);
            while (same < limit && Same(_last[same], _now[same])) same++;
            int tail = 0;
            while (tail < limit - same && Same(_last[m - 1 - tail], _now[n - 1 - tail])) tail++;
            // The quads before and after the changed run draw as before; a pixel none of the changed ones (old or new)
            // covers is covered by the same quads in the same order, so it keeps its colour. When the run kept its
            // length, a quad of it that is the same at the same place is not a change either.
            bool pairwise = m - tail - same == n - tail - same;
            for (int i = same; i < m - tail; i++)
            {
                if (pairwise && Same(_last[i], _now[i])) continue;
                Add(_parts, Bounds(_last[i]).Intersect(whole));
                if (i < n - tail) Add(_parts, Bounds(_now[i]).Intersect(whole));
            }
            for (int i = Math.Max(same, m - tail); i < n - tail; i++) Add(_parts, Bounds(_now[i]).Intersect(whole));
        }

        (_last, _now) = (_now, _last);
        _lastCount = n;
        _lastClear = list.ClearColor;
        _width = width;
        _height = height;
        _full = false;
        damage = _parts;
        return _parts.Count > 0;
    }

    /// <summary>
    /// Adds <paramref name="r"/> to <paramref name="parts"/>: merged with any part it touches, and the list kept to
    /// <see cref="MaxParts"/> by merging the pair whose union adds the least area. Empty rectangles add nothing.
    /// </summary>
    public static void Add(List<Rect> parts, Rect r)
    {
        if (r.Width <= 0 || r.Height <= 0) return;
        for (int i = parts.Count - 1; i >= 0; i--)
        {
            if (!Touch(parts[i], r)) continue;
            r = Union(parts[i], r);
            parts.RemoveAt(i);
            // The grown rectangle may touch parts already passed.
            i = parts.Count;
        }
        parts.Add(r);
        while (parts.Count > MaxParts)
        {
            int bi = 0, bj = 1;
            float best = float.MaxValue;
            for (int i = 0; i < parts.Count; i++)
                for (int j = i + 1; j < parts.Count; j++)
                {
                    float grown = Area(Union(parts[i], parts[j])) - Area(parts[i]) - Area(parts[j]);
                    if (grown < best) (best, bi, bj) = (grown, i, j);
                }
            Rect merged = Union(parts[bi], parts[bj]);
            parts.RemoveAt(bj);
            parts.RemoveAt(bi);
            Add(parts, merged);
        }
    }

    /// <summary>The share of a window's pixels that <paramref name="parts"/> cover (they do not overlap).</summary>
    public static double Share(IReadOnlyList<Rect> parts, int width, int height)
    {
        if (width <= 0 || height <= 0) return 0;
        double sum = 0;
        foreach (Rect r in parts) sum += Area(r);
        return sum / ((double)width * height);
    }

    static bool Touch(Rect a, Rect b) => a.X <= b.XMax && b.X <= a.XMax && a.Y <= b.YMax && b.Y <= a.YMax;

    static Rect Union(Rect a, Rect b) => Rect.FromMinMax(Vector2.Min(a.Min, b.Min), Vector2.Max(a.Max, b.Max));

    static float Area(Rect r) => r.Width * r.Height;

    static bool Same(in Seen a, in Seen b)
    {
        Quad p = a.Quad, q = b.Quad;
        return ReferenceEquals(p.Texture, q.Texture) && a.Version == b.Version
            && p.P0 == q.P0 && p.P1 == q.P1 && p.P2 == q.P2 && p.P3 == q.P3
            && p.U0 == q.U0 && p.V0 == q.V0 && p.U1 == q.U1 && p.V1 == q.V1
            && p.Color == q.Color && a.Clipped == b.Clipped && (!a.Clipped || a.Clip == b.Clip);
    }

    /// <summary>What a quad covers, cut to its clip, out to whole pixels; empty for a quad that draws nothing.</summary>
    static Rect Bounds(in Seen s)
    {
        Quad q = s.Quad;
        if (q.Color.A <= 0) return default;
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
        if (qx1 <= qx0 || qy1 <= qy0) return default;
        return Rect.FromMinMax(new Vector2(MathF.Floor(qx0), MathF.Floor(qy0)), new Vector2(MathF.Ceiling(qx1), MathF.Ceiling(qy1)));
    }
}
