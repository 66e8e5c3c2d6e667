using System.Numerics;
using System.Text.Json;
using Torvane.Core;
using Torvane.Engine;
using Torvane.Meta;
using Torvane.UI;

namespace Torvane.Desktop.Tests;

/// <summary>
/// The daily challenge and the statistics through the real executable, its clock set with --clock: a daily run played
/// with the keys to its scored result, the same boards in two data folders on one date, and the statistics screen of
/// a long history and of a fresh record, in portrait and in a landscape window. The screenshots are kept.
/// </summary>
public sealed class DailyWindowTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("torvane-daily-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    const string Noon = "2025-06-01T12:00";
    const string StatsList = "Canvas/SafeArea/Screens/StatsScreen/Column/View/Scroll/List";
    static readonly DateOnly June1 = new(2025, 6, 1);

    string Folder(string name) => Directory.CreateDirectory(Path.Combine(_dir, name)).FullName;

    static SaveData Record(string dir) =>
        SaveManager.FromJson(File.ReadAllText(Path.Combine(dir, "data", SaveManager.FileName))) ?? throw new Xunit.Sdk.XunitException("no record");

    static void Played(string name, string dir, params string[] extra)
    {
        (int code, string errors) = PlayScenario.Run(name, dir, extra);
        Assert.True(code == 0, "the scenario failed:\n" + errors);
    }

    static void Keep(string dir, params string[] shots) => Screenshots.Keep(shots.Select(s => Path.Combine(dir, s + ".png")).ToArray());

    [DisplayFact]
    public void A_daily_blast_run_plays_with_the_keys_to_its_scored_result_in_a_window()
    {
        string dir = Folder("blast");
        Played("daily-blast", dir, "--clock", Noon);
        Keep(dir, "daily-window", "daily-run", "daily-result", "daily-window-after");

        // The result on screen is the date's scored result in the record; the ordinary bests are untouched.
        var result = new Dump(Path.Combine(dir, "daily-result.json"));
        long score = long.Parse(result.Text("Canvas/SafeArea/Modals/Modal_New Best!/Panel/Content/Score").Replace(",", ""));
        SaveData d = Record(dir);
        DailyResult booked = Assert.Single(d.dailyResults);
        Assert.Equal(("2025-06-01", score), (booked.date, booked.score));
        Assert.Equal((0L, 0, 1, false), (d.bestBlast, d.bestBlastExp, d.gamesPlayed, d.hasDailyRun));
        Assert.Equal([score], d.dailyScores);
        Assert.Equal((1, "2025-06-01"), (d.dailyStreak, d.dailyStreakDate));

        // In the run: the title in gold and both tools greyed.
        var run = new Dump(Path.Combine(dir, "daily-run.json"));
        var shot = new Picture(Path.Combine(dir, "daily-run.png"));
        Assert.True(run.Count(shot, "Canvas/SafeArea/Screens/BlastScreen/DailyTitle", UiSkin.Gold) > 100, "the daily title is drawn in gold");
        foreach (string tool in new[] { "Hammer", "Bomb" })
            Assert.True(run.Count(shot, "Canvas/SafeArea/Screens/BlastScreen/" + tool + "/Face", UiSkin.Disabled, 12) > 500, tool + " is greyed");
    }

    [Fact]
    public void Two_data_folders_on_one_date_get_the_same_daily_boards()
    {
        string morning = Folder("morning"), evening = Folder("evening");
        Played("daily-same-board", morning, "--headless", "--clock", "2025-06-01T09:30");
        Played("daily-same-board", evening, "--headless", "--clock", "2025-06-01T21:45:10");
        SaveData a = Record(morning), b = Record(evening);

        BlastState blast = DailyChallenge.NewBlastBoard(June1).ToState();
        TapState tap = DailyChallenge.NewTapBoard(June1).ToState();
        foreach (SaveData d in new[] { a, b })
        {
            Assert.Equal(("2025-06-01", "2025-06-01"), (d.dailyRunDate, d.dailyTapRunDate));
            Assert.Equal(blast.exps, d.dailyRun!.exps);
            Assert.Equal((blast.current, blast.next, blast.nextCoin, blast.rng), (d.dailyRun.current, d.dailyRun.next, d.dailyRun.nextCoin, d.dailyRun.rng));
            Assert.Equal(tap.vals, d.dailyTapRun!.vals);
            Assert.Equal((5, tap.rng), (d.dailyTapRun.size, d.dailyTapRun.rng));
        }
        // What either folder shows is that board: the dumps of the two runs hold the same block values in the same places.
        Assert.Equal(new Dump(Path.Combine(morning, "daily-blast-board.json")).Blocks("BlastScreen"),
            new Dump(Path.Combine(evening, "daily-blast-board.json")).Blocks("BlastScreen"));
        Assert.Equal(new Dump(Path.Combine(morning, "daily-tap-board.json")).Blocks("TapScreen"),
            new Dump(Path.Combine(evening, "daily-tap-board.json")).Blocks("TapScreen"));
        // The next day is another board.
        Assert.NotEqual(blast.exps, DailyChallenge.NewBlastBoard(June1.AddDays(1)).ToState().exps);
    }

    [DisplayFact]
    public void The_statistics_of_a_long_history_fill_every_chart_and_a_fresh_record_says_there_is_nothing_yet()
    {
        string full = Folder("long"), fresh = Folder("fresh");
        Played("stats-long", full, "--clock", Noon);
        Played("stats-fresh", fresh, "--clock", Noon);
        Keep(full, "stats-long", "stats-long-daily", "stats-long-charts");
        Keep(fresh, "stats-fresh", "stats-fresh-charts");

        var top = new Dump(Path.Combine(full, "stats-long.json"));
        Assert.Equal(("236", "18", "42", "9", "48,210", "41,528 / 8,130", "14"),
            (top.Text(StatsList + "/Stat_gamesPlayed/Value"), top.Text(StatsList + "/Stat_levelsCleared/Value"),
             top.Text(StatsList + "/Stat_starsEarned/Value"), top.Text(StatsList + "/Stat_threeStarLevels/Value"),
             top.Text(StatsList + "/Stat_bestEndless/Value"), top.Text(StatsList + "/Stat_bestDaily/Value"),
             top.Text(StatsList + "/Stat_bestDailyStreak/Value")));
        // Fifty runs, the best of them marked; every highest block a bar; every played date of the last 30 a bar.
        Assert.Equal(50, top.Count(StatsList + "/ScoreChart/Chart/Plot/Dot0_"));
        Assert.Equal("BEST 48,210", top.Text(StatsList + "/ScoreChart/Chart/Plot/BestLabel0"));
        Assert.Equal(8, top.Count(StatsList + "/BlockChart/Chart/Plot/Bar0_"));
        SaveData d = Record(full);
        int played = Enumerable.Range(0, 30).Count(i => d.dailyResults.Exists(r => r.date == DailyChallenge.Format(June1.AddDays(-i))));
        Assert.Equal(played, top.Count(StatsList + "/DailyChart/Chart/Plot/Bar0_"));
        Assert.InRange(played, 20, 29);
        Assert.DoesNotContain(top.Paths, p => p.EndsWith("/Plot/Empty", StringComparison.Ordinal));
        var picture = new Picture(Path.Combine(full, "stats-long.png"));
        Assert.True(top.Count(picture, StatsList + "/ScoreChart/Chart", UiSkin.Hex("4FC3F7")) > 300, "the endless line is drawn");

        // The daily tab, reached with the keys, draws both daily boards.
        var charts = new Dump(Path.Combine(full, "stats-long-charts.json"));
        Assert.Equal((50, 37), (charts.Count(StatsList + "/ScoreChart/Chart/Plot/Dot0_"), charts.Count(StatsList + "/ScoreChart/Chart/Plot/Dot1_")));

        var empty = new Dump(Path.Combine(fresh, "stats-fresh.json"));
        Assert.Equal([StatsScreen.TextEmptyScores, StatsScreen.TextEmptyBlocks, StatsScreen.TextEmptyDaily],
            new[] { "ScoreChart", "BlockChart", "DailyChart" }.Select(c => empty.Text(StatsList + "/" + c + "/Chart/Plot/Empty")));
        Assert.Equal(0, empty.Count(StatsList + "/ScoreChart/Chart/Plot/Dot"));
        Assert.Equal("0:00", empty.Text(StatsList + "/Stat_playTime/Value"));
    }

    [DisplayFact]
    public void A_landscape_window_shows_the_statistics_in_two_columns_without_scrolling()
    {
        string dir = Folder("landscape");
        Played("stats-long", dir, "--clock", Noon, "--window", "1200x675");
        Keep(dir, "stats-long", "stats-long-charts");
        var tree = new Dump(Path.Combine(dir, "stats-long.json"));
        Vector4 scores = tree.Rect(StatsList + "/ScoreChart"), blocks = tree.Rect(StatsList + "/BlockChart"), figures = tree.Rect(StatsList + "/Stat_gamesPlayed");
        // The charts stand beside the figures, the block chart's top level with the first row's.
        Assert.True(blocks.X > scores.X + scores.Z, "the block chart is right of the score chart");
        Assert.InRange(blocks.Y + blocks.W - (figures.Y + figures.W), -2, 2);
        Assert.True(tree.Rect(StatsList + "/DailyChart").Y > 0, "the daily chart fits without scrolling");
    }

    /// <summary>A scenario's dump of the UI tree.</summary>
    sealed class Dump
    {
        readonly List<(string Path, Vector4 Rect, bool Active, string? Text)> _nodes = new();
        readonly (int W, int H) _screen;

        public Dump(string path)
        {
            using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(path));
            JsonElement root = doc.RootElement;
            _screen = (root.GetProperty("screen")[0].GetInt32(), root.GetProperty("screen")[1].GetInt32());
            foreach (JsonElement n in root.GetProperty("nodes").EnumerateArray())
            {
                float[] r = n.GetProperty("rect").EnumerateArray().Select(v => v.GetSingle()).ToArray();
                _nodes.Add((n.GetProperty("path").GetString()!, new Vector4(r[0], r[1], r[2], r[3]), n.GetProperty("active").GetBoolean(),
                    n.TryGetProperty("text", out JsonElement t) ? t.GetString() : null));
            }
        }

        public IEnumerable<string> Paths => _nodes.Where(n => n.Active).Select(n => n.Path);

        public string Text(string path) => _nodes.First(n => n.Path.StartsWith(path, StringComparison.Ordinal) && n.Text != null).Text!;

        public Vector4 Rect(string path) => _nodes.First(n => n.Path == path).Rect;

        /// <summary>Shown nodes whose path starts with <paramref name="prefix"/> (names of drawn pieces number them).</summary>
        public int Count(string prefix) => _nodes.Count(n => n.Active && n.Path.StartsWith(prefix, StringComparison.Ordinal) && !n.Path[prefix.Length..].Contains('/'));

        /// <summary>The values the screen's field shows, each with its block's place, in tree order.</summary>
        public List<string> Blocks(string screen)
        {
            string field = "Canvas/SafeArea/Screens/" + screen + "/Frame/Field/Block";
            var values = new List<string>();
            for (int i = 0; i < _nodes.Count; i++)
            {
                if (_nodes[i].Path != field || !_nodes[i].Active) continue;
                string? value = _nodes.Skip(i + 1).First(n => n.Path == field + "/Value").Text;
                values.Add(_nodes[i].Rect.X.ToString("0") + "," + _nodes[i].Rect.Y.ToString("0") + "=" + value);
            }
            return values;
        }

        /// <summary>Pixels near <paramref name="colour"/> over the node's rectangle in a 540 × 960 screenshot.</summary>
        public int Count(Picture p, string path, Color colour, int tol = 30)
        {
            Assert.Equal((540, 960), _screen);
            Vector4 r = Rect(path);
            return p.Count(colour, Picture.FromLowerLeft(new Vector2(r.X, r.Y)), Picture.FromLowerLeft(new Vector2(r.X + r.Z, r.Y + r.W)), tol);
        }
    }
}
