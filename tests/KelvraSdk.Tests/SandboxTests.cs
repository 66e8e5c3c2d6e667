/*
 * Starts the sandbox from different JSON configurations and checks what the game sees: event order
 * and thread, failed or blocked sign-ins, refused configurations, injected faults and store
 * catalog answers. Most tests build the text with Config, call Start or ColdStart, and read the
 * recorded events once the sandbox has settled. Where Initialize or InstallBuiltinUi is expected
 * to fail, the test calls BecomeMainThread and Subscribe itself, because Start asserts that both
 * succeed. Catalog answers come through a callback, so frames must be stepped before one is read.
 */
using KelvraSDK;
using KelvraSDK.Sandbox;
using Torvane.Engine;

namespace KelvraSdk.Tests;

public sealed class SandboxStartTests : SandboxTest
{
    [Fact]
    public void Bootstrap_signs_in_syncs_and_ends_with_ready_on_the_main_thread()
    {
        Start(Config());
        // The whole list is compared, so an extra, missing or reordered event fails the test, not
        // just an absent one.
        Assert.Equal(
        [
            SdkEvents.OnInitResult, SdkEvents.BootstrapProgress, SdkEvents.LoginStateChanged, SdkEvents.LoginStateChanged,
            SdkEvents.BootstrapProgress, SdkEvents.CloudSyncStateChanged, SdkEvents.CloudSyncStateChanged, SdkEvents.BootstrapReady,
        ], Events.Names);
        Assert.Equal("true", Str(Events.Last(SdkEvents.OnInitResult), "ok"));
        Assert.Equal(["SIGNING_IN", "SIGNED_IN"], Events.Payloads(SdkEvents.LoginStateChanged).Select(p => Str(p, "state")));
        SdkJsonNode ready = Events.Last(SdkEvents.BootstrapReady);
        Assert.Equal("ann", Str(ready, "userId"));
        Assert.Equal("Ann", Str(ready, "displayName"));
        Assert.All(Events.All, e => Assert.Equal(MainThreadId, e.Thread));

        Assert.True(KelvraSdkHostkit.IsSignedIn());
        Assert.Equal("ann", KelvraSdkHostkit.GetUserId());
        Assert.True(KelvraSdkHostkit.CanUsePayments());
        // The catalog holds the bare text 4.99; the dollar sign is added on the way to the game.
        Assert.Equal("$4.99", KelvraSdkHostkit.GetLocalizedProductPrice("coins_big"));
        Assert.False(KelvraSdkHostkit.RestartApplication());
    }

    [Fact]
    public void A_failed_sign_in_reports_a_failed_start_and_a_blocked_one_never_gets_ready()
    {
        // Waiting for ready would step frames up to the 30 second limit and then throw. Config
        // swaps the whole account object, so userId has to be given again.
        Start(Config("""{ "account": { "userId": "ann", "signIn": "failed", "signInErrorCode": "AUTH_NETWORK" } }"""), waitReady: false);
        Assert.False(Events.Has(SdkEvents.BootstrapReady));
        Assert.Equal("AUTH_NETWORK", Str(Events.Last(SdkEvents.BootstrapBlocked), "errorCode"));
        // Start has asserted that Initialize returned true, so a failed sign-in is reported by
        // this later event and not by the return value.
        SdkJsonNode init = Events.Last(SdkEvents.OnInitResult);
        Assert.Equal("false", Str(init, "ok"));
        Assert.Equal("AUTH_NETWORK", Str(init, "errorCode"));
        Assert.False(KelvraSdkHostkit.IsSignedIn());
        Assert.Equal("", KelvraSdkHostkit.GetUserId());

        // ColdStart clears the events, so the checks below judge the blocked run alone.
        ColdStart(Config("""{ "account": { "userId": "ann", "signIn": "blocked" } }"""), waitReady: false);
        Assert.True(Events.Has(SdkEvents.BootstrapBlocked));
        Assert.False(Events.Has(SdkEvents.BootstrapReady));
        Assert.False(KelvraSdkHostkit.CanUsePayments());
    }

    /// <summary>
    /// Each row gives a configuration and a fragment of the logged message, which names the path of
    /// the bad member. The snapshotTimeouts row uses -2 because -1 is still allowed, which makes it
    /// the first refused value.
    /// </summary>
    [Theory]
    [InlineData("", "sandbox configuration is empty")]
    [InlineData("{not json", "sandbox configuration is not valid JSON")]
    [InlineData("[]", "must be a JSON object")]
    [InlineData("{}", "account is required")]
    [InlineData("""{ "account": { "userId": " " } }""", "account.userId must be a non-empty text")]
    [InlineData("""{ "account": { "userId": "a", "signIn": "maybe" } }""", "account.signIn must be one of ok, failed, blocked, not maybe")]
    [InlineData("""{ "account": { "userId": "a" }, "latencyMs": -1 }""", "latencyMs must be a whole number from 0 to 60000")]
    [InlineData("""{ "account": { "userId": "a" }, "faults": { "snapshotTimeouts": -2 } }""", "faults.snapshotTimeouts must be a whole number from -1 to 2147483647")]
    [InlineData("""{ "account": { "userId": "a" }, "payments": { "default": { "outcome": "free" } } }""", "payments.default.outcome must be one of")]
    [InlineData("""{ "account": { "userId": "a" }, "giftCodes": [ { "code": "X" } ] }""", "giftCodes[0] needs rewards or rewardJson")]
    [InlineData("""{ "account": { "userId": "a" }, "faults": { "initializeThrows": true } }""", "injected fault")]
    public void A_bad_configuration_fails_initialize_with_a_clear_message(string config, string message)
    {
        BecomeMainThread();
        Subscribe();
        Assert.False(KelvraSdkHostkit.Initialize(config));
        // No frame is stepped here, so the event has to be delivered before Initialize returns.
        // The error code is the same for each row; only the log line tells the causes apart.
        SdkJsonNode init = Events.Last(SdkEvents.OnInitResult);
        Assert.Equal("CONFIG_INVALID", Str(init, "errorCode"));
        Assert.Contains(Logs.Lines, l => l.Level == LogLevel.Error && l.Message.StartsWith("[KelvraSDK] init failed: ")
            && l.Message.Contains(message));
    }

    [Fact]
    public void Injected_start_faults_fail_the_start_the_way_the_game_sees_them()
    {
        BecomeMainThread();
        Subscribe();
        // An injected initErrorCode leaves Initialize returning true and arrives as an event after
        // some frames, unlike initializeThrows, which makes Initialize itself return false.
        Assert.True(KelvraSdkHostkit.Initialize(Config("""{ "faults": { "initErrorCode": "NETWORK_ERROR", "builtinUiUnavailable": true } }""")));
        Assert.False(KelvraSdkHostkit.InstallBuiltinUi());
        StepUntil(() => Events.Has(SdkEvents.OnInitResult), "OnInitResult");
        Assert.Equal("NETWORK_ERROR", Str(Events.Last(SdkEvents.OnInitResult), "errorCode"));
    }

    [Fact]
    public void A_replaced_bridge_falls_silent()
    {
        Start(Config());
        // Keep the old object now: Bridge looks up the current instance and gives the new one
        // after ColdStart.
        KelvraSdkHostkitBridge old = Bridge;
        ColdStart(Config());
        // Drops the events of the second start, so anything recorded from here on comes from the
        // old bridge.
        Events.Clear();
        old.requestBootstrapExit("old");
        old.flushTelemetry();
        // Settle watches only the current bridge, so the old one is waited for by hand. The extra
        // step then delivers anything it may have queued, which makes the empty check meaningful.
        StepUntil(() => old.IsIdle, "the old bridge");
        Host.Step();
        Assert.Empty(Events.All);

        KelvraSdkHostkit.TrackEvent("a", "{}");
        KelvraSdkHostkit.TrackEvent("b", "{}");
        KelvraSdkHostkit.FlushTelemetry();
        Settle();
        // Counts the two events tracked on the new bridge, a and b, sent in one flush.
        Assert.Equal("2", Str(Events.Last(SdkEvents.TelemetryStateChanged), "events"));
    }

    [Fact]
    public void The_packaged_configuration_signs_in_sells_and_redeems()
    {
        // Used as it stands, without Config, so its own account, catalog and gift codes must agree
        // with the values expected below.
        string packaged = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "packaged", "kelvrasdk_direct_config.json"));
        Start(packaged);
        Assert.Equal("local-player", Str(Events.Last(SdkEvents.BootstrapReady), "userId"));

        string? answer = null;
        KelvraSdkHostkit.RequestStoreCatalog(a => answer = a);
        // The answer comes through the callback, so frames are stepped until the variable is set.
        StepUntil(() => answer != null, "the catalog");
        SdkJsonNode envelope = SdkJsonNode.Parse(answer);
        Assert.Equal("200", Str(envelope, "httpStatus"));
        Assert.Equal("1", Str(envelope["data"]!, "revision"));
        Assert.Contains("\"productId\":\"coins_small\"", envelope["data"]!.ToJson().Replace(" ", ""));

        Buy("coins_small");
        SdkJsonNode verified = Events.Last(SdkEvents.PurchaseVerified);
        Assert.Equal("DIRECT_GAMECENTER", Str(verified, "authorityMode"));
        // Spaces are removed before comparing, so the layout of the JSON in the configuration does
        // not matter.
        Assert.Equal("{\"1\":500}", Str(verified, "rewardJson")!.Replace(" ", ""));

        Assert.Equal("true", Str(Redeem("WELCOME"), "ok"));
        // Redeem asserts one new result per call, so this reads the answer to the second code and
        // not that of WELCOME.
        Assert.Equal("SERVER_REJECTED", Str(Redeem("LAUNCHDAY"), "errorCode"));
    }
}

public sealed class SandboxCatalogTests : SandboxTest
{
    /// <summary>
    /// Fails when no answer has come by the time the sandbox is idle, so the test of an unanswered
    /// request calls RequestStoreCatalog directly.
    /// </summary>
    string RequestCatalog()
    {
        string? answer = null;
        KelvraSdkHostkit.RequestStoreCatalog(a => answer = a);
        Settle();
        Assert.NotNull(answer);
        return answer;
    }

    [Fact]
    public void Catalog_answers_carry_the_catalog_with_its_revision_then_play_configured_failures_in_turn()
    {
        // This store object replaces the one in Base. The answers are used up one per request, so
        // requests one to three get the failures and the fourth gets the catalog.
        Start(Config("""
            { "store": {
                "catalog": { "revision": 7, "iap": [ { "productId": "p", "priceUsd": "1.00", "rewards": { "1": 10 } } ] },
                "answers": [ { "httpStatus": 503 }, { "httpStatus": 503, "errorCode": "STORE_HTTP_404" }, { "empty": true } ] } }
            """));
        // Compared as exact text, member order included. Without an errorCode in the configuration
        // there is no error_code member; the second answer differs only by having one.
        Assert.Equal("{\"httpStatus\":503,\"code\":-1,\"message\":\"store request failed\",\"data\":{}}", RequestCatalog());
        Assert.Equal("{\"httpStatus\":503,\"code\":-1,\"message\":\"store request failed\",\"data\":{},\"error_code\":\"STORE_HTTP_404\"}",
            RequestCatalog());
        Assert.Equal("{}", RequestCatalog());

        SdkJsonNode ok = SdkJsonNode.Parse(RequestCatalog());
        Assert.Equal("0", Str(ok, "code"));
        Assert.Equal("{\"revision\":7,\"iap\":[{\"productId\":\"p\",\"priceUsd\":\"1.00\",\"rewards\":{\"1\":10}}]}",
            ok["data"]!.ToJson().Replace(" ", ""));
        // One event for each of the four requests, failed and empty answers included, and none of
        // them is left pending.
        Assert.Equal(4, Events.Payloads(SdkEvents.StoreCatalogResult).Count);
        Assert.Equal(0, KelvraSdkHostkit.PendingCatalogRequests);
    }

    [Fact]
    public void A_catalog_request_that_gets_no_answer_stays_pending()
    {
        // The singular answer member is a standing setting, unlike the answers list, which is
        // played in turn.
        Start(Config("""{ "store": { "answer": { "noAnswer": true } } }"""));
        bool answered = false;
        KelvraSdkHostkit.RequestStoreCatalog(_ => answered = true);
        Settle();
        Assert.False(answered);
        // The sandbox settles without answering, so being idle does not mean that each catalog
        // request was completed.
        Assert.Equal(1, KelvraSdkHostkit.PendingCatalogRequests);
    }
}
