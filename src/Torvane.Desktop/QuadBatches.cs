using Torvane.Engine.UI;
using EngineTexture = Torvane.Engine.UI.Texture;

namespace Torvane.Desktop;

/// <summary>
/// The order a frame's quads are drawn in. Quads that do not overlap may draw in either order, so each joins the latest
/// batch of its texture and clip that no quad of a later batch overlaps: many alike pieces side by side (the map's
/// cells) draw in a few batches rather than one for every change of texture, and every pixel still sees the quads
/// over it in the list's order. Overlap is judged on a grid of tiles over the window, never finer than the truth.
/// </summary>
internal sealed class QuadBatches
{
    /// <summary>The grid's tiles across and down the window (one row of tiles is one <see cref="ulong"/>).</summary>
    const int Tiles = 64;

    /// <summary>How many batches back a quad looks for one to join.</summary>
    const int LookBack = 64;

    struct Batch
    {
        public EngineTexture Texture;
        public int Clip, Count;
    }

    Batch[] _batches = new Batch[256];
    // The tiles each batch's quads touch, Tiles rows a batch.
    ulong[] _tiles = new ulong[256 * Tiles];
    int[] _batchOf = new int[4096];

    /// <summary>Indexes into the list, in drawing order: the first <see cref="Count"/> are the quads to draw.</summary>
    public int[] Order { get; private set; } = new int[4096];

    public int Count { get; private set; }

    /// <summary>
    /// Orders the quads of <paramref name="quads"/> that draw something and reach <paramref name="damage"/> (all of
    /// them when <paramref name="whole"/>) in a window of the given size.
    /// </summary>
    public void Plan(List<Quad> quads, Torvane.Engine.Rect damage, bool whole, int width, int height)
    {
        int n = quads.Count, batches = 0;
        if (_batchOf.Length < n) _batchOf = new int[Math.Max(n, _batchOf.Length * 2)];
        float tileW = width / (float)Tiles, tileH = height / (float)Tiles;
        // In place: a busy frame holds a couple of thousand quads, and each part of a frame's damage plans them all.
        ReadOnlySpan<Quad> all = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(quads);
        for (int i = 0; i < n; i++)
        {
            ref readonly Quad q = ref all[i];
            _batchOf[i] = -1;
            if (q.Color.A <= 0) continue;
            float x0 = MathF.Min(MathF.Min(q.P0.X, q.P1.X), MathF.Min(q.P2.X, q.P3.X));
            float x1 = MathF.Max(MathF.Max(q.P0.X, q.P1.X), MathF.Max(q.P2.X, q.P3.X));
            float y0 = MathF.Min(MathF.Min(q.P0.Y, q.P1.Y), MathF.Min(q.P2.Y, q.P3.Y));
            float y1 = MathF.Max(MathF.Max(q.P0.Y, q.P1.Y), MathF.Max(q.P2.Y, q.P3.Y));
            if (!whole && !(x1 > damage.X && x0 < damage.XMax && y1 > damage.Y && y0 < damage.YMax)) continue;
            // What the quad may cover: the tiles its bounds touch, a row of bits a row of tiles.
            int r0 = Tile(y0, tileH), r1 = Tile(y1, tileH);
            ulong bits = (ulong.MaxValue >> (Tiles - 1 - Tile(x1, tileW))) & (ulong.MaxValue << Tile(x0, tileW));
            int into = -1;
            for (int b = batches - 1; b >= Math.Max(0, batches - LookBack); b--)
            {
                if (ReferenceEquals(_batches[b].Texture, q.Texture) && _batches[b].Clip == q.Clip)
                {
                    into = b;
                    break;
                }
                if (Covers(b, r0, r1, bits)) break;
            }
            if (into < 0)
            {
                if (batches == _batches.Length)
                {
                    Array.Resize(ref _batches, batches * 2);
                    Array.Resize(ref _tiles, _batches.Length * Tiles);
                }
                into = batches++;
                _batches[into] = new Batch { Texture = q.Texture, Clip = q.Clip };
                Array.Clear(_tiles, into * Tiles, Tiles);
            }
            for (int r = r0; r <= r1; r++) _tiles[into * Tiles + r] |= bits;
            _batches[into].Count++;
            _batchOf[i] = into;
        }
        // Where each batch's quads begin in the drawing order; each batch keeps its quads in the list's order.
        int at = 0;
        for (int b = 0; b < batches; b++)
        {
            int count = _batches[b].Count;
            _batches[b].Count = at;
            at += count;
        }
        if (Order.Length < at) Order = new int[Math.Max(at, Order.Length * 2)];
        for (int i = 0; i < n; i++)
            if (_batchOf[i] >= 0) Order[_batches[_batchOf[i]].Count++] = i;
        Count = at;
        // No texture kept alive past the frame.
        Array.Clear(_batches, 0, batches);
    }

    static int Tile(float at, float size) => Math.Clamp((int)MathF.Floor(at / size), 0, Tiles - 1);

    bool Covers(int batch, int r0, int r1, ulong bits)
    {
        for (int r = r0; r <= r1; r++)
            if ((_tiles[batch * Tiles + r] & bits) != 0) return true;
        return false;
    }
}
