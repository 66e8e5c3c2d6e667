using Torvane.Engine.Interop;

namespace KelvraSDK;

/// <summary>The bridge's event listener: every native event is queued for the main thread, unfiltered.</summary>
public sealed class HostkitEventProxy() : NativeProxy(KelvraSdkHostkit.BridgeClass + "$HostkitEventListener")
{
    public void onHostkitEvent(string eventName, string payloadJson) =>
        HostkitMainThreadDispatcher.Enqueue(() => KelvraSdkHostkit.Emit(eventName, payloadJson));
}

/// <summary>
/// The bridge's view of the game's snapshot provider. Each call runs the provider on the main thread and blocks
/// the native caller until it is done, at most <see cref="TimeoutMs"/>.
/// </summary>
public sealed class SnapshotProxy : NativeProxy
{
    readonly KelvraSdkSnapshotProvider _provider;

    public SnapshotProxy(KelvraSdkSnapshotProvider provider)
        : base(KelvraSdkHostkit.BridgeClass + "$HostkitSnapshotProvider")
    {
        _provider = provider ?? throw new ArgumentNullException(nameof(provider));
    }

    /// <summary>Wait per call; lowered only by tests.</summary>
    internal static int TimeoutMs = HostkitMainThreadDispatcher.MainThreadDispatchTimeoutMs;

    public string buildSnapshot()
    {
        string? result = null;
        Run(() => result = _provider.BuildSnapshot(), "Hostkit main-thread snapshot build timed out.");
        if (string.IsNullOrWhiteSpace(result)) throw new InvalidOperationException("Snapshot provider returned an empty snapshot.");
        return result;
    }

    public string migrateSnapshot(string dataJson)
    {
        string? result = null;
        Run(() => result = _provider.MigrateSnapshot(dataJson), "Hostkit main-thread snapshot migration timed out.");
        if (string.IsNullOrWhiteSpace(result)) throw new InvalidOperationException("Snapshot migration returned an empty snapshot.");
        return result;
    }

    /// <summary>Applies <paramref name="dataJson"/> only while the local state is still <paramref name="expectedLocalJson"/>.</summary>
    public bool tryApplySnapshot(string expectedLocalJson, string dataJson)
    {
        bool applied = false;
        Run(() =>
        {
            // Compare and apply in one main-thread action, so no game code runs in between.
            if (!string.Equals(_provider.BuildSnapshot(), expectedLocalJson, StringComparison.Ordinal)) return;
            _provider.ApplySnapshot(dataJson);
            applied = true;
        }, "Hostkit guarded snapshot apply timed out.");
        return applied;
    }

    public void applySnapshot(string dataJson) =>
        Run(() => _provider.ApplySnapshot(dataJson), "Hostkit main-thread snapshot apply timed out.");

    public bool hasPersistableData(string dataJson)
    {
        bool result = false;
        Run(() => result = _provider.HasPersistableData(dataJson), "Hostkit main-thread snapshot data check timed out.");
        return result;
    }

    static void Run(Action action, string timeoutMessage)
    {
        if (!HostkitMainThreadDispatcher.TryEnqueueBlocking(action, TimeoutMs))
            throw new InvalidOperationException(timeoutMessage);
    }
}

/// <summary>Waits for the answer to one store-catalog request and hands it to the caller on the main thread.</summary>
public sealed class StoreCatalogProxy : NativeProxy
{
    readonly string _requestId;
    readonly Action<string>? _completed;

    public StoreCatalogProxy(string requestId, Action<string>? completed)
        : base(KelvraSdkHostkit.BridgeClass + "$HostkitStoreCatalogCallback")
    {
        _requestId = requestId;
        _completed = completed;
    }

    internal string RequestId => _requestId;

    public void onStoreCatalogResult(string requestId, string resultJson)
    {
        if (!string.Equals(requestId, _requestId, StringComparison.Ordinal)) return;
        // One answer per request: a repeated answer (or one after the request failed) is not delivered again.
        if (!KelvraSdkHostkit.ForgetCatalogProxy(this)) return;
        string payload = string.IsNullOrEmpty(resultJson) ? "{}" : resultJson;
        if (_completed != null) HostkitMainThreadDispatcher.Enqueue(() => _completed(payload));
    }
}
