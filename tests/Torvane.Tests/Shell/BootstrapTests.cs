/*
 * Drives the game's start from the boot screen to home, and the ways back to boot: a failed start,
 * Retry, a second Begin and a log-out. A test first writes the configuration or registers a
 * ScriptedBridge, then launches, because the start reads both. After that it steps the host frame
 * by frame until SdkBootstrap's static state or the current screen shows that the awaited point is
 * reached. SlowBackend and ScriptedBridge replace the shop and the native side where a test needs
 * an answer the sandbox configuration is not used for.
 */
using KelvraSDK;
using Torvane.Engine;
using Torvane.Engine.Interop;
using Torvane.Engine.UI;
using Torvane.Meta;
using Torvane.Sdk;
using Torvane.Store;
using Torvane.UI;

namespace Torvane.Tests.Shell;

public sealed class BootstrapTests : ShellTest
{
    [Fact]
    public void The_boot_screen_shows_the_title_loading_then_leads_home_when_the_sdk_is_ready()
    {
        // The added latency keeps the SDK's start going long enough for the test to catch
        // IsStarting before home appears.
        WriteConfig(Config("""{ "latencyMs": 300 }"""));
        Launch();
        Host.Step();
        Assert.Equal("TORVANE", Host.Find(Boot + "/TitleWord")!.GetComponent<Text>()!.Value);
        Assert.Equal(UiSkin.Gold, Host.Find(Boot + "/TitleWord")!.GetComponent<Text>()!.Color);
        Assert.Equal("2048", Host.Find(Boot + "/TitleNumber")!.GetComponent<Text>()!.Value);
        Assert.Null(Host.Find(Boot + "/Logo"));
        Assert.Equal("Loading...", Status);
        Assert.False(RetryShown);
        StepUntil(() => SdkBootstrap.IsStarting, "initialising");
        Assert.Equal("Loading...", Status);
        Assert.IsType<BootScreen>(AppI.Current);
        StepUntil(() => AppI.Current is HomeScreen, "home");
        Assert.False(SdkBootstrap.IsStarting || SdkBootstrap.Failed);
    }

    [Fact]
    public void A_packaged_logo_replaces_the_text_title()
    {
        Directory.CreateDirectory(Path.Combine(Assets, "Art"));
        // Four bytes for each of the 4 by 4 pixels, all at 255. The picture is tiny on purpose:
        // the logo's size on screen must be 700 by 700 whatever the file measures.
        var px = new byte[4 * 4 * 4];
        Array.Fill(px, (byte)255);
        Png.Write(Path.Combine(Assets, "Art", "logo.png"), 4, 4, px);
        Launch();
        Host.Step();
        Node logo = Host.Find(Boot + "/Logo")!;
        // The logo is decoration and must not catch clicks.
        Assert.False(logo.GetComponent<Image>()!.RaycastTarget);
        Assert.Equal(new System.Numerics.Vector2(700, 700), logo.SizeDelta);
        Assert.Null(Host.Find(Boot + "/TitleWord"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_missing_or_empty_configuration_is_retried_every_two_seconds_until_it_reads(bool empty)
    {
        if (empty) WriteConfig("");
        else File.Delete(ConfigPath);
        Launch();
        StepUntil(() => SdkBootstrap.StatusText == SdkBootstrap.TextConfigRetry, "the retry status");
        // StatusText can change before the label on screen does, so one more frame runs before the
        // label is read.
        Host.Step();
        Assert.Equal("Couldn't load game settings. Retrying...", Status);
        // No Retry button here: this wait ends by itself, unlike a failed start.
        Assert.False(RetryShown);
        Assert.False(SdkBootstrap.IsStarting);
        Assert.True(Logs.Has(LogLevel.Warning, "[Boot] config read failed: "));
        int warnings = Logs.Lines.Count(l => l.Message.StartsWith("[Boot] config read failed", StringComparison.Ordinal));
        // One and a half seconds is less than the two-second wait, so no further warning may
        // appear. The short real pause gives work outside the frames time to show itself before
        // the count is compared.
        Host.StepSeconds(1.5f);
        Thread.Sleep(100);
        Host.Step();
        Assert.Equal(warnings, Logs.Lines.Count(l => l.Message.StartsWith("[Boot] config read failed", StringComparison.Ordinal)));

        WriteConfig(BaseConfig);
        StepUntil(() => AppI.Current is HomeScreen, "home after the file appeared");
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("folder")]
    [InlineData("empty")]
    public void A_configuration_that_does_not_read_is_tried_again_on_the_clock_and_said_once(string kind)
    {
        // This clock moves only when the test sets it, and it must be in place before Launch so
        // that the first wait is already measured on it.
        var clock = new Torvane.Tests.Meta.TestClock(DateTimeOffset.UtcNow);
        Clock.Provider = clock;
        File.Delete(ConfigPath);
        if (kind == "folder") Directory.CreateDirectory(ConfigPath);
        if (kind == "empty") WriteConfig("");
        Launch();
        StepUntil(() => SdkBootstrap.StatusText == SdkBootstrap.TextConfigRetry, "the retry status");

        // Frames run far ahead of the clock, as headless ones do: the file waits for the clock to be tried again,
        // and a cause that stays is said once.
        Host.StepSeconds(30);
        // Counts afresh on each call, so the same check serves before and after the clock moves.
        int Said() => Logs.Lines.Count(l => l.Message.StartsWith("[Boot] config read failed: ", StringComparison.Ordinal));
        Assert.Equal(1, Said());
        // Two and a half seconds pass the two-second wait, so another try is due. It fails for the
        // same cause, and so the count must stay at one.
        clock.UtcNow += TimeSpan.FromSeconds(2.5);
        Host.StepSeconds(3);
        Assert.Equal((1, SdkBootstrap.TextConfigRetry), (Said(), Status));

        // The folder occupies the configuration's path and has to go before a file can be written
        // there.
        if (kind == "folder") Directory.Delete(ConfigPath);
        WriteConfig(BaseConfig);
        // The clock goes on as frames run: the last try may still be on its way.
        StepUntil(() =>
        {
            // Each poll adds 50 ms, so 40 polls cover a full wait of two seconds.
            clock.UtcNow += TimeSpan.FromMilliseconds(50);
            return AppI.Current is HomeScreen;
        }, "home after the file appeared");
    }

    /// <summary>
    /// The start breaks in a different way in each row, yet the player gets the same message and
    /// the same way out.
    /// </summary>
    [Theory]
    [InlineData("""{ "faults": { "initializeThrows": true } }""")]
    [InlineData("""{ "faults": { "builtinUiUnavailable": true } }""")]
    [InlineData("""{ "faults": { "initErrorCode": "CONFIG_INVALID" } }""")]
    [InlineData("""{ "account": { "userId": "ann", "signIn": "failed" } }""")]
    public void A_failed_start_shows_the_error_and_Retry_which_starts_over(string fault)
    {
        WriteConfig(Config(fault));
        Launch();
        StepUntil(() => SdkBootstrap.Failed, "the failure");
        Host.Step();
        Assert.Equal("Couldn't start online services.\nPlease check your connection.", Status);
        Assert.True(RetryShown);
        Assert.False(SdkBootstrap.IsStarting);
        Assert.False(SdkAccount.IsReady);
        // Nothing retries by itself.
        Host.StepSeconds(3);
        Assert.IsType<BootScreen>(AppI.Current);

        // The good configuration is written before the click, because Retry starts over and reads
        // the file again.
        WriteConfig(BaseConfig);
        Assert.True(Host.Click(Boot + "/Retry"));
        // The failure is cleared by the click itself; the button goes only with the next frame.
        Assert.False(SdkBootstrap.Failed);
        Host.Step();
        Assert.False(RetryShown);
        StepUntil(() => AppI.Current is HomeScreen, "home after Retry");
    }

    [Fact]
    public void A_failed_start_is_retried_with_the_keys_alone()
    {
        WriteConfig(Config("""{ "faults": { "initializeThrows": true } }"""));
        Launch();
        StepUntil(() => SdkBootstrap.Failed, "the failure");
        Host.Step();
        // One Tab must be enough to show the focus ring and land on Retry, so that Enter can press
        // it.
        Host.Key(Key.Tab);
        Host.Step();
        Assert.True(FocusNavigator.RingShown);
        Assert.Same(Host.Find(Boot + "/Retry"), FocusNavigator.Focused!.Node);

        WriteConfig(BaseConfig);
        Host.Key(Key.Enter);
        Host.Step();
        Assert.False(SdkBootstrap.Failed);
        StepUntil(() => AppI.Current is HomeScreen, "home after Retry");
    }

    [Fact]
    public void Begin_again_abandons_the_running_attempt_and_starts_at_Loading()
    {
        // Without the file the first attempt sits in its two-second wait, so it is still pending
        // when Begin is called again.
        File.Delete(ConfigPath);
        Launch();
        StepUntil(() => SdkBootstrap.StatusText == SdkBootstrap.TextConfigRetry, "the retry status");
        SdkBootstrap.Begin();
        Assert.Equal(SdkBootstrap.TextLoading, SdkBootstrap.StatusText);
        WriteConfig(BaseConfig);
        StepUntil(() => AppI.Current is HomeScreen, "home");
        // Longer than the old attempt's wait: had it survived, it would have woken by now and
        // initialised the SDK a second time.
        Host.StepSeconds(2.5f);
        // One attempt initialised the SDK: the old routine never came back.
        Assert.Equal(1, Logs.Lines.Count(l => l.Message.StartsWith("[Sandbox] initialized", StringComparison.Ordinal)));
    }

    [Fact]
    public void Events_are_routed_after_the_bootstraps_own_handling_and_a_later_ready_keeps_the_current_screen()
    {
        LaunchToHome();
        var seen = new List<(string, bool)>();
        // Other events raised meanwhile are left out, so the list holds only the three sent below.
        string[] mine = [SdkEvents.OnInitResult, SdkEvents.BootstrapReady, "SomethingNew"];
        SdkBootstrap.EventReceived += (name, _) =>
        {
            // The flag records whether the account was already switched when the event arrived. It
            // is false for the init result and true for the ready event, which proves that the
            // bootstrap handles an event before passing it on.
            if (mine.Contains(name)) seen.Add((name, SdkAccount.UserId == "bob"));
        };
        GameScreen home = AppI.Current!;
        CloudSave.Reset();

        KelvraSdkHostkit.Emit(SdkEvents.OnInitResult, "{\"ok\":true}");
        // A null display name must come out as an empty string.
        KelvraSdkHostkit.Emit(SdkEvents.BootstrapReady, "{\"userId\":\"bob\",\"displayName\":null}");
        // An unknown event with a payload that is not JSON must still reach listeners and must not
        // fail the start.
        KelvraSdkHostkit.Emit("SomethingNew", "not json");
        Host.Step();
        Assert.False(SdkBootstrap.Failed);
        Assert.Same(home, AppI.Current);
        Assert.Equal(("bob", ""), (SdkAccount.UserId, SdkAccount.DisplayName));
        Assert.Equal([(SdkEvents.OnInitResult, false), (SdkEvents.BootstrapReady, true), ("SomethingNew", true)], seen);
    }

    [Fact]
    public void A_successful_log_out_clears_local_progress_but_keeps_pending_work_and_starts_over()
    {
        LaunchToHome();
        SaveData d = SaveManager.Data!;
        Inventory.Add(ItemIds.Coin, 900, "test");
        // One pending entry belongs to the signed-in account and the other to someone else; both
        // must outlive the log-out.
        d.pendingPurchases.Add(new PendingPurchase { clientPurchaseId = "p1", accountId = "ann", productId = "coins_small" });
        d.pendingRedeems.Add(new PendingRedeem { transactionKey = "r1", accountId = "someone-else", rewardJson = "{\"1\":5}" });
        SaveManager.Save("test");
        // A toast and an open panel give the log-out something to clear away.
        Toast.Show("Not enough coins", new ToastOptions { mergeKey = "coins" });
        GiftCodePanel.Open();
        Assert.True(SdkBootstrap.CanLogOut);

        SdkBootstrap.LogOut();
        // Checked without stepping a frame: the return to the boot screen and the clearing happen
        // within LogOut.
        Assert.IsType<BootScreen>(AppI.Current);
        Assert.False(GiftCodePanel.IsOpen);
        Assert.Empty(Toasts());
        Assert.Null(PurchaseService.Backend);
        // The save is fetched again, since the reference taken before the log-out may no longer be
        // the current one.
        SaveData fresh = SaveManager.Data!;
        Assert.Equal(Core.Balance.StartCoins, fresh.coins);
        Assert.Equal("p1", Assert.Single(fresh.pendingPurchases).clientPurchaseId);
        Assert.Equal("r1", Assert.Single(fresh.pendingRedeems).transactionKey);
        Assert.Equal(SdkBootstrap.TextLoading, SdkBootstrap.StatusText);

        StepUntil(() => AppI.Current is HomeScreen && SdkAccount.IsReady, "home after the log-out");
        Assert.Equal("ann", SdkAccount.UserId);
    }

    [Fact]
    public void A_refused_sign_out_while_signed_in_only_shows_a_toast()
    {
        WriteConfig(Config("""{ "faults": { "signOutFails": true } }"""));
        LaunchToHome();
        Inventory.Add(ItemIds.Coin, 900, "test");
        GameScreen home = AppI.Current!;
        SdkBootstrap.LogOut();
        Host.Step();
        Assert.Same(home, AppI.Current);
        // Toasts that start with "coin" are left out, so that the coins added above do not count
        // as an answer to the log-out.
        Assert.Equal(["Sign out failed. Please retry."], Toasts().Where(t => !t.StartsWith("coin", StringComparison.Ordinal)));
        Assert.Equal(Core.Balance.StartCoins + 900, SaveManager.Data!.coins);
        Assert.True(SdkAccount.IsReady);
    }

    [Fact]
    public void A_refused_sign_out_without_an_account_starts_over_keeping_local_progress()
    {
        // The bridge refuses the sign-out and also reports that nobody is signed in. That second
        // answer makes the difference from the test above: the game starts over instead of
        // staying, and the 900 coins remain.
        ScriptedBridge.Register(signOut: false, signedIn: false);
        LaunchToHome();
        Inventory.Add(ItemIds.Coin, 900, "test");
        SdkBootstrap.LogOut();
        Assert.IsType<BootScreen>(AppI.Current);
        Assert.False(SdkAccount.IsReady);
        Assert.Equal(Core.Balance.StartCoins + 900, SaveManager.Data!.coins);
        StepUntil(() => AppI.Current is HomeScreen, "home again");
        // One bridge for the launch and one for the start after the log-out.
        Assert.Equal(2, ScriptedBridge.Made);
    }

    [Fact]
    public void No_log_out_while_a_purchase_or_a_redemption_is_busy()
    {
        LaunchToHome();
        var slow = new SlowBackend();
        // The backend accepts the purchase and never reports a result, so the service stays busy
        // for the rest of the test.
        PurchaseService.Backend = slow;
        PurchaseService.Buy(StoreCatalogService.Current.iap[0]);
        Assert.True(PurchaseService.Busy);
        Assert.False(SdkBootstrap.CanLogOut);
        // Called although CanLogOut is false: LogOut must refuse by itself and leave the account
        // and the screen alone.
        SdkBootstrap.LogOut();
        Assert.True(SdkAccount.IsReady);
        Assert.IsType<HomeScreen>(AppI.Current);
    }

    [Fact]
    public void Pause_and_quit_reach_the_sdk_only_while_it_runs()
    {
        ScriptedBridge.Register(signOut: true, signedIn: true);
        LaunchToHome();
        Host.Pause(true);
        Host.Pause(false);
        Host.Quit();
        // Pausing sends pause and stop, returning sends resume, and quitting sends pause and stop
        // again before destroy. The order is part of the check.
        Assert.Equal(["onHostPause", "onHostStop", "onHostResume", "onHostPause", "onHostStop", "onHostDestroy"],
            ScriptedBridge.Last!.Lifecycle);
    }

    /// <summary>
    /// Start says yes and nothing follows, which leaves a purchase open for as long as a test needs
    /// it.
    /// </summary>
    sealed class SlowBackend : IPurchaseBackend
    {
        public bool CanPurchase => true;
        public string AccountId => "ann";
        public bool Start(string productId, string clientPurchaseId) => true;
        public void Finish(string transactionKey, bool consumed) { }
    }
}

/// <summary>A native bridge that answers at once: ready on bootstrap, and sign-out as the test says.</summary>
public sealed class ScriptedBridge
{
    /// <summary>
    /// Static because the game makes the bridges itself: tests reach the newest through Last, and
    /// Made counts the starts that created one.
    /// </summary>
    public static int Made;
    public static ScriptedBridge? Last;
    static bool _signOut, _signedIn;

    /// <summary>Bootstrap waits for <see cref="Ready"/> instead of answering at once.</summary>
    public static bool HoldReady;

    NativeProxy? _listener;
    public readonly List<string> Lifecycle = new();

    /// <summary>
    /// Call this before the launch. The chosen answers live in statics, so they also hold for a
    /// bridge made by a later restart.
    /// </summary>
    public static void Register(bool signOut, bool signedIn)
    {
        Made = 0;
        Last = null;
        // A test that wants to hold the ready event back must set HoldReady after Register, which
        // resets it.
        HoldReady = false;
        _signOut = signOut;
        _signedIn = signedIn;
        NativeRegistry.Register(KelvraSdkHostkit.BridgeClass, _ =>
        {
            Made++;
            return Last = new ScriptedBridge();
        });
    }

    public void attachHostkit(NativeProxy listener) => _listener = listener;
    public void initialize(object activity, string config) { }
    public bool installBuiltinUi() => true;
    public void setSnapshotProvider(NativeProxy provider) { }
    public void bootstrap()
    {
        if (!HoldReady) Ready();
    }

    /// <summary>
    /// Needs attachHostkit to have run, as the listener is null until then. With HoldReady set, the
    /// test calls this itself to let the start go on.
    /// </summary>
    public void Ready() => _listener!.Invoke("onHostkitEvent", SdkEvents.BootstrapReady, "{\"userId\":\"ann\",\"displayName\":\"Ann\"}");
    public bool signOut() => _signOut;
    public bool isSignedIn() => _signedIn;
    public bool restartApplication() => false;
    public string getUserId() => "ann";
    /// <summary>
    /// Both kinds of cloud call go into one list, with a prefix to tell them apart, so that a test
    /// can check their order as well.
    /// </summary>
    public readonly List<string> Cloud = new();
    public void markCloudDirty(string reason) => Cloud.Add("dirty:" + reason);
    public void saveCloudNow(string reason) => Cloud.Add("now:" + reason);
    public void onHostPause() => Lifecycle.Add("onHostPause");
    public void onHostStop() => Lifecycle.Add("onHostStop");
    public void onHostResume() => Lifecycle.Add("onHostResume");
    public void onHostDestroy() => Lifecycle.Add("onHostDestroy");
}
