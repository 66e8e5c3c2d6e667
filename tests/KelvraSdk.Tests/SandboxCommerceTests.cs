/*
 * Exercises the sandbox's payments and gift codes through the public SDK calls and the events they
 * raise. Behaviour is chosen by the JSON config given to Start or ColdStart, while orders and
 * redemptions outlive a ColdStart, which lets a test follow them over several launches and
 * accounts. Buy returns the client purchase id that later events must carry, and Redeem returns
 * the payload of the result. Tests that call the SDK directly step it with Settle or StepUntil
 * before looking at the events.
 */
using KelvraSDK;

namespace KelvraSdk.Tests;

/// <summary>
/// Follows an order from the purchase call to its finish. An order that was not consumed must come
/// back at a later start of the same account, so the tests track it by transaction key or, where no
/// key was ever announced, by client purchase id.
/// </summary>
public sealed class SandboxPaymentTests : SandboxTest
{
    const string Started = SdkEvents.PurchaseStarted, Ui = SdkEvents.PaymentUiStateChanged;

    /// <summary>
    /// The two Ui entries are the payment screen opening and closing. AUTH_FAILED strikes before
    /// the screen opens, so it has none, while USER_CANCELED comes after it. With "noAnswer" the
    /// screen closes and no result follows.
    /// </summary>
    [Theory]
    [InlineData("""{ "outcome": "verified" }""", new[] { Started, Ui, Ui, SdkEvents.PurchaseVerified })]
    [InlineData("""{ "outcome": "otherAuthority" }""", new[] { Started, Ui, Ui, SdkEvents.PurchaseVerified })]
    [InlineData("""{ "outcome": "canceled" }""", new[] { Started, Ui, Ui, SdkEvents.PurchaseCanceled })]
    [InlineData("""{ "outcome": "pending" }""", new[] { Started, Ui, Ui, SdkEvents.PurchasePending })]
    [InlineData("""{ "outcome": "startFailed", "errorCode": "AUTH_FAILED" }""", new[] { Started, SdkEvents.PurchaseStartFailed })]
    [InlineData("""{ "outcome": "startFailed", "errorCode": "USER_CANCELED", "billingResponseCode": "1" }""", new[] { Started, Ui, Ui, SdkEvents.PurchaseStartFailed })]
    [InlineData("""{ "outcome": "noAnswer" }""", new[] { Started, Ui, Ui })]
    public void Each_payment_outcome_raises_its_events(string outcome, string[] expected)
    {
        Start(Config("{ \"payments\": { \"products\": { \"coins_big\": " + outcome + " } } }"));
        // Drops the events of the start, so the whole list can be compared with the expected one.
        Events.Clear();
        string id = Buy("coins_big");
        Assert.Equal(expected, Events.Names);
        if (expected.Contains(Ui)) Assert.Equal(["true", "false"], Events.Payloads(Ui).Select(p => Str(p, "visible")));

        SdkJsonNode last = SdkJsonNode.Parse(Events.All[^1].Payload);
        // A list ending in Ui is the "noAnswer" case, which has no result event to carry the id.
        if (expected[^1] != Ui) Assert.Equal(id, Str(last, "clientPurchaseId"));
        switch (expected[^1])
        {
            case SdkEvents.PurchaseVerified:
                Assert.StartsWith("txn_", Str(last, "transactionKey"));
                Assert.Equal("coins_big", Str(last, "productId"));
                // The config names no reward for this product, so this text is the sandbox's own
                // reward for coins_big.
                Assert.Equal("{\"1\":3000}", Str(last, "rewardJson"));
                Assert.Equal(outcome.Contains("other") ? "SERVER_AUTHORITATIVE" : "DIRECT_GAMECENTER", Str(last, "authorityMode"));
                break;
            case SdkEvents.PurchaseStartFailed:
                Assert.Equal(outcome.Contains("USER_CANCELED") ? "USER_CANCELED" : "AUTH_FAILED", Str(last, "errorCode"));
                // A failure without a billing code still carries the field, as an empty text and
                // not as null.
                Assert.Equal(outcome.Contains("billing") ? "1" : "", Str(last, "billingResponseCode"));
                break;
        }
    }

    [Fact]
    public void Purchases_that_cannot_start_are_refused_or_fail_before_payment()
    {
        // A refusal is told by the return value alone. The unknown product below takes the other
        // route: the failure arrives as an event with the id of the attempt.
        Start(Config("""{ "payments": { "products": { "coins_big": { "outcome": "refused" } } } }"""));
        Events.Clear();
        Assert.False(KelvraSdkHostkit.StartConsumablePurchase("coins_big", "c1"));

        string id = Buy("no_such_product");
        Assert.Equal("PAYMENT_PRODUCT_INVALID", Str(Events.Last(SdkEvents.PurchaseStartFailed), "errorCode"));
        Assert.Equal(id, Str(Events.Last(SdkEvents.PurchaseStartFailed), "clientPurchaseId"));

        ColdStart(Config("""{ "payments": { "available": false } }"""));
        Assert.False(KelvraSdkHostkit.CanUsePayments());
        Assert.False(KelvraSdkHostkit.StartConsumablePurchase("coins_small", "c2"));
    }

    [Fact]
    public void A_server_reward_can_be_configured_empty_to_make_the_game_use_its_own()
    {
        // "default" applies to products without an entry of their own, such as coins_small. The
        // empty text must arrive as it stands and not be replaced by the sandbox's usual reward.
        Start(Config("""{ "payments": { "default": { "outcome": "verified", "rewardJson": "" } } }"""));
        Buy("coins_small");
        Assert.Equal("", Str(Events.Last(SdkEvents.PurchaseVerified), "rewardJson"));
    }

    [Fact]
    public void A_consumed_order_is_never_delivered_again_and_an_unconsumed_one_is_at_the_next_start()
    {
        // Sets up three orders: one finished as handled, one finished as not handled, and one for
        // coins_big that was paid but never answered. The last two must come back at the next
        // start.
        Start(Config("""{ "payments": { "products": { "coins_big": { "outcome": "noAnswer" } } } }"""));
        Buy("coins_small");
        // Taken before the next Buy, because Events.Last would then return the second order.
        string consumed = Str(Events.Last(SdkEvents.PurchaseVerified), "transactionKey")!;
        Buy("coins_small");
        SdkJsonNode kept = Events.Last(SdkEvents.PurchaseVerified);
        string lost = Buy("coins_big");
        KelvraSdkHostkit.FinishPurchase(consumed, true);
        KelvraSdkHostkit.FinishPurchase(Str(kept, "transactionKey")!, false);
        Settle();
        Assert.Equal(["CONSUMED", "KEPT_FOR_RECOVERY"],
            Events.Payloads(SdkEvents.PurchaseFinished).Select(p => Str(p, "finalizationState")));

        // The plain config drops the "noAnswer" outcome, so the lost order can be delivered now.
        ColdStart(Config());
        int ready = Events.Names.ToList().IndexOf(SdkEvents.BootstrapReady);
        // Recovery begins after BootstrapReady, when the game can take deliveries, and its two
        // state changes enclose the recovered orders.
        Assert.Equal(
            [SdkEvents.RecoveryStateChanged, SdkEvents.PurchaseVerified, SdkEvents.PurchaseVerified, SdkEvents.RecoveryStateChanged],
            Events.Names.Skip(ready + 1));
        List<SdkJsonNode> again = Events.Payloads(SdkEvents.PurchaseVerified).ToList();
        Assert.Equal(Str(kept, "transactionKey"), Str(again[0], "transactionKey"));
        // The lost order never announced a transaction key, so only its client purchase id can
        // identify it.
        Assert.Equal([Str(kept, "clientPurchaseId"), lost], again.Select(p => Str(p, "clientPurchaseId")));
        Assert.DoesNotContain(again, p => Str(p, "transactionKey") == consumed);
        Assert.All(again, p => Assert.Equal("recovery", Str(p, "source")));

        // Finishing with true consumes both orders. The following start must then be silent,
        // without even the recovery state changes.
        foreach (SdkJsonNode p in again) KelvraSdkHostkit.FinishPurchase(Str(p, "transactionKey")!, true);
        Settle();
        ColdStart(Config());
        Assert.False(Events.Has(SdkEvents.PurchaseVerified));
        Assert.False(Events.Has(SdkEvents.RecoveryStateChanged));
    }

    /// <summary>
    /// The order is pending after the first start and settles during the second one as
    /// "pendingResolves" says. With "never", expected is null and neither result may appear.
    /// </summary>
    [Theory]
    [InlineData("verified", SdkEvents.PurchaseVerified)]
    [InlineData("canceled", SdkEvents.PurchaseCanceled)]
    [InlineData("never", null)]
    public void A_pending_payment_completes_at_a_later_start_as_configured(string resolves, string? expected)
    {
        string config = Config("{ \"payments\": { \"default\": { \"outcome\": \"pending\" }, \"pendingResolves\": \"" + resolves + "\" } }");
        Start(config);
        string id = Buy("coins_small");
        ColdStart(config);
        // The pending notice belongs to the purchase itself and is not repeated at the next start.
        Assert.False(Events.Has(SdkEvents.PurchasePending));
        if (expected == null)
        {
            Assert.False(Events.Has(SdkEvents.PurchaseVerified) || Events.Has(SdkEvents.PurchaseCanceled));
            return;
        }
        Assert.Equal(id, Str(Events.Last(expected), "clientPurchaseId"));
    }

    [Fact]
    public void Orders_belong_to_their_account()
    {
        Start(Config("""{ "payments": { "default": { "outcome": "noAnswer" } } }"""));
        Buy("coins_small");
        // Signing in as "bob" must not deliver the open order. The default account then receives
        // it, which shows that it was held back and not lost.
        ColdStart(Config("""{ "account": { "userId": "bob" } }"""));
        Assert.False(Events.Has(SdkEvents.PurchaseVerified));
        ColdStart(Config());
        Assert.True(Events.Has(SdkEvents.PurchaseVerified));
    }
}

/// <summary>
/// Checks what a redeemed code grants, how limits add up per account and in total, and how refusals
/// and injected faults are reported.
/// </summary>
public sealed class SandboxGiftCodeTests : SandboxTest
{
    /// <summary>
    /// Rewards come either as an object or as ready JSON text. WELCOME names no limit, and the
    /// tests show that one use per account is then the rule. OLD expired one second after the Unix
    /// epoch, so it is out of date under any current clock. The message for the total limit
    /// replaces the sandbox's own wording.
    /// </summary>
    const string Codes = """
        { "giftCodes": [
            { "code": "WELCOME", "rewards": { "1": 200 } },
            { "code": "TWICE", "rewardJson": "{\"100\":1}", "limitPerAccount": 2 },
            { "code": "FIRSTTWO", "rewards": { "1": 5 }, "limitTotal": 2 },
            { "code": "OLD", "rewards": { "1": 5 }, "expiresAtUnixMs": 1000 },
            { "code": "SHUT", "rewards": { "1": 5 }, "closed": true } ],
          "redeemMessages": { "totalLimit": "usage limit reached for this code" } }
        """;

    [Fact]
    public void Gift_codes_grant_their_rewards_and_honour_their_limits()
    {
        Start(Config(Codes));
        // Spaces around the code and its letter case must not matter: this matches WELCOME.
        SdkJsonNode ok = Redeem("  welcome ");
        Assert.Equal("true", Str(ok, "ok"));
        Assert.StartsWith("redeem_", Str(ok, "transactionKey"));
        Assert.Equal("{\"1\":200}", Str(ok, "rewardJson"));
        Assert.Equal(["REDEEMING", "IDLE"], Events.Payloads(SdkEvents.RedeemStateChanged).Select(p => Str(p, "state")));

        SdkJsonNode again = Redeem("WELCOME");
        Assert.Equal("false", Str(again, "ok"));
        Assert.Equal("SERVER_REJECTED", Str(again, "errorCode"));
        Assert.Contains("you have reached", Str(again, "message"));

        Assert.Equal("true", Str(Redeem("TWICE"), "ok"));
        Assert.Equal("{\"100\":1}", Str(Events.Last(SdkEvents.RedeemResult), "rewardJson"));
        Assert.Equal("true", Str(Redeem("TWICE"), "ok"));
        Assert.Equal("false", Str(Redeem("TWICE"), "ok"));

        // The total limit counts every account, across starts.
        Assert.Equal("true", Str(Redeem("FIRSTTWO"), "ok"));
        // Swaps the account name inside the finished config text. FIRSTTWO allows two uses in
        // total: ann takes the first and bob the second, so cid is refused although cid has used
        // none. Bob may still redeem WELCOME, since that limit is per account.
        ColdStart(Config(Codes).Replace("\"ann\"", "\"bob\""));
        Assert.Equal("true", Str(Redeem("WELCOME"), "ok"));
        Assert.Equal("true", Str(Redeem("FIRSTTWO"), "ok"));
        ColdStart(Config(Codes).Replace("\"ann\"", "\"cid\""));
        Assert.Equal("usage limit reached for this code", Str(Redeem("FIRSTTWO"), "message"));
    }

    [Theory]
    [InlineData("OLD", "SERVER_REJECTED", "gift code has expired")]
    [InlineData("SHUT", "SERVER_REJECTED", "gift code event is closed")]
    [InlineData("NOPE", "REDEEM_INVALID_CODE", "gift code not found")]
    [InlineData("   ", "EMPTY_INPUT", "gift code cannot be empty")]
    [InlineData("X", "EMPTY_INPUT", "gift code is too long")]
    public void Refused_codes_carry_an_error_code_and_a_message(string code, string errorCode, string message)
    {
        Start(Config(Codes));
        // "X" marks the overlong case, because an attribute argument must be a constant and cannot
        // build the 129 characters. Blank and overlong input share EMPTY_INPUT, so only the
        // message tells them apart.
        SdkJsonNode result = Redeem(code == "X" ? new string('X', 129) : code);
        Assert.Equal("false", Str(result, "ok"));
        Assert.Equal(errorCode, Str(result, "errorCode"));
        Assert.Equal(message, Str(result, "message"));
    }

    [Fact]
    public void Redeem_faults_answer_with_the_injected_error_or_not_at_all()
    {
        Start(Config("""{ "faults": { "redeemErrorCode": "REDEEM_BUSY", "redeemErrorMessage": "busy" } }"""));
        Assert.Equal("REDEEM_BUSY", Str(Redeem("WELCOME"), "errorCode"));

        ColdStart(Config("""{ "faults": { "redeemNoAnswer": true } }"""));
        // Called directly and not through Redeem, since there will be no result to return.
        // REDEEMING is still announced, which proves that the request was taken up.
        KelvraSdkHostkit.RedeemCode("WELCOME");
        Settle();
        Assert.True(Events.Has(SdkEvents.RedeemStateChanged));
        Assert.False(Events.Has(SdkEvents.RedeemResult));

        // Slips a faults object in before the code list. With the answer 20 ms late, the test has
        // to step until it arrives.
        ColdStart(Config(Codes.Replace("\"giftCodes\"", "\"faults\": { \"redeemDelayMs\": 20 }, \"giftCodes\"")));
        KelvraSdkHostkit.RedeemCode("WELCOME");
        StepUntil(() => Events.Has(SdkEvents.RedeemResult), "the late answer");
        Assert.Equal("true", Str(Events.Last(SdkEvents.RedeemResult), "ok"));
    }
}
