using System.Numerics;
using Torvane.Engine;
using Torvane.Engine.UI;
using Torvane.Game;

namespace Torvane.UI;

/// <summary>
/// The how-to-play window (one class split by concern). This part: the controls pages, each a table read from an
/// action table row by row, so that it lists exactly the keys and pad buttons the game answers to.
/// </summary>
public static partial class HowToPlay
{
    /// <summary>One row of a controls page: the action as the table names it, what it does, its keys and its pad buttons.</summary>
    public readonly record struct ControlRow(string Action, string Does, string Keys, string Pad);

    /// <summary>The blast screen's table, and Back, which reaches the play screens from the menu table.</summary>
    public static IReadOnlyList<ControlRow> BlastRows() => [.. Rows(PlayActions.Blast, a => a switch
    {
        BlastAction.Left => "Aim left",
        BlastAction.Right => "Aim right",
        BlastAction.Up => "Tool target up",
        BlastAction.Down => "Tool target down",
        BlastAction.Shoot => "Shoot / use tool",
        BlastAction.Swap => "Swap the blocks",
        BlastAction.Hammer => "Hammer on / off",
        BlastAction.Bomb => "Bomb on / off",
        BlastAction.Pause => "Pause",
        _ => a.ToString(),
    }), Back("Drop tool / pause")];

    public static IReadOnlyList<ControlRow> TapRows() => [.. Rows(PlayActions.Tap, a => a switch
    {
        TapAction.Left => "Pick left",
        TapAction.Right => "Pick right",
        TapAction.Up => "Pick up",
        TapAction.Down => "Pick down",
        TapAction.Tap => "Tap +1",
        TapAction.Hammer => "Hammer on / off",
        TapAction.Refill => "Refill moves",
        TapAction.Pause => "Pause",
        _ => a.ToString(),
    }), Back("Drop hammer / pause")];

    public static IReadOnlyList<ControlRow> MenuRows() => [.. Rows(MenuActions.Map, a => a switch
    {
        MenuAction.Next => "Next button",
        MenuAction.Previous => "Previous button",
        MenuAction.Up => "Ring up",
        MenuAction.Down => "Ring down",
        MenuAction.Left => "Ring left, or less",
        MenuAction.Right => "Ring right, or more",
        MenuAction.Press => "Press ringed button",
        MenuAction.Back => "Close the window",
        _ => a.ToString(),
    })];

    static IEnumerable<ControlRow> Rows<TAction>(ActionMap<TAction> map, Func<TAction, string> does) where TAction : struct, Enum =>
        map.Rows.Select(r => Row(r.Action.ToString(), does(r.Action), r.Bindings));

    static ControlRow Back(string does) => Row(nameof(MenuAction.Back), does, MenuActions.Map.BindingsOf(MenuAction.Back));

    static ControlRow Row(string action, string does, IEnumerable<Binding> bindings) => new(action, does,
        string.Join(", ", bindings.Where(b => !b.IsPad).Select(b => b.Label)),
        string.Join(", ", bindings.Where(b => b.IsPad).Select(b => b.Label)));

    const float RowHeight = 72;

    /// <summary>A header and one row per control, named "Row_" and the action, with its "Does", "Keys" and "Pad" texts.</summary>
    static void ControlTable(Node page, IReadOnlyList<ControlRow> rows)
    {
        Node header = UiKit.PinTop(UiKit.Rect("Header", page), 10, RowHeight);
        Cells(header, "", "Keys", "Pad", UiSkin.Gold);
        for (int i = 0; i < rows.Count; i++)
        {
            ControlRow r = rows[i];
            Node row = UiKit.PinTop(UiKit.Box(page, "Row_" + r.Action, i % 2 == 0 ? UiSkin.Card : UiSkin.Panel).Node,
                10 + RowHeight * (i + 1), RowHeight - 6);
            Cells(row, r.Does, r.Keys, r.Pad, Color.White);
        }
    }

    static void Cells(Node row, string does, string keys, string pad, Color colour)
    {
        Cell(row, "Does", does, 20, 290, colour);
        Cell(row, "Keys", keys, 320, 180, colour);
        Cell(row, "Pad", pad, 510, 320, colour);
    }

    static void Cell(Node row, string name, string value, float left, float width, Color colour)
    {
        Text t = UiKit.Text(row, name, value, 30);
        t.Align = TextAlign.Left;
        t.Color = colour;
        t.AutoSize = true;
        t.MinSize = 20;
        t.MaxSize = 30;
        UiKit.Place(t.Node, new Vector2(0, 0.5f), new Vector2(left + width / 2, 0), new Vector2(width, RowHeight - 10));
    }
}
