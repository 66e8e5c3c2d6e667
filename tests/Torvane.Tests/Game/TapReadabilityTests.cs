using Torvane.Core;
using Torvane.Engine;
using Torvane.Engine.Hosting;
using Torvane.Engine.UI;

namespace Torvane.Tests.Game;

/// <summary>A long tap chain's texts read off the dump's rectangles frame by frame: none on another, none over the board's top edge.</summary>
public sealed class TapReadabilityTests : TapTest
{
    /// <summary>Seed 371's board: a tap on column 0, row 2 (from the bottom) sets off a chain of 29 merges.</summary>
    static TapState LongChain() => new()
    {
        size = 5, moves = 5, maxVal = 5, rng = 1500859280,
        vals = [2, 3, 3, 5, 3, 3, 1, 2, 5, 4, 2, 3, 1, 3, 5, 5, 5, 1, 2, 1, 1, 1, 2, 3, 1],
    };

    static bool Overlap(Rect a, Rect b) => a.X < b.XMax && a.XMax > b.X && a.Y < b.YMax && a.YMax > b.Y;

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void A_chains_score_combo_and_word_never_overlap_each_other_or_the_boards_top_edge(int width, int height)
    {
        Host.Resize(width, height);
        Host.Step();
        Open(LongChain());
        TapCell(0, 2);
        var problems = new List<string>();
        var seen = new HashSet<string>();
        Rect frame = At(Tap + "/Frame").CanvasRect, field = At(Field).CanvasRect;
        for (int f = 0; f < 1500 && Screen.Busy; f++)
        {
            Host.Step();
            var floats = At(Field).Children.Where(n => n.Name == "Float" && !n.IsDestroyed)
                .Select(n => n.GetComponent<Text>()!).Select(t => (t.Value, Ink: UiDump.InkRect(t))).Where(t => t.Ink != null).ToList();
            foreach ((string value, Rect? ink) in floats)
            {
                seen.Add(value.StartsWith('+') ? "score" : value);
                // Inside the field, which clips: nothing cut at its edges, nothing over the board's top edge.
                if (ink!.Value.YMax > field.YMax || ink.Value.Y < field.Y) problems.Add(value + " leaves the field at frame " + f);
            }
            for (int i = 0; i < floats.Count; i++)
                for (int j = i + 1; j < floats.Count; j++)
                    if (Overlap(floats[i].Ink!.Value, floats[j].Ink!.Value)) problems.Add(floats[i].Value + " on " + floats[j].Value + " at frame " + f);
            if (Host.Find(Tap + "/ScreenFx/Word") is { } word && word.GetComponent<Text>() is { } w && UiDump.InkRect(w) is { } wi)
            {
                seen.Add(w.Value);
                if (wi.YMax > frame.YMax || wi.Y < frame.Y) problems.Add(w.Value + " over the board's edge at frame " + f);
            }
        }
        Assert.False(Screen.Busy);
        Assert.True(problems.Count == 0, string.Join("\n", problems.Take(20)));
        Assert.Contains("score", seen);
        Assert.Contains("COMBO x5", seen);
        Assert.Contains("INSANE!!", seen);
    }
}
