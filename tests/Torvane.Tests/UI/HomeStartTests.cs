using Torvane.Engine;
using Torvane.Engine.UI;
using Torvane.Meta;
using Torvane.Tests.Shell;
using Torvane.UI;

namespace Torvane.Tests.UI;

/// <summary>The home screen and the settings dialog in the whole game, signed in through the sandbox.</summary>
public sealed class HomeStartTests : ShellTest
{
    const string Home = "[App]/Canvas/SafeArea/Screens/HomeScreen";
    const string Settings = "[App]/Canvas/SafeArea/Modals/Modal_Settings/Panel/Content";

    string TextOf(string path) =>
        (Host.Find(path) ?? throw new Xunit.Sdk.XunitException("no node " + path)).GetComponentInChildren<Text>()!.Value;

    void Click(string path) => Assert.True(Host.Click(path), "cannot click " + path);

    [Fact]
    public void While_the_boot_screen_waits_for_the_sign_in_it_rasterises_the_glyphs_home_the_gift_code_panel_and_the_play_screens_then_draw()
    {
        WriteConfig(Config("""{ "latencyMs": 150 }"""));
        GlyphAtlas.Clear();
        Launch();
        // The pictures the GPU has by then: those the boot screen drew and those it sent ahead.
        var sent = new HashSet<Texture>();
        StepUntil(() =>
        {
            sent.UnionWith(Host.DrawList.Prepare);
            sent.UnionWith(Host.DrawList.Quads.Select(q => q.Texture));
            return AppI.Current is HomeScreen;
        }, "the home screen");
        int warmed = GlyphAtlas.EntryCount;
        // Home builds and draws in the next frame: every glyph it draws is in the atlas already, and every picture
        // (the skin's shapes, the icons) is on the GPU.
        Host.Step();
        Assert.NotNull(Host.Find(Home + "/BlastCard/Play"));
        Assert.Equal(warmed, GlyphAtlas.EntryCount);
        Assert.All(Host.DrawList.Quads, q => Assert.Contains(q.Texture, sent));

        // And those of the gift-code panel when it first opens.
        Click(Home + "/GiftCode");
        Host.Step();
        Assert.True(GiftCodePanel.IsOpen);
        Assert.Equal(warmed, GlyphAtlas.EntryCount);
        GiftCodePanel.CloseIfOpen();

        // And those of either play screen's first frame: the titles, the meter, the tools and the blocks' values.
        foreach (Action show in (Action[])[() => AppI.ShowLevel(1), () => AppI.ShowTap(5), () => AppI.ShowTap(6), AppI.ShowBlast])
        {
            show();
            Host.Step();
            Assert.True(AppI.Current is Torvane.Game.BlastScreen or Torvane.Game.TapScreen);
            Assert.Equal(warmed, GlyphAtlas.EntryCount);
        }

        // And the level map's, far into the campaign (stored runs, locked levels and goals up to 2048 included).
        SaveData d = SaveManager.Data!;
        d.levelReached = 2000;
        d.levelStars = [.. Enumerable.Range(0, 1999).Select(i => 1 + i % 3)];
        d.hasLevelRun = true;
        d.levelRun = new Core.BlastState { exps = new int[40], level = 1998 };
        AppI.ShowMap();
        Host.Step();
        Assert.IsType<LevelMapScreen>(AppI.Current);
        Assert.Equal(warmed, GlyphAtlas.EntryCount);

        // Which is the warm-up's doing: drawn from an empty atlas, the same screen rasterises glyphs.
        GlyphAtlas.Clear();
        AppI.ShowHome();
        Host.Step(2);
        Assert.True(GlyphAtlas.EntryCount > 0);
    }

    [Fact]
    public void Two_quick_taps_on_Logout_clear_the_record_and_start_over_back_to_home()
    {
        LaunchToHome();
        Assert.Equal("Level 1", TextOf(Home + "/BlastCard/Play"));
        Inventory.Add(ItemIds.Coin, 700, "test");
        SaveManager.Data!.levelReached = 3;
        AppI.ShowHome();
        Host.Step();
        Assert.Equal("Level 3", TextOf(Home + "/BlastCard/Play"));
        Assert.Equal("1,000", TextOf(Home + "/TopBar/Coins/Amount"));

        Click(Home + "/TopBar/Settings");
        Assert.Equal("Signed in as Ann", TextOf(Settings + "/Account"));
        Host.StepSeconds(0.2f);
        Click(Settings + "/Logout");
        Host.StepSeconds(1);
        Click(Settings + "/Logout");
        Assert.IsType<BootScreen>(AppI.Current);
        Assert.False(UiModal.AnyOpen);
        Assert.Equal((1, 300), (SaveManager.Data!.levelReached, SaveManager.Data.coins));

        // The sandbox cannot restart the process, so the start-up runs again in place; signing in as the same
        // account brings the progress back from the cloud copy made at the sign-out.
        StepUntil(() => AppI.Current is HomeScreen, "the home screen again");
        Host.Step();
        Assert.Equal("Level 3", TextOf(Home + "/BlastCard/Play"));
        Assert.Equal("1,000", TextOf(Home + "/TopBar/Coins/Amount"));
    }
}
