using System.Globalization;
using System.Text;
using Torvane.Engine;

namespace Torvane.Replays;

/// <summary>
/// A place in the player record that holds a run, and the name its move log goes under. Each kind of stored run is
/// one line here.
/// </summary>
public sealed record RunSlot(string Name)
{
    public static readonly RunSlot LevelRun = new("levelRun");
    public static readonly RunSlot BlastRun = new("blastRun");
    public static readonly RunSlot TapRun5 = new("tapRun5");
    public static readonly RunSlot TapRun6 = new("tapRun6");
    public static readonly RunSlot DailyRun = new("dailyRun");
    public static readonly RunSlot DailyTapRun = new("dailyTapRun");
}

/// <summary>
/// The moves of the run in play, kept beside the record in <c>replays/runs/SLOT.moves</c>: a first line naming the
/// board (mode, seed, level) and the run, then one move a line, each appended as it is made, so a move costs the same
/// at move 10 as at move 10,000. The record stays the truth about the run: a log is only taken up again when its
/// moves lead to the stored run, and is cut back to the moves that do (a kill may have left it a move or a torn line
/// ahead of the record). Main thread.
/// </summary>
public sealed class RunLog : IDisposable
{
    const string Magic = "torvane-moves";
    const int LogVersion = 1;

    /// <summary>Largest log taken up again; a longer one is left alone (its run keeps no replay).</summary>
    public const int MaxBytes = 8 << 20;

    readonly List<Move> moves;
    FileStream? file;
    bool failed, deleted;
    readonly byte[] line = new byte[Move.MaxTextLength + 1];

    public RunSlot Slot { get; }
    public ReplayMode Mode { get; }
    public uint Seed { get; }
    public int Level { get; }

    /// <summary>The run's identity: when it started (UTC) and a random tail, as its replay files are named.</summary>
    public string RunId { get; }

    /// <summary>The moves made so far, oldest first.</summary>
    public IReadOnlyList<Move> Moves => moves;

    /// <summary>
    /// Writing failed once: the file stops there, so the run cannot be taken up again after the app closes; its moves
    /// are still kept in memory for its replay.
    /// </summary>
    public bool Failed => failed;

    RunLog(RunSlot slot, ReplayMode mode, uint seed, int level, string runId, List<Move> moves)
    {
        Slot = slot;
        Mode = mode;
        Seed = seed;
        Level = level;
        RunId = runId;
        this.moves = moves;
    }

    public static string Folder => Path.Combine(ReplayStore.Folder, "runs");

    public static string PathOf(RunSlot slot) => Path.Combine(Folder, slot.Name + ".moves");

    /// <summary>
    /// A new run on this board. Nothing is written yet: the file (replacing the slot's old one) is made at the first
    /// move or the first <see cref="Save"/>, when the record first holds the new run.
    /// </summary>
    public static RunLog Begin(RunSlot slot, ReplayMode mode, uint seed, int level) =>
        new(slot, mode, mode == ReplayMode.Level ? 0 : seed, mode == ReplayMode.Level ? level : 0, NewRunId(), []);

    static string NewRunId()
    {
        DateTime now = DateTimeOffset.FromUnixTimeMilliseconds(Clock.UtcNowMs).UtcDateTime;
        return now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + "-"
            + RandomGen.Range(0, 1 << 24).ToString("x6", CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The log of the run the record holds in <paramref name="slot"/>, taken up again: replayed from its board, it must
    /// reach exactly <paramref name="storedState"/> (the run's snapshot as <see cref="RulesRun.StateJson()"/> writes it)
    /// after some of its moves; those are kept and whatever follows is cut off. Null when there is no such log: the
    /// run goes on without a replay.
    /// </summary>
    public static RunLog? Resume(RunSlot slot, ReplayMode mode, int level, string storedState)
    {
        string path = PathOf(slot);
        byte[]? bytes;
        try
        {
            bytes = RegularFile.ReadAllBytes(path, MaxBytes);
            if (bytes == null)
            {
                // A run stored before its moves were kept (or by another device): nothing is wrong with it.
                Log.Info("[Replay] the stored " + slot.Name + " has no log of its moves: it goes on without a replay");
                return null;
            }
        }
        catch (UnusableFileException)
        {
            return Lost(slot, "its log is empty or too long");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Lost(slot, "its log cannot be read (" + e.Message + ")");
        }

        int end = Array.IndexOf(bytes, (byte)'\n');
        if (end < 0 || !TryHeader(Encoding.UTF8.GetString(bytes, 0, end), out ReplayMode logMode, out uint seed, out int logLevel, out string runId)
            || logMode != mode || (mode == ReplayMode.Level && logLevel != level))
            return Lost(slot, "its log is of another board");

        RulesRun run = RulesRun.Start(mode, seed, logLevel);
        var read = new List<Move>();
        int kept = run.StateJson() == storedState ? 0 : -1;
        long keptEnd = end + 1;
        // Only whole lines count: a kill during a write leaves at most a torn last line.
        for (int start = end + 1, next; (next = Array.IndexOf(bytes, (byte)'\n', start)) >= 0; start = next + 1)
        {
            string text = Encoding.UTF8.GetString(bytes, start, next - start);
            if (!Move.TryParse(text, out Move m, out _) || !run.Apply(m)) break;
            read.Add(m);
            if (run.StateJson() != storedState) continue;
            kept = read.Count;
            keptEnd = next + 1;
        }
        if (kept < 0) return Lost(slot, "its log's moves do not lead to it");

        read.RemoveRange(kept, read.Count - kept);
        var log = new RunLog(slot, mode, seed, logLevel, runId, read);
        try
        {
            log.file = Open(path, FileMode.Open);
            if (log.file.Length != keptEnd) log.file.SetLength(keptEnd);
            log.file.Seek(0, SeekOrigin.End);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Fail(e);
        }
        return log;
    }

    static RunLog? Lost(RunSlot slot, string why)
    {
        Log.Warning("[Replay] the stored " + slot.Name + " goes on without a replay: " + why);
        return null;
    }

    static bool TryHeader(string header, out ReplayMode mode, out uint seed, out int level, out string runId)
    {
        mode = default;
        seed = 0;
        level = 0;
        runId = "";
        string[] p = header.Split(' ');
        return p.Length == 6 && p[0] == Magic && p[1] == LogVersion.ToString(CultureInfo.InvariantCulture)
            && ReplayModes.TryParse(p[2], out mode)
            && uint.TryParse(p[3], NumberStyles.None, CultureInfo.InvariantCulture, out seed)
            && int.TryParse(p[4], NumberStyles.None, CultureInfo.InvariantCulture, out level)
            && (runId = p[5]).Length > 0;
    }

    static FileStream Open(string path, FileMode mode) =>
        // Unbuffered: each write goes to the system at once, so a killed process loses nothing it wrote.
        new(path, mode, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);

    /// <summary>A move the board took: kept in memory and appended to the file.</summary>
    public void Append(Move move)
    {
        bool writing = EnsureFile();
        moves.Add(move);
        if (!writing) return;
        string text = move.ToString();
        int n = Encoding.ASCII.GetBytes(text, line);
        line[n] = (byte)'\n';
        try
        {
            file!.Write(line, 0, n + 1);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Fail(e);
        }
    }

    /// <summary>
    /// The record now holds this run: the file names its board from now on, even before a move. With
    /// <paramref name="durable"/> it is flushed to the disk itself (the app goes to the background or closes).
    /// </summary>
    public void Save(bool durable = false)
    {
        if (!EnsureFile() || !durable) return;
        try
        {
            file!.Flush(flushToDisk: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Fail(e);
        }
    }

    bool EnsureFile()
    {
        if (failed || deleted) return false;
        if (file != null) return true;
        try
        {
            Directory.CreateDirectory(Folder);
            file = Open(PathOf(Slot), FileMode.Create);
            var header = new StringBuilder();
            header.Append(Magic).Append(' ').Append(LogVersion.ToString(CultureInfo.InvariantCulture)).Append(' ')
                .Append(Mode.Name()).Append(' ').Append(Seed.ToString(CultureInfo.InvariantCulture)).Append(' ')
                .Append(Level.ToString(CultureInfo.InvariantCulture)).Append(' ').Append(RunId).Append('\n');
            foreach (Move m in moves) header.Append(m.ToString()).Append('\n');
            file.Write(Encoding.ASCII.GetBytes(header.ToString()));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Fail(e);
            return false;
        }
    }

    void Fail(Exception e)
    {
        if (!failed) Log.Warning("[Replay] the moves of the " + Slot.Name + " cannot be written (" + e.Message + "): the run keeps its replay only while it is on screen");
        failed = true;
        file?.Dispose();
        file = null;
    }

    /// <summary>The run so far as a replay, with the result the board has now.</summary>
    public Replay ToReplay(long score, bool over, bool won) => new()
    {
        Mode = Mode,
        Seed = Seed,
        Level = Level,
        Moves = moves.ToArray(),
        Score = score,
        Over = over,
        Won = won,
        EndedUnixMs = Clock.UtcNowMs,
        Game = Application.Version,
    };

    /// <summary>The run left the record: its log goes, and nothing more is written (the moves stay in memory).</summary>
    public void Delete()
    {
        deleted = true;
        Dispose();
        try
        {
            File.Delete(PathOf(Slot));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("[Replay] cannot remove the log of the " + Slot.Name + ": " + e.Message);
        }
    }

    public void Dispose()
    {
        file?.Dispose();
        file = null;
    }
}
