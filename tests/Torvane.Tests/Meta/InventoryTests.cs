/*
 * Tests adding, spending and granting items through Inventory against a freshly loaded record. The
 * constructor loads the record and subscribes to both Inventory.Changed and SaveManager.Saved, so
 * each test can check what was announced and which saves were made. A successful change is saved
 * under its source name before it is announced; a refused one must leave the record and both lists
 * as they were. Grant treats its rewards and the caller's hook as one unit that is saved together
 * or taken back together.
 */
using Torvane.Meta;

namespace Torvane.Tests.Meta;

public class InventoryTests : MetaTest
{
    readonly List<ItemChange> _changes = new();
    readonly List<string> _saves = new();
    readonly SaveData _d;

    public InventoryTests()
    {
        // This is the live record, not a copy: tests set counts on it and Inventory sees them.
        // Loading comes before subscribing, so the lists hold nothing from the load.
        _d = LoadFresh();
        Inventory.Changed += _changes.Add;
        SaveManager.Saved += _saves.Add;
    }

    [Theory]
    [InlineData(ItemIds.Coin, 0)]
    [InlineData(ItemIds.Coin, -3)]
    [InlineData(5, 10)]
    public void Add_refuses_bad_amounts_and_unknown_items(int item, int amount)
    {
        Assert.False(Inventory.Add(item, amount, "test"));
        Assert.Empty(_changes);
        Assert.Empty(_saves);
        Assert.Equal(300, _d.coins);
    }

    [Fact]
    public void Add_saves_with_its_source_then_announces()
    {
        int savedCoins = -1;
        // Reading the file inside the handler shows that the new count is already on disk when
        // Saved is raised. The handler on the next line shows that Changed comes after the save.
        SaveManager.Saved += _ => savedCoins = SaveManager.FromJson(File.ReadAllText(MainFile))!.coins;
        Inventory.Changed += _ => Assert.Equal(["blast_coin"], _saves);

        Assert.True(Inventory.Add(ItemIds.Coin, 12, "blast_coin"));

        Assert.Equal(312, savedCoins);
        Assert.Equal(new ItemChange(1, 300, 312, "blast_coin"), Assert.Single(_changes));
        Assert.Equal(12, _changes[0].Delta);
    }

    [Fact]
    public void Add_caps_at_the_largest_count_and_still_announces()
    {
        // Adding 100 would pass int.MaxValue by 53, so the count stops there. The second add
        // cannot change the count at all, yet it returns true and is announced.
        _d.coins = int.MaxValue - 47;
        Assert.True(Inventory.Add(ItemIds.Coin, 100, "purchase"));
        Assert.Equal(int.MaxValue, Inventory.Get(ItemIds.Coin));
        Assert.True(Inventory.Add(ItemIds.Coin, int.MaxValue, "purchase"));
        Assert.Equal(new[] { int.MaxValue, int.MaxValue }, _changes.Select(c => c.newValue));
    }

    [Fact]
    public void TrySpend_needs_enough_items()
    {
        _d.hammers = 0;
        Assert.False(Inventory.TrySpend(ItemIds.Hammer, 1, "blast_tool"));
        Assert.Empty(_changes);

        _d.hammers = 1;
        Assert.True(Inventory.TrySpend(ItemIds.Hammer, 1, "blast_tool"));
        Assert.Equal(0, Inventory.Get(ItemIds.Hammer));
        Assert.Equal(new ItemChange(100, 1, 0, "blast_tool"), Assert.Single(_changes));
        Assert.False(Inventory.TrySpend(ItemIds.Bomb, 0, "blast_tool"));
        Assert.False(Inventory.TrySpend(7, 1, "blast_tool"));
        Assert.Equal(0, Inventory.Get(7));
    }

    [Fact]
    public void Grant_applies_the_whole_list_in_one_save_with_the_hook()
    {
        _d.coins = 10;
        _d.hammers = 0;
        string? savedText = null;
        SaveManager.Saved += _ => savedText = File.ReadAllText(MainFile);

        // Coins appear twice but give one change, 10 + 50 + 25 = 85. The hook runs before the
        // save, so the transaction mark is in the same file as the items it stands for.
        bool ok = Inventory.Grant(new[] { new Reward(1, 50), new Reward(100, 1), new Reward(1, 25) }, "purchase",
            d => SaveManager.MarkTransactionGranted("order-1"));

        Assert.True(ok);
        Assert.Equal(["purchase"], _saves);
        SaveData saved = SaveManager.FromJson(savedText)!;
        Assert.Equal((85, 1), (saved.coins, saved.hammers));
        Assert.Equal(["order-1"], saved.grantedTransactions);
        Assert.Equal(new[] { new ItemChange(1, 10, 85, "purchase"), new ItemChange(100, 0, 1, "purchase") }, _changes);
    }

    /// <summary>
    /// The lists hold an unknown item, a zero amount and an overflow. In the third, 300 coins plus
    /// int.MaxValue - 300 just fits and the last coin is one too many; Grant refuses where Add
    /// would cap.
    /// </summary>
    public static TheoryData<Reward[]> RefusedGrants => new()
    {
        new[] { new Reward(1, 50), new Reward(7, 1) },
        new[] { new Reward(1, 50), new Reward(100, 0) },
        new[] { new Reward(1, int.MaxValue - 300), new Reward(100, 1), new Reward(1, 1) },
    };

    [Theory]
    [MemberData(nameof(RefusedGrants))]
    public void Grant_refuses_a_bad_list_and_changes_nothing(Reward[] rewards)
    {
        bool hookRan = false;
        Assert.False(Inventory.Grant(rewards, "redeem", _ => hookRan = true));
        Assert.False(hookRan);
        Assert.Equal((300, 1), (_d.coins, _d.hammers));
        Assert.Empty(_saves);
        Assert.Empty(_changes);
    }

    [Fact]
    public void A_grant_the_disk_refuses_is_taken_back_with_its_bookkeeping_and_announces_nothing()
    {
        var order = new PendingPurchase { clientPurchaseId = "c1" };
        var receipt = new PendingRedeem { transactionKey = "r1" };
        _d.pendingPurchases.Add(order);
        _d.pendingRedeems.Add(receipt);
        SaveManager.MarkTransactionGranted("old");
        // Keeps the list object itself, so the test can check that undoing the grant restores the
        // contents of the same list and does not put another in its place.
        List<PendingPurchase> purchases = _d.pendingPurchases;
        // Makes the write fail after the rewards and the hook have already changed the record,
        // which is the point from which everything has to be undone.
        SaveManager.WriteFault = _ => throw new IOException("No space left on device");

        Assert.False(Inventory.Grant(new[] { new Reward(1, 50), new Reward(101, 2) }, "purchase", d =>
        {
            SaveManager.MarkTransactionGranted("order-1");
            d.pendingPurchases.Remove(order);
            d.pendingRedeems.Remove(receipt);
        }));
        Assert.Equal((300, 1), (_d.coins, _d.bombs));
        Assert.Equal(["old"], _d.grantedTransactions);
        Assert.Same(order, Assert.Single(_d.pendingPurchases));
        Assert.Same(purchases, _d.pendingPurchases);
        Assert.Same(receipt, Assert.Single(_d.pendingRedeems));
        Assert.Empty(_saves);
        Assert.Empty(_changes);
    }

    [Fact]
    public void Grant_of_an_empty_list_still_runs_the_hook_and_saves()
    {
        // With no rewards there is nothing to announce, but the hook's bookkeeping still has to
        // reach the disk.
        bool hookRan = false;
        Assert.True(Inventory.Grant(Array.Empty<Reward>(), "redeem", _ => hookRan = true));
        Assert.True(hookRan);
        Assert.Equal(["redeem"], _saves);
        Assert.Empty(_changes);
    }

    [Fact]
    public void Item_table_lookups()
    {
        Assert.Equal("Hammer", ItemIds.DisplayName(100));
        Assert.Equal("Item 7", ItemIds.DisplayName(7));
        Assert.Equal(new[] { 1, 100, 101 }, ItemIds.Table.Select(e => e.id));
        Assert.Equal(ItemIds.Kind.Currency, ItemIds.Find(1)!.kind);
        Assert.Equal("icon_bomb", ItemIds.Find(101)!.icon);
        Assert.False(ItemIds.IsKnown(0));
    }
}
