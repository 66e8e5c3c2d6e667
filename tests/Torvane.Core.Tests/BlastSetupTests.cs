/*
 * Checks how a blast board comes into being, from a seed, a level or a stored BlastState, and that
 * storing and restoring loses nothing that play depends on. PlayMirrored drives several boards
 * with the same random moves, and Shape turns their events into text, so two boards count as alike
 * when they answer the same moves alike. Malformed states are spoiled by hand before the board is
 * built, then compared through Summary. Blast and State build from columns written as text and
 * parted by bars.
 */
using Torvane.Core;
using static Torvane.Core.Tests.Boards;

namespace Torvane.Core.Tests;

public class BlastSetupTests
{
    /// <summary>Plays random legal shots and tools, mirrored on every board given; returns the event lists.</summary>
    static List<List<BlastEvent>> PlayMirrored(int moves, uint seed, params BlastBoard[] boards)
    {
        var pick = new Rng(seed);
        var all = boards.Select(_ => new List<BlastEvent>()).ToList();
        for (int m = 0; m < moves && !boards[0].Finished; m++)
        {
            // All three are drawn on every move, used or not, so the sequence of picks does not
            // depend on which kinds came up. Kinds 0 to 2 are tools; the rest are shots.
            int kind = pick.Range(0, 20), col = pick.Range(0, 5), row = pick.Range(0, 4);
            for (int i = 0; i < boards.Length; i++)
            {
                var b = boards[i];
                // Limits the row to the top block: row 3 in a column of height 2 becomes 1. In an
                // empty column the inner Max keeps it at 0 rather than -1.
                if (kind == 0) b.Hammer(col, Math.Min(row, Math.Max(0, b.Height(col) - 1)), all[i]);
                else if (kind == 1) b.Bomb(row, all[i]);
                else if (kind == 2) b.SwapNext();
                else
                {
                    // After a swap no column may take the block; the move is then skipped on every board alike.
                    int c = Enumerable.Range(0, 5).Select(k => (col + k) % 5).FirstOrDefault(b.CanShoot, -1);
                    // The search starts at col and wraps, so 3 tries 3, 4, 0, 1, 2; -1 means that
                    // no column takes the block.
                    if (c >= 0) b.Shoot(c, all[i]);
                }
            }
        }
        return all;
    }

    /// <summary>
    /// Leaves out the block id and gives the id arrays by length only, because a restored board
    /// numbers its blocks anew and would differ there while playing the same.
    /// </summary>
    static string Shape(BlastEvent e) =>
        $"{e.type} {e.col} {e.row} {e.exp} {e.ids?.Length} {e.cracked?.Length} {e.thawed?.Length} {e.drop} {e.chain} {e.score} {e.coins} {e.newMax} {e.wild} {e.coin}";

    [Fact]
    public void Same_seed_or_level_gives_the_same_board_and_the_same_future()
    {
        var pairs = new[]
        {
            (new BlastBoard(77u), new BlastBoard(77u)),
            (new BlastBoard(Levels.Get(14)), new BlastBoard(Levels.Get(14))),
        };
        foreach (var (a, b) in pairs)
        {
            var events = PlayMirrored(300, 5, a, b);
            Assert.Equal(events[0].Select(Shape), events[1].Select(Shape));
            Assert.Equal(events[0].Select(e => e.id), events[1].Select(e => e.id));
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(12)]
    [InlineData(120)]
    public void A_restored_snapshot_plays_on_exactly_like_the_saved_board(int movesFirst)
    {
        foreach (var original in new[] { new BlastBoard(3u), new BlastBoard(Levels.Get(17)), new BlastBoard(Levels.Get(64)) })
        {
            PlayMirrored(movesFirst, 11, original);
            var restored = new BlastBoard(original.ToState());

            var ids = restored.Layout().Select(p => p.id).ToArray();
            Assert.Equal(Enumerable.Range(1, ids.Length), ids);

            var events = PlayMirrored(200, 99, original, restored);
            Assert.Equal(events[0].Select(Shape), events[1].Select(Shape));
            // Strict equivalence compares every member of the state, the random state included, so
            // a difference the events have not shown yet is caught as well.
            Assert.Equivalent(original.ToState(), restored.ToState(), strict: true);
        }
    }

    [Fact]
    public void New_boards_never_start_with_equal_normal_neighbours()
    {
        var boards = Enumerable.Range(1, 300).Select(s => new BlastBoard((uint)s))
            .Concat(Enumerable.Range(1, 90).Select(n => new BlastBoard(Levels.Get(n))));
        foreach (var b in boards)
        {
            for (int c = 0; c < 5; c++)
            {
                for (int r = 0; r < b.Height(c); r++)
                {
                    if (b.KindAt(c, r) != CellKind.Normal) continue;
                    // Only up and right are compared, since the block below or to the left makes
                    // the same comparison from its side. KindAt says Normal outside a column, so
                    // the height checks keep empty places out.
                    if (r + 1 < b.Height(c) && b.KindAt(c, r + 1) == CellKind.Normal) Assert.NotEqual(b.ExpAt(c, r), b.ExpAt(c, r + 1));
                    if (c + 1 < 5 && r < b.Height(c + 1) && b.KindAt(c + 1, r) == CellKind.Normal) Assert.NotEqual(b.ExpAt(c, r), b.ExpAt(c + 1, r));
                }
            }
        }
    }

    [Fact]
    public void New_endless_board_has_two_rows_and_a_queue()
    {
        var b = new BlastBoard(1u);
        Assert.All(Enumerable.Range(0, 5), c => Assert.Equal(2, b.Height(c)));
        Assert.Equal((0, 0, 0, 1, false), (b.Level, b.TargetExp, b.PressureFixed, b.MinSpawn, b.CurrentCoin));
        Assert.InRange(b.Current, 1, 3);
        Assert.Equal(b.Layout().Max(p => p.exp), b.MaxExp);
        // PressureFixed is 0 here, so the limit is the board's own; with 11 stored, as in the
        // snapshot test, it is 11.
        Assert.Equal(8, b.PressureLimit);
    }

    /// <summary>
    /// Stones and ices are wishes, capped by the cells that qualify. In the last case two rows make
    /// 10 cells: the 3 stones go to row 1, and of the 20 ices asked for only the 7 remaining cells
    /// take one.
    /// </summary>
    [Theory]
    // startRows, stones, ices, stones placed, ice placed
    [InlineData(1, 9, 0, 5, 0)] // one-block columns take a stone at row 0
    [InlineData(2, 9, 0, 5, 0)] // taller columns never at row 0: only the five row-1 cells
    [InlineData(2, 3, 20, 3, 7)]
    public void Obstacles_fill_as_many_candidates_as_there_are(int startRows, int stones, int ices, int placedStones, int placedIce)
    {
        var def = new LevelDef { index = 1, targetExp = 9, startRows = startRows, pressure = 9, stones = stones, ices = ices, seed = 5 };
        var b = new BlastBoard(def);
        Assert.Equal((placedStones, placedIce), (b.CountKind(CellKind.Stone), b.CountKind(CellKind.Ice)));
        foreach (var p in b.Layout().Where(p => p.kind == (int)CellKind.Stone))
        {
            Assert.Equal((1, 2), (p.exp, p.hp));
            if (p.row == 0) Assert.Equal(1, b.Height(p.col));
        }
    }

    [Fact]
    public void Cell_queries_outside_a_column_give_zero()
    {
        var b = Blast("3 4|||");
        // The text lists a column from the bottom, so row 0 holds 3 and row 1 holds 4. Row 2 is
        // free, which is also where the next block lands.
        Assert.Equal((0, 0, 4, 0), (b.ExpAt(0, -1), b.ExpAt(0, 2), b.ExpAt(0, 1), b.IdAt(1, 0)));
        Assert.Equal(CellKind.Normal, b.KindAt(7, 0));
        Assert.Equal(2, b.LandingRow(0));
    }

    [Fact]
    public void Snapshot_holds_cells_at_col_times_8_plus_row_and_every_counter()
    {
        var b = Blast("3 s1|i2c||5|", s =>
        {
            (s.shots, s.pressure, s.drop, s.maxExp, s.minSpawn, s.revives, s.merges, s.coinsEarned) = (50, 3, 2, 9, 2, 1, 7, 12);
            (s.current, s.next, s.currentCoin, s.nextCoin, s.score, s.rng) = (2, 3, true, false, 1234, 555);
            (s.level, s.targetExp, s.pressureFixed, s.stonesBroken, s.won, s.crazyMeter, s.crazyShots) = (4, 7, 11, 2, false, 6, 3);
        });
        var s = b.ToState();
        // Five columns of 8 make the 40 entries. By col * 8 + row, i2c in column 1, row 0 is at 8,
        // and the 5 in column 3 is at 24.
        Assert.Equal(40, s.exps!.Length);
        Assert.Equal((3, 1, 2, 5), (s.exps[0], s.exps[1], s.exps[8], s.exps[24]));
        Assert.Equal(((int)CellKind.Stone, 1, (int)CellKind.Ice, true), (s.kinds![1], s.hps![1], s.kinds[8], s.coins![8]));
        Assert.Equal((50, 3, 2, 9, 2, 1, 7, 12), (s.shots, s.pressure, s.drop, s.maxExp, s.minSpawn, s.revives, s.merges, s.coinsEarned));
        Assert.Equal((2, 3, true, false, 1234L, 555u), (s.current, s.next, s.currentCoin, s.nextCoin, s.score, s.rng));
        Assert.Equal((4, 7, 11, 2, false, 6, 3), (s.level, s.targetExp, s.pressureFixed, s.stonesBroken, s.won, s.crazyMeter, s.crazyShots));
        Assert.Equal(11, b.PressureLimit);
        Assert.Equal(5, b.RowsNow);
    }

    static string Summary(BlastBoard b) =>
        $"{Show(b)} hp={string.Join(",", b.Layout().Select(p => p.hp))} queue={b.Current},{b.Next} min={b.MinSpawn} " +
        $"drop={b.Drop} meter={b.CrazyMeter} crazy={b.CrazyShotsLeft} shots={b.Shots}";

    const string Calm = "queue=1,1 min=1 drop=0 meter=0 crazy=0 shots=0";

    /// <summary>
    /// Each case names a fault, spoils an empty state and gives the Summary expected after
    /// restoring. A column ends at its first 0: [0, 5, ...] loses the 5, and 1, 0, 2 keeps only the
    /// 1. Index 8 starts column 1, so the 4 in "short arrays" lands there. Exponents are capped at
    /// 62, queue entries raised to at least 1, drop is held within 0 to 4, and a negative meter
    /// becomes 0. A stone with missing or zero hits gets 2, while 999 stays.
    /// </summary>
    public static TheoryData<string, Action<BlastState>, string> MalformedStates => new()
    {
        { "no arrays", s => { s.exps = null; s.coins = null; s.kinds = null; s.hps = null; s.shots = 9; }, "|||| hp= queue=1,1 min=1 drop=0 meter=0 crazy=0 shots=9" },
        { "short arrays", s => { s.exps = [2, 3, 0, 0, 0, 0, 0, 0, 4]; s.kinds = [1]; s.hps = []; s.coins = null; }, "s 3|4||| hp=2,0,0 " + Calm },
        { "a gap ends a column", s => s.exps = [0, 5, 0, 0, 0, 0, 0, 0, 1, 0, 2], "|1||| hp=0 " + Calm },
        { "long arrays", s => s.exps = Enumerable.Repeat(1, 500).ToArray(), string.Join('|', Enumerable.Repeat("1 1 1 1 1 1 1 1", 5)) + " hp=" + string.Join(",", Enumerable.Repeat(0, 40)) + " " + Calm },
        { "unknown kinds stay playable", s => { s.exps![0] = 3; s.kinds![0] = 9; s.exps[8] = 3; s.kinds[8] = -1; }, "3|3||| hp=0,0 " + Calm },
        { "stone hits", s => { s.exps![0] = 1; s.kinds![0] = 1; s.hps![0] = 0; s.exps[8] = 1; s.kinds[8] = 1; s.hps[8] = 999; }, "s|s||| hp=2,999 " + Calm },
        { "absurd exponents", s => { s.exps![0] = int.MaxValue; s.current = -5; s.next = int.MaxValue; s.minSpawn = int.MaxValue; }, "62|||| hp=0 queue=1,62 min=62 drop=0 meter=0 crazy=0 shots=0" },
        { "ranges", s => { s.drop = 9; s.crazyMeter = -4; s.crazyShots = 77; }, "|||| hp= queue=1,1 min=1 drop=4 meter=0 crazy=77 shots=0" },
        { "negative drop", s => { s.drop = -2; s.crazyMeter = 50; }, "|||| hp= queue=1,1 min=1 drop=0 meter=50 crazy=0 shots=0" },
    };

    [Theory]
    [MemberData(nameof(MalformedStates))]
    public void Malformed_snapshots_restore_soundly_and_stay_playable(string name, Action<BlastState> spoil, string expected)
    {
        var s = State("");
        spoil(s);
        var b = new BlastBoard(s);
        Assert.True(expected == Summary(b), $"{name}: {Summary(b)}");

        var events = new List<BlastEvent>();
        for (int i = 0; i < 30 && !b.Finished; i++)
        {
            int c = Enumerable.Range(0, 5).FirstOrDefault(b.CanShoot, -1);
            if (c < 0) break;
            Assert.True(b.Shoot(c, events));
        }
        Assert.NotNull(new BlastBoard(b.ToState()).ToState());
    }

    [Fact]
    public void An_unknown_stored_kind_is_kept_and_the_block_stays_inert()
    {
        var s = State("1||||");
        s.kinds![0] = 9;
        var b = new BlastBoard(s);
        Assert.Equal((CellKind)9, b.KindAt(0, 0));

        // A 2 landing under it neither merges with it nor damages it.
        var events = new List<BlastEvent>();
        Assert.True(b.Shoot(0, events));
        Assert.Equal(2, b.Height(0));
        Assert.DoesNotContain(events, e => e.type is BlastEventType.Merge or BlastEventType.Special);
        // The number is written back as it was read, so storing again does not lose the kind.
        Assert.Equal(9, b.ToState().kinds![0]);
    }
}
