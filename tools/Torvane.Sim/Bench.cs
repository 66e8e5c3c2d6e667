using System.Diagnostics;
using System.Globalization;
using Torvane.Core;

namespace Torvane.Sim;

/// <summary>
/// <c>torvane-sim bench</c>: rules throughput on one thread. Random legal moves, events collected as the screen
/// would (into a reused list), a fresh board when a run ends.
/// </summary>
static class Bench
{
    const double WarmSeconds = 0.5;
    const double MeasureSeconds = 3;

    public static int Run(TextWriter output)
    {
#if DEBUG
        output.WriteLine("note: Debug build; run with -c Release for representative figures");
#endif
        BlastShots(WarmSeconds);
        double blast = BlastShots(MeasureSeconds);
        TapMoves(WarmSeconds);
        double tap = TapMoves(MeasureSeconds);
        var inv = CultureInfo.InvariantCulture;
        output.WriteLine("blast shots/s: " + ((long)blast).ToString(inv));
        output.WriteLine("tap moves/s: " + ((long)tap).ToString(inv));
        return 0;
    }

    static double BlastShots(double seconds)
    {
        var events = new List<BlastEvent>();
        var pick = new Rng(7);
        uint seed = 1;
        var board = new BlastBoard(seed);
        long shots = 0;
        var clock = Stopwatch.StartNew();
        while (true)
        {
            for (int i = 0; i < 1024; i++)
            {
                int start = pick.Range(0, BlastBoard.Cols), col = -1;
                for (int k = 0; k < BlastBoard.Cols && col < 0; k++)
                    if (board.CanShoot((start + k) % BlastBoard.Cols)) col = (start + k) % BlastBoard.Cols;
                events.Clear();
                if (col >= 0 && board.Shoot(col, events)) shots++;
                if (board.Finished || col < 0) board = new BlastBoard(++seed);
            }
            if (clock.Elapsed.TotalSeconds >= seconds) return shots / clock.Elapsed.TotalSeconds;
        }
    }

    static double TapMoves(double seconds)
    {
        var events = new List<TapEvent>();
        var pick = new Rng(7);
        uint seed = 1;
        var board = new TapBoard(6, seed);
        long moves = 0;
        var clock = Stopwatch.StartNew();
        while (true)
        {
            for (int i = 0; i < 1024; i++)
            {
                events.Clear();
                if (board.Tap(pick.Range(0, 6), pick.Range(0, 6), events)) moves++;
                if (board.Over) board = new TapBoard(6, ++seed);
            }
            if (clock.Elapsed.TotalSeconds >= seconds) return moves / clock.Elapsed.TotalSeconds;
        }
    }
}
