/*
 * Checks the window frame that UiModal builds: its looks, its fades, its stack and the ways to
 * close it. Each test opens windows on the app's modal layer, steps the headless host through
 * frames and reads the nodes back. Closing has two stages: the window leaves the stack at once,
 * but its node lives on until the fade-out ends. Steps of 0.2 seconds are there to let a fade
 * finish before the next input.
 */
using System.Numerics;
using Torvane.Engine;
using Torvane.Engine.Hosting;
using Torvane.Engine.UI;
using Torvane.UI;

namespace Torvane.Tests.UI;

public sealed class ModalTests : KitTest
{
    readonly App _app;

    /// <summary>
    /// The base constructor has already reset the kit and made the host, so the app with its modal
    /// layer exists before a test opens a window.
    /// </summary>
    public ModalTests() => _app = BuildApp();

    const string Modals = "[App]/Canvas/SafeArea/Modals";

    [Fact]
    public void Open_builds_the_frame_on_the_modal_layer_and_fades_it_in_on_real_time()
    {
        // At this scale 0.2 real seconds are only 0.01 seconds of game time, so a fade that
        // followed game time would still be far from done below.
        Time.TimeScale = 0.05f;
        UiModal m = UiModal.Open("Settings", new Vector2(820, 960), locked: false);
        Node root = m.Node;
        Assert.Equal("Modal_Settings", root.Name);
        Assert.Same(_app.ModalLayer, root.Parent);
        Assert.Equal(new Color(0, 0, 0, 0.68f), root.FindChild("Backdrop")!.GetComponent<Image>()!.Color);
        Node panel = root.FindChild("Panel")!;
        Assert.Equal(UiSkin.Panel, panel.GetComponent<Image>()!.Color);
        Assert.Equal(new Vector2(820, 960), panel.SizeDelta);
        Node header = panel.FindChild("Header")!;
        Assert.Equal(new Vector2(600, 120), header.SizeDelta);
        Assert.Equal(new Vector2(0, -10), header.AnchoredPosition);
        Assert.Equal(UiSkin.Secondary, header.GetComponent<Image>()!.Color);
        Assert.Equal("Settings", header.FindChild("Title")!.GetComponent<Text>()!.Value);
        Node close = panel.FindChild("Close")!;
        Assert.Equal("X", UiKit.Label(close.GetComponent<Button>()!)!.Value);
        Assert.Equal(new Vector2(-30, -30), close.AnchoredPosition);
        Host.Step();
        // Known only after a frame has laid the window out. The content is 96 narrower and 158
        // shorter than the panel: 820 - 96 = 724 and 960 - 158 = 802.
        Assert.Equal(new Vector2(724, 802), m.Content.Rect.Size);
        Assert.True(UiModal.AnyOpen);

        CanvasGroup g = root.GetComponent<CanvasGroup>()!;
        // One frame in, the fade must have begun but not jumped to its end.
        Assert.InRange(g.Alpha, 0.01f, 0.5f);
        Host.StepSeconds(0.2f);
        Assert.Equal(1f, g.Alpha);
        Assert.Equal(1f, panel.LocalScale.X, 4);
    }

    [Fact]
    public void Close_fades_out_raises_Closed_once_and_destroys_the_window()
    {
        UiModal m = UiModal.Open("Paused", new Vector2(760, 640), false);
        int closed = 0;
        m.Closed += () => closed++;
        Host.StepSeconds(0.2f);
        m.Close();
        Assert.False(UiModal.AnyOpen);
        // Still inside the fade-out: the second Close must neither raise Closed early nor start
        // the fade again.
        Host.StepSeconds(0.06f);
        m.Close();
        Assert.Equal(0, closed);
        // 0.16 seconds after the first Close the fade is over, so the event has come and the node
        // is gone.
        Host.StepSeconds(0.1f);
        Assert.Equal(1, closed);
        Assert.True(m.Node.IsDestroyed);
        // More time passes to show that the second Close left no late event behind.
        Host.StepSeconds(0.2f);
        Assert.Equal(1, closed);
    }

    [Fact]
    public void The_back_key_closes_only_the_top_window_each_press()
    {
        UiModal pause = UiModal.Open("Paused", new Vector2(760, 640), false);
        UiModal settings = UiModal.Open("Settings", new Vector2(820, 960), false);
        Host.StepSeconds(0.2f);
        Host.Key(Key.Escape);
        Host.Step();
        Assert.True(settings.IsClosing);
        Assert.False(pause.IsClosing);
        // The window that took the press stamps the frame number, which keeps other handlers from
        // acting on the same press.
        Assert.Equal(Time.FrameCount, App.BackHandledFrame);
        // Single fails unless exactly one window is left, so the fading settings window must
        // already be off the stack.
        Assert.Same(pause, UiModal.Stack.Single());
        Host.Key(Key.Escape);
        Host.Step();
        Assert.True(pause.IsClosing);
        Assert.False(UiModal.AnyOpen);
    }

    /// <summary>Something above the windows that handles the back key first, as a panel of its own would.</summary>
    sealed class BackConsumer : Component
    {
        protected internal override void Update()
        {
            // The press stays readable for the rest of the frame. Only this stamp tells the
            // windows that it has been dealt with.
            if (Input.BackKeyDown) App.BackHandledFrame = Time.FrameCount;
        }
    }

    [Fact]
    public void A_back_press_already_handled_in_this_frame_closes_nothing()
    {
        new Node("Panel").AddComponent<BackConsumer>();
        UiModal m = UiModal.Open("Paused", new Vector2(760, 640), false);
        Host.Step();
        Host.Key(Key.Escape);
        Host.Step();
        Assert.False(m.IsClosing);
    }

    [Fact]
    public void A_locked_window_ignores_the_back_key_and_backdrop_and_has_no_close_button()
    {
        UiModal pause = UiModal.Open("Paused", new Vector2(760, 640), false);
        UiModal result = UiModal.Open("Game Over", new Vector2(820, 760), locked: true);
        Assert.Null(result.Node.Find("Panel/Close"));
        Host.StepSeconds(0.2f);
        Host.Key(Key.Escape);
        Host.Step();
        // A point near the screen's corner lies outside the panel and so on the backdrop.
        Host.Click(20, 20);
        Host.Step();
        Assert.False(result.IsClosing);
        // The locked window on top also shields the one below: the press must not fall through to
        // it.
        Assert.False(pause.IsClosing);
        // Still the value from before the press, so the ignored key was not claimed by the app
        // either.
        Assert.Equal(-1, App.BackHandledFrame);
        // Locked stops only the player's ways out; a call from code still closes the window.
        result.Close();
        Assert.Same(pause, UiModal.Stack.Single());
    }

    [Fact]
    public void Backdrop_and_close_button_close_an_unlocked_window_but_panel_clicks_do_not()
    {
        UiModal m = UiModal.Open("Shop", new Vector2(940, 1200), false);
        Host.StepSeconds(0.2f);
        Vector2 panel = HeadlessHost.ScreenCenter(m.Node.FindChild("Panel")!);
        Host.Click(panel.X, panel.Y);
        Host.Step();
        Assert.False(m.IsClosing);
        Host.Click(10, 10);
        Host.Step();
        Assert.True(m.IsClosing);

        UiModal n = UiModal.Open("Tasks", new Vector2(900, 760), false);
        Host.StepSeconds(0.2f);
        Assert.True(Host.Click(Modals + "/Modal_Tasks/Panel/Close"));
        Assert.True(n.IsClosing);
    }

    [Fact]
    public void A_closing_window_no_longer_takes_touches()
    {
        int clicks = 0;
        UiModal m = UiModal.Open("Paused", new Vector2(760, 640), false);
        UiKit.Button(m.Content, "Resume", "Resume", UiSkin.Primary, () => clicks++);
        Host.StepSeconds(0.2f);
        m.Close();
        // The result is left unchecked, because whether the node can still be hit does not matter
        // here, only that its action does not run.
        Host.Click(Modals + "/Modal_Paused/Panel/Content/Resume");
        Assert.Equal(0, clicks);
        Host.StepSeconds(0.2f);
        Assert.True(m.IsDestroyed);
    }

    [Fact]
    public void CloseAll_closes_every_window_and_a_destroyed_window_leaves_the_stack()
    {
        UiModal a = UiModal.Open("A", new Vector2(500, 500), false);
        UiModal b = UiModal.Open("B", new Vector2(500, 500), true);
        // Window b is locked, and CloseAll must take it along.
        UiModal.CloseAll();
        Assert.True(a.IsClosing && b.IsClosing);
        Assert.False(UiModal.AnyOpen);

        UiModal c = UiModal.Open("C", new Vector2(500, 500), false);
        Host.Step();
        // The newest window is the last child, so this is c even while a and b are still fading.
        // It is destroyed without Close, and the stack must drop it all the same.
        _app.ModalLayer.Children[^1].Destroy();
        Host.Step();
        Assert.True(c.IsDestroyed);
        Assert.False(UiModal.AnyOpen);
    }

    [Fact]
    public void A_very_long_title_shrinks_to_30_within_the_header()
    {
        UiModal m = UiModal.Open("A title far too long for any header bar to hold at its size", new Vector2(820, 900), false);
        Host.Step();
        Text title = m.Node.Find("Panel/Header/Title")!.GetComponent<Text>()!;
        // 30 is the smallest size the title shrinks to. This one is too long even then and is cut
        // off, while the short title below keeps the full 62.
        Assert.Equal(30f, title.ActualFontSize);
        Assert.Equal(new Vector4(24, 0, 24, 0), title.Margins);
        Assert.True(title.IsTruncated);

        UiModal s = UiModal.Open("Shop", new Vector2(820, 900), false);
        Host.Step();
        Assert.Equal(62f, s.Node.Find("Panel/Header/Title")!.GetComponent<Text>()!.ActualFontSize);
    }
}
