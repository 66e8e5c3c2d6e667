/*
 * Checks the tap board: a tap raises one number by 1, groups of three or more equal numbers merge
 * into the next number, and the columns fall and refill. Most tests place numbers by hand, tap or
 * hammer once, and read the events, which carry the chain, score and moves left. Rows are written
 * bottom first, and ids count from 1 along each row, so the block at x, y on a board of size n
 * starts as y * n + x + 1. Later tests cover snapshots: a restored board must play on like the
 * saved one, and malformed states must be repaired.
 */
using Torvane.Core;
using static Torvane.Core.Tests.Boards;

namespace Torvane.Core.Tests;

public class TapBoardTests
{
    /// <summary>Rows of distinct numbers (10, 20, ...) so nothing merges unless a test places equal ones.</summary>
    static int[][] Distinct(int n) => Enumerable.Range(0, n).Select(y => Enumerable.Range(0, n).Select(x => 10 * (y * n + x + 1)).ToArray()).ToArray();

    [Theory]
    [InlineData(5)]
    [InlineData(6)]
    public void New_boards_start_without_groups_with_full_moves(int size)
    {
        // Many seeds are tried because a random fill can easily contain a group; a single seed
        // would prove little.
        for (uint seed = 0; seed < 300; seed++)
        {
            var b = new TapBoard(size, seed);
            Assert.Empty(TapGroups(b));
            Assert.Equal((5, 5, 0, 0L, false), (b.Moves, b.MaxVal, b.Taps, b.Score, b.Over));
            var layout = b.Layout();
            Assert.Equal(Enumerable.Range(1, size * size), layout.Select(p => p.id));
            Assert.All(layout, p => Assert.InRange(p.val, 1, 5));
            Assert.All(layout, p => Assert.Equal(p.y * size + p.x, p.id - 1));
        }
    }

    [Fact]
    public void New_board_values_come_from_the_generator()
    {
        var b = new TapBoard(5, 1);
        // The first draw from seed 1 is 270369, whose remainder by 5 is 4, so the corner holds a
        // 5.
        Assert.Equal((int)(new Rng(1).NextU() % 5) + 1, b.ValAt(0, 0));
    }

    [Fact]
    public void The_last_move_without_a_merge_ends_the_run()
    {
        var b = Tap(Distinct(5), moves: 1);
        var layouts = Layouts(b, ev => b.Tap(2, 3, ev), out var events);
        Assert.Equal("Tap GameOver", Types(events));
        // The block at x 2, y 3 has id 3 * 5 + 2 + 1 = 18 and held 180 before the tap.
        Assert.Equal((18, 181, 0), (events[0].id, events[0].val, events[0].moves));
        Assert.Equal((0, 25), (events[1].moves, layouts[1].Length));
        Assert.True(b.Over);
        // A finished board refuses taps and hammers without adding events, until RefillMoves
        // restores five moves and clears Over.
        Assert.False(b.Tap(0, 0, events));
        Assert.False(b.Hammer(0, 0, events));
        Assert.Equal(2, events.Count);

        b.RefillMoves();
        Assert.Equal((5, false), (b.Moves, b.Over));
    }

    /// <summary>
    /// The tap turns the 4 into a 5 beside two others. Its event already shows 0 moves, and the
    /// merge then gives one back, so the end of the run may be decided only after the merging is
    /// done.
    /// </summary>
    [Fact]
    public void The_last_move_with_a_merge_gives_the_move_back()
    {
        var rows = Distinct(5);
        (rows[0][0], rows[0][1], rows[0][2]) = (4, 5, 5);
        var b = Tap(rows, moves: 1);
        var events = new List<TapEvent>();
        b.Tap(0, 0, events);
        // Only the opening events are pinned, since refilled blocks could merge further.
        Assert.StartsWith("Tap Merge Fall", Types(events));
        Assert.Equal((0, 1), (events[0].moves, events[1].moves));
        Assert.False(b.Over);
        Assert.Equal(1, b.Moves);
    }

    [Fact]
    public void Scores_grow_with_the_chain_and_the_group_size()
    {
        // Tapping the 4 makes four 5s, which merge into a 6 in the corner. The fall then brings a
        // 6 down beside it and another above it, and these three make a 7 as step 2 of the chain.
        int[][] rows =
        [
            [4, 5, 5, 100, 101],
            [5, 6, 102, 103, 104],
            [6, 105, 106, 107, 108],
            [109, 110, 111, 112, 113],
            [114, 115, 116, 117, 118],
        ];
        // The high maxVal keeps new blocks far above the small numbers placed here, so a refill
        // cannot join the planned groups.
        var b = Tap(rows, maxVal: 200);
        var events = new List<TapEvent>();
        b.Tap(0, 0, events);
        var merges = events.Where(e => e.type == TapEventType.Merge).ToList();
        // A step scores 10 * chain * new value, plus 10 for the fourth block of this group: 60 +
        // 10.
        Assert.Equal((1, 6, 1, 10L * 6 + 10, "2,3,6"), (merges[0].id, merges[0].val, merges[0].chain, merges[0].score, Ids(merges[0].ids)));
        Assert.Equal((1, 7, 2, 20L * 7), (merges[1].id, merges[1].val, merges[1].chain, merges[1].score));
        Assert.Equal(new[] { "Tap", "Merge", "Fall", "Merge", "Fall" }, events.Take(5).Select(e => e.type.ToString()));
        Assert.All(events, e => Assert.InRange(e.moves, 0, 5));
    }

    /// <summary>
    /// The tap makes a 6 at x 4, y 1, which merges with two 6s into a 7 and then touches two 7s in
    /// the bottom row. That group has to go before the three 9s, although a scan from the bottom
    /// left would meet the 9s first. They follow as step 3, where the leftmost block, id 1,
    /// survives.
    /// </summary>
    [Fact]
    public void The_merged_block_is_tested_first_at_its_new_place_before_the_grid()
    {
        int[][] rows =
        [
            [9, 9, 9, 7, 7],
            [1, 2, 12, 6, 5],
            [3, 4, 13, 6, 11],
            [14, 15, 16, 20, 17],
            [18, 19, 22, 21, 23],
        ];
        var b = Tap(rows, maxVal: 100);
        var layouts = Layouts(b, ev => b.Tap(4, 1, ev), out var events);
        var merges = events.Where(e => e.type == TapEventType.Merge).Take(3).ToList();
        Assert.Equal((10, 7, "9,14", 70L), (merges[0].id, merges[0].val, Ids(merges[0].ids), merges[0].score));
        Assert.Equal((10, 8, "4,5", 160L), (merges[1].id, merges[1].val, Ids(merges[1].ids), merges[1].score));
        Assert.Equal((1, 10, "2,3", 300L), (merges[2].id, merges[2].val, Ids(merges[2].ids), merges[2].score));

        Assert.Equal(23, layouts[events.IndexOf(merges[0])].Length); // holes skipped
        Assert.Equal(TapEventType.Fall, events[2].type);
        var fall = layouts[2];
        Assert.Equal(Enumerable.Range(0, 25).Select(i => (i / 5, i % 5)), fall.Select(p => (p.x, p.y)));
        // Column 3 lost two blocks, so its two new ones both start 2 cells higher. The offset is
        // the number of holes in the column, which lets them fall in together.
        Assert.Equal(new[] { 0, 0, 0, 2, 2 }, fall.Where(p => p.x == 3).Select(p => p.spawnOffset));
        Assert.All(fall.Where(p => p.x == 3 && p.y >= 3), p => Assert.InRange(p.val, 93, 97));
        Assert.All(fall.Where(p => p.x != 3), p => Assert.Equal(0, p.spawnOffset));
        // The fall gives its new blocks' numbers in the order they came, their ids counting up from its id.
        Assert.Equal(fall.Where(p => p.spawnOffset > 0).Select(p => (p.id, p.val)), events[2].vals!.Select((v, k) => (events[2].id + k, v)));
    }

    [Fact]
    public void One_tap_merges_at_most_60_times()
    {
        // Every column is a stack of triples; columns alternate between two number ranges so they never join.
        const int n = TapBoard.MaxSize;
        // Neighbouring triples differ by 10, so a merged number, one higher, does not match the
        // triple above it.
        var rows = new int[n][];
        for (int y = 0; y < n; y++)
        {
            rows[y] = new int[n];
            for (int x = 0; x < n; x++) rows[y][x] = (x % 2 == 0 ? 1000 : 5000) + 10 * Math.Min(y / 3, 9);
        }
        var b = Tap(rows, maxVal: 1_000_000);
        var events = new List<TapEvent>();
        b.Tap(0, n - 1, events);
        var merges = events.Where(e => e.type == TapEventType.Merge).ToList();
        Assert.Equal(60, merges.Count);
        Assert.Equal(60, merges[^1].chain);
        // Merges give moves back, but never beyond five here, even after 60 of them.
        Assert.Equal((60, 5), (b.Merges, b.Moves));
        // Groups are still left, which proves that the limit stopped the chain and not a lack of
        // merges.
        Assert.NotEmpty(TapGroups(b));
    }

    [Fact]
    public void A_hammer_removes_one_block_refills_and_spends_no_move()
    {
        var b = Tap(Distinct(5), moves: 3, maxVal: 200);
        var events = new List<TapEvent>();
        Assert.False(b.Hammer(5, 0, events));
        Assert.False(b.Hammer(0, -1, events));
        Assert.Empty(events);
        var layouts = Layouts(b, ev => b.Hammer(2, 0, ev), out events);
        Assert.Equal("Remove Fall", Types(events));
        Assert.Equal(("3", 3, 24), (Ids(events[0].ids), events[0].moves, layouts[0].Length));
        // One hole in column 2 means one new block at the top, starting 1 cell higher. It gets id
        // 26, the first after the 25 in use.
        Assert.Equal(new[] { 0, 0, 0, 0, 1 }, layouts[1].Where(p => p.x == 2).Select(p => p.spawnOffset));
        Assert.Equal(26, layouts[1].Single(p => p.x == 2 && p.y == 4).id);
        Assert.Equal((3, 0, false), (b.Moves, b.Taps, b.Over));
        // The 80 from the row above has dropped into the gap.
        Assert.Equal(80, b.ValAt(2, 0));
    }

    /// <summary>
    /// The three 7s sit at the bottom left and the hammer strikes the opposite corner, so the group
    /// is found by searching the whole grid, not just around the hole. The hammer costs nothing and
    /// the merge gives a move, so 2 becomes 3.
    /// </summary>
    [Fact]
    public void A_hammer_then_merges_any_group_on_the_grid()
    {
        var rows = Distinct(5);
        (rows[0][0], rows[1][0], rows[0][1], rows[1][1]) = (7, 3, 7, 7);
        var b = Tap(rows, moves: 2, maxVal: 200);
        var events = new List<TapEvent>();
        b.Hammer(4, 4, events);
        Assert.StartsWith("Remove Fall Merge Fall", Types(events));
        Assert.Equal((1, 8), (events[2].id, events[2].val));
        Assert.Equal(3, b.Moves);
    }

    [Fact]
    public void Preview_measures_the_group_after_a_tap_and_changes_nothing()
    {
        var rows = Distinct(5);
        (rows[0][0], rows[0][1], rows[0][2]) = (4, 5, 5);
        var b = Tap(rows);
        // The preview counts as if the 4 were already a 5, giving three; a block without equal
        // neighbours counts itself, giving 1.
        Assert.Equal(3, b.PreviewGroup(0, 0));
        Assert.Equal(1, b.PreviewGroup(4, 4));
        Assert.Equal(4, b.ValAt(0, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => b.ValAt(5, 0));
    }

    /// <summary>
    /// Both boards get the same moves after the restore, with a hammer on every seventh, and must
    /// produce the same events and end in the same state. This holds only if the snapshot carries
    /// everything that steers play, the generator's state included.
    /// </summary>
    [Fact]
    public void A_restored_snapshot_plays_on_like_the_saved_board()
    {
        var original = new TapBoard(6, 12345);
        var pick = new Rng(3);
        var scratch = new List<TapEvent>();
        for (int i = 0; i < 40; i++)
        {
            if (original.Over) original.RefillMoves();
            original.Tap(pick.Range(0, 6), pick.Range(0, 6), scratch);
        }
        var restored = new TapBoard(original.ToState());
        // A restored board numbers its blocks afresh from 1, so ids can no longer be compared with
        // those of the played board.
        Assert.Equal(Enumerable.Range(1, 36), restored.Layout().Select(p => p.id));
        for (int i = 0; i < 60; i++)
        {
            int x = pick.Range(0, 6), y = pick.Range(0, 6);
            var a = new List<TapEvent>();
            var c = new List<TapEvent>();
            if (original.Over)
            {
                original.RefillMoves();
                restored.RefillMoves();
            }
            if (i % 7 == 0)
            {
                original.Hammer(x, y, a);
                restored.Hammer(x, y, c);
            }
            else
            {
                original.Tap(x, y, a);
                restored.Tap(x, y, c);
            }
            Assert.Equal(a.Select(Shape), c.Select(Shape));
        }
        Assert.Equivalent(original.ToState(), restored.ToState(), strict: true);
    }

    /// <summary>
    /// Leaves out the block ids and keeps only how many there are, because the two boards number
    /// their blocks differently. The values of new blocks are kept, so a differing draw shows up.
    /// </summary>
    static string Shape(TapEvent e) =>
        $"{e.type} {e.val} {e.ids?.Length} {e.chain} {e.score} {e.moves} " + string.Join(",", e.vals ?? []);

    /// <summary>
    /// Size is brought into the range 1 to MaxSize, surplus values are dropped, and missing ones or
    /// those below 1 become 1: a size of 2 with 4 and 0 gives 4,1,1,1. Moves are kept as stored,
    /// even when negative or above five.
    /// </summary>
    public static TheoryData<string, TapState, string> MalformedStates => new()
    {
        { "no vals", new TapState { size = 2, moves = 3 }, "2 moves=3 vals=1,1,1,1" },
        { "short vals", new TapState { size = 2, moves = 3, vals = [4, 0] }, "2 moves=3 vals=4,1,1,1" },
        { "long vals", new TapState { size = 2, moves = 3, vals = [4, -7, 2, 3, 9, 9] }, "2 moves=3 vals=4,1,2,3" },
        { "size 0", new TapState { size = 0, moves = 3, vals = [] }, "1 moves=3 vals=1" },
        { "negative size", new TapState { size = -4, moves = 3 }, "1 moves=3 vals=1" },
        { "huge size", new TapState { size = int.MaxValue, moves = 3 }, $"{TapBoard.MaxSize} moves=3 vals={string.Join(",", Enumerable.Repeat(1, TapBoard.MaxSize * TapBoard.MaxSize))}" },
        { "moves copied as stored", new TapState { size = 1, moves = 99, vals = [2] }, "1 moves=99 vals=2" },
        { "negative moves", new TapState { size = 1, moves = -3, vals = [2] }, "1 moves=-3 vals=2" },
    };

    [Theory]
    [MemberData(nameof(MalformedStates))]
    public void Malformed_snapshots_restore_soundly_and_stay_playable(string name, TapState s, string expected)
    {
        var b = new TapBoard(s);
        var st = b.ToState();
        string actual = $"{st.size} moves={st.moves} vals={string.Join(",", st.vals!)}";
        Assert.True(expected == actual, $"{name}: {actual}");
        var events = new List<TapEvent>();
        // Some rows restore with negative moves, so the moves are refilled before play. The taps
        // and the hammer then only have to run without an exception.
        b.RefillMoves();
        for (int i = 0; i < 10 && !b.Over; i++) b.Tap(i % b.Size, 0, events);
        b.Hammer(0, 0, events);
    }

    /// <summary>
    /// The constructor that takes a seed throws on a bad size, while restoring a state clamps it.
    /// </summary>
    [Fact]
    public void Sizes_outside_the_grid_limits_are_refused_for_new_boards()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new TapBoard(0, 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => new TapBoard(TapBoard.MaxSize + 1, 1));
    }
}
