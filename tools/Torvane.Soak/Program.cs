/*
 * Parses the command line, picks the run's folder, hands over to Soak.Run or Kills.Run and passes
 * their result on as the exit code. Options are checked before any folder is created, so a bad
 * command line returns 2 and leaves nothing on disk. A generated temporary folder is deleted after
 * code 0; a folder given with --dir is kept whatever the result.
 */
using System.Globalization;

namespace Torvane.Soak;

/// <summary>
/// torvane-soak: the reliability runs. "play" soaks the game in the headless host with a bot at the controls;
/// "kills" kills the real executable at random moments while it plays and checks every restart.
/// </summary>
public static class Program
{
    const string Usage = """
        Usage:
          torvane-soak play  [--minutes N] [--seed S] [--dir DIR] [--report FILE]
              a bot plays every mode, dialog, purchase and gift code for N game minutes (30) at 60 frames a second
          torvane-soak kills [--count N] [--seed S] [--dir DIR] [--report FILE]
              kills the headless game N times (200) with SIGKILL while it plays, many inside a save, and checks
              that every restart goes on from the last completed save
        DIR (default: a new temporary folder, removed when the run passes) holds the data and sandbox folders.
        """;

    public static int Main(string[] args)
    {
        if (args.Length == 0 || args[0] is not ("play" or "kills"))
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }
        double minutes = 30;
        // The tick count can be negative; the mask keeps the default seed between 0 and 65535.
        int count = 200, seed = Environment.TickCount & 0xFFFF;
        string? dir = null, report = null;
        for (int i = 1; i < args.Length; i++)
        {
            // Null when the option is the last argument. Each case below then fails, so a missing
            // value is reported like a bad one.
            string? value = i + 1 < args.Length ? args[i + 1] : null;
            // Both commands accept the same options: "play --count 5" parses, and the count goes
            // unused.
            bool ok = args[i] switch
            {
                "--minutes" => double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out minutes) && minutes > 0,
                "--count" => int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out count) && count > 0,
                "--seed" => int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out seed),
                "--dir" => (dir = value) != null,
                "--report" => (report = value) != null,
                _ => false,
            };
            if (!ok)
            {
                Console.Error.WriteLine("bad option " + args[i] + (value != null ? " " + value : ""));
                Console.Error.WriteLine(Usage);
                return 2;
            }
            // Steps over the value just consumed, so the loop lands on the next option name.
            i++;
        }
        bool temporary = dir == null;
        dir = Path.GetFullPath(dir ?? Path.Combine(Path.GetTempPath(), "torvane-" + args[0] + "-" + Guid.NewGuid().ToString("N")));
        Directory.CreateDirectory(dir);
        int code = args[0] == "play" ? Soak.Run(dir, minutes, seed, report) : Kills.Run(dir, count, seed, report);
        if (code == 0 && temporary) Directory.Delete(dir, recursive: true);
        else Console.Error.WriteLine("the run's folders are kept in " + dir);
        return code;
    }
}
