using System.Numerics;

namespace Torvane.Engine.UI;

/// <summary>
/// One textured quad in window pixels (y down): corners in the order top-left, top-right, bottom-right,
/// bottom-left, mapped to the UV rectangle (U0, V0) top-left to (U1, V1) bottom-right. Colour is straight alpha.
/// </summary>
public struct Quad
{
    public Texture Texture;
    public Vector2 P0, P1, P2, P3;
    public float U0, V0, U1, V1;
    public Color Color;

    /// <summary>Index into <see cref="DrawList.Clips"/>, or -1 when not clipped.</summary>
    public int Clip;
}

/// <summary>What one frame draws: quads in order, and the clip rectangles they refer to.</summary>
public sealed class DrawList
{
    // Sized for a busy frame up front, so that the first burst of effects in play does not grow it.
    public readonly List<Quad> Quads = new(4096);

    /// <summary>Clip rectangles in window pixels (x, y from the top-left).</summary>
    // Room up front as well: growing it compiled code in the first frame of the tap screen.
    public readonly List<Rect> Clips = new(64);

    public Color ClearColor;

    /// <summary>Textures the backend should have ready before they are first drawn (see <see cref="Renderer.Prepare"/>).</summary>
    public readonly List<Texture> Prepare = new();

    public void Clear()
    {
        Quads.Clear();
        Clips.Clear();
        Prepare.Clear();
    }
}
