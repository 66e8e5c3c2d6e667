/*
 * Checks how much of the window each frame draws again, from the host's record of whether the last
 * frame was drawn and which rectangles it covered. Tests build boxes on the canvas, step once to
 * get the full first frame out of the way, then change something and measure. Run does the
 * measuring over several frames. Damage is in window pixels while boxes are placed in canvas
 * units, two to a pixel.
 */
using System.Numerics;
using Torvane.Engine.Tweening;
using Torvane.Engine.UI;

namespace Torvane.Engine.Tests;

/// <summary>What a frame must draw again: nothing on a still tree, the changed part when something moved.</summary>
public sealed class FrameDamageTests : CanvasFixture
{
    Image Box(string name, Vector2 pos, Vector2 size, Node? parent = null)
    {
        // Without a parent the box goes straight onto the canvas, above the boxes added before it.
        var n = new Node(name, parent ?? Canvas.Node) { AnchoredPosition = pos, SizeDelta = size };
        var img = n.AddComponent<Image>();
        img.Color = new Color(0.2f, 0.4f, 0.8f);
        return img;
    }

    /// <summary>Frames drawn out of <paramref name="frames"/>, and the largest share of the window one of them redrew.</summary>
    (int drawn, double largest) Run(int frames)
    {
        int drawn = 0;
        double largest = 0;
        for (int i = 0; i < frames; i++)
        {
            Host.Step();
            // A frame that was not drawn adds nothing to either result, so a still tree gives zero
            // and zero.
            if (!Host.LastFrameDrawn) continue;
            drawn++;
            largest = Math.Max(largest, FrameDamage.Share(Host.LastDamage, 540, 960));
        }
        return (drawn, largest);
    }

    [Fact]
    public void A_still_tree_draws_its_first_frame_whole_and_then_nothing()
    {
        Box("Back", Vector2.Zero, new Vector2(1080, 1920));
        Box("Card", new Vector2(0, 300), new Vector2(600, 300));
        Host.Step();
        Assert.True(Host.LastFrameDrawn);
        // The first frame has nothing to build on, so its damage is a single rectangle the size of
        // the window.
        Assert.Equal([new Rect(0, 0, 540, 960)], Host.LastDamage);
        Assert.Equal((0, 0.0), Run(120));
    }

    [Fact]
    public void A_running_tween_draws_every_frame_and_only_around_what_it_moves()
    {
        Box("Back", Vector2.Zero, new Vector2(1080, 1920));
        Image pulse = Box("Pulse", new Vector2(0, -600), new Vector2(200, 100));
        Host.Step();
        // The tween loops without end, so it cannot finish during the 120 measured frames.
        pulse.Node.TweenScale(1.05f, 0.6f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        var (drawn, largest) = Run(120);
        Assert.Equal(120, drawn);
        // The button is 100 x 50 pixels; grown by 5 % its old and new outline still fit in about 2 % of the window.
        Assert.InRange(largest, 0.005, 0.02);
    }

    [Fact]
    public void Two_animations_far_apart_redraw_each_one_and_not_what_lies_between_them()
    {
        Box("Back", Vector2.Zero, new Vector2(1080, 1920));
        Image top = Box("Top", new Vector2(0, 600), new Vector2(200, 100));
        // These still boxes fill the middle row between the two moving ones, where a single merged
        // rectangle would redraw them.
        for (int i = 0; i < 20; i++) Box("Between" + i, new Vector2(-300 + 30 * i, 0), new Vector2(60, 60));
        Image bottom = Box("Bottom", new Vector2(0, -600), new Vector2(200, 100));
        Host.Step();
        foreach (Image pulse in new[] { top, bottom })
            pulse.Node.TweenScale(1.05f, 0.6f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        var (drawn, largest) = Run(60);
        Assert.Equal(60, drawn);
        Assert.Equal(2, Host.LastDamage.Count);
        // One rectangle around both would be about 100 by 650 pixels, some 12 % of the window, and
        // would fail the upper limit.
        Assert.InRange(largest, 0.01, 0.04);
        // More separate changes than parts are merged into the parts that grow least.
        var parts = new List<Rect>();
        // Nine small rectangles along a diagonal, none touching another, so only the limit on
        // parts can force a merge.
        for (int i = 0; i < 9; i++) FrameDamage.Add(parts, new Rect(100 * i, 10 * i, 10, 10));
        Assert.Equal(FrameDamage.MaxParts, parts.Count);
        // Each part may overlap only itself, so no pixel is drawn twice. Parts that merely share
        // an edge do not count as overlapping.
        Assert.All(parts, a => Assert.Single(parts, b => a.Intersect(b).Width > 0 && a.Intersect(b).Height > 0));
    }

    /// <summary>
    /// The text names the case in a failure message. Most cases change only the first box; the mask
    /// case also needs the second as its new parent.
    /// </summary>
    public static TheoryData<string, Action<Image, Image>> Changes => new()
    {
        { "colour", (a, _) => a.Color = Color.White },
        { "hidden", (a, _) => a.Node.SetActive(false) },
        { "moved", (a, _) => a.Node.AnchoredPosition += new Vector2(40, 0) },
        { "order swapped", (a, _) => a.Node.SetAsLastSibling() },
        { "removed", (a, _) => a.Node.Destroy() },
        { "a new node", (a, _) => new Node("New", a.Node.Parent) { AnchoredPosition = new Vector2(-300, 300), SizeDelta = new Vector2(50, 50) }.AddComponent<Image>() },
        { "group alpha", (a, _) => a.Node.AddComponent<CanvasGroup>().Alpha = 0.5f },
        { "clipped by a mask", (a, b) => { b.Node.AddComponent<ClipMask>(); a.Node.SetParent(b.Node); } },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Any_change_to_the_picture_draws_once_over_what_it_touched(string change, Action<Image, Image> make)
    {
        // The boxes overlap, so swapping their order touches the picture. In pixels they span 120
        // to 220 and 145 to 245, left of the middle at 270.
        Image a = Box("A", new Vector2(-200, 0), new Vector2(200, 200));
        Image b = Box("B", new Vector2(-150, 0), new Vector2(200, 200));
        Host.Step();
        // The tree must be still before the change, or the next drawn frame would prove nothing.
        Assert.Equal((0, 0.0), Run(3));
        make(a, b);
        Host.Step();
        Assert.True(Host.LastFrameDrawn, change);
        // Everything happens left of the middle: the right half is never drawn again.
        Assert.InRange(Host.LastDamage.Max(r => r.XMax), 1, 270 + 1);
        // One frame must be enough: a change that kept marking damage would draw again here.
        Assert.Equal(0, Run(3).drawn);
    }

    [Fact]
    public void A_resized_window_is_drawn_whole()
    {
        Box("A", Vector2.Zero, new Vector2(200, 200));
        Host.Step();
        // Lets the tree go still, so the full redraw can only come from the new size.
        Run(2);
        Host.Resize(600, 960);
        Host.Step();
        Assert.True(Host.LastFrameDrawn);
        Assert.Equal([new Rect(0, 0, 600, 960)], Host.LastDamage);
    }
}
