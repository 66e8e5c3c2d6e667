using Torvane.Replays;
using Torvane.UI;

namespace Torvane.Game;

/// <summary>
/// What a play screen keeps of its run's moves: the log of a run in play (each move recorded, the replay kept when the
/// run ends, the board's code), or the replay the screen shows instead, when nothing is recorded. Main thread.
/// </summary>
internal sealed class RunTape
{
    RunTape(WatchRequest? watch, RunLog? log)
    {
        Watch = watch;
        Log = log;
    }

    /// <summary>The replay the screen shows, or null for a run in play.</summary>
    public WatchRequest? Watch { get; }

    /// <summary>The moves of the run in play, or null (a replay, a stored run whose moves were not kept, a run dropped).</summary>
    public RunLog? Log { get; private set; }

    public static RunTape Showing(WatchRequest request) => new(request, null);

    public static RunTape Recording(RunLog? log) => new(null, log);

    /// <summary>A move the board took.</summary>
    public void Record(Move move) => Log?.Append(move);

    /// <summary>The run is written into the record: its log with it (flushed to the disk itself when <paramref name="durable"/>).</summary>
    public void Save(bool durable) => Log?.Save(durable);

    /// <summary>The replay of the run as it ended now, kept with the others (an earlier end of the same run is replaced).</summary>
    public void Keep(long score, bool over, bool won, int stars)
    {
        if (Log != null) ReplayStore.Keep(Log.ToReplay(score, over, won), Log.RunId, stars);
    }

    /// <summary>Watching the run as far as it went, then <paramref name="back"/>; null without its moves.</summary>
    public Action? WatchAgain(long score, bool over, bool won, Action back)
    {
        if (Log == null) return null;
        Replay replay = Log.ToReplay(score, over, won);
        return () => App.I?.ShowReplay(new WatchRequest(replay, back));
    }

    /// <summary>The board's code, when its mode has codes and its seed is known.</summary>
    public string? Code(ReplayMode mode) => Log != null ? BoardCode.For(mode, Log.Seed) : null;

    /// <summary>The run left the record: its log goes (its moves stay in memory for a replay of it).</summary>
    public void Delete() => Log?.Delete();

    /// <summary>The run was dropped for good: no log, no replay, no code.</summary>
    public void Forget()
    {
        Log?.Delete();
        Log = null;
    }

    public void Close() => Log?.Dispose();
}
