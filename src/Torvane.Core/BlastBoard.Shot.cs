/*
 * Plays a shot on the board and resolves what follows from it. Shoot adds a cell at the open end
 * of a column and hands it to Resolve, which the hammer and bomb tools also call after removing
 * cells. Resolve takes cells from a queue, floods the equal neighbours, merges them into the
 * queued cell, and queues whatever moved, thawed or lost neighbours, until nothing is left to
 * examine. Only then are the launcher, pressure, crazy meter and ceiling updated, and the check
 * for a lost run comes last because it depends on them.
 */
namespace Torvane.Core;

public sealed partial class BlastBoard
{
    /// <summary>
    /// Cells waiting to be examined for merges, taken from the front. Each cell is in it at most once; its
    /// <see cref="Cell.queued"/> flag says whether it is.
    /// </summary>
    sealed class CellQueue
    {
        readonly List<Cell> items = new(16);
        /// <summary>
        /// Index of the first waiting cell. Slots before it are already taken, so taking from the
        /// front shifts no elements.
        /// </summary>
        int head;

        public int Count => items.Count - head;

        public void Clear()
        {
            // Only waiting cells still carry the flag, as TakeFirst clears it. One left set would
            // make AddUnlessQueued refuse that cell later.
            for (int i = head; i < items.Count; i++) items[i].queued = false;
            items.Clear();
            head = 0;
        }

        public void AddUnlessQueued(Cell c)
        {
            if (c.queued) return;
            c.queued = true;
            items.Add(c);
        }

        public Cell TakeFirst()
        {
            var c = items[head++];
            c.queued = false;
            if (head == items.Count)
            {
                // Once the last cell is taken the used slots are dropped, so the list does not
                // grow over a long chain that keeps emptying it.
                items.Clear();
                head = 0;
            }
            return c;
        }

        public void MoveToFront(Cell c)
        {
            if (c.queued)
            {
                // Searching from head skips the taken slots, where an old reference to the same
                // cell may still stand.
                int i = IndexOf(items, c, head);
                items.RemoveAt(i);
            }
            c.queued = true;
            // Reuses the slot just before the head when one has been taken: with head at 2 the
            // cell goes to slot 1 and head becomes 1. Only with head at 0 must the list shift.
            if (head > 0) items[--head] = c;
            else items.Insert(0, c);
        }
    }

    // Scratch space of the merge machinery, reused across operations to keep shots free of needless garbage.
    // Sized for a common board; they grow when one needs more.
    readonly CellQueue dirty = new();
    readonly List<Cell> hit = new(4);
    readonly List<Cell> moved = new(8);
    /// <summary>
    /// Shared by merges, damage, purges and the tools, each of which clears it first. Events
    /// therefore get a copy through ToArray, made before the next step refills the list.
    /// </summary>
    readonly List<int> idsScratch = new(8);
    readonly List<int> crackedScratch = new(2);
    readonly List<int> thawedScratch = new(2);
    int[] floodStack = new int[16];
    /// <summary>
    /// Last stamp given out. A pass takes a new number and marks cells with it, so marks of earlier
    /// passes stop matching without a sweep to clear them.
    /// </summary>
    int stamp;

    // Cells absorbed by merges, taken again by the next shots: a shot then makes no new object for its block. Nothing
    // else holds them once their operation has ended (its queue is empty by then).
    readonly List<Cell> spare = new(4);

    Cell NewCell(int col, int exp, bool coin)
    {
        Cell cell;
        if (spare.Count > 0)
        {
            cell = spare[^1];
            spare.RemoveAt(spare.Count - 1);
            // Gives a reused cell the hp and kind of a new one; the remaining rule fields are set
            // below for both. The queued flag needs no reset, since Resolve runs until its queue
            // is empty and TakeFirst clears the flag.
            cell.hp = 0;
            cell.kind = CellKind.Normal;
        }
        else cell = new Cell();
        cell.col = col;
        cell.id = nextId++;
        cell.exp = exp;
        cell.coin = coin;
        return cell;
    }

    /// <summary>A stamp no cell carries yet; at the end of the range every mark is cleared and the count starts again.</summary>
    int NextStamp()
    {
        if (stamp == int.MaxValue)
        {
            for (int c = 0; c < Cols; c++)
                foreach (Cell cell in cols[c]) cell.floodMark = cell.mark = 0;
            stamp = 0;
        }
        return ++stamp;
    }

    /// <summary>
    /// A column with room takes any shot. A full one takes a shot only if its lowest cell will
    /// merge with it at once, because the new cell lies one row past the limit until then. In crazy
    /// mode any Normal lowest cell up to WildCap will do, as the shot takes on its exponent.
    /// </summary>
    public bool CanShoot(int col)
    {
        if (Over || Won || col is < 0 or >= Cols) return false;
        var column = cols[col];
        if (column.Count < RowsNow) return true;
        var low = column[column.Count - 1];
        if (!low.Mergeable) return false;
        if (low.exp == Current) return true;
        return CrazyShotsLeft > 0 && low.exp <= WildCap;
    }

    /// <summary>
    /// Row 0 touches the ceiling, so the first free row equals the cell count.
    /// </summary>
    public int LandingRow(int col) => Height(col);

    /// <summary>The exponent a crazy shot into <paramref name="col"/> takes so that it merges at once where it can.</summary>
    public int WildValue(int col)
    {
        if (col is < 0 or >= Cols) return Current;
        int cap = WildCap;
        var column = cols[col];
        int n = column.Count;
        if (n < RowsNow)
        {
            bool found = false;
            int best = 0;
            if (n > 0)
            {
                var low = column[n - 1];
                if (low.Mergeable && low.exp <= cap)
                {
                    best = low.exp;
                    found = true;
                }
            }
            // The shot lands in row n, so its side neighbours are the cells of that same row to
            // the left and right. The lowest usable exponent wins: with 5 above, 3 on the left and
            // a cap of 6, the shot becomes a 3.
            for (int side = col - 1; side <= col + 1; side += 2)
            {
                if (side is < 0 or >= Cols || cols[side].Count <= n) continue;
                var cell = cols[side][n];
                if (cell.Mergeable && cell.exp <= cap && (!found || cell.exp < best))
                {
                    best = cell.exp;
                    found = true;
                }
            }
            return found ? best : Current;
        }
        // In a full column only the cell above can save the shot. If that cell is over the cap,
        // CanShoot let the shot through because it equals Current, so falling back to Current
        // still merges.
        var last = column[n - 1];
        return last.Mergeable && last.exp <= cap ? last.exp : Current;
    }

    /// <summary>
    /// A refused shot returns false and changes nothing. An accepted one appends its events in the
    /// order things happened, starting with Land.
    /// </summary>
    public bool Shoot(int col, List<BlastEvent> events)
    {
        if (!CanShoot(col)) return false;
        // Read once before the shot resolves, so scoring, the meter and the countdown below all
        // treat this shot the same way.
        bool wild = CrazyShotsLeft > 0;
        var cell = NewCell(col, wild ? WildValue(col) : Current, CurrentCoin);
        var column = cols[col];
        int row = column.Count;
        column.Add(cell);
        Shots++;
        events.Add(new BlastEvent { type = BlastEventType.Land, id = cell.id, col = col, row = row, exp = cell.exp, wild = wild, coin = cell.coin });

        dirty.Clear();
        dirty.AddUnlessQueued(cell);
        int chain = Resolve(dirty, events, wild);

        // Both draws happen on every shot, the winning one included, so the block sequence never depends on the outcome.
        Current = Math.Max(Next, MinSpawn);
        CurrentCoin = NextCoin;
        Next = Spawn();
        NextCoin = rng.Chance(Balance.BlastCoinShotChance);

        // A target of 0 means there is no level to win. Winning returns early, so pressure, crazy
        // counters and ceiling stay as they were before the shot.
        if (TargetExp > 0 && MaxExp >= TargetExp && !Won)
        {
            Won = true;
            events.Add(new BlastEvent { type = BlastEventType.LevelWon, exp = MaxExp });
            return true;
        }

        if (!wild)
        {
            // No merge or a single one adds pressure, and a chain of two or more takes some off,
            // never below 0. Crazy shots skip this and leave pressure unchanged.
            if (chain <= 1) Pressure++;
            else Pressure = Math.Max(0, Pressure - Balance.BlastChainRelief);
            // Resolve fills the meter, also for hammer and bomb, but crazy mode starts only here.
            // The shot that starts it is not counted as one of the crazy shots.
            if (CrazyMeter >= Balance.CrazyMeterMax)
            {
                CrazyMeter = 0;
                CrazyShotsLeft = Balance.CrazyShots;
                events.Add(new BlastEvent { type = BlastEventType.CrazyStart });
            }
        }
        else
        {
            CrazyShotsLeft--;
            if (CrazyShotsLeft == 0) events.Add(new BlastEvent { type = BlastEventType.CrazyEnd });
        }

        if (chain >= Balance.BlastLiftChain && Drop > 0)
        {
            Drop--;
            events.Add(new BlastEvent { type = BlastEventType.CeilingUp, drop = Drop });
        }

        // Pressure starts again from 0 even when the ceiling is already at its lowest and cannot
        // drop further.
        if (Pressure >= PressureLimit)
        {
            Pressure = 0;
            if (Drop < Balance.BlastMaxDrop)
            {
                Drop++;
                events.Add(new BlastEvent { type = BlastEventType.CeilingDown, drop = Drop });
            }
        }

        // Must follow the ceiling, launcher and crazy updates: a drop lowers RowsNow, and CanShoot
        // reads Current and CrazyShotsLeft.
        CheckOver(events);
        return true;
    }

    /// <summary>Merges everything that <paramref name="queue"/> sets off; returns the number of merge steps.</summary>
    int Resolve(CellQueue queue, List<BlastEvent> events, bool crazy)
    {
        int factor = crazy ? Balance.CrazyScoreMultiplier : 1;
        int chain = 0;
        while (queue.Count > 0)
        {
            var c = queue.TakeFirst();
            // A queued cell may have been absorbed, purged or broken since it was added, and
            // stones and ice get queued when they move. Both cases are passed over here.
            if (!Locate(c, out int cCol, out int cRow) || !c.Mergeable) continue;
            int size = Flood(cCol, cRow);
            if (size < 2) continue;
            // Flood leaves its stamp in the field; it is kept here because the later passes take
            // new ones.
            int group = stamp;

            Merges++;
            chain++;
            // Later steps charge more: a chain of three adds 1 + 2 + 3 = 6, up to the maximum.
            if (!crazy) CrazyMeter = Math.Min(Balance.CrazyMeterMax, CrazyMeter + chain);

            // Obstacles beside the group are collected before any cell is removed, since removal
            // shifts rows and would change who is next to whom.
            hit.Clear();
            int hitStamp = NextStamp();
            for (int col = 0; col < Cols; col++)
            {
                var column = cols[col];
                for (int row = 0; row < column.Count; row++)
                {
                    if (column[row].floodMark != group) continue;
                    Touch(col, row - 1, group, hitStamp);
                    Touch(col, row + 1, group, hitStamp);
                    Touch(col - 1, row, group, hitStamp);
                    Touch(col + 1, row, group, hitStamp);
                }
            }

            int coins = 0;
            if (c.coin)
            {
                // The survivor stays on the board, so its coin is cleared to keep it from paying
                // again in the next step.
                c.coin = false;
                CoinsEarned += Balance.BlastCoinPerBlock;
                coins += Balance.BlastCoinPerBlock;
            }

            idsScratch.Clear();
            moved.Clear();
            int movedStamp = NextStamp();
            for (int col = 0; col < Cols; col++)
            {
                var column = cols[col];
                // Going from the lowest row up keeps the rows still to visit in place when a cell
                // is removed.
                for (int row = column.Count - 1; row >= 0; row--)
                {
                    var m = column[row];
                    if (m.floodMark != group || m == c) continue;
                    column.RemoveAt(row);
                    spare.Add(m);
                    idsScratch.Add(m.id);
                    if (m.coin)
                    {
                        CoinsEarned += Balance.BlastCoinPerBlock;
                        coins += Balance.BlastCoinPerBlock;
                    }
                    for (int r = row; r < column.Count; r++)
                    {
                        var below = column[r];
                        // Several removals in one column shift the same cell more than once; the
                        // stamp lets it into the list a single time.
                        if (below.mark == movedStamp) continue;
                        below.mark = movedStamp;
                        moved.Add(below);
                    }
                }
            }

            // A group of three cells with exponent 4 leaves one cell with exponent 6.
            c.exp += size - 1;
            long gain = factor * chain * Balance.Value(c.exp);
            Score += gain;

            bool newMax = c.exp > MaxExp;
            if (newMax)
            {
                MaxExp = c.exp;
                // Paid once for the exponent reached, even if the merge jumped over others.
                int reward = Balance.BlastNewMaxReward(c.exp);
                CoinsEarned += reward;
                coins += reward;
            }

            events.Add(new BlastEvent
            {
                type = BlastEventType.Merge,
                id = c.id,
                exp = c.exp,
                ids = idsScratch.ToArray(),
                chain = chain,
                score = gain,
                coins = coins,
                newMax = newMax,
            });

            // The survivor goes first again: its new value meets its neighbours before anything else, which is how chains form.
            queue.MoveToFront(c);
            // The survivor may be in this list too, if it slid up; it is already flagged as queued
            // and so keeps its place at the front.
            foreach (var m in moved) queue.AddUnlessQueued(m);

            if (hit.Count > 0) Damage(hit, queue, events);

            // With a new maximum of 12 the floor becomes 4, so blocks of exponent 3 and less go.
            if (newMax && MaxExp >= Balance.BlastPurgeFromExp && MinSpawn < MaxExp - 8)
                Purge(MaxExp - 8, queue, events);
        }
        return chain;
    }

    /// <summary>
    /// Marks the group of equal Normal cells around (col, row) with a fresh stamp and returns its size. Depth-first;
    /// the stack holds positions as col * 100 + row.
    /// </summary>
    int Flood(int col, int row)
    {
        int seen = NextStamp();
        var start = cols[col][row];
        int exp = start.exp;
        start.floodMark = seen;
        int top = 0, size = 1;
        // Column 3, row 7 is stored as 307 and read back by division and remainder, which holds
        // while rows stay below 100.
        floodStack[top++] = col * 100 + row;
        while (top > 0)
        {
            int p = floodStack[--top];
            int c = p / 100, r = p % 100;
            size += Visit(c, r - 1, exp, seen, ref top);
            size += Visit(c, r + 1, exp, seen, ref top);
            size += Visit(c - 1, r, exp, seen, ref top);
            size += Visit(c + 1, r, exp, seen, ref top);
        }
        return size;
    }

    /// <summary>
    /// Returns 1 for a cell that newly joins the group, otherwise 0, so Flood can add up the size.
    /// Cells are marked when pushed, which keeps them from being counted twice.
    /// </summary>
    int Visit(int c, int r, int exp, int seen, ref int top)
    {
        if (c is < 0 or >= Cols || r < 0) return 0;
        var column = cols[c];
        if (r >= column.Count) return 0;
        var cell = column[r];
        if (cell.floodMark == seen || !cell.Mergeable || cell.exp != exp) return 0;
        cell.floodMark = seen;
        if (top == floodStack.Length) Array.Resize(ref floodStack, top * 2);
        floodStack[top++] = c * 100 + r;
        return 1;
    }

    /// <summary>Adds the obstacle at (c, r), if there is one outside the group, to the step's hits, once.</summary>
    void Touch(int c, int r, int group, int hitStamp)
    {
        if (c is < 0 or >= Cols || r < 0) return;
        var column = cols[c];
        if (r >= column.Count) return;
        var cell = column[r];
        // The stamp check makes a stone that touches two cells of the group lose one hit, not two.
        if (cell.kind is not (CellKind.Stone or CellKind.Ice) || cell.floodMark == group || cell.mark == hitStamp) return;
        cell.mark = hitStamp;
        hit.Add(cell);
    }

    /// <summary>Thaws ice and cracks or breaks stones, in the order they were hit; always appends one Special.</summary>
    void Damage(List<Cell> hits, CellQueue queue, List<BlastEvent> events)
    {
        idsScratch.Clear();
        crackedScratch.Clear();
        thawedScratch.Clear();
        foreach (var h in hits)
        {
            if (h.kind == CellKind.Ice)
            {
                h.kind = CellKind.Normal;
                thawedScratch.Add(h.id);
                queue.AddUnlessQueued(h);
            }
            else if (h.kind == CellKind.Stone)
            {
                h.hp--;
                if (h.hp > 0)
                {
                    crackedScratch.Add(h.id);
                    continue;
                }
                // The row is looked up now because the merge and stones broken earlier in this
                // loop may have shifted it.
                if (!Locate(h, out int col, out int row)) continue;
                var column = cols[col];
                column.RemoveAt(row);
                idsScratch.Add(h.id);
                StonesBroken++;
                for (int r = row; r < column.Count; r++) queue.AddUnlessQueued(column[r]);
            }
        }
        long score = (long)Balance.StoneBreakScore * idsScratch.Count;
        Score += score;
        events.Add(new BlastEvent
        {
            type = BlastEventType.Special,
            ids = idsScratch.ToArray(),
            cracked = crackedScratch.ToArray(),
            thawed = thawedScratch.ToArray(),
            score = score,
        });
    }

    /// <summary>Raises the spawn floor to <paramref name="keepFrom"/> and removes every non-stone block below it.</summary>
    void Purge(int keepFrom, CellQueue queue, List<BlastEvent> events)
    {
        MinSpawn = keepFrom;
        idsScratch.Clear();
        int coins = 0;
        for (int col = 0; col < Cols; col++)
        {
            var column = cols[col];
            for (int row = column.Count - 1; row >= 0; row--)
            {
                var cell = column[row];
                // Stones stay whatever their exponent; ice below the floor goes like a Normal
                // block.
                if (cell.kind == CellKind.Stone || cell.exp >= keepFrom) continue;
                column.RemoveAt(row);
                idsScratch.Add(cell.id);
                if (cell.coin)
                {
                    CoinsEarned += Balance.BlastCoinPerBlock;
                    coins += Balance.BlastCoinPerBlock;
                }
            }
        }
        // Shoot moves Next into the launcher after resolving, so the raised floor must reach it
        // here.
        if (Next < MinSpawn) Next = MinSpawn;
        if (idsScratch.Count == 0) return;
        events.Add(new BlastEvent { type = BlastEventType.Purge, exp = keepFrom, ids = idsScratch.ToArray(), coins = coins });
        // Gaps may have closed in any column, so the whole board is examined again.
        for (int col = 0; col < Cols; col++)
            foreach (var cell in cols[col]) queue.AddUnlessQueued(cell);
    }

    /// <summary>Finds a cell on the board by identity.</summary>
    bool Locate(Cell cell, out int col, out int row)
    {
        // Looks only in the cell's own column, which relies on cells never changing columns. A
        // removed cell keeps its col and is simply not found there.
        col = cell.col;
        row = IndexOf(cols[col], cell, 0);
        if (row >= 0) return true;
        col = -1;
        return false;
    }

    /// <summary>The index of <paramref name="cell"/> itself (by reference, not by an equality call per element) from <paramref name="from"/>, or -1.</summary>
    static int IndexOf(List<Cell> list, Cell cell, int from)
    {
        for (int i = from; i < list.Count; i++)
            if (ReferenceEquals(list[i], cell)) return i;
        return -1;
    }

    void CheckOver(List<BlastEvent> events)
    {
        if (Over || Won) return;
        bool lost = false;
        // A dropped ceiling can leave a column longer than RowsNow, which loses at once. Otherwise
        // the run is lost only when no column accepts a shot.
        for (int c = 0; c < Cols && !lost; c++) lost = cols[c].Count > RowsNow;
        if (!lost)
        {
            lost = true;
            for (int c = 0; c < Cols && lost; c++) lost = !CanShoot(c);
        }
        if (!lost) return;
        Over = true;
        events.Add(new BlastEvent { type = BlastEventType.GameOver });
    }
}
