/*
 * Drives the focus navigator with real key, pad and pointer input and checks which button is
 * ringed, what gets clicked and which presses are left for other components. The constructor lays
 * out six buttons and a probe, then runs one frame. Tests press through Nav, which runs a frame
 * per press and returns the ringed name after each, with "-" for no ring. Clicks collect by name
 * in one shared list, and the probe records the presses the navigator did not take. Some tests
 * replace the buttons with their own layout first.
 */
using System.Numerics;
using Torvane.Engine.Hosting;
using Torvane.Engine.UI;

namespace Torvane.Engine.Tests;

/// <summary>
/// The focus ring over a small fixture (canvas units from the centre, y up):
/// <code>
///   A(-300,500)   B(0,520)   C(300,480)
///   D(-300,200)              E(300,200)
///                 F(100,-200)
/// </code>
/// </summary>
public sealed class FocusTests : CanvasFixture
{
    /// <summary>
    /// Names of the clicked buttons in click order, across the whole test.
    /// </summary>
    readonly List<string> _clicks = new();
    readonly Probe _probe;

    /// <summary>
    /// The base constructor has already made the canvas. The probe is added after the buttons, and
    /// the closing step gives the tree one frame before a test presses anything.
    /// </summary>
    public FocusTests()
    {
        Add(Canvas.Node, "A", -300, 500);
        Add(Canvas.Node, "B", 0, 520);
        Add(Canvas.Node, "C", 300, 480);
        Add(Canvas.Node, "D", -300, 200);
        Add(Canvas.Node, "E", 300, 200);
        Add(Canvas.Node, "F", 100, -200);
        _probe = new Node("Probe", Canvas.Node).AddComponent<Probe>();
        Host.Step();
    }

    /// <summary>What components updating after the navigator still see of the frame's presses.</summary>
    sealed class Probe : Component
    {
        /// <summary>
        /// Grows over the whole test, so a test that wants only its latest presses has to clear it
        /// first.
        /// </summary>
        public readonly List<string> Seen = new();

        protected internal override void Update()
        {
            // A press the navigator took no longer shows as down here, so an empty list means that
            // it was swallowed. Keys outside this list go unnoticed.
            foreach (Key k in (Key[])[Key.Left, Key.Right, Key.Up, Key.Down, Key.Space, Key.Enter, Key.Tab])
                if (Input.GetKeyDown(k)) Seen.Add(k.ToString());
            foreach (PadButton p in (PadButton[])[PadButton.A, PadButton.DPadDown])
                if (Input.GetPadDown(p)) Seen.Add("pad " + p);
        }
    }

    /// <summary>Records the press path a tap takes on the button's node.</summary>
    sealed class Feedback : Component, IPointerDownHandler, IPointerUpHandler
    {
        /// <summary>
        /// Holds the pointer events in order, to show that a key press takes the same down and up
        /// path as a finger.
        /// </summary>
        public readonly List<string> Seen = new();
        public void OnPointerDown(PointerEvent e) => Seen.Add("down");
        public void OnPointerUp(PointerEvent e) => Seen.Add("up");
    }

    /// <summary>
    /// The position is measured from the node's anchor in canvas units, which are two to a window
    /// pixel here. The click handler captures the name, so the shared list tells the buttons apart.
    /// </summary>
    Button Add(Node parent, string name, float x, float y, float w = 200, float h = 100)
    {
        var n = new Node(name, parent) { AnchoredPosition = new Vector2(x, y), SizeDelta = new Vector2(w, h) };
        n.AddComponent<Image>();
        Button b = n.AddComponent<Button>();
        b.Clicked += () => _clicks.Add(name);
        return b;
    }

    /// <summary>
    /// Null means either that nothing is focused or that the focus has no visible ring. Tests that
    /// must tell these apart also read FocusNavigator.Focused.
    /// </summary>
    static string? Ringed => FocusNavigator.RingShown ? FocusNavigator.Focused?.Node.Name : null;

    /// <summary>Presses (Shift+Tab as "Shift+Tab", "pad X" for the pad) one frame each; the ringed name after each.</summary>
    string Nav(params string[] presses) =>
        Host.PressEach(presses, () => Ringed ?? "-");

    /// <summary>
    /// Presses nothing if the name is already ringed. Twelve Tabs go twice round the six fixture
    /// buttons, and a name that is not reached fails the assertion instead of looping on.
    /// </summary>
    void RingOn(string name)
    {
        for (int i = 0; i < 12 && Ringed != name; i++) Nav("Tab");
        Assert.Equal(name, Ringed);
    }

    [Fact]
    public void Tab_shows_the_ring_on_the_first_button_then_goes_in_reading_order_and_wraps_both_ways()
    {
        Assert.Null(Ringed);
        // A comes before B although B sits 20 units higher: small differences in height still
        // count as one row, read left to right. The seventh Tab wraps to A.
        Assert.Equal("A B C D E F A", Nav("Tab", "Tab", "Tab", "Tab", "Tab", "Tab", "Tab"));
        Assert.Equal("F E", Nav("Shift+Tab", "Shift+Tab"));
        Assert.Empty(_probe.Seen); // Tab taken
        Assert.Empty(_clicks);
    }

    /// <summary>
    /// From D, Right goes to E at 600 units although F is only about 566 away on the diagonal, so
    /// being straight ahead outweighs plain distance. F has nothing level with it on the left, so
    /// Left goes up to D.
    /// </summary>
    [Theory]
    [InlineData("A", "Right", "B")]
    [InlineData("C", "Left", "B")]
    [InlineData("C", "Right", "C")] // the edge: no wrap
    [InlineData("A", "Down", "D")]
    [InlineData("D", "Up", "A")]
    [InlineData("D", "Right", "E")]
    [InlineData("E", "Down", "F")]
    [InlineData("F", "Up", "E")]
    [InlineData("F", "Left", "D")]
    [InlineData("F", "Down", "F")]
    [InlineData("A", "pad DPadDown", "D")]
    [InlineData("D", "pad StickRight", "E")]
    public void Arrows_and_the_pad_move_to_the_nearest_button_that_way(string from, string press, string to)
    {
        RingOn(from);
        Assert.Equal(to, Nav(press));
        Assert.Empty(_probe.Seen);
    }

    [Fact]
    public void The_first_arrow_while_nothing_is_ringed_rings_the_first_button_without_moving()
    {
        // The first Down only rings A, and the second moves to D.
        Assert.Equal("A D", Nav("Down", "Down"));
    }

    [Theory]
    [InlineData("Enter")]
    [InlineData("Space")]
    [InlineData("pad A")]
    public void Enter_Space_and_pad_A_press_the_ringed_button_as_a_tap_and_nothing_after_sees_them(string press)
    {
        Feedback feedback = Canvas.Node.FindChild("B")!.AddComponent<Feedback>();
        Nav(press);
        Assert.Empty(_clicks); // no ring yet: not a press
        RingOn("B");
        // Drops whatever the probe saw of the press made before there was a ring, so the check
        // below covers only the ringed press.
        _probe.Seen.Clear();
        Nav(press);
        Assert.Equal(["B"], _clicks);
        Assert.Equal(["down", "up"], feedback.Seen);
        Assert.Empty(_probe.Seen);
        // A taken Space must not leave a character behind for a text field to read.
        Assert.Empty(Input.TypedChars);
    }

    [Fact]
    public void A_dialog_over_the_buttons_keeps_the_focus_and_when_it_goes_the_next_tab_rings_the_screen_again()
    {
        RingOn("E");
        // Anchors from zero to one stretch the dialog over the canvas, and as a later sibling it
        // lies on top of the buttons.
        var dialog = new Node("Dialog", Canvas.Node) { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One };
        dialog.AddComponent<Image>().Color = new Color(0, 0, 0, 0.5f);
        dialog.AddComponent<Button>().Clicked += () => _clicks.Add("backdrop");
        var panel = new Node("Panel", dialog) { SizeDelta = new Vector2(700, 700) };
        panel.AddComponent<Image>();
        panel.AddComponent<Button>(); // only stops taps reaching the backdrop
        Add(panel, "Ok", 0, 100);
        Add(panel, "Cancel", 0, -100);
        // The navigator needs a frame to notice that the focused button is now covered.
        Host.Step();
        Assert.Null(Ringed); // E is covered

        // Only Ok and Cancel take turns, although the backdrop and the panel are buttons too.
        // Down, Up and the pad move between the same two.
        Assert.Equal("Ok Cancel Ok Cancel Ok Cancel", Nav("Tab", "Tab", "Tab", "Down", "Up", "pad DPadDown"));
        Assert.Equal("Cancel Cancel", Nav("Right", "Left")); // nothing beside it in the dialog

        dialog.Destroy();
        Host.Step();
        // The focus on E was dropped, not kept for later, so the next Tab starts from A.
        Assert.Null(FocusNavigator.Focused);
        Assert.Equal("A", Nav("Tab"));
    }

    [Fact]
    public void The_ring_is_drawn_last_around_the_button_and_a_pointer_press_hides_it_and_forgets_the_focus()
    {
        Assert.DoesNotContain(Host.DrawList.Quads, q => q.Color == FocusNavigator.RingEdge);
        RingOn("B");
        Node b = Canvas.Node.FindChild("B")!;
        Rect button = b.ScreenBounds();
        List<Quad> quads = Host.DrawList.Quads;
        // The ring is the last eight quads of the list, four of each colour, so nothing is drawn
        // over it.
        Quad[] ring = quads.Skip(quads.Count - 8).ToArray();
        Assert.Equal(4, ring.Count(q => q.Color == FocusNavigator.RingColor));
        Assert.Equal(4, ring.Count(q => q.Color == FocusNavigator.RingEdge));
        Vector2 min = ring.SelectMany(q => new[] { q.P0, q.P1, q.P2, q.P3 }).Aggregate(Vector2.Min);
        Vector2 max = ring.SelectMany(q => new[] { q.P0, q.P1, q.P2, q.P3 }).Aggregate(Vector2.Max);
        // The ring's bounds must pass the button on all four sides, not merely touch it.
        Assert.True(min.X < button.X && min.Y < button.Y && max.X > button.XMax && max.Y > button.YMax);

        // It follows the button's moves and scale.
        b.LocalScale = new Vector2(1.2f, 1.2f);
        Host.Step();
        // Reads the last eight quads of the new frame and compares their right edge with the one
        // measured before the button grew.
        Vector2 grown = Host.DrawList.Quads.Skip(Host.DrawList.Quads.Count - 8).SelectMany(q => new[] { q.P0, q.P2 }).Aggregate(Vector2.Max);
        Assert.True(grown.X > max.X);

        Host.Click(20, 950); // empty space
        Host.Step();
        Assert.Null(Ringed);
        Assert.Null(FocusNavigator.Focused);
        Assert.DoesNotContain(Host.DrawList.Quads, q => q.Color == FocusNavigator.RingEdge);
        // With the focus forgotten, Tab starts again at A instead of going on from B to C.
        Assert.Equal("A", Nav("Tab"));
    }

    [Fact]
    public void Buttons_scrolled_out_of_a_view_are_reached_in_order_and_scrolled_into_view()
    {
        // Copies the children first, since destroying nodes may change the list being walked. The
        // probe has no button, so it stays.
        foreach (Node n in Canvas.Node.Children.ToArray()) if (n.GetComponent<Button>() != null) n.Destroy();
        Add(Canvas.Node, "Above", 0, 500);
        Add(Canvas.Node, "Below", 0, -500);
        var view = new Node("View", Canvas.Node) { SizeDelta = new Vector2(600, 500) };
        view.AddComponent<ClipMask>();
        view.AddComponent<Image>().Color = Color.Clear;
        ScrollView scroll = view.AddComponent<ScrollView>();
        // The content hangs from the top of the view. Its height of 1180 is where the last row
        // ends: row 9 is centred 1130 below the top and reaches 50 further.
        var content = new Node("Content", view)
        {
            AnchorMin = new Vector2(0, 1), AnchorMax = Vector2.One, Pivot = new Vector2(0.5f, 1), SizeDelta = new Vector2(0, 1180),
        };
        scroll.Content = content;
        for (int k = 0; k < 10; k++)
        {
            Button row = Add(content, "R" + k, 0, -120 * k - 50, 400, 100);
            // Anchors the row to the top centre of the content, so its y counts down from there:
            // 100 units of row, then a gap of 20.
            row.Node.AnchorMin = row.Node.AnchorMax = new Vector2(0.5f, 1);
        }
        Host.Step();
        // Rows outside the view are candidates too. Without them Tab would jump from the last
        // visible row to Below.
        Assert.Equal(["Above", "R0", "R1", "R2", "R3", "R4", "R5", "R6", "R7", "R8", "R9", "Below"],
            FocusNavigator.Candidates().Select(c => c.Node.Name));

        // R6 spans 720 to 820 below the content's top while the view is 500 tall, so reaching it
        // takes at least 320 units of scrolling.
        Assert.Equal("Above R0 R1 R2 R3 R4 R5 R6", Nav("Tab", "Tab", "Tab", "Tab", "Tab", "Tab", "Tab", "Tab"));
        Node r6 = content.FindChild("R6")!;
        Rect shown = view.ScreenBounds(), row6 = r6.ScreenBounds();
        Assert.True(row6.Y >= shown.Y - 0.01f && row6.YMax <= shown.YMax + 0.01f, $"{row6} outside {shown}");
        // A raycast at the row's centre must find the row itself, which shows that it is neither
        // clipped nor covered.
        Assert.Same(r6, EventSystem.Raycast(row6.Center)?.Node);

        Assert.Equal("R7 R8 R9 Below Above R0", Nav("Tab", "Tab", "Tab", "Tab", "Tab", "Tab"));
        // Position 0 is the top, with R0 ringed; going backwards to R9 scrolls to 1, the bottom.
        Assert.Equal(0, scroll.NormalizedPosition, 3);
        Assert.Equal("Above Below R9", Nav("Shift+Tab", "Shift+Tab", "Shift+Tab"));
        Assert.Equal(1, scroll.NormalizedPosition, 3);
        Nav("Enter");
        Assert.Equal(["R9"], _clicks);
    }

    [Fact]
    public void A_focused_text_field_keeps_Space_and_Enter_and_Tab_leaves_it()
    {
        var node = new Node("Field", Canvas.Node) { AnchoredPosition = new Vector2(0, -500), SizeDelta = new Vector2(500, 100) };
        node.AddComponent<Image>();
        InputField field = node.AddComponent<InputField>();
        var submitted = new List<string>();
        field.Submitted += submitted.Add;
        Host.Step();

        RingOn("Field"); // after F in reading order
        Assert.True(field.IsFocused);
        Host.Type("a");
        // This Space arrives as a key press and must still type its character, giving the blank in
        // "a b".
        Nav("Space");
        Host.Type("b");
        Nav("Left", "Enter");
        Assert.Equal("a b", field.Value);
        Assert.Equal(["a b"], submitted);
        // The field's keys went past the navigator untouched. The Tabs that led here are missing
        // because it took those.
        Assert.Equal(["Space", "Left", "Enter"], _probe.Seen);
        Assert.Empty(_clicks);

        // A click into the field, then Tab: on to the next, out of the field.
        Vector2 c = HeadlessHost.ScreenCenter(node);
        Host.Click(c.X, c.Y);
        Host.Step();
        Assert.True(field.IsFocused);
        // The field is last in reading order, so Tab wraps to A and also ends the typing focus.
        // Shift+Tab wraps back and restores it.
        Assert.Equal("A", Nav("Tab"));
        Assert.False(field.IsFocused);
        Assert.Equal("Field", Nav("Shift+Tab"));
        Assert.True(field.IsFocused);
    }

    [Fact]
    public void On_a_play_screen_the_play_keys_stay_with_play_and_only_Tab_rings_the_buttons()
    {
        foreach (Node n in Canvas.Node.Children.ToArray()) if (n.GetComponent<Button>() != null) n.Destroy();
        var play = new Node("Play", Canvas.Node) { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One };
        play.AddComponent<FocusPlayMode>();
        var board = new Node("Board", play) { SizeDelta = new Vector2(900, 900) };
        board.AddComponent<Image>();
        Add(play, "Hammer", -200, -700);
        Add(play, "Bomb", 200, -700);
        // The play nodes were added after the probe, so it moves to the end again to see only what
        // they and the navigator leave.
        _probe.Node.SetAsLastSibling();
        Host.Step();

        Assert.Equal("- - - -", Nav("Right", "Space", "Enter", "pad DPadDown"));
        Assert.Equal(["Right", "Space", "Enter", "pad DPadDown"], _probe.Seen);
        _probe.Seen.Clear();

        Assert.Equal("Hammer Bomb", Nav("Tab", "Tab"));
        Assert.Equal("-", Nav("Left")); // plays, hides the ring
        Assert.Equal("Bomb", Nav("Tab")); // shows it again where it was
        // Once a button is ringed, Space presses it even on a play screen, and the ring stays.
        Assert.Equal("Bomb", Nav("Space"));
        Assert.Equal(["Bomb"], _clicks);
        // Pad A differs from Space: it goes to play and hides the ring although Bomb is ringed, so
        // no second click follows.
        Assert.Equal("- Bomb -", Nav("pad DPadDown", "Tab", "pad A"));
        Assert.Equal(["Left", "pad DPadDown", "pad A"], _probe.Seen);
        Assert.Equal(["Bomb"], _clicks);

        // A dialog over play: the menu keys and the pad drive the ring again.
        var dialog = new Node("Dialog", Canvas.Node) { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One };
        dialog.AddComponent<Image>();
        Add(dialog, "Resume", 0, 100);
        Add(dialog, "Home", 0, -100);
        Host.Step();
        // The first press rings Resume without moving, and the second steps to Home.
        Assert.Equal("Resume Home", Nav("pad DPadDown", "Down"));
        Nav("pad A");
        Assert.Equal(["Bomb", "Home"], _clicks);
    }

    /// <summary>
    /// A result window: the spending "Pay" alone on its row above "Home" and "Again", as the end-of-run windows lay
    /// out their continue (canvas units, y up).
    /// </summary>
    void SpendingWindow()
    {
        foreach (Node n in Canvas.Node.Children.ToArray()) if (n.GetComponent<Button>() != null) n.Destroy();
        // Pay spans the width of both buttons below it, so it is first in reading order and
        // straight above each of them.
        Add(Canvas.Node, "Pay", 0, 150, 690, 120).Node.AddComponent<FocusOnPurpose>();
        Add(Canvas.Node, "Home", -180, 0, 330, 116);
        Add(Canvas.Node, "Again", 180, 0, 330, 116);
        Host.Step();
    }

    [Theory]
    [InlineData("Tab", "Home")]
    [InlineData("Down", "Home")]
    [InlineData("pad DPadUp", "Home")]
    [InlineData("pad StickRight", "Home")]
    public void The_ring_never_starts_on_a_spending_button(string press, string first)
    {
        // Pay would come first in reading order, yet each of these keys must begin at Home. The
        // press afterwards proves that what is ringed is also what gets clicked.
        SpendingWindow();
        Assert.Equal(first, Nav(press));
        Nav("pad A");
        Assert.Equal([first], _clicks);
    }

    /// <summary>
    /// From Home, Pay's centre is about 234 units away and Again's is 360, so distance alone would
    /// pick Pay. Going down from Pay both are equally far, and Home wins.
    /// </summary>
    [Theory]
    [InlineData("Home", "Right", "Again")] // a step sideways stays in the row, though Pay is nearer
    [InlineData("Again", "Left", "Home")]
    [InlineData("Home", "Up", "Pay")] // straight up: on purpose
    [InlineData("Again", "pad DPadUp", "Pay")]
    [InlineData("Pay", "Down", "Home")]
    public void Arrows_reach_a_spending_button_only_from_straight_ahead(string from, string press, string to)
    {
        SpendingWindow();
        // The first Shift+Tab rings Home, where the ring starts, and the second steps back to Pay.
        if (from == "Pay") Nav("Shift+Tab", "Shift+Tab");
        else RingOn(from);
        Assert.Equal(from, Ringed);
        Assert.Equal(to, Nav(press));
    }

    [Fact]
    public void A_window_can_open_with_its_safe_choice_ringed_or_only_focused()
    {
        SpendingWindow();
        Button again = Canvas.Node.FindChild("Again")!.GetComponent<Button>()!;
        // Sets the focus without a ring, so a window can prepare its choice without showing it.
        FocusNavigator.Focus(again, showRing: false);
        Host.Step();
        Assert.Null(Ringed);
        // Left would lead to Home, but the first key only reveals the ring on Again.
        Assert.Equal("Again", Nav("pad DPadLeft")); // the first key shows the ring where the focus is
        FocusNavigator.Focus(again, showRing: true);
        Nav("pad A");
        Assert.Equal(["Again"], _clicks);
    }

    [Fact]
    public void A_ringed_slider_takes_Left_and_Right_and_the_pointer_sets_it_where_it_presses()
    {
        var node = new Node("Volume", Canvas.Node) { AnchoredPosition = new Vector2(0, -500), SizeDelta = new Vector2(500, 60) };
        node.AddComponent<Image>();
        // The tuple below assigns from left to right, so the range is in place before the value.
        Slider slider = node.AddComponent<Slider>();
        (slider.MinValue, slider.MaxValue, slider.Step, slider.WholeNumbers, slider.Value) = (0, 100, 10, true, 100);
        var fill = new Node("Fill", node) { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One };
        slider.Fill = fill;
        var changes = new List<float>();
        // Subscribed after the starting value is set, so the list holds only changes made by
        // input.
        slider.ValueChanged += changes.Add;
        Host.Step();

        RingOn("Volume");
        Assert.Equal("Volume Volume Volume Volume Volume", Nav("Left", "pad DPadLeft", "pad StickRight", "Right", "Right"));
        // Five presses from 100 give 90, 80, 90, 100 and 100 again; the last changes nothing and
        // raises no event.
        Assert.Equal([90f, 80f, 90f, 100f], changes); // the last step stops at the top and says nothing
        Assert.Equal(1, fill.AnchorMax.X, 3);
        Assert.Empty(_probe.Seen);
        Nav("Enter", "pad A"); // a press would set it to the middle: it does nothing
        Assert.Equal(100, slider.Value);
        // Only sideways presses belong to the slider; Up still moves the ring.
        Assert.Equal("F", Nav("Up"));

        // A press a quarter of the way along, then a drag to the left end.
        Rect r = node.ScreenBounds();
        Host.Press(r.X + r.Width / 4, r.Center.Y);
        Host.Step();
        // A quarter of the range is 25. The pointer is not held to the step of 10 that the keys
        // use.
        Assert.Equal(25, slider.Value);
        // Forty pixels past the left end, so the value must stop at the minimum.
        Host.Move(r.X - 40, r.Center.Y);
        Host.Release(r.X - 40, r.Center.Y);
        Host.Step();
        Assert.Equal((0f, 0f), (slider.Value, fill.AnchorMax.X));
        Assert.Empty(_clicks);
    }
}
