/*
 * Feeds key, pad, stick, pointer and text events into Input and checks what actions, buttons and
 * devices it reports. Queued events count only once the headless host runs a frame, so each check
 * queues first, steps, then reads. "Down" answers hold for a single frame, while "held" answers
 * last until the release. Several tests carry held keys from one assertion to the next, so the
 * order of their lines matters.
 */
using System.Numerics;
using Torvane.Engine.Hosting;

namespace Torvane.Engine.Tests;

public sealed class ActionTests : IDisposable
{
    readonly HeadlessHost _host = new(540, 960);

    public void Dispose() => _host.Dispose();

    enum Act { Fire, Next, Previous }

    /// <summary>
    /// Tab is bound twice, plain and shifted, so the map has to look at Shift to choose between
    /// Next and Previous. Fire has a key and a pad button, and Next and Previous have keys only.
    /// </summary>
    static readonly ActionMap<Act> Map = new ActionMap<Act>()
        .Bind(Act.Fire, Key.Space, PadButton.A)
        .Bind(Act.Next, Key.Tab)
        .Bind(Act.Previous, Binding.Shifted(Key.Tab));

    /// <summary>Queues <paramref name="queue"/>, runs a frame and says which actions went down in it.</summary>
    string Fired(Action queue)
    {
        queue();
        _host.Step();
        // Joining no names gives an empty string, which is how the tests state that no action went
        // down.
        return string.Join(",", Map.Rows.Where(r => Map.Down(r.Action)).Select(r => r.Action));
    }

    [Fact]
    public void Keys_and_pad_buttons_trigger_their_actions_once_per_press_and_shift_tells_tab_apart()
    {
        Assert.Equal("Fire", Fired(() => Input.QueueKeyDown(Key.Space)));
        Assert.Equal("", Fired(() => Input.QueueKeyDown(Key.Space))); // a key repeat is no new press
        Assert.Equal("", Fired(() => Input.QueueKeyUp(Key.Space)));
        Assert.Equal("Fire", Fired(() => Input.QueuePadDown(PadButton.A)));
        Assert.Equal("", Fired(() => { }));
        // The button is still held from two frames ago although Fire no longer reports it: held
        // and went-down are separate answers.
        Assert.True(Input.GetPad(PadButton.A));
        Assert.Equal("", Fired(() => Input.QueuePadUp(PadButton.A)));
        Assert.False(Input.GetPad(PadButton.A));

        // A press and release queued within one frame still count as a press.
        Assert.Equal("Next", Fired(() => { Input.QueueKeyDown(Key.Tab); Input.QueueKeyUp(Key.Tab); }));
        // Only Tab is let go here. Shift stays held into the next frame, so it needs its own
        // release below.
        Assert.Equal("Previous", Fired(() => { Input.QueueKeyDown(Key.Shift); Input.QueueKeyDown(Key.Tab); Input.QueueKeyUp(Key.Tab); }));
        // Both let go within the frame (a scenario's "key Shift+Tab", a quick hand): still shifted.
        Assert.Equal("", Fired(() => Input.QueueKeyUp(Key.Shift)));
        Assert.Equal("Previous", Fired(() =>
        {
            Input.QueueKeyDown(Key.Shift); Input.QueueKeyDown(Key.Tab); Input.QueueKeyUp(Key.Tab); Input.QueueKeyUp(Key.Shift);
        }));
        // A plain Tab right after the shifted one must read as Next, so no Shift may linger from
        // the frame before.
        Assert.Equal("Next", Fired(() => { Input.QueueKeyDown(Key.Tab); Input.QueueKeyUp(Key.Tab); }));
        // No frame runs yet: this Shift is handled together with the Space queued by the next
        // call.
        Input.QueueKeyDown(Key.Shift);
        // Shift matters only to a key the table also binds shifted.
        Assert.Equal("Fire", Fired(() => Input.QueueKeyDown(Key.Space)));
    }

    [Fact]
    public void A_stick_push_is_one_press_with_room_before_it_lets_go()
    {
        string Stick(float x, float y)
        {
            Input.QueuePadStick(new Vector2(x, y));
            _host.Step();
            // Names come out in the enum's value order, not in the order of the pushes.
            return string.Join(",", Enum.GetValues<PadButton>().Where(Input.GetPadDown));
        }

        Assert.Equal("", Stick(0.45f, 0));
        // The press point lies above 0.45 and at or below 0.6. The release point is lower, between
        // 0.2 and 0.35, so a stick wavering near one value does not press repeatedly.
        Assert.Equal("StickRight", Stick(0.6f, 0));
        Assert.Equal("", Stick(1f, 0));
        Assert.Equal("", Stick(0.35f, 0)); // still held: above the release point
        Assert.Equal("", Stick(0.2f, 0));  // let go
        Assert.False(Input.GetPad(PadButton.StickRight));
        Assert.Equal("StickRight", Stick(0.7f, 0));
        // Both axes are past the press point, so a diagonal gives two presses in one frame.
        // Negative y is down.
        Assert.Equal("StickDown,StickLeft", Stick(-0.8f, -0.9f));
        Assert.True(MenuActions.Map.Down(MenuAction.Left) || Input.GetPad(PadButton.StickLeft));
    }

    [Fact]
    public void The_back_action_is_escape_or_pad_b()
    {
        Input.QueuePadDown(PadButton.B);
        _host.Step();
        Assert.True(Input.BackKeyDown);
        // Nothing is queued and B is still held, so this frame shows that the back action lasts
        // for one frame only.
        _host.Step();
        Assert.False(Input.BackKeyDown);
        Input.QueueKeyDown(Key.Escape);
        _host.Step();
        Assert.True(Input.BackKeyDown);
    }

    [Theory]
    [InlineData(new[] { Key.Tab }, "Tab")]
    [InlineData(new[] { Key.Shift, Key.Tab }, "Shift+Tab")]
    public void Bindings_print_as_the_readme_writes_them(Key[] keys, string text)
    {
        // A single key converts to a Binding implicitly. With two, the first is taken to be Shift
        // and only the second is passed on.
        Binding b = keys.Length == 1 ? keys[0] : Binding.Shifted(keys[1]);
        Assert.Equal(text, b.ToString());
        Assert.Equal("pad A", ((Binding)PadButton.A).ToString());
    }

    [Fact]
    public void The_device_in_use_follows_the_last_press_move_or_typed_character_and_says_when_it_changes()
    {
        var seen = new List<InputDevice>();
        Input.DeviceChanged += seen.Add;
        Assert.Equal(InputDevice.Mouse, Input.Device);
        string Step(Action queue)
        {
            queue();
            _host.Step();
            return Input.Device.ToString();
        }

        Assert.Equal("Keys", Step(() => Input.QueueKeyDown(Key.Right)));
        Assert.Equal("Keys", Step(() => Input.QueueKeyUp(Key.Right))); // letting go is no use of another device
        Assert.Equal("Pad", Step(() => Input.QueuePadDown(PadButton.DPadLeft)));
        Assert.Equal("Pad", Step(() => Input.QueuePadUp(PadButton.DPadLeft)));
        Assert.Equal("Mouse", Step(() => Input.QueuePointerMove(new Vector2(10, 10))));
        Assert.Equal("Keys", Step(() => Input.QueueText('q')));
        Assert.Equal("Pad", Step(() => Input.QueuePadStick(new Vector2(1, 0))));
        // Within a frame the last one counts.
        Assert.Equal("Mouse", Step(() => { Input.QueueKeyDown(Key.A); Input.QueuePointerDown(new Vector2(5, 5)); }));
        // Eight steps give six changes: the two releases report nothing, and the last frame goes
        // from Pad straight to Mouse without reporting the key pressed before the pointer.
        Assert.Equal([InputDevice.Keys, InputDevice.Pad, InputDevice.Mouse, InputDevice.Keys, InputDevice.Pad, InputDevice.Mouse], seen);
    }

    [Fact]
    public void A_pad_counts_as_connected_once_it_presses_until_the_host_says_it_went()
    {
        Assert.False(Input.PadConnected);
        Input.QueuePadDown(PadButton.A);
        _host.Step();
        Assert.True(Input.PadConnected);
        // This takes effect at once, without a frame in between.
        Input.SetPadConnected(false);
        Assert.False(Input.PadConnected);
    }

    /// <summary>
    /// The parameter is an object so that rows can hold either a Key or a PadButton. The test
    /// converts each to a Binding, which carries the label.
    /// </summary>
    [Theory]
    [InlineData(Key.Escape, "Esc")]
    [InlineData(Key.Space, "Space")]
    [InlineData(Key.D7, "7")]
    [InlineData(Key.H, "H")]
    [InlineData(PadButton.LeftShoulder, "LB")]
    [InlineData(PadButton.DPadLeft, "D-pad Left")]
    [InlineData(PadButton.StickUp, "Stick Up")]
    [InlineData(PadButton.Start, "Start")]
    public void Bindings_read_as_a_player_knows_them(object binding, string label) =>
        Assert.Equal(label, (binding is Key k ? (Binding)k : (PadButton)binding).Label);

    [Fact]
    public void The_first_binding_per_device_is_what_a_key_cap_shows()
    {
        Assert.Equal("Space", Map.First(Act.Fire, InputDevice.Keys)?.Label);
        Assert.Equal("A", Map.First(Act.Fire, InputDevice.Pad)?.Label);
        // Next has only a key, so asking for its pad binding gives null rather than falling back
        // to Tab.
        Assert.Null(Map.First(Act.Next, InputDevice.Pad));
        Assert.Null(Map.First(Act.Fire, InputDevice.Mouse));
    }
}
