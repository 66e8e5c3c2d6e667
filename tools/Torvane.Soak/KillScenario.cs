using System.Globalization;
using Torvane.Core;
using Torvane.Meta;
using Torvane.UI;

namespace Torvane.Soak;

/// <summary>
/// The scenario one start of the killed game runs, made from the record it must start from. It first checks, as a
/// player would see it, that the game shows that record (coins, level, the stored run's score and best), then plays
/// the endless run on with the keys, shot by shot as the rules say it goes on from there, checking the score now
/// and then; so a start that loaded anything but the last completed save fails at its first look.
/// </summary>
static class KillScenario
{
    const string Home = "Canvas/SafeArea/Screens/HomeScreen/";
    const string Blast = "Canvas/SafeArea/Screens/BlastScreen/";
    const string Aim = Blast + "Frame/Field/Aim";

    public static List<string> For(SaveData record, int shots, Random rng)
    {
        var lines = new List<string>
        {
            "# One start of the game killed at random moments: it must show the record last saved, then plays on.",
            "wait-for " + Home + "BlastCard/Endless 60",
            "expect " + Home + "TopBar/Coins/Amount " + UiKit.FormatCoins(record.coins),
            "expect " + Home + "Level/Disc/N " + Num(record.level),
            "expect " + Home + "BlastCard/Endless " + (record.hasBlastRun ? "Endless >" : "Endless"),
            "click " + Home + "BlastCard/Endless",
        };
        BlastState? run = record.hasBlastRun ? record.blastRun : null;
        if (run == null || run.over)
        {
            // A lost run shows its result again; a new run follows, whose seed no one knows before it is stored:
            // this start only stores it (closing stores the run) for the next start to play.
            if (run != null)
            {
                lines.Add("wait-for \"Canvas/SafeArea/Modals/Modal_Game Over/Panel/Content/Again\" 10");
                lines.Add("click \"Canvas/SafeArea/Modals/Modal_Game Over/Panel/Content/Again\"");
            }
            lines.Add("wait-for " + Aim + " 10");
            lines.Add("quit");
            return lines;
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
        return lines;
    }

    static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);
}
