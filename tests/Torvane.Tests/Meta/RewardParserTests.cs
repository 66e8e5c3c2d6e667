/*
 * Tests the two ways RewardParser reads rewards and how it merges them. ParseStrict takes a parsed
 * tree and stops at the first fault with a message. ParseServer takes raw text in several shapes,
 * skips what it can't use and logs warnings. Both add up amounts for the same item and keep the
 * sum within int, as Merge does for a single reward. Deriving from MetaTest gives the tests the
 * captured log.
 */
using Torvane.Engine;
using Torvane.Meta;

namespace Torvane.Tests.Meta;

public class RewardParserTests : MetaTest
{
    /// <summary>
    /// Writes rewards as id:amount in list order, so comparing the strings checks the order as
    /// well.
    /// </summary>
    static string Show(IEnumerable<Reward> rewards) => string.Join(" ", rewards.Select(r => r.itemId + ":" + r.amount));

    /// <summary>
    /// Ids are compared as numbers, so " +101 " is 101, and "1" and "01" are the same item. Their
    /// sum 2147483646 + 1 is just the largest int and still passes.
    /// </summary>
    [Theory]
    [InlineData("{\"1\":100,\"100\":2}", "1:100 100:2")]
    [InlineData("{\" +101 \":3,\"1\":1}", "101:3 1:1")]
    [InlineData("{\"1\":2147483646,\"01\":1}", "1:2147483647")]
    public void Strict_accepts_decimal_ids_and_positive_integers(string json, string expected)
    {
        Assert.True(RewardParser.ParseStrict(MiniJson.Parse(json), out List<Reward> rewards, out string? error));
        Assert.Null(error);
        Assert.Equal(expected, Show(rewards));
    }

    /// <summary>
    /// 5.0 is refused although it is whole, because the reader gives it as double. In the last row
    /// each amount is valid alone and only the sum goes past int.
    /// </summary>
    [Theory]
    [InlineData("{}", "rewards must be a non-empty object")]
    [InlineData("[]", "rewards must be a non-empty object")]
    [InlineData("null", "rewards must be a non-empty object")]
    [InlineData("{\"coin\":5}", "unknown item id 'coin'")]
    [InlineData("{\"7\":1}", "unknown item id '7'")]
    [InlineData("{\"1\":0}", "bad amount for item 1")]
    [InlineData("{\"1\":-5}", "bad amount for item 1")]
    [InlineData("{\"1\":5.0}", "bad amount for item 1")]
    [InlineData("{\"1\":\"5\"}", "bad amount for item 1")]
    [InlineData("{\"1\":2147483648}", "bad amount for item 1")]
    [InlineData("{\"1\":2147483647,\"01\":1}", "reward overflow for item 1")]
    public void Strict_rejects_the_first_fault(string json, string message)
    {
        Assert.False(RewardParser.ParseStrict(MiniJson.Parse(json), out _, out string? error));
        Assert.Equal(message, error);
    }

    /// <summary>
    /// Wrappers are followed to a limited depth: three nested "rewards" still give 1:5, four give
    /// nothing. "rewards" wins over "itemMap" even when it comes later in the text. A "reward" key
    /// that holds null still hides the plain "1" beside it. Unlike the strict reading, an id of
    /// 100.0 is taken.
    /// </summary>
    [Theory]
    [InlineData("{\"rewards\":{\"coins\":50,\"bomb\":1}}", "1:50 101:1")]
    [InlineData("{\"items\":[{\"item_id\":\"100\",\"item_count\":2},{\"item_id\":1,\"item_count\":30},{\"x\":1}]}", "100:2 1:30")]
    [InlineData("{\"items\":[{\"item_id\":100.0,\"item_count\":1}]}", "100:1")]
    [InlineData("{\"items\":{\"item_id\":1,\"item_count\":1}}", "")]
    [InlineData("{\"item_id\":\"hammer\",\"item_count\":3}", "100:3")]
    [InlineData("[{\"1\":5},{\"COINS\":5}]", "1:10")]
    [InlineData("{\"reward\":null,\"1\":5}", "")]
    [InlineData("{\"itemMap\":{\"1\":5},\"rewards\":{\"1\":9}}", "1:9")]
    [InlineData("{\"rewards\":{\"rewards\":{\"rewards\":{\"rewards\":{\"1\":5}}}}}", "")]
    [InlineData("{\"rewards\":{\"rewards\":{\"rewards\":{\"1\":5}}}}", "1:5")]
    [InlineData("[[[[{\"1\":5}]]]]", "")]
    [InlineData("\"1\"", "")]
    [InlineData("", "")]
    [InlineData("   ", "")]
    public void Server_rewards_take_several_shapes(string json, string expected) =>
        Assert.Equal(expected, Show(RewardParser.ParseServer(json)));

    [Fact]
    public void Server_skips_bad_entries_with_a_warning_each()
    {
        Assert.Equal("1:10", Show(RewardParser.ParseServer("{\"gold\":10,\"gem\":5,\"bomb\":0}")));
        Assert.True(Logs.Has(LogLevel.Warning, "[Reward] unregistered reward key skipped: gem"));
        Assert.True(Logs.Has(LogLevel.Warning, "[Reward] invalid reward entry skipped: bomb"));

        // Adding the coin would pass the largest int, so that entry is dropped, the sum so far is
        // kept, and reading goes on to the hammer.
        Assert.Equal("1:2147483647 100:1",
            Show(RewardParser.ParseServer("{\"1\":2147483647,\"coin\":1,\"hammer\":1,\"item_id\":true}")));
        Assert.True(Logs.Has(LogLevel.Warning, "[Reward] reward overflow for item 1"));
    }

    [Fact]
    public void Server_text_that_is_not_json_gives_nothing_and_a_warning()
    {
        Assert.Empty(RewardParser.ParseServer("{oops"));
        Assert.True(Logs.Has(LogLevel.Warning, "[Reward] server reward unparsable, skipped"));
        Assert.Empty(RewardParser.ParseServer(null));
        // The one line comes from the broken text; null input gives an empty list without a
        // warning.
        Assert.Single(Logs.Lines);
    }

    [Fact]
    public void Merge_returns_a_copy_and_never_changes_the_given_list()
    {
        var given = new List<Reward> { new(100, 1) };
        List<Reward> merged = RewardParser.Merge(given, new Reward(1, 5), out string? error);
        Assert.Null(error);
        Assert.Equal("100:1 1:5", Show(merged));
        Assert.Equal("100:1", Show(given));

        Assert.Equal("100:3", Show(RewardParser.Merge(given, new Reward(100, 2), out _)));
        // On overflow the given list itself comes back instead of a copy, so callers must look at
        // error to know whether the reward was added.
        Assert.Same(given, RewardParser.Merge(given, new Reward(100, int.MaxValue), out error));
        Assert.Equal("reward overflow for item 100", error);
        Assert.Equal("100:1", Show(given));
    }
}
