/*
 * Pairs the SDK's event names with the handler shape that receives them; nameof derives each value
 * from its identifier, so renaming a constant also changes the text that handlers compare.
 */
namespace KelvraSDK;

/// <summary>Names of the events the native SDK raises; each constant holds its own name.</summary>
public static class SdkEvents
{
    /// <summary>
    /// Can arrive twice in one start: the sandbox bridge reports ok true after initialize, then ok
    /// false if sign-in fails.
    /// </summary>
    public const string OnInitResult = nameof(OnInitResult);
    public const string BootstrapProgress = nameof(BootstrapProgress);
    public const string TermsRequired = nameof(TermsRequired);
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
    /// <summary>
    /// Repeats with the same transactionKey and source "recovery" at each bootstrap until
    /// finishPurchase gets localHandled true, so handlers must not grant twice.
    /// </summary>
    public const string PurchaseVerified = nameof(PurchaseVerified);
    public const string ServerGrantResult = nameof(ServerGrantResult);
    public const string PurchaseFinished = nameof(PurchaseFinished);
    /// <summary>
    /// In the sandbox, orders counts verified plus canceled ones: 2 and 1 give 3; with none, no
    /// event is raised.
    /// </summary>
    public const string RecoveryStateChanged = nameof(RecoveryStateChanged);
    public const string RedeemStateChanged = nameof(RedeemStateChanged);
    public const string RedeemResult = nameof(RedeemResult);
    /// <summary>
    /// State LOCAL_CHANGED means tryApplySnapshot declined the cloud copy, leaving the local one in
    /// place.
    /// </summary>
    public const string CloudSyncStateChanged = nameof(CloudSyncStateChanged);
    public const string TelemetryStateChanged = nameof(TelemetryStateChanged);
    public const string SdkLog = nameof(SdkLog);
}

/// <summary>Receives every SDK event on the main thread: its name and its payload, one JSON object as text.</summary>
public delegate void SdkEventHandler(string eventName, string payloadJson);
