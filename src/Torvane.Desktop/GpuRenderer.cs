using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Torvane.Engine.UI;
using EngineColor = Torvane.Engine.Color;
using EngineTexture = Torvane.Engine.UI.Texture;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Torvane.Desktop;

/// <summary>
/// Draws the engine's draw list: textured, tinted quads in batches per texture and clip rectangle, premultiplied
/// alpha, scissor clipping. Textures are uploaded (premultiplied) on first use and when their version changes.
/// A frame redraws only the part of the window that changed (<see cref="Present"/>), where the back buffer is seen to
/// keep the last frame's picture; everywhere else it draws whole frames.
/// </summary>
internal sealed class GpuRenderer : IDisposable
{
    readonly GraphicsDevice _device;
    readonly BasicEffect _effect;
    readonly RasterizerState _scissor = new() { CullMode = CullMode.None, ScissorTestEnable = true };
    readonly RasterizerState _plain = new() { CullMode = CullMode.None };
    // The back buffer's top-left pixel as the last frame left it, its three lowest bits set to a frame count: a back
    // buffer that shows it again is the last frame's picture, not an older buffer's or a blank one.
    readonly XnaColor[] _corner = new XnaColor[1];
    XnaColor _mark;
    bool _marked;
    int _markWidth, _markHeight;
    byte _count8;
    VertexPositionColorTexture[] _vertices = new VertexPositionColorTexture[4 * 1024];
    short[] _indices = [];
    byte[] _scratch = [];
    int _count;
    readonly List<Texture2D> _owned = new();

    public GpuRenderer(GraphicsDevice device)
    {
        _device = device;
        _effect = new BasicEffect(device) { TextureEnabled = true, VertexColorEnabled = true, LightingEnabled = false };
        BuildIndices(4096);
    }

    /// <summary>
    /// Fills the index pattern for the given number of quads: corners 0, 1, 2 and 0, 2, 3 make two
    /// triangles, so quad 1 uses 4, 5, 6 and 4, 6, 7. The pattern never depends on the quads'
    /// content, so it is reused from batch to batch.
    /// </summary>
    void BuildIndices(int quads)
    {
        _indices = new short[quads * 6];
        for (int i = 0; i < quads; i++)
        {
            int v = i * 4, k = i * 6;
            _indices[k] = (short)v;
            _indices[k + 1] = (short)(v + 1);
            _indices[k + 2] = (short)(v + 2);
            _indices[k + 3] = (short)v;
            _indices[k + 4] = (short)(v + 2);
            _indices[k + 5] = (short)(v + 3);
        }
    }

    /// <summary>Draws the whole list into the current render target of the given size (screenshots).</summary>
    public void Render(DrawList list, int width, int height)
    {
        foreach (EngineTexture t in list.Prepare) Upload(t);
        var whole = new Torvane.Engine.Rect(0, 0, width, height);
        Fill(whole, list.ClearColor, width, height);
        Draw(list, width, height, whole);
    }

    /// <summary>
    /// Draws the frame into the back buffer: only the <paramref name="damage"/> parts when the back buffer still holds
    /// the last frame's picture, else the whole window, in which case <paramref name="damage"/> becomes the whole
    /// window (it then says what was drawn).
    /// </summary>
    public void Present(DrawList list, int width, int height, List<Torvane.Engine.Rect> damage)
    {
        foreach (EngineTexture t in list.Prepare) Upload(t);
        var whole = new Torvane.Engine.Rect(0, 0, width, height);
        OneWhenNearlyFull(damage);
        bool partial = damage.Count > 0 && !(damage.Count == 1 && damage[0] == whole);
        if (damage.Count == 0 || partial && !KeptLastFrame(width, height))
        {
            damage.Clear();
            damage.Add(whole);
        }
        bool corner = !_marked;
        foreach (Torvane.Engine.Rect part in damage)
        {
            Fill(part, list.ClearColor, width, height);
            Draw(list, width, height, part);
            corner |= part.X < 1 && part.Y < 1;
        }
        // The corner is read again only when this frame drew over it; else it is the last mark's.
        Mark(width, height, corner);
    }

    /// <summary>
    /// Parts that fill most of the rectangle around them are drawn as that one rectangle: each part draws the quads
    /// that reach it in batches of its own, and a frame that changes most of the window (one screen taking another's
    /// place) would otherwise draw much the same quads in up to four rounds of batches, for a few pixels less.
    /// </summary>
    static void OneWhenNearlyFull(List<Torvane.Engine.Rect> damage)
    {
        if (damage.Count < 2) return;
        System.Numerics.Vector2 min = damage[0].Min, max = damage[0].Max;
        float sum = 0;
        foreach (Torvane.Engine.Rect part in damage)
        {
            min = System.Numerics.Vector2.Min(min, part.Min);
            max = System.Numerics.Vector2.Max(max, part.Max);
            sum += part.Width * part.Height;
        }
        if ((max.X - min.X) * (max.Y - min.Y) > sum * NearlyFull) return;
        damage.Clear();
        damage.Add(Torvane.Engine.Rect.FromMinMax(min, max));
    }

    /// <summary>How much larger than its parts together the rectangle around them may be and still be drawn as one.</summary>
    const float NearlyFull = 1.25f;

    /// <summary>
    /// Whether the back buffer is the picture the last frame drew: its top-left pixel carries that frame's mark. A
    /// swap that exchanges buffers, or leaves the buffer blank, shows another pixel there.
    /// </summary>
    bool KeptLastFrame(int width, int height)
    {
        if (!_marked || width != _markWidth || height != _markHeight) return false;
        _device.GetBackBufferData(new Rectangle(0, 0, 1, 1), _corner, 0, 1);
        XnaColor c = _corner[0];
        return c.R == _mark.R && c.G == _mark.G && c.B == _mark.B;
    }

    /// <summary>Changes the lowest bit of each channel of the top-left pixel (a change no eye sees) to this frame's count.</summary>
    void Mark(int width, int height, bool drawnOver)
    {
        if (drawnOver) _device.GetBackBufferData(new Rectangle(0, 0, 1, 1), _corner, 0, 1);
        else _corner[0] = _mark;
        _count8 = (byte)((_count8 + 1) & 7);
        XnaColor c = _corner[0];
        _mark = new XnaColor((byte)((c.R & ~1) | (_count8 & 1)), (byte)((c.G & ~1) | ((_count8 >> 1) & 1)), (byte)((c.B & ~1) | ((_count8 >> 2) & 1)), (byte)255);
        Begin(BlendState.Opaque, width, height);
        _vertices[0] = new VertexPositionColorTexture(new Vector3(0, 0, 0), _mark, Vector2.Zero);
        _vertices[1] = new VertexPositionColorTexture(new Vector3(1, 0, 0), _mark, Vector2.Zero);
        _vertices[2] = new VertexPositionColorTexture(new Vector3(1, 1, 0), _mark, Vector2.Zero);
        _vertices[3] = new VertexPositionColorTexture(new Vector3(0, 1, 0), _mark, Vector2.Zero);
        _count = 1;
        _device.RasterizerState = _plain;
        _device.SamplerStates[0] = SamplerState.PointClamp;
        _effect.Texture = Upload(EngineTexture.White);
        DrawBatch();
        (_marked, _markWidth, _markHeight) = (true, width, height);
    }

    /// <summary>
    /// Makes the GPU ready for the first frame before its draw list is: the plain texture sent and the shader compiled
    /// for both blends (the first draw's set-up), by filling the back buffer with the clear colour the frame starts
    /// from and drawing nothing over it.
    /// </summary>
    public void WarmUp(EngineColor clear, int width, int height)
    {
        Fill(new Torvane.Engine.Rect(0, 0, width, height), clear, width, height);
        Begin(BlendState.AlphaBlend, width, height);
        for (int i = 0; i < 4; i++) _vertices[i] = new VertexPositionColorTexture(new Vector3(i is 1 or 2 ? 1 : 0, i >= 2 ? 1 : 0, 0), XnaColor.Transparent, Vector2.Zero);
        _count = 1;
        _device.RasterizerState = _scissor;
        _device.ScissorRectangle = new Rectangle(0, 0, 1, 1);
        _device.SamplerStates[0] = SamplerState.LinearClamp;
        _effect.Texture = Upload(EngineTexture.White);
        DrawBatch();
    }

    /// <summary>Sends the textures the list asks to have ready, in a frame that draws nothing.</summary>
    public void Prepare(DrawList list)
    {
        foreach (EngineTexture t in list.Prepare) Upload(t);
    }

    void Begin(BlendState blend, int width, int height)
    {
        _device.BlendState = blend;
        _device.DepthStencilState = DepthStencilState.None;
        _effect.World = Matrix.Identity;
        _effect.View = Matrix.Identity;
        _effect.Projection = Matrix.CreateOrthographicOffCenter(0, width, height, 0, 0, 1);
    }

    /// <summary>The damaged part in the clear colour, opaque: the quads then draw over it as over a cleared window.</summary>
    void Fill(Torvane.Engine.Rect r, EngineColor cc, int width, int height)
    {
        Begin(BlendState.Opaque, width, height);
        _vertices[0] = new VertexPositionColorTexture(new Vector3(r.X, r.Y, 0), new XnaColor(cc.R, cc.G, cc.B, 1f), Vector2.Zero);
        _vertices[1] = new VertexPositionColorTexture(new Vector3(r.XMax, r.Y, 0), new XnaColor(cc.R, cc.G, cc.B, 1f), Vector2.Zero);
        _vertices[2] = new VertexPositionColorTexture(new Vector3(r.XMax, r.YMax, 0), new XnaColor(cc.R, cc.G, cc.B, 1f), Vector2.Zero);
        _vertices[3] = new VertexPositionColorTexture(new Vector3(r.X, r.YMax, 0), new XnaColor(cc.R, cc.G, cc.B, 1f), Vector2.Zero);
        _count = 1;
        _device.RasterizerState = _plain;
        _device.SamplerStates[0] = SamplerState.PointClamp;
        _effect.Texture = Upload(EngineTexture.White);
        DrawBatch();
    }

    /// <summary>The quads that reach <paramref name="damage"/>, drawn only inside it, in the batches <see cref="QuadBatches"/> plans.</summary>
    void Draw(DrawList list, int width, int height, Torvane.Engine.Rect damage)
    {
        Begin(BlendState.AlphaBlend, width, height);
        _damage = damage;
        bool whole = damage.X <= 0 && damage.Y <= 0 && damage.XMax >= width && damage.YMax >= height;
        _plan.Plan(list.Quads, damage, whole, width, height);
        ReadOnlySpan<Quad> quads = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list.Quads);
        int[] order = _plan.Order;
        EngineTexture? batchTex = null;
        int batchClip = int.MinValue;
        _count = 0;
        for (int o = 0; o < _plan.Count; o++)
        {
            ref readonly Quad q = ref quads[order[o]];
            if (!ReferenceEquals(q.Texture, batchTex) || q.Clip != batchClip || _count * 4 + 4 > _vertices.Length || _count >= 8191)
            {
                Flush(batchTex, batchClip, list, width, height);
                batchTex = q.Texture;
                batchClip = q.Clip;
            }
            float a = q.Color.A;
            var c = new XnaColor(q.Color.R * a, q.Color.G * a, q.Color.B * a, a);
            int v = _count * 4;
            _vertices[v] = new VertexPositionColorTexture(new Vector3(q.P0.X, q.P0.Y, 0), c, new Vector2(q.U0, q.V0));
            _vertices[v + 1] = new VertexPositionColorTexture(new Vector3(q.P1.X, q.P1.Y, 0), c, new Vector2(q.U1, q.V0));
            _vertices[v + 2] = new VertexPositionColorTexture(new Vector3(q.P2.X, q.P2.Y, 0), c, new Vector2(q.U1, q.V1));
            _vertices[v + 3] = new VertexPositionColorTexture(new Vector3(q.P3.X, q.P3.Y, 0), c, new Vector2(q.U0, q.V1));
            _count++;
        }
        Flush(batchTex, batchClip, list, width, height);
    }

    readonly QuadBatches _plan = new();

    Torvane.Engine.Rect _damage;

    void Flush(EngineTexture? tex, int clip, DrawList list, int width, int height)
    {
        if (_count == 0 || tex == null) { _count = 0; return; }
        // Every batch is cut to the part being redrawn, and to its clip rectangle.
        Torvane.Engine.Rect r = clip >= 0 ? list.Clips[clip].Intersect(_damage) : _damage;
        int x0 = Math.Clamp((int)MathF.Floor(r.X), 0, width), y0 = Math.Clamp((int)MathF.Floor(r.Y), 0, height);
        int x1 = Math.Clamp((int)MathF.Ceiling(r.XMax), 0, width), y1 = Math.Clamp((int)MathF.Ceiling(r.YMax), 0, height);
        if (x1 <= x0 || y1 <= y0) { _count = 0; return; }
        _device.RasterizerState = _scissor;
        _device.ScissorRectangle = new Rectangle(x0, y0, x1 - x0, y1 - y0);
        _device.SamplerStates[0] = tex.Filter == FilterMode.Point ? SamplerState.PointClamp : SamplerState.LinearClamp;
        _effect.Texture = Upload(tex);
        DrawBatch();
    }

    void DrawBatch()
    {
        if (_indices.Length < _count * 6) BuildIndices(_count);
        foreach (EffectPass pass in _effect.CurrentTechnique.Passes)
        {
            pass.Apply();
            _device.DrawUserIndexedPrimitives(PrimitiveType.TriangleList, _vertices, 0, _count * 4, _indices, 0, _count * 2);
        }
        _count = 0;
    }

    /// <summary>Rows converted and sent at a time: a whole atlas page at once would need a 4 MB buffer.</summary>
    const int UploadBytes = 256 * 1024;

    Texture2D Upload(EngineTexture tex)
    {
        var gpu = tex.BackendHandle as Texture2D;
        if (gpu != null && tex.UploadedVersion == tex.Version) return gpu;
        // A texture never uploaded goes up whole, unless only its written parts are ever drawn from (TakeDirtyRegion).
        var region = gpu == null && tex.UploadedVersion >= 0 ? null : tex.TakeDirtyRegion();
        if (gpu == null)
        {
            gpu = new Texture2D(_device, tex.Width, tex.Height, tex.Mipmapped, SurfaceFormat.Color);
            tex.BackendHandle = gpu;
            _owned.Add(gpu);
        }
        (int x, int y, int w, int h) = region ?? (0, 0, tex.Width, tex.Height);
        int band = Math.Max(1, Math.Min(h, UploadBytes / (w * 4)));
        if (_scratch.Length < band * w * 4) _scratch = new byte[band * w * 4];
        byte[] src = tex.Pixels;
        for (int top = 0; top < h; top += band)
        {
            int rows = Math.Min(band, h - top);
            for (int row = 0; row < rows; row++)
                Premultiply(src, ((y + top + row) * tex.Width + x) * 4, _scratch, row * w * 4, w);
            gpu.SetData(0, new Rectangle(x, y + top, w, rows), _scratch, 0, rows * w * 4);
        }
        if (gpu.LevelCount > 1) UploadSmallerLevels(gpu, tex);
        // SetData binds the texture behind the device's back: the device still takes the texture it bound last as
        // bound, and a batch of that one would sample this one instead (a ghost of an atlas page or the vignette
        // under the next quads of a plain colour). Forget the binding, so the next batch binds its own.
        _device.Textures[0] = null;
        tex.TakeDirtyRegion();
        tex.UploadedVersion = tex.Version;
        return gpu;
    }

    /// <summary>
    /// Copies RGBA pixels with colour scaled by alpha, rounding down: 200 at alpha 128 becomes 100.
    /// The offsets s and d count bytes, not pixels.
    /// </summary>
    static void Premultiply(byte[] src, int s, byte[] dst, int d, int pixels)
    {
        for (int i = 0; i < pixels; i++, s += 4, d += 4)
        {
            int a = src[s + 3];
            dst[d] = (byte)(src[s] * a / 255);
            dst[d + 1] = (byte)(src[s + 1] * a / 255);
            dst[d + 2] = (byte)(src[s + 2] * a / 255);
            dst[d + 3] = (byte)a;
        }
    }

    /// <summary>Every level below the full size, each halved from the one above (the levels are made here, once a change).</summary>
    static void UploadSmallerLevels(Texture2D gpu, EngineTexture tex)
    {
        int w = tex.Width, h = tex.Height;
        var level = new byte[w * h * 4];
        Premultiply(tex.Pixels, 0, level, 0, w * h);
        for (int l = 1; l < gpu.LevelCount; l++)
        {
            // The out values replace w and h, so the next round halves the level just made.
            level = EngineTexture.HalfSize(level, w, h, out w, out h);
            gpu.SetData(l, null, level, 0, level.Length);
        }
    }

    /// <summary>How many textures are on the GPU and their bytes, smaller levels included.</summary>
    public (int Count, long Bytes) Owned()
    {
        long bytes = 0;
        foreach (Texture2D t in _owned)
            for (int l = 0, w = t.Width, h = t.Height; l < t.LevelCount; l++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
                bytes += (long)w * h * 4;
        return (_owned.Count, bytes);
    }

    public void Dispose()
    {
        foreach (Texture2D t in _owned) t.Dispose();
        _owned.Clear();
        _effect.Dispose();
        _scissor.Dispose();
        _plain.Dispose();
    }
}
