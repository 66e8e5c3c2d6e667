using Torvane.Core;

namespace Torvane.Core.Tests;

/// <summary>
/// Blast boards written as text: columns separated by '|', cells from the ceiling down separated by spaces.
/// "3" is a normal block of exponent 3, "i3" ice of exponent 3, "s" a stone (hp 2), "s1" a stone with one hit
/// left; a trailing "c" adds a coin ("2c").
/// </summary>
static class Boards
{
    public static BlastState State(string layout)
    {
        var s = new BlastState { exps = new int[40], coins = new bool[40], kinds = new int[40], hps = new int[40], current = 1, next = 1, rng = 1 };
        var columns = layout.Split('|');
        for (int c = 0; c < columns.Length; c++)
        {
            var cells = columns[c].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            for (int r = 0; r < cells.Length; r++)
            {
                int i = c * 8 + r;
                var t = cells[r];
                if (t.EndsWith('c'))
                {
                    s.coins[i] = true;
                    t = t[..^1];
                }
                if (t[0] == 's')
                {
                    s.kinds[i] = (int)CellKind.Stone;
                    s.exps[i] = 1;
                    s.hps[i] = t.Length > 1 ? int.Parse(t[1..]) : 2;
                }
                else if (t[0] == 'i')
                {
                    s.kinds[i] = (int)CellKind.Ice;
                    s.exps[i] = int.Parse(t[1..]);
                }
                else
                {
                    s.exps[i] = int.Parse(t);
                }
            }
        }
        return s;
    }

    public static BlastBoard Blast(string layout, Action<BlastState>? tweak = null)
    {
        var s = State(layout);
        tweak?.Invoke(s);
        return new BlastBoard(s);
    }

    /// <summary>The board in the notation of <see cref="State"/>, with every column written ("1 2|||3|").</summary>
    public static string Show(BlastBoard b)
    {
        var columns = new string[BlastBoard.Cols];
        for (int c = 0; c < BlastBoard.Cols; c++)
        {
            var cells = new List<string>();
            for (int r = 0; r < b.Height(c); r++)
            {
                cells.Add(b.KindAt(c, r) switch
                {
                    CellKind.Stone => "s",
                    CellKind.Ice => "i" + b.ExpAt(c, r),
                    _ => b.ExpAt(c, r).ToString(),
                });
            }
            columns[c] = string.Join(' ', cells);
        }
        return string.Join('|', columns);
    }

    /// <summary>The layout after each of a move's events, followed from the board as it stood before the move, as a screen follows them.</summary>
    public static List<Placement[]> Layouts(BlastBoard b, Func<List<BlastEvent>, bool> move, out List<BlastEvent> events)
    {
        var tracker = new BlastLayoutTracker();
        tracker.Reset(b);
        return Follow(move, tracker.Apply, tracker.Layout, out events);
    }

    /// <inheritdoc cref="Layouts(BlastBoard, Func{List{BlastEvent}, bool}, out List{BlastEvent})"/>
    public static List<TapPlacement[]> Layouts(TapBoard b, Func<List<TapEvent>, bool> move, out List<TapEvent> events)
    {
        var tracker = new TapLayoutTracker();
        tracker.Reset(b);
        return Follow(move, tracker.Apply, tracker.Layout, out events);
    }

    static List<TLayout> Follow<TEvent, TLayout>(Func<List<TEvent>, bool> move, Action<TEvent> apply, Func<TLayout> layout, out List<TEvent> events)
    {
        events = new List<TEvent>();
        Assert.True(move(events));
        return events.Select(e =>
        {
            apply(e);
            return layout();
        }).ToList();
    }

    /// <summary>An id list as text, so tuples of expectations compare by content ("2,3"; "" when empty).</summary>
    public static string Ids(int[]? ids) => ids == null ? "null" : string.Join(",", ids);

    public static string Types(IEnumerable<BlastEvent> events) => string.Join(' ', events.Select(e => e.type));

    public static string Types(IEnumerable<TapEvent> events) => string.Join(' ', events.Select(e => e.type));

    /// <summary>A tap board from rows of numbers, bottom row (y = 0) first.</summary>
    public static TapBoard Tap(int[][] rows, int moves = 5, int maxVal = 5)
    {
        int n = rows.Length;
        var vals = new int[n * n];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
                vals[y * n + x] = rows[y][x];
        return new TapBoard(new TapState { size = n, moves = moves, maxVal = maxVal, vals = vals, rng = 1 });
    }

    /// <summary>Sizes of the groups of three or more equal numbers on a tap board.</summary>
    public static List<int> TapGroups(TapBoard b)
    {
        int n = b.Size;
        var seen = new bool[n, n];
        var groups = new List<int>();
        for (int y = 0; y < n; y++)
        {
            for (int x = 0; x < n; x++)
            {
                if (seen[x, y]) continue;
                int size = 0, val = b.ValAt(x, y);
                var stack = new Stack<(int, int)>();
                stack.Push((x, y));
                seen[x, y] = true;
                while (stack.Count > 0)
                {
                    var (cx, cy) = stack.Pop();
                    size++;
                    foreach (var (nx, ny) in new[] { (cx - 1, cy), (cx + 1, cy), (cx, cy - 1), (cx, cy + 1) })
                    {
                        if (nx < 0 || ny < 0 || nx >= n || ny >= n || seen[nx, ny] || b.ValAt(nx, ny) != val) continue;
                        seen[nx, ny] = true;
                        stack.Push((nx, ny));
                    }
                }
                if (size >= 3) groups.Add(size);
            }
        }
        return groups;
    }
}
