/*
 * Steps the headless host frame by frame under a scripted player and gathers measurements and
 * failures in one SoakReport. The player yields frame counts: Run steps the host that many frames,
 * then asks for the next action, and CheckMinute runs between two frames at each full game minute.
 * Failures come from the save checks, from exceptions thrown here or kept by the host, and from
 * error lines caught by the log handler; they all end in one list, which decides the exit code.
 * The folders are emptied and the starting record written before the host starts, and the last
 * save is compared after it has quit.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using KelvraSDK.Sandbox;
using Torvane.Engine;
using Torvane.Engine.Hosting;
using Torvane.Engine.UI;
using Torvane.Meta;

namespace Torvane.Soak;

/// <summary>What one soak found, written as the report.</summary>
sealed class SoakReport
{
    /// <summary>
    /// Counted from frames stepped, not from the clock: 5400 frames give 1.5.
    /// </summary>
    public double GameMinutes { get; set; }
    public long Frames { get; set; }
    public double WallSeconds { get; set; }
    public int Seed { get; set; }
    public PlayCounts Played { get; set; } = new();
    /// <summary>
    /// Goes up by one for each good minute check and once more for the good file after closing, so
    /// a clean run of 30 minutes ends with 31.
    /// </summary>
    public int SavesChecked { get; set; }
    /// <summary>
    /// Stays 0 when the run ends before its first full minute; the change in percent is then left
    /// at 0 too.
    /// </summary>
    public long HeapAfterFirstMinuteBytes { get; set; }
    public long HeapAtEndBytes { get; set; }
    public double HeapChangePercent { get; set; }
    public List<long> HeapByMinuteBytes { get; set; } = [];

    /// <summary>Pages of the text's glyph atlas each minute: a bounded cache of 4 MB pages that grows as new sizes of text appear.</summary>
    public List<int> GlyphAtlasPagesByMinute { get; set; } = [];

    /// <summary>The heap without the glyph atlas's pages, after minute 1 and at the end.</summary>
    public long HeapLessAtlasAfterFirstMinuteBytes { get; set; }
    public long HeapLessAtlasAtEndBytes { get; set; }
    public long WorkingSetAtStartBytes { get; set; }
    public long WorkingSetAtEndBytes { get; set; }
    public List<long> WorkingSetByMinuteBytes { get; set; } = [];
    public int Warnings { get; set; }
    public List<string> Failures { get; set; } = [];
    /// <summary>
    /// Warnings and memory growth are reported but do not fail a run.
    /// </summary>
    public bool Passed => Failures.Count == 0;
}

/// <summary>
/// The soak: the whole game in the headless host at 60 frames a second, played by <see cref="Player"/> for the given
/// game time. Every game minute the record is read back from disk with the game's own reader and must be whole;
/// the managed heap after a full collection is noted each minute. Any exception the engine caught, any error line
/// logged and any save that does not read whole fails it.
/// </summary>
static class Soak
{
    /// <summary>
    /// 60 seconds of 60 frames; it has to agree with the 1/60 second step given to the host, or the
    /// minutes counted here drift from game time.
    /// </summary>
    const int FramesPerMinute = 3600;

    /// <summary>The record the soak starts from: Endless and the 6 x 6 board unlocked, some coins for the tools.</summary>
    const string StartRecord = """{"coins":2000,"level":3,"levelReached":6}""";

    /// <summary>
    /// Returns 0 when nothing failed, 1 when the report holds a failure and 2 when the data folder
    /// is refused, in which case no report is written.
    /// </summary>
    public static int Run(string dir, double minutes, int seed, string? reportPath)
    {
        string data = Path.Combine(dir, "data"), server = Path.Combine(dir, "sandbox-server");
        // A run starts from nothing: a server left by an earlier run would have used up the gift codes.
        foreach (string old in new[] { data, server })
            if (Directory.Exists(old)) Directory.Delete(old, recursive: true);
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, SaveManager.FileName), StartRecord);
        var options = new HostOptions { DataDir = data, SandboxServerDir = server, Headless = true };
        if (!options.TryApplyDataDir(out string dataError))
        {
            Console.Error.WriteLine(dataError);
            return 2;
        }
        Log.ToConsole = false;
        var report = new SoakReport { Seed = seed };
        int warnings = 0;
        var errorLines = new List<string>();
        // Guarded with Interlocked and a lock so that lines logged from several threads at once
        // are all counted.
        Log.Written += (level, message) =>
        {
            if (level == LogLevel.Warning) Interlocked.Increment(ref warnings);
            if (level == LogLevel.Error) lock (errorLines) errorLines.Add(message);
        };
        SandboxNative.Register(server);

        var clock = Stopwatch.StartNew();
        // Half a minute gives 1800 frames. The target is a number of frames, so a slow machine
        // plays as much as a fast one.
        long target = (long)Math.Round(minutes * FramesPerMinute), frames = 0, lastUpdated = 0;
        using (var host = new HeadlessHost(options.Width, options.Height, 1f / 60f, data))
        {
            var player = new Player(host, new Random(seed));
            player.Ready += () => report.WorkingSetAtStartBytes = Environment.WorkingSet;
            try
            {
                host.Start(new TorvaneEntry());
                using IEnumerator<int> steps = player.Run().GetEnumerator();
                // The frame count is tested first, so the player is not asked for another action
                // once the target is reached.
                while (frames < target && steps.MoveNext())
                {
                    // The second test cuts a long wait short at the target: with 10 frames left, a
                    // step of 60 runs 10. A step of 0 goes straight on to the next action.
                    for (int i = 0; i < steps.Current && frames < target; i++)
                    {
                        host.Step();
                        if (++frames % FramesPerMinute == 0) CheckMinute((int)(frames / FramesPerMinute));
                    }
                    // Looked at after each action's frames rather than after each frame, so a few
                    // more frames may run after an error.
                    if (host.Errors.Count > 0 || errorLines.Count > 0) break;
                }
            }
            catch (SoakFailure e)
            {
                // Caught inside the using block, so the closing measurements and the last save
                // check below still take place.
                report.Failures.Add("after " + Minutes(frames) + " game minutes: " + e.Message);
            }
            catch (Exception e)
            {
                report.Failures.Add("after " + Minutes(frames) + " game minutes the soak itself failed: " + e);
            }
            report.WorkingSetAtEndBytes = Environment.WorkingSet;
            // Measured before the host quits, with the game still loaded as it was at the minute
            // checks, so the figures can be compared.
            report.HeapAtEndBytes = GC.GetTotalMemory(forceFullCollection: true);
            report.HeapLessAtlasAtEndBytes = report.HeapAtEndBytes - AtlasBytes;
            report.Played = player.Counts;

            // Closing stores the run and waits for the disk: the file then holds exactly the record in memory.
            host.Quit();
            // Reading it whole comes first because that names the damage; the text comparison
            // after it is stricter and catches a whole but outdated record.
            SaveData? last = RecordFile.ReadWhole(SaveManager.MainPath, out string problem);
            if (last == null) report.Failures.Add("after closing: " + problem);
            else if (File.ReadAllText(SaveManager.MainPath) != SaveManager.ToJson())
                report.Failures.Add("after closing, the file does not hold the record in memory");
            else report.SavesChecked++;
            // Read after quitting, so exceptions the host kept while closing count as well.
            foreach (Exception e in host.Errors) report.Failures.Add("exception: " + e);
        }
        Log.SetFile(null);
        lock (errorLines) report.Failures.AddRange(errorLines.Select(l => "error line: " + l));

        report.Frames = frames;
        report.GameMinutes = Minutes(frames);
        report.WallSeconds = Math.Round(clock.Elapsed.TotalSeconds, 1);
        report.Warnings = warnings;
        // The test avoids a division by zero after a run under one minute. Growth from 40 MB to 42
        // MB gives 5.
        if (report.HeapAfterFirstMinuteBytes > 0)
            report.HeapChangePercent = Math.Round(100.0 * (report.HeapAtEndBytes - report.HeapAfterFirstMinuteBytes) / report.HeapAfterFirstMinuteBytes, 1);
        string json = JsonSerializer.Serialize(report, new JsonSerializerOptions { WriteIndented = true, PropertyNamingPolicy = JsonNamingPolicy.CamelCase });
        if (reportPath != null) File.WriteAllText(reportPath, json);
        Console.WriteLine(Summary(report));
        foreach (string f in report.Failures) Console.Error.WriteLine(f);
        return report.Passed ? 0 : 1;

        // Checks the save on disk and notes memory for one finished minute. An equal time stamp
        // passes, since nothing need have been saved in between; a lower one fails.
        void CheckMinute(int minute)
        {
            SaveData? d = RecordFile.ReadWhole(SaveManager.MainPath, out string problem);
            if (d == null) report.Failures.Add("minute " + minute + ": " + problem);
            else if (!d.HasProgress) report.Failures.Add("minute " + minute + ": the record on disk is a fresh one");
            else if (d.updatedAtUnixMs < lastUpdated) report.Failures.Add("minute " + minute + ": the record on disk is older than a minute before");
            else
            {
                lastUpdated = d.updatedAtUnixMs;
                report.SavesChecked++;
            }
            // Taken even when the save check has just failed, so the report still has that
            // minute's figures; the throw therefore comes last.
            long heap = GC.GetTotalMemory(forceFullCollection: true);
            report.HeapByMinuteBytes.Add(heap);
            report.GlyphAtlasPagesByMinute.Add(GlyphAtlas.PageCount);
            report.WorkingSetByMinuteBytes.Add(Environment.WorkingSet);
            if (minute == 1)
            {
                report.HeapAfterFirstMinuteBytes = heap;
                report.HeapLessAtlasAfterFirstMinuteBytes = heap - AtlasBytes;
            }
            // Ends play by unwinding to the catch in Run, which adds its own line. A failed check
            // thus leaves two entries: the exact problem and the game time reached.
            if (report.Failures.Count > 0) throw new SoakFailure("the save file did not read whole");
        }
    }

    /// <summary>
    /// Worked out at 4 bytes a pixel, not measured. The cast comes first so that the whole product
    /// is computed as a long and many pages cannot overflow an int.
    /// </summary>
    static long AtlasBytes => (long)GlyphAtlas.PageCount * GlyphAtlas.PageSize * GlyphAtlas.PageSize * 4;

    static double Minutes(long frames) => Math.Round(frames / (double)FramesPerMinute, 2);

    /// <summary>
    /// Counts 1048576 bytes to the MB: 1572864 gives "1.5 MB".
    /// </summary>
    static string Mb(long bytes) => (bytes / 1048576.0).ToString("0.0", CultureInfo.InvariantCulture) + " MB";

    /// <summary>
    /// The heap change prints with its sign, as +5.0 or -2.3, and as a bare 0 when unchanged. The
    /// page counts come from the first and last full minute and read 0 when there was none.
    /// </summary>
    public static string Summary(SoakReport r)
    {
        PlayCounts p = r.Played;
        return string.Create(CultureInfo.InvariantCulture, $"""
            soak {(r.Passed ? "passed" : "FAILED")}: {r.GameMinutes} game minutes ({r.Frames} frames) in {r.WallSeconds} s, seed {r.Seed}
            moves: blast {p.BlastMoves}, levels {p.LevelMoves}, tap5 {p.Tap5Moves}, tap6 {p.Tap6Moves}; tools {p.ToolsUsed}, swaps {p.Swaps}, refills {p.Refills}
            runs ended {p.RunsEnded}, continues {p.Continues}, levels cleared {p.LevelsCleared}; screens {p.ScreenSwitches}, dialogs {p.Dialogs}, backgrounded {p.Backgrounded}
            purchases {p.Purchases}, codes redeemed {p.CodesRedeemed}, refused {p.CodesRejected}, tasks claimed {p.TasksClaimed}
            saves read back whole: {r.SavesChecked}; warnings logged: {r.Warnings}
            heap after a full collection: {Mb(r.HeapAfterFirstMinuteBytes)} after minute 1, {Mb(r.HeapAtEndBytes)} at the end ({r.HeapChangePercent:+0.0;-0.0;0} %)
            the same without the glyph atlas ({r.GlyphAtlasPagesByMinute.FirstOrDefault()} then {r.GlyphAtlasPagesByMinute.LastOrDefault()} pages of 4 MB): {Mb(r.HeapLessAtlasAfterFirstMinuteBytes)} and {Mb(r.HeapLessAtlasAtEndBytes)}
            working set: {Mb(r.WorkingSetAtStartBytes)} at the start, {Mb(r.WorkingSetAtEndBytes)} at the end
            """);
    }
}
