using Torvane.Engine.Interop;

namespace KelvraSDK.Sandbox;

/// <summary>Puts the sandbox in the native SDK's place.</summary>
public static class SandboxNative
{
    public const string BridgeClassName = "com.kelvra.sdk.hostkit.KelvraSdkHostkitBridge";

    /// <summary>
    /// Registers the sandbox's bridge with the engine's native registry, its server keeping its state in
    /// <paramref name="serverDir"/> (shared by every data folder that uses it); call once at start-up.
    /// </summary>
    public static void Register(string serverDir)
    {
        SandboxStore.ServerDir = serverDir;
        NativeRegistry.Register(BridgeClassName, _ => new KelvraSdkHostkitBridge());
        SandboxStore.WarmUp();
    }

    /// <summary>Where the server keeps its state unless told otherwise: one folder of the user's data folder.</summary>
    public static string DefaultServerDir => SandboxStore.DefaultServerDir();

    /// <summary>Forgets which bridge object is current (tests).</summary>
    internal static void ResetForTests()
    {
        KelvraSdkHostkitBridge.ForgetCurrent();
        KelvraSdkHostkitBridge.FlushWaitMs = KelvraSdkHostkitBridge.DefaultFlushWaitMs;
        SandboxStore.ForgetUnwritten();
    }
}

/// <summary>The names of the events the sandbox raises.</summary>
internal static class Events
{
    public const string OnInitResult = nameof(OnInitResult);
    public const string BootstrapProgress = nameof(BootstrapProgress);
    public const string LoginStateChanged = nameof(LoginStateChanged);
    public const string BootstrapBlocked = nameof(BootstrapBlocked);
    public const string BootstrapReady = nameof(BootstrapReady);
    public const string BootstrapExitRequested = nameof(BootstrapExitRequested);
    public const string PaymentUiStateChanged = nameof(PaymentUiStateChanged);
    public const string StoreCatalogResult = nameof(StoreCatalogResult);
    public const string PurchaseStarted = nameof(PurchaseStarted);
    public const string PurchasePending = nameof(PurchasePending);
    public const string PurchaseCanceled = nameof(PurchaseCanceled);
    public const string PurchaseStartFailed = nameof(PurchaseStartFailed);
    public const string PurchaseVerified = nameof(PurchaseVerified);
    public const string PurchaseFinished = nameof(PurchaseFinished);
    public const string RecoveryStateChanged = nameof(RecoveryStateChanged);
    public const string RedeemStateChanged = nameof(RedeemStateChanged);
    public const string RedeemResult = nameof(RedeemResult);
    public const string CloudSyncStateChanged = nameof(CloudSyncStateChanged);
    public const string TelemetryStateChanged = nameof(TelemetryStateChanged);
    public const string SdkLog = nameof(SdkLog);
}
