namespace Torvane.Meta;

/// <summary>One change of an item count, as announced by <see cref="Inventory.Changed"/>.</summary>
public readonly record struct ItemChange(int itemId, int oldValue, int newValue, string source)
{
    public int Delta => newValue - oldValue;
}

/// <summary>
/// The only way item counts change. Counts live in the current player record; every change is saved at once with
/// its source as the reason, then announced.
/// </summary>
public static class Inventory
{
    public static event Action<ItemChange>? Changed;

    public static int Get(int itemId) => SaveManager.Data is { } d && ItemIds.IsKnown(itemId) ? Count(d, itemId) : 0;

    public static bool Add(int itemId, int amount, string source)
    {
        if (amount <= 0 || !ItemIds.IsKnown(itemId)) return false;
        int old = Count(SaveManager.Current, itemId);
        Set(itemId, old, (int)Math.Min(int.MaxValue, (long)old + amount), source);
        return true;
    }

    public static bool TrySpend(int itemId, int amount, string source)
    {
        if (amount <= 0 || !ItemIds.IsKnown(itemId)) return false;
        int old = Count(SaveManager.Current, itemId);
        if (old < amount) return false;
        Set(itemId, old, old - amount, source);
        return true;
    }

    /// <summary>
    /// Applies a whole reward list in one save, or nothing. <paramref name="alsoInSameSave"/> runs on the record
    /// before that save so the caller's bookkeeping (granted keys, removed receipts) is stored with the counts.
    /// A grant whose save fails is taken back, bookkeeping included, and gives false: a reward that cannot be stored
    /// stays owed to its source (an open order, a kept receipt) rather than living only in memory.
    /// </summary>
    public static bool Grant(IReadOnlyList<Reward> rewards, string source, Action<SaveData>? alsoInSameSave = null)
    {
        ArgumentNullException.ThrowIfNull(rewards);
        SaveData d = SaveManager.Current;
        var totals = new List<(int id, int old, long total)>();
        foreach (Reward r in rewards)
        {
            if (!ItemIds.IsKnown(r.itemId) || r.amount <= 0) return false;
            if (totals.FindIndex(t => t.id == r.itemId) < 0)
            {
                int old = Count(d, r.itemId);
                totals.Add((r.itemId, old, old));
            }
        }
        foreach (Reward r in rewards)
        {
            int i = totals.FindIndex(t => t.id == r.itemId);
            long total = totals[i].total + r.amount;
            if (total > int.MaxValue) return false;
            totals[i] = totals[i] with { total = total };
        }
        // The bookkeeping of both callers lives in these lists; they are put back as they were when the save fails.
        string[] keys = d.grantedTransactions.ToArray();
        PendingPurchase[] purchases = d.pendingPurchases.ToArray();
        PendingRedeem[] redeems = d.pendingRedeems.ToArray();
        UnsyncedGrant[] unsynced = d.unsyncedGrants.ToArray();
        foreach (var t in totals) SetCount(d, t.id, (int)t.total);
        alsoInSameSave?.Invoke(d);
        if (!SaveManager.Save(source))
        {
            foreach (var t in totals) SetCount(d, t.id, t.old);
            PutBack(d.grantedTransactions, keys);
            PutBack(d.pendingPurchases, purchases);
            PutBack(d.pendingRedeems, redeems);
            PutBack(d.unsyncedGrants, unsynced);
            return false;
        }
        foreach (var t in totals) Changed?.Invoke(new ItemChange(t.id, t.old, (int)t.total, source));
        return true;
    }

    // In place: the lists are shared with others (a log-out keeps the pending ones).
    static void PutBack<T>(List<T> list, T[] items)
    {
        list.Clear();
        list.AddRange(items);
    }

    static void Set(int itemId, int old, int value, string source)
    {
        SetCount(SaveManager.Current, itemId, value);
        SaveManager.Save(source);
        Changed?.Invoke(new ItemChange(itemId, old, value, source));
    }

    static int Count(SaveData d, int itemId) => itemId switch
    {
        ItemIds.Coin => d.coins,
        ItemIds.Hammer => d.hammers,
        ItemIds.Bomb => d.bombs,
        _ => 0,
    };

    static void SetCount(SaveData d, int itemId, int value)
    {
        switch (itemId)
        {
            case ItemIds.Coin: d.coins = value; break;
            case ItemIds.Hammer: d.hammers = value; break;
            case ItemIds.Bomb: d.bombs = value; break;
        }
    }

    internal static void ResetForTests() => Changed = null;
}
