using Torvane.Engine;
using Torvane.Meta;

namespace Torvane.Tests.Fuzz;

/// <summary>
/// Damaged reward texts as servers send them after a purchase or a redemption, through
/// <see cref="RewardParser.ParseServer"/>: never a failure, only known items with positive amounts, each item once,
/// and a text that is no JSON is logged.
/// </summary>
public sealed class RewardFuzzTests
{
    public RewardFuzzTests() => Log.ToConsole = false;

    [Fact]
    public void Damaged_server_rewards_give_only_known_items_with_positive_amounts_each_once()
    {
        Fuzz.Texts("reward", Fuzz.Seed(90_000), Fuzz.Cases(3000), Fuzz.Samples("reward"), Check);
    }

    static void Check(string text)
    {
        using LogCapture log = Log.Capture();
        List<Reward> rewards = RewardParser.ParseServer(text);
        Assert.All(rewards, r => Assert.True(ItemIds.IsKnown(r.itemId) && r.amount > 0, r.ToString()));
        Assert.Equal(rewards.Count, rewards.Select(r => r.itemId).Distinct().Count());
        if (!string.IsNullOrWhiteSpace(text) && !MiniJson.TryParse(text, out _))
            Assert.True(Fuzz.Logged(log, "[Reward]"), "an unreadable reward text was skipped without a word");
    }
}
