using System.Globalization;
using Torvane.Engine;

namespace Torvane.Replays;

/// <summary>
/// The replay files kept in <c>replays/</c> in the data folder: one per finished run, named after the run with what
/// the runs screen lists of it (so listing reads no file). Kept are the last <see cref="KeepRecent"/> runs, the best
/// run of each mode and of each level, within <see cref="MaxTotalBytes"/> all told; the rest are removed as each new
/// one is kept. Files that are not named as the game names them are left alone. Main thread.
/// </summary>
public static class ReplayStore
{
    public const int KeepRecent = 50;

    /// <summary>The bound on the kept files' total size (the newest is kept whatever its size).</summary>
    public static long MaxTotalBytes { get; internal set; } = 16L << 20;

    public static string Folder => Path.Combine(Application.PersistentDataPath, "replays");

    /// <summary>One kept run, as its file's name tells it.</summary>
    public sealed record Entry(string Path, string RunId, ReplayMode Mode, int Level, long Score, int Stars, bool Won, long Bytes)
    {
        /// <summary>Best of its mode (endless, tap) or of its level.</summary>
        public bool Best { get; init; }

        /// <summary>When the run started, UTC, from its id.</summary>
        public DateTime Started => DateTime.ParseExact(RunId[..19], "yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture,
            DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal);
    }

    /// <summary>
    /// Writes the replay of a finished run (replacing the file an earlier end of the same run left, as after a revive)
    /// and trims the kept set. Null when it could not be written (logged).
    /// </summary>
    public static string? Keep(Replay replay, string runId, int stars)
    {
        string name = FileName(replay, runId, stars);
        string path = System.IO.Path.Combine(Folder, name);
        byte[] bytes = replay.ToUtf8();
        if (bytes.Length > ReplayFile.MaxBytes)
        {
            Log.Warning("[Replay] the run " + runId + " is too long to keep as a replay (" + bytes.Length.ToString(CultureInfo.InvariantCulture) + " bytes)");
            return null;
        }
        List<Entry> all;
        try
        {
            Directory.CreateDirectory(Folder);
            string temp = path + ".tmp";
            RegularFile.WriteNew(temp, bytes);
            File.Move(temp, path, overwrite: true);
            all = Read();
            foreach (Entry old in all)
                if (old.RunId == runId && old.Path != path) File.Delete(old.Path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("[Replay] cannot keep the replay of the run " + runId + ": " + e.Message);
            return null;
        }
        all.RemoveAll(e => e.RunId == runId && e.Path != path);
        Trim(all, runId);
        return path;
    }

    /// <summary>The kept runs, newest first, with their best marks.</summary>
    public static List<Entry> List()
    {
        List<Entry> all = Read();
        HashSet<string> best = Bests(all);
        return all.Select(e => e with { Best = best.Contains(e.Path) }).ToList();
    }

    // ---- names ----

    // RUNID_MODE_LEVEL_SCORE_RESULT.torvane-replay; RESULT is won1..won3 or lost for a level, over or open otherwise.
    static string FileName(Replay r, string runId, int stars)
    {
        string result = r.Mode == ReplayMode.Level
            ? r.Won ? "won" + Math.Clamp(stars, 1, 3).ToString(CultureInfo.InvariantCulture) : "lost"
            : r.Over ? "over" : "open";
        return runId + "_" + r.Mode.Name() + "_" + r.Level.ToString(CultureInfo.InvariantCulture) + "_"
            + Math.Max(0, r.Score).ToString(CultureInfo.InvariantCulture) + "_" + result + Replay.Extension;
    }

    static bool TryEntry(FileInfo file, out Entry entry)
    {
        entry = null!;
        string name = file.Name;
        if (!name.EndsWith(Replay.Extension, StringComparison.Ordinal)) return false;
        string[] p = name[..^Replay.Extension.Length].Split('_');
        if (p.Length != 5 || p[0].Length < 20
            || !DateTime.TryParseExact(p[0][..19], "yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture, DateTimeStyles.None, out _)
            || !ReplayModes.TryParse(p[1], out ReplayMode mode)
            || !int.TryParse(p[2], NumberStyles.None, CultureInfo.InvariantCulture, out int level)
            || !long.TryParse(p[3], NumberStyles.None, CultureInfo.InvariantCulture, out long score))
            return false;
        int stars = p[4] is ['w', 'o', 'n', >= '1' and <= '3'] ? p[4][3] - '0' : 0;
        if (stars == 0 && p[4] is not ("lost" or "over" or "open")) return false;
        entry = new Entry(file.FullName, p[0], mode, level, score, stars, stars > 0, file.Length);
        return true;
    }

    /// <summary>The game's replay files, newest run first.</summary>
    static List<Entry> Read()
    {
        var list = new List<Entry>();
        try
        {
            if (!Directory.Exists(Folder)) return list;
            foreach (FileInfo f in new DirectoryInfo(Folder).EnumerateFiles("*" + Replay.Extension))
                if (TryEntry(f, out Entry e)) list.Add(e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("[Replay] cannot list " + Folder + ": " + e.Message);
        }
        list.Sort((a, b) => string.CompareOrdinal(b.RunId, a.RunId));
        return list;
    }

    /// <summary>
    /// The paths of the best runs: the highest score of each endless or tap mode, and of each level the won run with
    /// the most stars, then the higher score; an earlier run keeps the mark on a tie.
    /// </summary>
    static HashSet<string> Bests(List<Entry> newestFirst)
    {
        var best = new Dictionary<(ReplayMode, int), Entry>();
        for (int i = newestFirst.Count - 1; i >= 0; i--)
        {
            Entry e = newestFirst[i];
            if (e.Mode == ReplayMode.Level && !e.Won) continue;
            var key = (e.Mode, e.Mode == ReplayMode.Level ? e.Level : 0);
            if (!best.TryGetValue(key, out Entry? held) || (e.Stars, e.Score).CompareTo((held.Stars, held.Score)) > 0) best[key] = e;
        }
        return best.Values.Select(e => e.Path).ToHashSet();
    }

    /// <summary>
    /// Removes what is not kept of <paramref name="all"/> (the game's files, newest first): beyond the last runs and
    /// the bests; then, while the total is over its bound, the oldest of the others first and of the bests next, never
    /// the run just kept.
    /// </summary>
    static void Trim(List<Entry> all, string newest)
    {
        HashSet<string> best = Bests(all);
        var kept = new List<Entry>();
        for (int i = 0; i < all.Count; i++)
        {
            if (i < KeepRecent || best.Contains(all[i].Path)) kept.Add(all[i]);
            else Remove(all[i]);
        }
        long total = kept.Sum(e => e.Bytes);
        IEnumerable<Entry> order = kept.Where(e => e.RunId != newest)
            .OrderBy(e => best.Contains(e.Path)).ThenBy(e => e.RunId, StringComparer.Ordinal);
        foreach (Entry e in order.ToList())
        {
            if (total <= MaxTotalBytes) break;
            Remove(e);
            total -= e.Bytes;
        }
    }

    static void Remove(Entry e)
    {
        try
        {
            File.Delete(e.Path);
        }
        catch (Exception x) when (x is IOException or UnauthorizedAccessException)
        {
            Log.Warning("[Replay] cannot remove " + e.Path + ": " + x.Message);
        }
    }

    internal static void ResetForTests() => MaxTotalBytes = 16L << 20;
}
