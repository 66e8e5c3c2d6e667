using Torvane.Engine.Tweening;
using System.Numerics;
using Torvane.Engine.Hosting;
using Torvane.Engine.UI;

namespace Torvane.Engine.Tests;

public sealed class TextTests : CanvasFixture
{
    Text Make(string value, float w, float h, float size = 40)
    {
        var n = new Node("T", Canvas.Node) { SizeDelta = new(w, h) };
        var t = n.AddComponent<Text>();
        t.Value = value;
        t.FontSize = size;
        return t;
    }

    [Fact]
    public void Measuring_scales_with_size_and_counts_lines()
    {
        Vector2 one = Text.Measure("Hello", 40);
        Vector2 two = Text.Measure("Hello", 80);
        Assert.InRange(one.X, 60, 160);
        Assert.Equal(one.X * 2, two.X, 2);
        Assert.Equal(Font.Default.LineHeight(40), one.Y, 3);
        // The spacing goes between lines, not after each: two lines give two line heights plus 10
        // once.
        Vector2 lines = Text.Measure("Hello\nHello there", 40, lineSpacing: 10);
        Assert.Equal(Font.Default.LineHeight(40) * 2 + 10, lines.Y, 3);
        Assert.True(lines.X > one.X);
        Assert.Equal(0, Text.Measure("", 40).X);
    }

    [Fact]
    public void Wrapped_height_grows_as_the_width_shrinks_and_long_words_break()
    {
        const string s = "Merge right next to a stone to crack it";
        float lh = Font.Default.LineHeight(40);
        Assert.Equal(lh, Text.MeasureWrapped(s, 40, 5000).Y, 3);
        Vector2 narrow = Text.MeasureWrapped(s, 40, 300);
        Assert.True(narrow.Y >= lh * 3);
        Assert.True(narrow.X <= 300);
        // There is no space to wrap at, so the word itself must be split to keep within 100. The
        // small tolerance below allows for float rounding.
        Vector2 word = Text.MeasureWrapped("Supercalifragilistic", 40, 100);
        Assert.True(word.Y >= lh * 3);
        Assert.True(word.X <= 100.01f);
    }

    [Fact]
    public void Ellipsis_cuts_one_line_text_to_the_width()
    {
        Text t = Make("A very long line of text that will not fit", 300, 60);
        t.Overflow = TextOverflow.Ellipsis;
        Host.Step();
        Assert.True(t.IsTruncated);
        Assert.True(t.Layout.ContentSize.X <= 300.01f);
        Assert.Equal(Font.Default.GlyphIndex('\u2026'), t.Layout.Glyphs[^1].Glyph);
        // A shorter value must clear the flag, which shows that truncation is worked out afresh by
        // each new layout.
        t.Value = "Short";
        Host.Step();
        Assert.False(t.IsTruncated);
    }

    [Fact]
    public void Maximum_lines_with_ellipsis_ends_the_last_shown_line_with_dots()
    {
        // The box is 2000 high, so only MaxLines can cut this text.
        Text t = Make("one two three four five six seven eight nine ten eleven twelve thirteen fourteen", 300, 2000);
        t.WordWrap = true;
        t.Overflow = TextOverflow.Ellipsis;
        t.MaxLines = 3;
        Host.Step();
        Assert.Equal(3, t.LineCount);
        Assert.True(t.IsTruncated);
        Assert.Equal(Font.Default.GlyphIndex('\u2026'), t.Layout.Glyphs[^1].Glyph);
        // Zero means no limit, not no lines.
        t.MaxLines = 0;
        Host.Step();
        Assert.True(t.LineCount > 3);
        Assert.False(t.IsTruncated);
    }

    [Fact]
    public void Automatic_size_picks_the_largest_size_that_fits()
    {
        Text t = Make("SCORE 1,234,567", 460, 110);
        t.AutoSize = true;
        t.MinSize = 40;
        t.MaxSize = 96;
        Host.Step();
        float size = t.ActualFontSize;
        // The upper bound lies just under MaxSize, so this passes only if the width, not the
        // maximum, decided the size.
        Assert.InRange(size, 40, 95.9f);
        Assert.True(Text.Measure(t.Value, size).X <= 460.01f);
        // A size only 0.2 larger no longer fits, so the search must come that close to the true
        // limit.
        Assert.True(Text.Measure(t.Value, size + 0.2f).X > 460);

        t.Value = "1"; // the height decides: one line of 96 is taller than 110
        Host.Step();
        // Line height grows in proportion to font size, so LineHeight(1) is the height per unit of
        // size, and 110 divided by it is the largest size whose single line fits.
        Assert.Equal(110 / (Font.Default.LineHeight(1)), t.ActualFontSize, 1);
        t.Node.SizeDelta = new Vector2(460, 200);
        Host.Step();
        Assert.Equal(96, t.ActualFontSize);
        // Sixty wide letters do not fit even at the minimum; the size stops at MinSize and the
        // text is left too wide.
        t.Value = new string('W', 60);
        Host.Step();
        Assert.Equal(40, t.ActualFontSize);
    }

    [Fact]
    public void Alignment_and_margins_position_the_glyphs()
    {
        Text t = Make("Hi", 500, 100);
        // X is the left margin and Z the right one, as the expected positions below show.
        t.Margins = new Vector4(20, 0, 30, 0);
        float w = Text.Measure("Hi", 40).X;
        t.Align = TextAlign.Left;
        Host.Step();
        Assert.Equal(20, t.Layout.Glyphs[0].X, 3);
        t.Align = TextAlign.Right;
        Host.Step();
        float right = t.Layout.Glyphs[0].X;
        Assert.Equal(500 - 30 - w, right, 2);
        t.Align = TextAlign.Center;
        t.VAlign = TextVAlign.Middle;
        Host.Step();
        // The margins leave 500 - 20 - 30 = 450 to centre in, and the left margin then shifts the
        // result by 20.
        Assert.Equal(20 + (450 - w) / 2, t.Layout.Glyphs[0].X, 2);
        float lh = Font.Default.LineHeight(40);
        Assert.Equal((100 - lh) / 2, t.Layout.FirstLineTop, 2);
    }

    [Fact]
    public void Preferred_sizes_include_margins_and_agree_with_the_layout()
    {
        Text t = Make("Not enough coins to buy this", 1000, 100, 52);
        t.Margins = new Vector4(10, 5, 10, 5);
        Vector2 pref = t.GetPreferredSize();
        Assert.Equal(Text.Measure(t.Value, 52).X + 20, pref.X, 3);
        // The width passed in includes the margins: 300 less 10 on each side wraps at 280, and 5
        // above and below add 10 to the height.
        float h = t.GetPreferredHeight(300);
        Assert.Equal(Text.MeasureWrapped(t.Value, 52, 280).Y + 10, h, 3);
        t.Node.SizeDelta = new Vector2(300, h);
        t.WordWrap = true;
        Host.Step();
        // A box of exactly the preferred height must hold the text; if measuring and layout
        // disagreed by even a little, the last line could be cut.
        Assert.False(t.IsTruncated);
        Assert.Equal(h - 10, t.Layout.ContentSize.Y, 3);
    }

    [Fact]
    public void Drawing_emits_outline_quads_under_fill_quads_in_the_outline_colour()
    {
        Text t = Make("AB", 400, 100, 60);
        t.OutlineWidth = 0.2f;
        t.OutlineColor = new Color(0, 0, 1, 1);
        t.Color = new Color(1, 1, 1, 0.5f);
        Host.Step();
        List<Quad> q = Host.DrawList.Quads;
        // Two letters give an outline and a fill quad each. Both outlines come first, at 0 and 1,
        // so that no outline covers a neighbouring letter's fill.
        Assert.Equal(4, q.Count);
        // The outline colour has alpha 1 but comes out at 0.5, so fading the text colour fades the
        // outline with it.
        Assert.Equal(new Color(0, 0, 1, 0.5f), q[0].Color);
        Assert.Equal(new Color(1, 1, 1, 0.5f), q[2].Color);
        // The outline glyph is larger than the fill glyph.
        Assert.True(q[0].P1.X - q[0].P0.X > q[2].P1.X - q[2].P0.X);
        Assert.Contains(q[2].Texture.Pixels, b => b != 0);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.22f)]
    public void A_text_rasterised_ahead_draws_its_first_frame_without_rasterising(float outline)
    {
        UI.GlyphAtlas.Clear();
        // As the canvas scales it (540 x 960 for 1080 x 1920): the glyphs are rasterised at the window's size.
        Assert.Equal(outline > 0 ? 6 : 3, Text.Prerasterise(Canvas.Node, "128", 84, outlineWidth: outline));
        int warmed = UI.GlyphAtlas.EntryCount;
        Text t = Make("821", 400, 100, 84);
        t.OutlineWidth = outline;
        t.OutlineColor = new Color(0, 0, 0, 1);
        Host.Step();
        Assert.Equal(outline > 0 ? 6 : 3, Host.DrawList.Quads.Count);
        Assert.Equal(warmed, UI.GlyphAtlas.EntryCount);
    }

    [Fact]
    public void A_text_first_drawn_scaled_starts_from_a_size_the_atlas_holds_then_settles_on_its_own()
    {
        UI.GlyphAtlas.Clear();
        // Rasterised ahead at its own size (84 units: 42 window pixels), then first drawn at 90 %, as in a dialog's
        // opening: nothing new in that frame.
        Text.Prerasterise(Canvas.Node, "OPEN ME", 84);
        int warmed = UI.GlyphAtlas.EntryCount;
        Text t = Make("OPEN ME", 700, 150, 84);
        t.Node.LocalScale = new Vector2(0.9f, 0.9f);
        Host.Step();
        Assert.Equal((warmed, UI.GlyphAtlas.RasterSize(42)), (UI.GlyphAtlas.EntryCount, t.RasterInUse));
        // Left at that scale, it is drawn at exactly its size a few frames on.
        Host.Step(8);
        Assert.Equal(UI.GlyphAtlas.RasterSize(42 * 0.9f), t.RasterInUse);
        Assert.True(UI.GlyphAtlas.EntryCount > warmed);
    }

    [Fact]
    public void A_zooming_text_rasterises_a_few_sizes_on_the_way_and_ends_at_its_exact_size()
    {
        var n = new Node("Word", Canvas.Node) { SizeDelta = new(1000, 200), LocalScale = new Vector2(2.4f, 2.4f) };
        var t = n.AddComponent<Text>();
        t.Value = "GREAT";
        t.FontSize = 90;
        Host.Step();
        // Counted after the first frame, so the glyphs of the starting size are left out of the
        // difference below.
        int before = UI.GlyphAtlas.EntryCount;
        n.TweenScale(1f, 0.18f);
        Host.Step(20);
        // Every 6 % step from 108 to 45 pixels would be 15 sizes of its five letters.
        Assert.InRange(UI.GlyphAtlas.EntryCount - before, 5, 5 * 5);
        Assert.Equal(UI.GlyphAtlas.RasterSize(45), t.RasterInUse);
    }

    /// <summary>Steps frames until the text has been drawn, giving the pool thread that rasterises its glyphs the time it needs.</summary>
    void StepUntilDrawn(Text t)
    {
        for (int i = 0; i < 500 && Host.DrawList.Quads.Count == 0; i++)
        {
            Thread.Sleep(2);
            Host.Step();
        }
        Assert.True(t.WasDrawn);
    }

    [Fact]
    public void An_effect_text_rasterises_once_at_its_resting_size_off_the_frame_and_draws_its_whole_zoom_from_it()
    {
        UI.GlyphAtlas.Clear();
        var n = new Node("Word", Canvas.Node) { SizeDelta = new(1000, 200), LocalScale = new Vector2(2.4f, 2.4f) };
        var t = n.AddComponent<Text>();
        t.Value = "GREAT";
        t.FontSize = 90;
        t.OutlineWidth = 0.25f;
        t.RasterOnce = true;
        // The frame that first shows it rasterises nothing: its glyphs are made on a pool thread, and it shows once they are in.
        Host.Step();
        Assert.Equal((0, 0), (UI.GlyphAtlas.EntryCount, Host.DrawList.Quads.Count));
        StepUntilDrawn(t);
        int raster = t.RasterInUse, glyphs = UI.GlyphAtlas.EntryCount;
        // Its resting size is 45 window pixels: the raster is the coarse step at or just above it.
        Assert.InRange(raster, 45, 45 * 1.25f + 1);
        Assert.Equal(5 * 2, glyphs); // five letters, filled and outlined
        n.TweenScale(1f, 0.18f);
        n.PunchScale(new Vector2(0.5f, 0.5f), 0.3f, 6, 1f);
        Host.Step(40);
        Assert.Equal((raster, glyphs, 10), (t.RasterInUse, UI.GlyphAtlas.EntryCount, Host.DrawList.Quads.Count));
    }

    [Theory]
    [InlineData(80, 90)]
    [InlineData(100, 110)]
    public void Effect_texts_of_nearby_sizes_share_their_raster(float a, float b)
    {
        Assert.Equal(Text.OnceRaster(a * 0.5f), Text.OnceRaster(b * 0.5f));
        // Never blown up from a smaller raster, and at most a quarter too large.
        Assert.InRange(Text.OnceRaster(a * 0.5f), a * 0.5f, a * 0.5f * 1.25f + 1);
    }

    [Fact]
    public void A_punched_text_draws_from_the_raster_it_has_and_rasterises_nothing()
    {
        Text t = Make("128", 400, 100, 84);
        Host.Step(2);
        int raster = t.RasterInUse, glyphs = UI.GlyphAtlas.EntryCount;
        // As a chain's largest merge punches its block: half again as large, swinging back below its size.
        t.Node.PunchScale(new Vector2(0.52f, 0.52f), 0.22f, 6, 0.6f);
        Host.Step(30);
        Assert.Equal((raster, glyphs), (t.RasterInUse, UI.GlyphAtlas.EntryCount));
    }

    [Fact]
    public void Raster_sizes_snap_to_whole_pixels_then_small_steps()
    {
        Assert.Equal(13, UI.GlyphAtlas.RasterSize(12.6f));
        int big = UI.GlyphAtlas.RasterSize(100);
        Assert.InRange(big, 97, 103);
        // Nearby large sizes share one raster size, so a slowly scaling text can reuse its glyphs.
        Assert.Equal(big, UI.GlyphAtlas.RasterSize(100.5f));
    }

    [Fact]
    public void A_glyph_by_code_point_is_antialiased_coverage_above_the_baseline()
    {
        byte[]? o = Font.Default.Coverage('O', 100, out int w, out int h, out int left, out int top);
        Assert.NotNull(o);
        Assert.Equal(w * h, o.Length);
        // Cap height and a bowl that overshoots the baseline by a pixel or two at most.
        Assert.InRange(h, 60, 80);
        // Top is measured from the baseline with up as negative, so top + h is how far the glyph
        // reaches below it.
        Assert.InRange(top + h, 0, 3);
        Assert.InRange(left, 0, 10);
        // Across the middle: ink at both sides, a hole in the centre, and partly covered pixels at the edges.
        int row = h / 2 * w;
        // The buffer holds one byte per pixel, row by row. h / 2 is rounded before the
        // multiplication, so row is the start of a whole row even when h is odd.
        Assert.Equal(255, o[row + w / 12]);
        Assert.Equal(0, o[row + w / 2]);
        Assert.Equal(255, o[row + w - 1 - w / 12]);
        Assert.Contains(o, v => v is > 0 and < 255);

        // A code point without a glyph and a glyph without ink both give null, so a caller cannot
        // tell them apart by the result.
        Assert.Null(Font.Default.Coverage(0xE000, 100, out _, out _, out _, out _));
        Assert.Null(Font.Default.Coverage(' ', 100, out _, out _, out _, out _));
    }

    public static TheoryData<string> NotFonts => new() { "empty", "short", "text", "too many tables", "table past the end" };

    [Theory]
    [MemberData(nameof(NotFonts))]
    public void Bytes_that_are_not_a_font_give_no_font(string what)
    {
        using Stream s = typeof(Font).Assembly.GetManifestResourceStream("Torvane.Engine.DefaultFont.ttf")!;
        using var ms = new MemoryStream();
        s.CopyTo(ms);
        byte[] font = ms.ToArray();
        // The undamaged bytes must load, or the null expected below would prove nothing about the
        // damage.
        Assert.NotNull(Font.FromBytes(font, "whole"));
        // A font file opens with a 12-byte header followed by 16-byte table records. Eleven bytes
        // cut the header short; forty hold it, one record and part of the second.
        byte[] bytes = what switch
        {
            "empty" => [],
            "short" => font[..11],
            "text" => System.Text.Encoding.UTF8.GetBytes("Not a font, though it is long enough to hold a table directory."),
            // The directory's records run past the end.
            "too many tables" => font[..40],
            _ => PastTheEnd(font),
        };
        Assert.Null(Font.FromBytes(bytes, what));
    }

    /// <summary>The font with its first table said to end a byte past the end of the file.</summary>
    static byte[] PastTheEnd(byte[] font)
    {
        byte[] copy = (byte[])font.Clone();
        // The first record starts at byte 12, with its table's offset 8 bytes in and its length 12
        // bytes in, both big-endian.
        uint offset = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(copy.AsSpan(12 + 8));
        // Offset plus length becomes the file length plus one: in a file of 1000 bytes with the
        // table at 300, the length is set to 701 and the end to 1001.
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(copy.AsSpan(12 + 12), (uint)(copy.Length - offset + 1));
        return copy;
    }
}
