namespace Torvane.Core;

/// <summary>
/// Follows a blast board's cells through the events of a move, so that the whole board at any step is made only
/// when someone asks for it. Take the board as it is before the move (<see cref="Reset"/>), then apply the move's
/// events in order: after each, <see cref="Placements"/> is what <see cref="BlastBoard.Layout"/> gave at that step.
/// Not thread-safe; the span is valid until the next call.
/// </summary>
public sealed class BlastLayoutTracker
{
    readonly List<Placement>[] cols = new List<Placement>[BlastBoard.Cols];
    Placement[] buffer = new Placement[64];
    int count;
    bool stale = true;

    public BlastLayoutTracker()
    {
        for (int c = 0; c < cols.Length; c++) cols[c] = new List<Placement>(12);
    }

    /// <summary>Starts from the board's cells as they are now.</summary>
    public void Reset(BlastBoard board)
    {
        for (int c = 0; c < cols.Length; c++)
        {
            List<Placement> column = cols[c];
            column.Clear();
            List<BlastBoard.Cell> cells = board.Column(c);
            for (int r = 0; r < cells.Count; r++)
            {
                BlastBoard.Cell cell = cells[r];
                column.Add(new Placement(cell.id, c, r, cell.exp, cell.hp, (int)cell.kind, cell.coin));
            }
        }
        stale = true;
    }

    /// <summary>Takes the cells where <paramref name="other"/> has them (to look ahead through a move's later events).</summary>
    public void CopyFrom(BlastLayoutTracker other)
    {
        for (int c = 0; c < cols.Length; c++)
        {
            cols[c].Clear();
            cols[c].AddRange(other.cols[c]);
        }
        stale = true;
    }

    /// <summary>Brings the cells to where the rules had them right after <paramref name="e"/>.</summary>
    public void Apply(BlastEvent e)
    {
        switch (e.type)
        {
            case BlastEventType.Land:
            {
                List<Placement> column = cols[e.col];
                column.Insert(Math.Min(e.row, column.Count), new Placement(e.id, e.col, e.row, e.exp, 0, (int)CellKind.Normal, e.coin));
                break;
            }
            case BlastEventType.Merge:
            {
                RemoveAll(e.ids);
                // A merge collects the survivor's coin.
                if (Find(e.id, out int c, out int r)) cols[c][r] = cols[c][r] with { exp = e.exp, coin = false };
                break;
            }
            case BlastEventType.Special:
                RemoveAll(e.ids);
                foreach (int id in e.cracked ?? [])
                    if (Find(id, out int c, out int r)) cols[c][r] = cols[c][r] with { hp = cols[c][r].hp - 1 };
                foreach (int id in e.thawed ?? [])
                    if (Find(id, out int c, out int r)) cols[c][r] = cols[c][r] with { kind = (int)CellKind.Normal };
                break;
            case BlastEventType.Purge:
            case BlastEventType.Remove:
                RemoveAll(e.ids);
                break;
        }
        stale = true;
    }

    /// <summary>Every cell, columns 0 to 4, each from row 0 (the ceiling) downwards, as <see cref="BlastBoard.Layout"/> orders them.</summary>
    public ReadOnlySpan<Placement> Placements
    {
        get
        {
            if (stale) Collect();
            return buffer.AsSpan(0, count);
        }
    }

    /// <summary>A copy of <see cref="Placements"/>.</summary>
    public Placement[] Layout() => Placements.ToArray();

    void Collect()
    {
        int total = 0;
        foreach (List<Placement> column in cols) total += column.Count;
        if (buffer.Length < total) buffer = new Placement[Math.Max(total, buffer.Length * 2)];
        count = 0;
        for (int c = 0; c < cols.Length; c++)
        {
            List<Placement> column = cols[c];
            // Rows follow from the order: a removed cell lets the ones below it move up.
            for (int r = 0; r < column.Count; r++) buffer[count++] = column[r] with { row = r };
        }
        stale = false;
    }

    void RemoveAll(int[]? ids)
    {
        if (ids == null) return;
        foreach (int id in ids)
        {
            if (Find(id, out int c, out int r)) cols[c].RemoveAt(r);
        }
    }

    bool Find(int id, out int col, out int row)
    {
        for (col = 0; col < cols.Length; col++)
        {
            List<Placement> column = cols[col];
            for (row = 0; row < column.Count; row++)
                if (column[row].id == id) return true;
        }
        col = row = -1;
        return false;
    }
}
