/*
 * Pins down the shared UI helpers: number formatting, layout, the make-up of buttons and icons,
 * touch input and floating text. Most tests build a node under Layer, step the headless host so
 * that layout and input are processed, then read sizes, colours or events back. The window is 540
 * × 960 pixels and the canvas 1080 × 1920 units, so a pixel is two units wherever the two meet.
 * Expected sizes are worked out from the helpers' ratios, so changing such a ratio means changing
 * the numbers here.
 */
using System.Numerics;
using Torvane.Engine;
using Torvane.Engine.Hosting;
using Torvane.Engine.UI;
using Torvane.UI;

namespace Torvane.Tests.UI;

public sealed class UiKitTests : KitTest
{
    /// <summary>
    /// The argument is an exponent of two. From 14 on the text drops whole factors of 1024: 2^14 is
    /// 16K, 2^20 is 1M, 2^30 is 1B. B is the last unit, so 2^40 reads 1024B.
    /// </summary>
    [Theory]
    [InlineData(0, "1")]
    [InlineData(1, "2")]
    [InlineData(10, "1024")]
    [InlineData(13, "8192")]
    [InlineData(14, "16K")]
    [InlineData(19, "512K")]
    [InlineData(20, "1M")]
    [InlineData(29, "512M")]
    [InlineData(30, "1B")]
    [InlineData(31, "2B")]
    [InlineData(40, "1024B")]
    public void FormatBlock_shortens_from_16K(int exp, string text) => Assert.Equal(text, UiKit.FormatBlock(exp));

    [Theory]
    [InlineData(0L, "0")]
    [InlineData(999L, "999")]
    [InlineData(1234L, "1,234")]
    [InlineData(1234567L, "1,234,567")]
    [InlineData(-1500L, "-1,500")]
    [InlineData(10_000_000_000L, "10,000,000,000")]
    public void Thousands_are_grouped_with_commas_whatever_the_culture(long value, string text)
    {
        var saved = Thread.CurrentThread.CurrentCulture;
        // German groups thousands with points, so a formatter that used the current culture would
        // give 1.234 here.
        Thread.CurrentThread.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
        try
        {
            Assert.Equal(text, UiKit.FormatScore(value));
            // FormatCoins takes an int. Ten billion would wrap to 1,410,065,408 in the cast, so
            // values outside the range are checked with FormatScore alone.
            if (value is >= int.MinValue and <= int.MaxValue) Assert.Equal(text, UiKit.FormatCoins((int)value));
        }
        finally
        {
            // The culture belongs to the thread, which may go on to run other tests, so it is
            // restored even when an assertion throws.
            Thread.CurrentThread.CurrentCulture = saved;
        }
    }

    [Fact]
    public void Stretch_and_Place_set_the_layout_and_Place_keeps_fixed_size_text_readable()
    {
        Node n = UiKit.Stretch(UiKit.Rect("Box", Layer), 20);
        Host.Step();
        Assert.Equal(5, n.Layer);
        // The canvas of 1080 × 1920 less 20 units on each of the four sides.
        Assert.Equal(new Vector2(1040, 1880), n.Rect.Size);

        Text fixedSize = UiKit.Text(Layer, "Fixed", "Hi", 40);
        UiKit.Place(fixedSize.Node, new Vector2(0.5f, 1), new Vector2(0, -100), new Vector2(300, 30));
        // The asked height of 30 is too low for a font of 40, so Place raises it to 1.3 × 40 = 52.
        // The width stays as asked.
        Assert.Equal(new Vector2(300, 52), fixedSize.Node.SizeDelta);
        Assert.Equal(new Vector2(0.5f, 1), fixedSize.Node.AnchorMin);
        Assert.Equal(new Vector2(0, -100), fixedSize.Node.AnchoredPosition);

        Text auto = UiKit.Text(Layer, "Auto", "Hi", 40);
        // Has to be set before Place, which looks at it: text that sizes itself can shrink into
        // the box, so the height of 30 is kept.
        auto.AutoSize = true;
        UiKit.Place(auto.Node, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 30));
        Assert.Equal(new Vector2(300, 30), auto.Node.SizeDelta);
    }

    [Fact]
    public void Text_is_centred_white_single_line_with_an_ellipsis_and_no_hit_target()
    {
        Text t = UiKit.Text(Layer, "T", "a very long line of text that cannot fit", 52);
        t.Node.SizeDelta = new Vector2(200, 80);
        Assert.Equal((TextAlign.Center, TextVAlign.Middle, false, TextOverflow.Ellipsis), (t.Align, t.VAlign, t.WordWrap, t.Overflow));
        Assert.False(t.RaycastTarget);
        Assert.Equal(Color.White, t.Color);
        Host.Step();
        // Truncation is known only after layout, hence the step before it.
        Assert.True(t.IsTruncated);
        Assert.Equal(1, t.LineCount);
    }

    [Fact]
    public void Button_has_a_darker_base_a_lifted_face_an_auto_sized_label_and_feedback()
    {
        int clicks = 0;
        Button b = UiKit.Button(Layer, "Play", "Play", UiSkin.Primary, () => clicks++);
        UiKit.Place(b.Node, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(420, 120));
        Host.Step();
        Image baseImage = b.Node.GetComponent<Image>()!;
        Assert.Equal(UiKit.Darken(UiSkin.Primary), baseImage.Color);
        // The base takes the clicks and the face does not, so the whole button area, including the
        // visible strip of the base, is one target.
        Assert.True(baseImage.RaycastTarget);
        Assert.Equal(ImageType.Sliced, baseImage.Type);
        Assert.NotNull(b.Node.GetComponent<PressFeedback>());

        Node face = b.Node.FindChild("Face")!;
        Assert.Equal(UiSkin.Primary, face.GetComponent<Image>()!.Color);
        Assert.False(face.GetComponent<Image>()!.RaycastTarget);
        // The face is 10 units lower than the button's 120 and shares its YMax, which leaves a
        // strip of the darker base showing at the other edge.
        Assert.Equal(new Vector2(420, 110), face.Rect.Size);
        Assert.Equal(10, face.CanvasRect.Y - b.Node.CanvasRect.Y, 3);
        Assert.Equal(face.CanvasRect.YMax, b.Node.CanvasRect.YMax, 3);

        Text label = UiKit.Label(b)!;
        Assert.Equal("Label", label.Node.Name);
        Assert.Same(face, label.Node.Parent);
        Assert.True(label.AutoSize);
        // The font size equals the maximum, so the short label fits without shrinking.
        Assert.Equal((24f, 54f, 54f), (label.MinSize, label.MaxSize, label.FontSize));
        Assert.Equal(new Vector4(18, 4, 18, 4), label.Margins);

        Host.Click("Canvas/Layer/Play");
        Assert.Equal(1, clicks);

        UiKit.SetFace(b, UiSkin.Danger);
        // SetFace must recolour both images, or the base would keep the shade of the old face.
        Assert.Equal(UiKit.Darken(UiSkin.Danger), baseImage.Color);
        Assert.Equal(UiSkin.Danger, face.GetComponent<Image>()!.Color);

        Button plain = UiKit.Button(Layer, "Empty", "", UiSkin.Card, null, 80);
        // Empty text makes no label node at all, so callers of Label have to expect null.
        Assert.Null(plain.Node.FindChild("Face")!.FindChild("Label"));
        Assert.Null(UiKit.Label(plain));
        Assert.Equal(80, UiKit.Label(UiKit.Button(Layer, "Big", "Go", UiSkin.Card, null, 80))!.MaxSize);
    }

    [Fact]
    public void Darken_blends_toward_opaque_black()
    {
        Color c = UiKit.Darken(new Color(1, 0.5f, 0, 0.2f));
        // The blend goes 45 % of the way to black: 1 × 0.55 = 0.55 and 0.5 × 0.55 = 0.275. Alpha
        // moves toward 1 by the same share: 0.2 × 0.55 + 0.45 = 0.56.
        Assert.Equal(0.55f, c.R, 5);
        Assert.Equal(0.275f, c.G, 5);
        Assert.Equal(0f, c.B, 5);
        Assert.Equal(0.56f, c.A, 5);
    }

    [Theory]
    [InlineData("icon_hammer", "H", "FF8A5C")]
    [InlineData("icon_shop", "$", "FF9F43")]
    [InlineData("icon_coin", "C", "FFCB3D")]
    [InlineData("icon_back", "<", "8F8BC8")]
    [InlineData("icon_star", "*", "FFCB3D")]
    [InlineData("icon_unknown", "?", "A8A4DA")]
    public void Icons_without_a_picture_are_lettered_discs(string name, string letter, string hex)
    {
        // An assets folder without the packaged pictures, as when they are deleted.
        Assert.False(Directory.Exists(Path.Combine(Assets, "Art")));
        Node icon = UiKit.Icon(Layer, name, 100);
        Image disc = icon.GetComponent<Image>()!;
        Assert.Equal(name, icon.Name);
        Assert.Same(UiSkin.Get().circle, disc.Sprite);
        // ToHex appends the alpha, and FF means the disc is opaque.
        Assert.Equal(hex + "FF", disc.Color.ToHex());
        Assert.False(disc.RaycastTarget);
        Assert.Equal(new Vector2(100, 100), icon.SizeDelta);
        Text t = icon.FindChild("Letter")!.GetComponent<Text>()!;
        Assert.Equal(letter, t.Value);
        // The letter is 0.6 of the icon's size.
        Assert.Equal(60, t.FontSize, 3);
        Assert.Equal(new Color(0, 0, 0, 0.55f), t.Color);
    }

    [Fact]
    public void An_icon_with_a_picture_shows_it_without_a_letter()
    {
        // The picture must exist before the icon is made. It is twice as wide as high, so the
        // square icon has to preserve its aspect.
        WritePicture("Art/icon_hammer", 16, 8);
        Node icon = UiKit.Icon(Layer, "icon_hammer", 90);
        Image img = icon.GetComponent<Image>()!;
        Assert.Same(UiSkin.Get().Art("icon_hammer"), img.Sprite);
        Assert.True(img.PreserveAspect);
        Assert.Equal(Color.White, img.Color);
        Assert.Null(icon.FindChild("Letter"));
    }

    [Fact]
    public void Icon_button_is_a_transparent_hit_area_around_a_smaller_centred_icon()
    {
        int clicks = 0;
        Button b = UiKit.IconButton(Layer, "Shop", "icon_shop", 120, () => clicks++);
        Image hit = b.Node.GetComponent<Image>()!;
        // A fully transparent image still receives clicks as long as it is a raycast target.
        Assert.Equal(Color.Clear, hit.Color);
        Assert.True(hit.RaycastTarget);
        Node icon = b.Node.FindChild("icon_shop")!;
        // The icon takes 0.82 of the button: 120 × 0.82 = 98.4.
        Assert.Equal(new Vector2(98.4f, 98.4f), icon.SizeDelta);
        Assert.Equal(new Vector2(0.5f, 0.5f), icon.AnchorMin);
        Assert.NotNull(b.Node.GetComponent<PressFeedback>());
        Host.Step();
        Host.Click("Canvas/Layer/Shop");
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void FitSafeArea_covers_the_safe_area_in_anchors()
    {
        Node n = UiKit.Rect("Safe", Layer);
        // Starts with an offset on purpose: FitSafeArea must clear it, or the node would stay
        // inset from the safe area.
        n.OffsetMin = new Vector2(5, 5);
        Host.SetSafeArea(new Engine.Rect(0, 54, 540, 852));
        UiKit.FitSafeArea(n);
        Assert.Equal(new Vector2(0, 54f / 960), n.AnchorMin);
        // The upper edge is 54 + 852 = 906 of the window's 960 pixels.
        Assert.Equal(new Vector2(1, 906f / 960), n.AnchorMax);
        Assert.Equal(Vector2.Zero, n.OffsetMin);
        Assert.Equal(Vector2.Zero, n.OffsetMax);
    }

    [Fact]
    public void Press_feedback_runs_at_full_speed_during_a_hit_stop_and_clicks_sound()
    {
        Sfx.Init(new Node("[Sound]"));
        // Done before the press, because a sound that is not registered takes no voice and the
        // last two checks would fail.
        Sfx.TakeSounds(wait: true);
        Button b = UiKit.Button(Layer, "B", "B", UiSkin.Primary, null);
        b.Node.SizeDelta = new Vector2(300, 120);
        Host.Step();
        Vector2 c = HeadlessHost.ScreenCenter(b.Node);
        // At this scale 0.1 s is only 5 ms of game time, so the button can reach 0.94 only if its
        // animation runs on unscaled time.
        Time.TimeScale = 0.05f;
        Host.Press(c.X, c.Y);
        Host.StepSeconds(0.1f);
        Assert.Equal(0.94f, b.Node.LocalScale.X, 4);
        Host.Release(c.X, c.Y);
        Host.StepSeconds(0.15f);
        Assert.Equal(1f, b.Node.LocalScale.X, 4);
        // Press and release together must sound once.
        Assert.Equal(1, Sfx.NextVoice);
        Assert.Same(Sfx.Clip(Sfx.Click), Sfx.Voices![0].Clip);
    }

    [Fact]
    public void Touch_pad_reports_hover_down_drag_and_up_in_its_local_units()
    {
        Image surface = UiKit.Image(Layer, "Field", null);
        surface.Node.SizeDelta = new Vector2(800, 800);
        TouchPad pad = surface.Node.AddComponent<TouchPad>();
        var seen = new List<(string, Vector2)>();
        pad.Down += p => seen.Add(("down", p));
        pad.Drag += p => seen.Add(("drag", p));
        pad.Up += p => seen.Add(("up", p));
        pad.Hover += p => seen.Add(("hover", p));
        Host.Step();
        // A mouse moving with no button held hovers; off the pad it reports nothing.
        Host.Move(280, 480);
        // The pad covers 400 × 400 pixels around (270, 480), so (10, 10) lies outside. The move
        // before it was 10 pixels right of the centre, hence the hover at 20 units.
        Host.Move(10, 10);
        Host.Step();
        Assert.Equal([("hover", new Vector2(20, 0))], seen);
        seen.Clear();
        // The pad's centre is the window's centre (270, 480); one pixel is two canvas units.
        Host.Press(270, 480);
        Host.Step();
        Host.Move(320, 480);
        Host.Step();
        Host.Release(320, 380);
        Host.Step();
        Assert.Equal(("down", Vector2.Zero), seen[0]);
        // 50 pixels to the right are 100 units.
        Assert.Contains(("drag", new Vector2(100, 0)), seen);
        (string kind, Vector2 p) = seen[^1];
        Assert.Equal("up", kind);
        Assert.Equal(100, p.X, 3);
        // Window Y grows downwards and pad Y upwards, so going from 480 to 380 gives +200.
        Assert.Equal(200, p.Y, 3);
    }

    [Fact]
    public void Float_text_pops_rises_fades_and_goes_away_on_game_time()
    {
        UiKit.FloatText(Layer, new Vector2(300, -500), "+64", 60, UiSkin.Gold);
        Node f = Layer.FindChild("Float")!;
        Text t = f.GetComponent<Text>()!;
        Assert.Equal(new Vector2(0, 1), f.AnchorMin);
        // The height is 1.4 × the font size, 60 × 1.4 = 84; the comparer absorbs the float
        // rounding.
        Assert.Equal(new Vector2(500, 84), f.SizeDelta, new Vec2Comparer());
        Assert.Equal(0.6f, f.LocalScale.X);
        Assert.Equal(UiSkin.Gold, t.Color);
        Host.StepSeconds(0.35f);
        Assert.Equal(1f, f.LocalScale.X, 3);
        // It started at -500 and Y grows upwards, so a larger value means the text has risen.
        Assert.InRange(f.AnchoredPosition.Y, -450f, -391f);
        Assert.Equal(1f, t.Color.A);
        Host.StepSeconds(0.2f);
        // By 0.55 s it is partly faded, and by 0.75 s the node has destroyed itself, so the caller
        // has nothing to clean up.
        Assert.InRange(t.Color.A, 0.01f, 0.99f);
        Host.StepSeconds(0.2f);
        Assert.True(f.IsDestroyed);
    }
}

/// <summary>Vectors equal within a thousandth.</summary>
sealed class Vec2Comparer : IEqualityComparer<Vector2>
{
    public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) < 1e-3f;
    /// <summary>
    /// Vectors that count as equal must share a hash code, and a tolerance allows no finer hash
    /// than a constant.
    /// </summary>
    public int GetHashCode(Vector2 v) => 0;
}
