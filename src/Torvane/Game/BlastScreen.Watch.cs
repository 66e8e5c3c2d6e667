using Torvane.Core;
using Torvane.Meta;
using Torvane.Replays;
using Torvane.UI;

namespace Torvane.Game;

/// <summary>
/// The run's moves and replays: the log every move of a run in play goes to, the replay kept when the run ends, the
/// board's code, and the screen playing a replay, fed its moves instead of input (nothing of it reaches the record).
/// </summary>
public sealed partial class BlastScreen
{
    /// <summary>A replay the next blast screen shows instead of a run in play, or null.</summary>
    public static WatchRequest? PendingWatch { get; set; }

    /// <summary>
    /// The next blast screen starts a fresh board whatever run is stored: an endless run from this seed, or the
    /// level's own first board (the value is then not used). Null: the stored run resumes as usual.
    /// </summary>
    public static uint? PendingSeed { get; set; }

    /// <summary>Nothing is played back, and no opening, level's celebration or loss's sequence is running.</summary>
    public override bool Idle => board != null && !busy && !ending;

    RunSlot Slot => daily != null ? RunSlot.DailyRun : IsLevel ? RunSlot.LevelRun : RunSlot.BlastRun;

    ReplayMode Mode => IsLevel ? ReplayMode.Level : ReplayMode.Endless;

    /// <summary>The board of a replay to watch; false when none is pending.</summary>
    bool TakeWatch()
    {
        if (PendingWatch is not { } request) return false;
        PendingWatch = null;
        tape = RunTape.Showing(request);
        Replay r = request.Replay;
        if (r.Mode == ReplayMode.Level) def = Levels.Get(r.Level);
        board = r.Mode == ReplayMode.Level ? new BlastBoard(def!) : new BlastBoard(r.Seed);
        return true;
    }

    /// <summary>The log of the run this screen starts or resumes.</summary>
    void OpenLog(bool resumed, uint seed) => tape = RunTape.Recording(resumed
        ? RunLog.Resume(Slot, Mode, LevelNumber, RulesRun.StateJson(board!))
        : RunLog.Begin(Slot, Mode, seed, LevelNumber));

    /// <summary>The replay of the run as it ended now, kept with the others (a revived run's earlier end is replaced).</summary>
    void KeepReplay(int stars) => tape.Keep(board!.Score, board.Over, board.Won, stars);

    /// <summary>The run as far as it went, to watch from the window that ended it; null without its moves.</summary>
    Action? WatchThisRun()
    {
        int level = LevelNumber;
        // Back from the replay to the ended run's window: a lost run is stored and shows it again; a won level is not.
        Action back = daily != null ? () => App.I?.ShowDaily(DailyMode.Blast)
            : !IsLevel ? () => App.I?.ShowBlast() : board!.Won ? () => App.I?.ShowHome() : () => App.I?.ShowLevel(level);
        return tape.WatchAgain(board!.Score, board.Over, board.Won, back);
    }

    /// <summary>The board's code: the daily board's date ("D-"), else the endless board's seed ("E-") when it is known.</summary>
    string? Code => daily != null ? BoardCode.ForDaily(DailyMode.Blast, daily.Date) : IsLevel ? null : tape.Code(ReplayMode.Endless);

    public override void Preview(Move move)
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
