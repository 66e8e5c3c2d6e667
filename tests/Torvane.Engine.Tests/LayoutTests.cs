/*
 * Checks canvas scaling, node placement and aspect fitting against rectangles worked out by hand.
 * The tests build small node trees under a 1080 x 1920 reference canvas on a 540 x 960 headless
 * window, so one pixel is two canvas units unless a test resizes. MakeCanvas needs the host to
 * exist first, and xUnit makes a new instance, hence a new host, per test. Results are read
 * straight after a property is set, with no frame stepped in between.
 */
using System.Numerics;
using Torvane.Engine.Hosting;
using Torvane.Engine.UI;

namespace Torvane.Engine.Tests;

public sealed class LayoutTests : IDisposable
{
    readonly HeadlessHost _host = new(540, 960);

    public void Dispose() => _host.Dispose();

    static Canvas MakeCanvas(float match = 0)
    {
        var c = new Node("Canvas").AddComponent<Canvas>();
        c.ReferenceResolution = new Vector2(1080, 1920);
        c.MatchWidthOrHeight = match;
        return c;
    }

    static void AssertRect(Rect expected, Rect actual)
    {
        Assert.Equal(expected.X, actual.X, 3);
        Assert.Equal(expected.Y, actual.Y, 3);
        Assert.Equal(expected.Width, actual.Width, 3);
        Assert.Equal(expected.Height, actual.Height, 3);
    }

    /// <summary>
    /// The blend row works out as follows: the width ratio is 1080/1080 = 1 and the height ratio
    /// 1080/1920 = 0.5625. Halfway between their logarithms is sqrt(0.5625) = 0.75, and 1080 / 0.75
    /// = 1440. A plain average, 0.78125, would give 1382.4.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0f, 1080, 1920)]   // 9:16: exact
    [InlineData(1000, 960, 1f, 2000, 1920)]   // wider, matching height
    [InlineData(540, 1200, 0f, 1080, 2400)]  // taller, matching width
    [InlineData(1080, 1080, 0.5f, 1440, 1440)] // halfway blend is logarithmic
    public void Scaler_matches_width_or_height(int w, int h, float match, float unitsW, float unitsH)
    {
        _host.Resize(w, h);
        Canvas c = MakeCanvas(match);
        Assert.Equal(unitsW, c.Size.X, 1);
        Assert.Equal(unitsH, c.Size.Y, 1);
        AssertRect(new Rect(-unitsW / 2, -unitsH / 2, unitsW, unitsH), c.Node.Rect);
    }

    [Fact]
    public void Anchors_pivot_position_and_offsets_place_the_rectangle()
    {
        Canvas c = MakeCanvas();
        // The pivot sits on the panel's top edge at (540, 1820), so the rectangle spans x 340 to
        // 740 and y 1620 to 1820.
        var panel = new Node("Panel", c.Node) { AnchorMin = new(0.5f, 1), AnchorMax = new(0.5f, 1), Pivot = new(0.5f, 1), SizeDelta = new(400, 200), AnchoredPosition = new(0, -100) };
        // In canvas units (origin lower-left): top centre minus 100.
        AssertRect(new Rect(340, 1620, 400, 200), panel.CanvasRect);

        var fill = new Node("Fill", panel) { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One };
        // With full-stretch anchors the offsets are insets from the parent's corners: 400 - 10 -
        // 30 = 360 wide and 200 - 20 - 40 = 140 high.
        fill.OffsetMin = new Vector2(10, 20);
        fill.OffsetMax = new Vector2(-30, -40);
        AssertRect(new Rect(350, 1640, 360, 140), fill.CanvasRect);
        Assert.Equal(new Vector2(10, 20), fill.OffsetMin);
        Assert.Equal(new Vector2(-30, -40), fill.OffsetMax);

        // Left edge anchored bar whose width grows from zero.
        var bar = new Node("Bar", panel) { AnchorMin = new(0, 0), AnchorMax = new(0, 1), Pivot = new(0, 0.5f) };
        // Both anchors share x = 0, so equal x offsets of 4 mean zero width, while y still
        // stretches with the panel.
        bar.OffsetMin = new Vector2(4, 4);
        bar.OffsetMax = new Vector2(4, -4);
        Assert.Equal(0, bar.Rect.Width, 3);
        // SizeDelta.Y is -8 here (4 off each end) and must be kept, or the height of 192 is lost.
        // Pivot x = 0 holds the left edge at 344 as the width grows.
        bar.SizeDelta = new Vector2(100, bar.SizeDelta.Y);
        AssertRect(new Rect(344, 1624, 100, 192), bar.CanvasRect);
    }

    [Fact]
    public void Screen_pixels_follow_scale_rotation_and_the_y_flip()
    {
        Canvas c = MakeCanvas();
        var n = new Node("N", c.Node) { SizeDelta = new(200, 100), AnchoredPosition = new(100, 0) };
        // Canvas centre (540, 960) + 100 units right; 2 units per pixel.
        Vector2 centre = HeadlessHost.ScreenCenter(n);
        Assert.Equal(320, centre.X, 3);
        Assert.Equal(480, centre.Y, 3);
        n.LocalRotation = 90;
        n.LocalScale = new Vector2(2, 2);
        // The local top-right corner (100, 50) turns to (-100, 200) units: up-left of the centre.
        Vector2 corner = Vector2.Transform(new Vector2(100, 50), n.LocalToScreen);
        // Half a pixel per unit turns (-100, 200) into 50 pixels left and 100 up; up is subtracted
        // because screen y grows downwards.
        Assert.Equal(320 - 50, corner.X, 3);
        Assert.Equal(480 - 100, corner.Y, 3);
        Assert.True(n.ScreenToLocal(corner, out Vector2 back));
        Assert.Equal(100, back.X, 3);
        Assert.Equal(50, back.Y, 3);
    }

    [Fact]
    public void Envelope_fitter_covers_the_parent_and_crops()
    {
        Canvas c = MakeCanvas();
        var bg = new Node("Bg", c.Node);
        var fit = bg.AddComponent<AspectRatioFitter>();
        // Covering takes the larger side, 1920, and centres it: (1080 - 1920) / 2 = -420. Mode is
        // left unset, so this also pins covering as the default.
        fit.AspectRatio = 1; // square picture on a 1080 x 1920 canvas
        AssertRect(new Rect(-420, 0, 1920, 1920), bg.CanvasRect);
        fit.Mode = AspectMode.FitInParent;
        AssertRect(new Rect(0, 420, 1080, 1080), bg.CanvasRect);
    }

    [Fact]
    public void Layout_follows_window_resizes()
    {
        Canvas c = MakeCanvas();
        var stretch = new Node("S", c.Node) { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, SizeDelta = Vector2.Zero };
        Assert.Equal(1920, stretch.Rect.Height, 2);
        // Width is matched and unchanged, so the scale stays 0.5 and the height becomes 1200 / 0.5
        // = 2400 without a frame being stepped.
        _host.Resize(540, 1200);
        Assert.Equal(2400, stretch.Rect.Height, 2);
    }
}
