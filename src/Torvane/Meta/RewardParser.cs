/*
 * Turns parsed JSON into a reward list along two paths. ParseStrict takes one flat object and
 * stops at its first bad entry. ParseServer hands the parsed text to CollectLenient, which looks
 * through the shapes it knows and passes key and value pairs to AddLenient, where unusable ones
 * are logged and dropped. Both paths check ids with ItemIds.IsKnown and amounts with TryAmount,
 * and both add through Merge, which keeps an item to one entry.
 */
using System.Globalization;
using Torvane.Engine;

namespace Torvane.Meta;

/// <summary>
/// Reads reward lists from JSON: strictly for the store catalog (first fault rejects), leniently for what servers
/// send back (bad entries skipped with a warning). Each item appears once in a result, its amounts summed.
/// </summary>
public static class RewardParser
{
    public static readonly IReadOnlyDictionary<string, int> Aliases = new Dictionary<string, int>
    {
        ["gold"] = ItemIds.Coin,
        ["coin"] = ItemIds.Coin,
        ["coins"] = ItemIds.Coin,
        ["hammer"] = ItemIds.Hammer,
        ["bomb"] = ItemIds.Bomb,
    };

    static readonly string[] WrapperKeys = { "rewards", "reward", "item_map", "itemMap" };

    /// <summary>A copy of <paramref name="list"/> with <paramref name="add"/> summed in; the list itself on overflow.</summary>
    public static List<Reward> Merge(List<Reward> list, Reward add, out string? error)
    {
        error = null;
        var copy = new List<Reward>(list);
        int i = copy.FindIndex(r => r.itemId == add.itemId);
        if (i < 0)
        {
            copy.Add(add);
            return copy;
        }
        // Summed as long, since two valid int amounts can exceed int: 2147483647 + 1 would wrap to
        // a negative amount.
        long sum = (long)copy[i].amount + add.amount;
        if (sum > int.MaxValue)
        {
            error = "reward overflow for item " + add.itemId.ToString(CultureInfo.InvariantCulture);
            return list;
        }
        copy[i] = new Reward(add.itemId, (int)sum);
        return copy;
    }

    /// <summary>A catalog reward: a non-empty object of decimal item ids to positive integer amounts.</summary>
    public static bool ParseStrict(object? node, out List<Reward> rewards, out string? error)
    {
        rewards = new List<Reward>();
        error = null;
        if (node is not OrderedDictionary<string, object?> { Count: > 0 } obj)
        {
            error = "rewards must be a non-empty object";
            return false;
        }
        // A false result can leave the entries read so far in rewards, so callers must go by the
        // result. Keys such as "1" and "01" parse to the same id, and Merge sums them:
        // {"1":50,"01":20} gives 70 coins.
        foreach (var (key, value) in obj)
        {
            if (!int.TryParse(key, NumberStyles.Integer, CultureInfo.InvariantCulture, out int id) || !ItemIds.IsKnown(id))
            {
                error = "unknown item id '" + key + "'";
                return false;
            }
            if (!TryAmount(value, out int amount))
            {
                error = "bad amount for item " + key;
                return false;
            }
            rewards = Merge(rewards, new Reward(id, amount), out error);
            if (error != null) return false;
        }
        return true;
    }

    /// <summary>What a server sent back after a purchase or redemption; never fails, skipped entries are logged.</summary>
    public static List<Reward> ParseServer(string? json)
    {
        var into = new List<Reward>();
        if (string.IsNullOrWhiteSpace(json)) return into;
        if (!MiniJson.TryParse(json, out object? root))
        {
            Log.Warning("[Reward] server reward unparsable, skipped");
            return into;
        }
        CollectLenient(root, into, 0);
        return into;
    }

    internal static void CollectLenient(object? node, List<Reward> into, int depth)
    {
        // The root has depth 0, so an object inside three lists is still read and one inside four
        // is dropped without a log entry.
        if (depth > 3 || node == null) return;
        if (node is List<object?> list)
        {
            foreach (object? element in list) CollectLenient(element, into, depth + 1);
            return;
        }
        if (node is not OrderedDictionary<string, object?> obj || obj.Count == 0) return;
        // The first wrapper in the order of WrapperKeys wins and the members beside it are
        // ignored: {"reward":{"coin":5},"coin":9} gives 5 coins.
        foreach (string wrapper in WrapperKeys)
        {
            if (obj.TryGetValue(wrapper, out object? inner))
            {
                CollectLenient(inner, into, depth + 1);
                return;
            }
        }
        if (obj.TryGetValue("items", out object? items))
        {
            if (items is not List<object?> entries) return;
            foreach (object? e in entries)
            {
                if (e is OrderedDictionary<string, object?> entry
                    && entry.TryGetValue("item_id", out object? id) && entry.TryGetValue("item_count", out object? count))
                    AddLenient(IdText(id), count, into);
            }
            return;
        }
        // Must come before the plain map below, which would take "item_id" and "item_count" for
        // item names and skip both.
        if (obj.TryGetValue("item_id", out object? itemId) && obj.TryGetValue("item_count", out object? itemCount))
        {
            AddLenient(IdText(itemId), itemCount, into);
            return;
        }
        foreach (var (key, value) in obj) AddLenient(key, value, into);
    }

    internal static void AddLenient(string key, object? value, List<Reward> into)
    {
        // A number is taken as the id itself; other text is looked up in lower case, so "Gold"
        // gives id 1.
        if (!int.TryParse(key, NumberStyles.Integer, CultureInfo.InvariantCulture, out int id)
            && !Aliases.TryGetValue(key.ToLowerInvariant(), out id))
        {
            Log.Warning("[Reward] unregistered reward key skipped: " + key);
            return;
        }
        if (!ItemIds.IsKnown(id) || !TryAmount(value, out int amount))
        {
            Log.Warning("[Reward] invalid reward entry skipped: " + key);
            return;
        }
        List<Reward> merged = Merge(into, new Reward(id, amount), out string? error);
        // On overflow merged is the same list as into, so the return here is essential: clearing
        // it below would lose the rewards collected so far.
        if (error != null)
        {
            Log.Warning("[Reward] " + error);
            return;
        }
        into.Clear();
        into.AddRange(merged);
    }

    /// <summary>A valid amount is a JSON integer from 1 to 2147483647; 5.0 is a real and does not count.</summary>
    internal static bool TryAmount(object? value, out int amount)
    {
        amount = 0;
        // MiniJson yields long for integers alone, so the type test refuses 5.0 and "5"; the range
        // test makes the cast exact.
        if (value is not long l || l < 1 || l > int.MaxValue) return false;
        amount = (int)l;
        return true;
    }

    /// <summary>
    /// Gives AddLenient a text whatever the value is: 100.0 becomes "100" and counts as an id,
    /// while null, arrays and objects become texts that it skips with a warning.
    /// </summary>
    static string IdText(object? value) => value switch
    {
        string s => s,
        long l => l.ToString(CultureInfo.InvariantCulture),
        double d => d.ToString(CultureInfo.InvariantCulture),
        bool b => b ? "True" : "False",
        null => "",
        List<object?> => "array",
        _ => "object",
    };
}
