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
public sealed partial class TapScreen : IReplayScreen
{
    /// <summary>A replay the next tap screen shows instead of a run in play, or null.</summary>
    public static WatchRequest? PendingWatch { get; set; }

    /// <summary>The next tap screen starts a fresh board from this seed, whatever run is stored; null: as usual.</summary>
    public static uint? PendingSeed { get; set; }

    RunTape tape = RunTape.Recording(null);
    ReplayControls? controls;

    /// <summary>The pause between the last move of a game and its result is running.</summary>
    bool ending;

    /// <summary>The screen shows a replay: no input, and nothing it does reaches the record.</summary>
    public bool Watching => tape.Watch != null;

    public ReplayControls? Controls => controls;

    /// <summary>The moves of the run in play, or null (a replay, or a stored run whose moves were not kept).</summary>
    public RunLog? Log => tape.Log;

    public bool Idle => board != null && !busy && !ending;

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

    /// <summary>After the build: the viewer over the tools, which a replay does not use.</summary>
    void StartWatching()
    {
        hammerButton.Node.SetActive(false);
        refillButton.Node.SetActive(false);
        controls = ReplayControls.Attach(Node, this, tape.Watch!);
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

    public void Preview(Move move)
    {
        if (board == null || move.Kind is not (MoveKind.Tap or MoveKind.Smash)) return;
        if (move.A >= size || move.B >= size) return;
        MoveCursor(move.A, move.B);
        cursor.SetActive(true);
    }
}
