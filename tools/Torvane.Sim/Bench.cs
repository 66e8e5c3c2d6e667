using System.Diagnostics;
using System.Globalization;
using Torvane.Core;

namespace Torvane.Sim;

/// <summary>
/// <c>torvane-sim bench</c>: rules throughput on one thread, and the bytes a move allocates (its events, new
/// blocks and, when a run ends, the next board). Random legal moves, events collected as the screen would (into a
/// reused list), a fresh board when a run ends.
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
        var (blast, blastBytes) = BlastShots(MeasureSeconds);
        TapMoves(WarmSeconds);
        var (tap, tapBytes) = TapMoves(MeasureSeconds);
        var inv = CultureInfo.InvariantCulture;
        output.WriteLine("blast bytes/shot: " + blastBytes.ToString("0", inv));
        output.WriteLine("tap bytes/move: " + tapBytes.ToString("0", inv));
        output.WriteLine("blast shots/s: " + ((long)blast).ToString(inv));
        output.WriteLine("tap moves/s: " + ((long)tap).ToString(inv));
        return 0;
    }

    /// <summary>Shots a second and bytes allocated a shot.</summary>
    static (double rate, double bytes) BlastShots(double seconds)
    {
        var events = new List<BlastEvent>();
        var pick = new Rng(7);
        uint seed = 1;
        var board = new BlastBoard(seed);
        long shots = 0;
        long allocated = GC.GetAllocatedBytesForCurrentThread();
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
            if (clock.Elapsed.TotalSeconds >= seconds)
                return (shots / clock.Elapsed.TotalSeconds, (double)(GC.GetAllocatedBytesForCurrentThread() - allocated) / Math.Max(1, shots));
        }
    }

    /// <summary>Moves a second and bytes allocated a move.</summary>
    static (double rate, double bytes) TapMoves(double seconds)
    {
        var events = new List<TapEvent>();
        var pick = new Rng(7);
        uint seed = 1;
        var board = new TapBoard(6, seed);
        long moves = 0;
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();
        while (true)
        {
            for (int i = 0; i < 1024; i++)
            {
                events.Clear();
                if (board.Tap(pick.Range(0, 6), pick.Range(0, 6), events)) moves++;
                if (board.Over) board = new TapBoard(6, ++seed);
            }
            if (clock.Elapsed.TotalSeconds >= seconds)
                return (moves / clock.Elapsed.TotalSeconds, (double)(GC.GetAllocatedBytesForCurrentThread() - allocated) / Math.Max(1, moves));
        }
    }
}
