using Torvane.Core;

namespace Torvane.Soak;

/// <summary>
/// How the bots choose a move: every legal move is tried on a copy of the board and the best by a simple score is
/// kept (ties broken by the caller's random source), so that runs last long enough to exercise a screen.
/// </summary>
static class Moves
{
    /// <summary>A column that takes the shot, or -1 when none does.</summary>
    public static int Column(BlastBoard board, Random rng)
    {
        BlastState state = board.ToState();
        var scratch = new List<BlastEvent>();
        double best = double.NegativeInfinity;
        int pick = -1, ties = 0;
        for (int c = 0; c < BlastBoard.Cols; c++)
        {
            if (!board.CanShoot(c)) continue;
            var copy = new BlastBoard(state);
            scratch.Clear();
            copy.Shoot(c, scratch);
            double v = Rate(board, copy);
            if (v > best)
            {
                (best, pick, ties) = (v, c, 1);
            }
            else if (v == best && rng.Next(++ties) == 0)
            {
                pick = c;
            }
        }
        return pick;
    }

    static double Rate(BlastBoard before, BlastBoard after)
    {
        if (after.Won) return double.MaxValue;
        if (after.Over) return double.MinValue;
        int cells = 0, room = BlastBoard.Rows;
        for (int c = 0; c < BlastBoard.Cols; c++)
        {
            cells += after.Height(c);
            room = Math.Min(room, after.RowsNow - after.Height(c));
        }
        return (after.Merges - before.Merges) * 100.0 + after.MaxExp * 50.0 - cells * 10.0 - (room <= 1 ? 200.0 : 0.0)
               - after.Drop * 150.0 - after.Pressure * 5.0;
    }

    /// <summary>A cell to tap (column, row from the bottom).</summary>
    public static (int X, int Y) Tap(TapBoard board, Random rng)
    {
        TapState state = board.ToState();
        var scratch = new List<TapEvent>();
        int n = board.Size;
        double best = double.NegativeInfinity;
        (int, int) pick = (0, 0);
        int ties = 0;
        for (int y = 0; y < n; y++)
        {
            for (int x = 0; x < n; x++)
            {
                var copy = new TapBoard(state);
                scratch.Clear();
                copy.Tap(x, y, scratch);
                double v = copy.Over ? double.MinValue : copy.Moves * 1000.0 + (copy.Score - board.Score);
                if (v > best)
                {
                    (best, pick, ties) = (v, (x, y), 1);
                }
                else if (v == best && rng.Next(++ties) == 0)
                {
                    pick = (x, y);
                }
            }
        }
        return pick;
    }
}
