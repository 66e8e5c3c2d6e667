/*
 * Checks that the static facade KelvraSdkHostkit forwards calls to the native bridge, falls back
 * to fixed answers without one, and delivers events and catalogue answers on the main thread.
 * FakeBridge takes the native class's place and records the calls it gets, which the tests compare
 * with what the facade was asked. Native callbacks are imitated by calling the listener and
 * catalogue proxies directly. These only queue work, so a test must step a frame before it looks
 * for the result.
 */
using KelvraSDK;
using Torvane.Engine;
using Torvane.Engine.Interop;

namespace KelvraSdk.Tests;

public sealed class FacadeTests : SdkTest
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so the fake is registered again each time,
    /// even after a test that unregistered the class.
    /// </summary>
    public FacadeTests() => FakeBridge.Register();

    /// <summary>
    /// Claims the main thread before initialising, because Initialize refuses to work on another
    /// thread. It can be called only while the test has made no bridge, since a second one in
    /// FakeBridge.Made fails the single check.
    /// </summary>
    FakeBridge InitializedBridge()
    {
        BecomeMainThread();
        Assert.True(KelvraSdkHostkit.Initialize("{\"cfg\":1}"));
        return Assert.Single(FakeBridge.Made);
    }

    /// <summary>Operation, native method, arguments, native answer, answer without a bridge, answer to a null text.</summary>
    public static TheoryData<string, Func<object?>, string, object?[], object?, object?, object?> Table => new()
    {
        { "InstallBuiltinUi", () => KelvraSdkHostkit.InstallBuiltinUi(), "installBuiltinUi", [], true, false, null },
        { "Bootstrap", () => { KelvraSdkHostkit.Bootstrap(); return null; }, "bootstrap", [], null, null, null },
        { "LoginInteractive", () => { KelvraSdkHostkit.LoginInteractive(); return null; }, "loginInteractive", [], null, null, null },
        { "AcceptLegalDocuments", () => { KelvraSdkHostkit.AcceptLegalDocuments(); return null; }, "acceptLegalDocuments", [], null, null, null },
        { "IsSignedIn", () => KelvraSdkHostkit.IsSignedIn(), "isSignedIn", [], true, false, null },
        { "GetUserId", () => KelvraSdkHostkit.GetUserId(), "getUserId", [], "native:getUserId", "", "" },
        { "GetDisplayName", () => KelvraSdkHostkit.GetDisplayName(), "getDisplayName", [], "native:getDisplayName", "", "" },
        { "StartPurchase", () => { KelvraSdkHostkit.StartPurchase("p1"); return null; }, "startPurchase", ["p1"], null, null, null },
        { "StartConsumablePurchase", () => KelvraSdkHostkit.StartConsumablePurchase("p1", "c1"), "startConsumablePurchase", ["p1", "c1"], true, false, null },
        { "RegisterConsumableProducts", () => { KelvraSdkHostkit.RegisterConsumableProducts("[]"); return null; }, "registerConsumableProducts", ["[]"], null, null, null },
        { "CanUsePayments", () => KelvraSdkHostkit.CanUsePayments(), "canUsePayments", [], true, false, null },
        { "GetLocalizedProductPrice", () => KelvraSdkHostkit.GetLocalizedProductPrice("p1"), "getLocalizedProductPrice", ["p1"], "native:getLocalizedProductPrice", "", "" },
        { "FinishPurchase", () => { KelvraSdkHostkit.FinishPurchase("k1", true); return null; }, "finishPurchase", ["k1", true], null, null, null },
        { "MarkCloudDirty", () => { KelvraSdkHostkit.MarkCloudDirty("settings"); return null; }, "markCloudDirty", ["settings"], null, null, null },
        { "SaveCloudNow", () => { KelvraSdkHostkit.SaveCloudNow("purchase"); return null; }, "saveCloudNow", ["purchase"], null, null, null },
        { "CheckpointCloudLocal", () => KelvraSdkHostkit.CheckpointCloudLocal(), "checkpointCloudLocal", [], true, false, null },
        { "GetCachedRemoteSnapshot", () => KelvraSdkHostkit.GetCachedRemoteSnapshot(), "getCachedRemoteSnapshot", [], "native:getCachedRemoteSnapshot", "{}", "{}" },
        { "RedeemCode", () => { KelvraSdkHostkit.RedeemCode("CODE"); return null; }, "redeemCode", ["CODE"], null, null, null },
        { "TrackEvent", () => { KelvraSdkHostkit.TrackEvent("e", "{}"); return null; }, "trackEvent", ["e", "{}"], null, null, null },
        { "FlushTelemetry", () => { KelvraSdkHostkit.FlushTelemetry(); return null; }, "flushTelemetry", [], null, null, null },
        { "SignOut", () => KelvraSdkHostkit.SignOut(), "signOut", [], true, false, null },
        { "SignOutAndRestart", () => KelvraSdkHostkit.SignOutAndRestart(), "signOutAndRestart", [], true, false, null },
        { "RestartApplication", () => KelvraSdkHostkit.RestartApplication(), "restartApplication", [], true, false, null },
        { "RequestBootstrapExit", () => { KelvraSdkHostkit.RequestBootstrapExit("done"); return null; }, "requestBootstrapExit", ["done"], null, null, null },
        { "OnHostResume", () => { KelvraSdkHostkit.OnHostResume(); return null; }, "onHostResume", [], null, null, null },
        { "OnHostPause", () => { KelvraSdkHostkit.OnHostPause(); return null; }, "onHostPause", [], null, null, null },
        { "OnHostStop", () => { KelvraSdkHostkit.OnHostStop(); return null; }, "onHostStop", [], null, null, null },
        { "OnHostDestroy", () => { KelvraSdkHostkit.OnHostDestroy(); return null; }, "onHostDestroy", [], null, null, null },
    };

    /// <summary>
    /// Takes each row through up to three states: no bridge, a working bridge, and a bridge that
    /// returns null texts. GetUserId, for example, gives "", then "native:getUserId", then ""
    /// again, while GetCachedRemoteSnapshot falls back to "{}".
    /// </summary>
    [Theory]
    [MemberData(nameof(Table))]
    public void Forwards_each_operation_by_name_with_its_fallbacks(string operation, Func<object?> call, string native,
        object?[] args, object? nativeAnswer, object? withoutBridge, object? nullTextAnswer)
    {
        // The facade's operation and the native method it calls bear the same name.
        Assert.NotNull(typeof(KelvraSdkHostkit).GetMethod(operation));
        Assert.Equal(char.ToLowerInvariant(operation[0]) + operation[1..], native);
        // This must come before InitializedBridge: the fallback is due only while no bridge
        // exists, and the call must not create one as a side effect.
        Assert.Equal(withoutBridge, call());
        Assert.Empty(FakeBridge.Made);

        FakeBridge bridge = InitializedBridge();
        // Initialisation has already recorded attachHostkit and initialize; without clearing them
        // the single recorded call below would not be single.
        bridge.Calls.Clear();
        // Operations without a result return null from their table entry, so for them this shows
        // only that nothing was thrown. The recorded method and arguments prove the forwarding.
        Assert.Equal(nativeAnswer, call());
        var (method, passed) = Assert.Single(bridge.Calls);
        Assert.Equal(native, method);
        Assert.Equal(args, passed);

        // A null in this column marks an operation that returns no text, such as IsSignedIn, so
        // the step is skipped for it.
        if (nullTextAnswer != null)
        {
            FakeBridge.NullTexts = true;
            Assert.Equal(nullTextAnswer, call());
        }
    }

    [Fact]
    public void A_failing_native_call_reaches_the_caller_except_where_the_restart_calls_catch_it()
    {
        InitializedBridge();
        // A name in this set makes the fake throw from that native method, so the same kind of
        // failure meets both ways of handling it.
        FakeBridge.Failing.UnionWith(["signOut", "signOutAndRestart", "restartApplication"]);
        var e = Assert.Throws<NativeException>(() => KelvraSdkHostkit.SignOut());
        Assert.Contains("signOut refused", e.Message);

        // The two restart calls turn the native exception into false and an error line, whereas
        // SignOut above lets it through to its caller.
        Assert.False(KelvraSdkHostkit.SignOutAndRestart());
        Assert.False(KelvraSdkHostkit.RestartApplication());
        Assert.True(Logs.Has(LogLevel.Error, "[KelvraSDK] signOutAndRestart failed: "));
        Assert.True(Logs.Has(LogLevel.Error, "[KelvraSDK] restartApplication failed: "));
    }

    [Fact]
    public void Initialize_attaches_a_listener_passes_activity_and_configuration_and_a_second_call_does_nothing()
    {
        FakeBridge bridge = InitializedBridge();
        Assert.Equal(["attachHostkit", "initialize"], bridge.Methods);
        Assert.Equal(KelvraSdkHostkit.BridgeClass + "$HostkitEventListener", bridge.Listener!.InterfaceName);
        // Index 1 is the initialize call, since attachHostkit comes first: the listener is in
        // place before the native side starts and can report anything.
        Assert.Same(NativeActivity.Current.Instance, bridge.Calls[1].Args[0]);
        Assert.Equal("{\"cfg\":1}", bridge.Calls[1].Args[1]);

        // A repeated call still answers true, but its different configuration is ignored: the
        // bridge has the same two calls as before.
        Assert.True(KelvraSdkHostkit.Initialize("{\"other\":2}"));
        Assert.Equal(2, bridge.Calls.Count);
        Assert.Single(FakeBridge.Made);
    }

    [Fact]
    public void Initialize_off_the_main_thread_refuses_without_an_event_or_a_bridge()
    {
        BecomeMainThread();
        Subscribe();
        // Starts as true, so that the false below must come from the refused call.
        bool result = true;
        Assert.Null(OnWorker(() => result = KelvraSdkHostkit.Initialize("{}"), stepMeanwhile: false));
        Host.Step();
        Assert.False(result);
        Assert.True(Logs.Has(LogLevel.Error, "[KelvraSDK] Initialize must be called from the Hostkit main thread."));
        // A refusal for the wrong thread is only logged. It raises no OnInitResult, unlike an
        // initialisation that fails on the main thread.
        Assert.Empty(Events.All);
        Assert.Empty(FakeBridge.Made);
    }

    [Fact]
    public void A_failing_initialize_reports_at_once_keeps_the_bridge_and_blocks_payments_only()
    {
        BecomeMainThread();
        Subscribe();
        // The bridge is created and attached as usual and only its initialize throws, which leaves
        // a bridge that exists but is not initialised.
        FakeBridge.Failing.Add("initialize");
        Assert.False(KelvraSdkHostkit.Initialize("{}"));
        // Synchronously, before any frame.
        var (name, payload, _) = Assert.Single(Events.All);
        Assert.Equal(SdkEvents.OnInitResult, name);
        Assert.Equal("{\"ok\":false,\"errorCode\":\"CONFIG_INVALID\"}", payload);
        Assert.True(Logs.Has(LogLevel.Error, "[KelvraSDK] init failed: "));
        Assert.False(KelvraSdkHostkit.IsInitialized);

        FakeBridge bridge = Assert.Single(FakeBridge.Made);
        // The attempt to initialise has left its own records; clearing them leaves only what the
        // next two calls send.
        bridge.Calls.Clear();
        // The purchase is refused in the facade and never reaches the native side, while
        // CanUsePayments needs only a bridge and is still forwarded. The list of recorded methods
        // below shows both.
        Assert.False(KelvraSdkHostkit.StartConsumablePurchase("p1", "c1"));
        Assert.True(KelvraSdkHostkit.CanUsePayments());
        Assert.Equal(["canUsePayments"], bridge.Methods);

        // The next attempt reuses the same bridge object.
        FakeBridge.Failing.Clear();
        // With the failure lifted, the retry succeeds on the bridge kept from the first attempt,
        // so the number made stays at one.
        Assert.True(KelvraSdkHostkit.Initialize("{}"));
        Assert.Single(FakeBridge.Made);
    }

    [Fact]
    public void A_missing_native_class_fails_initialize_with_its_message()
    {
        // Undoes the constructor's registration, so that the lookup of the bridge class finds
        // nothing.
        NativeRegistry.Unregister(KelvraSdkHostkit.BridgeClass);
        BecomeMainThread();
        Assert.False(KelvraSdkHostkit.Initialize("{}"));
        Assert.True(Logs.Has(LogLevel.Error, "[KelvraSDK] init failed: native class not found: " + KelvraSdkHostkit.BridgeClass));
    }

    [Fact]
    public void Cold_start_drops_the_bridge_and_keeps_handlers()
    {
        FakeBridge first = InitializedBridge();
        Subscribe();
        KelvraSdkHostkit.ResetForColdStart();
        // False is the answer for having no bridge, as the fake would say true. The unchanged call
        // list of the first bridge confirms that it was not asked.
        Assert.False(KelvraSdkHostkit.IsSignedIn());
        Assert.Equal(["attachHostkit", "initialize"], first.Methods);

        // The dispatcher keeps its main thread through the cold start, so Initialize works without
        // claiming the thread again, and it makes a second bridge.
        Assert.True(KelvraSdkHostkit.Initialize("{}"));
        Assert.Equal(2, FakeBridge.Made.Count);
        ((HostkitEventProxy)FakeBridge.Made[1].Listener!).onHostkitEvent("Hello", "{}");
        Host.Step();
        // The handler was subscribed before the reset and still hears an event that arrives
        // through the new bridge's listener.
        Assert.Equal(["Hello"], Events.Names);
    }

    [Fact]
    public void Handlers_run_in_order_duplicates_count_failures_are_logged_and_an_unsubscribed_one_gets_the_current_event_only()
    {
        FakeBridge bridge = InitializedBridge();
        var got = new List<string>();
        // Declared ahead of the first handler, which captures it in order to unsubscribe it.
        SdkEventHandler second = (n, _) => got.Add("second:" + n);
        SdkEventHandler first = (n, _) =>
        {
            got.Add("first:" + n);
            // Removes the second handler while event A is being delivered. It still gets A,
            // because the removal takes effect only from the next event, and it misses B.
            KelvraSdkHostkit.OnEvent -= second;
        };
        KelvraSdkHostkit.OnEvent += first;
        KelvraSdkHostkit.OnEvent += (_, _) => throw new InvalidOperationException("bad handler");
        KelvraSdkHostkit.OnEvent += second;
        // The same handler is added twice on purpose and must then be called twice for each event.
        KelvraSdkHostkit.OnEvent += Events.Record;
        KelvraSdkHostkit.OnEvent += Events.Record;

        var listener = (HostkitEventProxy)bridge.Listener!;
        listener.onHostkitEvent("A", "{}");
        listener.onHostkitEvent("B", "{}");
        Host.Step();

        Assert.Equal(["first:A", "second:A", "first:B"], got);
        Assert.Equal(["A", "A", "B", "B"], Events.Names);
        // The throwing handler fails once for A and once for B. It stands before the second
        // handler and the recorders, so their entries show that a failure does not stop those
        // behind it.
        Assert.Equal(2, Logs.Lines.Count(l => l.Message == "[KelvraSDK] handler error: bad handler"));

        // One removal takes away one of the two equal subscriptions, so C is recorded once where A
        // and B were recorded twice.
        KelvraSdkHostkit.OnEvent -= Events.Record;
        listener.onHostkitEvent("C", "{}");
        Host.Step();
        Assert.Equal(["A", "A", "B", "B", "C"], Events.Names);
    }

    [Fact]
    public void Catalog_answers_are_matched_by_request_id_and_delivered_once_on_the_main_thread()
    {
        FakeBridge bridge = InitializedBridge();
        var answers = new List<(string Text, int Thread)>();
        KelvraSdkHostkit.RequestStoreCatalog(a => answers.Add((a, Environment.CurrentManagedThreadId)));
        var (id, callback) = Assert.Single(bridge.CatalogRequests);
        // The id is 32 lowercase hexadecimal digits, the shape of a GUID written without hyphens.
        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.Equal(KelvraSdkHostkit.BridgeClass + "$HostkitStoreCatalogCallback", callback.InterfaceName);
        var proxy = (StoreCatalogProxy)callback;

        // Three answers arrive from a worker before any frame runs: one with a foreign id, which
        // is ignored, the right one, and a repeat of the right id, which is dropped because the
        // request has been answered.
        Assert.Null(OnWorker(() =>
        {
            proxy.onStoreCatalogResult("someone-else", "{\"wrong\":1}");
            proxy.onStoreCatalogResult(id, "{\"right\":1}");
            proxy.onStoreCatalogResult(id, "{\"again\":1}");
        }, stepMeanwhile: false));
        // The right answer is already in, but its callback must not run on the worker; it waits
        // for the next frame.
        Assert.Empty(answers);
        Host.Step();
        Assert.Equal([("{\"right\":1}", MainThreadId)], answers);
        // Nothing is left pending, so an answered request does not stay behind in the facade's
        // table.
        Assert.Equal(0, KelvraSdkHostkit.PendingCatalogRequests);
    }

    [Fact]
    public void A_catalog_answer_for_another_request_leaves_the_proxy_waiting()
    {
        FakeBridge bridge = InitializedBridge();
        string? answer = null;
        KelvraSdkHostkit.RequestStoreCatalog(a => answer = a);
        var proxy = (StoreCatalogProxy)bridge.CatalogRequests[0].Callback;
        proxy.onStoreCatalogResult("not-mine", "{}");
        Host.Step();
        Assert.Null(answer);
        // The foreign answer must not use up the request: it stays pending, and the right answer
        // could still be matched to it.
        Assert.Equal(1, KelvraSdkHostkit.PendingCatalogRequests);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void A_null_or_empty_catalog_answer_arrives_as_an_empty_object(string? nativeAnswer)
    {
        FakeBridge bridge = InitializedBridge();
        string? answer = null;
        KelvraSdkHostkit.RequestStoreCatalog(a => answer = a);
        var (id, callback) = bridge.CatalogRequests[0];
        ((StoreCatalogProxy)callback).onStoreCatalogResult(id, nativeAnswer!);
        Host.Step();
        // Both inputs become "{}", so the callback receives a JSON object even when the native
        // side has nothing to say.
        Assert.Equal("{}", answer);
    }

    [Fact]
    public void Without_a_bridge_or_when_the_request_fails_the_not_ready_answer_comes_a_frame_later()
    {
        // Pins the exact text, since the later checks compare only with the constant and would not
        // notice a change in it.
        Assert.Equal(
            "{\"httpStatus\":0,\"code\":-1,\"message\":\"sdk not initialized\",\"data\":{},\"error_code\":\"SDK_NOT_READY\"}",
            KelvraSdkHostkit.StoreCatalogNotReadyJson);
        BecomeMainThread();
        var answers = new List<string>();
        KelvraSdkHostkit.RequestStoreCatalog(answers.Add);
        // The answer is queued even though it is known at once, so a caller can rely on its
        // callback not running inside RequestStoreCatalog.
        Assert.Empty(answers);
        Host.Step();
        Assert.Equal([KelvraSdkHostkit.StoreCatalogNotReadyJson], answers);

        // Second case: the bridge exists, but its native request throws. The caller gets the same
        // answer as without a bridge, again one frame later.
        Assert.True(KelvraSdkHostkit.Initialize("{}"));
        FakeBridge.Failing.Add("requestStoreCatalog");
        KelvraSdkHostkit.RequestStoreCatalog(answers.Add);
        // Still only the answer from the first case, as the second waits for the frame below.
        Assert.Single(answers);
        // The failed request is taken out of the pending table at once, since no native answer
        // will ever come for it.
        Assert.Equal(0, KelvraSdkHostkit.PendingCatalogRequests);
        Assert.True(Logs.Has(LogLevel.Error, "[KelvraSDK] requestStoreCatalog failed: "));
        Host.Step();
        Assert.Equal([KelvraSdkHostkit.StoreCatalogNotReadyJson, KelvraSdkHostkit.StoreCatalogNotReadyJson], answers);
    }

    [Fact]
    public void The_snapshot_provider_is_handed_over_wrapped()
    {
        FakeBridge bridge = InitializedBridge();
        var provider = new MemoryProvider(3);
        KelvraSdkHostkit.SetSnapshotProvider(provider);
        var proxy = Assert.IsType<SnapshotProxy>(bridge.Snapshots);
        Assert.Equal(KelvraSdkHostkit.BridgeClass + "$HostkitSnapshotProvider", proxy.InterfaceName);
        // Calls the provider by method name through the proxy. The snapshot for 3 coming back
        // shows that the wrapper passes the call on to the provider it was given.
        Assert.Equal(MemoryProvider.Snapshot(3), proxy.Invoke("buildSnapshot"));
    }
}
