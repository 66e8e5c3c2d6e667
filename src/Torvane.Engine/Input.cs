using System.Numerics;

namespace Torvane.Engine;

/// <summary>Keys the engine knows. Escape is the back key.</summary>
public enum Key
{
    None,
    Escape, Enter, Backspace, Delete, Tab, Space,
    Left, Right, Up, Down, Home, End, PageUp, PageDown,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    /// <summary>Either Shift key; held with Tab it makes Shift+Tab.</summary>
    Shift,
}

/// <summary>
/// Gamepad buttons the engine knows. The left stick arrives as the four Stick directions: each push past the
/// threshold is one press, as a D-pad press is.
/// </summary>
public enum PadButton
{
    None,
    A, B, X, Y, Start, Back, LeftShoulder, RightShoulder,
    DPadUp, DPadDown, DPadLeft, DPadRight,
    StickUp, StickDown, StickLeft, StickRight,
}

/// <summary>What the player last played with: it chooses the words of prompts and the key caps shown.</summary>
public enum InputDevice { Mouse, Keys, Pad }

internal enum InputKind : byte { PointerDown, PointerMove, PointerUp, Wheel, KeyDown, KeyUp, Text, PadDown, PadUp }

internal struct InputEvent
{
    public InputKind Kind;
    public Vector2 Position;
    public float Wheel;
    public Key Key;
    public PadButton Pad;
    public char Char;
}

/// <summary>
/// Keyboard, gamepad and pointer state of the current frame. Hosts queue raw events (window pixels, y down); the
/// frame's input stage applies them in order. The mouse acts as a single touch pointer. Screens read actions from an
/// <see cref="ActionMap{TAction}"/> rather than keys. Main thread.
/// </summary>
public static class Input
{
    static readonly List<InputEvent> Queued = new();
    internal static readonly List<InputEvent> FrameEvents = new();
    static readonly int KeyCount = Enum.GetValues<Key>().Length;
    static readonly int PadCount = Enum.GetValues<PadButton>().Length;
    static readonly bool[] Held = new bool[KeyCount];
    static readonly bool[] Down = new bool[KeyCount];
    static readonly bool[] Up = new bool[KeyCount];
    static readonly bool[] ShiftAtDown = new bool[KeyCount];
    static readonly bool[] PadHeld = new bool[PadCount];
    static readonly bool[] PadPressed = new bool[PadCount];
    static readonly bool[] PadReleased = new bool[PadCount];

    /// <summary>A stick direction is pressed past this deflection and released below the lower one, so a stick resting near the edge does not chatter.</summary>
    public const float StickPress = 0.5f, StickRelease = 0.3f;
    static readonly List<char> Typed = new();

    /// <summary>This frame's typed characters and key presses (repeats included), in order, for text fields.</summary>
    internal static readonly List<InputEvent> Edits = new();

    /// <summary>Last known pointer position in window pixels (y down).</summary>
    public static Vector2 PointerPosition { get; private set; }

    public static bool PointerHeld { get; private set; }

    /// <summary>The device of the last press, move or typed character; the mouse until another is used.</summary>
    public static InputDevice Device { get; private set; }

    /// <summary>Raised in the frame's input stage when <see cref="Device"/> changes, before anything updates.</summary>
    public static event Action<InputDevice>? DeviceChanged;

    /// <summary>
    /// Whether a gamepad is connected: as the host last reported it, or since a pad button was pressed (a pad that
    /// presses is plugged in, which is also how a scenario's pad commands count).
    /// </summary>
    public static bool PadConnected { get; private set; }

    /// <summary>Hosts report a gamepad connected or disconnected (when that changes).</summary>
    public static void SetPadConnected(bool connected) => PadConnected = connected;

    /// <summary>Mouse wheel notches this frame (positive: away from the user).</summary>
    public static float WheelDelta { get; private set; }

    public static bool GetKey(Key key) => Held[(int)key];
    public static bool GetKeyDown(Key key) => Down[(int)key];
    public static bool GetKeyUp(Key key) => Up[(int)key];

    /// <summary>Shift was held when <paramref name="key"/> went down (this frame's press): right even when both were let go in the same frame.</summary>
    public static bool GetKeyDownShifted(Key key) => Down[(int)key] && ShiftAtDown[(int)key];

    public static bool GetPad(PadButton button) => PadHeld[(int)button];
    public static bool GetPadDown(PadButton button) => PadPressed[(int)button];
    public static bool GetPadUp(PadButton button) => PadReleased[(int)button];

    /// <summary>The back action (Escape, or the pad's B) happened this frame.</summary>
    public static bool BackKeyDown => MenuActions.Map.Down(MenuAction.Back);

    /// <summary>Characters typed this frame, in order (no control characters).</summary>
    public static IReadOnlyList<char> TypedChars => Typed;

    // ---- hosts (tests use HeadlessHost instead) ----

    public static void QueuePointerDown(Vector2 p) => Queued.Add(new InputEvent { Kind = InputKind.PointerDown, Position = p });
    public static void QueuePointerMove(Vector2 p) => Queued.Add(new InputEvent { Kind = InputKind.PointerMove, Position = p });
    public static void QueuePointerUp(Vector2 p) => Queued.Add(new InputEvent { Kind = InputKind.PointerUp, Position = p });
    public static void QueueWheel(Vector2 p, float notches) => Queued.Add(new InputEvent { Kind = InputKind.Wheel, Position = p, Wheel = notches });
    public static void QueueKeyDown(Key key) => Queued.Add(new InputEvent { Kind = InputKind.KeyDown, Key = key });
    public static void QueueKeyUp(Key key) => Queued.Add(new InputEvent { Kind = InputKind.KeyUp, Key = key });

    public static void QueuePadDown(PadButton button) => Queued.Add(new InputEvent { Kind = InputKind.PadDown, Pad = button });
    public static void QueuePadUp(PadButton button) => Queued.Add(new InputEvent { Kind = InputKind.PadUp, Pad = button });

    /// <summary>
    /// The left stick's position (x right, y up, each -1..1), as the host reads it every frame: turned into presses
    /// and releases of the Stick directions.
    /// </summary>
    public static void QueuePadStick(Vector2 stick)
    {
        Direction(PadButton.StickRight, stick.X);
        Direction(PadButton.StickLeft, -stick.X);
        Direction(PadButton.StickUp, stick.Y);
        Direction(PadButton.StickDown, -stick.Y);

        static void Direction(PadButton b, float amount)
        {
            // Judged against what is queued as well as held, so a host that reads the stick twice before a frame
            // does not press twice.
            bool on = StickOn[(int)b];
            if (!on && amount >= StickPress) { StickOn[(int)b] = true; QueuePadDown(b); }
            else if (on && amount < StickRelease) { StickOn[(int)b] = false; QueuePadUp(b); }
        }
    }

    static readonly bool[] StickOn = new bool[PadCount];

    public static void QueueText(char c)
    {
        if (!char.IsControl(c)) Queued.Add(new InputEvent { Kind = InputKind.Text, Char = c });
    }

    public static void QueueText(string text)
    {
        foreach (char c in text) QueueText(c);
    }

    /// <summary>Applies the queued events to this frame's state; pointer events are left in <see cref="FrameEvents"/> for routing.</summary>
    internal static void BeginFrame()
    {
        Array.Clear(Down);
        Array.Clear(Up);
        Array.Clear(PadPressed);
        Array.Clear(PadReleased);
        Typed.Clear();
        Edits.Clear();
        WheelDelta = 0;
        FrameEvents.Clear();
        InputDevice device = Device;
        for (int i = 0; i < Queued.Count; i++)
        {
            InputEvent e = Queued[i];
            device = e.Kind switch
            {
                InputKind.KeyDown or InputKind.Text => InputDevice.Keys,
                InputKind.PadDown => InputDevice.Pad,
                InputKind.KeyUp or InputKind.PadUp => device,
                _ => InputDevice.Mouse,
            };
            switch (e.Kind)
            {
                case InputKind.KeyDown:
                    if (!Held[(int)e.Key])
                    {
                        Down[(int)e.Key] = true;
                        ShiftAtDown[(int)e.Key] = Held[(int)Key.Shift];
                    }
                    Held[(int)e.Key] = true;
                    Edits.Add(e);
                    break;
                case InputKind.KeyUp:
                    Held[(int)e.Key] = false;
                    Up[(int)e.Key] = true;
                    break;
                case InputKind.PadDown:
                    PadConnected = true;
                    if (!PadHeld[(int)e.Pad]) PadPressed[(int)e.Pad] = true;
                    PadHeld[(int)e.Pad] = true;
                    break;
                case InputKind.PadUp:
                    PadHeld[(int)e.Pad] = false;
                    PadReleased[(int)e.Pad] = true;
                    break;
                case InputKind.Text:
                    Typed.Add(e.Char);
                    Edits.Add(e);
                    break;
                case InputKind.Wheel:
                    WheelDelta += e.Wheel;
                    PointerPosition = e.Position;
                    FrameEvents.Add(e);
                    break;
                default:
                    PointerPosition = e.Position;
                    if (e.Kind == InputKind.PointerDown) PointerHeld = true;
                    else if (e.Kind == InputKind.PointerUp) PointerHeld = false;
                    FrameEvents.Add(e);
                    break;
            }
        }
        Queued.Clear();
        if (device == Device) return;
        Device = device;
        if (DeviceChanged == null) return;
        // One listener that fails must not cost the others their change, nor the frame its input.
        foreach (Action<InputDevice> listener in DeviceChanged.GetInvocationList().Cast<Action<InputDevice>>())
        {
            try
            {
                listener(device);
            }
            catch (Exception e)
            {
                World.ReportError(listener.Target, "DeviceChanged", e);
            }
        }
    }

    /// <summary>
    /// Takes a press off this frame, so nothing later in the frame acts on it: the binding's "went down", and for a
    /// key its edits (with the space that Space typed).
    /// </summary>
    internal static void Consume(Binding b)
    {
        if (b.IsPad)
        {
            PadPressed[(int)b.Pad] = false;
            return;
        }
        Key key = b.Key;
        Down[(int)key] = false;
        Edits.RemoveAll(e => e.Kind == InputKind.KeyDown ? e.Key == key : key == Key.Space && e.Char == ' ');
        if (key == Key.Space) Typed.Remove(' ');
    }

    /// <summary>A gamepad button went down this frame.</summary>
    internal static bool AnyPadDown => Array.IndexOf(PadPressed, true) >= 0;

    internal static void Reset()
    {
        Queued.Clear();
        FrameEvents.Clear();
        Array.Clear(Held);
        Array.Clear(Down);
        Array.Clear(Up);
        Array.Clear(PadHeld);
        Array.Clear(PadPressed);
        Array.Clear(PadReleased);
        Array.Clear(StickOn);
        Typed.Clear();
        Edits.Clear();
        PointerPosition = default;
        PointerHeld = false;
        WheelDelta = 0;
        Device = InputDevice.Mouse;
        DeviceChanged = null;
        PadConnected = false;
    }
}
