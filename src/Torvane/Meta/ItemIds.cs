using System.Globalization;

namespace Torvane.Meta;

/// <summary>The fixed table of the items the game knows.</summary>
public static class ItemIds
{
    public const int Coin = 1;
    public const int Hammer = 100;
    public const int Bomb = 101;

    public enum Kind { Currency = 0, Consumable = 1 }

    public enum Slot { Wallet = 0, Inventory = 1 }

    /// <summary>One row of the table. Only the id and name are read by game rules; the rest describes the item.</summary>
    public sealed record Entry(int id, Kind kind, string name, string icon, Slot grantTo, bool displayable, bool permission);

    public static readonly IReadOnlyList<Entry> Table = new[]
    {
        new Entry(Coin, Kind.Currency, "Coin", "icon_coin", Slot.Wallet, true, false),
        new Entry(Hammer, Kind.Consumable, "Hammer", "icon_hammer", Slot.Inventory, true, false),
        new Entry(Bomb, Kind.Consumable, "Bomb", "icon_bomb", Slot.Inventory, true, false),
    };

    static Dictionary<int, Entry>? _byId;

    public static Entry? Find(int id)
    {
        _byId ??= Table.ToDictionary(e => e.id);
        return _byId.GetValueOrDefault(id);
    }

    public static bool IsKnown(int id) => Find(id) != null;

    public static string DisplayName(int id) => Find(id)?.name ?? "Item " + id.ToString(CultureInfo.InvariantCulture);
}
