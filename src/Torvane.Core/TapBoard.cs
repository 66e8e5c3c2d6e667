namespace Torvane.Core;

/// <summary>One block of the tap board as the screen sees it.</summary>
public readonly record struct TapPlacement(int id, int x, int y, int val, int spawnOffset);

public enum TapEventType
{
    Tap = 0,
    Merge = 1,
    Fall = 2,
    Remove = 3,
    GameOver = 4,
}

/// <summary>One step of a tap operation; fields a type does not use stay 0 or null.</summary>
public sealed class TapEvent
{
    public TapEventType type;
    public int id;
    public int val;
    public int[]? ids;
    public int chain;
    public long score;
    public int moves;
    public TapPlacement[] layout = [];
}

/// <summary>
/// The rule state of one tap run: a square grid (x from the left, y from the bottom; blocks fall towards y = 0),
/// the move stock, score and counters. Not thread-safe.
/// </summary>
public sealed class TapBoard
{
    /// <summary>Largest side a board may have; a stored size outside 1..MaxSize is clamped into it.</summary>
    public const int MaxSize = 16;

    public sealed class Cell
    {
        public int id;
        public int val;
    }

    public readonly int Size;

    // Indexed x * Size + y, so a column is one contiguous run; null is a hole during an operation.
    readonly Cell?[] g;
    readonly long[] marks;
    readonly int[] stack;
    readonly Rng rng;
    readonly List<int> idsScratch = new(16);
    int nextId = 1;
    long stamp;

    public int Moves { get; private set; }
    public long Score { get; private set; }
    public int MaxVal { get; private set; }
    public int Taps { get; private set; }
    public int Merges { get; private set; }
    public bool Over { get; private set; }

    TapBoard(int size, Rng rng)
    {
        Size = size;
        this.rng = rng;
        g = new Cell?[size * size];
        marks = new long[size * size];
        stack = new int[size * size];
    }

    /// <summary>A new board whose starting blocks form no group of three where 20 changes of a block can avoid it.</summary>
    public TapBoard(int size, uint seed) : this(CheckSize(size), new Rng(seed))
    {
        Moves = Balance.TapMaxMoves;
        MaxVal = Balance.TapStartValues;
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                var cell = new Cell { id = nextId++, val = (int)(rng.NextU() % Balance.TapStartValues) + 1 };
                g[x * Size + y] = cell;
                for (int n = 0; n < 20 && Flood(x, y) >= 3; n++) cell.val = cell.val % Balance.TapStartValues + 1;
            }
        }
    }

    /// <summary>
    /// A board restored from a snapshot; stored data never makes this throw. A size outside 1..<see cref="MaxSize"/>
    /// is clamped into it; a missing or short <c>vals</c> fills the missing blocks with 1, the same as a stored 0
    /// (a gap filled by the generator would shift every later block of the run); extra values are ignored.
    /// </summary>
    public TapBoard(TapState s) : this(Math.Clamp(s.size, 1, MaxSize), new Rng(s.rng))
    {
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                int i = y * Size + x;
                int v = s.vals != null && i < s.vals.Length ? s.vals[i] : 0;
                g[x * Size + y] = new Cell { id = nextId++, val = Math.Max(1, v) };
            }
        }
        Moves = s.moves;
        Score = s.score;
        MaxVal = s.maxVal;
        Taps = s.taps;
        Merges = s.merges;
        Over = s.over;
    }

    static int CheckSize(int size) =>
        size is >= 1 and <= MaxSize ? size : throw new ArgumentOutOfRangeException(nameof(size), size, $"a tap board is 1 to {MaxSize} blocks wide");

    public TapState ToState()
    {
        var vals = new int[Size * Size];
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
                vals[y * Size + x] = g[x * Size + y]?.val ?? 0;
        return new TapState
        {
            size = Size,
            moves = Moves,
            maxVal = MaxVal,
            taps = Taps,
            merges = Merges,
            vals = vals,
            score = Score,
            rng = rng.State,
            over = Over,
        };
    }

    public int ValAt(int x, int y) => At(x, y).val;

    public int IdAt(int x, int y) => At(x, y).id;

    Cell At(int x, int y)
    {
        if (!Inside(x, y)) throw new ArgumentOutOfRangeException(nameof(x), $"({x}, {y}) is outside the {Size} x {Size} grid");
        return g[x * Size + y]!;
    }

    bool Inside(int x, int y) => x >= 0 && y >= 0 && x < Size && y < Size;

    /// <summary>Every block, element y * Size + x.</summary>
    public TapPlacement[] Layout()
    {
        var result = new TapPlacement[Size * Size];
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                var cell = g[x * Size + y]!;
                result[y * Size + x] = new TapPlacement(cell.id, x, y, cell.val, 0);
            }
        }
        return result;
    }

    /// <summary>The size of the group the block would belong to after a tap (1 when alone); the board is left as it was.</summary>
    public int PreviewGroup(int x, int y)
    {
        var cell = At(x, y);
        cell.val++;
        int size = Flood(x, y);
        cell.val--;
        return size;
    }

    public bool Tap(int x, int y, List<TapEvent> events)
    {
        if (!Inside(x, y) || Over) return false;
        var cell = g[x * Size + y]!;
        Moves--;
        Taps++;
        cell.val++;
        MaxVal = Math.Max(MaxVal, cell.val);
        events.Add(new TapEvent { type = TapEventType.Tap, id = cell.id, val = cell.val, moves = Moves, layout = Layout() });
        Resolve(cell, events);
        if (Moves > 0) return true;
        Over = true;
        events.Add(new TapEvent { type = TapEventType.GameOver, moves = 0, layout = Layout() });
        return true;
    }

    /// <summary>Removes one block; the column falls and refills, then any group anywhere merges. Spends no move.</summary>
    public bool Hammer(int x, int y, List<TapEvent> events)
    {
        if (!Inside(x, y) || Over) return false;
        int p = x * Size + y;
        var cell = g[p]!;
        g[p] = null;
        events.Add(new TapEvent { type = TapEventType.Remove, ids = [cell.id], moves = Moves, layout = LayoutSkippingHoles() });
        FallAndRefill(events);
        Resolve(null, events);
        return true;
    }

    public void RefillMoves()
    {
        Moves = Balance.TapMaxMoves;
        Over = false;
    }

    void Resolve(Cell? active, List<TapEvent> events)
    {
        int chain = 0;
        while (chain < Balance.TapMaxChain)
        {
            Cell? target = null;
            int size = 0;
            if (active != null && Locate(active, out int ax, out int ay))
            {
                size = Flood(ax, ay);
                if (size >= 3) target = active;
            }
            if (target == null && !FindGroup(out target, out size)) break;
            long group = stamp;

            Merges++;
            idsScratch.Clear();
            for (int y = 0; y < Size; y++)
            {
                for (int x = 0; x < Size; x++)
                {
                    int p = x * Size + y;
                    var cell = g[p];
                    if (cell == null || cell == target || marks[p] != group) continue;
                    g[p] = null;
                    idsScratch.Add(cell.id);
                }
            }

            target!.val++;
            MaxVal = Math.Max(MaxVal, target.val);
            Moves = Math.Min(Balance.TapMaxMoves, Moves + 1);
            chain++;
            long gain = (long)target.val * chain * 10 + (size * 10 - 30);
            Score += gain;
            events.Add(new TapEvent
            {
                type = TapEventType.Merge,
                id = target.id,
                val = target.val,
                ids = idsScratch.ToArray(),
                chain = chain,
                score = gain,
                moves = Moves,
                layout = LayoutSkippingHoles(),
            });
            FallAndRefill(events);
            active = target;
        }
    }

    /// <summary>
    /// The first group of three or more in scan order (rows from the bottom, each from the left). Its members keep
    /// the current stamp. Positions already seen in a smaller group are skipped: a flood from any member gives the
    /// same group.
    /// </summary>
    bool FindGroup(out Cell? target, out int size)
    {
        long before = stamp;
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                int p = x * Size + y;
                if (g[p] == null || marks[p] > before) continue;
                size = Flood(x, y);
                if (size >= 3)
                {
                    target = g[p];
                    return true;
                }
            }
        }
        target = null;
        size = 0;
        return false;
    }

    void FallAndRefill(List<TapEvent> events)
    {
        int lo = Math.Max(1, MaxVal - Balance.TapSpawnLag);
        var placements = new TapPlacement[Size * Size];
        int n = 0;
        for (int x = 0; x < Size; x++)
        {
            int col = x * Size, k = 0;
            for (int y = 0; y < Size; y++)
            {
                var cell = g[col + y];
                if (cell != null) g[col + k++] = cell;
            }
            for (int y = k; y < Size; y++)
                g[col + y] = new Cell { id = nextId++, val = rng.Range(lo, lo + Balance.TapSpawnSpan) };
            for (int y = 0; y < Size; y++)
            {
                var cell = g[col + y]!;
                placements[n++] = new TapPlacement(cell.id, x, y, cell.val, y >= k ? Size - k : 0);
            }
        }
        events.Add(new TapEvent { type = TapEventType.Fall, moves = Moves, layout = placements });
    }

    TapPlacement[] LayoutSkippingHoles()
    {
        int count = 0;
        foreach (var cell in g)
            if (cell != null) count++;
        var result = new TapPlacement[count];
        int n = 0;
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                var cell = g[x * Size + y];
                if (cell != null) result[n++] = new TapPlacement(cell.id, x, y, cell.val, 0);
            }
        }
        return result;
    }

    bool Locate(Cell cell, out int cx, out int cy)
    {
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                if (g[x * Size + y] != cell) continue;
                cx = x;
                cy = y;
                return true;
            }
        }
        cx = -1;
        cy = -1;
        return false;
    }

    /// <summary>
    /// Marks the group of equal numbers around (x, y) with a fresh stamp and returns its size (0 on a hole).
    /// Depth-first over x - 1, x + 1, y - 1, y + 1; the stack holds positions as x * 100 + y.
    /// </summary>
    int Flood(int x, int y)
    {
        long seen = ++stamp;
        var start = g[x * Size + y];
        if (start == null) return 0;
        int val = start.val;
        marks[x * Size + y] = seen;
        int top = 0, size = 1;
        stack[top++] = x * 100 + y;
        while (top > 0)
        {
            int p = stack[--top];
            int cx = p / 100, cy = p % 100;
            size += Visit(cx - 1, cy, val, seen, ref top);
            size += Visit(cx + 1, cy, val, seen, ref top);
            size += Visit(cx, cy - 1, val, seen, ref top);
            size += Visit(cx, cy + 1, val, seen, ref top);
        }
        return size;
    }

    int Visit(int x, int y, int val, long seen, ref int top)
    {
        if (!Inside(x, y)) return 0;
        int p = x * Size + y;
        var cell = g[p];
        if (cell == null || marks[p] == seen || cell.val != val) return 0;
        marks[p] = seen;
        stack[top++] = x * 100 + y;
        return 1;
    }
}
