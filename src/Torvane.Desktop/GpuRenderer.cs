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
/// </summary>
internal sealed class GpuRenderer : IDisposable
{
    readonly GraphicsDevice _device;
    readonly BasicEffect _effect;
    readonly RasterizerState _scissor = new() { CullMode = CullMode.None, ScissorTestEnable = true };
    readonly RasterizerState _plain = new() { CullMode = CullMode.None };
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

    /// <summary>Draws the list into the current render target of the given size.</summary>
    public void Render(DrawList list, int width, int height)
    {
        foreach (EngineTexture t in list.Prepare) Upload(t);
        EngineColor cc = list.ClearColor;
        _device.Clear(new XnaColor(cc.R, cc.G, cc.B, 1f));
        _device.BlendState = BlendState.AlphaBlend;
        _device.DepthStencilState = DepthStencilState.None;
        _effect.World = Matrix.Identity;
        _effect.View = Matrix.Identity;
        _effect.Projection = Matrix.CreateOrthographicOffCenter(0, width, height, 0, 0, 1);
        EngineTexture? batchTex = null;
        int batchClip = int.MinValue;
        _count = 0;
        List<Quad> quads = list.Quads;
        for (int i = 0; i < quads.Count; i++)
        {
            Quad q = quads[i];
            if (q.Color.A <= 0) continue;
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

    void Flush(EngineTexture? tex, int clip, DrawList list, int width, int height)
    {
        if (_count == 0 || tex == null) { _count = 0; return; }
        if (clip >= 0)
        {
            Torvane.Engine.Rect r = list.Clips[clip];
            int x0 = Math.Clamp((int)MathF.Floor(r.X), 0, width), y0 = Math.Clamp((int)MathF.Floor(r.Y), 0, height);
            int x1 = Math.Clamp((int)MathF.Ceiling(r.XMax), 0, width), y1 = Math.Clamp((int)MathF.Ceiling(r.YMax), 0, height);
            if (x1 <= x0 || y1 <= y0) { _count = 0; return; }
            _device.RasterizerState = _scissor;
            _device.ScissorRectangle = new Rectangle(x0, y0, x1 - x0, y1 - y0);
        }
        else
        {
            _device.RasterizerState = _plain;
        }
        _device.SamplerStates[0] = tex.Filter == FilterMode.Point ? SamplerState.PointClamp : SamplerState.LinearClamp;
        _effect.Texture = Upload(tex);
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
        tex.TakeDirtyRegion();
        tex.UploadedVersion = tex.Version;
        return gpu;
    }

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
