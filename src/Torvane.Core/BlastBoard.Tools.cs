namespace Torvane.Core;

// Tools and revive. The board charges nothing: the screen pays for them before it calls in.
public sealed partial class BlastBoard
{
    /// <summary>Removes one block of any kind; the cells below it move up and may merge.</summary>
    public bool Hammer(int col, int row, List<BlastEvent> events)
    {
        if (Over || Won || row < 0 || col is < 0 or >= Cols || row >= cols[col].Count) return false;
        var column = cols[col];
        var cell = column[row];
        column.RemoveAt(row);
        if (cell.kind == CellKind.Stone) StonesBroken++;
        int coins = Collect(cell);
        events.Add(new BlastEvent { type = BlastEventType.Remove, ids = [cell.id], coins = coins });
        dirty.Clear();
        AddBelow(col, row, dirty);
        Resolve(dirty, events, false);
        CheckOver(events);
        return true;
    }

    /// <summary>Removes the block at <paramref name="row"/> in every column that reaches it.</summary>
    public bool Bomb(int row, List<BlastEvent> events)
    {
        if (Over || Won || row < 0) return false;
        idsScratch.Clear();
        dirty.Clear();
        int coins = 0;
        for (int c = 0; c < Cols; c++)
        {
            var column = cols[c];
            if (row >= column.Count) continue;
            var cell = column[row];
            column.RemoveAt(row);
            idsScratch.Add(cell.id);
            if (cell.kind == CellKind.Stone) StonesBroken++;
            coins += Collect(cell);
            AddBelow(c, row, dirty);
        }
        if (idsScratch.Count == 0) return false;
        events.Add(new BlastEvent { type = BlastEventType.Remove, ids = idsScratch.ToArray(), coins = coins });
        Resolve(dirty, events, false);
        CheckOver(events);
        return true;
    }

    /// <summary>Exchanges the launcher block and the next block; no event, no draw.</summary>
    public void SwapNext()
    {
        if (Over || Won) return;
        (Current, Next) = (Next, Current);
        (CurrentCoin, NextCoin) = (NextCoin, CurrentCoin);
    }

    /// <summary>Undoes a lost run once: every column is cut to its four cells nearest the ceiling.</summary>
    public bool Revive(List<BlastEvent> events)
    {
        if (!CanRevive) return false;
        idsScratch.Clear();
        for (int c = 0; c < Cols; c++)
        {
            var column = cols[c];
            while (column.Count > Balance.BlastReviveKeepRows)
            {
                idsScratch.Add(column[column.Count - 1].id);
                column.RemoveAt(column.Count - 1);
            }
        }
        Over = false;
        Pressure = 0;
        Drop = 0;
        Revives++;
        events.Add(new BlastEvent { type = BlastEventType.Remove, ids = idsScratch.ToArray() });
        events.Add(new BlastEvent { type = BlastEventType.CeilingUp, drop = 0 });
        return true;
    }

    /// <summary>Queues the cells of column <paramref name="col"/> from <paramref name="row"/> down, top to bottom.</summary>
    void AddBelow(int col, int row, CellQueue queue)
    {
        var column = cols[col];
        for (int r = row; r < column.Count; r++) queue.AddUnlessQueued(column[r]);
    }

    int Collect(Cell cell)
    {
        if (!cell.coin) return 0;
        cell.coin = false;
        CoinsEarned += Balance.BlastCoinPerBlock;
        return Balance.BlastCoinPerBlock;
    }
}
