using Torvane.Core;

namespace Torvane.Core.Tests;

public class LayoutTrackerTests
{
    public static TheoryData<string> BlastRuns => new() { "endless 3", "endless 41", "level 6", "level 17", "level 64" };

    /// <summary>
    /// Followed from the start only, move after move, the tracker must land on the board's own layout after every
    /// move: shots, hammers, bombs, swaps and revives, with stones, ice and coins on the levels.
    /// </summary>
    [Theory]
    [MemberData(nameof(BlastRuns))]
    public void The_blast_tracker_follows_a_whole_run_to_the_boards_own_layout(string run)
    {
        string[] words = run.Split(' ');
        int n = int.Parse(words[1]);
        var b = words[0] == "level" ? new BlastBoard(Levels.Get(n)) : new BlastBoard((uint)n);
        var tracker = new BlastLayoutTracker();
        tracker.Reset(b);
        var pick = new Rng((uint)n);
        var events = new List<BlastEvent>();
        for (int move = 0; move < 400; move++)
        {
            events.Clear();
            int kind = pick.Range(0, 20), col = pick.Range(0, 5);
            if (b.Over && !b.Won) b.Revive(events);
            else if (b.Finished) break;
            else if (kind == 0) b.Hammer(col, pick.Range(0, Math.Max(1, b.Height(col))), events);
            else if (kind == 1) b.Bomb(pick.Range(0, 4), events);
            else if (kind == 2) b.SwapNext();
            else b.Shoot(Enumerable.Range(0, 5).Select(k => (col + k) % 5).FirstOrDefault(b.CanShoot, col), events);
            foreach (var e in events) tracker.Apply(e);
            Assert.Equal(b.Layout(), tracker.Layout());
        }
    }

    [Theory]
    [InlineData(5, 1u)]
    [InlineData(6, 77u)]
    [InlineData(3, 5u)]
    public void The_tap_tracker_follows_a_whole_run_to_the_boards_own_layout(int size, uint seed)
    {
        var b = new TapBoard(size, seed);
        var tracker = new TapLayoutTracker();
        tracker.Reset(b);
        var pick = new Rng(seed);
        var events = new List<TapEvent>();
        for (int move = 0; move < 400; move++)
        {
            events.Clear();
            if (b.Over) b.RefillMoves();
            int x = pick.Range(0, size), y = pick.Range(0, size);
            if (pick.Range(0, 10) == 0) b.Hammer(x, y, events);
            else b.Tap(x, y, events);
            foreach (var e in events) tracker.Apply(e);
            // Every move ends on a whole grid: the last event lists every block, in its own order.
            Assert.Equal(b.Layout().OrderBy(p => p.id), tracker.Layout().Select(p => p with { spawnOffset = 0 }).OrderBy(p => p.id));
        }
    }
}
