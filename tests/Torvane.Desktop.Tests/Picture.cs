using System.Numerics;
using Torvane.Engine;

namespace Torvane.Desktop.Tests;

/// <summary>
/// A screenshot read back, looked at in canvas units measured from the centre of the canvas (y up): 1080 wide on a
/// window at least as tall as 9:16 (540 × 960 gives two units a pixel), else 1920 high, as the canvas scales.
/// </summary>
sealed class Picture(string path)
{
    readonly StbImageSharp.ImageResult _img =
        StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(path), StbImageSharp.ColorComponents.RedGreenBlueAlpha);

    public (int Width, int Height) Size => (_img.Width, _img.Height);

    /// <summary>The pixel at a canvas point (points off the picture take its nearest edge).</summary>
    public (int R, int G, int B) At(Vector2 canvas)
    {
        int w = _img.Width, h = _img.Height;
        float scale = (long)h * 9 >= (long)w * 16 ? w / 1080f : h / 1920f;
        int x = Math.Clamp((int)(w / 2 + canvas.X * scale), 0, w - 1), y = Math.Clamp((int)(h / 2 - canvas.Y * scale), 0, h - 1);
        int o = (y * _img.Width + x) * 4;
        return (_img.Data[o], _img.Data[o + 1], _img.Data[o + 2]);
    }

    /// <summary>How many of the pixels sampled every 2 canvas units in the rectangle are near the colour.</summary>
    public int Count(Color colour, Vector2 from, Vector2 to, int tol = 30)
    {
        int n = 0;
        for (float y = from.Y; y < to.Y; y += 2)
            for (float x = from.X; x < to.X; x += 2)
                if (Near(colour, At(new Vector2(x, y)), tol)) n++;
        return n;
    }

    /// <summary>A point of a UI dump (canvas units from the lower-left corner) measured from the centre instead.</summary>
    public static Vector2 FromLowerLeft(Vector2 canvas) => canvas - new Vector2(540, 960);

    public static bool Near(Color want, (int R, int G, int B) got, int tol = 8) =>
        Math.Abs((int)(want.R * 255 + 0.5f) - got.R) <= tol && Math.Abs((int)(want.G * 255 + 0.5f) - got.G) <= tol
        && Math.Abs((int)(want.B * 255 + 0.5f) - got.B) <= tol;

    public static void AssertNear(Color want, (int R, int G, int B) got, string what, int tol = 8) =>
        Assert.True(Near(want, got, tol), what + ": expected about " + want + ", found " + got);
}
