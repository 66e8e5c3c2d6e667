/*
 * Plays the game against faults set in the sandbox config: a blocked sign-in, an unanswered
 * catalog request, slow gift code answers and failing snapshot calls. Time comes in two kinds
 * here, frames stepped by the host and the clock behind Clock.Provider, and the timeouts under
 * test do not all follow the same one. SteppedTimers replaces that clock and has to be installed
 * before the launch, so that waits and sandbox timers are measured on it. Its Advance fires due
 * timers on the test's thread, after which stepping frames lets the game react.
 */
using System.Text.Json;
using KelvraSDK;
using KelvraSDK.Sandbox;
using Torvane.Engine;
using Torvane.Engine.UI;
using Torvane.Meta;
using Torvane.Sdk;
using Torvane.Store;
using Torvane.UI;

namespace Torvane.Tests.Shell;

/// <summary>The game against the sandbox's injected faults: it stays responsive, says what happened and loses nothing.</summary>
public sealed class SandboxFaultTests : ShellTest
{
    /// <summary>Frames and the clock the SDK keeps to, moved on together, as in a window.</summary>
    void StepBoth(SteppedTimers clock, float seconds)
    {
        // The clock moves first, so the frames that follow already see the new time and can act on
        // it.
        clock.Advance(TimeSpan.FromSeconds(seconds));
        Host.StepSeconds(seconds);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_sign_in_that_never_finishes_offers_Retry_after_a_minute_and_a_late_one_still_leads_home(bool late)
    {
        WriteConfig(Config("""{ "account": { "userId": "ann", "signIn": "blocked" } }"""));
        var clock = new SteppedTimers();
        Clock.Provider = clock;
        Launch();
        // The frame that starts the SDK starts the wait.
        StepUntil(() => SdkBootstrap.IsStarting, "the SDK to start");
        // One second short of the limit: the wait must still be running.
        StepBoth(clock, SdkBootstrap.SignInWaitSeconds - 1);
        Host.Step();
        Assert.Equal((SdkBootstrap.TextLoading, false, true), (Status, RetryShown, SdkBootstrap.IsStarting));
        // Frames alone, running ahead of the clock as headless ones do, do not end the wait.
        Host.StepSeconds(5);
        Assert.Equal((SdkBootstrap.TextLoading, false), (Status, RetryShown));

        // 59 + 1.1 seconds makes 60.1 on the clock, just past the 60 the log names. The five
        // seconds of frames in between counted for nothing.
        StepBoth(clock, 1.1f);
        Assert.Equal(("Couldn't start online services.\nPlease check your connection.", true), (Status, RetryShown));
        Assert.Equal((true, false), (SdkBootstrap.Failed, SdkBootstrap.IsStarting));
        Assert.True(Logs.Has(LogLevel.Warning, "[Boot] no sign-in after 60 s"));
        Assert.IsType<BootScreen>(AppI.Current);
        StepUntil(() => Logs.Has(LogLevel.Warning, "[Boot] blocked: "), "the sandbox's word that it is stuck");

        if (late)
        {
            // The sign-in arrives by itself after the failure was shown, and must lead home
            // without a press on Retry.
            KelvraSdkHostkit.Emit(SdkEvents.BootstrapReady, "{\"userId\":\"ann\",\"displayName\":\"Ann\"}");
        }
        else
        {
            // The blocked sign-in is taken out of the config first, or the retry would get stuck
            // in the same way.
            WriteConfig(BaseConfig);
            Assert.True(Host.Click(Boot + "/Retry"));
        }
        StepUntil(() => AppI.Current is HomeScreen && SdkAccount.IsReady, "home");
        Assert.False(SdkBootstrap.Failed);
    }

    [Fact]
    public void A_catalog_request_that_gets_no_answer_is_given_up_and_the_shop_asks_again()
    {
        // The single entry in answers is spent on the request made at launch, so the shop's later
        // request gets the catalog. Its revision, 4, shows that the remote one was taken.
        WriteConfig(Config("""
            { "store": { "answers": [ { "noAnswer": true } ], "catalog": { "revision": 4, "iap": [
              { "productId": "coins_small", "priceUsd": "0.99", "rewards": { "1": 500 } } ] } } }
            """));
        var clock = new SteppedTimers();
        Clock.Provider = clock;
        LaunchToHome();
        Assert.True(StoreRemote.InFlight);
        StepBoth(clock, StoreRemote.AnswerWaitSeconds - 1);
        Assert.True(StoreRemote.InFlight);
        // Frames alone, running ahead of the clock as headless ones do, do not give the request up.
        Host.StepSeconds(5);
        Assert.True(StoreRemote.InFlight);
        // 29 + 1.1 seconds passes the 30 second limit, again by the clock alone.
        StepBoth(clock, 1.1f);
        Assert.False(StoreRemote.InFlight);
        Assert.True(Logs.Has(LogLevel.Warning, "[Store] remote catalog unavailable: no answer after 30 s"));
        Assert.Equal("fallback", StoreCatalogService.Source);

        Modals.Shop();
        // Opening the shop sends a new request, which is possible only because the silent one was
        // given up.
        Assert.True(StoreRemote.InFlight);
        StepUntil(() => StoreCatalogService.Source == "remote" && !StoreRemote.InFlight, "the shop's catalog");
        Assert.Equal(4, StoreCatalogService.Current.revision);
    }

    [Fact]
    public void Gift_code_answers_slower_than_the_wait_are_each_granted_once_even_after_another_code_was_sent()
    {
        var clock = new SteppedTimers();
        Clock.Provider = clock;
        // The answers are held for 90 seconds of the stepped clock, so they come only when the
        // test advances it.
        WriteConfig(Config("""
            { "faults": { "redeemDelayMs": 90000 },
              "giftCodes": [ { "code": "FIRST", "rewards": { "1": 40 } }, { "code": "SECOND", "rewards": { "1": 2 } } ] }
            """));
        LaunchToHome();
        Toast.HideAll();
        var outcomes = new List<RedeemOutcome>();
        GiftCodeService.Finished += outcomes.Add;
        SaveData d = SaveManager.Data!;
        int coins = d.coins;

        Assert.True(GiftCodeService.Redeem("FIRST"));
        // The sandbox sets its timer on a thread of its own; the frames (and the game's wait) stand still meanwhile.
        Assert.True(SpinWait.SpinUntil(() => clock.Waiting == 1, 10000), "the sandbox never held the first answer");
        // Only frames move here. The game's wait for a gift code runs out on frame time while the
        // sandbox's delay, which follows the clock, stands still.
        Host.StepSeconds(GiftCodeService.TimeoutSeconds + 0.1f);
        Assert.Equal((false, true), (GiftCodeService.Busy, GiftCodeService.TimedOut));
        Assert.Equal(["Redeem failed. Please try again later"], Toasts());
        Assert.True(GiftCodeService.Redeem("SECOND"));
        Assert.True(SpinWait.SpinUntil(() => clock.Waiting == 2, 10000), "the sandbox never held the second answer");
        Toast.HideAll();

        // The clock has not moved since either code was sent, so both answers are due at 90
        // seconds and this one call releases them.
        clock.Advance(TimeSpan.FromSeconds(90));
        // 40 coins from FIRST and 2 from SECOND make 42; the uneven amounts would show which one
        // was missing or doubled.
        StepUntil(() => d.coins == coins + 42 && !GiftCodeService.Busy, "both answers");
        Host.Step();
        Assert.Equal(coins + 42, d.coins);
        Assert.Equal(2, d.grantedTransactions.Count);
        Assert.Empty(d.pendingRedeems);
        // Two codes are granted but one Success is reported: the late answer for FIRST, with
        // SECOND already sent, pays out without an outcome of its own.
        Assert.Equal([RedeemOutcome.TimedOut, RedeemOutcome.Success], outcomes);
        Assert.Contains("Redeemed successfully", Toasts());
        Assert.True(Logs.Has(LogLevel.Info, "[Redeem] late answer for code \"FIRST\""));
        Assert.False(Logs.Has(LogLevel.Warning, "[Redeem] result without a request"));
    }

    static string Snapshot(SaveData d) => CloudSave.Wrap(JsonSerializer.Serialize(d, SaveJson.Default.SaveData));

    [Fact]
    public void A_sign_in_sync_whose_snapshot_call_timed_out_leaves_the_accounts_progress_and_brings_it_with_the_first_change()
    {
        // The account's progress is put on the server before the launch, so the sign-in finds a
        // cloud copy richer than the new local record.
        SandboxStore.UpdateServer(s => s.cloud["ann"] = new StoredSnapshot { data = Snapshot(new SaveData { coins = 4321, gamesPlayed = 3 }), atMs = 1000 });
        WriteConfig(Config("""{ "faults": { "snapshotTimeouts": 1 }, "cloud": { "uploadDelayMs": 0 } }"""));
        LaunchToHome();
        Assert.True(Logs.Has(LogLevel.Info, "[Cloud] sync state: ERROR"));
        // The failed sync leaves the local record as a new player's, which must not be uploaded
        // over the account's copy.
        Assert.Equal(Core.Balance.StartCoins, SaveManager.Data!.coins);

        // The first change after the failure makes the sync run again, and it brings the cloud
        // record down instead of sending the new one up.
        SaveManager.Save("settings");
        StepUntil(() => SaveManager.Data!.coins == 4321, "the account's progress");
        Assert.Equal(3, SaveManager.Data!.gamesPlayed);
        string cloud = SandboxStore.Server(s => s.cloud["ann"].data);
        using JsonDocument copy = JsonDocument.Parse(cloud);
        // The server's copy still has three games played, so the starting record did not replace
        // it at any point.
        Assert.Equal(3, copy.RootElement.GetProperty("save").GetProperty("gamesPlayed").GetInt32());
    }

    [Fact]
    public void A_log_out_while_the_sdk_cannot_get_the_record_is_refused_and_keeps_the_purchase()
    {
        WriteConfig(Config("""{ "faults": { "snapshotTimeouts": -1 } }"""));
        LaunchToHome();
        // The first product gives 500 coins; this total is what the refused log-out must preserve.
        int paid = SaveManager.Data!.coins + 500;
        PurchaseService.Buy(StoreCatalogService.Current.iap[0]);
        StepUntil(() => !PurchaseService.Busy && SaveManager.Data.coins == paid, "the purchase");
        Toast.HideAll();

        SdkBootstrap.LogOut();
        Host.Step();
        Assert.IsType<HomeScreen>(AppI.Current);
        // Toasts starting with "coin" are left out, so the comparison concerns just the log-out
        // message.
        Assert.Equal(["Sign out failed. Please retry."], Toasts().Where(t => !t.StartsWith("coin", StringComparison.Ordinal)));
        Assert.Equal(paid, SaveManager.Data!.coins);
        Assert.True(SdkAccount.IsReady);
    }
}

/// <summary>A clock whose timers fire only when the test moves it on; its date is the real one plus what it moved.</summary>
public sealed class SteppedTimers : TimeProvider
{
    /// <summary>
    /// Doubles as the lock for the timers' due times and for moving the clock, since the sandbox
    /// sets timers on threads of its own while the test advances.
    /// </summary>
    readonly List<SteppedTimer> _timers = new();
    /// <summary>
    /// The sum of all advances. Due times are measured on this scale and not by date: after 59
    /// seconds moved, a timer of 5 seconds is due at 64.
    /// </summary>
    TimeSpan _moved;

    /// <summary>Timers set and not fired yet.</summary>
    public int Waiting
    {
        get
        {
            // A fired or unset timer has no due time and a disposed one is out of the list, so
            // neither is counted.
            lock (_timers) return _timers.Count(t => t.DueAt != null);
        }
    }

    public override DateTimeOffset GetUtcNow() => base.GetUtcNow() + _moved;

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        var timer = new SteppedTimer(this, callback, state);
        // The timer joins the list with no due time yet, so an Advance that comes between this and
        // Change passes over it.
        lock (_timers) _timers.Add(timer);
        timer.Change(dueTime, period);
        return timer;
    }

    /// <summary>Moves the clock on and fires, on this thread, every timer that has come due.</summary>
    public void Advance(TimeSpan by)
    {
        List<SteppedTimer> due;
        lock (_timers)
        {
            _moved += by;
            // Comparing a null due time gives false, so unset timers are not picked.
            due = _timers.Where(t => t.DueAt <= _moved).ToList();
            // Cleared before firing, so that a callback which sets its timer again keeps the new
            // due time.
            foreach (SteppedTimer t in due) t.DueAt = null;
        }
        // Callbacks run outside the lock, so one that waits for another thread does not block that
        // thread from setting a timer. A timer set by a callback is not in this list and waits for
        // the next Advance, even with a due time of zero.
        foreach (SteppedTimer t in due) t.Fire();
    }

    sealed class SteppedTimer(SteppedTimers clock, TimerCallback callback, object? state) : ITimer
    {
        public TimeSpan? DueAt;

        public void Fire() => callback(state);

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            // An infinite due time switches the timer off; any other counts from where the clock
            // stands now.
            lock (clock._timers) DueAt = dueTime == Timeout.InfiniteTimeSpan ? null : clock._moved + dueTime;
            return true;
        }

        public void Dispose()
        {
            // Keeps later advances from picking the timer, but one already collected by a running
            // Advance still fires.
            lock (clock._timers) clock._timers.Remove(this);
        }

        public ValueTask DisposeAsync()
        {
            Dispose();
            return ValueTask.CompletedTask;
        }
    }
}
