using Torvane.Core;
using Torvane.Meta;
using Torvane.Replays;
using Torvane.UI;

namespace Torvane.Game;

/// <summary>
/// The run's moves and replays: the log every move of a run in play goes to, the replay kept when the run ends, the
/// board's code, and the screen playing a replay, fed its moves instead of input (nothing of it reaches the record).
/// </summary>
public sealed partial class BlastScreen : IReplayScreen
{
    /// <summary>A replay the next blast screen shows instead of a run in play, or null.</summary>
    public static WatchRequest? PendingWatch { get; set; }

    /// <summary>
    /// The next blast screen starts a fresh board whatever run is stored: an endless run from this seed, or the
    /// level's own first board (the value is then not used). Null: the stored run resumes as usual.
    /// </summary>
    public static uint? PendingSeed { get; set; }

    WatchRequest? watch;
    ReplayControls? controls;
    RunLog? log;

    /// <summary>An opening, a level's celebration or a loss's sequence is running.</summary>
    bool ending;

    /// <summary>The screen shows a replay: no input, and nothing it does reaches the record.</summary>
    public bool Watching => watch != null;

    /// <summary>The viewer's controls while a replay is shown.</summary>
    public ReplayControls? Controls => controls;

    /// <summary>The moves of the run in play, or null (a replay, or a stored run whose moves were not kept).</summary>
    public RunLog? Log => log;

    public bool Idle => board != null && !busy && !ending;

    RunSlot Slot => IsLevel ? RunSlot.LevelRun : RunSlot.BlastRun;

    ReplayMode Mode => IsLevel ? ReplayMode.Level : ReplayMode.Endless;

    /// <summary>The board of a replay to watch; false when none is pending.</summary>
    bool TakeWatch()
    {
        if (PendingWatch is not { } request) return false;
        PendingWatch = null;
        watch = request;
        Replay r = request.Replay;
        if (r.Mode == ReplayMode.Level) def = Levels.Get(r.Level);
        board = r.Mode == ReplayMode.Level ? new BlastBoard(def!) : new BlastBoard(r.Seed);
        return true;
    }

    /// <summary>After the build: the viewer over the tool slots, which a replay does not use.</summary>
    void StartWatching()
    {
        foreach (string slot in (string[])["Swap", "Hammer", "Bomb"]) Node.FindChild(slot)?.SetActive(false);
        controls = ReplayControls.Attach(Node, this, watch!);
    }

    /// <summary>The log of the run this screen starts or resumes.</summary>
    void OpenLog(bool resumed, uint seed)
    {
        log = resumed
            ? RunLog.Resume(Slot, Mode, LevelNumber, RulesRun.StateJson(board!))
            : RunLog.Begin(Slot, Mode, seed, LevelNumber);
    }

    void Record(Move move)
    {
        if (watch == null) log?.Append(move);
    }

    /// <summary>The replay of the run as it ended now, kept with the others (a revived run's earlier end is replaced).</summary>
    void KeepReplay(int stars)
    {
        if (watch != null || log == null || board == null) return;
        ReplayStore.Keep(log.ToReplay(board.Score, board.Over, board.Won), log.RunId, stars);
    }

    /// <summary>The run as far as it went, to watch from the window that ended it; null without its moves.</summary>
    Action? WatchThisRun()
    {
        if (watch != null || log == null || board == null) return null;
        Replay replay = log.ToReplay(board.Score, board.Over, board.Won);
        int level = LevelNumber;
        bool won = board.Won;
        // Back from the replay to the ended run's window: a lost run is stored and shows it again; a won level is not.
        Action back = !IsLevel ? () => App.I?.ShowBlast() : won ? () => App.I?.ShowHome() : () => App.I?.ShowLevel(level);
        return () => App.I?.ShowReplay(new WatchRequest(replay, back));
    }

    /// <summary>The endless board's code ("E-" and its seed), when its seed is known.</summary>
    string? Code => !IsLevel && log != null ? BoardCode.For(ReplayMode.Endless, log.Seed) : null;

    public void Preview(Move move)
    {
        if (board == null) return;
        switch (move.Kind)
        {
            case MoveKind.Shoot when move.A is >= 0 and < BlastBoard.Cols:
                aimCol = move.A;
                UpdateAim();
                break;
            case MoveKind.Hammer when MoveRules.CanHammer(board, move.A, move.B):
                (targetCol, targetRow) = (move.A, move.B);
                ShowTarget();
                break;
            case MoveKind.Bomb:
                for (int c = 0; c < BlastBoard.Cols; c++)
                {
                    if (move.A < 0 || move.A >= board.Height(c)) continue;
                    (targetCol, targetRow) = (c, move.A);
                    ShowTarget();
                    break;
                }
                break;
        }
    }
}
