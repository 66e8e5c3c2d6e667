/*
 * Supplies immutable value types for colours and rectangles, and a shared random source. Color and
 * Rect keep their values in readonly fields, so operations such as WithAlpha or Intersect return a
 * new value and leave their inputs alone. Hex text passes through an integer and FromBytes into
 * float channels, and ToHex goes the other way. RandomGen holds one static generator that Seed and
 * Reset replace, so its callers advance a common sequence.
 */
using System.Globalization;
using System.Numerics;

namespace Torvane.Engine;

/// <summary>An RGBA colour with float channels in 0..1 (straight alpha).</summary>
public readonly struct Color : IEquatable<Color>
{
    public readonly float R, G, B, A;

    public Color(float r, float g, float b, float a = 1f)
    {
        R = r; G = g; B = b; A = a;
    }

    public static Color White => new(1, 1, 1, 1);
    public static Color Black => new(0, 0, 0, 1);
    public static Color Clear => new(0, 0, 0, 0);

    /// <summary>From 0..255 channels.</summary>
    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>Parses "RRGGBB" or "RRGGBBAA", with or without a leading '#'. False for anything else.</summary>
    public static bool TryParseHex(string? text, out Color color)
    {
        // Failing returns leave White here, so a caller that ignores the result still gets an
        // opaque colour.
        color = White;
        if (text == null) return false;
        ReadOnlySpan<char> s = text.AsSpan().Trim();
        if (s.Length > 0 && s[0] == '#') s = s[1..];
        if (s.Length != 6 && s.Length != 8) return false;
        // Eight hex digits at most fit a uint, so overflow cannot occur; HexNumber also refuses a
        // sign or a 0x prefix.
        if (!uint.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v)) return false;
        // Six digits carry no alpha, so the value moves up one byte and gets an opaque one: FF8000
        // becomes FF8000FF, which the casts below split into 255, 128, 0, 255.
        if (s.Length == 6) v = (v << 8) | 0xFF;
        color = FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    /// <summary>Hue, saturation and value (each 0..1; hue wraps) to an opaque RGB colour.</summary>
    public static Color FromHsv(float h, float s, float v)
    {
        // Keeps the fractional part, also for negative hues: -0.25 becomes 0.75.
        h -= MathF.Floor(h);
        s = Math.Clamp(s, 0, 1);
        v = Math.Clamp(v, 0, 1);
        float h6 = h * 6f;
        // The remainder matters when a tiny negative hue rounds up to exactly 1 above: h6 is then
        // 6, and the sector must be 0.
        int i = (int)MathF.Floor(h6) % 6;
        float f = h6 - MathF.Floor(h6);
        float p = v * (1 - s), q = v * (1 - f * s), t = v * (1 - (1 - f) * s);
        // Each sector is a sixth of the hue circle in which one channel holds v, one holds p and
        // one moves between them. Hue 0.5 with s = v = 1 gives h6 = 3, f = 0, p = 0, q = 1, so
        // sector 3 yields (0, 1, 1), cyan.
        return i switch
        {
            0 => new Color(v, t, p),
            1 => new Color(q, v, p),
            2 => new Color(p, v, t),
            3 => new Color(p, q, v),
            4 => new Color(t, p, v),
            _ => new Color(v, p, q),
        };
    }

    public Color WithAlpha(float a) => new(R, G, B, a);

    /// <summary>Component-wise interpolation, t clamped to 0..1.</summary>
    public static Color Lerp(Color a, Color b, float t)
    {
        t = Math.Clamp(t, 0, 1);
        return LerpUnclamped(a, b, t);
    }

    /// <summary>
    /// A t outside 0..1 extrapolates, so channels can leave 0..1: from 0 to 1 at t = 1.5 gives 1.5.
    /// </summary>
    public static Color LerpUnclamped(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    public string ToHex()
    {
        // Clamping first keeps each channel at two digits; rounding rather than truncating lets
        // values made by FromBytes return to the same byte.
        static int Byte(float f) => (int)MathF.Round(Math.Clamp(f, 0, 1) * 255);
        return string.Create(CultureInfo.InvariantCulture, $"{Byte(R):X2}{Byte(G):X2}{Byte(B):X2}{Byte(A):X2}");
    }

    /// <summary>
    /// Compares floats exactly, so colours that differ by a rounding error are unequal.
    /// </summary>
    public bool Equals(Color o) => R == o.R && G == o.G && B == o.B && A == o.A;
    public override bool Equals(object? obj) => obj is Color c && Equals(c);
    public override int GetHashCode() => HashCode.Combine(R, G, B, A);
    public static bool operator ==(Color a, Color b) => a.Equals(b);
    public static bool operator !=(Color a, Color b) => !a.Equals(b);
    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"({R:0.###}, {G:0.###}, {B:0.###}, {A:0.###})");
}

/// <summary>An axis-aligned rectangle: X, Y is its minimum corner.</summary>
public readonly struct Rect : IEquatable<Rect>
{
    public readonly float X, Y, Width, Height;

    public Rect(float x, float y, float width, float height)
    {
        X = x; Y = y; Width = width; Height = height;
    }

    /// <summary>
    /// The corners are not sorted: a max below min gives a negative size, and Contains is then
    /// false for every point.
    /// </summary>
    public static Rect FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);

    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(X + Width, Y + Height);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    /// <summary>
    /// All four edges count as inside, so a point on the border shared by two touching rectangles
    /// is in both.
    /// </summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;

    public Rect Intersect(Rect o)
    {
        // For rectangles that do not overlap, the far edge falls before the near one and the size
        // is clamped to 0: spans 0..10 and 20..30 give X = 20, Width = 0.
        float x0 = MathF.Max(X, o.X), y0 = MathF.Max(Y, o.Y);
        float x1 = MathF.Min(XMax, o.XMax), y1 = MathF.Min(YMax, o.YMax);
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    public bool Equals(Rect o) => X == o.X && Y == o.Y && Width == o.Width && Height == o.Height;
    public override bool Equals(object? obj) => obj is Rect r && Equals(r);
    public override int GetHashCode() => HashCode.Combine(X, Y, Width, Height);
    public static bool operator ==(Rect a, Rect b) => a.Equals(b);
    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);
    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"({X:0.##}, {Y:0.##}, {Width:0.##} x {Height:0.##})");
}

/// <summary>The general-purpose random generator (not the boards' seeded one). Main thread.</summary>
public static class RandomGen
{
    /// <summary>
    /// The integer Range returns min without drawing when max &lt;= min, so such a call does not
    /// advance the sequence.
    /// </summary>
    static Random _random = new();

    /// <summary>Uniform in [min, max] (both ends may occur).</summary>
    public static float Range(float min, float max) => min + (float)_random.NextDouble() * (max - min);

    /// <summary>Uniform integer in [min, max).</summary>
    public static int Range(int min, int max) => max <= min ? min : _random.Next(min, max);

    /// <summary>Uniform in [0, 1).</summary>
    public static float Value => (float)_random.NextDouble();

    /// <summary>Makes the sequence repeatable (tests).</summary>
    public static void Seed(int seed) => _random = new Random(seed);

    internal static void Reset() => _random = new Random();
}
