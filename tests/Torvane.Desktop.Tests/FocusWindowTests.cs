using System.Numerics;
using System.Text.Json;
using Torvane.Engine;

namespace Torvane.Desktop.Tests;

/// <summary>The focus ring in a real window: the focus-keys scenario drives home, shop, settings, gift code and tap with keys and the pad.</summary>
public sealed class FocusWindowTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("torvane-focus-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    const string Modals = "Canvas/SafeArea/Modals/";
    const string Screens = "Canvas/SafeArea/Screens/";

    [DisplayFact]
    public void The_ring_is_drawn_around_the_focused_control_of_each_screen_and_dialog()
    {
        (int code, string errors) = PlayScenario.Run("focus-keys", _dir);
        Assert.True(code == 0, "the scenario failed:\n" + errors);
        string[] stops = ["home-none", "home-coins", "shop", "settings", "gift", "tap", "tap-played"];
        Screenshots.Keep(stops.Select(s => Path.Combine(_dir, "focus-" + s + ".png")).ToArray());

        (string Shot, string Path)[] ringed =
        [
            ("home-coins", Screens + "HomeScreen/TopBar/Coins"),
            ("shop", Modals + "Modal_Shop/Panel/Content/Scroll/List/Product_coins_extra3/Buy"),
            ("settings", Modals + "Modal_Settings/Panel/Content/Row_Music/Toggle"),
            ("gift", Modals + "KelvraSdkGiftCode/OpenAnim/RedeemCodePanel/Bg"),
            ("tap", Screens + "TapScreen/Hammer"),
        ];
        foreach ((string shot, string path) in ringed)
        {
            Vector4 r = RectOf("focus-" + shot + ".json", path);
            Assert.True(RingPixels(Shot(shot), r) > 0.8f, shot + ": no ring around " + path);
        }
        // No ring before the first key, nor after a play key.
        Vector4 coins = RectOf("focus-home-coins.json", Screens + "HomeScreen/TopBar/Coins");
        Assert.True(RingPixels(Shot("home-none"), coins) < 0.2f, "a ring before any key");
        Vector4 hammer = RectOf("focus-tap.json", Screens + "TapScreen/Hammer");
        Assert.True(RingPixels(Shot("tap-played"), hammer) < 0.2f, "the ring stayed after an arrow");
    }

    Picture Shot(string name) => new(Path.Combine(_dir, "focus-" + name + ".png"));

    /// <summary>Share of white samples along the band above and below the rectangle where the ring's white runs.</summary>
    static float RingPixels(Picture p, Vector4 r)
    {
        // The white runs 11 to 19 units outside the control: sample the middle of it, clear of the corners.
        int white = 0, all = 0;
        foreach (float y in new[] { r.Y - 15, r.Y + r.W + 15 })
            for (float x = r.X + 10; x < r.X + r.Z - 10; x += 2)
            {
                all++;
                if (Picture.Near(Color.White, p.At(Picture.FromLowerLeft(new Vector2(x, y))), 40)) white++;
            }
        return (float)white / all;
    }

    /// <summary>The rectangle (x, y, width, height in canvas units from the lower-left) of the first node at the path.</summary>
    Vector4 RectOf(string dump, string path)
    {
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(_dir, dump)));
        foreach (JsonElement n in doc.RootElement.GetProperty("nodes").EnumerateArray())
        {
            if (n.GetProperty("path").GetString() != path) continue;
            float[] r = n.GetProperty("rect").EnumerateArray().Select(v => v.GetSingle()).ToArray();
            return new Vector4(r[0], r[1], r[2], r[3]);
        }
        throw new Xunit.Sdk.XunitException("no " + path + " in " + dump);
    }
}
