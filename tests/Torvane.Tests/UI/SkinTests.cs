/*
 * Checks the sprites, colours, font and pictures that the UI skin makes or loads. The shape tests
 * generate a sprite and read single alpha values through one helper, which measures from pixel
 * centres in a picture with its origin at the bottom left. The skin tests go through the shared
 * instance, built on the first Get and kept until the base class resets it, so files that should
 * affect the build are written before that call.
 */
using System.Numerics;
using Torvane.Engine;
using Torvane.Engine.UI;
using Torvane.UI;

namespace Torvane.Tests.UI;

public sealed class SkinTests : KitTest
{
    /// <summary>Alpha of pixel (x, y) counting rows from the bottom.</summary>
    static byte Alpha(Sprite s, int x, int y)
    {
        Texture t = s.Texture;
        // Rows are stored from the top, so y is flipped, and alpha is the last of four bytes. In a
        // 64 × 64 picture (0, 0) is in row 63, at byte 63 × 64 × 4 + 3 = 16131.
        return t.Pixels[((t.Height - 1 - y) * t.Width + x) * 4 + 3];
    }

    /// <summary>
    /// 13 wraps to 1 and 0 to 12. -1 wraps to 11, which the plain % of C# would not give, as it
    /// keeps the sign.
    /// </summary>
    [Theory]
    [InlineData(1, "4FC3F7")]
    [InlineData(2, "3DDC97")]
    [InlineData(12, "7BED9F")]
    [InlineData(13, "4FC3F7")]
    [InlineData(0, "7BED9F")]
    [InlineData(-1, "FFB300")]
    public void Block_colours_cycle_every_twelve_values(int index, string hex)
    {
        Assert.Equal(hex + "FF", UiSkin.BlockColor(index).ToHex());
    }

    [Fact]
    public void Rounded_square_is_opaque_inside_clear_in_the_corners_and_sliced_by_its_radius()
    {
        Sprite s = UiSkin.Rounded(64, 24, true);
        Assert.Equal((64, 64), (s.Texture.Width, s.Texture.Height));
        Assert.Equal(255, Alpha(s, 32, 32));
        Assert.Equal(0, Alpha(s, 0, 0));
        Assert.Equal(0, Alpha(s, 63, 63));
        // The middle of a straight edge is fully opaque; only the corners are rounded off.
        Assert.Equal(255, Alpha(s, 32, 0));
        Assert.Equal(new Vector4(24), s.Border);
        Assert.Equal(100, s.PixelsPerUnit);
        Assert.Equal(new Vector2(0.5f, 0.5f), s.Pivot);
        // Clear pixels are white too, so filtering and tinting at the edge can't pull in a dark
        // fringe.
        Assert.All(Enumerable.Range(0, 64 * 64), i =>
        {
            byte[] p = s.Texture.Pixels;
            Assert.Equal((255, 255, 255), (p[i * 4], p[i * 4 + 1], p[i * 4 + 2]));
        });

        // A radius of half the size makes a circle. The centre of pixel (0, 64) is 63.502 from the
        // middle, 0.498 inside the radius; with the half-pixel fade that is 0.998 of 255, or 254.
        // Pixel (10, 10) is 75.7 away and clear.
        Sprite disc = UiSkin.Rounded(128, 64, false);
        Assert.False(disc.HasBorder);
        Assert.Equal(0, Alpha(disc, 0, 0));
        Assert.Equal(255, Alpha(disc, 64, 64));
        // The edge is anti-aliased over one pixel: (0, 64) is half a pixel inside the radius.
        Assert.Equal(254, Alpha(disc, 0, 64));
        Assert.Equal(0, Alpha(disc, 10, 10));
    }

    [Fact]
    public void Ring_is_opaque_on_its_radius_and_clear_at_the_centre_and_corners()
    {
        Sprite s = UiSkin.Ring(128, 7);
        // The pixel's centre is 56.5 from the middle, half a pixel off the ring's circle of radius
        // 56.
        Assert.Equal(255, Alpha(s, 120, 64));
        Assert.Equal(255, Alpha(s, 64, 120));
        Assert.Equal(0, Alpha(s, 64, 64));
        Assert.Equal(0, Alpha(s, 0, 0));
        Assert.Equal(0, Alpha(s, 127, 127));
        // |d - 56| = 7.5 is outside the one-pixel fade.
        Assert.Equal(0, Alpha(s, 127, 64));
    }

    [Fact]
    public void Vignette_is_clear_over_the_middle_and_opaque_at_the_border_by_the_larger_axis_distance()
    {
        Sprite s = UiSkin.Vignette(128);
        Assert.Equal(0, Alpha(s, 64, 64));
        // 34.5 of 64 from the middle along x, still within the clear part.
        Assert.Equal(0, Alpha(s, 98, 64));
        for (int i = 0; i < 128; i++)
        {
            Assert.True(Alpha(s, i, 0) > 0.99 * 255);
            Assert.True(Alpha(s, 0, i) > 0.99 * 255);
            Assert.True(Alpha(s, i, 127) > 0.99 * 255);
            Assert.True(Alpha(s, 127, i) > 0.99 * 255);
        }
        // Only the larger of the two axis distances counts: (99, 99) is 35.5 away on both axes,
        // just as (99, 64) is on x. A radial falloff would make the diagonal pixel darker.
        Assert.Equal(Alpha(s, 99, 64), Alpha(s, 99, 99));
        Assert.Equal(Alpha(s, 110, 64), Alpha(s, 110, 20));
        Assert.True(Alpha(s, 110, 64) > 0);
    }

    [Fact]
    public void Gradient_runs_from_clear_at_the_bottom_to_opaque_at_the_top()
    {
        Sprite s = UiSkin.Gradient();
        Assert.Equal((4, 64), (s.Texture.Width, s.Texture.Height));
        Assert.Equal(0, Alpha(s, 0, 0));
        Assert.Equal(255, Alpha(s, 3, 63));
        // 129.52 is rounded to the nearest value; cutting it would give 129.
        Assert.Equal(130, Alpha(s, 2, 32)); // 32 / 63 of 255
    }

    [Fact]
    public void The_shared_skin_is_built_once_with_its_sprites_sizes_and_the_default_font()
    {
        UiSkin skin = UiSkin.Get();
        Assert.Same(skin, UiSkin.Get());
        Assert.Same(Font.Default, skin.font);
        Assert.Equal(new Vector4(24), skin.round.Border);
        Assert.Equal(new Vector4(44), skin.roundBig.Border);
        // Two borders of 44 leave 24 pixels in the middle to stretch.
        Assert.Equal(112, skin.roundBig.Texture.Width);
        Assert.Equal(128, skin.circle.Texture.Width);
        Assert.Same(skin.round, skin.toastBackground);
        Assert.Equal((120f, 54f, 52f, 36f), (skin.sizeTitle, skin.sizeButton, skin.sizeBody, skin.sizeCaption));
        Assert.Equal("241A5CFF", UiSkin.BgTop.ToHex());
        Assert.Equal("FFCB3DFF", UiSkin.Gold.ToHex());
    }

    [Fact]
    public void A_packaged_font_replaces_the_default()
    {
        using Stream ttf = typeof(Font).Assembly.GetManifestResourceStream("Torvane.Engine.DefaultFont.ttf")!;
        // The file has to be there before the first Get, which picks the font while building the
        // skin.
        string path = Path.Combine(Assets, UiSkin.FontResource + ".ttf");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using (FileStream f = File.Create(path)) ttf.CopyTo(f);
        Font font = UiSkin.Get().font;
        Assert.NotSame(Font.Default, font);
        Assert.Equal("Poetsen One", font.Name);
    }

    [Fact]
    public void Art_is_looked_up_once_per_name_misses_included()
    {
        UiSkin skin = UiSkin.Get();
        Assert.Null(skin.Art("logo"));
        WritePicture("Art/logo", 4, 2);
        // A lookup that asked the disk again would now find the picture.
        Assert.Null(skin.Art("logo")); // the miss was remembered

        WritePicture("Art/block", 6, 6);
        Sprite? block = skin.Art("block");
        Assert.NotNull(block);
        Assert.Equal(new Vector2(6, 6), block.Size);
        File.Delete(Path.Combine(Assets, "Art/block.png"));
        // With its file gone, the sprite can only come from the skin's memory.
        Assert.Same(block, skin.Art("block"));
    }
}
