using System.Numerics;
using Torvane.UI;

namespace Torvane.Desktop.Tests;

/// <summary>
/// Blast mode in the real executable, in a window, played by the scenarios kept in Scenarios/ (clicks and keys
/// only): level 1 to its level-clear window and an endless run to its result window. Their screenshots are checked
/// at known places of the layout (canvas units from the centre; the field's column c is at x = -292 + 146 c).
/// </summary>
public sealed class BlastWindowTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("torvane-blast-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    Picture Run(string scenario, params string[] shots)
    {
        (int code, string errors) = PlayScenario.Run(scenario, _dir);
        Assert.True(code == 0, scenario + " failed:\n" + errors);
        Screenshots.Keep(shots.Select(s => Path.Combine(_dir, s + ".png")).ToArray());
        return Shot(shots[0]);
    }

    Picture Shot(string name) => new(Path.Combine(_dir, name + ".png"));

    static int Spread((int R, int G, int B) p) => Math.Max(p.R, Math.Max(p.G, p.B)) - Math.Min(p.R, Math.Min(p.G, p.B));

    [DisplayFact]
    public void Level_1_is_played_with_mouse_and_keys_to_its_level_clear_window()
    {
        Picture chain = Run("blast-level1", "blast-chain", "blast-level-clear");
        Assert.Equal((540, 960), chain.Size);
        Picture.AssertNear(UiSkin.Panel, chain.At(new Vector2(-175, 678)), "goal box");
        Assert.True(chain.Count(UiSkin.Gold, new Vector2(-150, 660), new Vector2(0, 700)) > 20, "MAKE in gold");
        // Column 4 holds only its top block: below it the frame shows through its stripe.
        Picture.AssertNear(UiSkin.PanelDark, chain.At(new Vector2(292, -100)), "empty column", 12);

        Picture clear = Shot("blast-level-clear");
        Picture.AssertNear(UiSkin.Panel, clear.At(new Vector2(330, -150)), "level-clear panel");
        Assert.True(clear.Count(UiSkin.Gold, new Vector2(-150, -45), new Vector2(150, 5)) > 100, "the reward in gold");
        Picture.AssertNear(UiSkin.Primary, clear.At(new Vector2(320, -330)), "Next Level button", 30);
        // All three stars are lit: the star's picture in its own colours, a white star on a gold disc (unlit, both are
        // tinted dark); points above the stars' centres, on the disc beyond the glyph.
        foreach ((Vector2 centre, Vector2 disc) in new[] { (new Vector2(-200, 190), new Vector2(-200, 240)),
                     (new Vector2(0, 220), new Vector2(0, 285)), (new Vector2(200, 190), new Vector2(200, 240)) })
        {
            Picture.AssertNear(Torvane.Engine.Color.White, clear.At(centre), "lit star's glyph at " + centre, 20);
            Picture.AssertNear(UiSkin.Gold, clear.At(disc), "lit star's disc at " + disc, 20);
        }
    }

    [DisplayFact]
    public void An_endless_run_is_played_with_keys_through_a_crazy_phase_and_danger_to_its_result_window()
    {
        Run("blast-endless", "blast-endless-chain", "blast-crazy", "blast-danger", "blast-result");

        Picture crazy = Shot("blast-crazy");
        Assert.True(Spread(crazy.At(new Vector2(-386, 0))) > 100, "the frame's glow takes the crazy colours");
        Assert.True(crazy.Count(UiSkin.Hex("FF4FD8"), new Vector2(-400, 60), new Vector2(400, 180)) > 200, "CRAZY TIME! banner");

        Picture danger = Shot("blast-danger");
        // Beside the blocks of column 4 (its left edge; they stand a little inside their cells) its stripe shows red.
        (int r, int g, _) = danger.At(new Vector2(222, -430));
        Assert.True(r > 50 && r > g + 20, "column 4's stripe turns red: " + (r, g));
        // The red vignette pulses over the corners, which are dark blue before the danger.
        int calm = Shot("blast-endless-chain").At(new Vector2(-530, -900)).R, red = danger.At(new Vector2(-530, -900)).R;
        Assert.True(red > calm + 25, "the red vignette in the corner: " + (calm, red));

        Picture result = Shot("blast-result");
        Picture.AssertNear(UiSkin.Warning, result.At(new Vector2(300, -192)), "revive button");
        Assert.True(result.Count(UiSkin.Gold, new Vector2(-150, 140), new Vector2(150, 220)) > 200, "new best score in gold");
    }

    [Fact]
    public void The_long_endless_run_for_perf_plays_headless_and_reports_its_playback_apart()
    {
        string perf = Path.Combine(_dir, "perf.json");
        (int code, string errors) = PlayScenario.Run("blast-perf", _dir, "--headless", "--perf", perf);
        Assert.True(code == 0, "blast-perf failed:\n" + errors);
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(perf));
        Assert.True(doc.RootElement.GetProperty("playback").GetProperty("frames").GetInt32() > 3000);
        Assert.True(doc.RootElement.GetProperty("idle").GetProperty("frames").GetInt32() > 0);
    }
}
