using Torvane.Core;
using Torvane.Sim;

namespace Torvane.Soak;

/// <summary>
/// How the bots choose a move: the rules simulator's greedy bot, its ties broken from the caller's random source,
/// so that runs last long enough to exercise a screen and repeat for one seed.
/// </summary>
static class Moves
{
    /// <summary>A column that takes the shot, or -1 when none does.</summary>
    public static int Column(BlastBoard board, Random rng) => Greedy(rng).ChooseColumn(board);

    /// <summary>A cell to tap (column, row from the bottom).</summary>
    public static (int X, int Y) Tap(TapBoard board, Random rng) => Greedy(rng).ChooseTap(board);

    static Bot Greedy(Random rng) => new(greedy: true, (uint)rng.Next());
}
