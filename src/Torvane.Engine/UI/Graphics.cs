using System.Numerics;

namespace Torvane.Engine.UI;

/// <summary>Something drawn on a canvas: a tint and whether it catches pointer input (a hit target).</summary>
public abstract class Graphic : Component
{
    Color _color = Color.White;

    public Color Color { get => _color; set => _color = value; }

    /// <summary>Opacity alone (the colour's alpha).</summary>
    public float Alpha
    {
        get => _color.A;
        set => _color = _color.WithAlpha(value);
    }

    /// <summary>Whether pointer input hits this graphic (and so its node and the handlers above it).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Adds this graphic's quads. <paramref name="alpha"/> is the product of the group opacities above.</summary>
    internal abstract void Draw(DrawList list, float alpha, int clip);

    /// <summary>Whether a point in the node's local units hits this graphic.</summary>
    internal virtual bool HitLocal(Vector2 local) => Node.Rect.Contains(local);

    internal static void AddQuad(DrawList list, Texture tex, in Matrix3x2 m, float x0, float y0, float x1, float y1,
        float u0, float v0, float u1, float v1, Color color, int clip)
    {
        // Local y points up: (x0, y1) is the top-left corner.
        list.Quads.Add(new Quad
        {
            Texture = tex,
            P0 = Vector2.Transform(new Vector2(x0, y1), m),
            P1 = Vector2.Transform(new Vector2(x1, y1), m),
            P2 = Vector2.Transform(new Vector2(x1, y0), m),
            P3 = Vector2.Transform(new Vector2(x0, y0), m),
            U0 = u0, V0 = v0, U1 = u1, V1 = v1,
            Color = color,
            Clip = clip,
        });
    }
}

public enum ImageType
{
    /// <summary>The sprite stretched over the rectangle (or fitted inside it when the aspect is kept).</summary>
    Simple,
    /// <summary>Nine-sliced: corners keep their size, edges and centre stretch.</summary>
    Sliced,
}

/// <summary>Draws a sprite (or a plain rectangle without one) tinted by its colour.</summary>
public sealed class Image : Graphic
{
    public Sprite? Sprite { get; set; }
    public ImageType Type { get; set; }

    /// <summary>Simple images only: fit the sprite inside the rectangle keeping its aspect ratio.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>The rectangle actually covered (the fitted one when the aspect is kept).</summary>
    internal Rect DrawRect()
    {
        Rect r = Node.Rect;
        if (!PreserveAspect || Sprite == null || Type == ImageType.Sliced || Sprite.Rect.Height <= 0 || r.Height <= 0) return r;
        float spriteRatio = Sprite.Rect.Width / Sprite.Rect.Height;
        float w = r.Width, h = r.Height;
        if (w / h > spriteRatio) w = h * spriteRatio; else h = w / spriteRatio;
        Vector2 pivot = Node.Pivot;
        float x = r.X + (r.Width - w) * pivot.X, y = r.Y + (r.Height - h) * pivot.Y;
        return new Rect(x, y, w, h);
    }

    internal override void Draw(DrawList list, float alpha, int clip)
    {
        Color c = Color;
        float a = c.A * alpha;
        if (a <= 0) return;
        c = c.WithAlpha(a);
        Rect r = DrawRect();
        if (r.Width <= 0 || r.Height <= 0) return;
        Matrix3x2 m = Node.LocalToScreen;
        Sprite? s = Sprite;
        if (s == null)
        {
            AddQuad(list, Texture.White, m, r.X, r.Y, r.XMax, r.YMax, 0, 0, 1, 1, c, clip);
            return;
        }
        Texture t = s.Texture;
        float tw = t.Width, th = t.Height;
        float u0 = s.Rect.X / tw, u1 = s.Rect.XMax / tw, v0 = s.Rect.Y / th, v1 = s.Rect.YMax / th;
        if (Type == ImageType.Simple || !s.HasBorder)
        {
            AddQuad(list, t, m, r.X, r.Y, r.XMax, r.YMax, u0, v0, u1, v1, c, clip);
            return;
        }
        // Borders in canvas units: pixels scaled by 100 / pixels-per-unit, shrunk together when the rectangle is too small.
        float unit = 100f / s.PixelsPerUnit;
        Vector4 b = s.Border;
        float left = b.X * unit, bottom = b.Y * unit, right = b.Z * unit, top = b.W * unit;
        if (left + right > r.Width && left + right > 0)
        {
            float k = r.Width / (left + right);
            left *= k; right *= k;
        }
        if (top + bottom > r.Height && top + bottom > 0)
        {
            float k = r.Height / (top + bottom);
            top *= k; bottom *= k;
        }
        Span<float> xs = [r.X, r.X + left, r.XMax - right, r.XMax];
        Span<float> ys = [r.Y, r.Y + bottom, r.YMax - top, r.YMax];
        Span<float> us = [u0, (s.Rect.X + b.X) / tw, (s.Rect.XMax - b.Z) / tw, u1];
        // V grows downwards in the texture while local y grows upwards.
        Span<float> vs = [v1, (s.Rect.YMax - b.Y) / th, (s.Rect.Y + b.W) / th, v0];
        for (int j = 0; j < 3; j++)
        {
            if (ys[j + 1] - ys[j] <= 0) continue;
            for (int i = 0; i < 3; i++)
            {
                if (xs[i + 1] - xs[i] <= 0) continue;
                AddQuad(list, t, m, xs[i], ys[j], xs[i + 1], ys[j + 1], us[i], vs[j + 1], us[i + 1], vs[j], c, clip);
            }
        }
    }

    internal override bool HitLocal(Vector2 local) => DrawRect().Contains(local);
}

/// <summary>Opacity of a whole subtree, and whether it takes touches and is interactable.</summary>
public sealed class CanvasGroup : Component
{
    public float Alpha { get; set; } = 1f;

    /// <summary>When false, nothing in the subtree is hit by pointer input.</summary>
    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>When false, buttons and fields in the subtree do not react.</summary>
    public bool Interactable { get; set; } = true;
}

/// <summary>Clips the drawing and the hit testing of its node's descendants to the node's rectangle.</summary>
public sealed class ClipMask : Component
{
    /// <summary>The node's rectangle in window pixels (axis-aligned bounds when rotated).</summary>
    internal Rect ScreenRect() => Node.ScreenBounds();
}
