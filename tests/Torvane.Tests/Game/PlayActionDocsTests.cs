/*
 * Rebuilds the README's action tables from the action maps and compares them with the README text.
 * Tables pairs the line that introduces each table with the rows Cells formats from a map, and the
 * theory finds that line and checks the rows below it.
 */
using System.Runtime.CompilerServices;
using Torvane.Engine;
using Torvane.Game;

namespace Torvane.Tests.Game;

/// <summary>The README's tables of keys and gamepad buttons are the action tables' rows, in order, so they cannot drift.</summary>
public sealed class PlayActionDocsTests
{
    /// <summary>
    /// Shaped like a map's own row, so Cells can format it and it can be appended after the play
    /// tables.
    /// </summary>
    static readonly (MenuAction, Binding[]) Back = (MenuAction.Back, [.. MenuActions.Map.BindingsOf(MenuAction.Back)]);

    public static TheoryData<string, string[]> Tables => new()
    {
        // the line before the table -> its rows' first three cells; the play screens' Back is the menu table's
        { "Blast:", [.. PlayActions.Blast.Rows.Select(Cells), Cells(Back)] },
        { "Tap:", [.. PlayActions.Tap.Rows.Select(Cells), Cells(Back)] },
        { "Statistics:", [.. Torvane.UI.StatsActions.Map.Rows.Select(Cells), Cells(Back)] },
        { "Replay (while a play screen shows a replay, the play tables above do nothing):", [.. PlayActions.Replay.Rows.Select(Cells), Cells(Back)] },
        { "Menus and dialogs:", [.. MenuActions.Map.Rows.Select(Cells)] },
    };

    [Theory]
    [MemberData(nameof(Tables))]
    public void The_readme_lists_each_action_with_its_keys_and_gamepad_buttons(string lead, string[] rows)
    {
        List<string> lines = File.ReadAllLines(Readme()).ToList();
        int at = lines.IndexOf(lead);
        Assert.True(at >= 0, "no table after \"" + lead + "\"");
        // Offsets count from the lead line: with the lead at index 10, the header is at 12 and
        // rows run from 14 to the first line that does not start with a bar.
        List<string> table = lines.Skip(at + 4).TakeWhile(l => l.StartsWith('|')).ToList();
        Assert.Equal("| Action | Keys | Gamepad | What it does |", lines[at + 2]);
        // Cutting after the fourth bar keeps three cells, so the descriptions may be reworded
        // freely, while a missing, extra or reordered row fails.
        Assert.Equal(rows, table.Select(l => l[..(NthBar(l, 4) + 1)]));
    }

    static string Cells<TAction>((TAction Action, Binding[] Bindings) row) =>
        "| " + row.Action + " | " + List(row.Bindings.Where(b => !b.IsPad)) + " | " + List(row.Bindings.Where(b => b.IsPad)) + " |";

    static string List(IEnumerable<Binding> bindings) => bindings.Any() ? string.Join(", ", bindings) : "";

    static int NthBar(string line, int n)
    {
        // Starting at -1 makes the first search begin at index 0; in "|a|b|c|d|" the fourth bar is
        // found at 6.
        int i = -1;
        for (int k = 0; k < n; k++) i = line.IndexOf('|', i + 1);
        return i;
    }

    /// <summary>
    /// The compiler fills in this source file's path, and three steps up from its folder lead to
    /// the repository root, whatever the working directory.
    /// </summary>
    static string Readme([CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "..", "README.md"));
}
