using System.Numerics;
using Torvane.Engine;

namespace Torvane.UI;

/// <summary>
/// Stretches its node over the whole window whatever part of it the parent covers: what must reach the window's
/// edges (a danger vignette, a dialog's dimmed backdrop) from inside the screens' portrait column. The parent is
/// expected unturned.
/// </summary>
public sealed class FillWindow : Component
{
    /// <summary>Adds the component to <paramref name="node"/>, stretched and fitted at once; returns the node.</summary>
    public static Node On(Node node)
    {
        UiKit.Stretch(node);
        node.GetOrAddComponent<FillWindow>().Fit();
        return node;
    }

    protected override void Update() => Fit();

    /// <summary>Sets the corner offsets so the node reaches the window's edges (only when they change).</summary>
    public void Fit()
    {
        Node? parent = Node.Parent;
        if (parent == null || Screen.Width <= 0 || Screen.Height <= 0) return;
        if (!parent.ScreenToLocal(Vector2.Zero, out Vector2 a) || !parent.ScreenToLocal(new Vector2(Screen.Width, Screen.Height), out Vector2 b))
            return;
        Engine.Rect r = parent.Rect;
        Vector2 min = Vector2.Min(a, b) - r.Min, max = Vector2.Max(a, b) - r.Max;
        if (Vector2.DistanceSquared(min, Node.OffsetMin) > 1e-4f) Node.OffsetMin = min;
        if (Vector2.DistanceSquared(max, Node.OffsetMax) > 1e-4f) Node.OffsetMax = max;
    }
}
