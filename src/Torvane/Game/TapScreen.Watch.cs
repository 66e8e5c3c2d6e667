using Torvane.Core;
using Torvane.Meta;
using Torvane.Replays;
using Torvane.UI;

namespace Torvane.Game;

/// <summary>
/// The tap screen (one class split by concern). This part: the run's moves and replays, the log every move of a run
/// in play goes to, the replay kept when the game ends, the board's code, and the screen playing a replay, fed its
/// moves instead of input (nothing of it reaches the record).
/// </summary>
public sealed partial class TapScreen
{
    /// <summary>A replay the next tap screen shows instead of a run in play, or null.</summary>
    public static WatchRequest? PendingWatch { get; set; }

    /// <summary>The next tap screen starts a fresh board from this seed, whatever run is stored; null: as usual.</summary>
    public static uint? PendingSeed { get; set; }

    /// <summary>Nothing is played back, and the pause between a game's last move and its result is not running.</summary>
    public override bool Idle => board != null && !busy && !ending;

    ReplayMode Mode => size == 6 ? ReplayMode.Tap6 : ReplayMode.Tap5;

    RunSlot Slot => daily != null ? RunSlot.DailyTapRun : size == 6 ? RunSlot.TapRun6 : RunSlot.TapRun5;

    /// <summary>The board of a replay to watch, or null when none is pending.</summary>
    TapBoard? TakeWatch()
    {
        if (PendingWatch is not { } request) return null;
        PendingWatch = null;
        tape = RunTape.Showing(request);
        size = request.Replay.Mode.TapSize();
        return new TapBoard(size, request.Replay.Seed);
    }

    /// <summary>The replay of the game as it ended now, kept with the others (an earlier end before a continue is replaced).</summary>
    void KeepReplay() => tape.Keep(board!.Score, board.Over, false, 0);

    /// <summary>The game as far as it went, to watch from its result window; null without its moves.</summary>
    Action? WatchThisRun()
    {
        int n = size;
        // Back to the finished game, which is stored and shows its result again.
        Action back = daily != null ? () => App.I?.ShowDaily(DailyMode.Tap) : () => App.I?.ShowTap(n);
        return tape.WatchAgain(board!.Score, board.Over, false, back);
    }

    /// <summary>The board's code: the daily board's date ("DT-"), else "T5-" or "T6-" and its seed when it is known.</summary>
    string? Code => daily != null ? BoardCode.ForDaily(DailyMode.Tap, daily.Date) : tape.Code(Mode);

    public override void Preview(Move move)
    {
        if (board == null || move.Kind is not (MoveKind.Tap or MoveKind.Smash)) return;
        if (move.A >= size || move.B >= size) return;
        MoveCursor(move.A, move.B);
        cursor.SetActive(true);
    }
}
