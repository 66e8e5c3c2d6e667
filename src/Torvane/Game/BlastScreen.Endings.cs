using System.Collections;
using System.Globalization;
using System.Numerics;
using Torvane.Core;
using Torvane.Engine;
using Torvane.Engine.Hosting;
using Torvane.Engine.Tweening;
using Torvane.Engine.UI;
using Torvane.Meta;
using Torvane.Replays;
using Torvane.UI;

namespace Torvane.Game;

/// <summary>
/// How a run opens and ends: the level's opening, the level clear with its stars and rewards, the loss with its
/// result window and the one paid revive, restarting and leaving; and keeping the run in the player record so that
/// it survives leaving the screen or the app.
/// </summary>
public sealed partial class BlastScreen
{
    static readonly Color StarDark = new(0.25f, 0.22f, 0.4f, 1);

    /// <summary>Set once the run was dropped from the record; from then on the screen stores it no more.</summary>
    bool cleared;

    /// <summary>The level's win, once recorded (it may be recorded early, when the app leaves during the celebration).</summary>
    LevelProgress.Clear? win;

    /// <summary>A loss shown but not yet booked (it is booked early when the app leaves before its result window), and what booking it found.</summary>
    bool lossUnrecorded, lossWasNewBest;

    string Number => LevelNumber.ToString(CultureInfo.InvariantCulture);

    // ---- opening ----

    IEnumerator Intro()
    {
        busy = true;
        UpdateAim();
        yield return new WaitSeconds(0.25f);
        if (!IsLevel)
        {
            busy = false;
            UpdateAim();
            yield break;
        }
        Fx.Banner(screenFx, "LEVEL " + Number, Color.White, 0.6f);
        Sfx.Play(Sfx.Whoosh);
        yield return new WaitSeconds(1.1f);
        Fx.Word(screenFx, WordPos(), "MAKE " + UiKit.FormatBlock(board!.TargetExp) + "!", 84, UiSkin.Gold, 0.5f);
        goalBlock?.Punch(0.3f);
        yield return new WaitSeconds(0.5f);
        busy = false;
        UpdateAim();
        // A new obstacle is announced only on the way through the campaign, not on a replay.
        if (!Watching && MechanicTip(LevelNumber) is { } tip && LevelProgress.Next == LevelNumber) ShowMechanicTip(tip);
    }

    // ---- winning ----

    IEnumerator LevelWon()
    {
        ending = true;
        Sfx.Play(Sfx.Win);
        Sfx.Vibrate();
        Fx.HitStop(0.15f);
        Fx.Flash(frame, new Color(1, 0.95f, 0.6f, 0.6f), 0.5f);
        Fx.Confetti(screenFx, 90);
        Fx.Banner(screenFx, "LEVEL CLEAR!", UiSkin.Gold, 1f, FxPriority.High);
        yield return new WaitSeconds(1.4f);
        ending = false;
        // A replay's end is the viewer's.
        if (Watching) yield break;
        LevelProgress.Clear clear = RecordWin();
        ShowLevelClear(clear.stars, clear);
    }

    /// <summary>Stores the win, its stars and rewards, and counts the game; once per run.</summary>
    LevelProgress.Clear RecordWin()
    {
        if (win is { } done) return done;
        int stars = def!.Stars(board!.Shots);
        LevelProgress.Clear clear = LevelProgress.RecordWin(LevelNumber, stars);
        win = clear;
        PlayKit.CountGame();
        PlayStats.BlastFinished(board.MaxExp);
        SaveManager.Save("level_won");
        // The win took the run out of the record: its replay is kept, its log goes.
        KeepReplay(stars);
        tape.Delete();
        return clear;
    }

    /// <summary>The level-clear window; its stars light one by one on real time. <paramref name="clear"/> says what the win paid.</summary>
    void ShowLevelClear(int stars, LevelProgress.Clear clear)
    {
        UiModal m = UiModal.Open("LEVEL " + Number + " CLEAR!", new Vector2(860, 900), locked: true);
        result = m;
        Node c = m.Content;
        Node row = UiKit.Place(UiKit.Rect("Stars", c), Top, new Vector2(0, -140), new Vector2(600, 200));
        Sequence lighting = Tweens.Sequence();
        for (int i = 0; i < 3; i++)
        {
            float size = i == 1 ? 190 : 150;
            Node star = UiKit.Place(UiKit.Icon(row, "icon_star", size), new Vector2(0.5f, 0.5f),
                new Vector2(-200 + 200 * i, i == 1 ? 20 : -10), new Vector2(size, size));
            Image image = star.GetComponent<Image>()!;
            image.Color = StarDark;
            if (i >= stars) continue;
            int index = i;
            lighting.AppendInterval(0.25f).AppendCallback(() => LightStar(row, star, image, index));
        }
        lighting.SetTarget(row).SetRealTime();

        string shots = board!.Shots.ToString(CultureInfo.InvariantCulture), par = def!.par.ToString(CultureInfo.InvariantCulture);
        Line(c, "Shots", shots + " shots   (3 stars: " + par + ")", 36, UiSkin.Muted, -280, new Vector2(700, 50));
        if (clear.coins > 0)
            Line(c, "Reward", "+" + clear.coins.ToString(CultureInfo.InvariantCulture) + " coins", 60, UiSkin.Gold, -360, new Vector2(600, 80));
        if (clear.unlockedEndless)
            Line(c, "Unlocked", "ENDLESS MODE UNLOCKED!", 40, UiSkin.Primary, -440, new Vector2(700, 60));

        Button home = UiKit.Button(c, "Home", "Home", UiSkin.Secondary, () =>
        {
            m.Close();
            App.I?.ShowHome();
        });
        UiKit.Place(home.Node, new Vector2(0.5f, 0), new Vector2(-180, 60), new Vector2(330, 116));
        // The map, to play this level again for the stars it still lacks, or any other; beside Replay when it shows.
        Action? watch = WatchThisRun();
        Button levels = UiKit.Button(c, "Levels", "Levels", UiSkin.Secondary, () =>
        {
            m.Close();
            App.I?.ShowMap();
        }, 38);
        UiKit.Place(levels.Node, new Vector2(0.5f, 0), new Vector2(watch != null ? -130 : 0, 200), new Vector2(240, 76));
        Button next = UiKit.Button(c, "Next", "Next Level", UiSkin.Primary, () =>
        {
            m.Close();
            App.I?.ShowLevel(LevelNumber + 1);
        });
        UiKit.Place(next.Node, new Vector2(0.5f, 0), new Vector2(180, 60), new Vector2(330, 116));
        Breathe.On(next.Node, 1.06f, 0.5f, Ease.OutQuad, realTime: true);
        PlayKit.AddReplayButton(m, new Vector2(130, -540), watch);
    }

    static void LightStar(Node row, Node star, Image image, int i)
    {
        image.Color = Color.White;
        star.LocalScale = new Vector2(2, 2);
        star.TweenScale(1f, 0.3f).SetEase(Ease.OutBack).SetRealTime();
        Sfx.Play(Sfx.Star, 1 + 0.12f * i);
        Fx.Burst(row, new Vector2(100 + 200 * i, -100), UiSkin.Gold, 14, 26, 150);
    }

    static void Line(Node parent, string name, string value, float size, Color colour, float y, Vector2 box)
    {
        Text t = UiKit.Text(parent, name, value, size);
        t.Color = colour;
        UiKit.Place(t.Node, Top, new Vector2(0, y), box);
    }

    // ---- losing ----

    IEnumerator GameOverSequence()
    {
        ending = true;
        Sfx.Play(Sfx.Over);
        Sfx.Vibrate();
        Fx.Flash(frame, new Color(1, 0.15f, 0.25f, 0.5f), 0.5f);
        Fx.Shake(frame, 26, 0.4f);
        foreach (BlockView v in views.Values) v.Shiver();
        Fx.Banner(screenFx, "OUT OF SPACE!", UiSkin.Danger, 0.8f, FxPriority.High);
        yield return new WaitSeconds(1.2f);
        ending = false;
        // A replay goes on (a revive may follow) or ends in the viewer's own window.
        if (!Watching) ShowResult(true);
    }

    /// <summary>
    /// The result window of a lost run. Right after the loss (<paramref name="justEnded"/>) the loss is recorded
    /// unless it already was; a reopened lost run counts nothing.
    /// </summary>
    void ShowResult(bool justEnded)
    {
        BlastBoard b = board!;
        bool newBest = false;
        if (justEnded)
        {
            newBest = RecordLoss();
            SaveRun();
        }
        if (daily != null)
        {
            // No revive in a daily run: every player has the same chances.
            result = PlayKit.DailyResult(daily, b.Score, newBest, Restart, ClearRun, Code, WatchThisRun());
            return;
        }
        Action? revive = b.CanRevive ? Revive : null;
        string label = "Revive   " + Balance.RevivePrice.ToString(CultureInfo.InvariantCulture) + " coins";
        result = IsLevel
            ? Modals.LevelFailed(LevelNumber, UiKit.FormatBlock(b.TargetExp), UiKit.FormatBlock(b.MaxExp), label, revive,
                Restart, PlayKit.HomeClearing(ClearRun))
            : PlayKit.Result(b.Score, SaveManager.Current.bestBlast, newBest, label, revive, Restart, ClearRun);
        PlayKit.AddResultExtras(result, Code, WatchThisRun());
    }

    /// <summary>
    /// Books the loss the last playback showed, once: the endless best, the largest block and, when no revive was
    /// used in the run, one game played. Returns whether the score is a new endless best. A daily run's loss keeps
    /// the ordinary bests as they are and books the scored run's result for its date instead.
    /// </summary>
    bool RecordLoss()
    {
        if (!lossUnrecorded) return lossWasNewBest;
        lossUnrecorded = false;
        KeepReplay(0);
        BlastBoard b = board!;
        SaveData d = SaveManager.Current;
        bool count = b.Revives == 0;
        lossWasNewBest = false;
        if (count) PlayStats.BlastFinished(b.MaxExp);
        if (daily != null)
        {
            lossWasNewBest = PlayKit.RecordDaily(daily, b.Score, d.dailyScores);
            return lossWasNewBest;
        }
        if (IsLevel)
        {
            if (count) PlayKit.CountGame();
        }
        else
        {
            long best = d.bestBlast;
            lossWasNewBest = PlayKit.RecordFinish(b.Score, ref best, count, d.endlessScores);
            d.bestBlast = best;
        }
        d.bestBlastExp = Math.Max(d.bestBlastExp, b.MaxExp);
        return lossWasNewBest;
    }

    /// <summary>The continue button of the result window: 300 coins bring the lost run back once.</summary>
    void Revive() => Make(Move.Revive);

    /// <summary>A fresh board of the same level (or a new endless run) on a new screen.</summary>
    void Restart()
    {
        if (daily != null)
        {
            PlayKit.KeepDailyScore(daily, board!.Score);
            ClearRun();
            App.I?.ShowDaily(DailyMode.Blast);
            return;
        }
        ClearRun();
        if (IsLevel) App.I?.ShowLevel(LevelNumber);
        else App.I?.ShowBlast();
    }

    // ---- storing ----

    /// <summary>
    /// Writes the run into the record (a won level is not kept: its win is recorded instead); <paramref name="soon"/>
    /// leaves the disk work to the background writer, as at the end of every move.
    /// </summary>
    void SaveRun(bool soon = false)
    {
        BlastBoard b = board!;
        SaveData d = SaveManager.Current;
        if (daily != null) DailyChallenge.Store(daily, b.ToState());
        else if (IsLevel)
        {
            if (b.Won) return;
            d.hasLevelRun = true;
            d.levelRun = b.ToState();
        }
        else
        {
            d.hasBlastRun = true;
            d.blastRun = b.ToState();
        }
        if (soon) SaveManager.SaveSoon("blast_run");
        else SaveManager.Save("blast_run");
        tape.Save(durable: !soon);
    }

    /// <summary>Drops the run from the record; the screen stores it no more, so the one replacing it starts fresh.</summary>
    void ClearRun()
    {
        SaveData d = SaveManager.Current;
        if (daily != null) DailyChallenge.Clear(DailyMode.Blast);
        else if (IsLevel)
        {
            d.hasLevelRun = false;
            d.levelRun = null;
        }
        else
        {
            d.hasBlastRun = false;
            d.blastRun = null;
        }
        cleared = true;
        SaveManager.Save("blast_clear");
        tape.Forget();
    }

    public override void Persist()
    {
        if (board == null || cleared || Watching) return;
        // The app may leave while a win or a loss is still being shown: what it earned must not be lost with it.
        if (IsLevel && board.Won)
        {
            RecordWin();
            return;
        }
        RecordLoss();
        SaveRun();
    }

    public override void OnBack()
    {
        if (LeaveWatching()) return;
        if (tool != ToolNone)
        {
            SetTool(ToolNone);
            return;
        }
        Pause();
    }

    /// <summary>The pause window over a run in play; nothing on a finished board.</summary>
    void Pause()
    {
        if (board == null || board.Finished) return;
        // Home keeps the run: the screen switch stores it (Persist).
        UiModal m = Modals.Pause(Restart, () => App.I?.ShowHome(), board.Score);
        PlayKit.AddBoardCode(m, Code);
    }

    protected override void OnDestroy()
    {
        tape.Close();
        if (listening) Inventory.Changed -= OnItemChanged;
        Sfx.SetMusicTempo(1);
        Time.TimeScale = 1;
        PerfRecorder.Playback = false;
    }
}
