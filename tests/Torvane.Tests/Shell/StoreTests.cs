/*
 * Exercises the store from catalog text to granted purchase: parsing, the choice between cached,
 * bundled and remote catalogs, request retries, the shop window and the handling of payments.
 * Tests of parsing, loading and envelopes call the static services directly, while the shop, retry
 * and purchase tests launch to the home screen and advance time by stepping the host. The services
 * keep static state, so files and config are written before the load or launch that reads them.
 * Log lines are used as evidence and also as a counter of failed requests. Several purchase tests
 * install RecordingBackend after launch and then play the SDK's part themselves, through
 * OnVerified or emitted events.
 */
using System.Numerics;
using KelvraSDK;
using Torvane.Engine;
using Torvane.Engine.UI;
using Torvane.Meta;
using Torvane.Sdk;
using Torvane.Store;
using Torvane.UI;

namespace Torvane.Tests.Shell;

public sealed class StoreTests : ShellTest
{
    /// <summary>
    /// One valid entry, reused wherever the product itself is not under test. It has to be a
    /// constant because attribute arguments below are concatenated from it.
    /// </summary>
    const string Product = "{\"productId\":\"p\",\"priceUsd\":\"0.99\",\"rewards\":{\"1\":500}}";

    /// <summary>
    /// The revision argument is a raw JSON fragment with its own trailing comma, so a caller can
    /// also slip further root fields in through it.
    /// </summary>
    static string Catalog(string products, string revision = "\"revision\":1,") => "{" + revision + "\"iap\":[" + products + "]}";

    /// <summary>
    /// Each row breaks one rule and is otherwise acceptable, so the message identifies the rule.
    /// The revision rows sit just outside the range: 2147483648 is one above the largest int, -1 is
    /// one below zero, and 5.0 fails for its notation although its value is whole. The price rows
    /// show that zero, signs, exponents, leading spaces and JSON numbers are all refused.
    /// </summary>
    [Theory]
    [InlineData("[]", "root must be an object")]
    [InlineData("{\"revision\":2147483648,\"iap\":[]}", "revision must be an integer in 0..2147483647")]
    [InlineData("{\"revision\":-1,\"iap\":[]}", "revision must be an integer in 0..2147483647")]
    [InlineData("{\"revision\":5.0,\"iap\":[]}", "revision must be an integer in 0..2147483647")]
    [InlineData("{\"revision\":1}", "iap must be an array")]
    [InlineData("{\"revision\":1,\"iap\":[" + Product + ",7]}", "iap[1] must be an object")]
    [InlineData("{\"revision\":1,\"iap\":[{\"productId\":\" \",\"priceUsd\":\"1\",\"rewards\":{\"1\":5}}]}", "iap[0].productId is required")]
    [InlineData("{\"revision\":1,\"iap\":[" + Product + "," + Product + "]}", "duplicate productId p")]
    [InlineData("{\"revision\":1,\"iap\":[{\"productId\":\"p\",\"priceUsd\":\"0\",\"rewards\":{\"1\":5}}]}", "iap[0].priceUsd must be a positive decimal string")]
    [InlineData("{\"revision\":1,\"iap\":[{\"productId\":\"p\",\"priceUsd\":\"0.00\",\"rewards\":{\"1\":5}}]}", "iap[0].priceUsd must be a positive decimal string")]
    [InlineData("{\"revision\":1,\"iap\":[{\"productId\":\"p\",\"priceUsd\":\"-1\",\"rewards\":{\"1\":5}}]}", "iap[0].priceUsd must be a positive decimal string")]
    [InlineData("{\"revision\":1,\"iap\":[{\"productId\":\"p\",\"priceUsd\":\"1e2\",\"rewards\":{\"1\":5}}]}", "iap[0].priceUsd must be a positive decimal string")]
    [InlineData("{\"revision\":1,\"iap\":[{\"productId\":\"p\",\"priceUsd\":\" 1\",\"rewards\":{\"1\":5}}]}", "iap[0].priceUsd must be a positive decimal string")]
    [InlineData("{\"revision\":1,\"iap\":[{\"productId\":\"p\",\"priceUsd\":0.99,\"rewards\":{\"1\":5}}]}", "iap[0].priceUsd must be a positive decimal string")]
    [InlineData("{\"revision\":1,\"iap\":[{\"productId\":\"p\",\"priceUsd\":\"1\",\"rewards\":null}]}", "iap[0].rewards: missing")]
    [InlineData("{\"revision\":1,\"iap\":[{\"productId\":\"p\",\"priceUsd\":\"1\",\"rewards\":{}}]}", "iap[0].rewards: invalid")]
    [InlineData("{\"revision\":1,", "invalid json: ")]
    public void A_catalog_breaking_a_rule_is_rejected_with_the_first_rule_it_breaks(string json, string error)
    {
        Assert.False(StoreCatalog.TryParse(json, StoreCatalog.Revision.Required, out StoreCatalog? catalog, out string? message));
        Assert.Null(catalog);
        // Only the start is compared, because some messages, such as the one for invalid JSON,
        // carry further detail after the fixed part.
        Assert.StartsWith(error, message);
    }

    [Fact]
    public void A_valid_catalog_keeps_its_order_text_prices_and_merged_rewards()
    {
        // The unknown fields "x" and "other" must be tolerated, and the first product mixes coins
        // (id 1) with another item (id 100).
        string json = Catalog("{\"productId\":\"a\",\"priceUsd\":\"4.50\",\"rewards\":{\"100\":2,\"1\":300},\"x\":1},"
            + "{\"productId\":\"b\",\"priceUsd\":\"10\",\"rewards\":{\"101\":1}}", "\"revision\":7,\"other\":true,");
        Assert.True(StoreCatalog.TryParse(json, StoreCatalog.Revision.Required, out StoreCatalog? c, out _));
        Assert.Equal(7, c!.revision);
        // The source text is kept verbatim, unknown fields included, rather than written out again
        // from the parsed values.
        Assert.Equal(json, c.SourceJson);
        Assert.Equal(["a", "b"], c.iap.Select(p => p.productId));
        // Coins counts item 1 alone: 300 here, with the two of item 100 left out. Product b
        // rewards only item 101 and so gives 0.
        Assert.Equal(("$4.50", 300), (c.iap[0].PriceLabel, c.iap[0].Coins));
        Assert.Equal(0, c.Find("b")!.Coins);
        // The lookup is case-sensitive: "a" exists, "A" does not.
        Assert.Null(c.Find("A"));
        // The same text fails once a revision is forbidden, so the mode decides and not the
        // content.
        Assert.False(StoreCatalog.TryParse(json, StoreCatalog.Revision.Forbidden, out _, out string? e));
        Assert.Equal("revision is not allowed in the local fallback", e);
        Assert.Equal("{\"iap\":[]}", StoreCatalog.Empty.SourceJson);
    }

    [Fact]
    public void Load_local_prefers_a_valid_cache_then_the_fallback_then_nothing()
    {
        // The test writes the cache file itself further down, which needs the directory to exist.
        Directory.CreateDirectory(Application.PersistentDataPath);
        string fallback = Path.Combine(Assets, "Store", "store_fallback.json");
        StoreCatalogService.LoadLocal();
        // With no cache written yet, the bundled file with its three products is used.
        Assert.Equal(("fallback", 3), (StoreCatalogService.Source, StoreCatalogService.Current.iap.Count));

        // Both sources are valid at this point, so the result shows the cache winning over the
        // fallback.
        File.WriteAllText(StoreCatalogService.CachePath, Catalog(Product, "\"revision\":4,"));
        StoreCatalogService.LoadLocal();
        Assert.Equal(("cache", 4L), (StoreCatalogService.Source, StoreCatalogService.Current.revision));

        // A damaged cache is dropped silently; a fallback with a revision is rejected aloud.
        File.WriteAllText(StoreCatalogService.CachePath, "{oops");
        // Catalog adds revision 1 by default, and that alone makes this otherwise valid fallback
        // unacceptable.
        File.WriteAllText(fallback, Catalog(Product));
        StoreCatalogService.LoadLocal();
        Assert.Equal(("empty", 0), (StoreCatalogService.Source, StoreCatalogService.Current.iap.Count));
        Assert.True(Logs.Has(LogLevel.Error, "[Store] bundled fallback rejected: revision is not allowed in the local fallback"));
        // The one line at Warning or above is the fallback error just checked, so the damaged
        // cache added none at that level.
        Assert.Single(Logs.Lines, l => l.Level >= LogLevel.Warning);
    }

    [Fact]
    public void A_remote_catalog_replaces_the_one_in_force_only_when_it_is_not_older_and_is_cached()
    {
        Directory.CreateDirectory(Application.PersistentDataPath);
        StoreCatalogService.LoadLocal();
        int changed = 0;
        StoreCatalogService.Changed += () => changed++;
        string r5 = Catalog(Product, "\"revision\":5,");
        // Over the fallback any valid revision is taken.
        Assert.True(StoreCatalogService.ApplyRemoteData(Catalog(Product, "\"revision\":0,")));
        // Revision 5 beats the 0 applied just before. Both calls raise Changed, which gives the
        // count of 2 below.
        Assert.True(StoreCatalogService.ApplyRemoteData(r5));
        Assert.Equal(("remote", 2), (StoreCatalogService.Source, changed));
        // The cache receives the exact text that was applied, which is what later allows a
        // comparison by content.
        Assert.Equal(r5, File.ReadAllText(StoreCatalogService.CachePath));

        Assert.False(StoreCatalogService.ApplyRemoteData(Catalog(Product, "\"revision\":4,")));
        Assert.True(Logs.Has(LogLevel.Warning, "[Store] ignored older revision 4 < 5"));
        // An extra product under the unchanged revision 5 makes the content differ. Equal
        // revisions are accepted only with equal content, so a publisher has to raise the number
        // for a change to take effect.
        Assert.False(StoreCatalogService.ApplyRemoteData(Catalog(Product + ",{\"productId\":\"q\",\"priceUsd\":\"1\",\"rewards\":{\"1\":1}}", "\"revision\":5,")));
        Assert.True(Logs.Has(LogLevel.Warning, "[Store] same revision 5 with different content, ignored"));
        // Remote data is parsed with the revision required, unlike the bundled fallback, where it
        // is forbidden.
        Assert.False(StoreCatalogService.ApplyRemoteData("{\"iap\":[]}"));
        Assert.True(Logs.Has(LogLevel.Warning, "[Store] remote config rejected, keeping remote: revision must be an integer"));
        // None of the three refusals may raise Changed or touch the cache file.
        Assert.Equal(2, changed);
        Assert.Equal(r5, File.ReadAllText(StoreCatalogService.CachePath));

        // The same catalog again, after a restart from the cache: in force as remote, nothing raised or written.
        StoreCatalogService.LoadLocal();
        // Counting restarts after LoadLocal, so only the next ApplyRemoteData is measured.
        changed = 0;
        // An old, known write time makes any rewrite visible, even one that would store identical
        // text.
        File.SetLastWriteTimeUtc(StoreCatalogService.CachePath, new DateTime(2020, 1, 1));
        Assert.True(StoreCatalogService.ApplyRemoteData(r5));
        Assert.Equal(("remote", 0), (StoreCatalogService.Source, changed));
        Assert.Equal(new DateTime(2020, 1, 1), File.GetLastWriteTimeUtc(StoreCatalogService.CachePath));
    }

    /// <summary>
    /// An error reads CODE/status. A supplied error_code takes precedence over the HTTP status, as
    /// in STORE_HTTP_404/503; otherwise a bad status, a non-zero code or data that is not an object
    /// each give their own code. A status sent as a string counts as 0, and text that cannot be
    /// parsed has no status to append.
    /// </summary>
    [Theory]
    [InlineData("{\"httpStatus\":200,\"code\":0,\"data\":{\"revision\":1,\"iap\":[]}}", "{\"revision\":1,\"iap\":[]}", null)]
    [InlineData("nope", null, "BAD_ENVELOPE")]
    [InlineData("{\"httpStatus\":503,\"code\":0,\"data\":{}}", null, "HTTP/503")]
    [InlineData("{\"httpStatus\":503,\"error_code\":\"STORE_HTTP_404\"}", null, "STORE_HTTP_404/503")]
    [InlineData("{\"httpStatus\":0,\"code\":-1,\"error_code\":\"SDK_NOT_READY\"}", null, "SDK_NOT_READY/0")]
    [InlineData("{\"httpStatus\":200,\"code\":0,\"data\":[]}", null, "NO_DATA/200")]
    [InlineData("{\"httpStatus\":200,\"code\":1,\"data\":{}}", null, "CODE/200")]
    [InlineData("{\"httpStatus\":\"200\",\"code\":0,\"data\":{}}", null, "HTTP/0")]
    public void The_answer_envelope_gives_the_catalog_text_or_an_error(string envelope, string? data, string? error)
    {
        Assert.Equal(data, StoreRemote.ReadEnvelope(envelope, out string? e));
        Assert.Equal(error, e);
    }

    /// <summary>
    /// The status alone does not decide: HTTP/503 is retried, but UNAUTHORIZED/500 and
    /// STORE_HTTP_404/503 are not, because their codes name a lasting refusal. Status 0 likewise
    /// retries for NETWORK_ERROR but not for SDK_NOT_READY. A null error means success and needs no
    /// retry.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData("NETWORK_ERROR/0", true)]
    [InlineData("HTTP/503", true)]
    [InlineData("TIMEOUT/599", true)]
    [InlineData("HTTP/404", false)]
    [InlineData("STORE_HTTP_404/503", false)]
    [InlineData("UNAUTHORIZED/500", false)]
    [InlineData("SDK_NOT_READY/0", false)]
    [InlineData("BAD_ENVELOPE", false)]
    public void Only_network_failures_and_server_errors_are_retried(string? error, bool retry) =>
        Assert.Equal(retry, StoreRemote.IsRetryable(error));

    /// <summary>
    /// Each attempt answered with 503 logs one such line, so this number is the count of failed
    /// attempts so far.
    /// </summary>
    int Unavailable => Logs.Lines.Count(l => l.Message.StartsWith("[Store] remote catalog unavailable: HTTP/503", StringComparison.Ordinal));

    [Fact]
    public void A_failing_remote_catalog_is_sent_three_times_one_then_two_seconds_apart_then_given_up()
    {
        // The config must be written before the launch, since the start-up already sends the first
        // request. This single "answer" serves every attempt.
        WriteConfig(Config("""{ "store": { "answer": { "httpStatus": 503 } } }"""));
        LaunchToHome();
        StepUntil(() => Unavailable == 1, "the first failure");
        // 0.9 s is short of the one-second delay, and the extra 0.15 s below brings the total to
        // 1.05 s. The second wait works alike: 1.9 s is too early for two seconds, 2.05 s is
        // enough.
        Host.StepSeconds(0.9f);
        // Stepping advances game time only. The real pause gives a wrongly sent request time to be
        // answered, and the following Step lets that answer be handled before the count is
        // checked.
        Thread.Sleep(50);
        Host.Step();
        Assert.Equal(1, Unavailable);
        Host.StepSeconds(0.15f);
        StepUntil(() => Unavailable == 2, "the second failure");
        Host.StepSeconds(1.9f);
        Thread.Sleep(50);
        Host.Step();
        Assert.Equal(2, Unavailable);
        Host.StepSeconds(0.15f);
        StepUntil(() => Unavailable == 3, "the third failure");
        // Five seconds exceed both earlier delays, so a fourth attempt would have shown up by now.
        Host.StepSeconds(5);
        Thread.Sleep(50);
        Host.Step();
        Assert.Equal(3, Unavailable);
        Assert.False(StoreRemote.InFlight);
        Assert.Equal("fallback", StoreCatalogService.Source);
    }

    /// <summary>
    /// Read anew on each use, and valid only while the shop is open: after closing, Modals.ShopList
    /// is null.
    /// </summary>
    Node ShopList => Modals.ShopList!;

    [Fact]
    public void The_shop_lists_the_catalog_sizes_itself_to_the_screen_and_rebuilds_on_a_change()
    {
        LaunchToHome();
        // Waiting for the request to finish as well keeps a late start-up answer from rebuilding
        // the list during the checks.
        StepUntil(() => StoreCatalogService.Source == "remote" && !StoreRemote.InFlight, "the remote catalog");
        UiModal shop = Modals.Shop();
        Assert.Equal(new Vector2(940, 1630), shop.Node.FindChild("Panel")!.SizeDelta);
        Assert.True(StoreRemote.ShopVisible);
        Node row = ShopList.FindChild("Product_coins_small")!;
        Assert.Equal("500", row.FindChild("Amount")!.GetComponent<Text>()!.Value);
        Assert.Equal("$0.99", UiKit.Label(row.FindChild("Buy")!.GetComponent<Button>()!)!.Value);
        // The first three packs show the smallest pack's packaged picture.
        Assert.NotNull(row.FindChild("icon_coins_small"));
        // One product gives a list exactly one row high, 150 units.
        Assert.Equal(150, ShopList.SizeDelta.Y);

        var eight = string.Join(",", Enumerable.Range(0, 8).Select(i =>
            "{\"productId\":\"p" + i + "\",\"priceUsd\":\"1\",\"rewards\":{\"1\":" + (i + 1) * 100 + "}}"));
        // Applied while the shop is open, so the list must rebuild itself without being reopened.
        Assert.True(StoreCatalogService.ApplyRemoteData(Catalog(eight, "\"revision\":9,")));
        // Rows are 168 apart and the last adds its own 150: 7 * 168 + 150 = 1326.
        Assert.Equal(1326, ShopList.SizeDelta.Y);
        // Replaced rows remain children until the frame ends, so the count of 8 holds only after a
        // step.
        Host.Step();
        Assert.Equal(8, ShopList.Children.Count);
        Assert.Equal(-168 * 7, ShopList.FindChild("Product_p7")!.AnchoredPosition.Y);

        shop.Close();
        // The list reference and ShopVisible are cleared only once the closing has run, which
        // takes some frames.
        Host.StepSeconds(0.3f);
        Assert.Null(Modals.ShopList);
        Assert.False(StoreRemote.ShopVisible);

        // Empty catalog, taller screen layer (2200 units): the window's height is capped.
        StoreCatalogService.ResetForTests();
        Host.Resize(540, 1100);
        Host.Step();
        shop = Modals.Shop();
        Assert.Equal(new Vector2(940, 1724), shop.Node.FindChild("Panel")!.SizeDelta);
        // As it opens (the request it sends may be answered within the next frames, and the shop then lists the packs;
        // a row it rebuilt away goes at the end of the frame).
        Assert.Equal("Empty", Assert.Single(ShopList.Children, c => !c.IsDestroyed).Name);
    }

    /// <summary>
    /// Gives null when the list shows products, because the "Empty" node then does not exist.
    /// </summary>
    string? ShopText => ShopList.FindChild("Empty")?.FindChild("Text")?.GetComponent<Text>()?.Value;

    [Fact]
    public void A_shop_with_no_catalog_says_the_products_could_not_be_loaded_and_its_Retry_brings_them()
    {
        // Without the bundled file and with failing requests, no source is left and the catalog
        // stays empty.
        File.Delete(Path.Combine(Assets, "Store", "store_fallback.json"));
        // Every request of the start-up and of the shop's opening fails, with its retries; the next one is answered.
        string fails = string.Join(",", Enumerable.Repeat("""{ "httpStatus": 503 }""", 6));
        WriteConfig(Config("""{ "store": { "catalog": { "revision": 3, "iap": [ { "productId": "coins_small", "priceUsd": "0.99", "rewards": { "1": 500 } } ] }, "answers": [""" + fails + "] } }"));
        LaunchToHome();
        Assert.True(Logs.Has(LogLevel.Error, "[Store] no bundled fallback Store/store_fallback"));
        // The first round must be over before the shop opens, or its attempts would mix with the
        // shop's own.
        StepUntil(() => Unavailable == 3 && !StoreRemote.InFlight, "the start-up's requests to fail");

        Modals.Shop();
        Host.Step();
        Assert.Equal(Modals.TextShopLoading, ShopText);
        // Retry stays hidden while a request is still running, including the waits between
        // attempts.
        Assert.False(ShopList.FindChild("Empty")!.FindChild("Retry")!.ActiveInHierarchy);
        StepUntil(() => Unavailable == 6 && !StoreRemote.InFlight, "the shop's requests to fail");
        Host.Step();
        Assert.Equal("The products could not be loaded", ShopText);
        Node retry = ShopList.FindChild("Empty")!.FindChild("Retry")!;
        Assert.True(retry.ActiveInHierarchy);

        // Clicks through the host by full path, so moving or renaming any node on the way breaks
        // this line.
        Assert.True(Host.Click("[App]/Canvas/SafeArea/Modals/Modal_Shop/Panel/Content/Scroll/List/Empty/Retry"));
        StepUntil(() => ShopList.FindChild("Product_coins_small") != null, "the products");
        Assert.Null(ShopList.FindChild("Empty"));
        Assert.Equal("remote", StoreCatalogService.Source);
    }

    [Fact]
    public void Buying_a_pack_greys_the_buttons_until_the_sandbox_confirms_and_grants_once()
    {
        LaunchToHome();
        StepUntil(() => StoreCatalogService.Source == "remote" && !StoreRemote.InFlight, "the remote catalog");
        Modals.Shop();
        Host.StepSeconds(0.3f);
        Button buy = ShopList.FindChild("Product_coins_small")!.FindChild("Buy")!.GetComponent<Button>()!;
        // Taken before the click, so the grant can be checked as an exact difference of 500.
        int coins = SaveManager.Data!.coins;
        buy.Click();
        Assert.True(PurchaseService.Busy);
        // The snapshot is stored as soon as the payment starts, before any confirmation, so that a
        // later confirmation has something to match.
        PendingPurchase snapshot = Assert.Single(SaveManager.Data.pendingPurchases);
        Assert.Equal(("ann", "coins_small"), (snapshot.accountId, snapshot.productId));
        Assert.Matches("^[0-9a-f]{32}$", snapshot.clientPurchaseId);
        Assert.False(buy.Interactable);
        Assert.Equal(UiSkin.Disabled, buy.Node.FindChild("Face")!.GetComponent<Image>()!.Color);

        // A second tap while busy starts nothing.
        PurchaseService.Buy(StoreCatalogService.Current.iap[0]);
        Assert.Single(SaveManager.Data.pendingPurchases);

        // Waits for both the coins and the end of Busy, since the buttons are enabled again only
        // when the purchase is over.
        StepUntil(() => SaveManager.Data.coins == coins + 500 && !PurchaseService.Busy, "the grant");
        Assert.Empty(SaveManager.Data.pendingPurchases);
        Assert.Single(SaveManager.Data.grantedTransactions);
        Assert.Contains("Payment successful", Toasts());
        Assert.True(buy.Interactable);
        Assert.Equal(UiSkin.Primary, buy.Node.FindChild("Face")!.GetComponent<Image>()!.Color);
        Assert.True(Logs.Has(LogLevel.Info, "[Purchase] verified coins_small granted=True foreground=True"));

        // The same confirmation again is not granted twice.
        string key = SaveManager.Data.grantedTransactions[0];
        // The snapshot is already gone, so the true result comes from the recorded transaction
        // key: a known key is acknowledged without granting.
        Assert.True(PurchaseService.OnVerified(snapshot.clientPurchaseId, key, "coins_small", "{\"1\":500}"));
        Assert.Equal(coins + 500, SaveManager.Data.coins);
    }

    /// <summary>
    /// Each row spoils one of the three things that must match: the purchase id, the product or the
    /// account.
    /// </summary>
    [Theory]
    [InlineData("other", "coins_small", "ann")]
    [InlineData("mine", "coins_big", "ann")]
    [InlineData("mine", "coins_small", "bob")]
    public void A_confirmation_without_a_matching_snapshot_grants_nothing_and_keeps_the_order(string id, string product, string account)
    {
        LaunchToHome();
        var finished = new List<(string, bool)>();
        PurchaseService.Backend = new RecordingBackend("ann", finished);
        SaveManager.Data!.pendingPurchases.Add(new PendingPurchase { clientPurchaseId = "mine", accountId = account, productId = "coins_small" });
        int coins = SaveManager.Data.coins;
        Assert.False(PurchaseService.OnVerified(id, "tx1", product, "{\"1\":500}"));
        Assert.Equal(coins, SaveManager.Data.coins);
        Assert.Single(SaveManager.Data.pendingPurchases);
        // The order is finished with consumed false, so it is not used up although nothing was
        // granted.
        Assert.Equal([("tx1", false)], finished);
    }

    [Fact]
    public void An_empty_server_reward_grants_the_snapshots_rewards()
    {
        LaunchToHome();
        PurchaseService.Backend = new RecordingBackend("ann", []);
        // The amounts differ from the pack's usual 500 coins, so the grant can only have come from
        // the snapshot.
        SaveManager.Data!.pendingPurchases.Add(new PendingPurchase
        {
            clientPurchaseId = "c1", accountId = "ann", productId = "coins_small", rewards = [new Reward(ItemIds.Coin, 70), new Reward(ItemIds.Bomb, 2)],
        });
        int coins = SaveManager.Data.coins, bombs = SaveManager.Data.bombs;
        Assert.True(PurchaseService.OnVerified("c1", "tx2", "coins_small", ""));
        Assert.Equal((coins + 70, bombs + 2), (SaveManager.Data.coins, SaveManager.Data.bombs));
        Assert.True(Logs.Has(LogLevel.Warning, "[Purchase] server reward empty, using store snapshot 1x70,101x2"));
    }

    /// <summary>
    /// Built directly, so the payment tests do not depend on which catalog is in force.
    /// </summary>
    static readonly StoreCatalog.Product Pack = new("coins_small", "0.99", [new Reward(ItemIds.Coin, 500)]);

    /// <summary>Home with a backend that starts every payment and never answers; the toasts cleared.</summary>
    List<(string, bool)> HomeWithSilentPayments()
    {
        LaunchToHome();
        var finished = new List<(string, bool)>();
        PurchaseService.Backend = new RecordingBackend("ann", finished);
        Toast.HideAll();
        return finished;
    }

    /// <summary>
    /// Starts a payment and returns its id, read from the last pending entry because Buy appends
    /// there. Busy is asserted first, so a refused purchase fails here and not by returning an
    /// older entry's id.
    /// </summary>
    string BuyPack()
    {
        PurchaseService.Buy(Pack);
        Assert.True(PurchaseService.Busy);
        return SaveManager.Data!.pendingPurchases[^1].clientPurchaseId;
    }

    [Fact]
    public void A_payment_without_any_answer_for_five_minutes_is_left_pending_silently_and_granted_once_when_recovered()
    {
        List<(string, bool)> finished = HomeWithSilentPayments();
        string id = BuyPack();
        Assert.False(SdkBootstrap.CanLogOut);
        // The longest frame step lets minutes of game time pass in as few frames as possible.
        Host.FrameStep = Time.MaxDeltaTime;
        // At 299 s the wait is still on; the next 1.5 s bring it to 300.5 s, past the limit.
        Host.StepSeconds(PurchaseService.OutcomeWaitSeconds - 1);
        Assert.True(PurchaseService.Busy);
        Host.StepSeconds(1.5f);
        Assert.Equal((false, true, true), (PurchaseService.Busy, PurchaseService.CanPurchase, SdkBootstrap.CanLogOut));
        SaveData d = SaveManager.Data!;
        // Giving up the wait frees the interface but keeps the snapshot, which the late
        // confirmation below needs.
        Assert.Equal(id, Assert.Single(d.pendingPurchases).clientPurchaseId);
        Assert.Empty(Toasts());
        Assert.True(Logs.Has(LogLevel.Warning, "[Purchase] no outcome after 300 s, left pending"));

        // The SDK's recovery at the next start confirms it: granted once, without a foreground message.
        int coins = d.coins;
        Assert.True(PurchaseService.OnVerified(id, "tx_late", "coins_small", "{\"1\":500}"));
        Assert.True(PurchaseService.OnVerified(id, "tx_late", "coins_small", "{\"1\":500}"));
        Assert.Equal(coins + 500, d.coins);
        Assert.Empty(d.pendingPurchases);
        // The repeated confirmation is finished as consumed too, although only the first one
        // granted anything.
        Assert.Equal([("tx_late", true), ("tx_late", true)], finished);
        Assert.DoesNotContain("Payment successful", Toasts());
        Assert.True(Logs.Has(LogLevel.Info, "[Purchase] verified coins_small granted=True foreground=False"));
    }

    /// <summary>
    /// A payload without "visible" ends the wait just like an explicit false. "ID" is replaced at
    /// run time, since the purchase id is not known when the attribute is written.
    /// </summary>
    [Theory]
    [InlineData(SdkEvents.PaymentUiStateChanged, "{\"visible\":false}")]
    [InlineData(SdkEvents.PaymentUiStateChanged, "{}")]
    [InlineData(SdkEvents.PurchasePending, "{\"clientPurchaseId\":\"ID\"}")]
    public void The_five_minutes_end_with_the_closed_payment_window_or_an_outcome_and_start_again_with_each_payment(string name, string payload)
    {
        HomeWithSilentPayments();
        Host.FrameStep = Time.MaxDeltaTime;
        string first = BuyPack();
        Host.StepSeconds(200);
        KelvraSdkHostkit.Emit(name, payload.Replace("ID", first, StringComparison.Ordinal));
        Assert.False(PurchaseService.Busy);
        BuyPack();
        // Past five minutes after the first payment: the wait for the second one still runs.
        Host.StepSeconds(150);
        Assert.True(PurchaseService.Busy);
        Host.StepSeconds(PurchaseService.OutcomeWaitSeconds - 150 + 1);
        Assert.False(PurchaseService.Busy);
    }

    /// <summary>
    /// A cancellation always removes the snapshot and shows its message, even for an earlier entry.
    /// AUTH_FAILED removes it only without a billing code: with "5" the payment may have reached
    /// billing, so the entry is kept and the text changes. An unknown code keeps it too, and a
    /// billing error on an earlier entry shows nothing.
    /// </summary>
    [Theory]
    [InlineData(false, "BILLING_ERROR", "6", null, true)]
    [InlineData(false, "USER_CANCELED", "", "Payment canceled", false)]
    [InlineData(true, "USER_CANCELED", "", "Payment canceled", false)]
    [InlineData(true, "USER_CANCELED", "1", "Payment canceled", false)]
    [InlineData(true, "AUTH_FAILED", "", "Unable to start payment", false)]
    [InlineData(true, "AUTH_FAILED", "5", "Payment Error", true)]
    [InlineData(true, "SOMETHING_ELSE", "", "Unable to start payment", true)]
    public void A_failed_start_removes_the_snapshot_only_before_payment_and_speaks_only_of_this_runs_payments(
        bool thisRun, string code, string billing, string? text, bool kept)
    {
        HomeWithSilentPayments();
        SaveData d = SaveManager.Data!;
        string id;
        if (thisRun)
        {
            id = BuyPack();
        }
        else
        {
            // Added straight to the save without calling Buy, so the service knows of no payment
            // started in this run.
            id = "earlier";
            d.pendingPurchases.Add(new PendingPurchase { clientPurchaseId = id, accountId = "ann", productId = "coins_small" });
            SaveManager.Save("test");
        }
        KelvraSdkHostkit.Emit(SdkEvents.PurchaseStartFailed,
            "{\"clientPurchaseId\":\"" + id + "\",\"errorCode\":\"" + code + "\",\"billingResponseCode\":\"" + billing + "\"}");
        Assert.False(PurchaseService.Busy);
        Assert.Equal(kept, d.pendingPurchases.Exists(p => p.clientPurchaseId == id));
        Assert.Equal(text == null ? [] : [text], Toasts());
        Assert.True(Logs.Has(LogLevel.Warning, "[Purchase] start failed: " + code + (billing.Length > 0 ? " billing=" + billing : "")));
    }

    [Fact]
    public void Buying_while_a_payment_is_under_way_says_so_and_saves_nothing()
    {
        HomeWithSilentPayments();
        BuyPack();
        var saves = new List<string>();
        SaveManager.Saved += saves.Add;
        PurchaseService.Buy(Pack);
        // Removal works because two delegates made from the same list and method compare equal. It
        // comes before the asserts, so a failing one leaves no handler on the static event.
        SaveManager.Saved -= saves.Add;
        Assert.Empty(saves);
        Assert.Single(SaveManager.Data!.pendingPurchases);
        Assert.Equal(["Unable to start payment"], Toasts());
        Assert.True(PurchaseService.Busy);
    }

    [Fact]
    public void The_open_shop_asks_again_on_a_return_from_the_background_a_minute_after_its_last_request()
    {
        LaunchToHome();
        StepUntil(() => StoreCatalogService.Source == "remote" && !StoreRemote.InFlight, "the remote catalog");
        Host.FrameStep = Time.MaxDeltaTime;
        UiModal shop = Modals.Shop();
        // Opening the shop sends a request of its own even though the remote catalog has just
        // arrived.
        Assert.True(StoreRemote.InFlight);
        StepUntil(() => !StoreRemote.InFlight, "the shop's request");
        // Two seconds short of the limit, a return from the background must send nothing. The 2.5
        // s added below pass it by half a second.
        Host.StepSeconds(StoreRemote.ResumeRefreshSeconds - 2);
        Host.Pause(true);
        Host.Pause(false);
        Assert.False(StoreRemote.InFlight);

        Host.StepSeconds(2.5f);
        Host.Pause(true);
        Host.Pause(false);
        Assert.True(StoreRemote.InFlight);
        StepUntil(() => !StoreRemote.InFlight, "the refresh");

        shop.Close();
        // The time limit is passed again, so the closed shop is the only reason no request goes
        // out.
        Host.StepSeconds(StoreRemote.ResumeRefreshSeconds + 1);
        Host.Pause(true);
        Host.Pause(false);
        Assert.False(StoreRemote.InFlight);
    }

    [Fact]
    public void A_reset_drops_the_answers_and_retries_of_the_requests_before_it()
    {
        WriteConfig(Config("""{ "store": { "answers": [ { "httpStatus": 503 } ] } }"""));
        LaunchToHome();
        StepUntil(() => Unavailable == 1, "the first failure");
        // The request counts as in flight during the wait before its retry, so the reset has
        // something to cancel.
        Assert.True(StoreRemote.InFlight);
        int old = StoreRemote.Generation;
        StoreRemote.ResetForColdStart();
        // Raising the generation is what makes older answers and retries recognisable as stale.
        Assert.Equal((old + 1, false), (StoreRemote.Generation, StoreRemote.InFlight));
        // The retry of the old request never goes out.
        Host.StepSeconds(StoreRemote.RetryDelays[0] + 0.5f);
        Thread.Sleep(50);
        Host.Step();
        Assert.Equal((1, "fallback"), (Unavailable, StoreCatalogService.Source));

        string r9 = "{\"httpStatus\":200,\"code\":0,\"data\":" + Catalog(Product, "\"revision\":9,") + "}";
        // Under the old generation both a good answer and a failure are dropped: the first is not
        // applied and the second is not logged.
        StoreRemote.OnResult(old, 0, r9);
        Assert.Equal("fallback", StoreCatalogService.Source);
        StoreRemote.OnResult(old, 0, "{\"httpStatus\":503}");
        Assert.Equal(1, Unavailable);
        // The same text passes with the current generation, which shows that the earlier refusal
        // was due to the generation alone.
        StoreRemote.OnResult(StoreRemote.Generation, 0, r9);
        Assert.Equal(("remote", 9L), (StoreCatalogService.Source, StoreCatalogService.Current.revision));
    }

    /// <summary>
    /// Accepts every start and reports nothing back, so a payment stays open until the test ends
    /// it. Finish notes the key and consumed flag in the caller's list.
    /// </summary>
    sealed class RecordingBackend(string account, List<(string, bool)> finished) : IPurchaseBackend
    {
        public bool CanPurchase => true;
        public string AccountId => account;
        public bool Start(string productId, string clientPurchaseId) => true;
        public void Finish(string transactionKey, bool consumed) => finished.Add((transactionKey, consumed));
    }
}
