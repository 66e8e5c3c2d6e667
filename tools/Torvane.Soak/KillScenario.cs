using System.Globalization;
using Torvane.Core;
using Torvane.Meta;
using Torvane.UI;

namespace Torvane.Soak;

/// <summary>
/// The scenario one start of the killed game runs, made from the record it must start from. It first checks, as a
/// player would see it, that the game shows that record (coins, level, which runs are stored, the stored run's score
/// and best), then plays that run on with the keys (the endless run or the 5 x 5 board, by turns), move by move as
/// the rules say it goes on from there, checking the score now and then; so a start that loaded anything but the last
/// completed save fails at its first look.
/// </summary>
static class KillScenario
{
    const string Home = "Canvas/SafeArea/Screens/HomeScreen/";
    const string Blast = "Canvas/SafeArea/Screens/BlastScreen/";
    const string Tap = "Canvas/SafeArea/Screens/TapScreen/";
    const string Aim = Blast + "Frame/Field/Aim";
    const string Again = "\"Canvas/SafeArea/Modals/Modal_Game Over/Panel/Content/Again\"";

    /// <summary>One start: its scenario, the moves of its run in a record (null when it has none) and at the start.</summary>
    public sealed record Start(List<string> Lines, Func<SaveData, int?> Moves, int? MovesAtStart);

    public static Start For(SaveData record, int moves, bool tap, Random rng)
    {
        var lines = new List<string>
        {
            "# One start of the game killed at random moments: it must show the record last saved, then plays on.",
            "wait-for " + Home + "BlastCard/Endless 60",
            "expect " + Home + "TopBar/Coins/Amount " + UiKit.FormatCoins(record.coins),
            "expect " + Home + "Level/Disc/N " + Num(record.level),
            "expect " + Home + "BlastCard/Endless " + (record.hasBlastRun ? "Endless >" : "Endless"),
            "expect " + Home + "TapCard/Play5 " + (record.hasTapRun5 ? "5x5  Continue" : "5 x 5"),
        };
        return tap ? TapRun(record, moves, rng, lines) : BlastRun(record, moves, rng, lines);
    }

    static Start BlastRun(SaveData record, int shots, Random rng, List<string> lines)
    {
        lines.Add("click " + Home + "BlastCard/Endless");
        BlastState? run = record.hasBlastRun ? record.blastRun : null;
        static int? Shots(SaveData d) => d.hasBlastRun ? d.blastRun?.shots : null;
        if (run == null || run.over)
        {
            NewRun(lines, run != null, "wait-for " + Aim + " 10");
            return new Start(lines, Shots, null);
        }
        lines.Add("wait-for " + Aim + " 10");
        lines.Add("expect " + Blast + "Score " + UiKit.FormatScore(run.score));
        lines.Add("expect " + Blast + "Best BEST  " + UiKit.FormatScore(Math.Max(run.score, record.bestBlast)));

        var board = new BlastBoard(run);
        var events = new List<BlastEvent>();
        int aim = 2; // every blast screen starts aimed at the middle column
        for (int i = 0; i < shots; i++)
        {
            int col = Moves.Column(board, rng);
            if (col < 0) break;
            for (; aim < col; aim++) lines.Add("key Right");
            for (; aim > col; aim--) lines.Add("key Left");
            lines.Add("key Space");
            events.Clear();
            board.Shoot(col, events);
            if (board.Over)
            {
                // The loss plays out and its result window is stored with the run.
                lines.Add("wait 3");
                break;
            }
            lines.Add("wait-for " + Aim + " 10");
            if (i % 25 == 24)
            {
                lines.Add("wait 0.5");
                lines.Add("expect " + Blast + "Score " + UiKit.FormatScore(board.Score));
            }
        }
        lines.Add("quit");
        return new Start(lines, Shots, run.shots);
    }

    static Start TapRun(SaveData record, int taps, Random rng, List<string> lines)
    {
        lines.Add("click " + Home + "TapCard/Play5");
        TapState? run = record.hasTapRun5 ? record.tapRun5 : null;
        static int? Taps(SaveData d) => d.hasTapRun5 ? d.tapRun5?.taps : null;
        if (run == null || run.over)
        {
            NewRun(lines, run != null, "wait 1");
            return new Start(lines, Taps, null);
        }
        lines.Add("wait 0.5");
        lines.Add("expect " + Tap + "Score " + UiKit.FormatScore(run.score));
        lines.Add("expect " + Tap + "Best BEST  " + UiKit.FormatScore(Math.Max(run.score, record.bestTap5)));

        var board = new TapBoard(run);
        var events = new List<TapEvent>();
        (int x, int y) cursor = (2, 2); // the keys' cell starts at the centre
        for (int i = 0; i < taps && !board.Over; i++)
        {
            (int x, int y) = Moves.Tap(board, rng);
            for (; cursor.x < x; cursor.x++) lines.Add("key Right");
            for (; cursor.x > x; cursor.x--) lines.Add("key Left");
            for (; cursor.y < y; cursor.y++) lines.Add("key Up");
            for (; cursor.y > y; cursor.y--) lines.Add("key Down");
            lines.Add("key Space");
            events.Clear();
            board.Tap(x, y, events);
            // The tap screen shows nothing that waits for the playback, so the scenario waits twice its length.
            lines.Add("wait " + (2 * PlaybackSeconds(events) + 0.5).ToString("0.##", CultureInfo.InvariantCulture));
            if (i % 10 == 9 && !board.Over) lines.Add("expect " + Tap + "Score " + UiKit.FormatScore(board.Score));
        }
        if (board.Over) lines.Add("wait 3");
        lines.Add("quit");
        return new Start(lines, Taps, run.taps);
    }

    /// <summary>The game time the tap screen takes to show a move's events (its own waits, without hit-stops).</summary>
    static double PlaybackSeconds(List<TapEvent> events) => events.Sum(e => e.type switch
    {
        TapEventType.Tap => 0.1,
        TapEventType.Merge => 0.19,
        TapEventType.Fall => 0.2,
        TapEventType.Remove => 0.15,
        TapEventType.GameOver => 0.45,
        _ => 0,
    });

    /// <summary>
    /// A lost run shows its result again; a new run follows, whose seed no one knows before it is stored: this start
    /// only stores it (closing stores the run) for the next start to play.
    /// </summary>
    static void NewRun(List<string> lines, bool lost, string shown)
    {
        if (lost)
        {
            lines.Add("wait-for " + Again + " 10");
            lines.Add("click " + Again);
        }
        lines.Add(shown);
        lines.Add("quit");
    }

    static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);
}
