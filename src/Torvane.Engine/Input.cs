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
}

internal enum InputKind : byte { PointerDown, PointerMove, PointerUp, Wheel, KeyDown, KeyUp, Text }

internal struct InputEvent
{
    public InputKind Kind;
    public Vector2 Position;
    public float Wheel;
    public Key Key;
    public char Char;
}

/// <summary>
/// Keyboard and pointer state of the current frame. Hosts queue raw events (window pixels, y down); the frame's
/// input stage applies them in order. The mouse acts as a single touch pointer. Main thread.
/// </summary>
public static class Input
{
    static readonly List<InputEvent> Queued = new();
    internal static readonly List<InputEvent> FrameEvents = new();
    static readonly bool[] Held = new bool[(int)Key.D9 + 1];
    static readonly bool[] Down = new bool[(int)Key.D9 + 1];
    static readonly bool[] Up = new bool[(int)Key.D9 + 1];
    static readonly List<char> Typed = new();

    /// <summary>This frame's typed characters and key presses (repeats included), in order, for text fields.</summary>
    internal static readonly List<InputEvent> Edits = new();

    /// <summary>Last known pointer position in window pixels (y down).</summary>
    public static Vector2 PointerPosition { get; private set; }

    public static bool PointerHeld { get; private set; }

    /// <summary>Mouse wheel notches this frame (positive: away from the user).</summary>
    public static float WheelDelta { get; private set; }

    public static bool GetKey(Key key) => Held[(int)key];
    public static bool GetKeyDown(Key key) => Down[(int)key];
    public static bool GetKeyUp(Key key) => Up[(int)key];

    /// <summary>The back key (Escape) went down this frame.</summary>
    public static bool BackKeyDown => Down[(int)Key.Escape];

    /// <summary>Characters typed this frame, in order (no control characters).</summary>
    public static IReadOnlyList<char> TypedChars => Typed;

    // ---- hosts (tests use HeadlessHost instead) ----

    public static void QueuePointerDown(Vector2 p) => Queued.Add(new InputEvent { Kind = InputKind.PointerDown, Position = p });
    public static void QueuePointerMove(Vector2 p) => Queued.Add(new InputEvent { Kind = InputKind.PointerMove, Position = p });
    public static void QueuePointerUp(Vector2 p) => Queued.Add(new InputEvent { Kind = InputKind.PointerUp, Position = p });
    public static void QueueWheel(Vector2 p, float notches) => Queued.Add(new InputEvent { Kind = InputKind.Wheel, Position = p, Wheel = notches });
    public static void QueueKeyDown(Key key) => Queued.Add(new InputEvent { Kind = InputKind.KeyDown, Key = key });
    public static void QueueKeyUp(Key key) => Queued.Add(new InputEvent { Kind = InputKind.KeyUp, Key = key });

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
        Typed.Clear();
        Edits.Clear();
        WheelDelta = 0;
        FrameEvents.Clear();
        for (int i = 0; i < Queued.Count; i++)
        {
            InputEvent e = Queued[i];
            switch (e.Kind)
            {
                case InputKind.KeyDown:
                    if (!Held[(int)e.Key]) Down[(int)e.Key] = true;
                    Held[(int)e.Key] = true;
                    Edits.Add(e);
                    break;
                case InputKind.KeyUp:
                    Held[(int)e.Key] = false;
                    Up[(int)e.Key] = true;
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
    }

    internal static void Reset()
    {
        Queued.Clear();
        FrameEvents.Clear();
        Array.Clear(Held);
        Array.Clear(Down);
        Array.Clear(Up);
        Typed.Clear();
        Edits.Clear();
        PointerPosition = default;
        PointerHeld = false;
        WheelDelta = 0;
    }
}
