using System.Numerics;
using Torvane.Engine;
using Torvane.Engine.UI;

namespace Torvane.UI;

/// <summary>
/// The game's look: palette, block colours, font, text sizes, the generated white-with-alpha textures (tinted by
/// their users) and the optional packaged pictures. One shared instance, built on the first <see cref="Get"/>.
/// </summary>
public sealed class UiSkin
{
    /// <summary>A TTF under the Assets folder that replaces the engine's default font when packaged.</summary>
    public const string FontResource = "Fonts/Poetsen One";

    public static readonly Color BgTop = Hex("241A5C");
    public static readonly Color BgBottom = Hex("0A2540");
    public static readonly Color Panel = Hex("2B2468");
    public static readonly Color PanelDark = Hex("171238");
    public static readonly Color Card = Hex("3B3390");
    public static readonly Color Primary = Hex("1FCF8A");
    public static readonly Color Secondary = Hex("5E72FF");
    public static readonly Color Warning = Hex("FFB020");
    public static readonly Color Danger = Hex("FF5577");
    public static readonly Color Muted = Hex("A8A4DA");
    public static readonly Color Gold = Hex("FFCB3D");
    public static readonly Color Disabled = Hex("5A5688");

    public static readonly Color[] BlockColors =
    [
        Hex("4FC3F7"), Hex("3DDC97"), Hex("FFD24A"), Hex("FF9F43"), Hex("FF6B6B"), Hex("F368E0"),
        Hex("A66BFF"), Hex("5F7CFF"), Hex("00CFC8"), Hex("FF4D6D"), Hex("FFB300"), Hex("7BED9F"),
    ];

    static UiSkin? _instance;

    public readonly Font font;
    public readonly Sprite round;
    public readonly Sprite roundBig;
    public readonly Sprite circle;
    public readonly Sprite gradient;
    public readonly Sprite ring;
    public readonly Sprite vignette;
    public readonly float sizeTitle = 120;
    public readonly float sizeButton = 54;
    public readonly float sizeBody = 52;
    public readonly float sizeCaption = 36;
    readonly Dictionary<string, Sprite?> art = new();

    UiSkin()
    {
        font = Resources.LoadFont(FontResource) ?? Font.Default;
        round = Rounded(64, 24);
        roundBig = Rounded(112, 44);
        circle = Rounded(128, 64, false);
        gradient = Gradient();
        ring = Ring(128, 7);
        vignette = Vignette(128);
    }

    /// <summary>The shared skin; the first call builds it.</summary>
    public static UiSkin Get() => _instance ??= new UiSkin();

    public Sprite toastBackground => round;

    /// <summary>The colour of a block value; the index is the exponent (blast) or the number (tap), cycling every 12.</summary>
    public static Color BlockColor(int index)
    {
        int i = (int)(((long)index - 1) % BlockColors.Length);
        if (i < 0) i += BlockColors.Length;
        return BlockColors[i];
    }

    /// <summary>An opaque colour from "RRGGBB" (white for anything unreadable).</summary>
    public static Color Hex(string rgb) => Color.TryParseHex("#" + rgb, out Color c) ? c : Color.White;

    /// <summary>The packaged picture "Art/<paramref name="name"/>", or null; each name is looked up once, misses included.</summary>
    public Sprite? Art(string name)
    {
        if (art.TryGetValue(name, out Sprite? cached)) return cached;
        Sprite? s = Resources.LoadSprite("Art/" + name);
        art[name] = s;
        return s;
    }

    // ---- generated textures: white pixels, only alpha varies; pixel (x, y) counts rows from the bottom ----

    static Sprite MakeSprite(Texture t, Vector4 border = default) =>
        new(t, pivot: new Vector2(0.5f, 0.5f), pixelsPerUnit: 100f, border: border);

    static void SetAlpha(byte[] px, int width, int height, int x, int y, byte alpha)
    {
        // Texture rows run from the top.
        int i = ((height - 1 - y) * width + x) * 4;
        px[i] = px[i + 1] = px[i + 2] = 255;
        px[i + 3] = alpha;
    }

    static byte ToByte(float a) => (byte)MathF.Round(Math.Clamp(a, 0f, 1f) * 255f);

    /// <summary>A rounded square with an anti-aliased edge; nine-sliced by <paramref name="radius"/> when <paramref name="sliced"/>.</summary>
    public static Sprite Rounded(int size, int radius, bool sliced = true)
    {
        var px = new byte[size * size * 4];
        float c = size / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float qx = MathF.Abs(x + 0.5f - c) - (c - radius);
                float qy = MathF.Abs(y + 0.5f - c) - (c - radius);
                float mx = MathF.Max(qx, 0), my = MathF.Max(qy, 0);
                float d = MathF.Sqrt(mx * mx + my * my) + MathF.Min(MathF.Max(qx, qy), 0) - radius;
                float a = Math.Clamp(0.5f - d, 0f, 1f);
                SetAlpha(px, size, size, x, y, (byte)(a * 255f));
            }
        var tex = Texture.FromPixels(size, size, px, FilterMode.Bilinear);
        return MakeSprite(tex, sliced ? new Vector4(radius) : default);
    }

    /// <summary>4 × 64, transparent at the bottom row and opaque at the top row.</summary>
    public static Sprite Gradient()
    {
        const int w = 4, h = 64;
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                SetAlpha(px, w, h, x, y, ToByte(y / 63f));
        return MakeSprite(Texture.FromPixels(w, h, px, FilterMode.Bilinear));
    }

    /// <summary>A ring of full opacity <paramref name="thickness"/> − 1 either side of radius size/2 − thickness − 1.</summary>
    public static Sprite Ring(int size, int thickness)
    {
        var px = new byte[size * size * 4];
        float c = size / 2f, r0 = c - thickness - 1;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = x + 0.5f - c, dy = y + 0.5f - c;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                SetAlpha(px, size, size, x, y, ToByte(thickness - MathF.Abs(d - r0)));
            }
        return MakeSprite(Texture.FromPixels(size, size, px, FilterMode.Bilinear));
    }

    /// <summary>Transparent over the central 55 % (square measure), rising smoothly to opaque at the border.</summary>
    public static Sprite Vignette(int size)
    {
        var px = new byte[size * size * 4];
        float c = size / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float m = MathF.Max(MathF.Abs(x + 0.5f - c), MathF.Abs(y + 0.5f - c)) / c;
                float s = Math.Clamp((m - 0.55f) / 0.45f, 0f, 1f);
                SetAlpha(px, size, size, x, y, ToByte(s * s * (3 - 2 * s)));
            }
        return MakeSprite(Texture.FromPixels(size, size, px, FilterMode.Bilinear));
    }

    /// <summary>Forgets the shared skin and its picture cache.</summary>
    internal static void ResetForTests() => _instance = null;
}
