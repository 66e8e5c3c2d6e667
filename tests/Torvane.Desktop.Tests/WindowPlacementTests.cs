/*
 * Checks that a window placement survives a save and load, that unusable files load as null, and
 * that a placement counts as reachable only when enough of its top edge is on the screen.
 */
namespace Torvane.Desktop.Tests;

public sealed class WindowPlacementTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("torvane-window-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void A_saved_placement_loads_back_and_nothing_or_garbage_gives_none()
    {
        Assert.Null(WindowPlacement.Load(_dir));
        new WindowPlacement(120, 80, 720, 1280).Save(_dir);
        Assert.Equal(new WindowPlacement(120, 80, 720, 1280), WindowPlacement.Load(_dir));

        // The fourth text is well-formed with all four numbers, so it is the width of 10 that must
        // be refused.
        foreach (string bad in new[] { "", "[]", "{\"x\":1}", "{\"x\":0,\"y\":0,\"width\":10,\"height\":900}", "{\"x\":\"a\",\"y\":0,\"width\":500,\"height\":900}" })
        {
            File.WriteAllText(WindowPlacement.PathIn(_dir), bad);
            Assert.Null(WindowPlacement.Load(_dir));
        }
    }

    /// <summary>
    /// With a width of 540, x -400 leaves 140 pixels on screen, while -600 leaves none and 1900
    /// only 20.
    /// </summary>
    [Theory]
    [InlineData(100, 100, true)]
    [InlineData(-400, 100, true)]
    [InlineData(-600, 100, false)]
    [InlineData(1900, 100, false)]
    [InlineData(100, -5, false)]
    [InlineData(100, 1070, false)]
    public void A_placement_is_used_only_where_its_title_area_can_be_reached(int x, int y, bool reachable) =>
        Assert.Equal(reachable, new WindowPlacement(x, y, 540, 960).Reachable(1920, 1080));
}
