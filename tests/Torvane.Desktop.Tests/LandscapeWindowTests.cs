using System.Text.Json;

namespace Torvane.Desktop.Tests;

/// <summary>
/// The game in landscape windows of the common desktop sizes: the screens, their top bar and HUD and the pause window
/// keep to the centred portrait column, the background and the window's dimming reach the window's edges. Each size's
/// screenshots are kept (named after the size) with the UI tree beside them.
/// </summary>
public sealed class LandscapeWindowTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("torvane-landscape-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    const string Screens = "Canvas/SafeArea/Screens/";

    [DisplayTheory]
    [InlineData(1280, 720)]
    [InlineData(1280, 800)]
    [InlineData(1920, 1080)]
    [InlineData(2560, 1080)]
    public void The_screens_keep_to_the_centred_column_and_the_background_fills_the_window(int width, int height)
    {
        string size = width + "x" + height, dir = Path.Combine(_dir, size);
        Directory.CreateDirectory(dir);
        (int code, string errors) = PlayScenario.Run("landscape", dir, "--window", size);
        Assert.True(code == 0, "the scenario failed:\n" + errors);
        string[] shots = ["home", "blast", "pause", "tap"];
        string Kept(string shot) => Path.Combine(dir, "landscape-" + size + "-" + shot + ".png");
        foreach (string shot in shots) File.Move(Path.Combine(dir, "landscape-" + shot + ".png"), Kept(shot));
        Screenshots.Keep(shots.Select(Kept).ToArray());

        var home = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(Kept("home")), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((width, height), (home.Width, home.Height));
        // Canvas units to window pixels: a wide window shows the canvas's 1920 units of height.
        float px = height / 1920f;
        (float X, float Y, float W, float H) column = RectOf(dir, "home", "Canvas/SafeArea");
        Assert.Equal(1080, column.W, 0);
        Assert.Equal(width / px / 2, column.X + column.W / 2, 0);

        foreach ((string shot, string screen, string[] parts) in new[]
                 {
                     ("home", "HomeScreen", new[] { "TopBar/Coins", "TopBar/Settings", "Level", "BlastCard", "TapCard" }),
                     ("blast", "BlastScreen", ["TopBar/Back", "TopBar/Coins", "TopBar/Settings", "Level", "Score", "CrazyMeter", "Frame", "Bomb"]),
                     ("tap", "TapScreen", ["TopBar/Back", "TopBar/Settings", "Level", "MovesCaption", "Frame", "Refill"]),
                 })
        {
            foreach (string part in parts)
            {
                var r = RectOf(dir, shot, Screens + screen + "/" + part);
                Assert.True(r.X >= column.X - 0.5f && r.X + r.W <= column.X + column.W + 0.5f, $"{shot}: {part} lies outside the column");
            }
        }

        // The settings button is drawn where the tree says, and beyond the column only the background shows.
        var settings = RectOf(dir, "home", Screens + "HomeScreen/TopBar/Settings");
        (int R, int G, int B) icon = Pixel(home, (settings.X + settings.W / 2) * px, height - (settings.Y + settings.H / 2) * px);
        (int R, int G, int B) beside = Pixel(home, width - 3, height - (settings.Y + settings.H / 2) * px);
        Assert.True(Distance(icon, beside) > 60, "the settings icon " + icon + " against the background " + beside);

        // The pause window dims the whole window, its edges too.
        var blast = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(Kept("blast")), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        var pause = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(Kept("pause")), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        foreach (float x in new[] { 3f, width - 3f })
        {
            (int R, int G, int B) lit = Pixel(blast, x, height / 2f), dim = Pixel(pause, x, height / 2f);
            Assert.True(dim.R + dim.G + dim.B < 0.5f * (lit.R + lit.G + lit.B), $"the edge at x {x} is dimmed: {lit} to {dim}");
        }
    }

    static (int R, int G, int B) Pixel(StbImageSharp.ImageResult img, float x, float y)
    {
        int ix = Math.Clamp((int)x, 0, img.Width - 1), iy = Math.Clamp((int)y, 0, img.Height - 1);
        int o = (iy * img.Width + ix) * 4;
        return (img.Data[o], img.Data[o + 1], img.Data[o + 2]);
    }

    static int Distance((int R, int G, int B) a, (int R, int G, int B) b) => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);

    /// <summary>A node's rectangle in a scenario's dump: canvas units from the lower-left corner.</summary>
    static (float X, float Y, float W, float H) RectOf(string dir, string shot, string path)
    {
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "landscape-" + shot + ".json")));
        JsonElement node = doc.RootElement.GetProperty("nodes").EnumerateArray().First(n => n.GetProperty("path").GetString() == path);
        float[] r = node.GetProperty("rect").EnumerateArray().Select(v => v.GetSingle()).ToArray();
        return (r[0], r[1], r[2], r[3]);
    }
}
