using Torvane.Core;

namespace Torvane.Sim;

/// <summary>
/// Move choosers for bot play. "random" picks any legal move; "greedy" tries every legal move on a copy of the
/// board and keeps the best by a simple score, breaking ties at random so repeated runs of one level differ.
/// </summary>
sealed class Bot(bool greedy, uint seed)
{
    readonly Rng rng = new(seed);
    readonly List<BlastEvent> blastScratch = [];
    readonly List<TapEvent> tapScratch = [];
    readonly List<int> choices = [];

    /// <summary>A column to shoot into, or -1 when none takes the shot.</summary>
    public int ChooseColumn(BlastBoard board)
    {
        choices.Clear();
        for (int c = 0; c < BlastBoard.Cols; c++)
            if (board.CanShoot(c)) choices.Add(c);
        if (choices.Count == 0) return -1;
        if (!greedy) return choices[rng.Range(0, choices.Count)];

        var state = board.ToState();
        double best = double.NegativeInfinity;
        int pick = -1, ties = 0;
        foreach (int c in choices)
        {
            var copy = new BlastBoard(state);
            blastScratch.Clear();
            copy.Shoot(c, blastScratch);
            double v = Rate(board, copy);
            if (v > best)
            {
                best = v;
                pick = c;
                ties = 1;
            }
            else if (v == best && rng.Range(0, ++ties) == 0)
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

    /// <summary>A position to tap.</summary>
    public (int x, int y) ChooseTap(TapBoard board)
    {
        int n = board.Size;
        if (!greedy) return (rng.Range(0, n), rng.Range(0, n));

        var state = board.ToState();
        double best = double.NegativeInfinity;
        (int, int) pick = (0, 0);
        int ties = 0;
        for (int y = 0; y < n; y++)
        {
            for (int x = 0; x < n; x++)
            {
                var copy = new TapBoard(state);
                tapScratch.Clear();
                copy.Tap(x, y, tapScratch);
                double v = copy.Over ? double.MinValue : copy.Moves * 1000.0 + (copy.Score - board.Score);
                if (v > best)
                {
                    best = v;
                    pick = (x, y);
                    ties = 1;
                }
                else if (v == best && rng.Range(0, ++ties) == 0)
                {
                    pick = (x, y);
                }
            }
        }
        return pick;
    }
}
