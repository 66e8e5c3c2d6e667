namespace Torvane.Meta;

/// <summary>
/// Two copies of one account's record meeting: a copy from the cloud that is kept over the local record takes in
/// every grant of the local copy that it lacks (known by its transaction key, so each counts once) and the larger
/// of each kind of progress that only grows (the statistics' counters and the daily bests included). Everything
/// else is the kept copy's, the daily challenge's runs and results among it: spending and play on the copy that lost,
/// since its last sync, are undone; nothing paid for and no progress is.
/// </summary>
public static class SaveMerge
{
    /// <summary>
    /// Puts into <paramref name="cloud"/> what <paramref name="local"/> holds that must not be lost; <paramref name="local"/>
    /// is only read. The grants the cloud copy remembered are in the cloud already: what the merged record remembers
    /// is what it took from <paramref name="local"/>, until a later cloud copy holds that too. Returns how many grants
    /// were taken in.
    /// </summary>
    public static int Into(SaveData cloud, SaveData local)
    {
        ArgumentNullException.ThrowIfNull(cloud);
        ArgumentNullException.ThrowIfNull(local);
        SaveManager.Normalize(cloud);
        var keys = new HashSet<string>(cloud.grantedTransactions, StringComparer.Ordinal);
        var taken = new List<UnsyncedGrant>();
        foreach (UnsyncedGrant g in local.unsyncedGrants ?? [])
        {
            if (g == null || string.IsNullOrEmpty(g.transactionKey) || !keys.Add(g.transactionKey)) continue;
            foreach (Reward r in g.rewards ?? []) Add(cloud, r);
            cloud.grantedTransactions.Add(g.transactionKey);
            taken.Add(g);
        }
        cloud.unsyncedGrants = taken;

        if (local.level > cloud.level || (local.level == cloud.level && local.xp > cloud.xp))
        {
            cloud.level = local.level;
            cloud.xp = local.xp;
        }
        cloud.bestBlast = Math.Max(cloud.bestBlast, local.bestBlast);
        cloud.bestBlastExp = Math.Max(cloud.bestBlastExp, local.bestBlastExp);
        cloud.bestTap5 = Math.Max(cloud.bestTap5, local.bestTap5);
        cloud.bestTap6 = Math.Max(cloud.bestTap6, local.bestTap6);
        cloud.gamesPlayed = Math.Max(cloud.gamesPlayed, local.gamesPlayed);
        cloud.levelReached = Math.Max(cloud.levelReached, local.levelReached);
        MaxInto(cloud.levelStars, local.levelStars);
        cloud.tutorialBlastDone |= local.tutorialBlastDone;
        cloud.tutorialTapDone |= local.tutorialTapDone;
        cloud.howToPlaySeen |= local.howToPlaySeen;
        // The statistics' counters and the daily bests only grow too.
        cloud.bestDaily = Math.Max(cloud.bestDaily, local.bestDaily);
        cloud.bestDailyTap = Math.Max(cloud.bestDailyTap, local.bestDailyTap);
        cloud.bestDailyStreak = Math.Max(cloud.bestDailyStreak, local.bestDailyStreak);
        cloud.merges = Math.Max(cloud.merges, local.merges);
        cloud.longestChain = Math.Max(cloud.longestChain, local.longestChain);
        cloud.highestBlock = Math.Max(cloud.highestBlock, local.highestBlock);
        cloud.playSeconds = Math.Max(cloud.playSeconds, local.playSeconds);
        MaxInto(cloud.blockCounts, local.blockCounts);
        SaveManager.Normalize(cloud);
        return taken.Count;
    }

    /// <summary>Each entry of <paramref name="into"/> becomes the larger of the two lists' entries; it grows to the longer.</summary>
    static void MaxInto(List<int> into, List<int>? other)
    {
        if (other == null) return;
        for (int i = 0; i < other.Count; i++)
        {
            if (i == into.Count) into.Add(0);
            into[i] = Math.Max(into[i], other[i]);
        }
    }

    // Saturating, as the inventory's own adding is: a count never wraps.
    static void Add(SaveData d, Reward r)
    {
        if (r.amount <= 0) return;
        switch (r.itemId)
        {
            case ItemIds.Coin: d.coins = Sum(d.coins, r.amount); break;
            case ItemIds.Hammer: d.hammers = Sum(d.hammers, r.amount); break;
            case ItemIds.Bomb: d.bombs = Sum(d.bombs, r.amount); break;
        }
    }

    static int Sum(int a, int b) => (int)Math.Min(int.MaxValue, (long)a + b);
}
