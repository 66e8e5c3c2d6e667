using System.Globalization;
using KelvraSDK;
using Torvane.Engine;
using Torvane.Engine.Tweening;
using Torvane.Meta;
using Torvane.Sdk;

namespace Torvane.Store;

/// <summary>
/// Fetches the remote catalog through the SDK, each answer awaited at most 30 seconds, with up to two retries for
/// passing failures, once the account is ready and each time the shop opens; while the shop is open, again after
/// the app returns from the background. Main thread.
/// </summary>
public static class StoreRemote
{
    public const float ResumeRefreshSeconds = 60;
    public static readonly IReadOnlyList<float> RetryDelays = [1f, 2f];

    /// <summary>
    /// Seconds of real time a request waits for its answer before it is given up, so that a lost answer does not
    /// keep every later request of the run from going out.
    /// </summary>
    public const float AnswerWaitSeconds = 30;

    static bool inFlight;
    // The number of the send whose answer is awaited (0: none) and the timer that gives it up.
    static int sends, awaited;
    static long sentAtMs;
    static Tween? answerWait;
    static int generation;
    static float lastRequestAt = -999;
    static bool subscribed;

    /// <summary>Set by the shop dialog while it is open.</summary>
    public static bool ShopVisible { get; set; }

    /// <summary>Increased by every reset; answers of older generations are dropped.</summary>
    public static int Generation => generation;

    /// <summary>A request for the remote catalog is under way.</summary>
    public static bool InFlight => inFlight;

    /// <summary>Raised on the main thread whenever <see cref="InFlight"/> changes.</summary>
    public static event Action? InFlightChanged;

    static void SetInFlight(bool value)
    {
        if (inFlight == value) return;
        inFlight = value;
        InFlightChanged?.Invoke();
    }

    /// <summary>The shop's Retry: asks for the catalog again now, unless a request is under way.</summary>
    public static void Retry()
    {
        EnsureSubscribed();
        Request();
    }

    /// <summary>The account became ready.</summary>
    public static void Prefetch()
    {
        EnsureSubscribed();
        Request();
    }

    /// <summary>The shop dialog opened.</summary>
    public static void OnShopOpened()
    {
        EnsureSubscribed();
        Request();
    }

    /// <summary>Log-out: idle again, and whatever the old generation still receives is ignored.</summary>
    public static void ResetForColdStart()
    {
        StopAnswerWait();
        SetInFlight(false);
        generation++;
        lastRequestAt = -999;
    }

    static void EnsureSubscribed()
    {
        if (subscribed) return;
        subscribed = true;
        SdkBootstrap.Resumed += OnResumed;
    }

    static void OnResumed()
    {
        if (ShopVisible && Time.RealTime - lastRequestAt >= ResumeRefreshSeconds) Request();
    }

    static void Request()
    {
        if (inFlight || !SdkAccount.IsReady) return;
        SetInFlight(true);
        Send(generation, 0);
    }

    static void Send(int gen, int attempt)
    {
        lastRequestAt = (float)Time.RealTime;
        int mine = ++sends;
        StopAnswerWait();
        awaited = mine;
        sentAtMs = Clock.UtcNowMs;
        answerWait = Tweens.DelayedCall(AnswerWaitSeconds, () => OnNoAnswer(gen, mine)).SetRealTime();
        try
        {
            KelvraSdkHostkit.RequestStoreCatalog(answer => OnAnswer(gen, mine, attempt, answer));
        }
        catch (Exception e)
        {
            Log.Error("[Store] catalog request failed: " + e.Message);
            StopAnswerWait();
            if (gen == generation) SetInFlight(false);
        }
    }

    static void OnAnswer(int gen, int mine, int attempt, string? envelopeJson)
    {
        if (mine == awaited)
        {
            StopAnswerWait();
            OnResult(gen, attempt, envelopeJson);
            return;
        }
        // Given up already: a catalog that comes late is still taken, a late failure changes nothing.
        if (gen == generation && ReadEnvelope(envelopeJson, out _) is { } data) StoreCatalogService.ApplyRemoteData(data);
    }

    static void OnNoAnswer(int gen, int mine)
    {
        answerWait = null;
        if (gen != generation || mine != awaited) return;
        // Headless frames can outrun the clock the SDK keeps to: the wait is over when both have passed it.
        long left = sentAtMs + (long)(AnswerWaitSeconds * 1000) - Clock.UtcNowMs;
        if (left > 0)
        {
            answerWait = Tweens.DelayedCall(left / 1000f, () => OnNoAnswer(gen, mine)).SetRealTime();
            return;
        }
        awaited = 0;
        Log.Warning("[Store] remote catalog unavailable: no answer after "
            + AnswerWaitSeconds.ToString(CultureInfo.InvariantCulture) + " s");
        SetInFlight(false);
    }

    static void StopAnswerWait()
    {
        answerWait?.Kill();
        answerWait = null;
        awaited = 0;
    }

    /// <summary>An answer to the request of generation <paramref name="gen"/>, sent for the <paramref name="attempt"/>th time.</summary>
    public static void OnResult(int gen, int attempt, string? envelopeJson)
    {
        if (gen != generation) return;
        string? data = ReadEnvelope(envelopeJson, out string? error);
        if (data != null)
        {
            SetInFlight(false);
            StoreCatalogService.ApplyRemoteData(data);
            return;
        }
        Log.Warning("[Store] remote catalog unavailable: " + error);
        if (IsRetryable(error) && attempt < RetryDelays.Count)
        {
            Tweens.DelayedCall(RetryDelays[attempt], () =>
            {
                if (generation == gen) Send(gen, attempt + 1);
            }).SetRealTime();
            return;
        }
        SetInFlight(false);
    }

    /// <summary>The catalog text of a successful answer, written back by the game's JSON writer; null with an error otherwise.</summary>
    public static string? ReadEnvelope(string? envelopeJson, out string? error)
    {
        if (!MiniJson.TryParse(envelopeJson, out object? value) || value is not OrderedDictionary<string, object?> env)
        {
            error = "BAD_ENVELOPE";
            return null;
        }
        string code = SdkPayload.Str(env, "error_code");
        long status = env.TryGetValue("httpStatus", out object? s) && s is long l ? l : 0;
        string statusText = status.ToString(CultureInfo.InvariantCulture);
        if (code.Length > 0)
        {
            error = code + "/" + statusText;
            return null;
        }
        if (status < 200 || status > 299)
        {
            error = "HTTP/" + statusText;
            return null;
        }
        if (env.TryGetValue("code", out object? c) && c is long and 0)
        {
            if (env.TryGetValue("data", out object? data) && data is OrderedDictionary<string, object?>)
            {
                error = null;
                return MiniJson.Serialize(data);
            }
            error = "NO_DATA/" + statusText;
            return null;
        }
        error = "CODE/" + statusText;
        return null;
    }

    /// <summary>Network failures and server errors (5xx) are worth another try; refusals are not.</summary>
    public static bool IsRetryable(string? error)
    {
        if (string.IsNullOrEmpty(error)) return false;
        if (error.StartsWith("NETWORK_ERROR", StringComparison.Ordinal)) return true;
        int slash = error.LastIndexOf('/');
        if (slash < 0) return false;
        if (!int.TryParse(error.AsSpan(slash + 1), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int status)
            || status < 500 || status > 599) return false;
        return !error.StartsWith("UNAUTHORIZED", StringComparison.Ordinal)
            && !error.StartsWith("STORE_HTTP_403", StringComparison.Ordinal)
            && !error.StartsWith("STORE_HTTP_404", StringComparison.Ordinal);
    }

    internal static void ResetForTests()
    {
        StopAnswerWait();
        sends = 0;
        inFlight = false;
        InFlightChanged = null;
        generation = 0;
        lastRequestAt = -999;
        ShopVisible = false;
        if (subscribed) SdkBootstrap.Resumed -= OnResumed;
        subscribed = false;
    }
}
