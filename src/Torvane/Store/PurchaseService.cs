using Torvane.Engine;
using Torvane.Engine.Tweening;
using Torvane.Meta;
using Torvane.UI;

namespace Torvane.Store;

/// <summary>A payment backend: the SDK's payment flow in the game, a fake in tests.</summary>
public interface IPurchaseBackend
{
    bool CanPurchase { get; }
    string AccountId { get; }
    bool Start(string productId, string clientPurchaseId);
    void Finish(string transactionKey, bool consumed);
}

/// <summary>
/// Runs a purchase from the tap on a pack to the coins in the inventory. A snapshot of the purchase is saved before
/// the payment starts; only a confirmed purchase that matches its snapshot and whose transaction key was never
/// granted is granted, in one save with the key and the snapshot's removal; a grant that cannot be stored is not made,
/// and its order stays open for the SDK to deliver again. A payment that hears nothing back for
/// <see cref="OutcomeWaitSeconds"/> is left pending, so a lost answer never blocks the shop. Main thread.
/// </summary>
public static class PurchaseService
{
    public const string TextUnableToStart = "Unable to start payment";
    public const string TextCanceled = "Payment canceled";
    public const string TextPaymentError = "Payment Error";
    public const string TextContactSupport = "Payment failed. Please contact Customer Support";
    public const string TextSuccess = "Payment successful";

    /// <summary>How long a started payment may go without an outcome or a closed payment window.</summary>
    public const float OutcomeWaitSeconds = 300;

    static readonly HashSet<string> started = new(StringComparer.Ordinal);
    static Tween? outcomeWait;

    /// <summary>Set by the SDK bootstrap, cleared by the log-out.</summary>
    public static IPurchaseBackend? Backend { get; set; }

    /// <summary>A purchase is being started or its payment screen is open.</summary>
    public static bool Busy { get; private set; }

    public static event Action? BusyChanged;

    public static bool CanPurchase => Backend != null && !Busy && Backend.CanPurchase;

    public static void Buy(StoreCatalog.Product product)
    {
        ArgumentNullException.ThrowIfNull(product);
        if (Busy || Backend == null || !Backend.CanPurchase)
        {
            Show(TextUnableToStart);
            return;
        }
        SaveData d = SaveManager.Current;
        var snapshot = new PendingPurchase
        {
            clientPurchaseId = Uuid.NewHex(),
            accountId = Backend.AccountId ?? "",
            productId = product.productId,
            rewards = new List<Reward>(product.rewards),
            createdAtUnixMs = Clock.UtcNowMs,
        };
        d.pendingPurchases.Add(snapshot);
        // No payment may start unless the snapshot is on disk: a paid order must always find it again.
        if (!SaveManager.Save("purchase_snapshot"))
        {
            d.pendingPurchases.Remove(snapshot);
            // Said why: the same disk refuses every save, so trying again at once would not help.
            Show(SaveNotice.Reason is { } why ? TextUnableToStart + ": " + why : TextUnableToStart);
            return;
        }
        SetBusy(true);
        started.Add(snapshot.clientPurchaseId);
        // Started before the backend, so an outcome it reports at once already ends the wait.
        string id = snapshot.clientPurchaseId;
        StopOutcomeWait();
        outcomeWait = Tweens.DelayedCall(OutcomeWaitSeconds, () => OnNoOutcome(id)).SetRealTime();
        bool ok;
        try
        {
            ok = Backend.Start(product.productId, snapshot.clientPurchaseId);
        }
        catch (Exception e)
        {
            Log.Error("[Purchase] start failed: " + e.Message);
            ok = false;
        }
        if (ok) return;
        started.Remove(snapshot.clientPurchaseId);
        d.pendingPurchases.Remove(snapshot);
        SaveManager.Save("purchase_start_failed");
        SetBusy(false);
        Show(TextUnableToStart);
    }

    /// <summary>A confirmed purchase; true when its rewards are (now or earlier) granted.</summary>
    public static bool OnVerified(string clientPurchaseId, string transactionKey, string productId, string serverRewardJson)
    {
        SetBusy(false);
        bool foreground = TakeStarted(clientPurchaseId);
        if (string.IsNullOrEmpty(transactionKey))
        {
            Log.Error("[Purchase] verified without transactionKey");
            return false;
        }
        if (SaveManager.IsTransactionGranted(transactionKey))
        {
            RemoveSnapshot(clientPurchaseId);
            Finish(transactionKey, true);
            return true;
        }
        PendingPurchase? snapshot = SaveManager.Current.pendingPurchases.Find(p => p.clientPurchaseId == clientPurchaseId);
        if (snapshot == null || snapshot.productId != productId || (Backend != null && snapshot.accountId != Backend.AccountId))
        {
            Log.Error("[Purchase] no matching snapshot for " + productId + ", order kept for recovery");
            if (foreground) Show(TextContactSupport);
            Finish(transactionKey, false);
            return false;
        }
        List<Reward> rewards = RewardParser.ParseServer(serverRewardJson);
        if (rewards.Count == 0)
        {
            rewards = new List<Reward>(snapshot.rewards);
            Log.Warning("[Purchase] server reward empty, using store snapshot " + Describe(rewards));
        }
        else
        {
            Log.Info("[Purchase] reward source=server " + Describe(rewards));
        }
        bool granted = Inventory.Grant(rewards, "purchase", d =>
        {
            SaveManager.MarkTransactionGranted(transactionKey, rewards);
            d.pendingPurchases.Remove(snapshot);
        });
        if (!granted && SaveManager.WriteOwed) Log.Error("[Purchase] the grant could not be stored, order kept for recovery");
        Log.Info("[Purchase] verified " + productId + " granted=" + (granted ? "True" : "False") + " foreground=" + (foreground ? "True" : "False"));
        if (foreground) Show(granted ? TextSuccess : TextContactSupport);
        Finish(transactionKey, granted);
        return granted;
    }

    /// <summary>Confirmed under an authority the game does not grant under: the order stays open for recovery.</summary>
    public static void KeepUnverified(string clientPurchaseId, string transactionKey)
    {
        SetBusy(false);
        if (TakeStarted(clientPurchaseId)) Show(TextPaymentError);
        if (!string.IsNullOrEmpty(transactionKey)) Finish(transactionKey, false);
    }

    /// <summary>The payment is deferred; the snapshot waits for a later confirmation.</summary>
    public static void OnPending(string clientPurchaseId)
    {
        SetBusy(false);
        if (TakeStarted(clientPurchaseId)) Show(TextPaymentError);
    }

    public static void OnCanceled(string clientPurchaseId)
    {
        SetBusy(false);
        TakeStarted(clientPurchaseId);
        RemoveSnapshot(clientPurchaseId);
        Show(TextCanceled);
    }

    public static void OnFailed(string clientPurchaseId, bool canceled, bool beforePayment, bool billingError)
    {
        SetBusy(false);
        bool foreground = TakeStarted(clientPurchaseId);
        if (canceled || beforePayment) RemoveSnapshot(clientPurchaseId);
        if (billingError && !foreground) return;
        Show(canceled ? TextCanceled : billingError ? TextPaymentError : TextUnableToStart);
    }

    /// <summary>The payment screen closed; a confirmation may still follow.</summary>
    public static void OnPaymentUiClosed() => SetBusy(false);

    // The answer was lost somewhere: treated as pending, silently. The snapshot stays, so the SDK's recovery of
    // the order at a later start still grants it; its outcome, should it come in this run, is a background one.
    static void OnNoOutcome(string clientPurchaseId)
    {
        outcomeWait = null;
        Log.Warning("[Purchase] no outcome after " + OutcomeWaitSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture)
            + " s, left pending");
        TakeStarted(clientPurchaseId);
        SetBusy(false);
    }

    /// <summary>Log-out: outcomes arriving later are handled silently.</summary>
    public static void ResetForColdStart()
    {
        started.Clear();
        SetBusy(false);
    }

    static void SetBusy(bool value)
    {
        // Whatever frees the service ends the wait for the payment's outcome.
        if (!value) StopOutcomeWait();
        if (Busy == value) return;
        Busy = value;
        BusyChanged?.Invoke();
    }

    static void StopOutcomeWait()
    {
        outcomeWait?.Kill();
        outcomeWait = null;
    }

    /// <summary>Whether the purchase was started in this run; true for its first outcome only.</summary>
    static bool TakeStarted(string? clientPurchaseId) => !string.IsNullOrEmpty(clientPurchaseId) && started.Remove(clientPurchaseId);

    static void RemoveSnapshot(string? clientPurchaseId)
    {
        if (string.IsNullOrEmpty(clientPurchaseId)) return;
        if (SaveManager.Current.pendingPurchases.RemoveAll(p => p.clientPurchaseId == clientPurchaseId) > 0)
            SaveManager.Save("purchase_snapshot_removed");
    }

    static void Finish(string transactionKey, bool consumed)
    {
        try
        {
            Backend?.Finish(transactionKey, consumed);
        }
        catch (Exception e)
        {
            Log.Error("[Purchase] finish failed: " + e.Message);
        }
    }

    static void Show(string text) => Toast.Show(text, new ToastOptions { mergeKey = "purchase" });

    internal static string Describe(IEnumerable<Reward> rewards) =>
        string.Join(",", rewards.Select(r => r.itemId.ToString(System.Globalization.CultureInfo.InvariantCulture) + "x"
            + r.amount.ToString(System.Globalization.CultureInfo.InvariantCulture)));

    internal static void ResetForTests()
    {
        StopOutcomeWait();
        started.Clear();
        Backend = null;
        Busy = false;
        BusyChanged = null;
    }
}
