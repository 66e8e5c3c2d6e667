using Torvane.Core;
using Torvane.Replays;
using Torvane.Tests.UI;

namespace Torvane.Tests.Replays;

/// <summary>The log of a run's moves beside the record: appended to, never rewritten, and whole again after a kill.</summary>
public sealed class RunLogTests : KitTest
{
    /// <summary>Legal moves of an endless run on seed 7: shots round the columns, a swap now and then, a hammer once.</summary>
    static List<Move> Moves(int count)
    {
        RulesRun run = RulesRun.Start(ReplayMode.Endless, 7, 0);
        var moves = new List<Move>();
        for (int i = 0; moves.Count < count; i++)
        {
            Move m = i % 4 == 3 ? Move.Swap : i == 6 ? Move.Hammer(0, 0) : Move.Shoot(i % BlastBoard.Cols);
            if (run.Apply(m)) moves.Add(m);
            Assert.False(run.Over, "the sample run ended early");
        }
        return moves;
    }

    /// <summary>The stored snapshot after the first <paramref name="k"/> moves.</summary>
    static string StateAfter(List<Move> moves, int k)
    {
        RulesRun run = RulesRun.Start(ReplayMode.Endless, 7, 0);
        foreach (Move m in moves.Take(k)) Assert.True(run.Apply(m));
        return run.StateJson();
    }

    static string LogPath => RunLog.PathOf(RunSlot.BlastRun);

    [Fact]
    public void Each_move_is_appended_as_one_line_and_what_was_written_stays_as_it_was()
    {
        List<Move> moves = Moves(12);
        using RunLog log = RunLog.Begin(RunSlot.BlastRun, ReplayMode.Endless, 7, 0);
        Assert.False(File.Exists(LogPath));
        byte[] before = [];
        foreach (Move m in moves)
        {
            log.Append(m);
            byte[] now = ReadShared(LogPath);
            Assert.Equal(before, now[..before.Length]);
            Assert.EndsWith("\n" + m + "\n", System.Text.Encoding.ASCII.GetString(now));
            before = now;
        }
        string[] lines = System.Text.Encoding.ASCII.GetString(before).Split('\n');
        Assert.StartsWith("torvane-moves 1 endless 7 0 ", lines[0]);
        Assert.Equal(moves.Select(m => m.ToString()).Append(""), lines[1..]);
        Assert.Equal(moves, log.Moves);
    }

    [Fact]
    public void A_run_stored_before_its_first_move_has_a_log_naming_its_board()
    {
        using (RunLog log = RunLog.Begin(RunSlot.BlastRun, ReplayMode.Endless, 7, 0)) log.Save();
        using RunLog? again = RunLog.Resume(RunSlot.BlastRun, ReplayMode.Endless, 0, StateAfter([], 0));
        Assert.NotNull(again);
        Assert.Equal((7u, 0), (again.Seed, again.Moves.Count));
    }

    public static TheoryData<int, int> Kills()
    {
        // every byte at which a kill can cut the log of 12 moves, against the last two moves the record may hold there
        var data = new TheoryData<int, int>();
        int length = FullLog(Moves(12)).Length;
        for (int cut = 0; cut <= length; cut++)
            foreach (int behind in (int[])[0, 1])
                data.Add(cut, behind);
        return data;
    }

    [Theory]
    [MemberData(nameof(Kills))]
    public void A_log_cut_by_a_kill_at_any_byte_resumes_to_the_moves_of_the_stored_run(int cut, int behind)
    {
        List<Move> moves = Moves(12);
        byte[] full = FullLog(moves);
        // The moves wholly written before the cut; the record holds those, or one fewer (its save follows the move).
        int header = Array.IndexOf(full, (byte)'\n') + 1;
        int whole = cut < header ? -1 : full[header..cut].Count(b => b == '\n');
        int stored = whole - behind;
        if (stored < 0) return;
        Directory.CreateDirectory(RunLog.Folder);
        File.WriteAllBytes(LogPath, full[..cut]);

        using RunLog? log = RunLog.Resume(RunSlot.BlastRun, ReplayMode.Endless, 0, StateAfter(moves, stored));

        Assert.NotNull(log);
        // The moves up to the stored run, and a swap of two equal blocks after it if the log holds one: it changes nothing.
        int kept = Enumerable.Range(stored, whole - stored + 1).Last(k => StateAfter(moves, k) == StateAfter(moves, stored));
        Assert.Equal(moves.Take(kept), log.Moves);
        // The run goes on from there, and its log replays to where it gets.
        for (int k = kept; k < moves.Count; k++) log.Append(moves[k]);
        log.Dispose();
        Assert.Equal(full, ReadShared(LogPath));
    }

    [Fact]
    public void A_log_that_does_not_lead_to_the_stored_run_is_given_up_and_the_run_goes_on_without_one()
    {
        List<Move> moves = Moves(12);
        Directory.CreateDirectory(RunLog.Folder);
        Assert.Null(RunLog.Resume(RunSlot.BlastRun, ReplayMode.Endless, 0, StateAfter(moves, 3)));

        File.WriteAllBytes(LogPath, FullLog(moves.Take(5).ToList()));
        // The record is ahead of its log: the moves in between were lost (a disk that lost its last writes).
        Assert.Null(RunLog.Resume(RunSlot.BlastRun, ReplayMode.Endless, 0, StateAfter(moves, 8)));
        // Another board in the log: another mode, another level, another seed.
        Assert.Null(RunLog.Resume(RunSlot.BlastRun, ReplayMode.Level, 1, StateAfter(moves, 3)));
        File.WriteAllText(LogPath, "torvane-moves 1 endless 8 0 id\nshoot 0\n");
        Assert.Null(RunLog.Resume(RunSlot.BlastRun, ReplayMode.Endless, 0, StateAfter(moves, 1)));
        File.WriteAllText(LogPath, "not a log at all\n");
        Assert.Null(RunLog.Resume(RunSlot.BlastRun, ReplayMode.Endless, 0, StateAfter(moves, 0)));
    }

    [Fact]
    public void A_log_that_is_a_device_link_or_a_named_pipe_is_given_up_without_reading_it()
    {
        if (!OperatingSystem.IsLinux()) return;
        Directory.CreateDirectory(RunLog.Folder);
        File.CreateSymbolicLink(LogPath, "/dev/zero");
        Assert.Null(RunLog.Resume(RunSlot.BlastRun, ReplayMode.Endless, 0, StateAfter(Moves(2), 2)));
        File.Delete(LogPath);
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", [LogPath])) mkfifo.WaitForExit();
        Assert.Null(RunLog.Resume(RunSlot.BlastRun, ReplayMode.Endless, 0, StateAfter(Moves(2), 2)));
    }

    static byte[] FullLog(List<Move> moves)
    {
        string dir = Path.Combine(Path.GetTempPath(), "torvane-log-" + Guid.NewGuid().ToString("N"));
        string old = Torvane.Engine.Application.PersistentDataPath;
        try
        {
            Torvane.Engine.Application.PersistentDataPath = dir;
            using (RunLog log = RunLog.Begin(RunSlot.BlastRun, ReplayMode.Endless, 7, 0))
                foreach (Move m in moves) log.Append(m);
            return File.ReadAllBytes(RunLog.PathOf(RunSlot.BlastRun));
        }
        finally
        {
            Torvane.Engine.Application.PersistentDataPath = old;
            Directory.Delete(dir, true);
        }
    }

    static byte[] ReadShared(string path)
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        var ms = new MemoryStream();
        fs.CopyTo(ms);
        return ms.ToArray();
    }
}
