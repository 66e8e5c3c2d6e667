using KelvraSDK;
using Torvane.Engine;
using Torvane.Engine.Tweening;
using Torvane.Meta;
using Torvane.UI;

namespace Torvane.Sdk;

/// <summary>How a redemption request ended.</summary>
public enum RedeemOutcome
{
    Success = 0,
    Failed = 1,
    TimedOut = 2,
}

/// <summary>
/// Redeems gift codes through the SDK: one request at a time, an answer awaited at most 60 seconds, readable
/// messages for every refusal. A request that timed out frees the service but is kept, so its late answer is still
/// granted, even after another code was sent. The service's answer is stored as a receipt before its rewards are
/// granted, so a crash in between is granted at the next start; a receipt that cannot be stored is kept in memory
/// and stored and granted when writing works again; a transaction key is never granted twice. Main thread.
/// </summary>
public static class GiftCodeService
{
    public const int MaxLength = 128;
    public const float TimeoutSeconds = 60;

    public const string TextEmpty = "Enter a gift code first";
    public const string TextTryLater = "Redeem failed. Please try again later";
    public const string TextRewardInvalid = "Redeem failed. Reward is invalid";
    public const string TextSuccess = "Redeemed successfully";
    public const string TextNetwork = "Network error. Please check your connection and try again";
    public const string TextInvalid = "This gift code is not valid";
    public const string TextUsed = "You have already used this gift code";
    public const string TextExpired = "This gift code has expired";
    public const string TextEnded = "This gift code event has ended";

    /// <summary>The service's rejection messages, matched in this order by any of their fragments.</summary>
    public static readonly IReadOnlyList<(string Text, string[] Fragments)> RejectedRules =
    [
        (TextUsed, ["you have reached", "already used", "已达到该兑换码的使用上限"]),
        (TextExpired, ["expired", "已过期"]),
        (TextEnded, ["closed", "已关闭", "活动已结束"]),
        (TextInvalid, ["not found", "usage limit reached", "不存在", "无效"]),
        (TextEmpty, ["cannot be empty", "is empty", "不能为空"]),
    ];

    /// <summary>A code sent and not yet answered: waiting, or timed out and kept for a late answer.</summary>
    sealed record Request(string Account, string Code);

    // Oldest first; the SDK answers in the order it was asked. Only the last one is waited for: the ones before it
    // timed out, and their answers, however late, still carry rewards the service has handed out.
    static readonly List<Request> requests = new();
    static Tween? timeout;
    static bool subscribed;

    /// <summary>A code was sent and its answer is being waited for (at most <see cref="TimeoutSeconds"/>).</summary>
    public static bool Busy { get; private set; }

    /// <summary>The wait for the last answer ran out; its late answer is still handled.</summary>
    public static bool TimedOut { get; private set; }

    public static event Action<RedeemOutcome>? Finished;

    /// <summary>The message last shown to the player about a code (empty before the first), for a panel that keeps it in view.</summary>
    public static string LastMessage { get; private set; } = "";

    /// <summary>Sends a code; false (with a message) when it was not sent.</summary>
    public static bool Redeem(string? input)
    {
        EnsureSubscribed();
        string code = (input ?? "").Trim();
        if (code.Length == 0)
        {
            Show(TextEmpty);
            return false;
        }
        if (code.Length > MaxLength)
        {
            Show(TextInvalid);
            return false;
        }
        if (Busy || !SdkAccount.IsReady)
        {
            Show(TextTryLater);
            return false;
        }
        bool previousTimedOut = TimedOut;
        Busy = true;
        TimedOut = false;
        var sent = new Request(SdkAccount.UserId, code);
        requests.Add(sent);
        timeout?.Kill();
        timeout = Tweens.DelayedCall(TimeoutSeconds, OnTimeout).SetRealTime();
        try
        {
            KelvraSdkHostkit.RedeemCode(code);
        }
        catch (Exception e)
        {
            // The request never left: nothing will answer it, and the one before may still be answered.
            Log.Error("[Redeem] could not send the code: " + e.Message);
            StopTimer();
            Busy = false;
            requests.Remove(sent);
            TimedOut = previousTimedOut;
            Show(TextTryLater);
            return false;
        }
        return true;
    }

    // The player is free again (another code, the log-out); the request stays for its late answer.
    static void OnTimeout()
    {
        timeout = null;
        Busy = false;
        TimedOut = true;
        Show(TextTryLater);
        Finished?.Invoke(RedeemOutcome.TimedOut);
    }

    static void StopTimer()
    {
        timeout?.Kill();
        timeout = null;
    }

    /// <summary>Subscribes to the SDK's events once; at the latest when the SDK first becomes ready.</summary>
    static void EnsureSubscribed()
    {
        if (subscribed) return;
        subscribed = true;
        SdkBootstrap.EventReceived += OnEvent;
        SaveManager.WritingResumed += OnWritingResumed;
    }

    // A receipt kept in memory while the disk refused it has just been stored with the record: it is granted now.
    static void OnWritingResumed()
    {
        if (SdkAccount.IsReady) ReplayPendingReceipts();
    }

    static void OnEvent(string name, string payloadJson)
    {
        switch (name)
        {
            case SdkEvents.RedeemStateChanged:
                Log.Info("[Redeem] state " + SdkPayload.Str(SdkPayload.Parse(payloadJson, "[Redeem]", name), "state"));
                break;
            case SdkEvents.RedeemResult:
                OnResult(SdkPayload.Parse(payloadJson, "[Redeem]", name));
                break;
        }
    }

    static void OnResult(OrderedDictionary<string, object?> payload)
    {
        if (requests.Count == 0)
        {
            Log.Warning("[Redeem] result without a request, ignored");
            return;
        }
        Request answered = requests[0];
        requests.RemoveAt(0);
        // The answer to the code being waited for ends the wait; an older one only grants what it carries.
        bool current = requests.Count == 0;
        // Quoted: the code is the player's text and must not break the log line.
        if (!current || TimedOut) Log.Info("[Redeem] late answer for code " + MiniJson.Serialize(answered.Code));
        if (current)
        {
            StopTimer();
            Busy = false;
            TimedOut = false;
        }
        if (answered.Account != SdkAccount.UserId)
        {
            Log.Warning("[Redeem] result for a previous account, not granted");
            return;
        }
        bool ok = SdkPayload.Bool(payload, "ok");
        string text;
        if (ok) (text, ok) = Grant(SdkPayload.Str(payload, "transactionKey"), SdkPayload.Str(payload, "rewardJson"));
        else text = FailureText(SdkPayload.Str(payload, "errorCode"), SdkPayload.Str(payload, "message"));
        Log.Info("[Redeem] result ok=" + (ok ? "True" : "False") + " code=" + SdkPayload.Str(payload, "errorCode"));
        Show(text);
        if (current) Finished?.Invoke(ok ? RedeemOutcome.Success : RedeemOutcome.Failed);
    }

    static (string Text, bool Granted) Grant(string transactionKey, string rewardJson)
    {
        if (transactionKey.Length == 0) return (TextTryLater, false);
        if (SaveManager.IsTransactionGranted(transactionKey)) return (TextUsed, false);
        List<Reward> rewards = ParseRewards(rewardJson);
        if (rewards.Count == 0) return (TextRewardInvalid, false);
        var receipt = new PendingRedeem
        {
            transactionKey = transactionKey,
            accountId = SdkAccount.UserId,
            rewardJson = rewardJson,
            createdAtUnixMs = Clock.UtcNowMs,
        };
        SaveData d = SaveManager.Current;
        d.pendingRedeems.Add(receipt);
        if (!SaveManager.Save("redeem_receipt"))
        {
            // The service has used the code up: dropping the receipt would lose the reward for good.
            Log.Error("[Redeem] receipt could not be saved, kept in memory until it can be and granted then");
            return (TextTryLater, false);
        }
        return GrantReceipt(receipt, rewards) ? (TextSuccess, true) : (TextTryLater, false);
    }

    static List<Reward> ParseRewards(string? rewardJson)
    {
        var merged = new List<Reward>();
        foreach (Reward r in RewardParser.ParseServer(rewardJson))
        {
            List<Reward> next = RewardParser.Merge(merged, r, out string? error);
            if (error != null) Log.Warning("[Redeem] reward skipped: " + error);
            else merged = next;
        }
        return merged;
    }

    static bool GrantReceipt(PendingRedeem receipt, List<Reward> rewards) =>
        Inventory.Grant(rewards, "redeem", d =>
        {
            SaveManager.MarkTransactionGranted(receipt.transactionKey, rewards);
            d.pendingRedeems.Remove(receipt);
        });

    /// <summary>The SDK is ready: grants receipts a crash or a failed grant left behind, for the signed-in account.</summary>
    public static void ReplayPendingReceipts()
    {
        EnsureSubscribed();
        SaveData d = SaveManager.Current;
        foreach (PendingRedeem receipt in d.pendingRedeems.ToArray())
        {
            if (receipt.accountId != SdkAccount.UserId) continue;
            if (SaveManager.IsTransactionGranted(receipt.transactionKey))
            {
                d.pendingRedeems.Remove(receipt);
                SaveManager.Save("redeem_receipt_done");
                continue;
            }
            List<Reward> rewards = ParseRewards(receipt.rewardJson);
            if (rewards.Count == 0) continue;
            bool granted = GrantReceipt(receipt, rewards);
            Log.Info("[Redeem] replayed receipt granted=" + (granted ? "True" : "False"));
        }
    }

    /// <summary>The message for a refused code.</summary>
    public static string FailureText(string? errorCode, string? message) => errorCode switch
    {
        "REDEEM_INVALID_CODE" => TextInvalid,
        "ACTIVITY_UNAVAILABLE" => TextEnded,
        "AUTH_NETWORK" or "NETWORK_ERROR" => TextNetwork,
        "EMPTY_INPUT" => (message ?? "").Contains("too long", StringComparison.OrdinalIgnoreCase) ? TextInvalid : TextEmpty,
        "SERVER_REJECTED" => RejectedText(message),
        _ => TextTryLater,
    };

    static string RejectedText(string? message)
    {
        message ??= "";
        foreach (var (text, fragments) in RejectedRules)
            foreach (string f in fragments)
                if (message.Contains(f, StringComparison.OrdinalIgnoreCase)) return text;
        return TextTryLater;
    }

    /// <summary>Log-out: idle again.</summary>
    public static void ResetForColdStart()
    {
        StopTimer();
        Busy = false;
        requests.Clear();
        TimedOut = false;
    }

    static void Show(string text)
    {
        LastMessage = text;
        Toast.Show(text, new ToastOptions { mergeKey = "redeem" });
    }

    internal static void ResetForTests()
    {
        ResetForColdStart();
        if (subscribed)
        {
            SdkBootstrap.EventReceived -= OnEvent;
            SaveManager.WritingResumed -= OnWritingResumed;
        }
        subscribed = false;
        Finished = null;
        LastMessage = "";
    }
}
