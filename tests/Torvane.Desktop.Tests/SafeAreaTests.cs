/*
 * Starts the game with a given --safe-area and checks either that it refuses the value or that it
 * lays out within the window. RunGame is the way in for both tests and keeps the game's data and
 * server folders inside the temporary folder. The second test adds a script that dumps the UI tree
 * as JSON, then compares rectangles from that dump.
 */
using System.Text.Json;

namespace Torvane.Desktop.Tests;

/// <summary>--safe-area given values no window can hold, or a rectangle beside the window: the real executable, headless.</summary>
public sealed class SafeAreaTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("torvane-safe-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    (int Code, string Errors) RunGame(string safeArea, params string[] args) => ChildProcess.Run("Torvane.Desktop.dll",
        ["--headless", "--data-dir", Path.Combine(_dir, "data"), "--sandbox-server", Path.Combine(_dir, "server"), "--safe-area", safeArea, .. args]);

    /// <summary>
    /// NaN is a case of its own because it compares false with both bounds; 1e30 is finite but far
    /// above 16384, and -5 is just a negative offset.
    /// </summary>
    [Theory]
    [InlineData("NaN,0,540,960")]
    [InlineData("0,0,Infinity,960")]
    [InlineData("0,0,540,1e30")]
    [InlineData("0,-5,540,960")]
    public void A_safe_area_of_values_no_window_holds_ends_the_start_with_one_line_and_code_2(string safeArea)
    {
        (int code, string errors) = RunGame(safeArea);
        Assert.True(code == 2, "exit " + code + ":\n" + errors);
        Assert.StartsWith("--safe-area needs X,Y,W,H in pixels, each from 0 to 16384", errors);
    }

    /// <summary>
    /// The first rectangle misses the 540 x 960 window altogether, so the whole window is used. The
    /// second overlaps it from y = 60 down, which leaves 960 - 60 = 900 of height and the full 540
    /// of width.
    /// </summary>
    [Theory]
    [InlineData("5000,5000,300,300", 0, 0, 540, 960)]
    [InlineData("0,60,9000,9000", 0, 60, 540, 900)]
    public void A_safe_area_beyond_the_window_is_kept_to_it_and_home_lays_out_inside(string safeArea, float x, float y, float w, float h)
    {
        string dump = Path.Combine(_dir, "home.json");
        string scenario = Path.Combine(_dir, "home.txt");
        // Waiting for the Shop button makes sure home is up before its tree is dumped.
        File.WriteAllLines(scenario, ["wait-for Canvas/SafeArea/Screens/HomeScreen/Shop 30", "dump " + dump, "quit"]);

        (int code, string errors) = RunGame(safeArea, "--scenario", scenario);

        Assert.True(code == 0, "exit " + code + ":\n" + errors);
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(dump));
        // Finds a node by its full path and returns x, y, width and height; a path missing from
        // the dump throws.
        float[] Rect(string path) => doc.RootElement.GetProperty("nodes").EnumerateArray()
            .First(n => n.GetProperty("path").GetString() == path).GetProperty("rect").EnumerateArray().Select(e => e.GetSingle()).ToArray();
        // The safe area in canvas units (the window is 540 x 960 pixels, the canvas 1080 x 1920).
        Assert.Equal([2 * x, 2 * y, 2 * w, 2 * h], Rect("Canvas/SafeArea"));
        float[] shop = Rect("Canvas/SafeArea/Screens/HomeScreen/Shop");
        Assert.True(shop[0] >= 0 && shop[1] >= 0 && shop[0] + shop[2] <= 1080 && shop[1] + shop[3] <= 1920, string.Join(",", shop));
    }
}
