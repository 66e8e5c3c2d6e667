using System.Text;
using Torvane.Engine.UI;
using static StbTrueTypeSharp.StbTrueType;

namespace Torvane.Engine.Tests;

/// <summary>The glyph atlas: outline fields identical to the rasteriser's own, and pages that are reused, never dropped all at once.</summary>
public sealed unsafe class GlyphAtlasTests : CanvasFixture
{
    const string Sample = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789!?+,.%&@#$()";

    /// <summary>Raster sizes and outline widths as text draws them (quarter pixels; 0.25 and 0.2 of the size are the words' and banners').</summary>
    [Theory]
    [InlineData(12, 4)]
    [InlineData(28, 8)]
    [InlineData(45, 13)]
    [InlineData(62, 15)]
    [InlineData(110, 33)]
    [InlineData(221, 66)]
    public void Outline_fields_are_byte_for_byte_those_of_the_rasteriser(int size, int outlineQuarterPx) =>
        // The rasteriser's own function takes stack for every pixel: it gets a thread with plenty.
        OnThread(256 << 20, () => CompareFields(size, outlineQuarterPx));

    static void CompareFields(int size, int outlineQuarterPx)
    {
        Font font = Font.Default;
        float scale = font.EmScale * size;
        int padding = (int)MathF.Ceiling(outlineQuarterPx / 4f) + 2;
        float distScale = 127f / padding;
        foreach (Rune r in (Sample + "\u2026").EnumerateRunes())
        {
            int glyph = font.GlyphIndex(r.Value);
            int w, h, xo, yo;
            byte* expected = stbtt_GetGlyphSDF(font.Info, scale, glyph, padding, 128, distScale, &w, &h, &xo, &yo);
            try
            {
                byte[]? field = GlyphSdf.Render(font.Info, scale, glyph, padding, 128, distScale, out int fw, out int fh, out int fx, out int fy);
                Assert.Equal((w, h, xo, yo), (fw, fh, fx, fy));
                if (expected == null) continue;
                Assert.NotNull(field);
                int differ = 0;
                for (int i = 0; i < w * h; i++) if (field![i] != expected[i]) differ++;
                Assert.True(differ == 0, differ + " bytes differ for '" + r + "' at " + size);
            }
            finally
            {
                if (expected != null) stbtt_FreeSDF(expected, null);
            }
        }
    }

    [Theory]
    [InlineData(221, 66)]
    [InlineData(400, 120)]
    public void Large_outlined_glyphs_rasterise_on_a_thread_with_a_small_stack(int size, int outlineQuarterPx)
    {
        GlyphAtlas.Clear();
        Font font = Font.Default;
        OnThread(512 << 10, () =>
        {
            foreach (char c in "MW@")
                Assert.NotNull(GlyphAtlas.Get(font, font.GlyphIndex(c), size, outlineQuarterPx).Page);
        });
    }

    [Fact]
    public void Glyphs_asked_for_ahead_come_from_pool_threads_and_the_build_then_draws_them_as_a_plain_build_does()
    {
        foreach (var (value, size, outlined) in (IEnumerable<(string, float, bool)>)[("TORVANE", 110, true), ("2048", 210, false), ("Loading...", 44, false)])
        {
            var text = new Node(value, Canvas.Node) { SizeDelta = new(900, 240) }.AddComponent<Text>();
            text.Value = value;
            text.FontSize = size;
            if (outlined) text.OutlineWidth = 0.25f;
        }
        Host.Step();
        var plain = new DrawList();
        Renderer.Build(plain);
        GlyphAtlas.Clear();

        var asked = new DrawList();
        Renderer.AskGlyphs(asked);
        // Nothing is rasterised or placed on the asking thread, and nothing drawn.
        Assert.Empty(asked.Quads);
        Assert.Equal(0, GlyphAtlas.EntryCount);
        Renderer.AwaitGlyphs();
        int placed = GlyphAtlas.EntryCount;
        Assert.True(placed > 0);
        var built = new DrawList();
        Renderer.Build(built);
        // The build found every glyph placed (it rasterised none), and draws what the plain build drew where it drew it.
        Assert.Equal(placed, GlyphAtlas.EntryCount);
        Assert.Equal(plain.Quads.Select(q => (q.P0, q.P2, q.Color)), built.Quads.Select(q => (q.P0, q.P2, q.Color)));
    }

    static void OnThread(int stackBytes, Action work)
    {
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            try { work(); }
            catch (Exception e) { failure = e; }
        }, stackBytes);
        thread.Start();
        thread.Join();
        if (failure != null) throw new Xunit.Sdk.XunitException(failure.ToString());
    }

    [Fact]
    public void Full_pages_are_reused_from_the_one_drawn_longest_ago_and_a_glyph_in_use_keeps_its_place()
    {
        GlyphAtlas.Clear();
        Font font = Font.Default;
        int w = font.GlyphIndex('W');
        GlyphAtlas.Entry hot = GlyphAtlas.Get(font, w, 40, 8);
        Texture[] pages = Distinct();
        int size = 100, keys = 1;
        while (GlyphAtlas.Recycled == 0)
        {
            Host.Step();
            Assert.Equal(hot, GlyphAtlas.Get(font, w, 40, 8));
            foreach (char c in Sample) GlyphAtlas.Get(font, font.GlyphIndex(c), size, 0);
            keys += Sample.Length;
            size++;
            Assert.True(size < 400, "the pages never filled");
        }
        // No page was made or dropped: the same textures, one of them emptied with its glyphs.
        Assert.Equal(GlyphAtlas.MaxPages, GlyphAtlas.PageCount);
        Assert.Equal(pages, Distinct());
        Assert.True(GlyphAtlas.EntryCount < keys - Sample.Length, GlyphAtlas.EntryCount + " glyphs of " + keys);
        // The glyph drawn every frame is still where it was, with its pixels.
        Assert.Equal(hot, GlyphAtlas.Get(font, w, 40, 8));
        Assert.Contains(Enumerable.Range(0, hot.W), x => hot.Page!.Pixels[((hot.Y + hot.H / 2) * GlyphAtlas.PageSize + hot.X + x) * 4 + 3] != 0);
    }

    [Fact]
    public void A_new_page_goes_up_the_first_time_as_the_part_its_glyphs_were_written_to_and_a_plain_texture_whole()
    {
        GlyphAtlas.Clear();
        Font font = Font.Default;
        GlyphAtlas.Entry a = GlyphAtlas.Get(font, font.GlyphIndex('A'), 40, 0);
        GlyphAtlas.Entry b = GlyphAtlas.Get(font, font.GlyphIndex('B'), 40, 0);
        Texture page = a.Page!;
        Assert.Equal(-1, page.UploadedVersion);
        // Both glyphs and the one-pixel gap around them, not the whole page.
        Assert.Equal((a.X - 1, a.Y - 1, b.X + b.W + 1 - (a.X - 1), Math.Max(a.H, b.H) + 2), page.TakeDirtyRegion());

        Texture plain = Texture.Create(64, 64);
        plain.ApplyRegion(2, 2, 8, 8);
        Assert.Null(plain.TakeDirtyRegion());
    }

    static Texture[] Distinct() => GlyphAtlas.AllPages().ToArray();
}
