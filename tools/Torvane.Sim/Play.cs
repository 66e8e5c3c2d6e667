/*
 * Lets bots play many games on blast or tap boards and prints the results as a plain text report.
 * Run parses the options and picks a branch by mode; each game gets a new board and a new bot,
 * whose seeds follow from the options and the run number. PlayBlast or PlayTap drives one board
 * until it ends or hits the move cap and returns a RunResult. The helpers at the end then reduce
 * the list of results to averages, medians and percentiles. They expect at least one result, which
 * TryParse ensures by refusing a run count below 1.
 */
using System.Globalization;
using Torvane.Core;

namespace Torvane.Sim;

/// <summary><c>torvane-sim play</c>: bots play whole runs and print a balance report.</summary>
static class Play
{
    public const string Usage =
        "torvane-sim play --mode endless|level|tap5|tap6 [--level N|A-B] [--runs N] [--seed S] [--policy greedy|random]";

    /// <summary>A run that reaches this many shots or taps is stopped and counted as capped.</summary>
    public const int MoveCap = 5000;

    /// <summary>
    /// Shared by both games, so some values change meaning: Moves counts shots or taps, and Best is
    /// the board's MaxExp for blast but its MaxVal for tap. Stars stays 0 until PlayLevel fills it
    /// in for a won level.
    /// </summary>
    sealed record RunResult(long Score, int Moves, int Best, bool Won, int Stars, bool Capped);

    /// <summary>
    /// These are fields and not properties because TryParse passes several of them directly as out
    /// arguments, which C# does not allow for a property.
    /// </summary>
    sealed class Options
    {
        public string Mode = "endless";
        public int LevelFrom = 1, LevelTo = 1;
        public int Runs = 100;
        public uint Seed = 1;
        public bool Greedy = true;
    }

    /// <summary>
    /// Returns the process exit code: 2 after a bad option, with the problem and the usage on the
    /// error writer, and 0 once a report is printed.
    /// </summary>
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        if (!TryParse(args, out var o, out string problem))
        {
            error.WriteLine(problem);
            error.WriteLine("usage: " + Usage);
            return 2;
        }
        var inv = CultureInfo.InvariantCulture;
        string policy = o.Greedy ? "greedy" : "random";
        switch (o.Mode)
        {
            case "endless":
            {
                var runs = new List<RunResult>();
                // Board seeds count up from the chosen seed, and unchecked lets them wrap: seed
                // 4294967295 gives run 1 the board seed 0.
                for (int i = 0; i < o.Runs; i++) runs.Add(PlayBlast(new BlastBoard(unchecked(o.Seed + (uint)i)), BotFor(o, i)));
                output.WriteLine(string.Format(inv, "endless blast, policy {0}, {1} runs, board seeds {2} to {3}", policy, o.Runs, o.Seed, unchecked(o.Seed + (uint)o.Runs - 1)));
                BlastLines(output, runs);
                break;
            }
            // The guard takes the case where both ends of the range are equal, which gets a
            // detailed report. A wider range falls to the unguarded label below and becomes a
            // table with one row per level.
            case "level" when o.LevelFrom == o.LevelTo:
            {
                var def = Levels.Get(o.LevelFrom);
                var runs = PlayLevel(def, o);
                output.WriteLine(string.Format(inv, "level {0} ({1}): goal {2}, {3} start rows, pressure {4}, {5} stones, {6} ice, par {7} shots",
                    def.index, def.Name, Balance.Value(def.targetExp), def.startRows, def.pressure, def.stones, def.ices, def.par));
                output.WriteLine(string.Format(inv, "policy {0}, {1} runs, seed {2}", policy, o.Runs, o.Seed));
                int wins = runs.Count(r => r.Won);
                output.WriteLine(string.Format(inv, "win rate        {0} ({1} of {2})", Percent(wins, runs.Count), wins, runs.Count));
                // Shares are taken of the wins, not of the runs: with 100 runs, 20 wins and 5
                // three-star wins this prints 5 (25.0%).
                output.WriteLine(string.Format(inv, "stars of wins   3: {0}  2: {1}  1: {2}",
                    Share(runs.Count(r => r.Stars == 3), wins), Share(runs.Count(r => r.Stars == 2), wins), Share(runs.Count(r => r.Stars == 1), wins)));
                var won = runs.Where(r => r.Won).Select(r => (double)r.Moves).ToList();
                // Stats cannot work on an empty list, since Average throws there, so a level
                // without a win needs its own text.
                output.WriteLine("shots to win    " + (won.Count > 0 ? Stats(won) : "no win"));
                BlastLines(output, runs);
                break;
            }
            case "level":
            {
                output.WriteLine(string.Format(inv, "levels {0} to {1}, policy {2}, {3} runs each, seed {4}", o.LevelFrom, o.LevelTo, policy, o.Runs, o.Seed));
                output.WriteLine("level  chapter        goal   par  pressure  stones  ice   win    3*    2*    1*  shots to win (median)");
                for (int n = o.LevelFrom; n <= o.LevelTo; n++)
                {
                    var def = Levels.Get(n);
                    var runs = PlayLevel(def, o);
                    int wins = runs.Count(r => r.Won);
                    var won = runs.Where(r => r.Won).Select(r => (double)r.Moves).ToList();
                    // The column widths here match the header line above the loop; change both
                    // together.
                    output.WriteLine(string.Format(inv, "{0,5}  {1,-13} {2,5} {3,5} {4,9} {5,7} {6,4} {7,6} {8,5} {9,5} {10,5}  {11}",
                        n, def.Name, Balance.Value(def.targetExp), def.par, def.pressure, def.stones, def.ices, Percent(wins, runs.Count),
                        runs.Count(r => r.Stars == 3), runs.Count(r => r.Stars == 2), runs.Count(r => r.Stars == 1),
                        won.Count > 0 ? Median(won).ToString("0.#", inv) : "-"));
                }
                break;
            }
            // TryParse admits four modes, and two are handled above, so tap5 or tap6 is what
            // arrives here.
            default:
            {
                int size = o.Mode == "tap5" ? 5 : 6;
                var runs = new List<RunResult>();
                for (int i = 0; i < o.Runs; i++) runs.Add(PlayTap(new TapBoard(size, unchecked(o.Seed + (uint)i)), BotFor(o, i)));
                output.WriteLine(string.Format(inv, "tap {0}x{0}, policy {1}, {2} runs, board seeds {3} to {4}", size, policy, o.Runs, o.Seed, unchecked(o.Seed + (uint)o.Runs - 1)));
                output.WriteLine("taps per run    " + Stats(runs.Select(r => (double)r.Moves).ToList()));
                output.WriteLine("score           " + Stats(runs.Select(r => (double)r.Score).ToList()));
                // Best is printed as it stands, without the Balance.Value call that BlastLines
                // needs.
                output.WriteLine("largest number  " + Stats(runs.Select(r => (double)r.Best).ToList()) + "  max " + runs.Max(r => r.Best).ToString(inv));
                Capped(output, runs);
                break;
            }
        }
        return 0;
    }

    /// <summary>
    /// Derives the bot's seed from the seed option and the run number, so the same options give the
    /// same bot seeds again. The run number is multiplied by an odd constant, which maps different
    /// runs to different 32-bit values; overflow wraps on purpose. Seed 0 and run 0 give 1.
    /// </summary>
    static Bot BotFor(Options o, int run) => new(o.Greedy, unchecked(o.Seed * 0x9E3779B1u + (uint)run * 0x85EBCA6Bu + 1));

    /// <summary>
    /// Each run builds its board from the same definition and passes no run number to it, so what
    /// this method varies from run to run is the bot's seed.
    /// </summary>
    static List<RunResult> PlayLevel(LevelDef def, Options o)
    {
        var runs = new List<RunResult>();
        for (int i = 0; i < o.Runs; i++)
        {
            var r = PlayBlast(new BlastBoard(def), BotFor(o, i));
            // Stars depend on the shots used and are given to wins alone. Lost runs keep 0 and so
            // drop out of the counts for 1, 2 and 3 stars.
            runs.Add(r.Won ? r with { Stars = def.Stars(r.Moves) } : r);
        }
        return runs;
    }

    /// <summary>
    /// Plays one board to its end. The loop stops when the board is finished, when MoveCap shots
    /// are reached or when the bot returns a negative column.
    /// </summary>
    static RunResult PlayBlast(BlastBoard board, Bot bot)
    {
        var events = new List<BlastEvent>();
        while (!board.Finished && board.Shots < MoveCap)
        {
            int col = bot.ChooseColumn(board);
            if (col < 0) break;
            // Nothing here reads the events. The list exists because Shoot takes one, and it is
            // emptied each turn so that a long run does not pile up old entries.
            events.Clear();
            board.Shoot(col, events);
        }
        return new RunResult(board.Score, board.Shots, board.MaxExp, board.Won, 0, !board.Finished);
    }

    /// <summary>
    /// Plays one tap board in the same way as PlayBlast, except that the bot's choice is used
    /// without a test for "no move". The result has no win and no stars.
    /// </summary>
    static RunResult PlayTap(TapBoard board, Bot bot)
    {
        var events = new List<TapEvent>();
        while (!board.Over && board.Taps < MoveCap)
        {
            var (x, y) = bot.ChooseTap(board);
            events.Clear();
            board.Tap(x, y, events);
        }
        return new RunResult(board.Score, board.Taps, board.MaxVal, false, 0, !board.Over);
    }

    /// <summary>
    /// Prints the part of the report that endless and single-level runs have in common. The list
    /// must not be empty, as Average and Max throw on one.
    /// </summary>
    static void BlastLines(TextWriter output, List<RunResult> runs)
    {
        var inv = CultureInfo.InvariantCulture;
        output.WriteLine("shots per run   " + Stats(runs.Select(r => (double)r.Moves).ToList()));
        output.WriteLine("score           " + Stats(runs.Select(r => (double)r.Score).ToList()));
        var best = runs.Select(r => (double)r.Best).ToList();
        // The statistics are taken on MaxExp values and converted afterwards. An even number of
        // runs can put the median halfway, so the cast cuts it down: 10 and 11 give 10.5, and
        // Balance.Value receives 10.
        output.WriteLine(string.Format(inv, "largest block   median {0}  p90 {1}  max {2}",
            Balance.Value((int)Median(best)), Balance.Value((int)P90(best)), Balance.Value(runs.Max(r => r.Best))));
        Capped(output, runs);
    }

    static void Capped(TextWriter output, List<RunResult> runs)
    {
        // The line appears only if some run was capped, so ordinary reports stay free of it.
        int capped = runs.Count(r => r.Capped);
        if (capped > 0) output.WriteLine(string.Format(CultureInfo.InvariantCulture, "capped runs     {0} (stopped at {1} moves)", capped, MoveCap));
    }

    static string Stats(List<double> values) =>
        string.Format(CultureInfo.InvariantCulture, "mean {0:0.#}  median {1:0.#}  p90 {2:0.#}", values.Average(), Median(values), P90(values));

    /// <summary>
    /// Sorts a copy and leaves the caller's list in its order. An odd count takes the middle value;
    /// an even count takes the mean of the two middle ones, so 1, 2, 4, 9 gives 3. The list must
    /// hold at least one value.
    /// </summary>
    static double Median(List<double> values)
    {
        var s = values.Order().ToList();
        int n = s.Count;
        return n % 2 == 1 ? s[n / 2] : (s[n / 2 - 1] + s[n / 2]) / 2;
    }

    /// <summary>Nearest-rank 90th percentile.</summary>
    static double P90(List<double> values)
    {
        var s = values.Order().ToList();
        // The rank counts from 1 and the index from 0, hence the minus 1. With 25 values the rank
        // is 22.5 rounded up to 23, so index 22 is read; with a single value the index is 0.
        return s[Math.Max(0, (int)Math.Ceiling(0.9 * s.Count) - 1)];
    }

    /// <summary>
    /// The factor 100.0 forces floating-point division; with integers, 1 of 3 would lose its
    /// fraction instead of giving 33.3%. The whole must not be 0, which Share checks before it
    /// calls this.
    /// </summary>
    static string Percent(int part, int whole) => (100.0 * part / whole).ToString("0.0", CultureInfo.InvariantCulture) + "%";

    static string Share(int part, int whole) =>
        whole == 0 ? part.ToString(CultureInfo.InvariantCulture) : part.ToString(CultureInfo.InvariantCulture) + " (" + Percent(part, whole) + ")";

    /// <summary>
    /// Reads the arguments as pairs of name and value and stops at the first problem. A repeated
    /// option overwrites the earlier one. After a false result the options may be half filled, and
    /// Run does not use them.
    /// </summary>
    static bool TryParse(string[] args, out Options o, out string problem)
    {
        o = new Options();
        problem = "";
        var inv = CultureInfo.InvariantCulture;
        for (int i = 0; i < args.Length; i++)
        {
            string name = args[i];
            if (i + 1 >= args.Length)
            {
                problem = "missing value for " + name;
                return false;
            }
            string value = args[++i];
            switch (name)
            {
                // The when guards check the value as well as the name. A known option with a bad
                // value therefore matches no case and ends in the default branch, just like an
                // unknown option.
                case "--mode" when value is "endless" or "level" or "tap5" or "tap6":
                    o.Mode = value;
                    break;
                case "--level":
                {
                    var parts = value.Split('-');
                    // NumberStyles.None accepts digits alone, without sign or blanks. "3-7" gives
                    // 3 and 7, "1-2-3" fails on its three parts, and "-3" fails because its first
                    // part is empty.
                    if (parts.Length is < 1 or > 2 || !int.TryParse(parts[0], NumberStyles.None, inv, out o.LevelFrom) || o.LevelFrom < 1)
                    {
                        problem = "--level takes a level number or a range A-B";
                        return false;
                    }
                    // A single number means a range of one level, so the end must follow the
                    // start; otherwise "--level 5" would keep the default end of 1.
                    o.LevelTo = o.LevelFrom;
                    if (parts.Length == 2 && (!int.TryParse(parts[1], NumberStyles.None, inv, out o.LevelTo) || o.LevelTo < o.LevelFrom))
                    {
                        problem = "--level range A-B needs B >= A";
                        return false;
                    }
                    break;
                }
                // The guard parses straight into the options and so does the work of the case,
                // which is why the body is empty. A failed parse also overwrites the field, but
                // then the default branch rejects the whole command line.
                case "--runs" when int.TryParse(value, NumberStyles.None, inv, out o.Runs) && o.Runs >= 1:
                    break;
                case "--seed" when uint.TryParse(value, NumberStyles.None, inv, out o.Seed):
                    break;
                case "--policy" when value is "greedy" or "random":
                    o.Greedy = value == "greedy";
                    break;
                default:
                    problem = $"bad option or value: {name} {value}";
                    return false;
            }
        }
        return true;
    }
}
