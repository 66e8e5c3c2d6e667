using System.Globalization;
using Torvane.Core;
using Torvane.Meta;
using Torvane.Replays;
using Torvane.UI;

namespace Torvane.Game;

/// <summary>The tap screen (one class split by concern). This part: the stored run, the end of a game, continue, restart and leaving.</summary>
public sealed partial class TapScreen
{
    public static readonly string TextContinue =
        "Refill moves   " + Balance.TapRefillPrice.ToString(CultureInfo.InvariantCulture) + " coins";

    bool cleared;

    // A game that ended on this screen whose score has not yet gone into the best and the games played; and what
    // that recording found.
    bool endUnrecorded, endWasNewBest;

    /// <summary>Stores the run unless it was dropped; also records a game that ended before its result showed.</summary>
    public override void Persist()
    {
        if (board == null || Watching) return;
        // Closing, pausing or leaving during the last move's playback must not lose the finished game's score.
        RecordEnd();
        if (!cleared) SaveRun();
    }

    /// <summary>
    /// The run of this size goes into the record, finished or not; <paramref name="soon"/> leaves the disk work to the
    /// background writer, as at the end of every move.
    /// </summary>
    void SaveRun(bool soon = false)
    {
        if (board == null) return;
        SaveData d = D;
        if (daily != null) DailyChallenge.Store(daily, board.ToState());
        else if (size == 6)
        {
            d.hasTapRun6 = true;
            d.tapRun6 = board.ToState();
        }
        else
        {
            d.hasTapRun5 = true;
            d.tapRun5 = board.ToState();
        }
        if (soon) SaveManager.SaveSoon("tap_run");
        else SaveManager.Save("tap_run");
        tape.Save(durable: !soon);
    }

    /// <summary>Drops the run of this size; the screen stores it no more.</summary>
    void ClearRun()
    {
        SaveData d = D;
        if (daily != null) DailyChallenge.Clear(DailyMode.Tap);
        else if (size == 6)
        {
            d.hasTapRun6 = false;
            d.tapRun6 = null;
        }
        else
        {
            d.hasTapRun5 = false;
            d.tapRun5 = null;
        }
        cleared = true;
        SaveManager.Save("tap_clear");
        tape.Forget();
    }

    /// <summary>
    /// Raises the best and counts the game (not after a continue on this screen), once per game that ended here; a
    /// daily game keeps the ordinary best and books the scored run's result for its date instead.
    /// </summary>
    void RecordEnd()
    {
        if (!endUnrecorded || board == null) return;
        endUnrecorded = false;
        KeepReplay();
        if (daily != null) endWasNewBest = PlayKit.RecordDaily(daily, board.Score, D.dailyTapScores);
        else endWasNewBest = PlayKit.RecordFinish(board.Score, ref BestField, countGame: !continued, size == 6 ? D.tap6Scores : D.tap5Scores);
    }

    /// <summary>
    /// The result dialog. A game that just ended is recorded first; a finished run restored at the start shows its
    /// result as it was, counting nothing. Continue is offered once per screen.
    /// </summary>
    void ShowResult(bool justEnded)
    {
        if (board == null) return;
        bool newBest = false;
        if (justEnded)
        {
            RecordEnd();
            newBest = endWasNewBest;
            SaveRun();
        }
        // No paid continue in a daily run: every player has the same chances.
        if (daily != null) result = PlayKit.DailyResult(daily, board.Score, newBest, Restart, ClearRun, Code, WatchThisRun());
        else
        {
            result = PlayKit.Result(board.Score, Best, newBest, TextContinue, continued ? null : Continue, Restart, ClearRun);
            PlayKit.AddResultExtras(result, Code, WatchThisRun());
        }
    }

    /// <summary>The paid continue: five moves again and play goes on; the offer does not come back on this screen.</summary>
    void Continue() => Make(Move.Refill);

    /// <summary>A fresh game of the same size on a new screen; the old run is dropped.</summary>
    void Restart()
    {
        if (daily != null && board != null) PlayKit.KeepDailyScore(daily, board.Score);
        ClearRun();
        if (daily != null) App.I?.ShowDaily(DailyMode.Tap);
        else App.I?.ShowTap(size);
    }

    /// <summary>The back key or button: disarms an armed hammer, else pauses a game in play; nothing on a finished board.</summary>
    public override void OnBack()
    {
        if (LeaveWatching()) return;
        if (hammering)
        {
            SetHammering(false);
            return;
        }
        Pause();
    }

    /// <summary>The pause dialog over a game in play; nothing on a finished board.</summary>
    void Pause()
    {
        if (board == null || board.Over) return;
        // Home keeps the run: the screen switch stores it (Persist).
        UiModal m = Modals.Pause(Restart, () => App.I?.ShowHome(), board.Score);
        PlayKit.AddBoardCode(m, Code);
    }
}
