using System.Text.Json;
using Torvane.Engine;
using Torvane.Meta;
using Torvane.Sdk;
using Torvane.Tests.Meta;

namespace Torvane.Tests.Fuzz;

/// <summary>
/// Damaged cloud snapshots through the three ways the SDK hands them to the game (<see cref="CloudSave.MigrateSnapshot"/>,
/// <see cref="CloudSave.HasPersistableData"/>, <see cref="CloudSave.ApplySnapshot"/>): each either answers or refuses
/// with a format error (logged), a refusal changes nothing local, and an applied snapshot keeps every purchase and
/// gift-code receipt still pending on this device.
/// </summary>
public sealed class CloudFuzzTests : MetaTest
{
    public CloudFuzzTests() => CloudSave.ResetForTests();

    [Fact]
    public void Damaged_snapshots_are_answered_or_refused_aloud_and_never_lose_a_pending_purchase()
    {
        Fuzz.Texts("cloud", Fuzz.Seed(80_000), Fuzz.Cases(2000), Fuzz.Samples("cloud"), Check);
    }

    [Theory]
    [MemberData(nameof(Corpus))]
    public void The_snapshots_that_once_went_wrong_are_answered_or_refused_aloud(string name) =>
        Check(Fuzz.ReadText(Fuzz.CorpusPath("cloud", name)));

    public static TheoryData<string> Corpus => Fuzz.Corpus("cloud");

    /// <summary>This device's record: progress, two purchases waiting for their confirmation and a receipt.</summary>
    static void LoadLocal()
    {
        SaveManager.ResetForTests();
        SaveManager.Load();
        SaveData d = SaveManager.Data!;
        d.coins = 777;
        d.pendingPurchases.Add(new PendingPurchase
        {
            clientPurchaseId = "local-1", accountId = "ann", productId = "coins_small", rewards = [new Reward(1, 500)],
        });
        d.pendingPurchases.Add(new PendingPurchase
        {
            clientPurchaseId = "local-2", accountId = "ann", productId = "coins_large", rewards = [new Reward(1, 7000)],
        });
        d.pendingRedeems.Add(new PendingRedeem { transactionKey = "redeem-local", accountId = "ann", rewardJson = "{\"1\":5}" });
        Assert.True(SaveManager.Save("fuzz"));
    }

    static void Check(string snapshot)
    {
        LoadLocal();
        string before = SaveManager.ToJson();
        bool readable = IsStrictSnapshot(snapshot, out bool empty);

        Refused(() => CloudSave.MigrateSnapshot(snapshot), readable, result =>
            Assert.True(result == snapshot || CloudSave.HasPersistableData(result) == false, "migration changed a snapshot"));
        Refused(() => CloudSave.HasPersistableData(snapshot), readable, _ => { });
        Assert.Equal(before, SaveManager.ToJson());

        if (Refused(() =>
            {
                CloudSave.ApplySnapshot(snapshot);
                return true;
            }, readable && !empty, _ => { }))
        {
            Assert.Equal(before, SaveManager.ToJson());
            return;
        }
        SaveData d = SaveManager.Data!;
        foreach (string id in new[] { "local-1", "local-2" })
            Assert.Contains(d.pendingPurchases, p => p.clientPurchaseId == id);
        Assert.Contains(d.pendingRedeems, r => r.transactionKey == "redeem-local");

        // The applied record is on disk and reads back as it is.
        string applied = SaveManager.ToJson();
        SaveManager.ResetForTests();
        using LogCapture log = Log.Capture();
        SaveManager.Load();
        Assert.Equal(applied, SaveManager.ToJson());
        Assert.False(Fuzz.Warned(log, "[Save]"), string.Join("; ", log.Lines.Select(l => l.Message)));
    }

    /// <summary>
    /// Runs one provider operation: true when it refused with a format error, which is logged; a snapshot of the
    /// strict form is never refused.
    /// </summary>
    static bool Refused<T>(Func<T> operation, bool readable, Action<T> answered)
    {
        using LogCapture log = Log.Capture();
        T result;
        try
        {
            result = operation();
        }
        catch (FormatException e)
        {
            Assert.False(readable, "a whole snapshot was refused: " + e.Message);
            Assert.True(Fuzz.Logged(log, "[Cloud]"), "a snapshot was refused without a word: " + e.Message);
            return true;
        }
        answered(result);
        return false;
    }

    /// <summary>
    /// An empty object (an empty slot, which only an apply refuses), or an object with the integer schema version 1 and
    /// a record the plain serializer reads as it is, all in strict JSON with numbers a double can hold.
    /// </summary>
    static bool IsStrictSnapshot(string text, out bool empty)
    {
        empty = false;
        try
        {
            using JsonDocument doc = JsonDocument.Parse(text);
            JsonElement root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !FiniteNumbers(root)) return false;
            empty = !root.EnumerateObject().Any();
            if (empty) return true;
            // Each member once: of repeated names the game's reader and the record reader would take different ones.
            JsonProperty[] members = root.EnumerateObject().ToArray();
            JsonElement version = members.Single(m => m.Name == "schemaVersion").Value;
            JsonElement save = members.Single(m => m.Name == "save").Value;
            return version.ValueKind == JsonValueKind.Number && version.GetRawText() == "1" && save.ValueKind == JsonValueKind.Object
                && JsonSerializer.Deserialize(save.GetRawText(), SaveJson.Default.SaveData) != null;
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
        {
            return false;
        }
    }

    static bool FiniteNumbers(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Number => double.IsFinite(double.Parse(e.GetRawText(), System.Globalization.CultureInfo.InvariantCulture)),
        JsonValueKind.Array => e.EnumerateArray().All(FiniteNumbers),
        JsonValueKind.Object => e.EnumerateObject().All(m => FiniteNumbers(m.Value)),
        _ => true,
    };
}
