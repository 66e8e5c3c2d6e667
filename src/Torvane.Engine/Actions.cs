namespace Torvane.Engine;

/// <summary>One way to trigger an action: a key (with Shift held, for a shifted binding) or a gamepad button.</summary>
public readonly record struct Binding(Key Key, PadButton Pad, bool Shift)
{
    public static implicit operator Binding(Key key) => new(key, PadButton.None, false);
    public static implicit operator Binding(PadButton pad) => new(Key.None, pad, false);

    /// <summary>The key pressed while Shift is held.</summary>
    public static Binding Shifted(Key key) => new(key, PadButton.None, true);

    public bool IsPad => Pad != PadButton.None;

    /// <summary>How the tables in the README write it: "Shift+Tab", "Enter", "pad A", "pad StickLeft".</summary>
    public override string ToString() => IsPad ? "pad " + Pad : Shift ? "Shift+" + Key : Key.ToString();

    /// <summary>How a player reads it on a key cap or in a list of controls: "Esc", "Shift+Tab", "7", "LB", "D-pad Left".</summary>
    public string Label => IsPad ? PadLabel(Pad) : (Shift ? "Shift+" : "") + KeyLabel(Key);

    static string KeyLabel(Key key) => key switch
    {
        Key.Escape => "Esc",
        Key.Backspace => "Backspace",
        Key.PageUp => "Page Up",
        Key.PageDown => "Page Down",
        >= Key.D0 and <= Key.D9 => ((char)('0' + (key - Key.D0))).ToString(),
        _ => key.ToString(),
    };

    static string PadLabel(PadButton pad) => pad switch
    {
        PadButton.LeftShoulder => "LB",
        PadButton.RightShoulder => "RB",
        >= PadButton.DPadUp and <= PadButton.DPadRight => "D-pad " + pad.ToString()[4..],
        >= PadButton.StickUp and <= PadButton.StickRight => "Stick " + pad.ToString()[5..],
        _ => pad.ToString(),
    };
}

/// <summary>
/// A screen's table of actions: which keys and gamepad buttons trigger each. Screens ask the table whether an action
/// happened this frame and never read keys themselves, so the whole mapping is in one place and can be listed.
/// A plain key binding does not fire while Shift is held when the same table binds that key shifted (Tab and
/// Shift+Tab); otherwise Shift is ignored.
/// </summary>
public sealed class ActionMap<TAction> where TAction : struct, Enum
{
    readonly List<(TAction Action, Binding[] Bindings)> _rows = new();

    public ActionMap<TAction> Bind(TAction action, params Binding[] bindings)
    {
        int i = _rows.FindIndex(r => EqualityComparer<TAction>.Default.Equals(r.Action, action));
        if (i < 0) _rows.Add((action, bindings));
        else _rows[i] = (action, [.. _rows[i].Bindings, .. bindings]);
        return this;
    }

    /// <summary>Every action with its bindings, in the order bound: the table as documented.</summary>
    public IReadOnlyList<(TAction Action, Binding[] Bindings)> Rows => _rows;

    /// <summary>The bindings of <paramref name="action"/> (empty when unbound).</summary>
    public IReadOnlyList<Binding> BindingsOf(TAction action) => Of(action);

    // The array itself, so that the checks made every frame enumerate without allocating.
    Binding[] Of(TAction action)
    {
        foreach (var row in _rows)
            if (EqualityComparer<TAction>.Default.Equals(row.Action, action)) return row.Bindings;
        return [];
    }

    /// <summary>The first binding of <paramref name="action"/> on <paramref name="device"/> (keys or the pad), or null.</summary>
    public Binding? First(TAction action, InputDevice device)
    {
        if (device == InputDevice.Mouse) return null;
        foreach (Binding b in Of(action))
            if (b.IsPad == (device == InputDevice.Pad)) return b;
        return null;
    }

    /// <summary>A binding of <paramref name="action"/> went down this frame.</summary>
    public bool Down(TAction action)
    {
        foreach (Binding b in Of(action))
            if (b.IsPad ? Input.GetPadDown(b.Pad) : KeyDown(b)) return true;
        return false;
    }

    /// <summary>A binding of <paramref name="action"/> went down this frame from the gamepad.</summary>
    public bool DownFromPad(TAction action)
    {
        foreach (Binding b in Of(action))
            if (b.IsPad && Input.GetPadDown(b.Pad)) return true;
        return false;
    }

    /// <summary>A binding of <paramref name="action"/> went down this frame from the keyboard.</summary>
    public bool DownFromKey(TAction action)
    {
        foreach (Binding b in Of(action))
            if (!b.IsPad && KeyDown(b)) return true;
        return false;
    }

    /// <summary>Any action of the table went down this frame.</summary>
    public bool AnyDown()
    {
        foreach (var row in _rows)
            if (Down(row.Action)) return true;
        return false;
    }

    bool KeyDown(Binding b)
    {
        if (!Input.GetKeyDown(b.Key)) return false;
        bool shift = Input.GetKeyDownShifted(b.Key);
        if (b.Shift) return shift;
        return !shift || !HasShifted(b.Key);
    }

    bool HasShifted(Key key)
    {
        foreach (var row in _rows)
            foreach (Binding b in row.Bindings)
                if (b.Shift && b.Key == key) return true;
        return false;
    }
}

/// <summary>What a player does in a menu or dialog.</summary>
public enum MenuAction { Next, Previous, Up, Down, Left, Right, Press, Back }

/// <summary>The table of menus and dialogs: the focus moves with Tab / Shift+Tab, the arrows, the D-pad or the stick; Enter, Space or A presses; Escape or B is back.</summary>
public static class MenuActions
{
    public static readonly ActionMap<MenuAction> Map = new ActionMap<MenuAction>()
        .Bind(MenuAction.Next, Key.Tab)
        .Bind(MenuAction.Previous, Binding.Shifted(Key.Tab))
        .Bind(MenuAction.Up, Key.Up, PadButton.DPadUp, PadButton.StickUp)
        .Bind(MenuAction.Down, Key.Down, PadButton.DPadDown, PadButton.StickDown)
        .Bind(MenuAction.Left, Key.Left, PadButton.DPadLeft, PadButton.StickLeft)
        .Bind(MenuAction.Right, Key.Right, PadButton.DPadRight, PadButton.StickRight)
        .Bind(MenuAction.Press, Key.Enter, Key.Space, PadButton.A)
        .Bind(MenuAction.Back, Key.Escape, PadButton.B);
}
