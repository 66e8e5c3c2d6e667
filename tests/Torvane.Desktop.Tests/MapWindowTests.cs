using System.Numerics;
using Torvane.Engine;
using Torvane.UI;

namespace Torvane.Desktop.Tests;

/// <summary>
/// The level map in the real executable, in a window, played by the scenarios kept in Scenarios/: a record at level
/// 14 seen at three window sizes (portrait, the canvas's own size, and landscape, where the map keeps to a centred
/// portrait column), and level 1 replayed from the map for three stars. Their screenshots are checked at known places
/// of the map's layout: canvas units from the centre, the cell of column c of a chapter's first row at
/// x = -414 + 207 c, chapter k's header (from 1) at y = 646 - 382 (k - 1) and its first row's cells 178 lower.
/// </summary>
public sealed class MapWindowTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("torvane-map-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    static Vector2 CellCentre(int chapter, int column) => new(-414 + 207 * column, 646 - 382 * (chapter - 1) - 178);

    /// <summary>Lit stars show their gold disc; unlit ones are tinted dark.</summary>
    static int Lit(Picture p, int chapter, int column)
    {
        Vector2 c = CellCentre(chapter, column);
        int lit = 0;
        for (int i = 0; i < 3; i++)
        {
            Vector2 star = c + new Vector2(-54 + 54 * i, -114 + (i == 1 ? 42 : 36));
            if (p.Count(UiSkin.Gold, star - new Vector2(20, 20), star + new Vector2(20, 20)) > 40) lit++;
        }
        return lit;
    }

    public static TheoryData<string, int, int> Windows => new()
    {
        { "540x960", 540, 960 },
        { "1080x1920", 1080, 1920 },
        { "1280x720", 1280, 720 },
    };

    [DisplayTheory]
    [MemberData(nameof(Windows))]
    public void The_map_shows_chapters_cells_and_stars_at_every_window_size(string window, int width, int height)
    {
        (int code, string errors) = PlayScenario.Run("map-view", _dir, "--window", window);
        Assert.True(code == 0, "map-view failed:\n" + errors);
        string[] shots = ["map", "map-ring", "map-question"];
        foreach (string s in shots) File.Move(Path.Combine(_dir, s + ".png"), Path.Combine(_dir, s + "-" + window + ".png"));
        Screenshots.Keep(shots.Select(s => Path.Combine(_dir, s + "-" + window + ".png")).ToArray());

        var map = new Picture(Path.Combine(_dir, "map-" + window + ".png"));
        Assert.Equal((width, height), map.Size);
        // The record: stars 3 2 1 3 3 | 1 2 3 2 1 | 2 3 1, then level 14 to play and 15 to 18 locked.
        Assert.Equal([3, 2, 1, 3, 3], Enumerable.Range(0, 5).Select(c => Lit(map, 1, c)));
        Assert.Equal([2, 3, 1, 0], Enumerable.Range(1, 4).Select(c => Lit(map, 3, c - 1)));
        Picture.AssertNear(UiSkin.Primary, map.At(CellCentre(3, 3) + new Vector2(-80, 0)), "the next level's cell", 20);
        Picture.AssertNear(UiSkin.PanelDark, map.At(CellCentre(3, 4) + new Vector2(-80, 0)), "a locked cell", 12);
        Picture.AssertNear(UiKit.Darken(UiSkin.BlockColor(2)), map.At(new Vector2(0, 646 - 382)), "chapter 2's band");
        Vector2 mark = CellCentre(1, 2) + new Vector2(0, 114);
        Assert.True(map.Count(UiSkin.Warning, mark - new Vector2(70, 14), mark + new Vector2(70, 14), 20) > 60, "level 3's Resume mark");
        // Beside the portrait column the background shows, not the map.
        if (width > height) Picture.AssertNear(UiSkin.BgBottom, map.At(new Vector2(-1200, -900)), "beside the column", 30);

        // The ring around level 9 after Down and Up.
        var ring = new Picture(Path.Combine(_dir, "map-ring-" + window + ".png"));
        Vector2 top = CellCentre(2, 3) + new Vector2(0, 114);
        Assert.True(ring.Count(Color.White, top + new Vector2(-60, 8), top + new Vector2(60, 24), 20) > 20, "the ring over level 9");
        Assert.Equal(0, ring.Count(Color.White, top + new Vector2(-60 - 207, 8), top + new Vector2(60 - 207, 24), 20));
    }

    [DisplayFact]
    public void Level_1_is_replayed_from_the_map_for_three_stars_and_the_map_shows_them()
    {
        (int code, string errors) = PlayScenario.Run("map-replay", _dir);
        Assert.True(code == 0, "map-replay failed:\n" + errors);
        string[] shots = ["map-before", "map-replay-clear", "map-after"];
        Screenshots.Keep(shots.Select(s => Path.Combine(_dir, s + ".png")).ToArray());
        Picture Shot(string name) => new(Path.Combine(_dir, name + ".png"));

        Assert.Equal((1, 2), (Lit(Shot("map-before"), 1, 0), Lit(Shot("map-before"), 1, 1)));
        Assert.Equal((3, 2), (Lit(Shot("map-after"), 1, 0), Lit(Shot("map-after"), 1, 1)));
        Picture clear = Shot("map-replay-clear");
        Assert.True(clear.Count(UiSkin.Gold, new Vector2(-150, -45), new Vector2(150, 5)) > 100, "the reward in gold");
        Picture.AssertNear(UiSkin.Secondary, clear.At(new Vector2(-230, -200)), "the Levels button", 30);
    }
}
