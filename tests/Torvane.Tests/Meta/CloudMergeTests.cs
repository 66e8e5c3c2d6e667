/*
 * Checks what happens when CloudSave.ApplySnapshot lays another device's copy over the record in
 * SaveManager.Data. Spendable totals such as coins come from the incoming copy, and grants made
 * here that it lacks are added on top, recognised by their transaction keys; progress keeps the
 * further value of the two. A test starts with LoadFresh, changes that record, wraps a second
 * SaveData with Snapshot and reads the result back from SaveManager.Data or from disk. The record
 * and the WriteFault hook are static, so a test that sets the hook clears it before it saves
 * again.
 */
using System.Text.Json;
using Torvane.Meta;
using Torvane.Sdk;
using Torvane.Store;

namespace Torvane.Tests.Meta;

/// <summary>Another device's copy of the account applied over this device's record.</summary>
public sealed class CloudMergeTests : MetaTest
{
    /// <summary>
    /// Serializes and wraps a record without making it the current one, so a test can hand
    /// ApplySnapshot a copy that this device never held.
    /// </summary>
    static string Snapshot(SaveData d) => CloudSave.Wrap(JsonSerializer.Serialize(d, SaveJson.Default.SaveData));

    /// <summary>A purchase of 500 coins and a gift code of 200 coins and a hammer, granted here as the game grants them.</summary>
    static void BuyAndRedeemHere(SaveData d)
    {
        // The pending entry goes in before OnVerified is called with the same client id, p1; the
        // grant is then recorded under the transaction id, txn_here.
        d.pendingPurchases.Add(new PendingPurchase
        {
            clientPurchaseId = "p1", productId = "coins_small", rewards = [new Reward(ItemIds.Coin, 500)],
        });
        Assert.True(PurchaseService.OnVerified("p1", "txn_here", "coins_small", "{\"1\":500}"));
        // The reward's keys are item ids and its values amounts: this one becomes 200 coins (1)
        // and one hammer (100).
        d.pendingRedeems.Add(new PendingRedeem { transactionKey = "redeem_here", rewardJson = "{\"1\":200,\"100\":1}" });
        GiftCodeService.ReplayPendingReceipts();
        Assert.Empty(d.pendingRedeems);
    }

    /// <summary>The other device's copy: it bought 3000 coins, spent some and played on.</summary>
    static SaveData OtherDevice() => new()
    {
        coins = 300 + 3000 - 120, hammers = 0, grantedTransactions = ["txn_there"], level = 4, gamesPlayed = 9,
    };

    [Fact]
    public void A_copy_applied_over_this_one_takes_in_every_grant_made_here_exactly_once()
    {
        SaveData here = LoadFresh();
        BuyAndRedeemHere(here);
        // A fresh record has 300 coins and one hammer, so 300 + 500 + 200 = 1000 coins and 1 + 1 =
        // 2 hammers.
        Assert.Equal((1000, 2), (here.coins, here.hammers));

        CloudSave.ApplySnapshot(Snapshot(OtherDevice()));
        SaveData merged = SaveManager.Data!;
        // The other copy's 300 + 3000 - 120 = 3180 coins are the base and only this device's
        // grants, 500 + 200, are added. Its own 1000 coins are not, as that would count the
        // starting 300 twice.
        Assert.Equal((3180 + 700, 0 + 1), (merged.coins, merged.hammers));
        Assert.Equal(["txn_there", "txn_here", "redeem_here"], merged.grantedTransactions);
        // What the record still remembers is what the cloud copy lacked; a copy that already holds it takes nothing.
        Assert.Equal(["txn_here", "redeem_here"], merged.unsyncedGrants.Select(g => g.transactionKey));
        // The snapshot built from the merged record holds all three keys, so applying it adds
        // nothing and the list of unsynced grants empties.
        CloudSave.ApplySnapshot(CloudSave.BuildSnapshot());
        Assert.Equal((3880, 1), (SaveManager.Data!.coins, SaveManager.Data.hammers));
        Assert.Empty(SaveManager.Data.unsyncedGrants);

        // The record on disk is the merged one, read back whole.
        Assert.Equal(3880, SaveManager.FromJson(File.ReadAllText(MainFile))!.coins);
    }

    [Fact]
    public void The_same_copy_applied_again_after_a_restart_grants_nothing_twice()
    {
        SaveData here = LoadFresh();
        BuyAndRedeemHere(here);
        string other = Snapshot(OtherDevice());
        CloudSave.ApplySnapshot(other);

        // The process is killed and started again before the merged copy went up: the sync applies the same copy.
        SaveManager.ResetForTests();
        // Load reads the record back from disk, so the grants still to be carried over must have
        // been saved by the first merge; without them the second would end at 3180 coins.
        SaveManager.Load();
        CloudSave.ApplySnapshot(other);
        Assert.Equal(3880, SaveManager.Data!.coins);
        Assert.Equal(3, SaveManager.Data.grantedTransactions.Distinct().Count());
    }

    /// <summary>
    /// Each row gives a name, the change made here, the change in the cloud copy, what to read and
    /// the expected result. Level and experience go together: level 4 with 0 beats level 3 with 99.
    /// Stars are compared level by level, a missing entry counting as none: 3,1,0,2,2 and 2,3,1
    /// give 3,3,1,2,2.
    /// </summary>
    public static TheoryData<string, Action<SaveData>, Action<SaveData>, Func<SaveData, object>, object> Progress => new()
    {
        { "player level", d => (d.level, d.xp) = (7, 10), d => (d.level, d.xp) = (4, 90), d => (d.level, d.xp), (7, 10L) },
        { "experience at the same level", d => (d.level, d.xp) = (4, 95), d => (d.level, d.xp) = (4, 90), d => (d.level, d.xp), (4, 95L) },
        { "the cloud's level when it is further", d => (d.level, d.xp) = (3, 99), d => (d.level, d.xp) = (4, 0), d => (d.level, d.xp), (4, 0L) },
        { "level reached", d => d.levelReached = 14, d => d.levelReached = 9, d => d.levelReached, 14 },
        { "best stars per level", d => (d.levelReached, d.levelStars) = (6, [3, 1, 0, 2, 2]), d => (d.levelReached, d.levelStars) = (4, [2, 3, 1]), d => string.Join(",", d.levelStars), "3,3,1,2,2" },
        { "bests", d => (d.bestBlast, d.bestTap5) = (900, 10), d => (d.bestBlast, d.bestTap5, d.bestTap6) = (500, 40, 7), d => (d.bestBlast, d.bestTap5, d.bestTap6), (900L, 40L, 7L) },
        { "largest block", d => d.bestBlastExp = 12, d => d.bestBlastExp = 11, d => d.bestBlastExp, 12 },
        { "games played", d => d.gamesPlayed = 31, d => d.gamesPlayed = 30, d => d.gamesPlayed, 31 },
        { "tutorial done", d => d.tutorialTapDone = true, _ => { }, d => d.tutorialTapDone, true },
        { "statistics", d => (d.merges, d.longestChain, d.playSeconds) = (90, 4, 100), d => (d.merges, d.longestChain, d.playSeconds) = (80, 7, 50), d => (d.merges, d.longestChain, d.playSeconds), (90L, 7, 100L) },
        { "daily bests", d => (d.bestDaily, d.bestDailyStreak) = (500, 3), d => (d.bestDaily, d.bestDailyStreak) = (400, 5), d => (d.bestDaily, d.bestDailyStreak), (500L, 5) },
        { "blocks made", d => d.blockCounts = [0, 2, 1], d => d.blockCounts = [1, 1], d => string.Join(",", d.blockCounts), "1,2,1" },
        // Not progress: the kept copy's own, so spending here since the last sync is undone.
        { "coins", d => d.coins = 40, d => d.coins = 900, d => d.coins, 900 },
        { "settings", d => d.soundOn = false, d => d.soundOn = true, d => d.soundOn, true },
    };

    [Theory]
    [MemberData(nameof(Progress))]
    public void Progress_that_only_grows_is_the_larger_of_the_two_copies(string what, Action<SaveData> here,
        Action<SaveData> cloud, Func<SaveData, object> read, object expected)
    {
        here(LoadFresh());
        var other = new SaveData();
        cloud(other);
        CloudSave.ApplySnapshot(Snapshot(other));
        // Equals on boxed values needs the same types as well as the same numbers, which is why
        // the rows write long fields as 10L or 900L.
        Assert.True(expected.Equals(read(SaveManager.Data!)), what + ": " + read(SaveManager.Data!));
    }

    [Fact]
    public void What_a_record_remembers_for_other_copies_is_stored_with_its_grant_and_bounded()
    {
        SaveData d = LoadFresh();
        BuyAndRedeemHere(d);
        SaveData onDisk = SaveManager.FromJson(File.ReadAllText(MainFile))!;
        Assert.Equal(["txn_here", "redeem_here"], onDisk.unsyncedGrants.Select(g => g.transactionKey));
        Assert.Equal([new Reward(ItemIds.Coin, 200), new Reward(ItemIds.Hammer, 1)], onDisk.unsyncedGrants[1].rewards);

        // A grant whose save is refused is taken back whole, what is remembered of it included.
        SaveManager.WriteFault = _ => throw new IOException("No space left on device");
        // MarkTransactionGranted runs inside the grant, so the failed write has to undo both the
        // coins and the remembered key; the count stays at the two from before.
        Assert.False(Inventory.Grant([new Reward(ItemIds.Coin, 5)], "purchase", _ => SaveManager.MarkTransactionGranted("txn_refused", [new Reward(ItemIds.Coin, 5)])));
        Assert.Equal(2, d.unsyncedGrants.Count);
        SaveManager.WriteFault = null;

        // Two grants are already remembered, so five more than the limit overruns it by seven; the
        // newest key must survive at the end of the list.
        for (int i = 0; i < SaveManager.MaxUnsyncedGrants + 5; i++)
        {
            string key = "txn_" + i;
            Assert.True(Inventory.Grant([new Reward(ItemIds.Coin, 1)], "purchase", _ => SaveManager.MarkTransactionGranted(key, [new Reward(ItemIds.Coin, 1)])));
        }
        Assert.Equal(SaveManager.MaxUnsyncedGrants, d.unsyncedGrants.Count);
        Assert.Equal("txn_" + (SaveManager.MaxUnsyncedGrants + 4), d.unsyncedGrants[^1].transactionKey);
    }
}
