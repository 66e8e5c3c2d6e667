/*
 * Feeds pointer, wheel and key input to a headless host and checks which components react. Press,
 * Move, Release, Type and the like only queue input; the next Step handles it in the order given,
 * so one frame can hold a whole drag. Pointer positions are screen pixels with y down, and
 * (270,480) is the centre of the canvas. One pixel is two canvas units, and canvas y points up.
 */
using System.Numerics;
using Torvane.Engine.Hosting;
using Torvane.Engine.UI;

namespace Torvane.Engine.Tests;

public sealed class InputTests : CanvasFixture
{
    /// <summary>
    /// Writes every pointer event into one list, so a test can check the order across event kinds
    /// as well as the positions.
    /// </summary>
    sealed class Recorder : Component, IPointerDownHandler, IPointerUpHandler, IDragHandler, IBeginDragHandler, IEndDragHandler,
        IPointerHoverHandler
    {
        public readonly List<string> Seen = new();
        public void OnPointerHover(PointerEvent e) => Seen.Add("hover " + Local(e));
        public void OnPointerDown(PointerEvent e) => Seen.Add("down " + Local(e));
        public void OnPointerUp(PointerEvent e) => Seen.Add("up " + Local(e));
        public void OnBeginDrag(PointerEvent e) => Seen.Add("begin");
        public void OnDrag(PointerEvent e) => Seen.Add("drag " + Local(e));
        public void OnEndDrag(PointerEvent e) => Seen.Add("end");
        string Local(PointerEvent e)
        {
            // Turns screen pixels into the node's own units, measured from its centre here, and
            // rounds them to whole numbers so that they compare as plain text.
            Node.ScreenToLocal(e.Position, out Vector2 l);
            return $"{l.X:0},{l.Y:0}";
        }
    }

    Button MakeButton(string name, Node parent, Vector2 pos, Vector2 size, out int[] clicks)
    {
        var n = new Node(name, parent) { AnchoredPosition = pos, SizeDelta = size };
        n.AddComponent<Image>();
        var b = n.AddComponent<Button>();
        // A lambda cannot capture an out parameter, so the count lives in a one-element array. The
        // handler and the caller share it, and the caller reads the current count at any time.
        int[] count = [0];
        b.Clicked += () => count[0]++;
        clicks = count;
        return b;
    }

    [Fact]
    public void Clicks_go_to_the_topmost_hit_target_in_drawing_order()
    {
        MakeButton("Under", Canvas.Node, Vector2.Zero, new(400, 400), out int[] under);
        MakeButton("Over", Canvas.Node, Vector2.Zero, new(100, 100), out int[] over);
        var label = new Node("Label", Canvas.Node) { SizeDelta = new(600, 600) };
        label.AddComponent<Text>().Value = "not a hit target";
        // The centre lies in all three nodes. Label is on top but has only a Text, which takes no
        // hits, so the click goes to Over.
        Host.Click(270, 480);
        Host.Step();
        Assert.Equal((0, 1), (under[0], over[0]));
        // Over reaches 25 pixels from the centre and Under 100, so 60 pixels to the right only
        // Under is hit.
        Host.Click(270 + 60, 480);
        Host.Step();
        Assert.Equal((1, 1), (under[0], over[0]));
    }

    [Fact]
    public void Release_elsewhere_or_non_interactable_does_not_click()
    {
        Button b = MakeButton("B", Canvas.Node, Vector2.Zero, new(100, 100), out int[] clicks);
        Host.Press(270, 480);
        // A click needs the release on the button as well; this one ends far outside its 50-pixel
        // square.
        Host.Release(10, 10);
        Host.Step();
        Assert.Equal(0, clicks[0]);

        b.Interactable = false;
        Host.Click(270, 480);
        Host.Step();
        Assert.Equal(0, clicks[0]);

        b.Interactable = true;
        // The group sits on the canvas and disables the button beneath it, although the button's
        // own Interactable is true again.
        var group = Canvas.Node.AddComponent<CanvasGroup>();
        group.Interactable = false;
        Host.Click(270, 480);
        Host.Step();
        Assert.Equal(0, clicks[0]);
        group.Interactable = true;
        // With BlocksRaycasts off, the raycast finds nothing under the canvas, not even the button
        // that is enabled again.
        group.BlocksRaycasts = false;
        Assert.Null(EventSystem.Raycast(new Vector2(270, 480)));
    }

    [Fact]
    public void Down_drag_and_up_reach_the_handler_with_local_coordinates()
    {
        var pad = new Node("Pad", Canvas.Node) { SizeDelta = new(400, 400) };
        // A fully transparent image draws nothing visible but is still a hit target.
        pad.AddComponent<Image>().Color = Color.Clear;
        var rec = pad.AddComponent<Recorder>();
        var hit = new Node("Child", pad) { SizeDelta = new(50, 50) };
        hit.AddComponent<Image>();
        Host.Move(280, 480); // no button held: a hover, also over the child, which has no handler of its own
        Host.Press(270, 480);
        Host.Move(272, 480); // below the drag threshold
        // This move passes the threshold, so it gives both "begin" and the first "drag". It is 30
        // pixels right of and 10 above the centre, which makes 60,20 in units.
        Host.Move(300, 470);
        Host.Release(310, 460);
        Host.Move(900, 900); // off every target
        Host.Step();
        // The release at a new position first gives a drag to 80,40, then "up", and "end" comes
        // last. Presses land on Child but reach Pad's handler, with positions relative to Pad. The
        // final move hits nothing and adds no hover.
        Assert.Equal(["hover 20,0", "down 0,0", "begin", "drag 60,20", "drag 80,40", "up 80,40", "end"], rec.Seen);
    }

    [Fact]
    public void Drag_in_a_scroll_view_does_not_click_the_button_under_it_and_content_stays_clamped()
    {
        var view = new Node("Scroll", Canvas.Node) { SizeDelta = new(600, 400) };
        view.AddComponent<Image>().Color = Color.Clear;
        view.AddComponent<ClipMask>();
        // Anchored and pivoted at the top edge, so AnchoredPosition.Y is the distance scrolled: 0
        // at the top and at most 1000 - 400 = 600 at the end.
        var content = new Node("List", view) { AnchorMin = new(0, 1), AnchorMax = new(1, 1), Pivot = new(0.5f, 1), SizeDelta = new(0, 1000) };
        var scroll = view.AddComponent<ScrollView>();
        scroll.Content = content;
        // Without inertia the content stops where the drag leaves it, so the 200 below can be
        // checked exactly.
        scroll.Inertia = false;
        MakeButton("Row", content, new Vector2(0, -100), new(500, 100), out int[] clicks);
        // Drag up 100 px = 200 units.
        Host.Press(270, 500);
        for (int i = 1; i <= 10; i++) Host.Move(270, 500 - 10 * i);
        Host.Release(270, 400);
        Host.Step();
        Assert.Equal(0, clicks[0]);
        Assert.Equal(200, content.AnchoredPosition.Y, 2);

        Host.Wheel(270, 480, -100); // far past the end
        Host.Step();
        Assert.Equal(600, content.AnchoredPosition.Y, 2);
        Assert.Equal(1, scroll.NormalizedPosition, 3);
        // One wheel notch the other way moves the content back by 40 units, from 600 to 560.
        Host.Wheel(270, 480, 1);
        Host.Step();
        Assert.Equal(560, content.AnchoredPosition.Y, 2);

        content.SizeDelta = new Vector2(0, 100); // shorter than the view: back to the top
        // The scroll range is worked out anew without any input: content of 100 in a view of 400
        // leaves nothing to scroll.
        Host.Step();
        Assert.Equal(0, content.AnchoredPosition.Y, 2);
    }

    [Fact]
    public void Input_field_takes_focus_typing_limit_backspace_and_enter()
    {
        var n = new Node("Field", Canvas.Node) { SizeDelta = new(600, 100) };
        n.AddComponent<Image>();
        var textNode = new Node("Text", n) { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, SizeDelta = Vector2.Zero };
        var text = textNode.AddComponent<Text>();
        var placeholder = new Node("Placeholder", n);
        var field = n.AddComponent<InputField>();
        field.TextComponent = text;
        field.Placeholder = placeholder;
        field.CharacterLimit = 5;
        string? submitted = null;
        field.Submitted += v => submitted = v;
        Host.Step();
        Assert.True(placeholder.ActiveSelf);

        // Text typed while no field has the focus is dropped, not kept for the field that is
        // focused later.
        Host.Type("ignored");
        Host.Step();
        Assert.Equal("", field.Value);

        Host.Click(270, 480);
        Host.Step();
        Assert.True(field.IsFocused);
        // Seven characters against a limit of five: the first five stay and the rest are cut off.
        Host.Type("abcdefg");
        Host.Step();
        Assert.Equal("abcde", text.Value);
        Assert.False(placeholder.ActiveSelf);
        // Both reach the field in one frame and must be applied in order. Backspace makes room,
        // giving "abcd" and then "abcdX"; the other way round, X would meet a full field and
        // "abcd" would be left.
        Host.Key(Key.Backspace);
        Host.Type("X");
        Host.Step();
        Assert.Equal("abcdX", field.Value);
        Host.Key(Key.Enter);
        Host.Step();
        Assert.Equal("abcdX", submitted);
        Assert.False(field.IsFocused);

        // Focus can also be given from code. Switching Interactable off takes it away on the next
        // frame, and a click cannot bring it back while it is off.
        field.Focus();
        field.Interactable = false;
        Host.Step();
        Assert.False(field.IsFocused);
        Host.Click(270, 480);
        Host.Step();
        Assert.False(field.IsFocused);
    }

    [Fact]
    public void Clicking_elsewhere_takes_the_focus_away()
    {
        var n = new Node("Field", Canvas.Node) { SizeDelta = new(100, 100) };
        n.AddComponent<Image>();
        var field = n.AddComponent<InputField>();
        field.Focus();
        // The field covers only 25 pixels each way from the centre, so this click misses it and
        // hits nothing else.
        Host.Click(10, 10);
        Host.Step();
        Assert.False(field.IsFocused);
    }
}
