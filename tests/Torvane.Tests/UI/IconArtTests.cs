using StbImageSharp;
using Torvane.Engine;
using Torvane.Engine.UI;
using Torvane.Icons;
using Torvane.UI;

namespace Torvane.Tests.UI;

/// <summary>The packaged icon pictures and the tool that paints them.</summary>
public sealed class IconArtTests
{
    /// <summary>Every icon name the game asks the skin's art for.</summary>
    static readonly string[] Names =
    [
        "icon_coin", "icon_coins_small", "icon_coins_medium", "icon_coins_large", "icon_star", "icon_hammer", "icon_bomb",
        "icon_swap", "icon_moves", "icon_shop", "icon_gift", "icon_tasks", "icon_settings", "icon_back", "icon_daily",
    ];

    public static TheoryData<string> GameIcons => new(Names);

    [Fact]
    public void The_tool_paints_exactly_the_icons_of_the_game() =>
        Assert.Equal(Names.Order(), IconSet.All.Select(e => e.Name).Order());

    [Theory]
    [MemberData(nameof(GameIcons))]
    public void Every_icon_of_the_game_is_packaged_as_a_disc_of_its_colour(string name)
    {
        string file = Path.Combine(AppContext.BaseDirectory, "Assets", "Art", name + ".png");
        ImageResult img = ImageResult.FromMemory(File.ReadAllBytes(file), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((256, 256), (img.Width, img.Height));
        // Just inside the rim at the top, where no glyph reaches: the disc's colour, opaque.
        IconSet.Entry entry = IconSet.All.Single(e => e.Name == name);
        Assert.Equal(UiKit.IconColour(entry.ColourName).ToHex(), Pixel(img.Data, 256, 128, 6).ToHex());
        Assert.Equal(0, img.Data[3]);
    }

    [Fact]
    public void A_painted_icon_is_a_white_glyph_on_an_antialiased_disc()
    {
        const int size = 96;
        Color shop = UiKit.IconColour("icon_shop");
        byte[] px = IconPainter.Paint(Font.Default, '+', shop, size)!;
        Assert.Equal(size * size * 4, px.Length);

        Assert.Equal(Color.White, Pixel(px, size, size / 2, size / 2));
        Assert.Equal(shop.ToHex(), Pixel(px, size, size / 2, 6).ToHex());
        Assert.Equal(shop.ToHex(), Pixel(px, size, size / 2 + 20, size / 2 + 20).ToHex());
        // Outside the disc: transparent, yet of the disc's colour, so filtering at the rim darkens nothing.
        Color corner = Pixel(px, size, 0, 0);
        Assert.Equal(0, corner.A);
        Assert.Equal(shop.ToHex()[..6], corner.ToHex()[..6]);
        Assert.Contains(Enumerable.Range(0, size), x => px[((size / 2) * size + x) * 4 + 3] is > 0 and < 255);

        Assert.Null(IconPainter.Paint(Font.Default, 0xE000, shop, size));
    }

    static Color Pixel(byte[] rgba, int width, int x, int y)
    {
        int i = (y * width + x) * 4;
        return new Color(rgba[i] / 255f, rgba[i + 1] / 255f, rgba[i + 2] / 255f, rgba[i + 3] / 255f);
    }
}
