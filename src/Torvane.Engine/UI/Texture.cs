using System.Numerics;

namespace Torvane.Engine.UI;

public enum FilterMode
{
    Bilinear,
    Point,
}

/// <summary>
/// RGBA pixels (8 bits per channel, straight alpha; row 0 is the top row). The backend uploads it on first use
/// and again after <see cref="Apply"/>.
/// </summary>
public sealed class Texture
{
    Texture(int width, int height, byte[] pixels, FilterMode filter)
    {
        Width = width;
        Height = height;
        Pixels = pixels;
        Filter = filter;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Width × Height × 4 bytes, R G B A, rows from the top.</summary>
    public byte[] Pixels { get; }

    public FilterMode Filter { get; set; }

    /// <summary>
    /// Drawn through smaller copies of itself when shown smaller than its pixels, so that it blends them instead of
    /// picking a few (pictures; not textures that change). The backend reads it when it first uploads the texture.
    /// </summary>
    public bool Mipmapped { get; set; }

    /// <summary>
    /// The next smaller copy of RGBA pixels (premultiplied, so that transparent pixels add no colour): half the size,
    /// rounded down and at least 1, each pixel the mean of the 2 × 2 it covers (a side of 1 stays 1; the last row or
    /// column of an odd side is left out, as the halved size has no pixel for it).
    /// </summary>
    public static byte[] HalfSize(byte[] rgba, int width, int height, out int halfWidth, out int halfHeight)
    {
        int w = Math.Max(1, width / 2), h = Math.Max(1, height / 2);
        var half = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        {
            int y0 = Math.Min(2 * y, height - 1), y1 = Math.Min(2 * y + 1, height - 1);
            for (int x = 0; x < w; x++)
            {
                int x0 = Math.Min(2 * x, width - 1), x1 = Math.Min(2 * x + 1, width - 1);
                int a = (y0 * width + x0) * 4, b = (y0 * width + x1) * 4, c = (y1 * width + x0) * 4, d = (y1 * width + x1) * 4;
                int o = (y * w + x) * 4;
                for (int k = 0; k < 4; k++) half[o + k] = (byte)((rgba[a + k] + rgba[b + k] + rgba[c + k] + rgba[d + k] + 2) / 4);
            }
        }
        (halfWidth, halfHeight) = (w, h);
        return half;
    }

    /// <summary>Bumped by <see cref="Apply"/>; the backend re-uploads when it changes.</summary>
    public int Version { get; private set; }

    /// <summary>The part changed since the backend last uploaded (pixels), or null for the whole texture.</summary>
    internal (int X, int Y, int W, int H)? DirtyRegion;

    /// <summary>
    /// Set when nothing is ever drawn from a part of the texture before that part was written and applied with
    /// <see cref="ApplyRegion"/> (the glyph atlas' pages): the first upload then sends those parts only, not the
    /// whole blank texture (on a software renderer a 1024 × 1024 page took ~10 ms of the first frame).
    /// </summary>
    internal bool DrawnOnlyWhereWritten { get; init; }

    /// <summary>The backend's own object for this texture.</summary>
    public object? BackendHandle { get; set; }

    /// <summary>A texture over <paramref name="rgba"/> (kept, not copied).</summary>
    public static Texture FromPixels(int width, int height, byte[] rgba, FilterMode filter = FilterMode.Bilinear)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "texture size must be positive");
        ArgumentNullException.ThrowIfNull(rgba);
        if (rgba.Length != width * height * 4) throw new ArgumentException("expected " + width * height * 4 + " bytes of RGBA pixels", nameof(rgba));
        return new Texture(width, height, rgba, filter);
    }

    /// <summary>A transparent texture of this size.</summary>
    public static Texture Create(int width, int height, FilterMode filter = FilterMode.Bilinear) =>
        FromPixels(width, height, new byte[width * height * 4], filter);

    internal static Texture Create(int width, int height, bool drawnOnlyWhereWritten) =>
        new(width, height, new byte[width * height * 4], FilterMode.Bilinear) { DrawnOnlyWhereWritten = drawnOnlyWhereWritten };

    /// <summary>Marks the pixels changed, so the backend uploads them again.</summary>
    public void Apply()
    {
        DirtyRegion = null;
        Version++;
    }

    internal void ApplyRegion(int x, int y, int w, int h)
    {
        if (DirtyRegion is { } d)
        {
            int x0 = Math.Min(d.X, x), y0 = Math.Min(d.Y, y);
            int x1 = Math.Max(d.X + d.W, x + w), y1 = Math.Max(d.Y + d.H, y + h);
            DirtyRegion = (x0, y0, x1 - x0, y1 - y0);
        }
        else if (UploadedVersion == Version || (UploadedVersion < 0 && Version == 0 && DrawnOnlyWhereWritten))
        {
            DirtyRegion = (x, y, w, h);
        }
        Version++;
    }

    /// <summary>The version the backend uploaded last (backend bookkeeping).</summary>
    public int UploadedVersion { get; set; } = -1;

    /// <summary>The region to upload for the current version (null: everything), and forgets it.</summary>
    public (int X, int Y, int W, int H)? TakeDirtyRegion()
    {
        var d = UploadedVersion < 0 && !DrawnOnlyWhereWritten ? null : DirtyRegion;
        DirtyRegion = null;
        return d;
    }

    static Texture? _white;

    /// <summary>A 1 × 1 white texture: plain images draw with it.</summary>
    public static Texture White => _white ??= FromPixels(1, 1, [255, 255, 255, 255]);
}

/// <summary>
/// A rectangle of a texture with nine-slice borders, a pivot and pixels per unit. Rect and borders are in texture
/// pixels; the rect's origin is the texture's top-left corner. Borders are (left, bottom, right, top).
/// </summary>
public sealed class Sprite
{
    public Sprite(Texture texture, Rect? rect = null, Vector2? pivot = null, float pixelsPerUnit = 100f, Vector4 border = default)
    {
        Texture = texture ?? throw new ArgumentNullException(nameof(texture));
        Rect = rect ?? new Rect(0, 0, texture.Width, texture.Height);
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        PixelsPerUnit = pixelsPerUnit > 0 ? pixelsPerUnit : 100f;
        Border = border;
    }

    public Texture Texture { get; }
    public Rect Rect { get; }
    public Vector2 Pivot { get; }
    public float PixelsPerUnit { get; }

    /// <summary>Nine-slice borders in pixels: X left, Y bottom, Z right, W top.</summary>
    public Vector4 Border { get; }

    public bool HasBorder => Border != Vector4.Zero;

    /// <summary>Size in pixels.</summary>
    public Vector2 Size => Rect.Size;

    public string Name { get; set; } = "";
}
