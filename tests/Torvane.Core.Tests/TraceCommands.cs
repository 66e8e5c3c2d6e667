/*
 * Builds the command lines that a trace session is driven with, as a lazy sequence drawn from one
 * seeded generator. Session picks a kind of game, yields the line that starts it, then yields a
 * run of moves suited to that kind. BlastState and TapState write the JSON for games that begin
 * from a restored board, drawing from the same generator. Each draw shifts the ones after it, so
 * adding, removing or reordering a draw changes the rest of the session and any hash taken over
 * its replies.
 */
using System.Globalization;
using System.Text;

namespace Torvane.Core.Tests;

/// <summary>
/// A long, seeded session of trace commands: endless runs, levels, tap boards of several sizes and restored boards
/// with stones, ice and coins, each played with every kind of move, so that every event type and every layout
/// order shows up many times.
/// </summary>
static class TraceCommands
{
    public static IEnumerable<string> Session(uint seed, int games)
    {
        var r = new Rng(seed);
        var inv = CultureInfo.InvariantCulture;
        for (int game = 0; game < games; game++)
        {
            // The upper bound of Range is exclusive, so kind is 0 to 19: seven values start a
            // blast run, four a level, two a restored blast board and seven a tap board. Size
            // stays 0 for blast games, whose moves don't read it.
            int kind = r.Range(0, 20), size = 0;
            bool blast = kind < 13;
            if (kind < 7) yield return "blast " + r.NextU().ToString(inv);
            else if (kind < 11) yield return "level " + r.Range(1, 40).ToString(inv);
            else if (kind < 13) yield return "restore " + BlastState(r);
            else
            {
                // Sizes run from 3 to 6, and one tap game in five is restored instead of seeded.
                size = r.Range(3, 7);
                yield return r.Range(0, 5) > 0
                    ? $"tapboard {size} {r.NextU()}"
                    : "restore " + TapState(r, size);
            }
            int moves = r.Range(5, 120);
            for (int m = 0; m < moves; m++)
            {
                int t = r.Range(0, 100);
                if (blast)
                {
                    // The arms are tested in order, so each limit is the top of a band: 80 to 86
                    // is a hammer, 87 to 91 a bomb. Of the last two values, 98 asks for the state
                    // and 99 for the layout.
                    yield return t switch
                    {
                        < 80 => $"shoot {r.Range(0, 5)}",
                        < 87 => $"hammer {r.Range(0, 5)} {r.Range(0, 8)}",
                        < 92 => $"bomb {r.Range(0, 8)}",
                        < 96 => "revive",
                        < 98 => "swap",
                        _ => t % 2 == 0 ? "state" : "layout",
                    };
                }
                else
                {
                    // Coordinates stay below size, so these moves are always on the board. Values
                    // 97 and 99 ask for the layout and 98 for the state.
                    yield return t switch
                    {
                        < 80 => $"tap {r.Range(0, size)} {r.Range(0, size)}",
                        < 88 => $"smash {r.Range(0, size)} {r.Range(0, size)}",
                        < 94 => "refill",
                        < 97 => $"preview {r.Range(0, size)} {r.Range(0, size)}",
                        _ => t % 2 == 0 ? "state" : "layout",
                    };
                }
            }
        }
    }

    static string BlastState(Rng r)
    {
        var exps = new int[40];
        var kinds = new int[40];
        var hps = new int[40];
        var coins = new bool[40];
        for (int c = 0; c < 5; c++)
        {
            // Height is at most 7, so the top cell of a column starts empty; cells from height up
            // keep exponent 0.
            int height = r.Range(0, 8);
            for (int row = 0; row < height; row++)
            {
                // Cells are stored column by column, eight to a column: column 2, row 3 is index
                // 19.
                int i = c * 8 + row, t = r.Range(0, 100);
                if (t < 12)
                {
                    kinds[i] = 1;
                    exps[i] = 1;
                    hps[i] = r.Range(0, 3);
                }
                else if (t < 25)
                {
                    kinds[i] = 2;
                    exps[i] = r.Range(1, 6);
                }
                else exps[i] = r.Range(1, t < 32 ? 11 : 7);
                coins[i] = r.Range(0, 100) < 15;
            }
        }
        int current = r.Range(1, 6), maxExp = r.Range(0, 12);
        if (r.Range(0, 4) == 0)
        {
            // A record block in waiting: shooting its twin makes a new record from 10 up, which purges the low values.
            exps[0] = 9;
            kinds[0] = 0;
            for (int i = 1; i < 8; i++) exps[i] = 0;
            current = 9;
            maxExp = 9;
        }
        // The remaining draws happen while the text is built, so the order of the appends is part
        // of the seeded sequence. Booleans are spelled out because .NET would print True and
        // False, which JSON rejects.
        var b = new StringBuilder("{");
        b.Append("\"exps\":[").AppendJoin(',', exps).Append("],\"kinds\":[").AppendJoin(',', kinds);
        b.Append("],\"hps\":[").AppendJoin(',', hps).Append("],\"coins\":[").AppendJoin(',', coins.Select(x => x ? "true" : "false"));
        b.Append("],\"current\":").Append(current).Append(",\"next\":").Append(r.Range(1, 6));
        b.Append(",\"rng\":").Append(r.NextU()).Append(",\"maxExp\":").Append(maxExp);
        b.Append(",\"crazyMeter\":").Append(r.Range(0, 11)).Append(",\"crazyShots\":").Append(r.Range(0, 3) == 0 ? 3 : 0);
        return b.Append('}').ToString();
    }

    static string TapState(Rng r, int size)
    {
        var vals = new int[size * size];
        // Values are 1 to 4, few enough that equal neighbours are common.
        for (int i = 0; i < vals.Length; i++) vals[i] = r.Range(1, 5);
        return $"{{\"size\":{size},\"vals\":[{string.Join(',', vals)}],\"moves\":{r.Range(0, 6)},\"maxVal\":{r.Range(0, 10)},\"rng\":{r.NextU()}}}";
    }
}
