using Torvane.Engine;
using Torvane.Engine.Interop;

namespace KelvraSDK;

/// <summary>
/// The game's way into the native SDK: forwards calls to the bridge object by method name, delivers the SDK's
/// events to <see cref="OnEvent"/> on the main thread, and marshals the snapshot and store-catalog callbacks.
/// Every member is called on the main thread.
/// </summary>
public static class KelvraSdkHostkit
{
    public const string BridgeClass = "com.kelvra.sdk.hostkit.KelvraSdkHostkitBridge";

    /// <summary>The answer to a store-catalog request that cannot reach the SDK.</summary>
    public const string StoreCatalogNotReadyJson =
        "{\"httpStatus\":0,\"code\":-1,\"message\":\"sdk not initialized\",\"data\":{},\"error_code\":\"SDK_NOT_READY\"}";

    static readonly List<SdkEventHandler> Handlers = new();
    static readonly List<StoreCatalogProxy> StoreCatalogProxies = new();
    static NativeObject? _bridge;
    static bool _initialized;

    /// <summary>Every SDK event, on the main thread, in the order the native side raised them.</summary>
    public static event SdkEventHandler OnEvent
    {
        add
        {
            if (value == null) return;
            lock (Handlers) Handlers.Add(value);
        }
        remove
        {
            if (value == null) return;
            lock (Handlers) Handlers.Remove(value);
        }
    }

    public static bool Initialize(string configJson)
    {
        if (_initialized) return true;
        if (!HostkitMainThreadDispatcher.InitializeOnMainThread())
        {
            Log.Error("[KelvraSDK] Initialize must be called from the Hostkit main thread.");
            return false;
        }
        try
        {
            NativeObject activity = NativeActivity.Current;
            _bridge ??= new NativeObject(BridgeClass);
            _bridge.Call("attachHostkit", new HostkitEventProxy());
            _bridge.Call("initialize", activity, configJson);
            _initialized = true;
            return true;
        }
        catch (Exception e)
        {
            Log.Error("[KelvraSDK] init failed: " + e.Message);
            Emit(SdkEvents.OnInitResult, Json.Object("ok", false, "errorCode", "CONFIG_INVALID"));
            return false;
        }
    }

    /// <summary>Calls every handler with the event; a failing handler is logged and the others still run.</summary>
    internal static void Emit(string eventName, string payloadJson)
    {
        SdkEventHandler[] copy;
        lock (Handlers) copy = Handlers.ToArray();
        foreach (SdkEventHandler handler in copy)
        {
            try
            {
                handler(eventName, payloadJson);
            }
            catch (Exception e)
            {
                Log.Error("[KelvraSDK] handler error: " + e.Message);
            }
        }
    }

    /// <summary>
    /// Asks the SDK for the store catalog. <paramref name="completed"/> receives the answer text on the main thread,
    /// never before this call returns; without the SDK it receives <see cref="StoreCatalogNotReadyJson"/>.
    /// </summary>
    public static void RequestStoreCatalog(Action<string>? completed)
    {
        NativeObject? bridge = _bridge;
        if (bridge == null)
        {
            HostkitMainThreadDispatcher.Enqueue(() => completed?.Invoke(StoreCatalogNotReadyJson));
            return;
        }
        var proxy = new StoreCatalogProxy(Uuid.NewHex(), completed);
        lock (StoreCatalogProxies) StoreCatalogProxies.Add(proxy);
        try
        {
            bridge.Call("requestStoreCatalog", proxy.RequestId, proxy);
        }
        catch (Exception e)
        {
            ForgetCatalogProxy(proxy);
            Log.Error("[KelvraSDK] requestStoreCatalog failed: " + e.Message);
            HostkitMainThreadDispatcher.Enqueue(() => completed?.Invoke(StoreCatalogNotReadyJson));
        }
    }

    internal static bool ForgetCatalogProxy(StoreCatalogProxy proxy)
    {
        lock (StoreCatalogProxies) return StoreCatalogProxies.Remove(proxy);
    }

    public static void SetSnapshotProvider(KelvraSdkSnapshotProvider provider)
    {
        var proxy = new SnapshotProxy(provider);
        _bridge?.Call("setSnapshotProvider", proxy);
    }

    /// <summary>Forgets the bridge without a native call; the next <see cref="Initialize"/> builds a new one.</summary>
    public static void ResetForColdStart()
    {
        _initialized = false;
        _bridge = null;
    }

    // ---- forwarding: without a bridge each returns its fallback and calls nothing ----

    public static bool InstallBuiltinUi() => _bridge?.Call<bool>("installBuiltinUi") ?? false;
    public static void Bootstrap() => _bridge?.Call("bootstrap");
    public static void LoginInteractive() => _bridge?.Call("loginInteractive");
    public static void AcceptLegalDocuments() => _bridge?.Call("acceptLegalDocuments");
    public static bool IsSignedIn() => _bridge?.Call<bool>("isSignedIn") ?? false;
    public static string GetUserId() => _bridge?.Call<string>("getUserId") ?? "";
    public static string GetDisplayName() => _bridge?.Call<string>("getDisplayName") ?? "";
    public static void StartPurchase(string productId) => _bridge?.Call("startPurchase", productId);

    public static bool StartConsumablePurchase(string productId, string clientPurchaseId) =>
        _initialized && (_bridge?.Call<bool>("startConsumablePurchase", productId, clientPurchaseId) ?? false);

    public static void RegisterConsumableProducts(string productsJson) => _bridge?.Call("registerConsumableProducts", productsJson);
    public static bool CanUsePayments() => _bridge?.Call<bool>("canUsePayments") ?? false;
    public static string GetLocalizedProductPrice(string productId) => _bridge?.Call<string>("getLocalizedProductPrice", productId) ?? "";
    public static void FinishPurchase(string transactionKey, bool localHandled) => _bridge?.Call("finishPurchase", transactionKey, localHandled);
    public static void MarkCloudDirty(string reason) => _bridge?.Call("markCloudDirty", reason);
    public static void SaveCloudNow(string reason) => _bridge?.Call("saveCloudNow", reason);
    public static bool CheckpointCloudLocal() => _bridge?.Call<bool>("checkpointCloudLocal") ?? false;
    public static string GetCachedRemoteSnapshot() => _bridge?.Call<string>("getCachedRemoteSnapshot") ?? "{}";
    public static void RedeemCode(string code) => _bridge?.Call("redeemCode", code);
    public static void TrackEvent(string name, string propertiesJson) => _bridge?.Call("trackEvent", name, propertiesJson);
    public static void FlushTelemetry() => _bridge?.Call("flushTelemetry");
    /// <summary>
    /// How long signing out and stopping may take: the native side finishes its uploads first (bounded on its side),
    /// calling back for the game's snapshot meanwhile, which this main thread serves while it waits.
    /// </summary>
    public const int WaitingCallTimeoutMs = 5000;

    public static bool SignOut() => CallServingWaits("signOut");

    public static bool SignOutAndRestart() => CallCaught("signOutAndRestart", CallServingWaits);

    public static bool RestartApplication() => CallCaught("restartApplication", m => _bridge!.Call<bool>(m));

    public static void RequestBootstrapExit(string reason) => _bridge?.Call("requestBootstrapExit", reason);
    public static void OnHostResume() => _bridge?.Call("onHostResume");
    public static void OnHostPause() => _bridge?.Call("onHostPause");
    public static void OnHostStop() => CallServingWaits("onHostStop", returns: false);
    public static void OnHostDestroy() => CallServingWaits("onHostDestroy", returns: false);

    /// <summary>A bridge call that may wait for the main thread: made so that the main thread serves it meanwhile.</summary>
    static bool CallServingWaits(string method) => CallServingWaits(method, returns: true);

    static bool CallServingWaits(string method, bool returns)
    {
        NativeObject? bridge = _bridge;
        if (bridge == null) return false;
        HostkitMainThreadDispatcher.TryCallServingWaits(() =>
        {
            if (returns) return bridge.Call<bool>(method);
            bridge.Call(method);
            return true;
        }, WaitingCallTimeoutMs, false, out bool result);
        return result;
    }

    /// <summary>A call whose failure is logged and answers false.</summary>
    static bool CallCaught(string method, Func<string, bool> call)
    {
        if (_bridge == null) return false;
        try
        {
            return call(method);
        }
        catch (Exception e)
        {
            Log.Error("[KelvraSDK] " + method + " failed: " + e.Message);
            return false;
        }
    }

    internal static bool IsInitialized => _initialized;

    internal static object? BridgeInstance => _bridge?.Instance;

    internal static int PendingCatalogRequests
    {
        get { lock (StoreCatalogProxies) return StoreCatalogProxies.Count; }
    }

    /// <summary>Back to the state at process start (tests).</summary>
    internal static void ResetForTests()
    {
        lock (Handlers) Handlers.Clear();
        lock (StoreCatalogProxies) StoreCatalogProxies.Clear();
        _bridge = null;
        _initialized = false;
        SnapshotProxy.TimeoutMs = HostkitMainThreadDispatcher.MainThreadDispatchTimeoutMs;
    }
}
