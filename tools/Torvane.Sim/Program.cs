/*
 * Picks the simulator's mode from the first argument and returns that mode's exit code. Missing or
 * unknown commands, and a wrong argument count for trace, replay or bench, reach the default case:
 * usage on standard error and exit code 2. The arguments after play are handed on unchecked.
 */
using System.Text;

namespace Torvane.Sim;

public static class Program
{
    const string Usage = """
        usage:
          torvane-sim trace      commands on standard input, one JSON line per command on standard output
          torvane-sim {0}
          torvane-sim replay FILE  play a replay file through the rules and print its final state
          torvane-sim bench      rules throughput (build with -c Release)
        """;

    public static int Main(string[] args)
    {
        switch (args.Length > 0 ? args[0] : "")
        {
            case "trace" when args.Length == 1:
            {
                // No byte order mark, since it would stand in front of the first JSON line and
                // upset a strict reader.
                var utf8 = new UTF8Encoding(false);
                using var input = new StreamReader(Console.OpenStandardInput(), utf8);
                using var output = new StreamWriter(Console.OpenStandardOutput(), utf8, 1 << 16);
                TraceSession.Run(input, output);
                return 0;
            }
            case "play":
                return Play.Run(args[1..], Console.Out, Console.Error);
            case "replay" when args.Length == 2:
                return ReplayCommand.Run(args[1], Console.Out, Console.Error);
            case "bench" when args.Length == 1:
                return Bench.Run(Console.Out);
            default:
                // The slice cuts the program name from Play.Usage, because the template already
                // prints it before {0}.
                Console.Error.WriteLine(string.Format(Usage, Play.Usage["torvane-sim ".Length..]));
                return 2;
        }
    }
}
