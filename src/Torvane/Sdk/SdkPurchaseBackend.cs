/*
 * Bridges the purchase service and the SDK in both directions. PurchaseService calls the instance
 * members to start and finish payments, and these forward to KelvraSdkHostkit; answers come back
 * as named events with a JSON payload, which the static OnEvent translates into PurchaseService
 * calls. The backend keeps no purchase state: the snapshots and the set of started purchases live
 * in PurchaseService, matched by clientPurchaseId.
 */
using KelvraSDK;
using Torvane.Engine;
using Torvane.Store;

namespace Torvane.Sdk;

/// <summary>The payment backend of the game: the SDK's payment flow, its events turned into calls of the purchase service.</summary>
public sealed class SdkPurchaseBackend : IPurchaseBackend
{
    /// <summary>The only authority under which a confirmed purchase is granted.</summary>
    public const string DirectAuthority = "DIRECT_GAMECENTER";

    /// <summary>
    /// Membership lets OnFailed delete the purchase's snapshot. A code that can also arrive after
    /// payment must stay out, or a later confirmation would find no snapshot and grant nothing.
    /// </summary>
    static readonly HashSet<string> BeforePaymentCodes = new(StringComparer.Ordinal)
    {
        "SDK_NOT_READY", "AUTH_NETWORK", "CATALOG_INVALID", "UNAUTHORIZED", "BILLING_UNAVAILABLE", "AUTH_FAILED",
        "PAYMENT_PRODUCT_INVALID", "AUTH_TOKEN_EXPIRED", "AUTH_SERVER", "PURCHASE_BUSY",
    };

    /// <summary>Subscribes the one shared event handler, exactly once however many backends are made.</summary>
    public SdkPurchaseBackend()
    {
        // The handler is static, so the delegates of two instances are equal and this removes an
        // earlier subscription; with none present it does nothing.
        SdkBootstrap.EventReceived -= OnEvent;
        SdkBootstrap.EventReceived += OnEvent;
    }

    /// <summary>
    /// Stops events for all instances, since they share the handler.
    /// </summary>
    public void Detach() => SdkBootstrap.EventReceived -= OnEvent;

    /// <summary>
    /// Buy stores this in the snapshot and OnVerified compares it again, so both sources must give
    /// the same text for the same user.
    /// </summary>
    public string AccountId => SdkAccount.IsReady ? SdkAccount.UserId : KelvraSdkHostkit.GetUserId();

    public bool CanPurchase => SdkAccount.IsReady && KelvraSdkHostkit.CanUsePayments();

    public bool Start(string productId, string clientPurchaseId) => KelvraSdkHostkit.StartConsumablePurchase(productId, clientPurchaseId);

    public void Finish(string transactionKey, bool consumed) => KelvraSdkHostkit.FinishPurchase(transactionKey, consumed);

    /// <summary>The failures that happen before any payment.</summary>
    public static bool FailsBeforePayment(string? code) => code != null && BeforePaymentCodes.Contains(code);

    static void OnEvent(string name, string payloadJson)
    {
        switch (name)
        {
            case SdkEvents.PurchaseVerified:
            {
                var p = SdkPayload.Parse(payloadJson, "[Purchase]", name);
                string key = SdkPayload.Str(p, "transactionKey");
                string authority = SdkPayload.Str(p, "authorityMode");
                // An unreadable payload also lands here, because its authority reads as empty;
                // nothing is granted from it.
                if (authority != DirectAuthority)
                {
                    Log.Error("[Purchase] unexpected authorityMode " + authority + ", order kept");
                    PurchaseService.KeepUnverified(SdkPayload.Str(p, "clientPurchaseId"), key);
                    break;
                }
                PurchaseService.OnVerified(SdkPayload.Str(p, "clientPurchaseId"), key, SdkPayload.Str(p, "productId"), SdkPayload.Str(p, "rewardJson"));
                break;
            }
            case SdkEvents.PurchasePending:
                PurchaseService.OnPending(SdkPayload.Str(SdkPayload.Parse(payloadJson, "[Purchase]", name), "clientPurchaseId"));
                break;
            case SdkEvents.PurchaseCanceled:
                PurchaseService.OnCanceled(SdkPayload.Str(SdkPayload.Parse(payloadJson, "[Purchase]", name), "clientPurchaseId"));
                break;
            case SdkEvents.PurchaseStartFailed:
            {
                var p = SdkPayload.Parse(payloadJson, "[Purchase]", name);
                string code = SdkPayload.Str(p, "errorCode");
                string billing = SdkPayload.Str(p, "billingResponseCode");
                bool billingError = billing.Length > 0;
                Log.Warning("[Purchase] start failed: " + code + (billingError ? " billing=" + billing : ""));
                // Any billing code overrides the list: BILLING_UNAVAILABLE alone removes the
                // snapshot, but with a non-empty billingResponseCode it counts as a billing error
                // and the snapshot stays.
                PurchaseService.OnFailed(SdkPayload.Str(p, "clientPurchaseId"), code == "USER_CANCELED",
                    !billingError && FailsBeforePayment(code), billingError);
                break;
            }
            case SdkEvents.PaymentUiStateChanged:
                // A missing or unreadable "visible" reads as false and so counts as closed, which
                // frees the shop.
                if (!SdkPayload.Bool(SdkPayload.Parse(payloadJson, "[Purchase]", name), "visible")) PurchaseService.OnPaymentUiClosed();
                break;
            case SdkEvents.PurchaseFinished:
            {
                var p = SdkPayload.Parse(payloadJson, "[Purchase]", name);
                Log.Info("[Purchase] finished localHandled=" + SdkPayload.Str(p, "localHandled") + " state=" + SdkPayload.Str(p, "finalizationState"));
                break;
            }
        }
    }
}
