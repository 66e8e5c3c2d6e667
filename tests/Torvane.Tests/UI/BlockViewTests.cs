/*
 * Checks BlockView from the outside: a test makes a block of fixed size under the fixture's Layer,
 * calls its setters, and reads the sprites, colours, texts and rectangles of the child nodes.
 * Tests that measure laid-out rectangles step the host once first. Animations move only as the
 * host is stepped, so the time steps are chosen to land inside or just past a known duration.
 * Several tests call setters in sequence, because a block must remember its value while a stone,
 * ice or wild look covers it.
 */
using System.Numerics;
using Torvane.Engine;
using Torvane.Engine.Tweening;
using Torvane.Engine.UI;
using Torvane.UI;

namespace Torvane.Tests.UI;

public sealed class BlockViewTests : KitTest
{
    /// <summary>
    /// Expected measures are fractions of this edge: at 160 the glow is 249.6 wide and the
    /// generated body 147.2.
    /// </summary>
    const float Size = 160;

    BlockView Make() => BlockView.Create(Layer, Size);

    /// <summary>
    /// Find takes a path such as "Body/Shine", while FindChild takes one child's name. The
    /// null-forgiving marks check nothing, so a renamed node shows up as a null reference in the
    /// test.
    /// </summary>
    static Image Img(BlockView v, string path) => v.Node.Find(path)!.GetComponent<Image>()!;
    static Text Label(BlockView v) => v.Node.FindChild("Value")!.GetComponent<Text>()!;
    static Node Glow(BlockView v) => v.Node.FindChild("Glow")!;

    [Fact]
    public void Create_builds_the_layers_back_to_front()
    {
        BlockView v = Make();
        Host.Step();
        // Sibling order is drawing order, so the glow must come first and the number last, or the
        // body would cover the number.
        Assert.Equal(["Glow", "Shade", "Body", "Overlay", "Value"], v.Node.Children.Select(c => c.Name));
        Assert.Same(v.Node, v.Rect);
        Assert.Equal(new Vector2(Size, Size), v.Node.Rect.Size);
        Assert.Equal(Size * 1.56f, Glow(v).Rect.Width, 3);
        Assert.False(Glow(v).ActiveSelf);
        Assert.False(v.Node.FindChild("Overlay")!.ActiveSelf);

        Node body = v.Node.FindChild("Body")!, shade = v.Node.FindChild("Shade")!;
        Assert.Equal(Size * 0.92f, body.Rect.Width, 3);
        // The body sits 3.2 units off the centre one way and the shade 7.2 the other, which lets
        // the shade show as an edge beyond the body.
        Assert.Equal(Size * 0.02f, body.CanvasRect.Center.Y - v.Node.CanvasRect.Center.Y, 3);
        Assert.Equal(-Size * 0.045f, shade.CanvasRect.Center.Y - v.Node.CanvasRect.Center.Y, 3);
        Image shine = Img(v, "Body/Shine");
        Assert.Equal(new Color(1, 1, 1, 0.22f), shine.Color);
        Assert.Equal(new Vector2(0.08f, 0.55f), shine.Node.AnchorMin);

        Text label = Label(v);
        Assert.True(label.AutoSize);
        Assert.Equal((14f, Size * 0.44f), (label.MinSize, label.MaxSize));
        Assert.Equal(0.22f, label.OutlineWidth);
        Assert.Equal("140828AA", label.OutlineColor.ToHex());
        // No part of a block may catch the pointer, so a tap reaches whatever handles input around
        // it.
        Assert.All(v.Node.GetComponentsInChildren<Graphic>(true), g => Assert.False(g.RaycastTarget));
    }

    /// <summary>
    /// The label is two to the power of exp, shortened for large values: 14 gives 16384, shown as
    /// "16K". The rows stand on both sides of each step: 7 and 8 for the glow appearing, 9 and 10
    /// for its alpha rising from 0.35 to 0.55.
    /// </summary>
    [Theory]
    [InlineData(1, "2", false, 0f)]
    [InlineData(7, "128", false, 0f)]
    [InlineData(8, "256", true, 0.35f)]
    [InlineData(9, "512", true, 0.35f)]
    [InlineData(10, "1024", true, 0.55f)]
    [InlineData(11, "2048", true, 0.55f)]
    [InlineData(14, "16K", true, 0.55f)]
    public void SetExp_writes_the_value_paints_it_and_lights_a_glow_from_256(int exp, string text, bool glow, float alpha)
    {
        BlockView v = Make();
        v.SetExp(exp);
        Assert.Equal(text, Label(v).Value);
        Color c = UiSkin.BlockColor(exp);
        Assert.Equal(c, Img(v, "Body").Color);
        // The shade is the body colour at half brightness but full opacity, so it has to be
        // repainted whenever the value changes.
        Assert.Equal(new Color(c.R * 0.5f, c.G * 0.5f, c.B * 0.5f, 1), Img(v, "Shade").Color);
        Assert.Equal(c, v.Color);
        Assert.Equal(glow, Glow(v).ActiveSelf);
        if (!glow) return;
        Assert.Equal(new Color(1, 0.85f, 0.3f, alpha), Glow(v).GetComponent<Image>()!.Color);
        // The glow swells for about 0.6 s to nearly 1.08 and shrinks for as long again, so the two
        // readings catch its peak and its return to 1.
        Host.StepSeconds(0.6f);
        Assert.InRange(Glow(v).LocalScale.X, 1.07f, 1.08f);
        Host.StepSeconds(0.6f);
        Assert.InRange(Glow(v).LocalScale.X, 1f, 1.01f);
    }

    [Fact]
    public void A_stone_hides_its_text_and_glow_keeps_its_look_on_SetExp_and_shows_the_value_when_freed()
    {
        BlockView v = Make();
        // Exponent 9 has a glow, so the stone has something to switch off.
        v.SetExp(9);
        v.SetKind(BlockView.KindStone, 1);
        Assert.Equal("6E6A80FF", Img(v, "Body").Color.ToHex());
        Assert.False(Label(v).Node.ActiveSelf);
        Assert.False(Glow(v).ActiveSelf);
        // The second argument 1 paints the body as a cracked stone in a darker tone, yet Color
        // still reports the tone of the whole stone.
        Assert.Equal("8C88A0FF", v.Color.ToHex());

        v.SetKind(BlockView.KindStone, 2);
        Assert.Equal("8C88A0FF", Img(v, "Body").Color.ToHex());

        // On a stone SetExp only stores the exponent: the hidden label keeps "512" and the body
        // its stone colour. Freeing the block then paints from the stored 3, which gives "8".
        v.SetExp(3);
        Assert.Equal("8C88A0FF", Img(v, "Body").Color.ToHex());
        Assert.Equal("512", Label(v).Value);

        v.SetKind(BlockView.KindNormal, 0);
        Assert.True(Label(v).Node.ActiveSelf);
        Assert.Equal("8", Label(v).Value);
        Assert.Equal(UiSkin.BlockColor(3), Img(v, "Body").Color);
    }

    [Fact]
    public void Ice_is_a_pale_cover_reaching_past_the_edges_that_thawing_removes()
    {
        BlockView v = Make();
        v.SetExp(4);
        v.SetKind(BlockView.KindIce, 1);
        Host.Step();
        Image overlay = Img(v, "Overlay");
        Assert.True(overlay.Node.ActiveSelf);
        Assert.Equal(new Color(0.75f, 0.95f, 1f, 0.55f), overlay.Color);
        Assert.Same(UiSkin.Get().round, overlay.Sprite);
        Assert.Equal(ImageType.Sliced, overlay.Type);
        // The cover is 172.8 wide on a block of 160, so it overlaps the edges instead of ending
        // flush with them.
        Assert.Equal(Size * 1.08f, overlay.Node.Rect.Width, 3);
        Assert.Equal("16", Label(v).Value);
        v.SetKind(BlockView.KindNormal, 0);
        Assert.False(overlay.Node.ActiveSelf);
    }

    [Fact]
    public void Wild_blocks_cycle_their_hue_on_real_time_and_keep_cycling_through_SetExp()
    {
        BlockView v = Make();
        v.SetExp(5);
        v.SetWild(true);
        Assert.Equal("?", Label(v).Value);
        Assert.True(Glow(v).ActiveSelf);
        Host.Step();
        Color before = Img(v, "Body").Color;
        // At this scale 0.3 real seconds are only 0.015 of game time, which would turn the hue by
        // about 0.01. The exact colour below therefore matches only if the cycle reads the real
        // clock.
        Time.TimeScale = 0.05f;
        Host.StepSeconds(0.3f);
        Color after = Img(v, "Body").Color;
        Assert.NotEqual(before, after);
        // 0.9 cycles per real second: the hue moved about 0.27 of the circle despite the slowed game time.
        double h = 0.9 * Time.RealTime;
        // Only the fraction of the cycle count is the hue, so 1.3 cycles give 0.3.
        Assert.Equal(Color.FromHsv((float)(h - Math.Floor(h)), 0.75f, 1), after);
        Assert.Equal(0.55f, Glow(v).GetComponent<Image>()!.Color.A, 4);

        // While wild, SetExp writes the label but leaves the body alone; otherwise the value's own
        // colour would flash up until the next frame set the hue again.
        v.SetExp(6);
        Assert.Equal("64", Label(v).Value);
        Assert.Equal(after, Img(v, "Body").Color);
        Host.Step();
        Assert.NotEqual(UiSkin.BlockColor(6), Img(v, "Body").Color);

        // Ending the wild look restores the colour of the latest exponent, 6, which is too low for
        // a glow. The step afterwards shows that the cycling has really stopped.
        v.SetWild(false);
        Assert.Equal(UiSkin.BlockColor(6), Img(v, "Body").Color);
        Assert.False(Glow(v).ActiveSelf);
        Host.Step();
        Assert.Equal(UiSkin.BlockColor(6), Img(v, "Body").Color);
    }

    [Fact]
    public void SetNumber_shows_tap_numbers_in_their_colour()
    {
        BlockView v = Make();
        // The number is shown as given, "5" and not 32, but it picks its colour from the same
        // table as exponent 5.
        v.SetNumber(5);
        Assert.Equal("5", Label(v).Value);
        Assert.Equal(UiSkin.BlockColor(5), Img(v, "Body").Color);
    }

    [Fact]
    public void The_coin_marker_is_made_once_in_the_upper_right_corner()
    {
        BlockView v = Make();
        // Switching off a marker that was never made must not create one.
        v.SetCoin(false);
        Assert.Null(v.Node.FindChild("icon_coin"));
        v.SetCoin(true);
        v.SetCoin(true);
        Node coin = Assert.Single(v.Node.Children, c => c.Name == "icon_coin");
        // As last child the coin is drawn over the number. Its offset of 28.8 units inward is
        // measured from the block's upper right corner.
        Assert.Same(coin, v.Node.Children[^1]);
        Assert.Equal(Vector2.One, coin.AnchorMin);
        Assert.Equal(new Vector2(-0.18f * Size, -0.18f * Size), coin.AnchoredPosition);
        Assert.Equal(0.38f * Size, coin.SizeDelta.X, 3);
        v.SetCoin(false);
        Assert.False(coin.ActiveSelf);
    }

    [Fact]
    public void SetAlpha_fades_the_whole_block()
    {
        BlockView v = Make();
        v.SetExp(2);
        v.SetAlpha(0.5f);
        // The second call must reuse the CanvasGroup and replace its alpha: 0.25, not 0.5 times
        // 0.25.
        v.SetAlpha(0.25f);
        Assert.Single(v.Node.Components, c => c is CanvasGroup);
        Assert.Equal(0.25f, v.Node.GetComponent<CanvasGroup>()!.Alpha);
    }

    [Fact]
    public void Pictures_replace_the_generated_tile_stone_and_ice()
    {
        // The pictures must exist before the block is made, because creation already depends on
        // them: with a tile picture no Shine node is built and the shade is off.
        WritePicture("Art/block");
        WritePicture("Art/block_stone");
        WritePicture("Art/block_ice");
        UiSkin skin = UiSkin.Get();
        BlockView v = Make();
        Assert.Null(v.Node.Find("Body/Shine"));
        Assert.False(v.Node.FindChild("Shade")!.ActiveSelf);
        Assert.Same(skin.Art("block"), Img(v, "Body").Sprite);
        Assert.False(Img(v, "Body").PreserveAspect);
        Host.Step();
        // A picture fills the whole 160 units, where the generated body takes only 92 percent.
        Assert.Equal(Size, v.Node.FindChild("Body")!.Rect.Width, 3);

        v.SetKind(BlockView.KindStone, 2);
        Assert.Same(skin.Art("block_stone"), Img(v, "Body").Sprite);
        // White leaves the picture's own colours untinted; a colour left from the painted look
        // would stain it.
        Assert.Equal(Color.White, Img(v, "Body").Color);
        // No cracked picture: painted instead.
        v.SetKind(BlockView.KindStone, 1);
        Assert.Equal("6E6A80FF", Img(v, "Body").Color.ToHex());

        // Going from stone straight to ice must also put the tile picture back on the body.
        v.SetKind(BlockView.KindIce, 1);
        Assert.Same(skin.Art("block"), Img(v, "Body").Sprite);
        Assert.Same(skin.Art("block_ice"), Img(v, "Overlay").Sprite);
        Assert.Equal(Color.White, Img(v, "Overlay").Color);
    }

    [Fact]
    public void A_stone_picture_gives_way_to_the_generated_tile_when_the_block_is_freed()
    {
        // Only the cracked stone has a picture here, so the tile itself is generated. Its shade
        // and shine must hide behind the picture and come back with the round sprite.
        WritePicture("Art/block_stone_cracked");
        BlockView v = Make();
        v.SetKind(BlockView.KindStone, 1);
        Assert.False(v.Node.FindChild("Shade")!.ActiveSelf);
        Assert.False(v.Node.Find("Body/Shine")!.ActiveSelf);
        v.SetKind(BlockView.KindNormal, 0);
        Assert.Same(UiSkin.Get().round, Img(v, "Body").Sprite);
        Assert.True(v.Node.FindChild("Shade")!.ActiveSelf);
        Assert.True(v.Node.Find("Body/Shine")!.ActiveSelf);
    }

    [Fact]
    public void Punch_first_lands_a_moving_block_then_swings_back_to_rest()
    {
        BlockView v = Make();
        v.MoveTo(new Vector2(0, 400), 0.5f);
        Host.StepSeconds(0.1f);
        // The move still has 0.4 s to run, so Punch must put the block on its target at once;
        // otherwise the block would be left short of its cell.
        v.Punch();
        Assert.Equal(new Vector2(0, 400), v.Node.AnchoredPosition);
        Host.StepSeconds(0.05f);
        Assert.NotEqual(1f, v.Node.LocalScale.X);
        Host.StepSeconds(0.3f);
        Assert.Equal(Vector2.One, v.Node.LocalScale);
    }

    [Fact]
    public void A_new_move_continues_from_where_the_block_is()
    {
        BlockView v = Make();
        v.MoveTo(new Vector2(400, 0), 0.4f, Ease.Linear);
        Host.StepSeconds(0.2f);
        float x = v.Node.AnchoredPosition.X;
        Assert.InRange(x, 150f, 250f);
        // The new target shares the current X, so a jump to the old start or the old target would
        // show up in X while only Y should change.
        v.MoveTo(new Vector2(x, 300), 0.3f, Ease.Linear);
        Host.StepSeconds(0.15f);
        Assert.Equal(x, v.Node.AnchoredPosition.X, 3);
        Assert.InRange(v.Node.AnchoredPosition.Y, 100f, 200f);
        Host.StepSeconds(0.2f);
        Assert.Equal(new Vector2(x, 300), v.Node.AnchoredPosition);

        // At rest where it is asked to go, it stays: no animation is started.
        v.MoveTo(new Vector2(x, 300), 0.3f);
        Assert.False(Tweens.IsTweening(v.Node));
        // Asked back to where a running move started from, it turns around.
        v.MoveTo(new Vector2(x, 0), 0.3f, Ease.Linear);
        Host.StepSeconds(0.1f);
        // The block left this target only 0.1 s ago. The shortcut for moves that go nowhere must
        // not take it as already there, or it would carry on towards zero.
        v.MoveTo(new Vector2(x, 300), 0.3f, Ease.Linear);
        Host.StepSeconds(0.35f);
        Assert.Equal(new Vector2(x, 300), v.Node.AnchoredPosition);
    }

    [Fact]
    public void Squash_and_shiver_end_at_rest()
    {
        BlockView v = Make();
        v.Node.AnchoredPosition = new Vector2(10, 20);
        v.Squash();
        // The squashed scale is set by the call itself, before any frame runs.
        Assert.Equal(new Vector2(1.18f, 0.82f), v.Node.LocalScale);
        Host.StepSeconds(0.3f);
        Assert.Equal(Vector2.One, v.Node.LocalScale);
        // The shiver swings around the current position, so it must end exactly there; any
        // remainder would add up over repeated shivers.
        v.Shiver();
        Host.StepSeconds(0.1f);
        Assert.NotEqual(new Vector2(10, 20), v.Node.AnchoredPosition);
        Host.StepSeconds(0.2f);
        Assert.Equal(new Vector2(10, 20), v.Node.AnchoredPosition);
    }

    [Fact]
    public void Vanish_shrinks_the_block_away_on_game_time_and_destroys_it()
    {
        BlockView v = Make();
        v.SetExp(9);
        // The long move and the glow's pulse are both still running when the block vanishes. The
        // count of zero at the end shows that neither outlives the node.
        v.MoveTo(new Vector2(0, 300), 1f);
        v.Vanish();
        Host.StepSeconds(0.1f);
        Assert.False(v.IsDestroyed);
        Host.StepSeconds(0.06f);
        Assert.True(v.IsDestroyed);
        Host.Step();
        Assert.Equal(0, Tweens.ActiveCount);
    }
}
