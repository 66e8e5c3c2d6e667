using System.Text.Json.Serialization;

namespace Torvane.Meta;

/// <summary>An amount of one item. Stored in the player record: the field names are JSON keys.</summary>
public readonly record struct Reward
{
    public readonly int itemId;
    public readonly int amount;

    [JsonConstructor]
    public Reward(int itemId, int amount)
    {
        this.itemId = itemId;
        this.amount = amount;
    }
}
