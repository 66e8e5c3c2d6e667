namespace Torvane.Icons;

/// <summary>
/// Every icon the game shows, and the glyph of the icon font that draws it: Phosphor's fill weight
/// (npm @phosphor-icons/web 2.1.2, src/fill/Phosphor-Fill.ttf), addressed by private-use code point.
/// </summary>
public static class IconSet
{
    /// <summary>An icon, its glyph, and the icon whose disc colour it takes (its own unless said).</summary>
    public readonly record struct Entry(string Name, string Glyph, int CodePoint, string? ColourOf = null)
    {
        public string ColourName => ColourOf ?? Name;
    }

    public static readonly Entry[] All =
    [
        new("icon_coin", "coin", 0xE60E),
        new("icon_shop", "storefront", 0xE470),
        new("icon_settings", "gear-six", 0xE272),
        new("icon_moves", "arrows-clockwise", 0xE094),
        new("icon_swap", "swap", 0xE83C),
        new("icon_gift", "gift", 0xE276),
        new("icon_bomb", "bomb", 0xEE0A),
        new("icon_hammer", "hammer", 0xE80E),
        new("icon_back", "arrow-left", 0xE058),
        new("icon_tasks", "list-checks", 0xEADC),
        new("icon_star", "star", 0xE46A),
        new("icon_daily", "calendar-star", 0xE8B2),
        // The shop's packs, smallest to largest: one coin, a stack, a chest; gold as the coin (they have no lettered stand-in).
        new("icon_coins_small", "coin", 0xE60E, "icon_coin"),
        new("icon_coins_medium", "coins", 0xE78E, "icon_coin"),
        new("icon_coins_large", "treasure-chest", 0xEDE2, "icon_coin"),
    ];
}
