using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using KelvraSDK;
using Torvane.Engine;
using Torvane.Meta;

namespace Torvane.Sdk;

/// <summary>
/// The game's share of the cloud copy of the player record: tells the SDK when the record changed (at once after a
/// purchase or a gift-code grant), turns the record into a snapshot and back, and validates downloaded snapshots.
/// Applying a snapshot never loses a purchase or a redemption still pending on this device. Main thread.
/// </summary>
public static class CloudSave
{
    public const int SchemaVersion = 1;

    public static readonly IReadOnlySet<string> ImmediateReasons = new HashSet<string>(StringComparer.Ordinal) { "purchase", "redeem" };

    static bool applying;
    static string? pendingReason;

    /// <summary>How a snapshot is read: members matched by name, others ignored.</summary>
    public sealed class Envelope
    {
        public int schemaVersion;
        public SaveData? save;
    }

    internal static string? PendingReason => pendingReason;

    /// <summary>
    /// Hooks every save of the record, exactly once. One the disk refused counts too: the record in memory changed,
    /// and the cloud copy is then the only one that can keep what it holds (a gift-code receipt, say).
    /// </summary>
    public static void Install()
    {
        SaveManager.Saved -= OnSaved;
        SaveManager.Saved += OnSaved;
        SaveManager.Refused -= OnSaved;
        SaveManager.Refused += OnSaved;
    }

    /// <summary>The SDK is ready: a change remembered during its start-up is uploaded now.</summary>
    public static void FlushPending()
    {
        if (pendingReason == null) return;
        string reason = pendingReason;
        pendingReason = null;
        Request(reason, true);
    }

    /// <summary>Log-out: forget a remembered change.</summary>
    public static void Reset() => pendingReason = null;

    static void OnSaved(string reason)
    {
        // The save made by applying a downloaded snapshot is not a local change.
        if (applying) return;
        Request(reason, ImmediateReasons.Contains(reason));
    }

    static void Request(string reason, bool immediate)
    {
        if (SdkAccount.IsReady)
        {
            try
            {
                if (immediate) KelvraSdkHostkit.SaveCloudNow(reason);
                else KelvraSdkHostkit.MarkCloudDirty(reason);
            }
            catch (Exception e)
            {
                Log.Error("[Cloud] could not report the change: " + e.Message);
            }
            return;
        }
        // While the SDK starts, one reason is kept; an urgent one always wins.
        if (SdkBootstrap.IsStarting && (immediate || pendingReason == null)) pendingReason = reason;
    }

    // ---- snapshots (the SDK calls these through the provider) ----

    /// <summary>The envelope around a record text, without spaces.</summary>
    public static string Wrap(string saveJson) => "{\"schemaVersion\":1,\"save\":" + saveJson + "}";

    public static string BuildSnapshot() => Wrap(SaveManager.ToJson());

    /// <summary>An empty cloud slot becomes the snapshot of a new player; anything else is validated and returned as it is.</summary>
    public static string MigrateSnapshot(string json) => Refusing("migration", () =>
    {
        OrderedDictionary<string, object?> root = ParseRoot(json);
        if (root.Count > 0)
        {
            Read(json, root);
            return json;
        }
        return Wrap(JsonSerializer.Serialize(new SaveData(), SaveJson.Default.SaveData));
    });

    public static bool HasPersistableData(string json) => Refusing("data check", () =>
    {
        OrderedDictionary<string, object?> root = ParseRoot(json);
        return root.Count > 0 && Read(json, root).save!.HasProgress;
    });

    /// <summary>
    /// Replaces the local record by the downloaded one, keeping this device's pending purchases and receipts, and
    /// taking in its grants the downloaded one lacks and its progress where it is further (another device's copy kept
    /// over this one's loses nothing paid for).
    /// </summary>
    public static void ApplySnapshot(string json)
    {
        SaveData incoming = Refusing("apply", () => Read(json, ParseRoot(json)).save!);
        SaveData local = SaveManager.Current;
        int taken = SaveMerge.Into(incoming, local);
        foreach (PendingPurchase p in local.pendingPurchases)
            if (!incoming.pendingPurchases.Exists(x => x.clientPurchaseId == p.clientPurchaseId)) incoming.pendingPurchases.Add(p);
        foreach (PendingRedeem r in local.pendingRedeems)
            if (!incoming.pendingRedeems.Exists(x => x.transactionKey == r.transactionKey)) incoming.pendingRedeems.Add(r);
        applying = true;
        try
        {
            SaveManager.ReplaceAll(incoming, "cloud_apply");
        }
        finally
        {
            applying = false;
        }
        if (taken > 0) Log.Info("[Cloud] the downloaded copy took in " + taken.ToString(System.Globalization.CultureInfo.InvariantCulture) + " grant(s) of this device it lacked");
        Log.Info("[Cloud] snapshot applied, bytes=" + Encoding.UTF8.GetByteCount(json));
    }

    // The refusal travels back to the SDK, which may only count it: the game's log says what was wrong.
    static T Refusing<T>(string operation, Func<T> read)
    {
        try
        {
            return read();
        }
        catch (FormatException e)
        {
            Log.Warning("[Cloud] snapshot refused (" + operation + "): " + e.Message);
            throw;
        }
    }

    static OrderedDictionary<string, object?> ParseRoot(string json) =>
        MiniJson.Parse(json) as OrderedDictionary<string, object?> ?? throw new FormatException("cloud snapshot is not a JSON object");

    static Envelope Read(string json, OrderedDictionary<string, object?> root)
    {
        if (!root.TryGetValue("schemaVersion", out object? version) || version is not long v)
            throw new FormatException("cloud snapshot has no schemaVersion");
        if (v != SchemaVersion)
            throw new FormatException("unsupported cloud schemaVersion " + v.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (!root.TryGetValue("save", out object? save) || save is not OrderedDictionary<string, object?>)
            throw new FormatException("cloud snapshot has no save object");
        Envelope? envelope;
        try
        {
            envelope = JsonSerializer.Deserialize(json, CloudJson.Default.Envelope);
        }
        catch (Exception e) when (e is JsonException or ArgumentException)
        {
            // ArgumentException: the text holds half of a surrogate pair, which the record reader cannot take.
            envelope = null;
        }
        if (envelope?.save == null) throw new FormatException("cloud snapshot could not be read");
        SaveManager.Normalize(envelope.save);
        return envelope;
    }

    internal static void ResetForTests()
    {
        applying = false;
        pendingReason = null;
    }
}

[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(CloudSave.Envelope))]
internal sealed partial class CloudJson : JsonSerializerContext;
