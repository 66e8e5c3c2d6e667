/*
 * Covers the actions that are not shots: hammer, bomb, swap and revive. Each test builds a
 * position from text, applies the tool and checks the events, the remaining blocks and the
 * counters. Removing blocks closes up the columns, and blocks that moved may then merge as they do
 * after a shot, but tools add no light and count as no shot. Refused calls return false and add no
 * event.
 */
using Torvane.Core;
using static Torvane.Core.Tests.Boards;

namespace Torvane.Core.Tests;

public class BlastToolTests
{
    /// <summary>
    /// The cases are a row above and one below the blocks, an empty column, and a column off either
    /// side of the board.
    /// </summary>
    [Theory]
    [InlineData(0, -1)]
    [InlineData(0, 2)]
    [InlineData(1, 0)]
    [InlineData(-1, 0)]
    [InlineData(5, 0)]
    public void A_hammer_off_the_blocks_is_refused(int col, int row)
    {
        var b = Blast("3 4||||");
        var events = new List<BlastEvent>();
        Assert.False(b.Hammer(col, row, events));
        Assert.Empty(events);
        Assert.Equal("3 4||||", Show(b));
    }

    [Fact]
    public void A_hammer_on_the_lowest_block_removes_it_and_collects_its_coin()
    {
        var b = Blast("3 4c|s||||");
        var events = new List<BlastEvent>();
        Assert.True(b.Hammer(0, 1, events));
        Assert.Equal("Remove", Types(events));
        Assert.Equal(("2", 3), (Ids(events[0].ids), events[0].coins));
        // One blow removes a stone that still has two hits left, and it counts as broken.
        Assert.True(b.Hammer(1, 0, events));
        Assert.Equal("3||||", Show(b));
        Assert.Equal((1, 3, 0, 0), (b.StonesBroken, b.CoinsEarned, b.Shots, b.Pressure));
    }

    [Fact]
    public void A_hammer_between_equal_blocks_merges_them_and_fills_the_meter_even_in_a_crazy_phase()
    {
        // Taking out the 5 brings the two 2s together. They make a 3 for 1 x 8 points, undoubled
        // because no wild shot was fired, and the meter goes from 9 to 10 without starting a phase
        // inside the running one.
        var b = Blast("2 5 2||||", s => { s.crazyShots = 1; s.crazyMeter = 9; s.current = 3; });
        var events = new List<BlastEvent>();
        Assert.True(b.Hammer(0, 1, events));
        Assert.Equal("Remove Merge", Types(events));
        Assert.Equal((1, 8L), (events[1].chain, events[1].score)); // factor 1 during the phase
        Assert.Equal("3||||", Show(b));
        Assert.Equal((10, 1), (b.CrazyMeter, b.CrazyShotsLeft));

        // The full meter waits: the phase's last wild shot ends it, the next normal shot starts a new one.
        events.Clear();
        b.Shoot(2, events);
        Assert.Equal("Land CrazyEnd", Types(events));
        Assert.True(events[0].wild);
        Assert.Equal(10, b.CrazyMeter);
        events.Clear();
        b.Shoot(4, events);
        Assert.Equal("Land CrazyStart", Types(events));
        Assert.Equal((0, 5), (b.CrazyMeter, b.CrazyShotsLeft));
    }

    [Fact]
    public void A_hammer_that_frees_no_column_ends_the_run()
    {
        var full = "9 8 9 8 9 8 7";
        // The last column starts with 8 blocks and the blow leaves 7, so all five are full and the
        // launcher's 5 matches none of the 7s at their ends. The equal neighbours across the rows
        // do not merge, since nothing moved.
        var b = Blast($"{full}|{full}|{full}|{full}|{full} 6", s => { s.current = 5; s.drop = 0; });
        var events = new List<BlastEvent>();
        Assert.True(b.Hammer(4, 7, events));
        Assert.Equal("Remove GameOver", Types(events));
        Assert.True(b.CanRevive);
    }

    [Fact]
    public void A_bomb_clears_a_row_in_column_order()
    {
        var b = Blast("1 2|3||4 3c|");
        var events = new List<BlastEvent>();
        // No column reaches row 2, so there is nothing to clear and the bomb is refused.
        Assert.False(b.Bomb(2, events));
        Assert.False(b.Bomb(-1, events));
        Assert.Empty(events);

        Assert.True(b.Bomb(0, events));
        Assert.Equal("Remove", Types(events));
        // The coin lies in row 1, so the first bomb pays nothing; it moves up to row 0 and the
        // second bomb collects it.
        Assert.Equal(("1,3,4", 0), (Ids(events[0].ids), events[0].coins));
        Assert.Equal("2|||3|", Show(b));

        events.Clear();
        Assert.True(b.Bomb(0, events));
        Assert.Equal(3, events[0].coins);
    }

    [Fact]
    public void A_bomb_lets_the_moved_blocks_merge()
    {
        // The 2s were already side by side; they merge only once the bomb has moved them up to row
        // 0.
        var b = Blast("5 2|5 2|||");
        var events = new List<BlastEvent>();
        Assert.True(b.Bomb(0, events));
        Assert.Equal("Remove Merge", Types(events));
        Assert.Equal("3||||", Show(b));
    }

    [Fact]
    public void Swap_exchanges_the_queue_unless_the_run_is_finished()
    {
        var b = Blast("||||", s => { s.current = 1; s.next = 3; s.nextCoin = true; });
        b.SwapNext();
        // A coin travels with its block when the two change places.
        Assert.Equal((3, 1, true, false), (b.Current, b.Next, b.CurrentCoin, b.NextCoin));

        var over = Blast("||||", s => { s.current = 1; s.next = 3; s.over = true; });
        over.SwapNext();
        Assert.Equal((1, 3), (over.Current, over.Next));
    }

    [Fact]
    public void Revive_cuts_columns_to_four_and_works_once()
    {
        var b = Blast("1 2 1 2 1 2c|3|||", s => { s.over = true; s.drop = 2; s.pressure = 3; s.crazyMeter = 4; s.score = 50; });
        var events = new List<BlastEvent>();
        Assert.True(b.Revive(events));
        Assert.Equal("Remove CeilingUp", Types(events));
        // Blocks are cut from the lowest upward, hence 6 before 5, and the coin on block 6 is lost
        // without pay. Lights and drop go to 0, while score and meter are kept.
        Assert.Equal(("6,5", 0), (Ids(events[0].ids), events[0].coins));
        Assert.Equal(0, events[1].drop);
        Assert.Equal("1 2 1 2|3|||", Show(b));
        Assert.Equal((false, 0, 0, 1, 4, 50L, 0), (b.Over, b.Pressure, b.Drop, b.Revives, b.CrazyMeter, b.Score, b.CoinsEarned));

        Assert.False(b.CanRevive);
        Assert.False(Blast("1||||", s => { s.over = true; s.revives = 1; }).Revive(events));
    }

    [Fact]
    public void Revive_of_short_columns_still_reports_an_empty_removal()
    {
        var b = Blast("1 2|3|||", s => s.over = true);
        var events = new List<BlastEvent>();
        Assert.True(b.Revive(events));
        Assert.Equal("Remove CeilingUp", Types(events));
        // The list is empty, not null, and CeilingUp follows even though the drop was already 0.
        Assert.Empty(events[0].ids!);
        Assert.False(b.Revive(events));
        // A won run cannot be revived even when it is marked over, and neither can one that is
        // still going.
        Assert.False(Blast("1||||", s => { s.over = true; s.won = true; }).Revive(events));
        Assert.False(Blast("1||||").Revive(events));
    }
}
