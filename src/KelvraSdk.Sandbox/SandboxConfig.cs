using System.Globalization;
using System.Text.Json;

namespace KelvraSDK.Sandbox;

/// <summary>How one payment ends.</summary>
internal sealed record PaymentOutcome(
    string Outcome,
    string ErrorCode,
    string BillingResponseCode,
    string AuthorityMode,
    string? RewardJson)
{
    public static readonly string[] Known =
        ["verified", "canceled", "pending", "startFailed", "otherAuthority", "refused", "noAnswer"];

    public static readonly PaymentOutcome Verified = new("verified", "", "", "", null);
}

internal sealed record CatalogProduct(string ProductId, string PriceUsd, string RewardsJson);

/// <summary>An override of the catalog answer: status, code, error, or no answer at all.</summary>
internal sealed record StoreAnswer(int HttpStatus, int Code, string Message, string ErrorCode, bool NoAnswer, bool Empty);

internal sealed record GiftCode(
    string Code,
    string RewardJson,
    int LimitPerAccount,
    int LimitTotal,
    long ExpiresAtUnixMs,
    bool Closed);

internal sealed record RedeemMessages(string PerAccountLimit, string TotalLimit, string Expired, string Closed, string NotFound);

/// <summary>The sandbox's settings, read from the configuration text the game passes to "initialize".</summary>
internal sealed class SandboxConfig
{
    public string UserId { get; private init; } = "";
    public string DisplayName { get; private init; } = "";
    public string SignIn { get; private init; } = "ok";
    public string SignInErrorCode { get; private init; } = "AUTH_FAILED";
    public int LatencyMs { get; private init; }

    public string CatalogJson { get; private init; } = "{\"revision\":0,\"iap\":[]}";
    public IReadOnlyList<CatalogProduct> Products { get; private init; } = [];
    public StoreAnswer? Answer { get; private init; }
    public IReadOnlyList<StoreAnswer> Answers { get; private init; } = [];

    public bool PaymentsAvailable { get; private init; } = true;
    public PaymentOutcome DefaultOutcome { get; private init; } = PaymentOutcome.Verified;
    public IReadOnlyDictionary<string, PaymentOutcome> ProductOutcomes { get; private init; } = new Dictionary<string, PaymentOutcome>();
    public string PendingResolves { get; private init; } = "verified";

    public IReadOnlyDictionary<string, GiftCode> GiftCodes { get; private init; } = new Dictionary<string, GiftCode>();
    public RedeemMessages Messages { get; private init; } = DefaultMessages;

    public bool CloudEnabled { get; private init; } = true;
    public string CloudWinner { get; private init; } = "progress";
    public int UploadDelayMs { get; private init; } = 2000;

    public bool InitializeThrows { get; private init; }
    public string InitErrorCode { get; private init; } = "";
    public bool BuiltinUiUnavailable { get; private init; }
    public bool SignOutFails { get; private init; }
    public bool RedeemNoAnswer { get; private init; }
    public int RedeemDelayMs { get; private init; }
    public string RedeemErrorCode { get; private init; } = "";
    public string RedeemErrorMessage { get; private init; } = "";
    public bool CloudUploadFails { get; private init; }
    public bool CloudDownloadFails { get; private init; }

    /// <summary>How many snapshot calls of a start-up fail as timed out; -1 for all of them.</summary>
    public int SnapshotTimeouts { get; private init; }

    static readonly RedeemMessages DefaultMessages = new(
        PerAccountLimit: "you have reached the usage limit of this gift code",
        TotalLimit: "gift code usage limit reached",
        Expired: "gift code has expired",
        Closed: "gift code event is closed",
        NotFound: "gift code not found");

    public CatalogProduct? FindProduct(string productId) =>
        Products.FirstOrDefault(p => string.Equals(p.ProductId, productId, StringComparison.Ordinal));

    public PaymentOutcome OutcomeFor(string productId) =>
        ProductOutcomes.TryGetValue(productId, out PaymentOutcome? o) ? o : DefaultOutcome;

    /// <summary>Reads the configuration; a fault names the member, as "account.userId must be a non-empty text".</summary>
    public static SandboxConfig Parse(string? json)
    {
        if (string.IsNullOrWhiteSpace(json)) throw new FormatException("sandbox configuration is empty");
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (Exception e) when (e is JsonException or ArgumentException)
        {
            // ArgumentException: the text holds half of a surrogate pair and cannot even be handed to the reader.
            throw new FormatException("sandbox configuration is not valid JSON: " + e.Message, e);
        }
        using (doc)
        {
            JsonElement root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException("sandbox configuration must be a JSON object");
            AllText(root, "");

            JsonElement account = Section(root, "account", required: true);
            string userId = Text(account, "account.userId", "");
            if (userId.Trim().Length == 0) throw new FormatException("account.userId must be a non-empty text");
            string signIn = Choice(account, "account.signIn", "ok", "ok", "failed", "blocked");

            JsonElement store = Section(root, "store");
            JsonElement payments = Section(root, "payments");
            JsonElement cloud = Section(root, "cloud");
            JsonElement faults = Section(root, "faults");
            JsonElement messages = Section(root, "redeemMessages");

            string catalogJson = "{\"revision\":0,\"iap\":[]}";
            List<CatalogProduct> products = [];
            if (store.ValueKind == JsonValueKind.Object && store.TryGetProperty("catalog", out JsonElement catalog))
            {
                if (catalog.ValueKind != JsonValueKind.Object) throw new FormatException("store.catalog must be an object");
                // Sent as it is: the game validates catalogs itself, so an invalid one is a useful test case.
                catalogJson = catalog.GetRawText();
                products = ReadProducts(catalog);
            }

            var outcomes = new Dictionary<string, PaymentOutcome>(StringComparer.Ordinal);
            if (payments.ValueKind == JsonValueKind.Object && payments.TryGetProperty("products", out JsonElement byProduct))
            {
                if (byProduct.ValueKind != JsonValueKind.Object) throw new FormatException("payments.products must be an object");
                foreach (JsonProperty p in byProduct.EnumerateObject())
                    outcomes[p.Name] = ReadOutcome(p.Value, "payments.products." + p.Name);
            }

            return new SandboxConfig
            {
                UserId = userId,
                DisplayName = Text(account, "account.displayName", userId),
                SignIn = signIn,
                SignInErrorCode = Text(account, "account.signInErrorCode", "AUTH_FAILED"),
                LatencyMs = Int(root, "latencyMs", 100, 0, 60000),

                CatalogJson = catalogJson,
                Products = products,
                Answer = store.ValueKind == JsonValueKind.Object && store.TryGetProperty("answer", out JsonElement a)
                    ? ReadAnswer(a, "store.answer") : null,
                Answers = ReadAnswers(store),

                PaymentsAvailable = Bool(payments, "payments.available", true),
                DefaultOutcome = payments.ValueKind == JsonValueKind.Object && payments.TryGetProperty("default", out JsonElement d)
                    ? ReadOutcome(d, "payments.default") : PaymentOutcome.Verified,
                ProductOutcomes = outcomes,
                PendingResolves = Choice(payments, "payments.pendingResolves", "verified", "verified", "canceled", "never"),

                GiftCodes = ReadGiftCodes(root),
                Messages = new RedeemMessages(
                    Text(messages, "redeemMessages.perAccountLimit", DefaultMessages.PerAccountLimit),
                    Text(messages, "redeemMessages.totalLimit", DefaultMessages.TotalLimit),
                    Text(messages, "redeemMessages.expired", DefaultMessages.Expired),
                    Text(messages, "redeemMessages.closed", DefaultMessages.Closed),
                    Text(messages, "redeemMessages.notFound", DefaultMessages.NotFound)),

                CloudEnabled = Bool(cloud, "cloud.enabled", true),
                CloudWinner = Choice(cloud, "cloud.winner", "progress", "progress", "newer", "cloud", "local"),
                UploadDelayMs = Int(cloud, "cloud.uploadDelayMs", 2000, 0, 600000),

                InitializeThrows = Bool(faults, "faults.initializeThrows", false),
                InitErrorCode = Text(faults, "faults.initErrorCode", ""),
                BuiltinUiUnavailable = Bool(faults, "faults.builtinUiUnavailable", false),
                SignOutFails = Bool(faults, "faults.signOutFails", false),
                RedeemNoAnswer = Bool(faults, "faults.redeemNoAnswer", false),
                RedeemDelayMs = Int(faults, "faults.redeemDelayMs", 0, 0, 600000),
                RedeemErrorCode = Text(faults, "faults.redeemErrorCode", ""),
                RedeemErrorMessage = Text(faults, "faults.redeemErrorMessage", ""),
                CloudUploadFails = Bool(faults, "faults.cloudUploadFails", false),
                CloudDownloadFails = Bool(faults, "faults.cloudDownloadFails", false),
                SnapshotTimeouts = Int(faults, "faults.snapshotTimeouts", 0, -1, int.MaxValue),
            };
        }
    }

    /// <summary>Products as far as they can be read; the sandbox needs their price and rewards to sell them.</summary>
    static List<CatalogProduct> ReadProducts(JsonElement catalog)
    {
        var list = new List<CatalogProduct>();
        if (!catalog.TryGetProperty("iap", out JsonElement iap) || iap.ValueKind != JsonValueKind.Array) return list;
        foreach (JsonElement p in iap.EnumerateArray())
        {
            if (p.ValueKind != JsonValueKind.Object) continue;
            if (!p.TryGetProperty("productId", out JsonElement id) || id.ValueKind != JsonValueKind.String) continue;
            string price = p.TryGetProperty("priceUsd", out JsonElement pr) && pr.ValueKind == JsonValueKind.String ? pr.GetString()! : "";
            string rewards = p.TryGetProperty("rewards", out JsonElement r) ? r.GetRawText() : "";
            list.Add(new CatalogProduct(id.GetString()!, price, rewards));
        }
        return list;
    }

    static PaymentOutcome ReadOutcome(JsonElement e, string path)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new FormatException(path + " must be an object");
        string outcome = Choice(e, path + ".outcome", "verified", PaymentOutcome.Known);
        string? reward = null;
        if (e.TryGetProperty("rewardJson", out JsonElement r))
        {
            if (r.ValueKind != JsonValueKind.String) throw new FormatException(path + ".rewardJson must be a text");
            reward = r.GetString();
        }
        return new PaymentOutcome(
            outcome,
            Text(e, path + ".errorCode", outcome == "startFailed" ? "AUTH_FAILED" : ""),
            Text(e, path + ".billingResponseCode", ""),
            Text(e, path + ".authorityMode", outcome == "otherAuthority" ? "SERVER_AUTHORITATIVE" : "DIRECT_GAMECENTER"),
            reward);
    }

    static StoreAnswer ReadAnswer(JsonElement e, string path)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new FormatException(path + " must be an object");
        int status = Int(e, path + ".httpStatus", 200, 0, 999);
        return new StoreAnswer(
            status,
            Int(e, path + ".code", status is >= 200 and < 300 ? 0 : -1, int.MinValue, int.MaxValue),
            Text(e, path + ".message", status is >= 200 and < 300 ? "ok" : "store request failed"),
            Text(e, path + ".errorCode", ""),
            Bool(e, path + ".noAnswer", false),
            Bool(e, path + ".empty", false));
    }

    static List<StoreAnswer> ReadAnswers(JsonElement store)
    {
        var list = new List<StoreAnswer>();
        if (store.ValueKind != JsonValueKind.Object || !store.TryGetProperty("answers", out JsonElement answers)) return list;
        if (answers.ValueKind != JsonValueKind.Array) throw new FormatException("store.answers must be an array");
        int i = 0;
        foreach (JsonElement a in answers.EnumerateArray())
            list.Add(ReadAnswer(a, "store.answers[" + (i++).ToString(CultureInfo.InvariantCulture) + "]"));
        return list;
    }

    static Dictionary<string, GiftCode> ReadGiftCodes(JsonElement root)
    {
        var codes = new Dictionary<string, GiftCode>(StringComparer.OrdinalIgnoreCase);
        if (!root.TryGetProperty("giftCodes", out JsonElement list)) return codes;
        if (list.ValueKind != JsonValueKind.Array) throw new FormatException("giftCodes must be an array");
        int i = 0;
        foreach (JsonElement e in list.EnumerateArray())
        {
            string path = "giftCodes[" + (i++).ToString(CultureInfo.InvariantCulture) + "]";
            if (e.ValueKind != JsonValueKind.Object) throw new FormatException(path + " must be an object");
            string code = Text(e, path + ".code", "").Trim();
            if (code.Length == 0) throw new FormatException(path + ".code must be a non-empty text");
            if (codes.ContainsKey(code)) throw new FormatException(path + ".code " + code + " appears twice");
            string reward;
            if (e.TryGetProperty("rewardJson", out JsonElement rj))
            {
                if (rj.ValueKind != JsonValueKind.String) throw new FormatException(path + ".rewardJson must be a text");
                reward = rj.GetString()!;
            }
            else if (e.TryGetProperty("rewards", out JsonElement r)) reward = r.GetRawText();
            else throw new FormatException(path + " needs rewards or rewardJson");
            codes[code] = new GiftCode(
                code,
                reward,
                Int(e, path + ".limitPerAccount", 1, 0, int.MaxValue),
                Int(e, path + ".limitTotal", 0, 0, int.MaxValue),
                Long(e, path + ".expiresAtUnixMs", 0),
                Bool(e, path + ".closed", false));
        }
        return codes;
    }

    /// <summary>
    /// Every name and text of the configuration decodes: an escape may name half of a surrogate pair, which the JSON
    /// reader only refuses when the text is read, anywhere below. Checked once, before anything is read.
    /// </summary>
    static void AllText(JsonElement e, string path)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (JsonProperty p in e.EnumerateObject())
                {
                    string name;
                    try
                    {
                        name = p.Name;
                    }
                    catch (InvalidOperationException)
                    {
                        throw new FormatException((path.Length == 0 ? "the configuration" : path) + " has a member name that is no text");
                    }
                    AllText(p.Value, path.Length == 0 ? name : path + "." + name);
                }
                break;
            case JsonValueKind.Array:
                int i = 0;
                foreach (JsonElement x in e.EnumerateArray())
                    AllText(x, path + "[" + (i++).ToString(CultureInfo.InvariantCulture) + "]");
                break;
            case JsonValueKind.String:
                try
                {
                    e.GetString();
                }
                catch (InvalidOperationException)
                {
                    throw new FormatException(path + " is no text: an escape in it names half of a surrogate pair");
                }
                break;
        }
    }

    // ---- typed members; an absent member gives the default, a member of the wrong type is an error ----

    static JsonElement Section(JsonElement root, string name, bool required = false)
    {
        if (!root.TryGetProperty(name, out JsonElement e))
        {
            if (required) throw new FormatException(name + " is required");
            return default;
        }
        if (e.ValueKind != JsonValueKind.Object) throw new FormatException(name + " must be an object");
        return e;
    }

    static bool TryMember(JsonElement parent, string path, out JsonElement value)
    {
        value = default;
        return parent.ValueKind == JsonValueKind.Object && parent.TryGetProperty(path[(path.LastIndexOf('.') + 1)..], out value);
    }

    static string Text(JsonElement parent, string path, string fallback)
    {
        if (!TryMember(parent, path, out JsonElement v)) return fallback;
        if (v.ValueKind != JsonValueKind.String) throw new FormatException(path + " must be a text");
        return v.GetString()!;
    }

    static string Choice(JsonElement parent, string path, string fallback, params string[] allowed)
    {
        string value = Text(parent, path, fallback);
        if (!allowed.Contains(value, StringComparer.Ordinal))
            throw new FormatException(path + " must be one of " + string.Join(", ", allowed) + ", not " + value);
        return value;
    }

    static bool Bool(JsonElement parent, string path, bool fallback)
    {
        if (!TryMember(parent, path, out JsonElement v)) return fallback;
        return v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw new FormatException(path + " must be true or false"),
        };
    }

    static int Int(JsonElement parent, string path, int fallback, int min, int max)
    {
        if (!TryMember(parent, path, out JsonElement v)) return fallback;
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int n) || n < min || n > max)
            throw new FormatException(path + " must be a whole number from "
                + min.ToString(CultureInfo.InvariantCulture) + " to " + max.ToString(CultureInfo.InvariantCulture));
        return n;
    }

    static long Long(JsonElement parent, string path, long fallback)
    {
        if (!TryMember(parent, path, out JsonElement v)) return fallback;
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt64(out long n) || n < 0)
            throw new FormatException(path + " must be a whole number of at least 0");
        return n;
    }
}
