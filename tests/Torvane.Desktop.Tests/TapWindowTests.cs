using System.Numerics;
using System.Text.Json;
using Torvane.Core;
using Torvane.Engine;
using Torvane.Game;
using Torvane.UI;

namespace Torvane.Desktop.Tests;

/// <summary>
/// Tap runs of both sizes through the real executable, played by the committed scenarios (clicks and keys only) from a
/// starting record that holds a stored board: a chain in flight, the idle hint and the result dialog, each kept as a
/// screenshot with the UI tree beside it and checked at known places. Also the long run that --perf is measured on.
/// </summary>
public sealed class TapWindowTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("torvane-tap-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    const string Field = "Canvas/SafeArea/Screens/TapScreen/Frame/Field";

    [DisplayFact]
    public void A_5_x_5_run_plays_to_its_result_in_a_window() => PlayAndCheck("tap5", 5);

    [DisplayFact]
    public void A_6_x_6_run_unlocked_by_the_level_plays_to_its_result_in_a_window() => PlayAndCheck("tap6", 6);

    [Fact]
    public void A_long_run_plays_headless_to_its_result_and_perf_tells_playback_from_idle_frames()
    {
        string perf = Path.Combine(_dir, "perf.json");
        (int code, string errors) = PlayScenario.Run("tap-long", _dir, "--headless", "--perf", perf);
        Assert.True(code == 0, "the scenario failed:\n" + errors);
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(perf));
        Assert.True(doc.RootElement.GetProperty("playback").GetProperty("frames").GetInt32() > 1000);
        Assert.True(doc.RootElement.GetProperty("idle").GetProperty("frames").GetInt32() > 1000);
    }

    void PlayAndCheck(string name, int size)
    {
        (int code, string errors) = PlayScenario.Run(name, _dir);
        Assert.True(code == 0, "the scenario failed:\n" + errors);
        string[] shots = ["chain", "hint", "result"];
        Screenshots.Keep(shots.Select(s => Path.Combine(_dir, name + "-" + s + ".png")).ToArray());
        Picture Shot(string s) => new(Path.Combine(_dir, name + "-" + s + ".png"));
        Tree Dump(string s) => new(Path.Combine(_dir, name + "-" + s + ".json"));

        // In flight: the chain's word over the screen, and new blocks still above the field that clips them.
        Tree chain = Dump("chain");
        Tree.Entry word = chain.Nodes.Single(n => n.Path.EndsWith("/ScreenFx/Word", StringComparison.Ordinal));
        Assert.Contains(word.Text, new[] { "NICE!", "GREAT!", "AWESOME!", "CRAZY!", "INSANE!!" });
        Assert.True(Count(Shot("chain"), PlayKit.ChainWord(Chain(word.Text!))!.Value.Colour, word.Rect) > 200, "the chain word is drawn");
        Tree.Entry field = chain.Nodes.Single(n => n.Path == Field);
        Assert.Contains(chain.Blocks, b => b.Rect.Y + b.Rect.W / 2 > field.Rect.Y + field.Rect.H);

        // The idle hint: of all blocks only the one that would make the largest group is off its rest size.
        Tree hint = Dump("hint");
        float cell = hint.Nodes.Single(n => n.Path == Field).Rect.W / size;
        List<Tree.Entry> blocks = hint.Blocks;
        Assert.Equal(size * size, blocks.Count);
        Tree.Entry punched = Assert.Single(blocks, b => MathF.Abs(b.Rect.W - cell) > 0.3f);
        (int x, int y) = hint.CellOf(punched, cell);
        TapBoard board = hint.Board(size, cell);
        int largest = Enumerable.Range(0, size * size).Max(i => board.PreviewGroup(i % size, i / size));
        Assert.True(largest > 2);
        Assert.Equal(largest, board.PreviewGroup(x, y));
        // The keyboard's highlight is drawn over its block.
        Tree.Entry cursor = hint.Nodes.Single(n => n.Path == Field + "/Cursor");
        (int R, int G, int B) edge = Shot("hint").At(Picture.FromLowerLeft(new Vector2(cursor.Rect.X + 2, cursor.Rect.Y + cursor.Rect.H / 2)));
        Assert.True(edge.R > 200 && edge.G > 200 && edge.B > 200, "the highlight's edge is white: " + edge);

        // The result: the new best in gold and the continue offer.
        Picture result = Shot("result");
        Assert.True(Count(result, UiSkin.Gold, new Rect4(240, 1080, 600, 100)) > 300, "gold score");
        Assert.True(Count(result, UiSkin.Warning, new Rect4(200, 740, 680, 80)) > 300, "continue button");
    }

    /// <summary>The chain length whose word this is.</summary>
    static int Chain(string word) => Enumerable.Range(2, 5).First(c => PlayKit.ChainWord(c)!.Value.Word == word);

    /// <summary>A rectangle in canvas units: x, y of the lower-left corner (y up), width, height.</summary>
    readonly record struct Rect4(float X, float Y, float W, float H);

    /// <summary>Pixels near <paramref name="colour"/> in a rectangle of a UI dump.</summary>
    static int Count(Picture p, Color colour, Rect4 r) =>
        p.Count(colour, Picture.FromLowerLeft(new Vector2(r.X, r.Y)), Picture.FromLowerLeft(new Vector2(r.X + r.W, r.Y + r.H)));

    /// <summary>A scenario's dump of the UI tree: the nodes in tree order, and the board's shown blocks with their numbers.</summary>
    sealed class Tree
    {
        public sealed record Entry(string Path, Rect4 Rect, bool Active, string? Text);

        public readonly List<Entry> Nodes = new();

        public Tree(string path)
        {
            using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(path));
            foreach (JsonElement n in doc.RootElement.GetProperty("nodes").EnumerateArray())
            {
                float[] r = n.GetProperty("rect").EnumerateArray().Select(v => v.GetSingle()).ToArray();
                Nodes.Add(new Entry(n.GetProperty("path").GetString()!, new Rect4(r[0], r[1], r[2], r[3]),
                    n.GetProperty("active").GetBoolean(), n.TryGetProperty("text", out JsonElement t) ? t.GetString() : null));
            }
        }

        /// <summary>The shown blocks of the field (parked ones are hidden).</summary>
        public List<Entry> Blocks => Nodes.Where(n => n.Path == Field + "/Block" && n.Active).ToList();

        /// <summary>The number each shown block carries: its "Value" text follows it in tree order.</summary>
        string ValueOf(Entry block)
        {
            int i = Nodes.IndexOf(block);
            return Nodes.Skip(i + 1).First(n => n.Path == Field + "/Block/Value").Text!;
        }

        public (int X, int Y) CellOf(Entry block, float cell)
        {
            Entry field = Nodes.Single(n => n.Path == Field);
            return ((int)((block.Rect.X + block.Rect.W / 2 - field.Rect.X) / cell), (int)((block.Rect.Y + block.Rect.H / 2 - field.Rect.Y) / cell));
        }

        /// <summary>The board as the field shows it.</summary>
        public TapBoard Board(int size, float cell)
        {
            var vals = new int[size * size];
            foreach (Entry b in Blocks)
            {
                (int x, int y) = CellOf(b, cell);
                vals[y * size + x] = int.Parse(ValueOf(b));
            }
            return new TapBoard(new TapState { size = size, moves = 5, maxVal = 5, vals = vals, rng = 1 });
        }
    }
}
