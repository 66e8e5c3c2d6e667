using System.Numerics;
using Torvane.Engine;
using Torvane.Engine.UI;
using Torvane.Meta;
using Torvane.Tests.UI;
using Torvane.UI;

namespace Torvane.Tests.Shell;

/// <summary>
/// Windows wider than the portrait screens: the screens, their top bar and HUD and the dialogs keep to the safe area's
/// centred portrait column, while the background, the danger vignette and a dialog's backdrop fill the window.
/// </summary>
public sealed class LandscapeTests : HomeTest
{
    const string Safe = "[App]/Canvas/SafeArea";

    static bool Inside(Engine.Rect outer, Engine.Rect r) =>
        r.X >= outer.X - 0.01f && r.XMax <= outer.XMax + 0.01f && r.Y >= outer.Y - 0.01f && r.YMax <= outer.YMax + 0.01f;

    static bool Covers(Engine.Rect r, Engine.Rect all) => Inside(r, all);

    Engine.Rect Column => At(Safe).CanvasRect;

    Engine.Rect Window => At("[App]/Canvas").CanvasRect;

    void AssertInColumn(string path)
    {
        Engine.Rect r = At(path).CanvasRect;
        Assert.True(Inside(Column, r), $"{path} at {r} lies outside the column {Column}");
    }

    void Open(int width, int height, Engine.Rect? safe = null)
    {
        Host.Resize(width, height);
        Host.SetSafeArea(safe);
        ShowHome();
        Host.Step();
    }

    public static TheoryData<int, int> Sizes => new()
    {
        { 540, 960 }, { 1080, 1920 }, { 1200, 1600 }, { 1280, 720 }, { 1280, 800 }, { 1920, 1080 }, { 2560, 1080 },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_top_bar_and_hud_of_every_screen_lie_within_the_centred_portrait_column(int width, int height)
    {
        Save.levelReached = 6;
        Open(width, height);
        // The column: the reference width where the window is wider, centred, all of the window's height.
        Engine.Rect column = Column, window = Window;
        Assert.Equal(MathF.Min(window.Width, 1080), column.Width, 1);
        Assert.Equal(window.Height, column.Height, 1);
        Assert.Equal(window.Center.X, column.Center.X, 1);
        Assert.Equal(window.Width, At("[App]/Canvas/Background").CanvasRect.Width, 1);

        string[] topBar = ["TopBar/Coins", "TopBar/Settings", "Level"];
        foreach (string part in topBar.Concat(["BlastCard", "TapCard", "Shop", "Tasks", "GiftCode"])) AssertInColumn(Home + "/" + part);

        // The gift-code panel, built from its template: its dimmed root over the whole window, its panel in the column.
        GiftCodePanel.Open();
        Host.Step();
        Assert.True(Covers(At(Windows + "/KelvraSdkGiftCode").CanvasRect, window), "the gift-code backdrop fills the window");
        AssertInColumn(Windows + "/KelvraSdkGiftCode/OpenAnim");
        GiftCodePanel.CloseIfOpen();
        Host.StepSeconds(0.3f);

        App.I!.ShowBlast();
        Host.Step();
        string blast = Screens + "/BlastScreen/";
        foreach (string part in topBar.Concat(["TopBar/Back", "Score", "Best", "CrazyMeter", "Frame", "Swap", "Hammer", "Bomb"]))
            AssertInColumn(blast + part);
        Assert.True(Covers(At(blast + "Vignette").CanvasRect, window), "the vignette fills the window");

        // A dialog: its panel in the column, its dimmed backdrop over the whole window.
        Host.Key(Key.Escape);
        Host.StepSeconds(0.3f);
        AssertInColumn(Windows + "/Modal_Paused/Panel");
        Assert.True(Covers(At(Windows + "/Modal_Paused/Backdrop").CanvasRect, window), "the backdrop fills the window");
        UiModal.CloseAll();
        Host.StepSeconds(0.3f);

        App.I.ShowTap(5);
        Host.Step();
        string tap = Screens + "/TapScreen/";
        foreach (string part in topBar.Concat(["TopBar/Back", "Score", "Best", "MovesCaption", "Move4", "Frame", "Hammer", "Refill"]))
            AssertInColumn(tap + part);

        // Toasts keep to the same column, in window pixels.
        Toast.Show("Moves are already full", null);
        Host.Step();
        Engine.Rect toasts = ScreenRect(ToastHost.Instance.SafeRoot), screens = ScreenRect(At(Safe));
        Assert.Equal((screens.X, screens.Width), (toasts.X, toasts.Width));
    }

    [Fact]
    public void A_window_made_wider_or_a_notch_refits_the_column_in_the_next_frame()
    {
        Open(540, 960);
        Assert.Equal(1080, Column.Width, 1);
        Host.Resize(1920, 1080);
        Host.Step();
        Assert.Equal(1080, Column.Width, 1);
        Assert.Equal(Window.Center.X, Column.Center.X, 1);
        // A safe area that leaves the bottom of a wide window: the column keeps its width and takes the safe height.
        Host.SetSafeArea(new Engine.Rect(0, 60, 1920, 1020));
        Host.Step();
        Assert.Equal(1080, Column.Width, 1);
        Assert.Equal(1920 * 1020 / 1080f, Column.Height, 1);
        // A portrait phone with a notch keeps the whole safe width.
        Host.Resize(540, 960);
        Host.SetSafeArea(new Engine.Rect(0, 40, 540, 880));
        Host.Step();
        Assert.Equal((1080f, 1760f), (MathF.Round(Column.Width, 1), MathF.Round(Column.Height, 1)));
    }

    static Engine.Rect ScreenRect(Node n)
    {
        Engine.Rect r = n.Rect;
        Vector2 a = Vector2.Transform(r.Min, n.LocalToScreen), b = Vector2.Transform(r.Max, n.LocalToScreen);
        return Engine.Rect.FromMinMax(Vector2.Round(Vector2.Min(a, b)), Vector2.Round(Vector2.Max(a, b)));
    }
}
