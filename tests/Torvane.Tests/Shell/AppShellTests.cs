/*
 * Runs the whole app in the test host, from GameApp.Boot and App.Launch to screen switches, the
 * back key, the canvas fit, toasts and pausing. Most tests call LaunchToHome, act through AppI or
 * the host's input, and then step frames, because many effects show only once a frame has run. A
 * ProbeScreen stands in for a real screen where a test has to count how often the app told it to
 * persist or go back.
 */
using System.Numerics;
using Torvane.Engine;
using Torvane.Engine.UI;
using Torvane.Game;
using Torvane.Meta;
using Torvane.Sdk;
using Torvane.Store;
using Torvane.UI;

namespace Torvane.Tests.Shell;

public sealed class AppShellTests : ShellTest
{
    const string Screens = "[App]/Canvas/SafeArea/Screens";

    [Fact]
    public void Boot_loads_data_only_and_launch_builds_the_app_then_the_sandbox_leads_home()
    {
        // Set to another value first, so that the 60 below must come from Boot.
        Application.TargetFrameRate = 30;
        GameApp.Boot();
        Assert.Equal(60, Application.TargetFrameRate);
        Assert.NotNull(SaveManager.Data);
        Assert.Equal(Clock.LocalDate, SaveManager.Data!.dailyDate);
        Assert.Equal("fallback", StoreCatalogService.Source);
        Assert.Equal(["coins_small", "coins_medium", "coins_large"], StoreCatalogService.Current.iap.Select(p => p.productId));
        // Boot has prepared the save record and the fallback catalog, but the node tree is not
        // built before Launch.
        Assert.Null(App.I);
        Assert.Null(SceneManager.FindRoot("[App]"));

        // Booting twice keeps one coin toast subscription.
        GameApp.Boot();
        App.Launch();
        Host.Step();
        // Coin gains merge into one toast, so a second subscription would not show as a second
        // toast but as a doubled amount, +10 instead of +5.
        Inventory.Add(ItemIds.Coin, 5, "test");
        Assert.Equal(["coin +5"], Toasts());

        App app = AppI;
        Assert.True(app.Node.IsPersistent);
        Assert.Equal("[App]", app.Node.Name);
        Assert.NotNull(Host.Find("[App]/Canvas/Background/Glow"));
        Assert.Equal(UiSkin.BgBottom, Screen.ClearColor);
        Assert.Same(app.ScreenLayer, Host.Find(Screens));
        Assert.Same(app.ModalLayer, Host.Find("[App]/Canvas/SafeArea/Modals"));
        Assert.True(app.ModalLayer.SiblingIndex > app.ScreenLayer.SiblingIndex);
        Assert.IsType<BootScreen>(app.Current);
        Assert.Equal(SdkBootstrap.TextLoading, SdkBootstrap.StatusText);

        // A second launch must keep the running app and add no further root.
        App.Launch();
        Assert.Same(app, App.I);
        Assert.Single(SceneManager.PersistentScene.Roots, n => n.Name == "[App]");

        StepUntil(() => app.Current is HomeScreen, "home");
        Assert.True(SdkAccount.IsReady);
        Assert.Equal(("ann", "Ann"), (SdkAccount.UserId, SdkAccount.DisplayName));
        Assert.IsType<SdkPurchaseBackend>(PurchaseService.Backend);
        Assert.False(SdkBootstrap.IsStarting);
        Assert.True(Logs.Has(LogLevel.Info, "[Boot] ready"));
        // The remote catalog is not tied to reaching home, so it gets its own wait.
        StepUntil(() => StoreCatalogService.Source == "remote", "the remote catalog");
        Assert.Equal(3, StoreCatalogService.Current.revision);
    }

    [Fact]
    public void Switching_screens_persists_the_old_one_once_then_destroys_it_closes_dialogs_and_clears_hints()
    {
        LaunchToHome();
        ProbeScreen probe = AppI.Show<ProbeScreen>();
        Host.Step();
        Assert.Equal("ProbeScreen", probe.Node.Name);
        Assert.Same(AppI.ScreenLayer, probe.Node.Parent);
        UiModal.Open("Paused", new Vector2(700, 600), false);
        // The last argument locks the dialog. Switching screens has to close this one too,
        // although the back key would not.
        UiModal.Open("Settings", new Vector2(700, 600), true);
        Toast.Show("Drag to aim", new ToastOptions { mergeKey = "hint" });
        Toast.Show("Not enough coins", new ToastOptions { mergeKey = "coins" });
        Host.Step();

        AppI.ShowHome();
        // Checked before any further frame: the switch persists the old screen and destroys it
        // within the call, in that order, so the screen can still read its state while saving.
        Assert.Equal(1, probe.Persisted);
        Assert.False(probe.DestroyedAtPersist);
        Assert.True(probe.IsDestroyed);
        Assert.False(UiModal.AnyOpen);
        // Only the toast with the merge key "hint" goes, since its advice belonged to the old
        // screen.
        Assert.Equal(["Not enough coins"], Toasts());
        Assert.IsType<HomeScreen>(AppI.Current);
        // Gives removals that take some time a chance to finish, and shows that they do not
        // persist the screen again.
        Host.StepSeconds(0.3f);
        Assert.Equal(1, probe.Persisted);
        Assert.Empty(AppI.ModalLayer.Children);
        Assert.Single(AppI.ScreenLayer.Children);
        Assert.Equal("HomeScreen", AppI.ScreenLayer.Children[0].Name);
    }

    /// <summary>
    /// ShowBlast opens the same screen type with a pending level of 0, so ShowLevel has to lift
    /// anything below 1 to 1, or a bad level would open the other mode.
    /// </summary>
    [Theory]
    [InlineData(-3, 1)]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(14, 14)]
    public void The_play_screens_open_with_their_pending_values(int asked, int pending)
    {
        LaunchToHome();
        AppI.ShowLevel(asked);
        Assert.Equal(pending, BlastScreen.PendingLevel);
        Assert.IsType<BlastScreen>(AppI.Current);
        AppI.ShowBlast();
        Assert.Equal(0, BlastScreen.PendingLevel);
        Assert.IsType<BlastScreen>(AppI.Current);
        AppI.ShowTap(6);
        Assert.Equal(6, TapScreen.PendingSize);
        Assert.IsType<TapScreen>(AppI.Current);
        Host.Step();
        Assert.Single(AppI.ScreenLayer.Children);
    }

    [Fact]
    public void The_back_key_goes_to_the_screen_only_when_no_dialog_or_panel_takes_it()
    {
        LaunchToHome();
        ProbeScreen probe = AppI.Show<ProbeScreen>();
        Host.Step();
        Host.Key(Key.Escape);
        Host.Step();
        Assert.Equal(1, probe.Backs);

        // A dialog closes itself on the press and the screen beneath does not also act on it.
        UiModal.Open("Paused", new Vector2(700, 600), false);
        Host.StepSeconds(0.2f);
        Host.Key(Key.Escape);
        Host.Step();
        Assert.False(UiModal.AnyOpen);
        // The frame in which the press was used up is recorded, which lets other code tell that
        // this press is already taken.
        Assert.Equal(Time.FrameCount, App.BackHandledFrame);
        Assert.Equal(1, probe.Backs);

        // A locked dialog keeps the press from the screen although it stays open.
        UiModal locked = UiModal.Open("Result", new Vector2(700, 600), true);
        Host.StepSeconds(0.2f);
        Host.Key(Key.Escape);
        Host.Step();
        Assert.Equal(1, probe.Backs);
        locked.Close();
        Host.StepSeconds(0.2f);

        // So does the gift-code panel, which updates after the app.
        GiftCodePanel.Open();
        Assert.True(GiftCodePanel.IsOpen);
        Host.Step();
        Host.Key(Key.Escape);
        Host.Step();
        Assert.False(GiftCodePanel.IsOpen);
        Assert.Equal(1, probe.Backs);

        // With nothing open the press reaches the screen again, so the unchanged counts above were
        // not caused by a dead key.
        Host.Key(Key.Escape);
        Host.Step();
        Assert.Equal(2, probe.Backs);
    }

    [Fact]
    public void The_boot_screen_ignores_the_back_key()
    {
        // A blocked sign-in keeps the start from finishing, so the boot screen is still current
        // when the key arrives.
        WriteConfig(Config("""{ "account": { "userId": "ann", "signIn": "blocked" } }"""));
        Launch();
        Host.StepSeconds(0.2f);
        Host.Key(Key.Escape);
        Host.Step();
        Assert.IsType<BootScreen>(AppI.Current);
        Assert.False(Application.QuitRequested);
    }

    /// <summary>
    /// The reference is 1080 by 1920, a ratio of 0.5625. At 540 by 960 the ratio is equal and the
    /// width is matched. At 1200 by 1600 it is 0.75, so the height is matched: the scale is 1600 /
    /// 1920 = 0.833 and the canvas is 1440 units wide. Either way neither side falls below the
    /// reference.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0)]
    [InlineData(1080, 2400, 0)]
    [InlineData(1200, 1600, 1)]
    [InlineData(1280, 720, 1)]
    public void The_canvas_matches_the_reference_width_down_to_9_16_and_the_height_on_wider_screens(int w, int h, float match)
    {
        LaunchToHome();
        Canvas canvas = Host.Find("[App]/Canvas")!.GetComponent<Canvas>()!;
        Host.Resize(w, h);
        Host.Step();
        Assert.Equal(match, canvas.MatchWidthOrHeight);
        Vector2 size = AppI.Size;
        if (match == 0) Assert.Equal(1080, size.X, 2);
        else Assert.Equal(1920, size.Y, 2);
        Assert.True(size.X >= 1080 - 0.01f && size.Y >= 1920 - 0.01f, "canvas " + size);

        // Going back to the first shape shows that the match is worked out again on a resize and
        // does not stick at 1.
        Host.Resize(540, 960);
        Host.Step();
        Assert.Equal(0, canvas.MatchWidthOrHeight);
        Assert.Equal(new Vector2(1080, 1920), AppI.Size);
    }

    [Fact]
    public void A_safe_area_change_alone_refits_the_safe_area_in_the_next_frame_and_leaves_the_scaler()
    {
        LaunchToHome();
        Canvas canvas = Host.Find("[App]/Canvas")!.GetComponent<Canvas>()!;
        Node background = Host.Find("[App]/Canvas/Background")!;
        // A notch of 48 pixels at the top.
        Host.SetSafeArea(new Engine.Rect(0, 0, 540, 912));
        Host.Step();
        Assert.Equal(0, canvas.MatchWidthOrHeight);
        // The screen is 960 pixels high for 1920 units, so 48 pixels are 96 units and 1920 - 96 =
        // 1824 remain. The background lies outside the safe area and keeps its full height.
        Assert.Equal(new Vector2(1080, 1824), AppI.Size);
        Assert.Equal(1920, background.Rect.Height);
        Host.SetSafeArea(null);
        Host.Step();
        Assert.Equal(new Vector2(1080, 1920), AppI.Size);
    }

    [Fact]
    public void Coin_gains_merge_into_one_toast_and_spends_or_other_items_show_none()
    {
        LaunchToHome();
        // Clears whatever the launch has shown, so the lists below hold only what this test
        // causes.
        Toast.HideAll();
        Inventory.TrySpend(ItemIds.Coin, 10, "test");
        Inventory.Add(ItemIds.Hammer, 1, "test");
        Host.Step();
        Assert.Empty(Toasts());
        Inventory.Add(ItemIds.Coin, 10, "test");
        Host.StepSeconds(0.5f);
        Inventory.Add(ItemIds.Coin, 1250, "test");
        // The second gain comes while the first toast is still up, so the amounts are added: 10 +
        // 1250 = 1,260.
        Assert.Equal(["coin +1,260"], Toasts());
        Assert.True(ToastHost.Instance.Visible[0].options.persistAcrossScenes);
    }

    [Fact]
    public void A_level_up_shows_the_level_reached_now_in_gold()
    {
        LaunchToHome();
        Toast.HideAll();
        // Enough for levels 1 and 2 in a single call. The player passes two levels, but only one
        // toast appears, and it names the final level, 3.
        PlayerLevel.AddXp(PlayerLevel.XpNeeded(1) + PlayerLevel.XpNeeded(2));
        Assert.Equal(3, PlayerLevel.Level);
        List<string> shown = Toasts();
        Assert.Contains("LEVEL UP!  Lv.3", shown);
        Assert.Single(shown, t => t.StartsWith("LEVEL UP!", StringComparison.Ordinal));
        var entry = ToastHost.Instance.Visible.First(e => e.options.mergeKey == "level_up");
        Assert.Equal(UiSkin.Gold, entry.options.textColor);
        Assert.Equal(66, entry.options.fontSize);
        // Its coin reward is the coin toast's business.
        Assert.Contains(shown, t => t.StartsWith("coin +", StringComparison.Ordinal));
    }

    [Fact]
    public void Pause_persists_the_screen_and_tells_the_sdk_and_resume_is_announced_quit_persists_too()
    {
        LaunchToHome();
        ProbeScreen probe = AppI.Show<ProbeScreen>();
        int resumed = 0;
        SdkBootstrap.Resumed += () => resumed++;
        Host.Pause(true);
        Assert.Equal(1, probe.Persisted);
        Assert.Equal(0, resumed);
        Host.Pause(false);
        // Coming back does not persist again; only pausing and quitting do.
        Assert.Equal(1, probe.Persisted);
        Assert.Equal(1, resumed);
        Host.Quit();
        Assert.Equal(2, probe.Persisted);
        // Quitting saves the screen but leaves it alive.
        Assert.False(probe.IsDestroyed);
    }
}
