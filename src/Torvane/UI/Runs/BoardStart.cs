using System.Globalization;
using System.Numerics;
using Torvane.Core;
using Torvane.Engine;
using Torvane.Engine.UI;
using Torvane.Game;
using Torvane.Meta;
using Torvane.Replays;

namespace Torvane.UI;

/// <summary>
/// "Play this board": a new run on a given board (a replay's, a kept run's, or a code's), counted as any run. A mode
/// or level the player has not opened yet stays shut (a friend's board does not skip the campaign), and a run in
/// progress of that kind is only replaced once the player says so.
/// </summary>
public static class BoardStart
{
    public const string TextReplace = "Play this board?";

    /// <summary>Starts the board, or says why not, or first asks whether the run in progress may end.</summary>
    public static void Play(ReplayMode mode, uint seed, int level)
    {
        if (Locked(mode, level) is { } why)
        {
            Toast.Show(why, new ToastOptions { mergeKey = "lock" });
            return;
        }
        if (InProgress(mode, level) is { } run)
        {
            Confirm(run, () => Start(mode, seed, level));
            return;
        }
        Start(mode, seed, level);
    }

    /// <summary>Why the board cannot be played yet, or null.</summary>
    public static string? Locked(ReplayMode mode, int level) => mode switch
    {
        ReplayMode.Endless when !LevelProgress.EndlessUnlocked =>
            "Clear level " + Num(Balance.EndlessUnlockLevel) + " to unlock Endless",
        ReplayMode.Level when level > LevelProgress.Next => "Clear level " + Num(level - 1) + " to unlock level " + Num(level),
        ReplayMode.Tap6 when PlayerLevel.Level < PlayerLevel.Tap6UnlockLevel =>
            "Reach level " + Num(PlayerLevel.Tap6UnlockLevel) + " to unlock 6 x 6",
        _ => null,
    };

    /// <summary>What the record holds in play of the kind the new run would replace ("your endless run"), or null.</summary>
    static string? InProgress(ReplayMode mode, int level)
    {
        SaveData d = SaveManager.Current;
        return mode switch
        {
            ReplayMode.Endless when d.hasBlastRun && d.blastRun is { over: false } => "your endless run",
            ReplayMode.Level when d.hasLevelRun && d.levelRun is { over: false, won: false } run =>
                "your run of level " + Num(run.level),
            ReplayMode.Tap5 when d.hasTapRun5 && d.tapRun5 is { over: false } => "your 5 x 5 run",
            ReplayMode.Tap6 when d.hasTapRun6 && d.tapRun6 is { over: false } => "your 6 x 6 run",
            _ => null,
        };
    }

    static void Confirm(string run, Action start)
    {
        UiModal m = UiModal.Open(TextReplace, new Vector2(820, 600), locked: false);
        Text text = UiKit.Text(m.Content, "Text", "This ends " + run + " in progress.", 44);
        text.WordWrap = true;
        UiKit.Place(text.Node, new Vector2(0.5f, 1), new Vector2(0, -110), new Vector2(700, 160));
        Button cancel = UiKit.Button(m.Content, "Cancel", "Cancel", UiSkin.Secondary, m.Close);
        UiKit.Place(cancel.Node, new Vector2(0.5f, 0), new Vector2(-180, 60), new Vector2(330, 116));
        Button play = UiKit.Button(m.Content, "Play", "Play", UiSkin.Primary, () =>
        {
            m.Close();
            start();
        });
        UiKit.Place(play.Node, new Vector2(0.5f, 0), new Vector2(180, 60), new Vector2(330, 116));
    }

    static void Start(ReplayMode mode, uint seed, int level)
    {
        App? app = App.I;
        if (app == null) return;
        switch (mode)
        {
            case ReplayMode.Endless:
                BlastScreen.PendingSeed = seed;
                app.ShowBlast();
                break;
            case ReplayMode.Level:
                // A level's board is its number: a fresh start of it, whatever run of it is stored.
                BlastScreen.PendingSeed = 0;
                app.ShowLevel(level);
                break;
            default:
                TapScreen.PendingSeed = seed;
                app.ShowTap(mode.TapSize());
                break;
        }
    }

    static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);
}
