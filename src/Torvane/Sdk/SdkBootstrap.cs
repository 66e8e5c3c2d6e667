using System.Collections;
using KelvraSDK;
using Torvane.Engine;
using Torvane.Meta;
using Torvane.Store;
using Torvane.UI;

namespace Torvane.Sdk;

/// <summary>
/// Starts the SDK when the game starts and keeps the state the boot screen shows; routes every SDK event to the
/// game's services; forwards pause, resume and quit to the SDK; and performs the log-out, which resets every online
/// service and starts over. Lives on the persistent "[App]" object. Main thread.
/// </summary>
public sealed class SdkBootstrap : Component
{
    public const string ConfigFile = "config/kelvrasdk_direct_config.json";
    public const int ConfigTimeoutSeconds = 30;

    public const string TextLoading = "Loading...";
    public const string TextConfigRetry = "Couldn't load game settings. Retrying...";
    public const string TextStartError = "Couldn't start online services.\nPlease check your connection.";
    public const string TextSignOutFailed = "Sign out failed. Please retry.";

    /// <summary>Seconds of real time between two reads of a missing or unreadable configuration.</summary>
    const float ConfigRetrySeconds = 2f;

    /// <summary>
    /// Seconds of real time the start waits for the SDK to sign in before it counts as failed and offers Retry; a
    /// sign-in that ends later still leads home.
    /// </summary>
    public const float SignInWaitSeconds = 60;

    static SdkBootstrap? instance;

    int attempt;
    bool sdkRunning;

    /// <summary>Every SDK event, after the bootstrap's own handling.</summary>
    public static event Action<string, string>? EventReceived;

    /// <summary>The application came back from the background.</summary>
    public static event Action? Resumed;

    /// <summary><see cref="StatusText"/> was set.</summary>
    public static event Action? StateChanged;

    /// <summary>From the moment the SDK is being initialised until the start-up ends (ready or failed) or is reset.</summary>
    public static bool IsStarting { get; private set; }

    /// <summary>The last start-up attempt failed; the boot screen offers Retry.</summary>
    public static bool Failed { get; private set; }

    public static string StatusText { get; private set; } = "";

    static bool Installed => IsAlive(instance);

    /// <summary>Adds the bootstrap to the persistent host object once, and hooks the cloud save.</summary>
    public static void Install(Node host)
    {
        if (Installed) return;
        instance = host.AddComponent<SdkBootstrap>();
        CloudSave.Install();
    }

    /// <summary>Starts a new start-up attempt; a running one is abandoned.</summary>
    public static void Begin()
    {
        if (!Installed)
        {
            Log.Error("[Boot] Begin before Install");
            return;
        }
        SdkBootstrap b = instance!;
        b.StopAllRoutines();
        b.attempt++;
        b.StartRoutine(b.Run(b.attempt));
    }

    /// <summary>The boot screen's Retry: forget the SDK's bridge and start again.</summary>
    public static void Retry()
    {
        KelvraSdkHostkit.ResetForColdStart();
        Begin();
    }

    IEnumerator Run(int myAttempt)
    {
        Failed = false;
        SetStatus(TextLoading);
        HostkitMainThreadDispatcher.EnsureExists();
        KelvraSdkHostkit.OnEvent -= OnSdkEvent;
        KelvraSdkHostkit.OnEvent += OnSdkEvent;

        string config;
        string? lastProblem = null;
        while (true)
        {
            WebRequest request = WebRequest.Get(Path.Combine(Application.StreamingAssetsPath, ConfigFile), ConfigTimeoutSeconds);
            yield return request;
            if (myAttempt != attempt)
            {
                request.Abort();
                yield break;
            }
            if (request.Succeeded && !string.IsNullOrEmpty(request.Text))
            {
                config = request.Text;
                if (lastProblem != null) Log.Info("[Boot] config read");
                break;
            }
            // Said once for as long as the cause stays the same, not at every try.
            string problem = request.Succeeded ? "the file is empty" : request.Error;
            if (problem != lastProblem)
                Log.Warning("[Boot] config read failed: " + problem + " (tried again every "
                    + ConfigRetrySeconds.ToString(System.Globalization.CultureInfo.InvariantCulture) + " s)");
            lastProblem = problem;
            SetStatus(TextConfigRetry);
            // Headless frames outrun the clock: the wait is over when both have passed it.
            long retryAt = Clock.UtcNowMs + (long)(ConfigRetrySeconds * 1000);
            yield return new WaitRealSeconds(ConfigRetrySeconds);
            yield return new WaitUntil(() => Clock.UtcNowMs >= retryAt);
            request.Abort();
        }

        IsStarting = true;
        if (!Guard("Initialize", () => KelvraSdkHostkit.Initialize(config)) || !Guard("InstallBuiltinUi", KelvraSdkHostkit.InstallBuiltinUi))
        {
            ShowStartError();
            yield break;
        }
        sdkRunning = true;
        if (PurchaseService.Backend is not SdkPurchaseBackend) PurchaseService.Backend = new SdkPurchaseBackend();
        Guard("SetSnapshotProvider", () => KelvraSdkHostkit.SetSnapshotProvider(new TorvaneSnapshotProvider()));
        if (!Guard("Bootstrap", KelvraSdkHostkit.Bootstrap))
        {
            ShowStartError();
            yield break;
        }

        // A sign-in that never ends would hold the player at "Loading..." for good. Headless frames can outrun the
        // clock the SDK keeps to, so the wait is over when both have passed it.
        long startedAt = Clock.UtcNowMs;
        yield return new WaitRealSeconds(SignInWaitSeconds);
        yield return new WaitUntil(() => Clock.UtcNowMs - startedAt >= SignInWaitSeconds * 1000);
        if (myAttempt != attempt || !IsStarting) yield break;
        Log.Warning("[Boot] no sign-in after " + SignInWaitSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture) + " s");
        IsStarting = false;
        Failed = true;
        SetStatus(TextStartError);
    }

    void OnSdkEvent(string name, string payloadJson)
    {
        // Only the events read here are checked here; the others' parts read their own.
        OrderedDictionary<string, object?> payload = name switch
        {
            SdkEvents.OnInitResult or SdkEvents.BootstrapReady or SdkEvents.BootstrapBlocked or SdkEvents.LoginStateChanged =>
                SdkPayload.Parse(payloadJson, "[Boot]", name),
            SdkEvents.CloudSyncStateChanged => SdkPayload.Parse(payloadJson, "[Cloud]", name),
            _ => SdkPayload.Parse(payloadJson),
        };
        switch (name)
        {
            case SdkEvents.OnInitResult:
                if (!SdkPayload.Bool(payload, "ok"))
                {
                    Log.Error("[Boot] init failed: " + SdkPayload.Str(payload, "errorCode"));
                    ShowStartError();
                }
                break;
            case SdkEvents.BootstrapReady:
                SdkAccount.SetReady(SdkPayload.Str(payload, "userId"), SdkPayload.Str(payload, "displayName"));
                OnReady();
                break;
            case SdkEvents.CloudSyncStateChanged:
                Log.Info("[Cloud] sync state: " + SdkPayload.Str(payload, "state"));
                break;
            case SdkEvents.BootstrapBlocked:
                Log.Warning("[Boot] blocked: " + SdkPayload.Str(payload, "errorCode"));
                break;
            case SdkEvents.LoginStateChanged:
                Log.Info("[Boot] login state: " + SdkPayload.Str(payload, "state"));
                break;
        }
        EventReceived?.Invoke(name, payloadJson);
    }

    void OnReady()
    {
        IsStarting = false;
        Failed = false;
        CloudSave.FlushPending();
        GiftCodeService.ReplayPendingReceipts();
        StoreRemote.Prefetch();
        Log.Info("[Boot] ready");
        if (App.I is { Current: BootScreen } app) app.ShowHome();
    }

    void ShowStartError()
    {
        IsStarting = false;
        sdkRunning = false;
        Failed = true;
        SetStatus(TextStartError);
    }

    static void SetStatus(string text)
    {
        StatusText = text;
        StateChanged?.Invoke();
    }

    // ---- host lifecycle ----

    /// <summary>The application was paused (true) or resumed (false).</summary>
    public static void OnHostPause(bool paused)
    {
        if (Installed && instance!.sdkRunning)
        {
            if (paused)
            {
                Guard("OnHostPause", KelvraSdkHostkit.OnHostPause);
                Guard("OnHostStop", KelvraSdkHostkit.OnHostStop);
            }
            else
            {
                Guard("OnHostResume", KelvraSdkHostkit.OnHostResume);
            }
        }
        if (!paused) Resumed?.Invoke();
    }

    public static void OnHostQuit()
    {
        if (!Installed || !instance!.sdkRunning) return;
        Guard("OnHostPause", KelvraSdkHostkit.OnHostPause);
        Guard("OnHostStop", KelvraSdkHostkit.OnHostStop);
        Guard("OnHostDestroy", KelvraSdkHostkit.OnHostDestroy);
    }

    // ---- log-out ----

    /// <summary>Signed in, and neither a purchase nor a gift-code redemption under way.</summary>
    public static bool CanLogOut => SdkAccount.IsReady && !PurchaseService.Busy && !GiftCodeService.Busy;

    /// <summary>
    /// Signs out and starts over. A successful sign-out also clears the local progress (pending purchases and
    /// gift-code receipts stay); a refused one while still signed in changes nothing but a toast.
    /// </summary>
    public static void LogOut()
    {
        if (!CanLogOut || !Installed) return;
        bool clearLocal;
        if (Guard("SignOut", KelvraSdkHostkit.SignOut))
        {
            clearLocal = true;
        }
        else
        {
            if (Guard("IsSignedIn", KelvraSdkHostkit.IsSignedIn))
            {
                Toast.Show(TextSignOutFailed, new ToastOptions { mergeKey = "logout" });
                return;
            }
            clearLocal = false;
        }
        instance!.Rebuild(clearLocal);
    }

    void Rebuild(bool clearLocal)
    {
        StopAllRoutines();
        attempt++;
        App.I?.ShowBoot();
        SdkAccount.Clear();
        IsStarting = false;
        CloudSave.Reset();
        if (clearLocal) SaveManager.ResetLocal();
        PurchaseService.ResetForColdStart();
        GiftCodeService.ResetForColdStart();
        StoreRemote.ResetForColdStart();
        GiftCodePanel.CloseIfOpen();
        Toast.HideAll();
        if (PurchaseService.Backend is SdkPurchaseBackend backend) backend.Detach();
        PurchaseService.Backend = null;
        KelvraSdkHostkit.OnEvent -= OnSdkEvent;
        sdkRunning = false;
        if (!Guard("RestartApplication", KelvraSdkHostkit.RestartApplication))
        {
            KelvraSdkHostkit.ResetForColdStart();
            Begin();
        }
    }

    protected override void OnDestroy()
    {
        KelvraSdkHostkit.OnEvent -= OnSdkEvent;
        if (instance == this) instance = null;
    }

    // A failing native call is logged here and counts as refused; it never reaches the player as a crash.
    static bool Guard(string what, Func<bool> call)
    {
        try
        {
            return call();
        }
        catch (Exception e)
        {
            Log.Error("[Boot] " + what + " failed: " + e.Message);
            return false;
        }
    }

    static bool Guard(string what, Action call) => Guard(what, () =>
    {
        call();
        return true;
    });

    internal static void ResetForTests()
    {
        instance = null;
        EventReceived = null;
        Resumed = null;
        StateChanged = null;
        IsStarting = false;
        Failed = false;
        StatusText = "";
    }
}
