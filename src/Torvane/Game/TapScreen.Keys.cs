using System.Numerics;
using Torvane.Engine;
using Torvane.Engine.UI;
using Torvane.UI;

namespace Torvane.Game;

/// <summary>
/// The tap screen (one class split by concern). This part: the keys and the gamepad, which change no rule: the arrows,
/// D-pad or stick move a highlighted cell, Space, Enter or A taps it; the hammer and refill buttons have theirs too.
/// Escape or pad B reaches <see cref="OnBack"/> through the shell like the back key. Nothing acts while a dialog is open.
/// </summary>
public sealed partial class TapScreen
{
    static readonly Color CursorColour = new(1, 1, 1, 0.85f);

    Node cursor = null!;
    int cursorX = -1, cursorY = -1;

    /// <summary>The keyboard's cell (column, row from the bottom).</summary>
    public (int X, int Y) Cursor => (cursorX, cursorY);

    /// <summary>A thin white outline of one cell over the blocks, at the centre cell to begin with.</summary>
    void BuildCursor()
    {
        cursor = UiKit.Rect("Cursor", field);
        cursor.AnchorMin = cursor.AnchorMax = Vector2.Zero;
        cursor.SizeDelta = new Vector2(cell, cell);
        float t = MathF.Max(4, MathF.Round(0.045f * cell));
        Edge("Bottom", Vector2.Zero, new Vector2(1, 0), new Vector2(0, t));
        Edge("Top", new Vector2(0, 1), Vector2.One, new Vector2(0, t));
        Edge("Left", Vector2.Zero, new Vector2(0, 1), new Vector2(t, 0));
        Edge("Right", new Vector2(1, 0), Vector2.One, new Vector2(t, 0));
        int centre = size / 2;
        MoveCursor(centre, centre);

        void Edge(string name, Vector2 min, Vector2 max, Vector2 thickness)
        {
            Image edge = UiKit.Image(cursor, name, null);
            edge.Color = CursorColour;
            edge.RaycastTarget = false;
            edge.PreserveAspect = false;
            Node n = edge.Node;
            n.AnchorMin = min;
            n.AnchorMax = max;
            n.Pivot = new Vector2(min.X == max.X ? min.X : 0.5f, min.Y == max.Y ? min.Y : 0.5f);
            n.AnchoredPosition = Vector2.Zero;
            n.SizeDelta = thickness;
        }
    }

    void MoveCursor(int x, int y)
    {
        cursorX = Math.Clamp(x, 0, size - 1);
        cursorY = Math.Clamp(y, 0, size - 1);
        cursor.AnchoredPosition = Pos(cursorX, cursorY);
    }

    /// <summary>Keeps the highlight drawn over the blocks that were added or brought to the front.</summary>
    void RaiseCursor()
    {
        if (Node.IsAlive(cursor)) cursor.SetAsLastSibling();
    }

    /// <summary>
    /// The screen's actions (<see cref="PlayActions.Tap"/>). Moving or tapping the highlight counts as input for the
    /// idle hint, from the keys or the gamepad alike. Pause opens the pause dialog even with the hammer armed.
    /// </summary>
    void ReadActions()
    {
        if (UiModal.AnyOpen || Watching) return;
        ActionMap<TapAction> map = PlayActions.Tap;
        int dx = (map.Down(TapAction.Right) ? 1 : 0) - (map.Down(TapAction.Left) ? 1 : 0);
        int dy = (map.Down(TapAction.Up) ? 1 : 0) - (map.Down(TapAction.Down) ? 1 : 0);
        bool moved = map.Down(TapAction.Left) || map.Down(TapAction.Right) || map.Down(TapAction.Up) || map.Down(TapAction.Down);
        if (moved)
        {
            lastInput = Time.ScaledTime;
            MoveCursor(cursorX + dx, cursorY + dy);
            cursor.SetActive(true);
        }
        if (map.Down(TapAction.Tap))
        {
            lastInput = Time.ScaledTime;
            cursor.SetActive(true);
            TapCell(cursorX, cursorY);
        }
        if (map.Down(TapAction.Hammer)) ToggleHammer();
        if (map.Down(TapAction.Refill)) OnRefill();
        if (map.Down(TapAction.Pause)) Pause();
    }
}
