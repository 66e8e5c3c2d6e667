/*
 * Plays the bridge class that the SDK looks up in NativeRegistry, so that a test can see which
 * bridge methods were called and with which arguments. Register clears the static state and
 * installs a factory under KelvraSdkHostkit.BridgeClass; the factory adds each bridge it builds to
 * Made, where a test finds it. The bridge methods go through Note, directly or by way of Yes and
 * Text. Those that receive a proxy also keep it, so a test can call back through it.
 */
using System.Runtime.CompilerServices;
using KelvraSDK;
using Torvane.Engine.Interop;

namespace KelvraSdk.Tests;

/// <summary>
/// A recording stand-in for the native bridge: every method notes its name and arguments, boolean methods answer
/// true, text methods answer "native:" and their name (or null when <see cref="NullTexts"/>), and any method named
/// in <see cref="Failing"/> throws.
/// </summary>
public sealed class FakeBridge
{
    public static readonly List<FakeBridge> Made = new();
    public static readonly HashSet<string> Failing = new();
    public static bool NullTexts;

    public readonly List<(string Method, object?[] Args)> Calls = new();
    public NativeProxy? Listener;
    public NativeProxy? Snapshots;
    public readonly List<(string Id, NativeProxy Callback)> CatalogRequests = new();

    /// <summary>
    /// Call it at the start of a test, before the SDK asks for its bridge. Made, Failing and
    /// NullTexts are static, so without the clearing a name left in Failing by one test would make
    /// a later one throw.
    /// </summary>
    public static void Register()
    {
        Made.Clear();
        Failing.Clear();
        NullTexts = false;
        NativeRegistry.Register(KelvraSdkHostkit.BridgeClass, _ =>
        {
            var b = new FakeBridge();
            Made.Add(b);
            return b;
        });
    }

    public IEnumerable<string> Methods => Calls.Select(c => c.Method);

    /// <summary>
    /// The compiler fills in the calling member's name, so names in Failing must match the bridge
    /// methods exactly, including the lower-case first letter.
    /// </summary>
    void Note(object?[] args, [CallerMemberName] string method = "")
    {
        // Recorded before the throw, so a refused call still appears in Calls.
        lock (Calls) Calls.Add((method, args));
        if (Failing.Contains(method)) throw new InvalidOperationException(method + " refused");
    }

    bool Yes(object?[] args, [CallerMemberName] string method = "")
    {
        // The name is handed on explicitly; left out, the compiler would supply "Yes" instead of
        // the bridge method's name.
        Note(args, method);
        return true;
    }

    string? Text(object?[] args, [CallerMemberName] string method = "")
    {
        Note(args, method);
        return NullTexts ? null : "native:" + method;
    }

    /// <summary>
    /// Note comes first, so when attachHostkit is listed in Failing, Listener stays unset.
    /// </summary>
    public void attachHostkit(NativeProxy listener) { Note([listener]); Listener = listener; }
    public void initialize(object activity, string config) => Note([activity, config]);
    public void setSnapshotProvider(NativeProxy provider) { Note([provider]); Snapshots = provider; }
    public void requestStoreCatalog(string id, NativeProxy callback) { Note([id, callback]); CatalogRequests.Add((id, callback)); }
    public bool installBuiltinUi() => Yes([]);
    public void bootstrap() => Note([]);
    public void loginInteractive() => Note([]);
    public void acceptLegalDocuments() => Note([]);
    public bool isSignedIn() => Yes([]);
    public string? getUserId() => Text([]);
    public string? getDisplayName() => Text([]);
    public void startPurchase(string productId) => Note([productId]);
    public bool startConsumablePurchase(string productId, string clientPurchaseId) => Yes([productId, clientPurchaseId]);
    public void registerConsumableProducts(string json) => Note([json]);
    public bool canUsePayments() => Yes([]);
    public string? getLocalizedProductPrice(string productId) => Text([productId]);
    public void finishPurchase(string transactionKey, bool localHandled) => Note([transactionKey, localHandled]);
    public void markCloudDirty(string reason) => Note([reason]);
    public void saveCloudNow(string reason) => Note([reason]);
    public bool checkpointCloudLocal() => Yes([]);
    public string? getCachedRemoteSnapshot() => Text([]);
    public void redeemCode(string code) => Note([code]);
    public void trackEvent(string name, string props) => Note([name, props]);
    public void flushTelemetry() => Note([]);
    public bool signOut() => Yes([]);
    public bool signOutAndRestart() => Yes([]);
    public bool restartApplication() => Yes([]);
    public void requestBootstrapExit(string reason) => Note([reason]);
    public void onHostResume() => Note([]);
    public void onHostPause() => Note([]);
    public void onHostStop() => Note([]);
    public void onHostDestroy() => Note([]);
}
