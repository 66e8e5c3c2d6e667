using System.Numerics;
using Torvane.Engine.Hosting;
using Torvane.Engine.UI;

namespace Torvane.Engine.Tests;

public sealed class InputTests : IDisposable
{
    readonly HeadlessHost _host = new(540, 960);
    readonly Canvas _canvas;

    public InputTests()
    {
        _canvas = new Node("Canvas").AddComponent<Canvas>();
        _canvas.ReferenceResolution = new Vector2(1080, 1920);
    }

    public void Dispose() => _host.Dispose();

    sealed class Recorder : Component, IPointerDownHandler, IPointerUpHandler, IDragHandler, IBeginDragHandler, IEndDragHandler
    {
        public readonly List<string> Seen = new();
        public void OnPointerDown(PointerEvent e) => Seen.Add("down " + Local(e));
        public void OnPointerUp(PointerEvent e) => Seen.Add("up " + Local(e));
        public void OnBeginDrag(PointerEvent e) => Seen.Add("begin");
        public void OnDrag(PointerEvent e) => Seen.Add("drag " + Local(e));
        public void OnEndDrag(PointerEvent e) => Seen.Add("end");
        string Local(PointerEvent e)
        {
            Node.ScreenToLocal(e.Position, out Vector2 l);
            return $"{l.X:0},{l.Y:0}";
        }
    }

    Button MakeButton(string name, Node parent, Vector2 pos, Vector2 size, out int[] clicks)
    {
        var n = new Node(name, parent) { AnchoredPosition = pos, SizeDelta = size };
        n.AddComponent<Image>();
        var b = n.AddComponent<Button>();
        int[] count = [0];
        b.Clicked += () => count[0]++;
        clicks = count;
        return b;
    }

    [Fact]
    public void Clicks_go_to_the_topmost_hit_target_in_drawing_order()
    {
        MakeButton("Under", _canvas.Node, Vector2.Zero, new(400, 400), out int[] under);
        MakeButton("Over", _canvas.Node, Vector2.Zero, new(100, 100), out int[] over);
        var label = new Node("Label", _canvas.Node) { SizeDelta = new(600, 600) };
        label.AddComponent<Text>().Value = "not a hit target";
        _host.Click(270, 480);
        _host.Step();
        Assert.Equal((0, 1), (under[0], over[0]));
        _host.Click(270 + 60, 480);
        _host.Step();
        Assert.Equal((1, 1), (under[0], over[0]));
    }

    [Fact]
    public void Release_elsewhere_or_non_interactable_does_not_click()
    {
        Button b = MakeButton("B", _canvas.Node, Vector2.Zero, new(100, 100), out int[] clicks);
        _host.Press(270, 480);
        _host.Release(10, 10);
        _host.Step();
        Assert.Equal(0, clicks[0]);

        b.Interactable = false;
        _host.Click(270, 480);
        _host.Step();
        Assert.Equal(0, clicks[0]);

        b.Interactable = true;
        var group = _canvas.Node.AddComponent<CanvasGroup>();
        group.Interactable = false;
        _host.Click(270, 480);
        _host.Step();
        Assert.Equal(0, clicks[0]);
        group.Interactable = true;
        group.BlocksRaycasts = false;
        Assert.Null(EventSystem.Raycast(new Vector2(270, 480)));
    }

    [Fact]
    public void Down_drag_and_up_reach_the_handler_with_local_coordinates()
    {
        var pad = new Node("Pad", _canvas.Node) { SizeDelta = new(400, 400) };
        pad.AddComponent<Image>().Color = Color.Clear;
        var rec = pad.AddComponent<Recorder>();
        var hit = new Node("Child", pad) { SizeDelta = new(50, 50) };
        hit.AddComponent<Image>();
        _host.Press(270, 480);
        _host.Move(272, 480); // below the drag threshold
        _host.Move(300, 470);
        _host.Release(310, 460);
        _host.Step();
        Assert.Equal(["down 0,0", "begin", "drag 60,20", "drag 80,40", "up 80,40", "end"], rec.Seen);
    }

    [Fact]
    public void Drag_in_a_scroll_view_does_not_click_the_button_under_it_and_content_stays_clamped()
    {
        var view = new Node("Scroll", _canvas.Node) { SizeDelta = new(600, 400) };
        view.AddComponent<Image>().Color = Color.Clear;
        view.AddComponent<ClipMask>();
        var content = new Node("List", view) { AnchorMin = new(0, 1), AnchorMax = new(1, 1), Pivot = new(0.5f, 1), SizeDelta = new(0, 1000) };
        var scroll = view.AddComponent<ScrollView>();
        scroll.Content = content;
        scroll.Inertia = false;
        MakeButton("Row", content, new Vector2(0, -100), new(500, 100), out int[] clicks);
        // Drag up 100 px = 200 units.
        _host.Press(270, 500);
        for (int i = 1; i <= 10; i++) _host.Move(270, 500 - 10 * i);
        _host.Release(270, 400);
        _host.Step();
        Assert.Equal(0, clicks[0]);
        Assert.Equal(200, content.AnchoredPosition.Y, 2);

        _host.Wheel(270, 480, -100); // far past the end
        _host.Step();
        Assert.Equal(600, content.AnchoredPosition.Y, 2);
        Assert.Equal(1, scroll.NormalizedPosition, 3);
        _host.Wheel(270, 480, 1);
        _host.Step();
        Assert.Equal(560, content.AnchoredPosition.Y, 2);

        content.SizeDelta = new Vector2(0, 100); // shorter than the view: back to the top
        _host.Step();
        Assert.Equal(0, content.AnchoredPosition.Y, 2);
    }

    [Fact]
    public void Input_field_takes_focus_typing_limit_backspace_and_enter()
    {
        var n = new Node("Field", _canvas.Node) { SizeDelta = new(600, 100) };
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
        _host.Step();
        Assert.True(placeholder.ActiveSelf);

        _host.Type("ignored");
        _host.Step();
        Assert.Equal("", field.Value);

        _host.Click(270, 480);
        _host.Step();
        Assert.True(field.IsFocused);
        _host.Type("abcdefg");
        _host.Step();
        Assert.Equal("abcde", text.Value);
        Assert.False(placeholder.ActiveSelf);
        _host.Key(Key.Backspace);
        _host.Type("X");
        _host.Step();
        Assert.Equal("abcdX", field.Value);
        _host.Key(Key.Enter);
        _host.Step();
        Assert.Equal("abcdX", submitted);
        Assert.False(field.IsFocused);

        field.Focus();
        field.Interactable = false;
        _host.Step();
        Assert.False(field.IsFocused);
        _host.Click(270, 480);
        _host.Step();
        Assert.False(field.IsFocused);
    }

    [Fact]
    public void Clicking_elsewhere_takes_the_focus_away()
    {
        var n = new Node("Field", _canvas.Node) { SizeDelta = new(100, 100) };
        n.AddComponent<Image>();
        var field = n.AddComponent<InputField>();
        field.Focus();
        _host.Click(10, 10);
        _host.Step();
        Assert.False(field.IsFocused);
    }
}
