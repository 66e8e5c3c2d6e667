using KelvraSDK;
using Torvane.Engine;
using Torvane.Engine.Interop;
using Torvane.Meta;
using Torvane.Sdk;
using Torvane.Store;
using Torvane.Tests.Shell;
using Torvane.UI;

namespace Torvane.Tests.Fuzz;

/// <summary>
/// Damaged SDK event payloads delivered as the SDK delivers them (<see cref="KelvraSdkHostkit.OnEvent"/>, through the
/// bootstrap to the purchase and gift-code services) to the running game at its home screen, with a payment of this
/// run under way, an order of an earlier run waiting for its recovery and a gift code sent. No handler fails, a
/// payload that is no JSON object is logged by the part it is for, nothing is granted twice or without a new key,
/// and a pending purchase leaves the record only through a valid grant, cancel or failure of exactly that purchase.
/// </summary>
public sealed class SdkEventFuzzTests : ShellTest
{
    const string BackgroundId = "bg-purchase-0001";

    static readonly HashSet<string> BeforePayment = new(StringComparer.Ordinal)
    {
        "SDK_NOT_READY", "AUTH_NETWORK", "CATALOG_INVALID", "UNAUTHORIZED", "BILLING_UNAVAILABLE", "AUTH_FAILED",
        "PAYMENT_PRODUCT_INVALID", "AUTH_TOKEN_EXPIRED", "AUTH_SERVER", "PURCHASE_BUSY",
    };

    [Fact]
    public void Damaged_event_payloads_never_fail_a_handler_grant_twice_or_lose_a_pending_purchase()
    {
        StartGame();
        Fuzz.Texts("events", Fuzz.Seed(100_000), Fuzz.Cases(3000), Fuzz.Samples("events"), Check, keepFirstLine: true);
    }

    [Theory]
    [MemberData(nameof(Corpus))]
    public void The_event_payloads_that_once_went_wrong_are_handled(string name)
    {
        StartGame();
        Check(Fuzz.ReadText(Fuzz.CorpusPath("events", name)));
    }

    public static TheoryData<string> Corpus => Fuzz.Corpus("events");

    void StartGame()
    {
        QuietBridge.Register();
        LaunchToHome();
    }

    /// <summary>The event on the first line, its payload after it; @FG@ and @BG@ stand for the two purchases' ids.</summary>
    void Check(string input)
    {
        int cut = input.IndexOf('\n');
        string name = input[..cut];
        string foreground = Arrange();
        string payload = input[(cut + 1)..].Replace("@FG@", foreground, StringComparison.Ordinal)
            .Replace("@BG@", BackgroundId, StringComparison.Ordinal);

        SaveData before = SaveManager.FromJson(SaveManager.ToJson())!;
        using LogCapture log = Log.Capture();
        KelvraSdkHostkit.Emit(name, payload);
        SaveData after = SaveManager.Data!;

        Assert.False(log.Lines.Any(l => l.Message.StartsWith("[KelvraSDK] handler error", StringComparison.Ordinal)),
            string.Join("; ", log.Lines.Select(l => l.Message)));
        if (!(MiniJson.TryParse(payload, out object? root) && root is OrderedDictionary<string, object?>) && Tag(name) is { } tag)
            Assert.True(Fuzz.Warned(log, tag), "an unreadable " + name + " payload was taken without a word");

        OrderedDictionary<string, object?> p = SdkPayload.Parse(payload);
        foreach (PendingPurchase pending in before.pendingPurchases)
        {
            if (after.pendingPurchases.Exists(x => x.clientPurchaseId == pending.clientPurchaseId)) continue;
            Assert.True(Ends(name, p, pending, before), name + " removed purchase " + pending.clientPurchaseId + ": " + payload);
            if (name == SdkEvents.PurchaseVerified)
                Assert.Contains(SdkPayload.Str(p, "transactionKey"), after.grantedTransactions);
        }

        // Whatever was granted came with a key that was not granted before.
        long items = after.coins + (long)after.hammers + after.bombs, itemsBefore = before.coins + (long)before.hammers + before.bombs;
        List<string> newKeys = after.grantedTransactions.Except(before.grantedTransactions, StringComparer.Ordinal).ToList();
        if (items != itemsBefore) Assert.Single(newKeys);
        Assert.True(items >= itemsBefore, "items were taken away");
        Assert.All(after.pendingRedeems, r => Assert.DoesNotContain(r.transactionKey, after.grantedTransactions));
    }

    /// <summary>
    /// This run's state before each event: account "ann", a fresh record with 100 coins, one granted key, an order
    /// of an earlier run, a payment of this run just started (its id returned) and a gift code waiting for its answer.
    /// </summary>
    static string Arrange()
    {
        Toast.HideAll();
        SdkAccount.SetReady("ann", "Ann");
        PurchaseService.ResetForColdStart();
        GiftCodeService.ResetForColdStart();
        var d = new SaveData { coins = 100 };
        d.grantedTransactions.Add("T-old");
        d.pendingPurchases.Add(new PendingPurchase
        {
            clientPurchaseId = BackgroundId, accountId = "ann", productId = "coins_large", rewards = [new Reward(ItemIds.Coin, 7000)],
        });
        SaveManager.ReplaceAll(d, "fuzz");
        PurchaseService.Buy(StoreCatalogService.Current.Find("coins_small") ?? new StoreCatalog.Product("coins_small", "0.99", [new Reward(ItemIds.Coin, 500)]));
        PendingPurchase started = SaveManager.Data!.pendingPurchases[^1];
        Assert.True(PurchaseService.Busy && started.clientPurchaseId != BackgroundId, "the payment did not start");
        Assert.True(GiftCodeService.Redeem("GIFT-1"), "the gift code was not sent");
        return started.clientPurchaseId;
    }

    /// <summary>Whether the event is one that rightly ends this pending purchase: its grant, its cancel or a failure before payment.</summary>
    static bool Ends(string name, OrderedDictionary<string, object?> p, PendingPurchase pending, SaveData before)
    {
        if (SdkPayload.Str(p, "clientPurchaseId") != pending.clientPurchaseId) return false;
        string key = SdkPayload.Str(p, "transactionKey");
        return name switch
        {
            SdkEvents.PurchaseVerified => key.Length > 0 && SdkPayload.Str(p, "authorityMode") == SdkPurchaseBackend.DirectAuthority
                && (before.grantedTransactions.Contains(key) || (SdkPayload.Str(p, "productId") == pending.productId && pending.accountId == "ann")),
            SdkEvents.PurchaseCanceled => true,
            SdkEvents.PurchaseStartFailed => SdkPayload.Str(p, "errorCode") == "USER_CANCELED"
                || (SdkPayload.Str(p, "billingResponseCode").Length == 0 && BeforePayment.Contains(SdkPayload.Str(p, "errorCode"))),
            _ => false,
        };
    }

    /// <summary>The tag of the part an event is for; null for the events nobody reads.</summary>
    static string? Tag(string name) => name switch
    {
        SdkEvents.PurchaseVerified or SdkEvents.PurchasePending or SdkEvents.PurchaseCanceled or SdkEvents.PurchaseStartFailed
            or SdkEvents.PaymentUiStateChanged or SdkEvents.PurchaseFinished => "[Purchase]",
        SdkEvents.RedeemResult or SdkEvents.RedeemStateChanged => "[Redeem]",
        SdkEvents.CloudSyncStateChanged => "[Cloud]",
        SdkEvents.OnInitResult or SdkEvents.BootstrapReady or SdkEvents.BootstrapBlocked or SdkEvents.LoginStateChanged => "[Boot]",
        _ => null,
    };

    /// <summary>A native side that starts at once, signs "ann" in and then says nothing: the test speaks for it.</summary>
    public sealed class QuietBridge
    {
        NativeProxy? _listener;

        public static void Register() => NativeRegistry.Register(KelvraSdkHostkit.BridgeClass, _ => new QuietBridge());

        public void attachHostkit(NativeProxy listener) => _listener = listener;
        public void initialize(object activity, string config) { }
        public bool installBuiltinUi() => true;
        public void setSnapshotProvider(NativeProxy provider) { }
        public void bootstrap() => _listener!.Invoke("onHostkitEvent", SdkEvents.BootstrapReady, "{\"userId\":\"ann\",\"displayName\":\"Ann\"}");
        public bool isSignedIn() => true;
        public string getUserId() => "ann";
        public bool canUsePayments() => true;
        public bool startConsumablePurchase(string productId, string clientPurchaseId) => true;
        public void finishPurchase(string transactionKey, bool localHandled) { }
        public void redeemCode(string code) { }
        public void requestStoreCatalog(string requestId, NativeProxy callback) { }
        public void markCloudDirty(string reason) { }
        public void saveCloudNow(string reason) { }
        public bool restartApplication() => false;
        public bool signOut() => true;
        public void onHostPause() { }
        public void onHostStop() { }
        public void onHostResume() { }
        public void onHostDestroy() { }
    }
}
