namespace Torvane.Core;

/// <summary>
/// Follows a tap board's blocks through the events of a move, so that the board at any step is made only when
/// someone asks for it. Take the board as it is before the move (<see cref="Reset"/>), then apply the move's events in
/// order: after each, <see cref="Placements"/> lists the blocks as that step left them, in the step's own order:
/// <list type="bullet">
/// <item>Tap and GameOver: every block, rows from y = 0 upwards, each row from x = 0;</item>
/// <item>Merge and Remove: the same order, the holes skipped;</item>
/// <item>Fall: column by column from x = 0, each from y = 0, a new block with its <see cref="TapPlacement.spawnOffset"/>.</item>
/// </list>
/// Not thread-safe; the span is valid until the next call.
/// </summary>
public sealed class TapLayoutTracker
{
    int size;
    // Indexed x * size + y as on the board; id 0 is a hole.
    int[] ids = [];
    int[] vals = [];
    TapPlacement[] buffer = [];
    int count;

    /// <summary>Starts from the board's blocks as they are now; <see cref="Placements"/> then lists them all.</summary>
    public void Reset(TapBoard board)
    {
        size = board.Size;
        if (ids.Length != size * size)
        {
            ids = new int[size * size];
            vals = new int[size * size];
            buffer = new TapPlacement[size * size];
        }
        for (int x = 0; x < size; x++)
        {
            for (int y = 0; y < size; y++)
            {
                ids[x * size + y] = board.IdAt(x, y);
                vals[x * size + y] = board.ValAt(x, y);
            }
        }
        ByRows();
    }

    /// <summary>Brings the blocks to where the rules had them right after <paramref name="e"/>.</summary>
    public void Apply(TapEvent e)
    {
        switch (e.type)
        {
            case TapEventType.Tap:
                SetVal(e.id, e.val);
                ByRows();
                break;
            case TapEventType.Merge:
                Drop(e.ids);
                SetVal(e.id, e.val);
                ByRows();
                break;
            case TapEventType.Remove:
                Drop(e.ids);
                ByRows();
                break;
            case TapEventType.Fall:
                Fall(e.id, e.vals ?? []);
                break;
            case TapEventType.GameOver:
                ByRows();
                break;
        }
    }

    public ReadOnlySpan<TapPlacement> Placements => buffer.AsSpan(0, count);

    /// <summary>A copy of <see cref="Placements"/>.</summary>
    public TapPlacement[] Layout() => Placements.ToArray();

    void SetVal(int id, int val)
    {
        int p = Array.IndexOf(ids, id);
        if (id != 0 && p >= 0) vals[p] = val;
    }

    void Drop(int[]? gone)
    {
        if (gone == null) return;
        foreach (int id in gone)
        {
            int p = Array.IndexOf(ids, id);
            if (id != 0 && p >= 0) ids[p] = 0;
        }
    }

    void ByRows()
    {
        count = 0;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                int p = x * size + y;
                if (ids[p] != 0) buffer[count++] = new TapPlacement(ids[p], x, y, vals[p], 0);
            }
        }
    }

    void Fall(int firstId, int[] newVals)
    {
        count = 0;
        int n = 0;
        for (int x = 0; x < size; x++)
        {
            int col = x * size, k = 0;
            for (int y = 0; y < size; y++)
            {
                if (ids[col + y] == 0) continue;
                ids[col + k] = ids[col + y];
                vals[col + k] = vals[col + y];
                k++;
            }
            for (int y = k; y < size; y++)
            {
                // An event short of new blocks leaves holes rather than inventing blocks.
                bool known = n < newVals.Length;
                ids[col + y] = known ? firstId + n : 0;
                vals[col + y] = known ? newVals[n] : 0;
                n++;
            }
            for (int y = 0; y < size; y++)
            {
                int p = col + y;
                if (ids[p] != 0) buffer[count++] = new TapPlacement(ids[p], x, y, vals[p], y >= k ? size - k : 0);
            }
        }
    }
}
