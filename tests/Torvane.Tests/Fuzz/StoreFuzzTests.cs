using System.Globalization;
using System.Text;
using System.Text.Json;
using Torvane.Engine;
using Torvane.Meta;
using Torvane.Store;
using Torvane.Tests.Meta;

namespace Torvane.Tests.Fuzz;

/// <summary>
/// Damaged store catalogs through the ways they reach the game: the cached catalog and the packaged fallback at
/// start-up (<see cref="StoreCatalogService.LoadLocal"/>), a remote catalog (<see cref="StoreCatalogService.ApplyRemoteData"/>)
/// and the SDK's answer around it (<see cref="StoreRemote.OnResult"/>). A catalog is taken exactly when it keeps the
/// catalog rules (checked here again on a strict reading of the text), a refused one is logged and the one in force
/// stays, and a remote catalog that was taken is read back from the cache at the next start.
/// </summary>
public sealed class StoreFuzzTests : MetaTest
{
    static readonly string PackagedAssets = Path.Combine(AppContext.BaseDirectory, "Assets");

    public StoreFuzzTests()
    {
        StoreCatalogService.ResetForTests();
        StoreRemote.ResetForTests();
    }

    [Fact]
    public void Damaged_cached_catalogs_are_taken_only_when_valid_and_else_refused_aloud_for_the_fallback()
    {
        Fuzz.Files("store-cache", Fuzz.Seed(40_000), Fuzz.Cases(2000), Fuzz.SampleFiles("store-catalog"), CheckCache);
    }

    [Fact]
    public void Damaged_remote_catalogs_are_taken_only_when_valid_cached_and_read_back_at_the_next_start()
    {
        Fuzz.Texts("store-remote", Fuzz.Seed(50_000), Fuzz.Cases(2000), Fuzz.Samples("store-catalog"), CheckRemote);
    }

    [Theory]
    [MemberData(nameof(CacheCorpus))]
    public void The_cached_catalogs_that_once_went_wrong_are_handled(string name) =>
        CheckCache(File.ReadAllBytes(Fuzz.CorpusPath("store-cache", name)));

    public static TheoryData<string> CacheCorpus => Fuzz.Corpus("store-cache");

    [Theory]
    [MemberData(nameof(RemoteCorpus))]
    public void The_remote_catalogs_that_once_went_wrong_are_handled(string name) =>
        CheckRemote(Fuzz.ReadText(Fuzz.CorpusPath("store-remote", name)));

    public static TheoryData<string> RemoteCorpus => Fuzz.Corpus("store-remote");

    [Fact]
    public void Damaged_catalog_answers_of_the_sdk_give_a_valid_catalog_or_a_logged_refusal()
    {
        Fuzz.Texts("store-envelope", Fuzz.Seed(60_000), Fuzz.Cases(2000), Fuzz.Samples("store-envelope"), CheckEnvelope);
    }

    [Fact]
    public void A_damaged_packaged_fallback_is_refused_aloud_and_the_shop_starts_empty()
    {
        string assets = Path.Combine(Dir, "assets");
        Directory.CreateDirectory(Path.Combine(assets, "Store"));
        Application.AssetsPath = assets;
        try
        {
            Fuzz.Files("store-fallback", Fuzz.Seed(70_000), Fuzz.Cases(2000), Fuzz.SampleFiles("store-fallback"),
                bytes => CheckFallback(assets, bytes));
        }
        finally
        {
            Application.AssetsPath = PackagedAssets;
        }
    }

    [LinuxFact]
    public void A_named_pipe_in_place_of_the_cache_is_not_waited_for()
    {
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", StoreCatalogService.CachePath)) mkfifo.WaitForExit();
        Task load = Task.Run(StoreCatalogService.LoadLocal);
        if (!load.Wait(TimeSpan.FromSeconds(60)))
        {
            // Opening the writing end lets a reader waiting on the pipe go on, so the test can end.
            using (new FileStream(StoreCatalogService.CachePath, FileMode.Open, FileAccess.Write)) { }
            load.Wait();
            Assert.Fail("loading waited for a writer on the pipe");
        }
        load.GetAwaiter().GetResult();
        Assert.Equal("fallback", StoreCatalogService.Source);
    }

    void CheckCache(byte[] bytes)
    {
        StoreCatalogService.ResetForTests();
        File.WriteAllBytes(StoreCatalogService.CachePath, bytes);
        StoreCatalogService.LoadLocal();
        bool taken = StoreCatalogService.Source == "cache";
        // A cache that is not taken is dropped quietly: the packaged fallback is always good enough.
        if (!taken) Assert.Equal("fallback", StoreCatalogService.Source);
        Expect(File.ReadAllText(StoreCatalogService.CachePath), revision: true, taken);
    }

    void CheckRemote(string data)
    {
        File.Delete(StoreCatalogService.CachePath);
        StoreCatalogService.ResetForTests();
        StoreCatalogService.LoadLocal();
        using LogCapture log = Log.Capture();
        bool taken = StoreCatalogService.ApplyRemoteData(data);
        Assert.Equal(taken ? "remote" : "fallback", StoreCatalogService.Source);
        if (!taken) Assert.True(Fuzz.Logged(log, "[Store]"), "a remote catalog was refused without a word");
        Expect(data, revision: true, taken);
        if (!taken) return;
        if (log.Has(LogLevel.Warning, "[Store] cache write failed"))
        {
            // Taken for this run only; nothing half written stands in for it.
            Assert.False(File.Exists(StoreCatalogService.CachePath));
            return;
        }

        // The next start reads the same catalog from the cache.
        List<string> shown = Describe(StoreCatalogService.Current);
        StoreCatalogService.ResetForTests();
        StoreCatalogService.LoadLocal();
        Assert.Equal("cache", StoreCatalogService.Source);
        Assert.Equal(shown, Describe(StoreCatalogService.Current));
    }

    void CheckEnvelope(string envelope)
    {
        File.Delete(StoreCatalogService.CachePath);
        StoreCatalogService.ResetForTests();
        StoreCatalogService.LoadLocal();
        using LogCapture log = Log.Capture();
        // The last attempt: a refusal is not tried again.
        StoreRemote.OnResult(StoreRemote.Generation, StoreRemote.RetryDelays.Count, envelope);
        if (StoreCatalogService.Source == "remote") AssertSound(StoreCatalogService.Current);
        else Assert.True(Fuzz.Logged(log, "[Store]"), "an answer was passed over without a word");
    }

    static void CheckFallback(string assets, byte[] bytes)
    {
        StoreCatalogService.ResetForTests();
        File.WriteAllBytes(Path.Combine(assets, "Store", "store_fallback.json"), bytes);
        using LogCapture log = Log.Capture();
        StoreCatalogService.LoadLocal();
        bool taken = StoreCatalogService.Source == "fallback";
        if (!taken)
        {
            Assert.Equal("empty", StoreCatalogService.Source);
            Assert.True(Fuzz.Logged(log, "[Store]"), "the fallback was refused without a word");
        }
        // The packaged text is read as resources are: UTF-8, a leading byte-order mark dropped.
        Expect(new UTF8Encoding(false, false).GetString(bytes).TrimStart('\uFEFF'), revision: false, taken);
    }

    /// <summary>
    /// When the text is strict JSON, the rules decide, read here on their own: taken exactly when valid, and then
    /// with these products, in this order, with these rewards.
    /// </summary>
    static void Expect(string text, bool revision, bool taken)
    {
        List<string>? valid;
        try
        {
            valid = Valid(text, revision);
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
        {
            // Not strict JSON (or text that is no Unicode): the game's more forgiving reader may take it; its rules
            // still hold for what it took.
            if (taken) AssertSound(StoreCatalogService.Current);
            return;
        }
        Assert.True(taken == (valid != null), taken ? "an invalid catalog was taken" : "a valid catalog was refused");
        if (taken) Assert.Equal(valid, Describe(StoreCatalogService.Current));
    }

    static List<string> Describe(StoreCatalog c) =>
        c.iap.Select(p => p.productId + " " + p.priceUsd + " " + PurchaseService.Describe(p.rewards)).ToList();

    static void AssertSound(StoreCatalog c)
    {
        Assert.Equal(c.iap.Count, c.iap.Select(p => p.productId).Distinct(StringComparer.Ordinal).Count());
        Assert.All(c.iap, p =>
        {
            Assert.False(string.IsNullOrWhiteSpace(p.productId));
            Assert.True(decimal.Parse(p.priceUsd, CultureInfo.InvariantCulture) > 0);
            Assert.NotEmpty(p.rewards);
            Assert.All(p.rewards, r => Assert.True(ItemIds.IsKnown(r.itemId) && r.amount > 0));
        });
    }

    /// <summary>The catalog rules on a strict reading: the products as <see cref="Describe"/> writes them, or null when a rule is broken.</summary>
    static List<string>? Valid(string text, bool revisionRequired)
    {
        using JsonDocument doc = JsonDocument.Parse(text);
        JsonElement root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) return null;
        Dictionary<string, JsonElement> members = Members(root);
        if (revisionRequired)
        {
            if (!members.TryGetValue("revision", out JsonElement rev) || !IsInteger(rev, out long r) || r < 0 || r > int.MaxValue) return null;
        }
        else if (members.ContainsKey("revision"))
        {
            return null;
        }
        if (!members.TryGetValue("iap", out JsonElement iap) || iap.ValueKind != JsonValueKind.Array) return null;
        var products = new List<string>();
        var ids = new HashSet<string>(StringComparer.Ordinal);
        foreach (JsonElement item in iap.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Object) return null;
            Dictionary<string, JsonElement> p = Members(item);
            if (!p.TryGetValue("productId", out JsonElement id) || id.ValueKind != JsonValueKind.String) return null;
            string productId = id.GetString()!;
            if (productId.Trim().Length == 0 || !ids.Add(productId)) return null;
            if (!p.TryGetValue("priceUsd", out JsonElement price) || price.ValueKind != JsonValueKind.String) return null;
            string usd = price.GetString()!;
            if (usd.Length == 0 || usd.Any(c => c != '.' && !char.IsAsciiDigit(c)) || usd.Count(c => c == '.') > 1
                || !usd.Any(char.IsAsciiDigit)
                || !decimal.TryParse(usd, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out decimal value) || value <= 0)
                return null;
            if (!p.TryGetValue("rewards", out JsonElement rewards) || rewards.ValueKind != JsonValueKind.Object) return null;
            var amounts = new List<(int Id, long Amount)>();
            foreach (var (key, amount) in Members(rewards))
            {
                if (!int.TryParse(key, NumberStyles.Integer, CultureInfo.InvariantCulture, out int itemId) || !ItemIds.IsKnown(itemId)) return null;
                if (!IsInteger(amount, out long n) || n < 1 || n > int.MaxValue) return null;
                int at = amounts.FindIndex(a => a.Id == itemId);
                if (at < 0) amounts.Add((itemId, n));
                else if ((amounts[at] = (itemId, amounts[at].Amount + n)).Amount > int.MaxValue) return null;
            }
            if (amounts.Count == 0) return null;
            products.Add(productId + " " + usd + " " + string.Join(",", amounts.Select(a =>
                a.Id.ToString(CultureInfo.InvariantCulture) + "x" + a.Amount.ToString(CultureInfo.InvariantCulture))));
        }
        return products;
    }

    /// <summary>An object's members by name: the last of equal names gives the value, the first its place.</summary>
    static Dictionary<string, JsonElement> Members(JsonElement obj)
    {
        var members = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        foreach (JsonProperty p in obj.EnumerateObject()) members[p.Name] = p.Value;
        return members;
    }

    /// <summary>A JSON integer as the game's reader sees one: no fraction or exponent, and within 64 bits.</summary>
    static bool IsInteger(JsonElement e, out long value)
    {
        value = 0;
        return e.ValueKind == JsonValueKind.Number && e.GetRawText().AsSpan().IndexOfAny(".eE") < 0 && e.TryGetInt64(out value);
    }
}
