/*
 * Checks the cloud snapshot text format, how saves turn into upload calls, and how gift codes are
 * sent, answered and granted. The snapshot tests call CloudSave on the record SaveManager holds,
 * while the upload tests read the call list of a scripted bridge. The gift code tests write the
 * sandbox config before launching, start a request with Redeem, then move frames until the service
 * is no longer busy or its wait runs out. Where the sandbox is told not to answer, the test emits
 * the result event by hand, which lets it choose the moment, the key and the reward. Results are
 * read from the shared static state: the record, the toasts, the Finished outcomes and the log.
 */
using KelvraSDK;
using Torvane.Engine;
using Torvane.Meta;
using Torvane.Sdk;
using Torvane.UI;

namespace Torvane.Tests.Shell;

public sealed class CloudAndGiftTests : ShellTest
{
    /// <summary>
    /// Serialized anew on each read with the same SaveJson context as the record, because the tests
    /// compare it with migrated snapshots as exact text.
    /// </summary>
    static string Fresh => CloudSave.Wrap(System.Text.Json.JsonSerializer.Serialize(new SaveData(), SaveJson.Default.SaveData));

    [Fact]
    public void Snapshots_wrap_the_record_and_an_empty_slot_becomes_a_new_player()
    {
        SaveManager.Load();
        string built = CloudSave.BuildSnapshot();
        // The wrapper is compared character by character, so property order and the absence of
        // spaces are part of the format.
        Assert.Equal("{\"schemaVersion\":1,\"save\":" + SaveManager.ToJson() + "}", built);
        Assert.Equal(Fresh, CloudSave.MigrateSnapshot("{}"));
        // A snapshot already at version 1 passes through migration unchanged, so migrating twice
        // does no harm.
        Assert.Equal(built, CloudSave.MigrateSnapshot(built));
        // Both an empty slot and an untouched new record count as nothing worth keeping. A single
        // open purchase is enough to tip the answer, even with everything else at its default.
        Assert.False(CloudSave.HasPersistableData("{}"));
        Assert.False(CloudSave.HasPersistableData(Fresh));
        SaveManager.Data!.pendingPurchases.Add(new PendingPurchase { clientPurchaseId = "p" });
        Assert.True(CloudSave.HasPersistableData(CloudSave.BuildSnapshot()));
    }

    /// <summary>
    /// The version must be written as an integer: 1.0 gets the same message as a missing version,
    /// while 0 and 2 are read and then refused by number. The last row passes the structural checks
    /// and fails only when the record itself is deserialized.
    /// </summary>
    [Theory]
    [InlineData("[1]", "cloud snapshot is not a JSON object")]
    [InlineData("{\"save\":{}}", "cloud snapshot has no schemaVersion")]
    [InlineData("{\"schemaVersion\":1.0,\"save\":{}}", "cloud snapshot has no schemaVersion")]
    [InlineData("{\"schemaVersion\":0,\"save\":{}}", "unsupported cloud schemaVersion 0")]
    [InlineData("{\"schemaVersion\":2,\"save\":{}}", "unsupported cloud schemaVersion 2")]
    [InlineData("{\"schemaVersion\":1,\"save\":null}", "cloud snapshot has no save object")]
    [InlineData("{\"schemaVersion\":1,\"save\":[]}", "cloud snapshot has no save object")]
    [InlineData("{\"schemaVersion\":1,\"save\":{\"coins\":\"many\"}}", "cloud snapshot could not be read")]
    public void A_malformed_snapshot_fails_before_anything_local_changes(string json, string error)
    {
        SaveManager.Load();
        // The record is kept as text, so a change to any serialized field by a half-applied
        // snapshot would show in the final comparison.
        string before = SaveManager.ToJson();
        // ThrowsAny also accepts subclasses of FormatException, so it is the message that pins
        // down which check refused the snapshot.
        Assert.Equal(error, Assert.ThrowsAny<FormatException>(() => CloudSave.ApplySnapshot(json)).Message);
        Assert.Equal(error, Assert.ThrowsAny<FormatException>(() => CloudSave.MigrateSnapshot(json)).Message);
        Assert.Equal(before, SaveManager.ToJson());
    }

    [Fact]
    public void While_starting_one_save_reason_is_kept_an_urgent_one_wins_and_it_is_uploaded_at_once_when_ready()
    {
        ScriptedBridge.Register(signOut: true, signedIn: true);
        // Holding the ready signal keeps the SDK in its starting state, so the three saves below
        // fall in the time when nothing can be uploaded yet.
        ScriptedBridge.HoldReady = true;
        Launch();
        StepUntil(() => SdkBootstrap.IsStarting, "initialising");
        SaveManager.Save("settings");
        // The urgent reason replaces "settings" in the single pending slot, and the later
        // "blast_run" does not push it out again.
        SaveManager.Save("purchase");
        SaveManager.Save("blast_run");
        Assert.Equal("purchase", CloudSave.PendingReason);
        // This is the bridge's live list, not a copy, so the upload made after Ready shows up in
        // it.
        List<string> cloud = ScriptedBridge.Last!.Cloud;
        Assert.Empty(cloud);
        ScriptedBridge.Last.Ready();
        Host.Step();
        // Three saves end in one upload, since the record is sent whole and only the reason had to
        // be remembered.
        Assert.Equal(["now:purchase"], cloud);
        Assert.Null(CloudSave.PendingReason);
    }

    [Fact]
    public void When_ready_saves_are_reported_urgently_after_purchases_and_not_at_all_while_applying_a_snapshot()
    {
        ScriptedBridge.Register(signOut: true, signedIn: true);
        LaunchToHome();
        List<string> cloud = ScriptedBridge.Last!.Cloud;
        // Calls made during the launch are dropped, so the counts below start from zero.
        cloud.Clear();
        SaveManager.Save("blast_run");
        SaveManager.Save("redeem");
        // The incoming record shares the purchase id "cloud" with the local one. The local copy
        // carries the product "stale", which tells afterwards which of the two survived the merge.
        var incoming = new SaveData { coins = 4321 };
        incoming.pendingPurchases.Add(new PendingPurchase { clientPurchaseId = "cloud" });
        SaveManager.Data!.pendingPurchases.Add(new PendingPurchase { clientPurchaseId = "local" });
        SaveManager.Data.pendingPurchases.Add(new PendingPurchase { clientPurchaseId = "cloud", productId = "stale" });
        SaveManager.Data.pendingRedeems.Add(new PendingRedeem { transactionKey = "r" });
        CloudSave.ApplySnapshot(CloudSave.Wrap(System.Text.Json.JsonSerializer.Serialize(incoming, SaveJson.Default.SaveData)));
        // Still two entries: applying the snapshot reported no upload of its own, which would have
        // sent the account's data straight back.
        Assert.Equal(["dirty:blast_run", "now:redeem"], cloud);
        Assert.Equal(4321, SaveManager.Data!.coins);
        // Purchases are joined by clientPurchaseId, incoming ones first and then those known only
        // locally. For the shared id the incoming copy wins, hence the empty productId instead of
        // "stale".
        Assert.Equal(["cloud", "local"], SaveManager.Data.pendingPurchases.Select(p => p.clientPurchaseId));
        Assert.Equal("", SaveManager.Data.pendingPurchases[0].productId);
        // The incoming record had no redeem receipts, yet the local one stays, so a reward not yet
        // granted is not lost by taking the cloud copy.
        Assert.Equal("r", Assert.Single(SaveManager.Data.pendingRedeems).transactionKey);

        SaveManager.Save("settings");
        Assert.Equal("dirty:settings", cloud[^1]);
        // With no account, a save neither calls the bridge nor leaves a reason behind for the next
        // sign-in. The count stays at blast_run, redeem and settings.
        SdkAccount.Clear();
        SaveManager.Save("settings");
        Assert.Equal(3, cloud.Count);
        Assert.Null(CloudSave.PendingReason);
    }

    /// <summary>
    /// The code alone settles the first three rows; for EMPTY_INPUT and SERVER_REJECTED the message
    /// text decides, whatever its letter case. A usage limit on the code itself reads as not valid,
    /// while a limit the player has reached reads as already used. Text with both "expired" and
    /// "closed" reads as expired, and anything unknown falls back to the general failure.
    /// </summary>
    [Theory]
    [InlineData("REDEEM_INVALID_CODE", "", "This gift code is not valid")]
    [InlineData("ACTIVITY_UNAVAILABLE", "", "This gift code event has ended")]
    [InlineData("NETWORK_ERROR", "", "Network error. Please check your connection and try again")]
    [InlineData("EMPTY_INPUT", "code TOO LONG", "This gift code is not valid")]
    [InlineData("EMPTY_INPUT", "whatever", "Enter a gift code first")]
    [InlineData("SERVER_REJECTED", "GIFT CODE USAGE LIMIT REACHED", "This gift code is not valid")]
    [InlineData("SERVER_REJECTED", "you have reached the limit", "You have already used this gift code")]
    [InlineData("SERVER_REJECTED", "已达到该兑换码的使用上限", "You have already used this gift code")]
    [InlineData("SERVER_REJECTED", "expired and closed", "This gift code has expired")]
    [InlineData("SERVER_REJECTED", "no idea", "Redeem failed. Please try again later")]
    [InlineData("REDEEM_BUSY", "", "Redeem failed. Please try again later")]
    [InlineData("", "", "Redeem failed. Please try again later")]
    public void Refusals_read_as_the_fixed_messages(string code, string message, string text) =>
        Assert.Equal(text, GiftCodeService.FailureText(code, message));

    [Fact]
    public void A_code_is_checked_sent_granted_once_and_refused_the_second_time()
    {
        WriteConfig(Config("""{ "giftCodes": [ { "code": "WELCOME", "rewards": { "1": 200 } } ] }"""));
        LaunchToHome();
        Toast.HideAll();
        // A blank code is refused on the spot: Redeem returns false and shows a toast without
        // starting a request.
        Assert.False(GiftCodeService.Redeem("   "));
        Assert.Equal(["Enter a gift code first"], Toasts());
        // The longest accepted code is 128 characters, so 129 fails locally and 128 goes out. That
        // request has to be answered before the next one, because only one may wait at a time.
        Assert.False(GiftCodeService.Redeem(new string('A', 129)));
        Assert.Equal(["This gift code is not valid"], Toasts());
        Assert.True(GiftCodeService.Redeem(new string('A', 128)));
        StepUntil(() => !GiftCodeService.Busy, "the answer");
        Toast.HideAll();

        int coins = SaveManager.Data!.coins;
        var outcomes = new List<RedeemOutcome>();
        // Subscribed after the 128-character code was answered, so its failure is not among the
        // outcomes.
        GiftCodeService.Finished += outcomes.Add;
        // Spaces around the code and its letter case do not matter: this still matches WELCOME in
        // the config.
        Assert.True(GiftCodeService.Redeem(" welcome "));
        Assert.True(GiftCodeService.Busy);
        // A second code is turned away while the first waits, and the refusal adds no outcome, as
        // the list of two further down shows.
        Assert.False(GiftCodeService.Redeem("OTHER"));
        StepUntil(() => !GiftCodeService.Busy, "the grant");
        // Reward key "1" is the coin item, so { "1": 200 } adds 200 coins.
        Assert.Equal(coins + 200, SaveManager.Data.coins);
        Assert.Empty(SaveManager.Data.pendingRedeems);
        Assert.Contains("Redeemed successfully", Toasts());
        Assert.True(GiftCodeService.Redeem("WELCOME"));
        StepUntil(() => !GiftCodeService.Busy, "the refusal");
        Assert.Equal([RedeemOutcome.Success, RedeemOutcome.Failed], outcomes);
        Assert.Contains("You have already used this gift code", Toasts());
        Assert.Equal(coins + 200, SaveManager.Data.coins);
    }

    [Fact]
    public void A_receipt_left_by_a_crash_is_granted_when_the_sdk_is_ready_and_other_accounts_wait()
    {
        // The record is saved below before the game has been launched, so the folder is made here.
        Directory.CreateDirectory(Application.PersistentDataPath);
        SaveManager.Load();
        SaveData d = SaveManager.Data!;
        // Three receipts for three cases: one that can be granted to ann, one that belongs to bob,
        // and one of ann's with no reward in it.
        d.pendingRedeems.Add(new PendingRedeem { transactionKey = "t1", accountId = "ann", rewardJson = "{\"1\":77}" });
        d.pendingRedeems.Add(new PendingRedeem { transactionKey = "t2", accountId = "bob", rewardJson = "{\"1\":5}" });
        d.pendingRedeems.Add(new PendingRedeem { transactionKey = "t3", accountId = "ann", rewardJson = "{}" });
        SaveManager.Save("test");
        int coins = d.coins;
        // Dropping the record in memory makes the launch read the receipts back from disk, as
        // after a crash. The variable d then points to the old record, which is why it is fetched
        // again as now.
        SaveManager.ResetForTests();

        LaunchToHome();
        SaveData now = SaveManager.Data!;
        Assert.Equal(coins + 77, now.coins);
        // Only t1 is granted and removed. t2 waits for bob to sign in, and t3 stays because an
        // empty reward cannot be granted.
        Assert.Equal(["t2", "t3"], now.pendingRedeems.Select(r => r.transactionKey));
        Assert.Contains("t1", now.grantedTransactions);
        Assert.True(Logs.Has(LogLevel.Info, "[Redeem] replayed receipt granted=True"));
    }

    [Fact]
    public void The_gift_code_panel_locks_while_waiting_and_frees_itself_on_the_answer_or_the_timeout()
    {
        WriteConfig(Config("""{ "faults": { "redeemNoAnswer": true } }"""));
        LaunchToHome();
        GiftCodePanel.Open();
        Host.Step();
        const string Anim = "[App]/Canvas/SafeArea/Modals/KelvraSdkGiftCode/OpenAnim";
        var field = Host.Find(Anim + "/RedeemCodePanel/Bg")!.GetComponent<Engine.UI.InputField>()!;
        // Opening the panel focuses the field, so the typed text below reaches it without a click.
        Assert.True(field.IsFocused);
        Host.Type("GIFT");
        Host.Step();
        Assert.True(Host.Click(Anim + "/ClaimBtn"));
        Assert.True(GiftCodeService.Busy);
        Assert.False(field.Interactable);
        Assert.False(Host.Find(Anim + "/CloseBtn")!.GetComponent<Engine.UI.Button>()!.Interactable);
        // Escape must not close the panel while a request waits, just as the close button is
        // disabled.
        Host.Key(Key.Escape);
        Host.Step();
        Assert.True(GiftCodePanel.IsOpen);

        // The extra tenth of a second carries the frames clearly past the limit.
        Host.StepSeconds(GiftCodeService.TimeoutSeconds + 0.1f);
        Assert.True(GiftCodeService.TimedOut);
        Assert.True(field.Interactable);
        // The service is free again: another code can be claimed.
        Assert.True(Host.Find(Anim + "/ClaimBtn")!.GetComponent<Engine.UI.Button>()!.Interactable);
        Assert.Contains("Redeem failed. Please try again later", Toasts());
        Host.Key(Key.Escape);
        Host.Step();
        Assert.False(GiftCodePanel.IsOpen);
    }

    const string NoAnswer = """{ "faults": { "redeemNoAnswer": true } }""";

    /// <summary>
    /// The handler runs inside Emit: tests check the record right after this call without stepping
    /// a frame.
    /// </summary>
    static void Answer(string payloadJson) => KelvraSdkHostkit.Emit(SdkEvents.RedeemResult, payloadJson);

    /// <summary>
    /// The reward is JSON carried inside a JSON string, so it is serialized a second time to escape
    /// its quotes. The key is inserted as it stands and must not contain quotes or backslashes.
    /// </summary>
    static string Ok(string transactionKey, string rewardJson) =>
        "{\"ok\":true,\"transactionKey\":\"" + transactionKey + "\",\"rewardJson\":" + System.Text.Json.JsonSerializer.Serialize(rewardJson) + "}";

    /// <summary>Home with the sandbox never answering; the toasts cleared and the outcomes recorded.</summary>
    List<RedeemOutcome> HomeWithoutAnswers()
    {
        WriteConfig(Config(NoAnswer));
        LaunchToHome();
        Toast.HideAll();
        var outcomes = new List<RedeemOutcome>();
        // The handler keeps adding to the list after it is returned, so callers see later outcomes
        // in it.
        GiftCodeService.Finished += outcomes.Add;
        return outcomes;
    }

    [Fact]
    public void After_the_timeout_the_service_is_free_and_a_late_answer_is_still_granted_once_receipt_first()
    {
        List<RedeemOutcome> outcomes = HomeWithoutAnswers();
        Assert.True(GiftCodeService.Redeem("LATE"));
        // A waiting request blocks logging out, because its answer belongs to the account that
        // sent it.
        Assert.False(SdkBootstrap.CanLogOut);
        Host.StepSeconds(GiftCodeService.TimeoutSeconds + 0.1f);
        // The timeout ends the wait and lets the player log out, but TimedOut stays set as a mark
        // that an answer may still come.
        Assert.Equal((false, true, true), (GiftCodeService.Busy, GiftCodeService.TimedOut, SdkBootstrap.CanLogOut));
        Assert.Equal([RedeemOutcome.TimedOut], outcomes);

        Toast.HideAll();
        SaveData d = SaveManager.Data!;
        int coins = d.coins;
        var saves = new List<string>();
        // The save reasons are recorded in order, to show that the receipt is written before the
        // coins are granted.
        SaveManager.Saved += saves.Add;
        Answer(Ok("late1", "{\"1\":40}"));
        // The first answer used up the request, so this repeat finds none and is ignored with a
        // warning.
        Answer(Ok("late1", "{\"1\":40}"));
        // This removes the handler although it is a new delegate, because delegates with the same
        // target and method compare equal.
        SaveManager.Saved -= saves.Add;
        Assert.Equal(coins + 40, d.coins);
        // Receipt first, then grant: should the game stop between the two saves, the receipt on
        // disk is still there to be replayed at the next sign-in.
        Assert.Equal(["redeem_receipt", "redeem"], saves);
        Assert.Empty(d.pendingRedeems);
        Assert.Single(d.grantedTransactions, k => k == "late1");
        Assert.Contains("Redeemed successfully", Toasts());
        // One request can report twice, first as timed out and then as a success, so listeners
        // must not take TimedOut as final.
        Assert.Equal([RedeemOutcome.TimedOut, RedeemOutcome.Success], outcomes);
        Assert.False(GiftCodeService.TimedOut);
        Assert.True(Logs.Has(LogLevel.Warning, "[Redeem] result without a request, ignored"));
    }

    [Fact]
    public void After_the_timeout_a_new_code_can_be_sent_and_waits_as_the_first_did()
    {
        HomeWithoutAnswers();
        Assert.True(GiftCodeService.Redeem("FIRST"));
        Host.StepSeconds(GiftCodeService.TimeoutSeconds + 0.1f);
        Toast.HideAll();
        Assert.True(GiftCodeService.Redeem("SECOND"));
        // Sending a new code clears the timeout mark and blocks logging out again.
        Assert.Equal((true, false, false), (GiftCodeService.Busy, GiftCodeService.TimedOut, SdkBootstrap.CanLogOut));
        Assert.Empty(Toasts());
        // The second request gets a full wait of its own, counted from when it was sent.
        Host.StepSeconds(GiftCodeService.TimeoutSeconds + 0.1f);
        Assert.Equal((false, true), (GiftCodeService.Busy, GiftCodeService.TimedOut));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_answer_that_arrives_for_another_account_is_dropped_without_a_word(bool afterTimeout)
    {
        List<RedeemOutcome> outcomes = HomeWithoutAnswers();
        Assert.True(GiftCodeService.Redeem("GIFT"));
        if (afterTimeout) Host.StepSeconds(GiftCodeService.TimeoutSeconds + 0.1f);
        // The account changes while ann's request is open, so the answer below arrives under a
        // different user from the one who asked.
        SdkAccount.SetReady("bob", "Bob");
        Toast.HideAll();
        // In the timed-out case the list already holds an outcome; clearing it leaves just what
        // the answer itself causes.
        outcomes.Clear();
        SaveData d = SaveManager.Data!;
        int coins = d.coins;
        Answer(Ok("k1", "{\"1\":40}"));
        // The answer still closes the request, leaving neither a wait nor a timeout mark, although
        // nothing is granted.
        Assert.Equal((coins, false, false), (d.coins, GiftCodeService.Busy, GiftCodeService.TimedOut));
        Assert.Empty(d.pendingRedeems);
        Assert.DoesNotContain("k1", d.grantedTransactions);
        Assert.Empty(Toasts());
        Assert.Empty(outcomes);
        Assert.True(Logs.Has(LogLevel.Warning, "[Redeem] result for a previous account, not granted"));
    }

    /// <summary>
    /// The first row repeats a transaction key that was granted before. The k2 rows have a reward
    /// that is empty, without items, with a zero amount or unreadable, and the last has no key to
    /// guard against a second grant.
    /// </summary>
    [Theory]
    [InlineData("used", "{\"1\":40}", "You have already used this gift code")]
    [InlineData("k2", "", "Redeem failed. Reward is invalid")]
    [InlineData("k2", "{}", "Redeem failed. Reward is invalid")]
    [InlineData("k2", "{\"1\":0}", "Redeem failed. Reward is invalid")]
    [InlineData("k2", "not json", "Redeem failed. Reward is invalid")]
    [InlineData("", "{\"1\":40}", "Redeem failed. Please try again later")]
    public void An_ok_answer_that_cannot_be_granted_grants_nothing_and_says_why(string key, string rewardJson, string text)
    {
        List<RedeemOutcome> outcomes = HomeWithoutAnswers();
        SaveData d = SaveManager.Data!;
        SaveManager.MarkTransactionGranted("used");
        SaveManager.Save("test");
        int coins = d.coins;
        Assert.True(GiftCodeService.Redeem("GIFT"));
        Answer(Ok(key, rewardJson));
        Assert.Equal((coins, false), (d.coins, GiftCodeService.Busy));
        Assert.Empty(d.pendingRedeems);
        // A refused reward does not mark its key as granted, so k2 is not in the list.
        Assert.Equal(["used"], d.grantedTransactions);
        Assert.Equal([text], Toasts());
        Assert.Equal([RedeemOutcome.Failed], outcomes);
        // The payload says ok is true, yet the log says False: the line reports what the service
        // decided after checking the key and the reward.
        Assert.True(Logs.Has(LogLevel.Info, "[Redeem] result ok=False code="));
    }

    [Fact]
    public void A_result_with_no_request_pending_is_ignored_with_a_warning()
    {
        List<RedeemOutcome> outcomes = HomeWithoutAnswers();
        SaveData d = SaveManager.Data!;
        int coins = d.coins;
        // No Redeem came before this, and a well-formed reward alone is not enough to be granted.
        Answer(Ok("k3", "{\"1\":40}"));
        Assert.Equal(coins, d.coins);
        Assert.Empty(d.pendingRedeems);
        Assert.Empty(d.grantedTransactions);
        Assert.Empty(Toasts());
        Assert.Empty(outcomes);
        Assert.True(Logs.Has(LogLevel.Warning, "[Redeem] result without a request, ignored"));
    }
}
