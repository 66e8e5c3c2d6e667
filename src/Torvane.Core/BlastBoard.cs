namespace Torvane.Core;

/// <summary>
/// The rule state of one blast run: five columns hanging from the ceiling (row 0 touches it), the launcher queue,
/// pressure lights, ceiling drop, crazy meter, score and counters. Operations append <see cref="BlastEvent"/>s to a
/// list the caller owns. Not thread-safe: the board keeps scratch buffers for its hot paths.
/// </summary>
public sealed partial class BlastBoard
{
    public const int Cols = Balance.BlastCols;
    public const int Rows = Balance.BlastRows;

    /// <summary>Slots per column in a <see cref="BlastState"/>.</summary>
    public const int StateRows = 8;

    /// <summary>
    /// Largest exponent a restore accepts: 2 to the 62 is the largest power of two a signed 64-bit score holds.
    /// </summary>
    public const int MaxRestoredExp = 62;

    public sealed class Cell
    {
        public int id;
        public int exp;
        public int hp;
        public CellKind kind;
        public bool coin;

        public bool Mergeable => kind == CellKind.Normal;

        // Working marks of the merge search, compared against the board's stamp counter: the group a flood found, and
        // one mark for a step's later passes (obstacles hit, then cells moved), which never overlap.
        internal int floodMark;
        internal int mark;
        internal bool queued;

        // Cells never change columns: a search for a cell looks in its own.
        internal int col;
    }

    readonly List<Cell>[] cols = new List<Cell>[Cols];
    readonly Rng rng;
    int nextId = 1;

    public int Current { get; private set; }
    public int Next { get; private set; }
    public long Score { get; private set; }
    public int Shots { get; private set; }
    public int Pressure { get; private set; }
    public int Drop { get; private set; }
    public bool CurrentCoin { get; private set; }
    public bool NextCoin { get; private set; }
    public int MaxExp { get; private set; }
    public int MinSpawn { get; private set; } = 1;
    public int Revives { get; private set; }
    public int Merges { get; private set; }
    public int CoinsEarned { get; private set; }
    public bool Over { get; private set; }
    public int Level { get; private set; }
    public int TargetExp { get; private set; }
    public int PressureFixed { get; private set; }
    public int StonesBroken { get; private set; }
    public bool Won { get; private set; }
    public int CrazyMeter { get; private set; }
    public int CrazyShotsLeft { get; private set; }

    public bool CrazyActive => CrazyShotsLeft > 0;
    public bool Finished => Over || Won;
    public int PressureLimit => PressureFixed > 0 ? PressureFixed : Balance.BlastPressureLimit(Shots);
    public int RowsNow => Rows - Drop;
    public bool CanRevive => Over && !Won && Revives < Balance.MaxRevivesPerRun;

    public int WildCap
    {
        get
        {
            SpawnRange(out _, out int hi);
            return hi + 1;
        }
    }

    BlastBoard(Rng rng)
    {
        this.rng = rng;
        for (int c = 0; c < Cols; c++) cols[c] = new List<Cell>(8);
    }

    /// <summary>A new endless run.</summary>
    public BlastBoard(uint seed) : this(new Rng(seed))
    {
        for (int i = 0; i < Balance.BlastStartRows; i++) InsertRow();
        FillQueue();
    }

    /// <summary>A new campaign level run; the level's seed makes its start board fixed.</summary>
    public BlastBoard(LevelDef def) : this(new Rng(def.seed))
    {
        Level = def.index;
        TargetExp = def.targetExp;
        PressureFixed = def.pressure;
        for (int i = 0; i < def.startRows; i++) InsertRow();
        PlaceSpecials(CellKind.Stone, def.stones);
        PlaceSpecials(CellKind.Ice, def.ices);
        FillQueue();
    }

    /// <summary>
    /// A board restored from a snapshot. Stored data never makes this throw: missing or short arrays read as
    /// empty slots (exponents), Normal (kinds), 0 (hit points) and no coin; slots past 40 are ignored; a stone with no hits left gets <see cref="Balance.StoneHp"/>; exponents above
    /// <see cref="MaxRestoredExp"/> are capped, since a larger block value no longer fits the 64-bit score; the drop
    /// is clamped to 0..4 and the crazy counters kept at 0 or more. Everything else is copied as stored.
    /// </summary>
    public BlastBoard(BlastState s) : this(new Rng(s.rng))
    {
        for (int c = 0; c < Cols; c++)
        {
            for (int r = 0; r < StateRows; r++)
            {
                int i = c * StateRows + r;
                if (s.exps == null || i >= s.exps.Length || s.exps[i] < 1) break;
                var kind = s.kinds != null && i < s.kinds.Length ? (CellKind)s.kinds[i] : CellKind.Normal;
                int hp = s.hps != null && i < s.hps.Length ? s.hps[i] : 0;
                if (kind == CellKind.Stone && hp <= 0) hp = Balance.StoneHp;
                cols[c].Add(new Cell
                {
                    col = c,
                    id = nextId++,
                    exp = Math.Min(s.exps[i], MaxRestoredExp),
                    kind = kind,
                    hp = hp,
                    coin = s.coins != null && i < s.coins.Length && s.coins[i],
                });
            }
        }
        Current = Math.Clamp(s.current, 1, MaxRestoredExp);
        Next = Math.Clamp(s.next, 1, MaxRestoredExp);
        CurrentCoin = s.currentCoin;
        NextCoin = s.nextCoin;
        Shots = s.shots;
        Pressure = s.pressure;
        MaxExp = s.maxExp;
        Revives = s.revives;
        Merges = s.merges;
        CoinsEarned = s.coinsEarned;
        Score = s.score;
        Over = s.over;
        Level = s.level;
        TargetExp = s.targetExp;
        PressureFixed = s.pressureFixed;
        StonesBroken = s.stonesBroken;
        Won = s.won;
        Drop = Math.Clamp(s.drop, 0, Balance.BlastMaxDrop);
        MinSpawn = Math.Clamp(s.minSpawn, 1, MaxRestoredExp);
        CrazyMeter = Math.Max(0, s.crazyMeter);
        CrazyShotsLeft = Math.Max(0, s.crazyShots);
    }

    public BlastState ToState()
    {
        var s = new BlastState
        {
            exps = new int[Cols * StateRows],
            coins = new bool[Cols * StateRows],
            kinds = new int[Cols * StateRows],
            hps = new int[Cols * StateRows],
            current = Current,
            next = Next,
            shots = Shots,
            pressure = Pressure,
            drop = Drop,
            maxExp = MaxExp,
            minSpawn = MinSpawn,
            revives = Revives,
            merges = Merges,
            coinsEarned = CoinsEarned,
            currentCoin = CurrentCoin,
            nextCoin = NextCoin,
            score = Score,
            rng = rng.State,
            over = Over,
            level = Level,
            targetExp = TargetExp,
            pressureFixed = PressureFixed,
            stonesBroken = StonesBroken,
            won = Won,
            crazyMeter = CrazyMeter,
            crazyShots = CrazyShotsLeft,
        };
        for (int c = 0; c < Cols; c++)
        {
            var column = cols[c];
            for (int r = 0; r < StateRows && r < column.Count; r++)
            {
                int i = c * StateRows + r;
                var cell = column[r];
                s.exps[i] = cell.exp;
                s.coins[i] = cell.coin;
                s.kinds[i] = (int)cell.kind;
                s.hps[i] = cell.hp;
            }
        }
        return s;
    }

    /// <summary>Every cell, columns 0 to 4, each from row 0 (the ceiling) downwards.</summary>
    public Placement[] Layout()
    {
        int total = 0;
        for (int c = 0; c < Cols; c++) total += cols[c].Count;
        var result = new Placement[total];
        int k = 0;
        for (int c = 0; c < Cols; c++)
        {
            var column = cols[c];
            for (int r = 0; r < column.Count; r++)
            {
                var cell = column[r];
                result[k++] = new Placement(cell.id, c, r, cell.exp, cell.hp, (int)cell.kind, cell.coin);
            }
        }
        return result;
    }

    /// <summary>The cells of one column from the ceiling down (read by <see cref="BlastLayoutTracker"/>).</summary>
    internal List<Cell> Column(int col) => cols[col];

    public int Height(int col) => col is >= 0 and < Cols ? cols[col].Count : 0;

    public int ExpAt(int col, int row) => CellAt(col, row)?.exp ?? 0;

    public int IdAt(int col, int row) => CellAt(col, row)?.id ?? 0;

    public CellKind KindAt(int col, int row) => CellAt(col, row)?.kind ?? CellKind.Normal;

    public int CountKind(CellKind kind)
    {
        int n = 0;
        for (int c = 0; c < Cols; c++)
            foreach (var cell in cols[c])
                if (cell.kind == kind) n++;
        return n;
    }

    Cell? CellAt(int col, int row)
    {
        if (col is < 0 or >= Cols) return null;
        var column = cols[col];
        return row >= 0 && row < column.Count ? column[row] : null;
    }

    void FillQueue()
    {
        Current = Spawn();
        Next = Spawn();
        NextCoin = rng.Chance(Balance.BlastCoinShotChance);
    }

    void SpawnRange(out int lo, out int hi)
    {
        lo = MinSpawn;
        hi = Math.Min(Math.Max(MaxExp - Balance.BlastSpawnLag, lo + Balance.BlastSpawnSpanMin), lo + Balance.BlastSpawnSpanMax);
    }

    /// <summary>A new block's exponent, the lowest of the range weighing most; one generator step.</summary>
    int Spawn()
    {
        SpawnRange(out int lo, out int hi);
        if (hi < lo) return lo;
        uint total = 0;
        for (int v = lo; v <= hi; v++) total += (uint)(hi - v + 1);
        long r = rng.NextU() % total;
        for (int v = lo; v <= hi; v++)
        {
            r -= hi - v + 1;
            if (r < 0) return v;
        }
        return hi;
    }

    /// <summary>Pushes every column down by a new ceiling row that avoids equal neighbours left and below.</summary>
    void InsertRow()
    {
        int left = 0;
        for (int c = 0; c < Cols; c++)
        {
            var column = cols[c];
            int below = column.Count > 0 ? column[0].exp : 0;
            int b = Spawn();
            for (int tries = 0; tries < 12 && (b == left || b == below); tries++) b = Spawn();
            if (b == left || b == below)
            {
                SpawnRange(out int lo, out int hi);
                for (int v = lo; v <= hi; v++)
                {
                    if (v != left && v != below)
                    {
                        b = v;
                        break;
                    }
                }
            }
            column.Insert(0, new Cell { col = c, id = nextId++, exp = b });
            MaxExp = Math.Max(MaxExp, b);
            left = b;
        }
    }

    void PlaceSpecials(CellKind kind, int count)
    {
        var candidates = new List<Cell>();
        for (int n = 0; n < count; n++)
        {
            candidates.Clear();
            for (int c = 0; c < Cols; c++)
            {
                var column = cols[c];
                for (int r = 0; r < column.Count; r++)
                {
                    var cell = column[r];
                    if (!cell.Mergeable) continue;
                    if (kind == CellKind.Stone && r == 0 && column.Count != 1) continue;
                    candidates.Add(cell);
                }
            }
            if (candidates.Count == 0) return;
            var pick = candidates[(int)(rng.NextU() % (uint)candidates.Count)];
            pick.kind = kind;
            if (kind == CellKind.Stone)
            {
                pick.exp = 1;
                pick.hp = Balance.StoneHp;
            }
        }
    }
}
