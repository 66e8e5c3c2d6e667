/*
 * Runs the screen effects on a headless layer, stepping the host and reading the nodes they
 * create. Particles from Burst, Ring, Spark and Confetti share one static pool, and a recycled
 * particle stays in its layer, switched off, until it is taken again. Words and banners share one
 * place per layer, where priority decides whether a new text replaces the one shown, waits or is
 * dropped. HitStop changes the global Time.TimeScale. The pool counts asserted here hold only if
 * each test starts with an empty pool.
 */
using System.Numerics;
using Torvane.Engine;
using Torvane.Engine.Hosting;
using Torvane.Engine.Tweening;
using Torvane.Engine.UI;
using Torvane.UI;

namespace Torvane.Tests.UI;

public sealed class FxTests : KitTest
{
    /// <summary>
    /// Recycled particles remain children but are inactive, so this list holds just those in use,
    /// in child order from back to front.
    /// </summary>
    static List<Image> Sparks(Node layer) =>
        layer.Children.Where(c => c.Name == "Spark" && c.ActiveSelf).Select(c => c.GetComponent<Image>()!).ToList();

    [Fact]
    public void Burst_of_nothing_makes_nothing_and_every_fourth_particle_is_white()
    {
        // A count of zero or below must leave the layer without any node, not even a pooled one.
        Fx.Burst(Layer, new Vector2(100, -100), UiSkin.Danger, 0, 40, 200);
        Fx.Burst(Layer, new Vector2(100, -100), UiSkin.Danger, -3, 40, 200);
        Assert.Empty(Layer.Children);

        Fx.Burst(Layer, new Vector2(100, -100), UiSkin.Danger, 5, 40, 200);
        List<Image> p = Sparks(Layer);
        Assert.Equal(5, p.Count);
        // White falls on indexes 0, 4, 8 and so on, so five particles have two white ones.
        Assert.Equal(Color.White, p[0].Color);
        Assert.Equal(Color.White, p[4].Color);
        foreach (Image i in p.Skip(1).Take(3))
        {
            Assert.NotEqual(Color.White, i.Color);
            // The other particles are tinted at most 35% of the way from the given colour to
            // white; the last term absorbs float rounding.
            Assert.InRange(i.Color.G, UiSkin.Danger.G, UiSkin.Danger.G + (1 - UiSkin.Danger.G) * 0.35f + 1e-4f);
        }
        Assert.All(p, i =>
        {
            // The anchor is the layer's upper-left corner, so y is negative going down: (100,
            // -100) is 100 right of it and 100 below.
            Assert.Equal(new Vector2(0, 1), i.Node.AnchorMin);
            Assert.Equal(new Vector2(100, -100), i.Node.AnchoredPosition);
            Assert.InRange(i.Node.SizeDelta.X, 18f, 40f);
            Assert.False(i.RaycastTarget);
        });
    }

    [Fact]
    public void Particles_fly_out_fade_and_return_to_the_pool_for_the_next_effect()
    {
        Fx.Burst(Layer, new Vector2(300, -300), UiSkin.Primary, 12, 40, 200);
        Host.StepSeconds(0.3f);
        Assert.All(Sparks(Layer), i => Assert.NotEqual(new Vector2(300, -300), i.Node.AnchoredPosition));
        // At 0.65 s in all, the flight is over and the twelve particles are back in the pool.
        Host.StepSeconds(0.35f);
        Assert.Empty(Sparks(Layer));
        Assert.Equal(12, Fx.PoolCount);

        Fx.Burst(Layer, new Vector2(300, -300), UiSkin.Primary, 8, 40, 200);
        Fx.Ring(Layer, new Vector2(300, -300), UiSkin.Gold, 200);
        // Eight for the burst and one for the ring come from the twelve in the pool: no new child
        // is made, and three are left.
        Assert.Equal(12, Layer.Children.Count);
        Assert.Equal(3, Fx.PoolCount);
        // A particle taken from the pool moves to the front, so the ring, taken last, is the last
        // in the list.
        Image ring = Sparks(Layer)[^1];
        Assert.Same(UiSkin.Get().ring, ring.Sprite);
        Assert.Equal(ImageType.Simple, ring.Type);
        Assert.Equal(0.3f, ring.Node.LocalScale.X);
        Host.StepSeconds(0.65f);
        Assert.Equal(12, Fx.PoolCount);
        // The ring's sprite and image type must be undone on return; otherwise the next burst
        // would draw that particle as a ring.
        Assert.Same(UiSkin.Get().round, ring.Sprite);
        Assert.Equal(ImageType.Sliced, ring.Type);
    }

    [Fact]
    public void A_particle_recycled_in_flight_and_taken_again_follows_only_its_new_effect()
    {
        Fx.Burst(Layer, new Vector2(300, -300), UiSkin.Primary, 1, 40, 200);
        Image spark = Sparks(Layer).Single();
        Host.StepSeconds(0.1f);
        // Recycling has to stop the burst's animation too. If it ran on, it would go on moving a
        // node that now belongs to the ring.
        Fx.Recycle(spark);
        Fx.Ring(Layer, new Vector2(-500, 500), UiSkin.Gold, 100);
        Assert.Same(spark, Sparks(Layer).Single());
        Host.StepSeconds(0.3f);
        // The burst's flight would have moved it and shrunk it; the ring only grows it where it stands.
        Assert.Equal(new Vector2(-500, 500), spark.Node.AnchoredPosition);
        Assert.True(spark.Node.LocalScale.X > 1.5f);
        // This brings the ring to 0.5 s, by which time it has ended and the particle has its
        // default sprite again.
        Host.StepSeconds(0.2f);
        Assert.Empty(Sparks(Layer));
        Assert.Same(UiSkin.Get().round, spark.Sprite);
    }

    [Fact]
    public void Pooled_particles_of_a_destroyed_screen_are_skipped()
    {
        Node screen = UiKit.Stretch(UiKit.Rect("Screen", Layer));
        Fx.Burst(screen, Vector2.Zero, UiSkin.Primary, 4, 40, 100);
        Host.StepSeconds(0.7f);
        Assert.Equal(4, Fx.PoolCount);
        // The pooled particles are children of the screen and die with it, while the pool still
        // holds them. Spark has to pass over all four and make a new one, which leaves the pool
        // empty.
        screen.Destroy();
        Host.Step();

        Node next = UiKit.Stretch(UiKit.Rect("Next", Layer));
        Image spark = Fx.Spark(next);
        Assert.False(spark.IsDestroyed);
        Assert.Same(next, spark.Node.Parent);
        Assert.Equal(0, Fx.PoolCount);
    }

    [Fact]
    public void Spark_brings_a_pooled_particle_to_the_front_of_its_new_layer()
    {
        Node a = UiKit.Rect("A", Layer), b = UiKit.Rect("B", Layer);
        Image s = Fx.Spark(a);
        Fx.Recycle(s);
        Assert.False(s.Node.ActiveSelf);
        // Gives b a child beforehand, so that being last in b shows the particle was moved in
        // front of something.
        UiKit.Rect("Other", b);
        Assert.Same(s, Fx.Spark(b));
        Assert.Same(b, s.Node.Parent);
        Assert.Same(s.Node, b.Children[^1]);
        Assert.True(s.Node.ActiveSelf);
    }

    [Fact]
    public void Confetti_falls_from_above_the_top_to_below_the_bottom_and_is_recycled()
    {
        Fx.Confetti(Layer, 20);
        List<Image> pieces = Sparks(Layer);
        Assert.Equal(20, pieces.Count);
        Assert.All(pieces, p =>
        {
            // Heights are measured from the layer's top edge, so a positive y is above the screen
            // and out of sight.
            Assert.InRange(p.Node.AnchoredPosition.Y, 20f, 300f);
            Assert.InRange(p.Node.AnchoredPosition.X, 0f, 1080f);
            Assert.InRange(p.Node.SizeDelta.X, 18f, 30f);
            Assert.InRange(p.Node.SizeDelta.Y, 30f, 48f);
        });
        Host.StepSeconds(1.5f);
        Assert.Equal(20, Sparks(Layer).Count);
        Assert.All(Sparks(Layer), p => Assert.True(p.Node.AnchoredPosition.Y < 20));
        // After 2.7 s in all, even the slowest piece has left the bottom and gone back to the
        // pool.
        Host.StepSeconds(1.2f);
        Assert.Empty(Sparks(Layer));
        Assert.Equal(20, Fx.PoolCount);
    }

    [Fact]
    public void Hit_stops_overlap_into_one_slowdown_ended_once()
    {
        var seen = new List<float>();
        Fx.HitStop(0.1f);
        Assert.Equal(0.05f, Time.TimeScale);
        Host.StepSeconds(0.05f);
        // The second stop begins 0.05 s into the first and moves the end from 0.1 s to 0.15 s. The
        // time is real time: counted at the slowed rate, 0.1 s would last 2 s.
        Fx.HitStop(0.1f);
        for (int i = 0; i < 12; i++)
        {
            Host.Step();
            seen.Add(Time.TimeScale);
        }
        double realSinceFirst = 0.05 + 12 / 60.0;
        // Makes sure the loop watches beyond the end of the slowdown; it reaches 0.25 s.
        Assert.True(realSinceFirst > 0.15);
        // Slowed until 0.15 s after the first call (about 6 more frames), then back to 1 for good.
        int last = seen.LastIndexOf(0.05f);
        Assert.InRange(last, 4, 6);
        Assert.All(seen.Skip(last + 1), s => Assert.Equal(1f, s));
        // If the first stop restored the speed by itself, a 1 would turn up here about three
        // frames in.
        Assert.All(seen.Take(last + 1), s => Assert.Equal(0.05f, s));
    }

    [Fact]
    public void One_word_per_layer_while_words_on_other_layers_stay()
    {
        Node other = UiKit.Rect("Other", Layer);
        Text first = Fx.Word(Layer, new Vector2(540, -800), "PHEW!", 90, UiSkin.Warning)!;
        Text elsewhere = Fx.Word(other, new Vector2(0, 0), "PHEW!", 90, UiSkin.Primary)!;
        Assert.Equal(2.4f, first.Node.LocalScale.X);
        // The tilt may be anything within 8 degrees either way, so tests of a word's extent must
        // hold for every angle in that range.
        Assert.InRange(first.Node.LocalRotation, -8f, 8f);
        Assert.Equal(new Vector2(1000, 135), first.Node.SizeDelta);
        Assert.Equal(0.25f, first.OutlineWidth);
        Assert.Equal("1E0A3CFF", first.OutlineColor.ToHex());

        Host.StepSeconds(0.1f);
        Text second = Fx.Word(Layer, new Vector2(540, -800), "NICE!", 90, UiSkin.Primary)!;
        // The older word goes within the same call, before any frame is stepped, so two never
        // overlap on one layer.
        Assert.True(first.Node.IsDestroyed);
        Assert.False(second.Node.IsDestroyed);
        Assert.False(elsewhere.Node.IsDestroyed);
        Host.Step();
        Assert.Single(Layer.Children, c => c.Name == "Word");
    }

    [Fact]
    public void Words_banners_and_flashes_run_at_full_speed_during_a_hit_stop()
    {
        // The word gets a layer of its own because the banner would replace it on a shared one.
        Node words = UiKit.Stretch(UiKit.Rect("Words", Layer));
        // Ten seconds outlasts the test, so time stays slowed throughout. Effects on scaled time
        // would get through just 0.01 s of animation in the first 0.2 s step.
        Fx.HitStop(10f);
        Text word = Fx.Word(words, new Vector2(540, -800), "NICE!", 90, UiSkin.Gold)!;
        Fx.Banner(Layer, "LEVEL CLEAR!", UiSkin.Gold);
        Fx.Flash(Layer, new Color(1, 1, 1, 0.6f));
        Node banner = Layer.FindChild("Banner")!;
        Image bar = banner.GetComponent<Image>()!;
        Assert.Equal(new Vector2(1400, 120), banner.AnchoredPosition);
        Assert.Equal(new Color(0.05f, 0.02f, 0.15f, 0.88f), bar.Color);
        Assert.Same(UiSkin.Get().roundBig, bar.Sprite);
        Text bannerText = banner.FindChild("Text")!.GetComponent<Text>()!;
        Assert.Equal((50f, 110f), (bannerText.MinSize, bannerText.MaxSize));
        Assert.Equal(0.6f, bannerText.Node.LocalScale.X, 4);

        Node flash = Layer.FindChild("Flash")!;
        Host.StepSeconds(0.2f);
        Assert.Equal(1f, word.Node.LocalScale.X, 3);
        Assert.False(flash.IsDestroyed);
        Host.StepSeconds(0.2f);
        Assert.True(flash.IsDestroyed);
        Assert.Equal(0, banner.AnchoredPosition.X, 3);
        Assert.Equal(1.12f, bannerText.Node.LocalScale.X, 3);
        // Word: 0.18 + 0.3 + 0.55 + 0.35 s; banner: 0.28 + 0.9 + 0.25 s.
        Host.StepSeconds(1.0f);
        // At 1.4 s the word, 1.38 s long, has gone, while the banner, 1.43 s long, is in its last
        // frames.
        Assert.True(word.Node.IsDestroyed);
        Assert.False(banner.IsDestroyed);
        Host.StepSeconds(0.1f);
        Assert.True(banner.IsDestroyed);
        Assert.Equal(0.05f, Time.TimeScale);
    }

    /// <summary>The layer's rectangle less a margin, in canvas units.</summary>
    Engine.Rect Inside(float margin)
    {
        Engine.Rect r = Layer.CanvasRect;
        return new Engine.Rect(r.X + margin, r.Y + margin, r.Width - 2 * margin, r.Height - 2 * margin);
    }

    /// <summary>
    /// Touching edges count as inside. Both rectangles must be in the same canvas units.
    /// </summary>
    static bool Within(Engine.Rect outer, Engine.Rect r) => r.X >= outer.X && r.XMax <= outer.XMax && r.Y >= outer.Y && r.YMax <= outer.YMax;

    /// <summary>
    /// Each text comes with its detail line, or null for a banner without one. The lengths differ
    /// so that some texts keep the full size and others have to shrink.
    /// </summary>
    public static TheoryData<string, string?> BannerTexts => new()
    {
        { "BACK IN THE GAME!", null }, { "OUT OF SPACE!", null }, { "LEVEL CLEAR!", null }, { "CRAZY TIME!", null },
        { "NEW 512K!", null }, { "BYE BYE 2K!", null }, { "LEVEL 20", null }, { "LEVEL UP!  Lv.10", "+55 coins" },
    };

    [Theory]
    [MemberData(nameof(BannerTexts))]
    public void A_banner_text_stays_inside_the_screen_from_its_bounce_in_to_its_bounce_back_the_bar_full_width(string text, string? detail)
    {
        Fx.Banner(Layer, text, UiSkin.Gold, 0.9f, FxPriority.Normal, detail);
        Node bar = Layer.FindChild("Banner")!;
        var lines = bar.GetComponentsInChildren<Text>().ToList();
        Assert.Equal(detail == null ? 1 : 2, lines.Count);
        float largest = 0, shownSize = 0;
        int checkedFrames = 0;
        // A hundred frames is more than the banner's 1.43 s, about 86 frames, so the loop ends
        // when the bar is destroyed.
        for (int frame = 0; frame < 100 && !bar.IsDestroyed; frame++)
        {
            Host.Step();
            // The step itself may destroy the bar, so this is tested again before its rectangle is
            // read.
            if (bar.IsDestroyed) break;
            Assert.Equal(Layer.CanvasRect.Width, bar.CanvasRect.Width, 1);
            // Landed, bouncing past the middle or swinging back before it leaves, the text is whole on the screen.
            if (MathF.Abs(bar.AnchoredPosition.X) > 140 || lines[0].Node.LocalScale.X < 1) continue;
            checkedFrames++;
            largest = MathF.Max(largest, lines[0].Node.LocalScale.X);
            shownSize = lines[0].ActualFontSize;
            foreach (Text line in lines)
                Assert.True(Within(Inside(16), UiDump.InkRect(line)!.Value), line.Value + " leaves the screen at frame " + frame);
        }
        // Frames with the bar far out or the text still small are skipped above; this keeps the
        // test from passing with hardly any frame checked.
        Assert.True(checkedFrames > 40);
        Assert.Equal(1.12f, largest, 3);
        // Shrunk only as far as it must: a text that has room keeps the banner's size.
        bool room = Text.Measure(text, 110).X <= Fx.BannerTextRoom(1080) - 2 * 0.2f * 0.3f * 110;
        // Holds in both directions: a text with room must be at 110, and one without must be
        // smaller. The room is reduced by 2 * 0.2 * 0.3 * 110 = 13.2 units.
        Assert.True(room == (shownSize == 110), text + " at " + shownSize);
    }

    [Theory]
    [InlineData("INSANE!!", 130, false)]
    [InlineData("AWESOME!", 110, false)]
    [InlineData("CEILING UP!", 70, true)]
    [InlineData("MAKE 512K!", 84, false)]
    [InlineData("NICE!", 90, true)]
    public void A_word_fits_the_screen_at_its_largest_zoom_and_tilt_and_keeps_its_size_where_it_fits(string text, float size, bool fullZoom)
    {
        Text w = Fx.Word(Layer, new Vector2(540, -806), text, size, UiSkin.Gold)!;
        float zoom = w.Node.LocalScale.X;
        Assert.InRange(zoom, 1f, 2.4f);
        for (int frame = 0; frame < 30; frame++)
        {
            // Checked before the step, so the first pass sees the word as created, at its largest
            // zoom.
            Assert.True(Within(Inside(16), UiDump.InkRect(w)!.Value), text + " leaves the screen at frame " + frame);
            Host.Step();
        }
        // A word that fits zoomed in fully keeps both its size and its zoom; a wider one zooms in from less.
        Assert.Equal(fullZoom, zoom == 2.4f);
        // A word is fitted by its starting zoom and never by its font size, unlike a banner, which
        // shrinks its text.
        Assert.Equal(size, w.FontSize);
    }

    [Fact]
    public void A_word_kept_within_a_part_of_the_layer_zooms_only_as_far_as_that_part_lets_it()
    {
        // The board's top edge is at -1400 + 990 = -410 from the layer's top, and the word stands
        // 30% of the board's height below it, at -707.
        var board = new Engine.Rect(45, -1400, 990, 990);
        Text w = Fx.Word(Layer, new Vector2(540, -410 - 0.3f * 990), "INSANE!!", 130, UiSkin.Danger, within: board)!;
        float top = Layer.CanvasRect.YMax - 410;
        for (int frame = 0; frame < 30; frame++)
        {
            Assert.True(UiDump.InkRect(w)!.Value.YMax < top, "the word covers the board's top edge at frame " + frame);
            Host.Step();
        }
    }

    [Fact]
    public void A_banner_replaces_the_text_shown_and_a_passing_word_is_skipped_while_it_shows()
    {
        Text word = Fx.Word(Layer, new Vector2(540, -800), "WATCH OUT!", 70, UiSkin.Danger)!;
        Host.Step();
        Image banner = Fx.Banner(Layer, "OUT OF SPACE!", UiSkin.Danger, 0.8f, FxPriority.High)!;
        Assert.True(word.Node.IsDestroyed);
        // A passing text is refused while another shows, and is not queued either: the waiting
        // count below is 0 and nothing follows the banner.
        Assert.Null(Fx.Word(Layer, new Vector2(540, -800), "GREAT!", 100, UiSkin.Gold, 0.35f, FxPriority.Passing));
        Assert.Null(Fx.Word(Layer, new Vector2(540, -800), "NICE!", 90, UiSkin.Gold, 0.35f, FxPriority.Passing));
        // The banner lasts 0.28 + 0.8 + 0.25 = 1.33 s, so it has gone by now.
        Host.StepSeconds(1.5f);
        Assert.True(banner.Node.IsDestroyed);
        Assert.Equal(0, FxTexts.Of(Layer).WaitingCount);
        Host.Step();
        Assert.DoesNotContain(Layer.Children, c => c.Name == "Word" && !c.IsDestroyed);
        // Nothing shows: a passing word takes its turn at once.
        Assert.NotNull(Fx.Word(Layer, new Vector2(540, -800), "NICE!", 90, UiSkin.Gold, 0.35f, FxPriority.Passing));
    }

    [Fact]
    public void A_text_that_matters_less_waits_for_the_one_shown_then_shows_in_its_turn_unless_it_went_stale()
    {
        Image revive = Fx.Banner(Layer, "BACK IN THE GAME!", UiSkin.Primary, 0.6f, FxPriority.Top)!;
        // Null means not shown now. Unlike a passing text, these two are kept waiting, as the
        // count of 2 shows, and the caller gets no reference to the text that appears later.
        Assert.Null(Fx.Word(Layer, new Vector2(540, -800), "CEILING UP!", 70, UiSkin.Primary));
        Assert.Null(Fx.Banner(Layer, "LEVEL UP!  Lv.3", UiSkin.Gold, 0.9f, FxPriority.Low, "+20 coins"));
        Assert.Equal(2, FxTexts.Of(Layer).WaitingCount);
        var shown = new List<string>();
        for (int frame = 0; frame < 300; frame++)
        {
            Host.Step();
            // The detail line belongs to its banner, so it is left out; otherwise a level-up would
            // count as two texts at once.
            List<string> now = Layer.GetComponentsInChildren<Text>().Where(t => !t.IsDestroyed && t.Node.Name != "Detail").Select(t => t.Value).ToList();
            Assert.True(now.Count <= 1, string.Join(", ", now) + " at once");
            if (now.Count == 1 && (shown.Count == 0 || shown[^1] != now[0])) shown.Add(now[0]);
        }
        Assert.True(revive.Node.IsDestroyed);
        // In order of what matters: the ceiling's word before the level-up, each after the one before has gone.
        Assert.Equal(["BACK IN THE GAME!", "CEILING UP!", "LEVEL UP!  Lv.3"], shown);

        // Behind a long banner a word waits no longer than its news lasts.
        Fx.Banner(Layer, "LEVEL CLEAR!", UiSkin.Gold, 3f, FxPriority.High);
        Fx.Word(Layer, new Vector2(540, -800), "PHEW!", 64, UiSkin.Muted);
        // Goes 1.5 s past the longest wait, after which the word must be neither on the layer nor
        // in the queue.
        Host.StepSeconds(FxTexts.MaxWait + 1.5f);
        Assert.DoesNotContain(Layer.Children, c => c.Name == "Word");
        Assert.Equal(0, FxTexts.Of(Layer).WaitingCount);
    }

    [Fact]
    public void Word_leaves_rising_and_fading()
    {
        Text w = Fx.Word(Layer, new Vector2(540, -800), "GREAT", 80, UiSkin.Gold, hold: 0.2f)!;
        // With a hold of 0.2 s the word starts to leave at 0.18 + 0.3 + 0.2 = 0.68 s. At 0.6 s it
        // is still in place, and at 0.8 s it is 0.12 s into its 0.35 s exit.
        Host.StepSeconds(0.6f);
        Assert.Equal(-800, w.Node.AnchoredPosition.Y, 3);
        Assert.Equal(1f, w.Color.A);
        Host.StepSeconds(0.2f);
        Assert.InRange(w.Node.AnchoredPosition.Y, -799f, -711f);
        Assert.InRange(w.Color.A, 0.01f, 0.99f);
    }

    [Fact]
    public void Shake_puts_a_shaking_element_at_rest_before_shaking_again()
    {
        Node n = UiKit.Rect("Board", Layer);
        n.AnchoredPosition = new Vector2(50, 60);
        Fx.Shake(n, 30, 0.5f);
        Host.StepSeconds(0.1f);
        Assert.NotEqual(new Vector2(50, 60), n.AnchoredPosition);
        // The element is off its place at this moment. A second shake that took this position as
        // the resting one would leave it displaced for good, so the call puts it back first.
        Fx.Shake(n, 30, 0.2f);
        Assert.Equal(new Vector2(50, 60), n.AnchoredPosition);
        Host.StepSeconds(0.25f);
        Assert.Equal(new Vector2(50, 60), n.AnchoredPosition);
    }

    [Fact]
    public void CountTo_counts_in_score_format_replaces_a_running_count_and_skips_destroyed_labels()
    {
        Text label = UiKit.Text(Layer, "Score", "0", 60);
        Fx.CountTo(label, 0, 12_000, 0.35f);
        Assert.Equal("0", label.Value);
        Host.StepSeconds(0.15f);
        Assert.NotEqual("0", label.Value);
        // The first count, due to end at 12,000, is still running. It must be stopped, or both
        // would write to the label in turn.
        Fx.CountTo(label, 500, 2_000, 0.35f);
        Assert.Equal("500", label.Value);
        Host.StepSeconds(0.4f);
        Assert.Equal("2,000", label.Value);
        Assert.Equal(1f, label.Node.LocalScale.X, 4);

        label.Node.Destroy();
        // Counting on a destroyed label must start no animation, which would otherwise write to a
        // dead node each frame.
        Fx.CountTo(label, 0, 10);
        Host.Step();
        Assert.Equal(0, Tweens.ActiveCount);
    }
}
