/*
 * Runs the whole game headless while `SaveManager.WriteFault` makes the record's file writes
 * throw, then lifts the fault and checks what was kept. The tests compare two copies of the
 * record: `SaveManager.Data` in memory, which play goes on changing, and `OnDisk`, parsed afresh
 * from the main file. After `Allow`, stepping just past `SaveManager.RetrySeconds` lets the owed
 * write happen without another change to trigger it. Purchases and gift codes are followed
 * further, into the sandbox server's orders and cloud copy, because those are what a refused grant
 * is recovered from.
 */
using KelvraSDK.Sandbox;
using Torvane.Engine;
using Torvane.Meta;
using Torvane.Sdk;
using Torvane.Store;
using Torvane.UI;

namespace Torvane.Tests.Shell;

/// <summary>
/// The whole game on a data folder that refuses the record's writes for a while (stood for at the save's
/// file-writing seam): play goes on, nothing is lost and nothing is granted twice.
/// </summary>
public sealed class DiskRefusalTests : ShellTest
{
    /// <summary>
    /// The message is built inside the lambda, so the temp path is read when a write is attempted,
    /// not when the fault is set.
    /// </summary>
    void Refuse(string why) => SaveManager.WriteFault = _ => throw new IOException(why + " : '" + SaveManager.TempPath + "'");

    static void Allow() => SaveManager.WriteFault = null;

    /// <summary>
    /// Parses the file again at every access, so it needs a main file to exist, and asserts that
    /// must agree on one state should share a single read.
    /// </summary>
    static SaveData OnDisk => SaveManager.FromJson(File.ReadAllText(SaveManager.MainPath))!;

    int WriteFailures => Logs.Lines.Count(l => l.Level == LogLevel.Error && l.Message.StartsWith("[Save] write failed: ", StringComparison.Ordinal));

    [Fact]
    public void Play_goes_on_with_one_line_in_the_log_and_the_record_lands_once_the_disk_takes_it()
    {
        LaunchToHome();
        int coins = SaveManager.Data!.coins;
        // Puts the starting coins on disk first, which gives `OnDisk` a file to read and a known
        // value to fall behind from.
        Assert.True(SaveManager.Save("settings"));
        Refuse("Read-only file system");
        for (int i = 0; i < 20; i++)
        {
            Inventory.Add(ItemIds.Coin, 1, "daily_task");
            Host.StepSeconds(1);
        }
        Assert.Equal(1, WriteFailures);
        // Memory is 20 coins ahead while the file still holds the starting amount, so the refused
        // writes left the old record readable.
        Assert.Equal((coins + 20, coins), (SaveManager.Data.coins, OnDisk.coins));

        Allow();
        Host.StepSeconds(SaveManager.RetrySeconds + 0.1f);
        Assert.Equal((coins + 20, false), (OnDisk.coins, SaveManager.WriteOwed));
    }

    /// <summary>
    /// Each row holds the exception, the lasting notice, and the reason as it reads after "Unable
    /// to start payment: ". A full disk has to be recognised both with a code beside the message
    /// and from the message alone. The last row is a failure with no specific wording, so its
    /// reason is the general sentence in lower case.
    /// </summary>
    public static TheoryData<Exception, string, string> Refusals => new()
    {
        { new IOException("No space left on device : 'torvane_save.json.tmp'", 28), "Progress can't be saved: the disk is full", "the disk is full" },
        { new IOException("Failed to create 'torvane_save.json.tmp' because the disk was full."), "Progress can't be saved: the disk is full", "the disk is full" },
        { new IOException("Read-only file system : 'torvane_save.json.tmp'", 30), "Progress can't be saved: the folder is read-only", "the folder is read-only" },
        { new UnauthorizedAccessException("Access to the path is denied."), "Progress can't be saved: the folder is read-only", "the folder is read-only" },
        { new IOException("Input/output error", 5), "Progress can't be saved", "progress can't be saved" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void While_the_disk_refuses_the_record_a_lasting_notice_says_why_until_a_save_works(Exception refusal, string notice, string why)
    {
        LaunchToHome();
        // Clears what the launch may have shown, since the toast list is compared exactly further
        // down.
        Toast.HideAll();
        SaveManager.WriteFault = _ => throw refusal;
        Assert.Null(SaveNotice.Shown);
        Inventory.Add(ItemIds.Coin, 1, "daily_task");
        Host.StepSeconds(30);
        Assert.Equal(notice, SaveNotice.Shown);
        Assert.True(Host.Find("[SaveNotice]/SafeArea/Notice/Text")!.ActiveInHierarchy);

        // A purchase cannot start without its snapshot on disk, and says why.
        PurchaseService.Buy(StoreCatalogService.Current.iap[0]);
        Host.Step();
        Assert.Equal(["Unable to start payment: " + why], Toasts());
        Host.StepSeconds(5);
        Assert.Equal(notice, SaveNotice.Shown);

        Allow();
        Host.StepSeconds(SaveManager.RetrySeconds + 1);
        Assert.Null(SaveNotice.Shown);
        Assert.False(SaveManager.WriteOwed);
    }

    [Fact]
    public void A_purchase_whose_grant_the_disk_refuses_stays_open_and_the_next_sign_in_grants_it_once()
    {
        LaunchToHome();
        Toast.HideAll();
        int coins = SaveManager.Data!.coins;
        PurchaseService.Buy(StoreCatalogService.Current.iap[0]);
        // Kept as an object so that the later `Assert.Same` can tell the original pending entry
        // from a re-created one.
        PendingPurchase snapshot = Assert.Single(SaveManager.Data.pendingPurchases);
        // The snapshot is on disk; the disk fills up while the player pays.
        Refuse("No space left on device");
        StepUntil(() => !PurchaseService.Busy && Logs.Has(LogLevel.Info, "[Purchase] verified"), "the confirmation");
        StepUntil(() => Logs.Has(LogLevel.Info, "[Purchase] finished"), "the order's finish");

        // Nothing of the grant may remain in memory after the refused write: no coins and no
        // transaction id. The pending entry and ann's order on the server both survive, and the
        // next sign-in needs that order to deliver the purchase again.
        Assert.Equal(coins, SaveManager.Data.coins);
        Assert.Same(snapshot, Assert.Single(SaveManager.Data.pendingPurchases));
        Assert.Empty(SaveManager.Data.grantedTransactions);
        Assert.Equal(["Payment failed. Please contact Customer Support"], Toasts());
        Assert.True(Logs.Has(LogLevel.Info, "[Purchase] finished localHandled=False state=KEPT_FOR_RECOVERY"));
        Assert.Equal(1, SandboxStore.Server(s => s.orders.Count(o => o.userId == "ann")));

        Allow();
        Host.StepSeconds(SaveManager.RetrySeconds + 0.1f);
        // Compared by id because `OnDisk` yields newly parsed objects.
        Assert.Equal(snapshot.clientPurchaseId, Assert.Single(OnDisk.pendingPurchases).clientPurchaseId);

        // The next start's sign-in delivers the open order again; the one after it has nothing more to give.
        for (int start = 0; start < 2; start++)
        {
            // Both passes expect the same total: the first raises the coins by the 500 of
            // `coins_small`, and a second grant would show as 1000.
            SdkBootstrap.Retry();
            StepUntil(() => SdkAccount.IsReady && SandboxStore.Server(s => s.orders.Count) == 0 && !SaveManager.WriteOwed, "the recovery");
            // Leaves time for a late duplicate grant to show before the totals are read.
            Host.StepSeconds(0.5f);
            Assert.Equal(coins + 500, SaveManager.Data!.coins);
            Assert.Equal(coins + 500, OnDisk.coins);
            Assert.Empty(OnDisk.pendingPurchases);
            Assert.Single(OnDisk.grantedTransactions);
        }
    }

    [Fact]
    public void A_gift_code_receipt_the_disk_refuses_waits_in_memory_and_is_granted_once_when_writing_works_again()
    {
        WriteConfig(Config("""{ "giftCodes": [ { "code": "WELCOME", "rewards": { "1": 200 } } ] }"""));
        LaunchToHome();
        Toast.HideAll();
        int coins = SaveManager.Data!.coins;
        Refuse("No space left on device");
        Assert.True(GiftCodeService.Redeem("WELCOME"));
        StepUntil(() => !GiftCodeService.Busy, "the answer");

        Assert.Equal(coins, SaveManager.Data.coins);
        Assert.Equal("{\"1\":200}", Assert.Single(SaveManager.Data.pendingRedeems).rewardJson.Replace(" ", ""));
        Assert.Equal(["Redeem failed. Please try again later"], Toasts());
        Assert.True(Logs.Has(LogLevel.Error, "[Redeem] receipt could not be saved, kept in memory"));
        // Several retry periods pass with the disk still refusing, and the coins must not move:
        // the receipt has to be written before it is granted.
        Host.StepSeconds(3 * SaveManager.RetrySeconds);
        Assert.Equal(coins, SaveManager.Data.coins);

        Allow();
        Host.StepSeconds(SaveManager.RetrySeconds + 0.1f);
        SaveData disk = OnDisk;
        Assert.Equal((coins + 200, coins + 200), (SaveManager.Data.coins, disk.coins));
        Assert.Empty(SaveManager.Data.pendingRedeems);
        Assert.Empty(disk.pendingRedeems);
        Assert.Single(disk.grantedTransactions);
        Assert.True(Logs.Has(LogLevel.Info, "[Redeem] replayed receipt granted=True"));

        // Further retry periods would expose a receipt that is replayed twice; redeeming the code
        // again must then be refused without changing the coins.
        Host.StepSeconds(2 * SaveManager.RetrySeconds);
        Assert.True(GiftCodeService.Redeem("WELCOME"));
        StepUntil(() => !GiftCodeService.Busy, "the refusal");
        Assert.Contains("You have already used this gift code", Toasts());
        Assert.Equal(coins + 200, SaveManager.Data.coins);
    }

    /// <summary>
    /// Gives an empty array while the account has no cloud copy or the copy has no receipts, so it
    /// can be polled before the upload arrives.
    /// </summary>
    static System.Text.Json.Nodes.JsonArray CloudReceipts() =>
        System.Text.Json.Nodes.JsonNode.Parse(SandboxStore.Server(s => s.cloud.TryGetValue("ann", out StoredSnapshot? c) ? c.data : "{}"))?["save"]?["pendingRedeems"]?.AsArray() ?? [];

    [Fact]
    public void A_receipt_the_disk_refuses_goes_up_with_the_cloud_copy_so_closing_before_the_disk_takes_it_loses_nothing()
    {
        // Overrides the base configuration's 600000 ms upload delay, which would outlast the
        // timeout of `StepUntil`.
        WriteConfig(Config("""{ "giftCodes": [ { "code": "WELCOME", "rewards": { "1": 200 } } ], "cloud": { "uploadDelayMs": 0 } }"""));
        LaunchToHome();
        Assert.True(SaveManager.Save("settings"));
        // With an upload already made before the fault, the receipt can reach the cloud only
        // through a later one, made while the disk refuses.
        StepUntil(() => SandboxStore.Server(s => s.cloud.ContainsKey("ann")), "the first upload");
        Refuse("Read-only file system");
        Assert.True(GiftCodeService.Redeem("WELCOME"));
        StepUntil(() => CloudReceipts().Count == 1, "the receipt in the cloud copy");
        var receipt = CloudReceipts()[0]!;
        Assert.Equal(("ann", "{\"1\":200}"), (receipt["accountId"]!.GetValue<string>(), receipt["rewardJson"]!.GetValue<string>().Replace(" ", "")));

        // Quits with the fault still set, so the cloud copy is the one place outside memory where
        // the receipt is found.
        Host.Quit();
        Assert.True(Logs.Has(LogLevel.Error, "[Save] closing with changes the disk refused"));
        Assert.Single(CloudReceipts());
    }
}
