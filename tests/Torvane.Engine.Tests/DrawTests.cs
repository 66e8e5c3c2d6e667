/*
 * Checks the quads, clip rectangles and prepared textures that a frame puts in the host's draw
 * list, without a window. Each test builds nodes under the fixture's canvas, calls Step to lay out
 * and draw them, and reads Host.DrawList; a change to a node shows up only after another Step.
 * Expected sizes are in window pixels, half the canvas units used to build the nodes.
 */
using System.Numerics;
using Torvane.Engine.Hosting;
using Torvane.Engine.UI;

namespace Torvane.Engine.Tests;

public sealed class DrawTests : CanvasFixture
{
    static Sprite NineSlice(float ppu) => new(Texture.Create(64, 64), pixelsPerUnit: ppu, border: new Vector4(24, 24, 24, 24));

    [Fact]
    public void Nine_slice_keeps_corners_and_scales_borders_by_pixels_per_unit()
    {
        var n = new Node("Box", Canvas.Node) { SizeDelta = new(400, 200) };
        var img = n.AddComponent<Image>();
        img.Sprite = NineSlice(100);
        img.Type = ImageType.Sliced;
        Host.Step();
        List<Quad> q = Host.DrawList.Quads;
        Assert.Equal(9, q.Count);
        // Window pixels are half a canvas unit: a 24-unit corner is 12 pixels.
        Assert.Equal(12, q[0].P1.X - q[0].P0.X, 3);
        Assert.Equal(24f / 64, q[0].U1, 4);
        // The box is 200 pixels wide and loses a 12-pixel corner on each side, leaving 176 for the
        // centre, which is quad 4 of the nine in row order.
        Assert.Equal(200 - 24, q[4].P1.X - q[4].P0.X, 3); // centre stretches

        img.Sprite = NineSlice(50); // borders twice as big in units
        Host.Step();
        // At 50 pixels per unit the 24-pixel border becomes 48 units, which is 24 window pixels.
        Assert.Equal(24, Host.DrawList.Quads[0].P1.X - Host.DrawList.Quads[0].P0.X, 3);

        n.SizeDelta = new Vector2(40, 40); // smaller than both borders: they shrink together
        Host.Step();
        // Two borders of 48 units do not fit in 40, so each shrinks to 20 units, or 10 pixels.
        // Nothing is left between them, and only the four corners are drawn.
        Assert.Equal(4, Host.DrawList.Quads.Count);
        Assert.Equal(10, Host.DrawList.Quads[0].P1.X - Host.DrawList.Quads[0].P0.X, 3);
    }

    [Fact]
    public void Textures_asked_for_ahead_reach_the_backend_one_a_frame_without_being_drawn()
    {
        Texture a = Texture.Create(4, 4), b = Texture.Create(4, 4);
        Renderer.Prepare(a);
        Renderer.Prepare(b);
        var seen = new List<Texture>();
        // Two textures but three frames: the last one must add nothing, so a texture handed over
        // twice would fail the comparison below.
        for (int i = 0; i < 3; i++)
        {
            Host.Step();
            seen.AddRange(Host.DrawList.Prepare);
            Assert.Empty(Host.DrawList.Quads);
        }
        Assert.Equal([a, b], seen);
    }

    [Fact]
    public void Group_alpha_multiplies_down_the_tree_and_zero_draws_nothing()
    {
        var outer = new Node("Outer", Canvas.Node);
        var g1 = outer.AddComponent<CanvasGroup>();
        g1.Alpha = 0.5f;
        var inner = new Node("Inner", outer);
        inner.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var img = inner.AddComponent<Image>();
        img.Color = new Color(1, 0, 0, 0.8f);
        Host.Step();
        // The two groups and the image's own alpha multiply: 0.5 x 0.5 x 0.8 = 0.2.
        Assert.Equal(0.2f, Host.DrawList.Quads.Single().Color.A, 4);
        g1.Alpha = 0;
        Host.Step();
        Assert.Empty(Host.DrawList.Quads);
    }

    [Fact]
    public void Clip_masks_intersect_and_also_limit_hit_testing()
    {
        var outer = new Node("Outer", Canvas.Node) { SizeDelta = new(400, 400) };
        outer.AddComponent<ClipMask>();
        var inner = new Node("Inner", outer) { SizeDelta = new(200, 800), AnchoredPosition = new(150, 0) };
        inner.AddComponent<ClipMask>();
        // At 500 pixels square, the child covers all three points tested below, so a miss there
        // comes from the masks and not from the child's own size.
        var child = new Node("Child", inner) { SizeDelta = new(1000, 1000) };
        var img = child.AddComponent<Image>();
        Host.Step();
        Quad q = Host.DrawList.Quads.Single();
        Rect clip = Host.DrawList.Clips[q.Clip];
        // Outer covers x 170..370 px, inner 295..395: the intersection is 295..370; heights 380..580.
        Assert.Equal(new Rect(295, 380, 75, 200), clip);
        Assert.Same(img, EventSystem.Raycast(new Vector2(300, 480)));
        // This point is inside the outer mask but left of the inner one; the next is inside the
        // inner mask but above the outer one, which starts at y 380. Both masks therefore have to
        // apply.
        Assert.Null(EventSystem.Raycast(new Vector2(200, 480)));
        Assert.Null(EventSystem.Raycast(new Vector2(300, 300)));
    }

    [Fact]
    public void Canvases_draw_by_sorting_order_and_inactive_nodes_are_skipped()
    {
        var top = new Node("Top").AddComponent<Canvas>();
        top.SortingOrder = 10;
        new Node("T", top.Node).AddComponent<Image>().Color = new Color(0, 1, 0);
        new Node("B", Canvas.Node).AddComponent<Image>().Color = new Color(1, 0, 0);
        var hidden = new Node("H", Canvas.Node);
        hidden.AddComponent<Image>();
        hidden.SetActive(false);
        var nested = new Node("Nested", Canvas.Node).AddComponent<Canvas>();
        nested.SortingOrder = 20;
        new Node("N", nested.Node).AddComponent<Image>().Color = new Color(0, 0, 1);
        Host.Step();
        // The green image was created before the red one yet is drawn after it, and the nested
        // canvas comes last by its own order of 20, although its parent canvas is drawn first. The
        // hidden image would have shown up as a fourth colour.
        Assert.Equal([new Color(1, 0, 0), new Color(0, 1, 0), new Color(0, 0, 1)], Host.DrawList.Quads.Select(q => q.Color));
    }

    [Fact]
    public void Preserve_aspect_fits_the_sprite_inside_the_rectangle()
    {
        var n = new Node("Pic", Canvas.Node) { SizeDelta = new(400, 400) };
        var img = n.AddComponent<Image>();
        img.Sprite = new Sprite(Texture.Create(200, 100));
        img.PreserveAspect = true;
        Host.Step();
        Quad q = Host.DrawList.Quads.Single();
        // The box is 200 x 200 pixels and the sprite is twice as wide as high, so the width is the
        // limit and the height comes to 100.
        Assert.Equal(200, q.P1.X - q.P0.X, 3);
        Assert.Equal(100, q.P3.Y - q.P0.Y, 3);
    }
}
