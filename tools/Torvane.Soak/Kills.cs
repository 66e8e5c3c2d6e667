using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Torvane.Core;
using Torvane.Meta;
using Torvane.Replays;

namespace Torvane.Soak;

/// <summary>What the kills found, written as the report.</summary>
sealed class KillReport
{
    public int Seed { get; set; }
    public int Kills { get; set; }
    public int TargetedKills { get; set; }
    public int KillsInTap { get; set; }
    public int KillsInsideWrite { get; set; }
    public int TornTempFiles { get; set; }
    public int CleanExits { get; set; }
    public int Starts { get; set; }
    public int WholeRestarts { get; set; }
    public double WallSeconds { get; set; }
    public List<string> Failures { get; set; } = [];
    public bool Passed => Failures.Count == 0;
}

/// <summary>
/// Kills the real executable (headless, playing a scenario) with SIGKILL at random moments, half of them aimed at a
/// save: the kill is sent the moment the save's temporary file appears. A kill landed inside a write exactly when
/// the temporary file is still there once the process is gone (the save writes it, then renames it into place).
/// After every kill the record on disk must read whole with the game's own reader, be no older than any save seen
/// completed before the kill and not be a fresh one, and the moves kept of each stored run must lead to it; the next
/// start must then show that record and its run (see <see cref="KillScenario"/>) and log no error and no warning. A
/// last start after the last kill is checked too.
/// </summary>
static class Kills
{
    /// <summary>The exit code of a process ended by SIGKILL, as .NET reports it.</summary>
    const int KilledCode = 128 + 9;

    /// <summary>Moves each start is given: more than a start lives before its kill.</summary>
    const int MovesPerStart = 600;

    public static int Run(string dir, int count, int seed, string? reportPath)
    {
        var rng = new Random(seed);
        string data = Path.Combine(dir, "data"), server = Path.Combine(dir, "sandbox-server");
        foreach (string old in new[] { data, server })
            if (Directory.Exists(old)) Directory.Delete(old, recursive: true);
        Directory.CreateDirectory(data);
        string main = Path.Combine(data, SaveManager.FileName), temp = main + ".tmp", backup = main + ".bak";
        string log = Path.Combine(data, "torvane.log"), scenario = Path.Combine(dir, "start.txt");
        string game = Path.Combine(AppContext.BaseDirectory, "Torvane.Desktop.dll");

        // Endless unlocked and runs of known boards stored: every start plays one on from where the record says.
        var start = new SaveData
        {
            coins = 1000, level = 3, levelReached = 6,
            hasBlastRun = true, blastRun = new BlastBoard((uint)seed).ToState(),
            hasTapRun5 = true, tapRun5 = new TapBoard(5, (uint)seed).ToState(),
        };
        File.WriteAllBytes(main, JsonSerializer.SerializeToUtf8Bytes(start, SaveJson.Default.SaveData));
        // Their move logs, as the game begins them: every start takes them up again, so a log that no longer leads to
        // its stored run after a kill would warn.
        Torvane.Engine.Application.PersistentDataPath = data;
        using (RunLog blast = RunLog.Begin(RunSlot.BlastRun, ReplayMode.Endless, (uint)seed, 0)) blast.Save();
        using (RunLog five = RunLog.Begin(RunSlot.TapRun5, ReplayMode.Tap5, (uint)seed, 0)) five.Save();

        var report = new KillReport { Seed = seed };
        var clock = Stopwatch.StartNew();
        long logRead = 0, newest = 0;
        for (int starts = 0; report.Kills < count && report.Failures.Count == 0; starts++)
        {
            if (starts > 3 * count + 10)
            {
                report.Failures.Add("only " + report.Kills + " of " + starts + " starts were killed while they played");
                break;
            }
            StartAndKill(final: false);
        }
        if (report.Failures.Count == 0) StartAndKill(final: true);
        report.WallSeconds = Math.Round(clock.Elapsed.TotalSeconds, 1);

        string json = JsonSerializer.Serialize(report, new JsonSerializerOptions { WriteIndented = true, PropertyNamingPolicy = JsonNamingPolicy.CamelCase });
        if (reportPath != null) File.WriteAllText(reportPath, json);
        Console.WriteLine(Summary(report));
        foreach (string f in report.Failures) Console.Error.WriteLine(f);
        return report.Passed ? 0 : 1;

        void Fail(string what) => report.Failures.Add("start " + report.Starts + " (after " + report.Kills + " kills): " + what);

        // One start of the game from the record on disk; killed once it has saved, unless it is the last.
        void StartAndKill(bool final)
        {
            byte[] before = File.ReadAllBytes(main);
            SaveData? record = RecordFile.ReadWhole(main, out string problem);
            if (record == null)
            {
                Fail("the record left on disk is not whole: " + problem);
                return;
            }
            if (!record.HasProgress) Fail("the record left on disk is a fresh one");
            if (record.updatedAtUnixMs < newest) Fail("the record left on disk is older than a save completed before the kill");
            if (File.Exists(backup) && RecordFile.ReadWhole(backup, out string backupProblem) == null) Fail("the backup is not whole: " + backupProblem);
            // The stored runs' moves lead to them, as the game will check when it takes them up.
            if (record.hasBlastRun && record.blastRun != null && !LogLeadsTo(RunSlot.BlastRun, ReplayMode.Endless, RulesRun.StateJson(new BlastBoard(record.blastRun))))
                Fail("the moves kept for the stored endless run do not lead to it");
            if (record.hasTapRun5 && record.tapRun5 != null && !LogLeadsTo(RunSlot.TapRun5, ReplayMode.Tap5, RulesRun.StateJson(new TapBoard(record.tapRun5))))
                Fail("the moves kept for the stored 5 x 5 run do not lead to it");
            if (report.Failures.Count > 0) return;
            newest = record.updatedAtUnixMs;
            // The endless run mostly, the 5 x 5 board by turns (its runs are short).
            bool tap = rng.Next(3) == 0;
            KillScenario.Start plan = KillScenario.For(record, final ? 0 : MovesPerStart, tap, rng);
            File.WriteAllLines(scenario, plan.Lines);

            report.Starts++;
            using Process child = Start(game, "--headless", "--data-dir", data, "--sandbox-server", server, "--scenario", scenario);
            var errors = new StringBuilder();
            child.ErrorDataReceived += (_, e) =>
            {
                if (e.Data != null) lock (errors) errors.AppendLine(e.Data);
            };
            child.OutputDataReceived += (_, _) => { };
            child.BeginErrorReadLine();
            child.BeginOutputReadLine();

            // The first save of a move played in this start: by then the start has shown the record it loaded (the
            // scenario checks that before its first shot), and no earlier start's temporary file is left.
            SaveData? saved = null;
            var wait = Stopwatch.StartNew();
            while (saved == null && plan.MovesAtStart is { } atStart && !final && !child.HasExited && wait.Elapsed < TimeSpan.FromSeconds(120))
            {
                if (ReadIfChanged(main, before) is { } seen)
                {
                    newest = Math.Max(newest, seen.updatedAtUnixMs);
                    int? now = plan.Moves(seen);
                    if (now == null || now < atStart)
                    {
                        Fail("a save after the start holds an earlier run than the record it started from");
                        break;
                    }
                    if (now > atStart) saved = seen;
                }
                if (saved == null) Thread.Sleep(1);
            }
            bool targeted = false;
            if (saved != null)
            {
                targeted = rng.Next(2) == 0;
                if (targeted)
                {
                    // Sent as soon as a save has begun to write: most of these land inside the write.
                    var aim = Stopwatch.StartNew();
                    while (!File.Exists(temp) && !child.HasExited && aim.ElapsedMilliseconds < 5000) Thread.SpinWait(20);
                }
                else
                {
                    long until = Environment.TickCount64 + rng.Next(0, 400);
                    while (Environment.TickCount64 < until && !child.HasExited)
                    {
                        if (ReadIfChanged(main, before) is { } seen) newest = Math.Max(newest, seen.updatedAtUnixMs);
                        Thread.Sleep(1);
                    }
                }
                try
                {
                    child.Kill();
                }
                catch (InvalidOperationException)
                {
                    // It had ended already.
                }
            }
            if (!child.WaitForExit(180_000))
            {
                child.Kill();
                Fail("the game did not end");
                return;
            }
            child.WaitForExit();

            if (child.ExitCode == KilledCode)
            {
                report.Kills++;
                if (targeted) report.TargetedKills++;
                if (tap) report.KillsInTap++;
                if (File.Exists(temp))
                {
                    report.KillsInsideWrite++;
                    if (RecordFile.ReadWhole(temp, out _) == null) report.TornTempFiles++;
                }
            }
            else if (child.ExitCode == 0) report.CleanExits++;
            else
            {
                string text;
                lock (errors) text = errors.ToString();
                Fail("the game exited with " + child.ExitCode + ": " + LastLines(text, 6));
            }

            // What this start logged: no error and no warning (a record or a sandbox file found damaged, a fallback
            // to the backup, a repair would all warn).
            foreach (string line in NewLines(log, ref logRead))
            {
                string[] parts = line.Split(' ', 4);
                if (parts.Length == 4 && parts[2] is "E" or "W") Fail("the game logged: " + line);
            }
            // The start showed the record (its checks come before its first shot) and went on from it.
            if (report.Failures.Count == 0 && (saved != null || child.ExitCode == 0)) report.WholeRestarts++;
        }
    }

    static bool LogLeadsTo(RunSlot slot, ReplayMode mode, string state)
    {
        using RunLog? log = RunLog.Resume(slot, mode, 0, state);
        return log != null;
    }

    /// <summary>The record in the file when its bytes differ from <paramref name="before"/> and it reads whole.</summary>
    static SaveData? ReadIfChanged(string path, byte[] before)
    {
        try
        {
            if (File.ReadAllBytes(path).AsSpan().SequenceEqual(before)) return null;
        }
        catch (IOException)
        {
            return null;
        }
        return RecordFile.ReadWhole(path, out _);
    }

    static Process Start(string assembly, params string[] args)
    {
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host
            : Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet" ? Environment.ProcessPath! : "dotnet";
        var psi = new ProcessStartInfo(dotnet) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(assembly);
        foreach (string a in args) psi.ArgumentList.Add(a);
        return Process.Start(psi) ?? throw new InvalidOperationException("cannot start " + assembly);
    }

    static IEnumerable<string> NewLines(string path, ref long offset)
    {
        if (!File.Exists(path)) return [];
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        fs.Position = Math.Min(offset, fs.Length);
        string text = new StreamReader(fs, Encoding.UTF8).ReadToEnd();
        offset = fs.Length;
        return text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
    }

    static string LastLines(string text, int n) =>
        string.Join(" | ", text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).TakeLast(n));

    public static string Summary(KillReport r) => string.Create(CultureInfo.InvariantCulture, $"""
        kills {(r.Passed ? "passed" : "FAILED")}: {r.Kills} kills with SIGKILL ({r.TargetedKills} sent as a save began, {r.KillsInTap} during a tap run) in {r.Starts} starts, {r.WallSeconds} s, seed {r.Seed}
        kills inside a write (the temporary file left behind): {r.KillsInsideWrite}, of which {r.TornTempFiles} with the file torn
        restarts that showed the last completed save whole: {r.WholeRestarts} of {r.Starts}; starts that ended by themselves: {r.CleanExits}
        """);
}
