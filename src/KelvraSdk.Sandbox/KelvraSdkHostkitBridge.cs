using Torvane.Engine;
using Torvane.Engine.Interop;

namespace KelvraSDK.Sandbox;

/// <summary>
/// The desktop stand-in for the SDK's native bridge. Its public methods are the native methods the client layer
/// calls by name; it answers through the callback objects it was given, from a thread of its own, with the
/// outcomes its configuration asks for. Only the bridge object made by the latest "initialize" raises events:
/// an older one (the game started over) falls silent, as the one native SDK behind every bridge object would.
/// </summary>
public sealed class KelvraSdkHostkitBridge
{
    const string ListenerInterface = SandboxNative.BridgeClassName + "$HostkitEventListener";
    const string SnapshotInterface = SandboxNative.BridgeClassName + "$HostkitSnapshotProvider";
    const string CatalogInterface = SandboxNative.BridgeClassName + "$HostkitStoreCatalogCallback";
    const string DirectAuthority = "DIRECT_GAMECENTER";
    const int MaxCodeLength = 128;

    /// <summary>How long signing out or stopping waits for an upload in flight before it goes on without it.</summary>
    internal const int DefaultFlushWaitMs = 2000;
    internal static int FlushWaitMs = DefaultFlushWaitMs;

    static volatile KelvraSdkHostkitBridge? _current;

    readonly SerialWorker _worker = new("KelvraSdkSandbox");
    readonly object _gate = new();
    readonly object _cloudGate = new();
    // Set by the caller's thread, read by the worker's.
    volatile NativeProxy? _listener;
    volatile NativeProxy? _snapshots;
    volatile SandboxConfig? _config;
    volatile string _dataDir = "";
    bool _signedIn;
    bool _destroyed;
    bool _purchaseRunning;
    // A change not uploaded yet (also one whose upload failed), and whether a delayed upload is on its way for it.
    bool _uploadPending;
    bool _delayedUploadQueued;
    // Counts sign-ins and sign-outs: an upload started in one session never writes a record of another.
    int _session;
    // The session whose sign-in sync decided between the copies; until then no upload may replace the cloud copy.
    int _syncedSession = -1;
    // Snapshot calls still to fail as timed out (the fault); below 0, every one.
    int _snapshotTimeoutsLeft;
    (string User, long Ms) _changedAt;
    bool _changedAtPending;
    int _answersUsed;
    int _telemetryEvents;

    // ---- start-up ----

    public void attachHostkit(NativeProxy listener)
    {
        Expect(listener, ListenerInterface, "attachHostkit");
        lock (_gate) _listener = listener;
    }

    /// <summary>Reads the configuration (a bad one fails the call) and takes over from any older bridge object.</summary>
    public void initialize(object? activity, string? configJson)
    {
        SandboxConfig config;
        try
        {
            config = SandboxConfig.Parse(configJson);
        }
        catch (FormatException e)
        {
            // The client layer turns the failure into CONFIG_INVALID; the member at fault is only named here.
            Log.Warning("[Sandbox] configuration refused: " + e.Message);
            throw;
        }
        if (config.InitializeThrows) throw new InvalidOperationException("sandbox initialization failed (injected fault)");
        string dataDir = activity is NativeActivity.ActivityObject a ? a.getDataDir() : Application.PersistentDataPath;
        lock (_gate)
        {
            _config = config;
            _dataDir = dataDir;
            _signedIn = false;
            _destroyed = false;
            _snapshotTimeoutsLeft = config.SnapshotTimeouts;
        }
        _current = this;
        Log.Info("[Sandbox] initialized for account " + config.UserId + ", server in " + SandboxStore.ServerDir
            + ", device state in " + SandboxStore.PathIn(dataDir));
        _worker.Post(() =>
        {
            SandboxStore.MoveServerPart(dataDir);
            Pause();
            Emit(Events.OnInitResult, config.InitErrorCode.Length == 0
                ? JsonText.Object("ok", true, "errorCode", "")
                : JsonText.Object("ok", false, "errorCode", config.InitErrorCode));
        });
    }

    public bool installBuiltinUi()
    {
        SandboxConfig? config = _config;
        return config != null && !config.BuiltinUiUnavailable;
    }

    public void setSnapshotProvider(NativeProxy provider)
    {
        Expect(provider, SnapshotInterface, "setSnapshotProvider");
        lock (_gate) _snapshots = provider;
    }

    /// <summary>Signs in, syncs the cloud copy, reports "BootstrapReady", then delivers unfinished orders again.</summary>
    public void bootstrap()
    {
        Config("bootstrap");
        _worker.Post(RunBootstrap);
    }

    public void loginInteractive()
    {
        Config("loginInteractive");
        if (!isSignedIn()) _worker.Post(RunBootstrap);
    }

    public void acceptLegalDocuments() =>
        _worker.Post(() => Emit(Events.BootstrapProgress, JsonText.Object("step", "legalAccepted")));

    public void requestBootstrapExit(string? reason) =>
        _worker.Post(() => Emit(Events.BootstrapExitRequested, JsonText.Object("reason", reason ?? "")));

    void RunBootstrap()
    {
        SandboxConfig config = Config("bootstrap");
        // A start that failed at initialisation goes no further, as the native SDK's would not.
        if (config.InitErrorCode.Length > 0) return;
        Emit(Events.BootstrapProgress, JsonText.Object("step", "signIn"));
        Emit(Events.LoginStateChanged, JsonText.Object("state", "SIGNING_IN"));
        Pause();
        switch (config.SignIn)
        {
            case "failed":
                Emit(Events.LoginStateChanged, JsonText.Object("state", "FAILED", "errorCode", config.SignInErrorCode));
                Emit(Events.BootstrapBlocked, JsonText.Object("errorCode", config.SignInErrorCode));
                Emit(Events.OnInitResult, JsonText.Object("ok", false, "errorCode", config.SignInErrorCode));
                return;
            case "blocked":
                // Stuck at sign-in: nothing more arrives until the game starts over.
                Emit(Events.BootstrapBlocked, JsonText.Object("errorCode", config.SignInErrorCode));
                return;
        }
        int session;
        lock (_gate)
        {
            _signedIn = true;
            session = ++_session;
        }
        Emit(Events.LoginStateChanged, JsonText.Object("state", "SIGNED_IN", "userId", config.UserId));
        Emit(Events.BootstrapProgress, JsonText.Object("step", "cloud"));
        SyncCloud(config, session);
        Emit(Events.BootstrapReady, JsonText.Object("userId", config.UserId, "displayName", config.DisplayName));
        Recover(config);
    }

    // ---- account ----

    public bool isSignedIn()
    {
        lock (_gate) return _signedIn;
    }

    public string getUserId()
    {
        lock (_gate) return _signedIn ? _config!.UserId : "";
    }

    public string getDisplayName()
    {
        lock (_gate) return _signedIn ? _config!.DisplayName : "";
    }

    /// <summary>
    /// Finishes the upload in flight and a change not uploaded yet first, so signing out never loses progress; an
    /// upload still running after that belongs to the ended session and writes nothing. A change that cannot be
    /// uploaded refuses the sign-out: the game clears its record after one, and the change would be gone.
    /// </summary>
    public bool signOut()
    {
        SandboxConfig config = Config("signOut");
        if (config.SignOutFails) return false;
        if (!FlushCloud())
        {
            Log.Warning("[Sandbox] sign-out refused: a change could not be uploaded");
            return false;
        }
        lock (_gate)
        {
            if (!_signedIn) return true;
            _signedIn = false;
            _session++;
            _uploadPending = false;
        }
        SandboxStore.UpdateDevice(_dataDir, s => s.synced.Remove(config.UserId));
        _worker.Post(() => Emit(Events.LoginStateChanged, JsonText.Object("state", "SIGNED_OUT")));
        return true;
    }

    /// <summary>Signs out; a desktop process cannot be restarted from here, so the answer is false.</summary>
    public bool signOutAndRestart()
    {
        signOut();
        return false;
    }

    /// <summary>False: the game restarts its start-up in place.</summary>
    public bool restartApplication() => false;

    // ---- lifecycle ----

    public void onHostResume()
    {
    }

    public void onHostPause()
    {
    }

    public void onHostStop() => FlushCloud();

    public void onHostDestroy()
    {
        FlushCloud();
        lock (_gate) _destroyed = true;
    }

    // ---- store catalog ----

    public void requestStoreCatalog(string? requestId, NativeProxy callback)
    {
        Expect(callback, CatalogInterface, "requestStoreCatalog");
        SandboxConfig config = Config("requestStoreCatalog");
        int index = Interlocked.Increment(ref _answersUsed) - 1;
        StoreAnswer? answer = index < config.Answers.Count ? config.Answers[index] : config.Answer;
        _worker.Post(() =>
        {
            Pause();
            if (answer is { NoAnswer: true }) return;
            int status;
            string? text;
            if (!isSignedIn())
            {
                status = 401;
                text = JsonText.Object("httpStatus", 401, "code", -1, "message", "not signed in",
                    "data", new RawJson("{}"), "error_code", "UNAUTHORIZED");
            }
            else if (answer == null)
            {
                status = 200;
                text = JsonText.Object("httpStatus", 200, "code", 0, "message", "ok", "data", new RawJson(config.CatalogJson));
            }
            else
            {
                status = answer.HttpStatus;
                bool ok = answer.HttpStatus is >= 200 and < 300 && answer.Code == 0 && answer.ErrorCode.Length == 0;
                text = answer.Empty ? null : answer.ErrorCode.Length == 0
                    ? JsonText.Object("httpStatus", answer.HttpStatus, "code", answer.Code, "message", answer.Message,
                        "data", new RawJson(ok ? config.CatalogJson : "{}"))
                    : JsonText.Object("httpStatus", answer.HttpStatus, "code", answer.Code, "message", answer.Message,
                        "data", new RawJson("{}"), "error_code", answer.ErrorCode);
            }
            // A callback belongs to its request: it is answered even when a newer bridge object took over.
            try
            {
                callback.Invoke("onStoreCatalogResult", requestId, text);
            }
            catch (Exception e)
            {
                Log.Warning("[Sandbox] store catalog callback failed: " + e.Message);
            }
            Emit(Events.StoreCatalogResult, JsonText.Object("requestId", requestId ?? "", "httpStatus", status));
        });
    }

    // ---- payments ----

    public bool canUsePayments()
    {
        lock (_gate) return _signedIn && _config!.PaymentsAvailable;
    }

    public string getLocalizedProductPrice(string? productId)
    {
        CatalogProduct? product = _config?.FindProduct(productId ?? "");
        return product == null || product.PriceUsd.Length == 0 ? "" : "$" + product.PriceUsd;
    }

    public void registerConsumableProducts(string? productsJson) =>
        Log.Info("[Sandbox] consumable products registered: " + (productsJson ?? ""));

    public void startPurchase(string? productId) => startConsumablePurchase(productId, Uuid.NewHex());

    /// <summary>
    /// True when the payment flow started; its outcome then arrives as events carrying
    /// <paramref name="clientPurchaseId"/>. One payment at a time.
    /// </summary>
    public bool startConsumablePurchase(string? productId, string? clientPurchaseId)
    {
        if (string.IsNullOrEmpty(productId) || string.IsNullOrEmpty(clientPurchaseId)) return false;
        SandboxConfig config;
        PaymentOutcome outcome;
        lock (_gate)
        {
            if (_config == null || !_signedIn || _destroyed || _purchaseRunning || !_config.PaymentsAvailable) return false;
            config = _config;
            outcome = config.OutcomeFor(productId);
            if (outcome.Outcome == "refused") return false;
            _purchaseRunning = true;
        }
        _worker.Post(() =>
        {
            try
            {
                RunPurchase(config, productId, clientPurchaseId, outcome);
            }
            finally
            {
                lock (_gate) _purchaseRunning = false;
            }
        });
        return true;
    }

    void RunPurchase(SandboxConfig config, string productId, string clientPurchaseId, PaymentOutcome outcome)
    {
        Emit(Events.PurchaseStarted, JsonText.Object("clientPurchaseId", clientPurchaseId, "productId", productId));
        CatalogProduct? product = config.FindProduct(productId);
        if (product == null)
        {
            StartFailed(clientPurchaseId, "PAYMENT_PRODUCT_INVALID", "");
            return;
        }
        if (outcome.Outcome == "startFailed" && outcome.BillingResponseCode.Length == 0)
        {
            // Refused before any payment screen.
            Pause();
            StartFailed(clientPurchaseId, outcome.ErrorCode, "");
            return;
        }
        Emit(Events.PaymentUiStateChanged, JsonText.Object("visible", true));
        Pause();
        switch (outcome.Outcome)
        {
            case "canceled":
                PaymentUiClosed();
                Emit(Events.PurchaseCanceled, JsonText.Object("clientPurchaseId", clientPurchaseId, "productId", productId));
                return;
            case "startFailed":
                PaymentUiClosed();
                StartFailed(clientPurchaseId, outcome.ErrorCode, outcome.BillingResponseCode);
                return;
        }
        // Paid, or deferred: the order is stored before anything is reported, as a store keeps it across a crash.
        StoredOrder order = NewOrder(config, productId, clientPurchaseId, product, outcome);
        SandboxStore.UpdateServer(s => s.orders.Add(order));
        PaymentUiClosed();
        switch (outcome.Outcome)
        {
            case "pending":
                Emit(Events.PurchasePending, JsonText.Object("clientPurchaseId", clientPurchaseId, "productId", productId));
                break;
            case "noAnswer":
                // The confirmation got lost on the way: the order waits for the next start-up.
                break;
            default:
                Emit(Events.PurchaseVerified, VerifiedPayload(order, "purchase"));
                break;
        }
    }

    static StoredOrder NewOrder(SandboxConfig config, string productId, string clientPurchaseId, CatalogProduct product, PaymentOutcome outcome) => new()
    {
        transactionKey = "txn_" + Uuid.NewHex(),
        clientPurchaseId = clientPurchaseId,
        userId = config.UserId,
        productId = productId,
        rewardJson = outcome.RewardJson ?? product.RewardsJson,
        authorityMode = outcome.Outcome == "otherAuthority" ? outcome.AuthorityMode : DirectAuthority,
        state = outcome.Outcome == "pending" ? "pending" : "verified",
        createdAtMs = Clock.UtcNowMs,
    };

    void PaymentUiClosed() => Emit(Events.PaymentUiStateChanged, JsonText.Object("visible", false));

    void StartFailed(string clientPurchaseId, string errorCode, string billingResponseCode) =>
        Emit(Events.PurchaseStartFailed, JsonText.Object(
            "errorCode", errorCode, "billingResponseCode", billingResponseCode, "clientPurchaseId", clientPurchaseId));

    static string VerifiedPayload(StoredOrder o, string source) => JsonText.Object(
        "transactionKey", o.transactionKey,
        "authorityMode", o.authorityMode,
        "clientPurchaseId", o.clientPurchaseId,
        "productId", o.productId,
        "rewardJson", o.rewardJson,
        "source", source);

    /// <summary>Consumed (true) closes the order for good; false keeps it for the next start-up.</summary>
    public void finishPurchase(string? transactionKey, bool localHandled)
    {
        Config("finishPurchase");
        string key = transactionKey ?? "";
        string state = SandboxStore.UpdateServer(s =>
        {
            StoredOrder? o = s.orders.Find(x => x.transactionKey == key && x.state == "verified");
            if (o == null) return "UNKNOWN_ORDER";
            if (!localHandled) return "KEPT_FOR_RECOVERY";
            s.orders.Remove(o);
            return "CONSUMED";
        });
        _worker.Post(() => Emit(Events.PurchaseFinished, JsonText.Object(
            "transactionKey", key, "localHandled", localHandled, "finalizationState", state)));
    }

    /// <summary>Unfinished orders of the account arrive again; deferred payments complete as configured.</summary>
    void Recover(SandboxConfig config)
    {
        var canceled = new List<StoredOrder>();
        List<StoredOrder> verified = SandboxStore.UpdateServer(s =>
        {
            foreach (StoredOrder o in s.orders.Where(o => o.userId == config.UserId && o.state == "pending").ToList())
            {
                if (config.PendingResolves == "verified") o.state = "verified";
                else if (config.PendingResolves == "canceled")
                {
                    s.orders.Remove(o);
                    canceled.Add(o);
                }
            }
            return s.orders.Where(o => o.userId == config.UserId && o.state == "verified").ToList();
        });
        if (verified.Count == 0 && canceled.Count == 0) return;
        Emit(Events.RecoveryStateChanged, JsonText.Object("state", "RECOVERING", "orders", verified.Count + canceled.Count));
        foreach (StoredOrder o in canceled)
            Emit(Events.PurchaseCanceled, JsonText.Object("clientPurchaseId", o.clientPurchaseId, "productId", o.productId));
        foreach (StoredOrder o in verified)
            Emit(Events.PurchaseVerified, VerifiedPayload(o, "recovery"));
        Emit(Events.RecoveryStateChanged, JsonText.Object("state", "IDLE"));
    }

    // ---- gift codes ----

    public void redeemCode(string? code)
    {
        SandboxConfig config = Config("redeemCode");
        _worker.Post(() =>
        {
            Emit(Events.RedeemStateChanged, JsonText.Object("state", "REDEEMING"));
            Pause();
            if (config.RedeemNoAnswer) return;
            // A slow answer waits off the worker, so other calls are served meanwhile.
            _worker.PostDelayed(config.RedeemDelayMs, () =>
            {
                Emit(Events.RedeemResult, Redeem(config, code ?? ""));
                Emit(Events.RedeemStateChanged, JsonText.Object("state", "IDLE"));
            });
        });
    }

    string Redeem(SandboxConfig config, string input)
    {
        if (!isSignedIn()) return RedeemFailed("UNAUTHORIZED", "not signed in");
        if (config.RedeemErrorCode.Length > 0) return RedeemFailed(config.RedeemErrorCode, config.RedeemErrorMessage);
        string code = input.Trim();
        if (code.Length == 0) return RedeemFailed("EMPTY_INPUT", "gift code cannot be empty");
        if (code.Length > MaxCodeLength) return RedeemFailed("EMPTY_INPUT", "gift code is too long");
        if (!config.GiftCodes.TryGetValue(code, out GiftCode? gift)) return RedeemFailed("REDEEM_INVALID_CODE", config.Messages.NotFound);
        if (gift.Closed) return RedeemFailed("SERVER_REJECTED", config.Messages.Closed);
        if (gift.ExpiresAtUnixMs > 0 && Clock.UtcNowMs >= gift.ExpiresAtUnixMs)
            return RedeemFailed("SERVER_REJECTED", config.Messages.Expired);
        string? refusal = SandboxStore.UpdateServer(s =>
        {
            if (!s.codeUses.TryGetValue(gift.Code, out Dictionary<string, int>? uses)) s.codeUses[gift.Code] = uses = new();
            int mine = uses.GetValueOrDefault(config.UserId);
            if (gift.LimitPerAccount > 0 && mine >= gift.LimitPerAccount) return config.Messages.PerAccountLimit;
            if (gift.LimitTotal > 0 && uses.Values.Sum() >= gift.LimitTotal) return config.Messages.TotalLimit;
            uses[config.UserId] = mine + 1;
            return null;
        });
        if (refusal != null) return RedeemFailed("SERVER_REJECTED", refusal);
        return JsonText.Object("ok", true, "transactionKey", "redeem_" + Uuid.NewHex(), "rewardJson", gift.RewardJson,
            "errorCode", "", "message", "ok", "code", gift.Code);
    }

    static string RedeemFailed(string errorCode, string message) =>
        JsonText.Object("ok", false, "transactionKey", "", "rewardJson", "", "errorCode", errorCode, "message", message);

    // ---- cloud ----

    public void markCloudDirty(string? reason) => CloudChanged(reason, delayed: true);

    public void saveCloudNow(string? reason) => CloudChanged(reason, delayed: false);

    /// <summary>Uploads the local copy soon; false when nobody is signed in or the cloud is off.</summary>
    public bool checkpointCloudLocal() => CloudChanged("checkpoint", delayed: false);

    public string getCachedRemoteSnapshot()
    {
        SandboxConfig config = Config("getCachedRemoteSnapshot");
        if (!isSignedIn()) return "{}";
        return SandboxStore.Server(s => s.cloud.TryGetValue(config.UserId, out StoredSnapshot? c) ? c.data : "{}");
    }

    bool CloudChanged(string? reason, bool delayed)
    {
        SandboxConfig config = Config("cloud");
        if (!config.CloudEnabled) return false;
        // The game reports a change at every save, on its main thread: the time of the change is stored by the
        // worker, once for any number of changes waiting, so the report costs the game no file work.
        bool post;
        int session;
        lock (_gate)
        {
            if (!_signedIn) return false;
            session = _session;
            _changedAt = (config.UserId, Clock.UtcNowMs);
            post = !_changedAtPending;
            _changedAtPending = true;
        }
        if (post) _worker.Post(StoreChangedAt);
        lock (_gate)
        {
            _uploadPending = true;
            // A delayed upload already on its way takes this change along.
            if (delayed && _delayedUploadQueued) return true;
            if (delayed) _delayedUploadQueued = true;
        }
        if (delayed) _worker.PostDelayed(config.UploadDelayMs, () => UploadPending(reason ?? "", session, delayed: true));
        else _worker.Post(() => UploadPending(reason ?? "", session, delayed: false));
        return true;
    }

    /// <summary>Writes the time of the last local change reported, if one is waiting.</summary>
    void StoreChangedAt()
    {
        (string User, long Ms) changed;
        lock (_gate)
        {
            if (!_changedAtPending) return;
            _changedAtPending = false;
            changed = _changedAt;
        }
        SandboxStore.UpdateDevice(_dataDir, s => s.localChangedAtMs[changed.User] = changed.Ms);
    }

    bool InSession(int session)
    {
        lock (_gate) return _signedIn && _session == session;
    }

    void UploadPending(string reason, int session, bool delayed)
    {
        lock (_gate)
        {
            if (delayed && _session == session) _delayedUploadQueued = false;
            if (_session != session || !_uploadPending) return;
            _uploadPending = false;
        }
        SandboxConfig config = Config("cloud");
        NativeProxy? provider = _snapshots;
        if (provider == null || !InSession(session)) return;
        lock (_cloudGate)
        {
            if (!Synced(session))
            {
                // The sign-in sync failed: the copies are compared now, and the cloud's is never overwritten unseen.
                if (!SyncCloud(config, session)) KeepPending(session);
                return;
            }
            Emit(Events.CloudSyncStateChanged, JsonText.Object("state", "UPLOADING", "reason", reason));
            Pause();
            try
            {
                string? state = UploadSnapshot(config, provider, session);
                if (state != null) Emit(Events.CloudSyncStateChanged, JsonText.Object("state", state));
                else KeepPending(session);
            }
            catch (Exception e)
            {
                CloudError(e);
                KeepPending(session);
            }
        }
    }

    bool Synced(int session)
    {
        lock (_gate) return _syncedSession == session;
    }

    /// <summary>A change whose upload failed waits for the next change, the sign-out or the stop to go up.</summary>
    void KeepPending(int session)
    {
        lock (_gate)
        {
            if (_signedIn && _session == session) _uploadPending = true;
        }
    }

    /// <summary>
    /// Builds the snapshot and uploads it, unless the session ended before the snapshot was taken: the record is
    /// built on the game's main thread, which is also where signing out happens, so a session still current after
    /// the build proves the record is the session's own and not the fresh one that follows a log-out. When another
    /// device uploaded since this one last synced, the copies are compared as at a sign-in instead, so that neither
    /// loses what it holds. The state the cloud copy ended in, or null when nothing went up.
    /// </summary>
    string? UploadSnapshot(SandboxConfig config, NativeProxy provider, int session)
    {
        if (!StillInSession(session)) return null;
        string data = Text(provider, "buildSnapshot");
        if (!StillInSession(session)) return null;
        StoredSnapshot? remote = CloudCopy(config);
        if (!CloudMoved(remote, SyncedCopy(config)))
        {
            Uploaded outcome = UploadOver(config, session, data, remote);
            if (outcome != Uploaded.Moved) return outcome == Uploaded.Yes ? "SYNCED" : null;
        }
        return Resolve(config, provider, session);
    }

    bool StillInSession(int session)
    {
        if (InSession(session)) return true;
        Log.Info("[Sandbox] upload dropped: the account signed out while it ran");
        return false;
    }

    /// <summary>
    /// The game is stopping or signing out: waits (at most <see cref="FlushWaitMs"/>) for an upload in flight, then
    /// uploads a change not uploaded yet, on the calling thread. False when such a change failed to go up.
    /// </summary>
    bool FlushCloud()
    {
        StoreChangedAt();
        SandboxConfig? config = _config;
        NativeProxy? provider = _snapshots;
        int session;
        lock (_gate)
        {
            if (!_signedIn || config == null || provider == null || !config.CloudEnabled) return true;
            session = _session;
        }
        if (!Monitor.TryEnter(_cloudGate, FlushWaitMs))
        {
            Log.Warning("[Sandbox] an upload in flight did not finish in time; it uploads nothing from another session");
            return true;
        }
        bool done = false;
        try
        {
            lock (_gate)
            {
                if (!_uploadPending) return true;
                _uploadPending = false;
            }
            done = Synced(session) ? UploadSnapshot(config, provider, session) != null : SyncCloud(config, session);
        }
        catch (Exception e)
        {
            CloudError(e);
        }
        finally
        {
            if (!done) KeepPending(session);
            Monitor.Exit(_cloudGate);
        }
        return done || !InSession(session);
    }

    /// <summary>
    /// Decides which copy wins when the account signs in (or, when that failed, before the session's first upload):
    /// the cloud copy is applied through the game's provider (guarded, so a local change made meanwhile is not
    /// overwritten) or the local copy is uploaded. True when the copies agree at the end.
    /// </summary>
    bool SyncCloud(SandboxConfig config, int session)
    {
        NativeProxy? provider = _snapshots;
        if (!config.CloudEnabled || provider == null)
        {
            Emit(Events.CloudSyncStateChanged, JsonText.Object("state", "DISABLED"));
            return true;
        }
        lock (_cloudGate)
        {
            Emit(Events.CloudSyncStateChanged, JsonText.Object("state", "SYNCING"));
            Pause();
            try
            {
                if (config.CloudDownloadFails) throw new IOException("cloud download failed (injected fault)");
                string? state = Resolve(config, provider, session);
                if (state == null) return false;
                Emit(Events.CloudSyncStateChanged, JsonText.Object("state", state));
                return true;
            }
            catch (Exception e)
            {
                CloudError(e);
                return false;
            }
        }
    }

    /// <summary>How often the copies are compared again when another device's upload lands in between.</summary>
    const int ResolveAttempts = 4;

    /// <summary>
    /// Compares the local copy with the cloud's and makes them one: the kept copy is uploaded (the cloud copy after
    /// the game has taken this device's grants and progress into it, unless that changed nothing), every upload
    /// only over the cloud copy the decision was made on. "SYNCED" (the local copy is in the cloud), "APPLIED" (the
    /// cloud copy is in the game), "LOCAL_CHANGED" (the game kept changing its record while the copies were
    /// compared; its next change compares them again), or null when the session ended or the upload failed.
    /// </summary>
    string? Resolve(SandboxConfig config, NativeProxy provider, int session)
    {
        for (int attempt = 1; ; attempt++)
        {
            bool last = attempt == ResolveAttempts;
            string local = Text(provider, "buildSnapshot");
            StoredSnapshot? remote = CloudCopy(config);
            Uploaded outcome;
            string state = "SYNCED";
            if (remote == null)
            {
                if (!Bool(provider, "hasPersistableData", local)) return Decided(session) ? state : null;
                outcome = UploadOver(config, session, local, null);
            }
            else
            {
                string incoming = Text(provider, "migrateSnapshot", remote.data);
                if (incoming == local)
                {
                    if (!Decided(session)) return null;
                    MarkSynced(config, local, remote);
                    return state;
                }
                if (!CloudKept(config, provider, local, incoming, remote)) outcome = UploadOver(config, session, local, remote);
                else
                {
                    if (!StillInSession(session)) return null;
                    if (!Bool(provider, "tryApplySnapshot", local, incoming))
                    {
                        if (!last) continue;
                        return Decided(session) ? "LOCAL_CHANGED" : null;
                    }
                    state = "APPLIED";
                    // The game took this device's grants and progress into the copy it applied: what it holds now
                    // goes up, unless it is the cloud copy as it was.
                    string merged = Text(provider, "buildSnapshot");
                    if (merged == incoming)
                    {
                        if (!Decided(session)) return null;
                        MarkSynced(config, merged, remote);
                        return state;
                    }
                    outcome = UploadOver(config, session, merged, remote);
                }
            }
            if (outcome != Uploaded.Moved) return outcome == Uploaded.Yes ? state : null;
            if (last) throw new IOException("the cloud copy changed " + ResolveAttempts + " times while it was compared");
        }
    }

    /// <summary>Records that the session's copies were compared; false when the session has ended meanwhile.</summary>
    bool Decided(int session)
    {
        lock (_gate)
        {
            if (!_signedIn || _session != session) return false;
            _syncedSession = session;
            return true;
        }
    }

    StoredSnapshot? CloudCopy(SandboxConfig config) => SandboxStore.Server(s => s.cloud.GetValueOrDefault(config.UserId));

    StoredSnapshot? SyncedCopy(SandboxConfig config) => SandboxStore.Device(_dataDir, s => s.synced.GetValueOrDefault(config.UserId));

    /// <summary>
    /// The cloud copy holds what this device has not seen: another device uploaded since this one last synced, or
    /// this one never did (or signed out since).
    /// </summary>
    static bool CloudMoved(StoredSnapshot? remote, StoredSnapshot? synced) =>
        remote != null && (synced == null || remote.atMs > synced.atMs);

    /// <summary>
    /// Whether the cloud copy is kept over the local one. A cloud copy another device uploaded since this one last
    /// synced is kept whatever the rule, and the game takes this device's grants and progress into it: uploading the
    /// local copy over it would lose what the other device was given. Only a cloud copy without any progress gives
    /// way to a local copy with some. Otherwise the configured rule decides.
    /// </summary>
    bool CloudKept(SandboxConfig config, NativeProxy provider, string local, string incoming, StoredSnapshot remote)
    {
        (StoredSnapshot? synced, long changedAt) = SandboxStore.Device(_dataDir, s => (
            s.synced.GetValueOrDefault(config.UserId),
            s.localChangedAtMs.GetValueOrDefault(config.UserId)));
        if (CloudMoved(remote, synced))
            return Bool(provider, "hasPersistableData", incoming) || !Bool(provider, "hasPersistableData", local);
        switch (config.CloudWinner)
        {
            case "cloud":
                return true;
            case "local":
                return false;
            case "progress":
                bool localHas = Bool(provider, "hasPersistableData", local);
                bool cloudHas = Bool(provider, "hasPersistableData", incoming);
                if (localHas != cloudHas) return cloudHas;
                break;
        }
        // A cloud copy no newer than this device's last sync holds nothing the device has not seen, so a local copy
        // that differs from what was synced changed after it: even when the time of that change never reached the
        // disk, as when the game was killed right after saving. Signing out forgets the sync, so that a record
        // reset at a log-out is not taken for such a change.
        if (synced != null && synced.data != local && remote.atMs <= synced.atMs) return false;
        // Otherwise the newer copy: the local one counts from its last reported change, or from the last sync when
        // it has not changed since.
        long localAt = synced != null && synced.data == local ? synced.atMs : changedAt;
        return remote.atMs >= localAt;
    }

    enum Uploaded { Yes, Failed, Moved }

    /// <summary>
    /// Uploads <paramref name="data"/> in place of <paramref name="expected"/> (none: no cloud copy yet), and only
    /// then: another device's upload that landed since the copies were compared is never overwritten (Moved).
    /// </summary>
    Uploaded UploadOver(SandboxConfig config, int session, string data, StoredSnapshot? expected)
    {
        if (!Decided(session)) return Uploaded.Failed;
        if (config.CloudUploadFails)
        {
            Emit(Events.CloudSyncStateChanged, JsonText.Object("state", "UPLOAD_FAILED"));
            return Uploaded.Failed;
        }
        long now = Clock.UtcNowMs;
        bool landed = SandboxStore.UpdateServer(s =>
        {
            StoredSnapshot? current = s.cloud.GetValueOrDefault(config.UserId);
            bool same = current == null ? expected == null : expected != null && current.atMs == expected.atMs && current.data == expected.data;
            if (!same) return false;
            // Later than the copy it replaces even when the clock stands still, so that every device sees it moved.
            s.cloud[config.UserId] = new StoredSnapshot { data = data, atMs = Math.Max(now, (current?.atMs ?? 0) + 1) };
            now = s.cloud[config.UserId].atMs;
            return true;
        });
        if (!landed) return Uploaded.Moved;
        SandboxStore.UpdateDevice(_dataDir, s => s.synced[config.UserId] = new StoredSnapshot { data = data, atMs = now });
        return Uploaded.Yes;
    }

    /// <summary>
    /// The local copy <paramref name="data"/> now agrees with the cloud copy <paramref name="remote"/>; the sync is
    /// dated by that copy, so that any upload of another device after it counts as new.
    /// </summary>
    void MarkSynced(SandboxConfig config, string data, StoredSnapshot remote) =>
        SandboxStore.UpdateDevice(_dataDir, s => s.synced[config.UserId] = new StoredSnapshot { data = data, atMs = remote.atMs });

    void CloudError(Exception e)
    {
        Emit(Events.CloudSyncStateChanged, JsonText.Object("state", "ERROR", "message", e.Message));
        Emit(Events.SdkLog, JsonText.Object("level", "warning", "message", "cloud: " + e.Message));
    }

    string Text(NativeProxy provider, string method, params object?[] args)
    {
        SnapshotFault(method);
        return provider.Invoke(method, args) as string ?? throw new InvalidOperationException(method + " returned no text");
    }

    bool Bool(NativeProxy provider, string method, params object?[] args)
    {
        SnapshotFault(method);
        return provider.Invoke(method, args) is true;
    }

    // The injected fault stands for a game whose main thread did not run the call in time: the call never reaches
    // the game and fails as the client layer fails a call that timed out.
    void SnapshotFault(string method)
    {
        lock (_gate)
        {
            if (_snapshotTimeoutsLeft == 0) return;
            if (_snapshotTimeoutsLeft > 0) _snapshotTimeoutsLeft--;
        }
        throw new InvalidOperationException(method switch
        {
            "buildSnapshot" => "Hostkit main-thread snapshot build timed out.",
            "migrateSnapshot" => "Hostkit main-thread snapshot migration timed out.",
            "tryApplySnapshot" => "Hostkit guarded snapshot apply timed out.",
            _ => "Hostkit main-thread snapshot data check timed out.",
        } + " (injected fault)");
    }

    // ---- telemetry ----

    public void trackEvent(string? name, string? propertiesJson) => Interlocked.Increment(ref _telemetryEvents);

    public void flushTelemetry()
    {
        int sent = Interlocked.Exchange(ref _telemetryEvents, 0);
        _worker.Post(() => Emit(Events.TelemetryStateChanged, JsonText.Object("state", "FLUSHED", "events", sent)));
    }

    // ---- plumbing ----

    /// <summary>True while no work is queued or running (tests).</summary>
    internal bool IsIdle => _worker.IsIdle;

    internal static void ForgetCurrent() => _current = null;

    SandboxConfig Config(string method) =>
        _config ?? throw new InvalidOperationException(method + " called before initialize");

    void Pause()
    {
        int ms = _config?.LatencyMs ?? 0;
        if (ms > 0) Thread.Sleep(ms);
    }

    void Emit(string eventName, string payloadJson)
    {
        NativeProxy? listener;
        lock (_gate)
        {
            if (_destroyed || _current != this) return;
            listener = _listener;
        }
        if (listener == null) return;
        try
        {
            listener.Invoke("onHostkitEvent", eventName, payloadJson);
        }
        catch (Exception e)
        {
            Log.Warning("[Sandbox] event listener failed on " + eventName + ": " + e.Message);
        }
    }

    static void Expect(NativeProxy? proxy, string interfaceName, string method)
    {
        if (proxy == null || proxy.InterfaceName != interfaceName)
            throw new ArgumentException(method + " needs a " + interfaceName + ", got " + (proxy?.InterfaceName ?? "null"));
    }
}
