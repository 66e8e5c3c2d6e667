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

/// <summary>
/// One step of a tap operation: what the step changed, not the whole board. Fields a type does not use stay 0 or
/// null. <see cref="TapLayoutTracker"/> makes the board as it stood after any step.
/// </summary>
public sealed class TapEvent
{
    public TapEventType type;
    public int id;
    public int val;

    /// <summary>Merge: the blocks that vanished. Remove: the hammered block.</summary>
    public int[]? ids;

    public int chain;
    public long score;
    public int moves;

    /// <summary>
    /// Fall: the numbers of the new blocks, column by column from x = 0, each column from the bottom. Their ids follow
    /// one another from <see cref="id"/>, in the same order.
    /// </summary>
    public int[]? vals;
}

/// <summary>
/// The rule state of one tap run: a square grid (x from the left, y from the bottom; blocks fall towards y = 0),
/// the move stock, score and counters. Not thread-safe.
/// </summary>
public sealed class TapBoard
{
    /// <summary>Largest side a board may have; a stored size outside 1..MaxSize is clamped into it.</summary>
    public const int MaxSize = 16;

    public readonly int Size;

    // A block is its id and its number, indexed x * Size + y so that a column is one contiguous run; id 0 is a hole
    // during an operation. Plain arrays: a move makes no object per block.
    readonly int[] ids;
    readonly int[] vals;
    readonly Rng rng;
    int nextId = 1;

    // The group search's marks and stack, one set for every board of a thread: a board is used by one thread at a
    // time, and a search ends before another starts. The stamps only grow, so an older search's marks (of any board)
    // never pass for the current one's.
    [ThreadStatic] static long[]? threadMarks;
    [ThreadStatic] static int[]? threadStack;
    [ThreadStatic] static long threadStamp;
    long[] marks = null!;
    int[] stack = null!;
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
        ids = new int[size * size];
        vals = new int[size * size];
    }

    /// <summary>Takes this thread's search scratch; every operation that floods calls it first and <see cref="Done"/> last.</summary>
    void Scratch()
    {
        marks = threadMarks ??= new long[MaxSize * MaxSize];
        stack = threadStack ??= new int[MaxSize * MaxSize];
        stamp = threadStamp;
    }

    void Done() => threadStamp = stamp;

    /// <summary>A new board whose starting blocks form no group of three where 20 changes of a block can avoid it.</summary>
    public TapBoard(int size, uint seed) : this(CheckSize(size), new Rng(seed))
    {
        Moves = Balance.TapMaxMoves;
        MaxVal = Balance.TapStartValues;
        Scratch();
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                int p = x * Size + y;
                ids[p] = nextId++;
                vals[p] = (int)(rng.NextU() % Balance.TapStartValues) + 1;
                for (int n = 0; n < 20 && Flood(x, y) >= 3; n++) vals[p] = vals[p] % Balance.TapStartValues + 1;
            }
        }
        Done();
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
                ids[x * Size + y] = nextId++;
                vals[x * Size + y] = Math.Max(1, v);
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
        var state = new int[Size * Size];
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
                state[y * Size + x] = ids[x * Size + y] != 0 ? vals[x * Size + y] : 0;
        return new TapState
        {
            size = Size,
            moves = Moves,
            maxVal = MaxVal,
            taps = Taps,
            merges = Merges,
            vals = state,
            score = Score,
            rng = rng.State,
            over = Over,
        };
    }

    public int ValAt(int x, int y) => vals[At(x, y)];

    public int IdAt(int x, int y) => ids[At(x, y)];

    int At(int x, int y)
    {
        if (!Inside(x, y)) throw new ArgumentOutOfRangeException(nameof(x), $"({x}, {y}) is outside the {Size} x {Size} grid");
        return x * Size + y;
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
                int p = x * Size + y;
                result[y * Size + x] = new TapPlacement(ids[p], x, y, vals[p], 0);
            }
        }
        return result;
    }

    /// <summary>The size of the group the block would belong to after a tap (1 when alone); the board is left as it was.</summary>
    public int PreviewGroup(int x, int y)
    {
        int p = At(x, y);
        Scratch();
        vals[p]++;
        int size = Flood(x, y);
        Done();
        vals[p]--;
        return size;
    }

    public bool Tap(int x, int y, List<TapEvent> events)
    {
        if (!Inside(x, y) || Over) return false;
        int p = x * Size + y;
        Moves--;
        Taps++;
        int val = ++vals[p];
        MaxVal = Math.Max(MaxVal, val);
        events.Add(new TapEvent { type = TapEventType.Tap, id = ids[p], val = val, moves = Moves });
        Scratch();
        Resolve(p, events);
        Done();
        if (Moves > 0) return true;
        Over = true;
        events.Add(new TapEvent { type = TapEventType.GameOver, moves = 0 });
        return true;
    }

    /// <summary>Removes one block; the column falls and refills, then any group anywhere merges. Spends no move.</summary>
    public bool Hammer(int x, int y, List<TapEvent> events)
    {
        if (!Inside(x, y) || Over) return false;
        int p = x * Size + y;
        int id = ids[p];
        ids[p] = 0;
        events.Add(new TapEvent { type = TapEventType.Remove, ids = [id], moves = Moves });
        int none = -1;
        FallAndRefill(events, ref none);
        Scratch();
        Resolve(-1, events);
        Done();
        return true;
    }

    public void RefillMoves()
    {
        Moves = Balance.TapMaxMoves;
        Over = false;
    }

    /// <summary>
    /// Merges group after group, at most <see cref="Balance.TapMaxChain"/> steps; the block at <paramref name="active"/>
    /// (a position, or -1) is tried first at every step, and after a merge the survivor takes its place.
    /// </summary>
    void Resolve(int active, List<TapEvent> events)
    {
        int chain = 0;
        while (chain < Balance.TapMaxChain)
        {
            int target = -1, size = 0;
            if (active >= 0)
            {
                size = Flood(active / Size, active % Size);
                if (size >= 3) target = active;
            }
            if (target < 0 && !FindGroup(out target, out size)) break;
            long group = stamp;

            Merges++;
            var gone = new int[size - 1];
            int n = 0;
            for (int y = 0; y < Size; y++)
            {
                for (int x = 0; x < Size; x++)
                {
                    int p = x * Size + y;
                    if (ids[p] == 0 || p == target || marks[p] != group) continue;
                    gone[n++] = ids[p];
                    ids[p] = 0;
                }
            }

            int val = ++vals[target];
            MaxVal = Math.Max(MaxVal, val);
            Moves = Math.Min(Balance.TapMaxMoves, Moves + 1);
            chain++;
            long gain = (long)val * chain * 10 + (size * 10 - 30);
            Score += gain;
            events.Add(new TapEvent
            {
                type = TapEventType.Merge,
                id = ids[target],
                val = val,
                ids = gone,
                chain = chain,
                score = gain,
                moves = Moves,
            });
            FallAndRefill(events, ref target);
            active = target;
        }
    }

    /// <summary>
    /// The first group of three or more in scan order (rows from the bottom, each from the left). Its members keep
    /// the current stamp. Positions already seen in a smaller group are skipped: a flood from any member gives the
    /// same group.
    /// </summary>
    bool FindGroup(out int target, out int size)
    {
        target = -1;
        size = 0;
        if (!AnyGroup()) return false;
        long before = stamp;
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                int p = x * Size + y;
                if (ids[p] == 0 || marks[p] > before) continue;
                size = Flood(x, y);
                if (size >= 3)
                {
                    target = p;
                    return true;
                }
            }
        }
        target = -1;
        size = 0;
        return false;
    }

    /// <summary>
    /// Whether any group of three or more exists, without a search: three connected blocks always include one that
    /// touches the other two, so a group exists exactly when some block has two equal neighbours.
    /// </summary>
    bool AnyGroup()
    {
        Span<byte> equal = stackalloc byte[ids.Length];
        equal.Clear();
        for (int x = 0; x < Size; x++)
        {
            for (int y = 0; y < Size; y++)
            {
                int p = x * Size + y;
                if (ids[p] == 0) continue;
                int v = vals[p];
                if (y + 1 < Size && ids[p + 1] != 0 && vals[p + 1] == v && (++equal[p] >= 2 || ++equal[p + 1] >= 2)) return true;
                if (x + 1 < Size && ids[p + Size] != 0 && vals[p + Size] == v && (++equal[p] >= 2 || ++equal[p + Size] >= 2)) return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Closes every hole by letting the blocks above fall, then fills each column from the top with new blocks.
    /// <paramref name="follow"/> (a position, or -1) is moved along with its block.
    /// </summary>
    void FallAndRefill(List<TapEvent> events, ref int follow)
    {
        int lo = Math.Max(1, MaxVal - Balance.TapSpawnLag);
        int holes = 0;
        for (int p = 0; p < ids.Length; p++)
            if (ids[p] == 0) holes++;
        var newVals = new int[holes];
        int first = nextId, n = 0;
        for (int x = 0; x < Size; x++)
        {
            int col = x * Size, k = 0;
            for (int y = 0; y < Size; y++)
            {
                int from = col + y;
                if (ids[from] == 0) continue;
                int to = col + k++;
                if (from == follow) follow = to;
                ids[to] = ids[from];
                vals[to] = vals[from];
            }
            for (int y = k; y < Size; y++)
            {
                ids[col + y] = nextId++;
                vals[col + y] = newVals[n++] = rng.Range(lo, lo + Balance.TapSpawnSpan);
            }
        }
        events.Add(new TapEvent { type = TapEventType.Fall, id = first, vals = newVals, moves = Moves });
    }

    /// <summary>
    /// Marks the group of equal numbers around (x, y) with a fresh stamp and returns its size (0 on a hole).
    /// Depth-first over x - 1, x + 1, y - 1, y + 1.
    /// </summary>
    int Flood(int x, int y)
    {
        long seen = ++stamp;
        int start = x * Size + y;
        if (ids[start] == 0) return 0;
        int val = vals[start];
        marks[start] = seen;
        int top = 0, size = 1;
        stack[top++] = start;
        while (top > 0)
        {
            int p = stack[--top];
            int cx = p / Size, cy = p - cx * Size;
            if (cx > 0) size += Visit(p - Size, val, seen, ref top);
            if (cx < Size - 1) size += Visit(p + Size, val, seen, ref top);
            if (cy > 0) size += Visit(p - 1, val, seen, ref top);
            if (cy < Size - 1) size += Visit(p + 1, val, seen, ref top);
        }
        return size;
    }

    int Visit(int p, int val, long seen, ref int top)
    {
        if (ids[p] == 0 || marks[p] == seen || vals[p] != val) return 0;
        marks[p] = seen;
        stack[top++] = p;
        return 1;
    }
}
