using Torvane.Engine;

namespace Torvane.Game;

/// <summary>What a player does on the blast screen.</summary>
public enum BlastAction { Left, Right, Up, Down, Shoot, Swap, Hammer, Bomb, Pause }

/// <summary>What a player does on the tap screen.</summary>
public enum TapAction { Left, Right, Up, Down, Tap, Hammer, Refill, Pause }

/// <summary>What a player does while a play screen shows a replay.</summary>
public enum ReplayAction { PlayPause, Step, Speed, FromStart }

/// <summary>
/// The two play screens' tables of keys and gamepad buttons. Back is not here: Escape or pad B reaches the screen's
/// <c>OnBack</c> through the shell, from the menu table.
/// </summary>
public static class PlayActions
{
    /// <summary>
    /// Left and Right aim, or move an armed tool's target, as Up and Down do then; Shoot shoots, or uses the armed
    /// tool on its target.
    /// </summary>
    public static readonly ActionMap<BlastAction> Blast = new ActionMap<BlastAction>()
        .Bind(BlastAction.Left, Key.Left, Key.A, PadButton.DPadLeft, PadButton.StickLeft)
        .Bind(BlastAction.Right, Key.Right, Key.D, PadButton.DPadRight, PadButton.StickRight)
        .Bind(BlastAction.Up, Key.Up, PadButton.DPadUp, PadButton.StickUp)
        .Bind(BlastAction.Down, Key.Down, PadButton.DPadDown, PadButton.StickDown)
        .Bind(BlastAction.Shoot, Key.Space, Key.Enter, PadButton.A)
        .Bind(BlastAction.Swap, Key.S, PadButton.X)
        .Bind(BlastAction.Hammer, Key.H, PadButton.LeftShoulder)
        .Bind(BlastAction.Bomb, Key.B, PadButton.RightShoulder)
        .Bind(BlastAction.Pause, PadButton.Start);

    /// <summary>The arrows move the highlighted cell and Tap taps it.</summary>
    public static readonly ActionMap<TapAction> Tap = new ActionMap<TapAction>()
        .Bind(TapAction.Left, Key.Left, PadButton.DPadLeft, PadButton.StickLeft)
        .Bind(TapAction.Right, Key.Right, PadButton.DPadRight, PadButton.StickRight)
        .Bind(TapAction.Up, Key.Up, PadButton.DPadUp, PadButton.StickUp)
        .Bind(TapAction.Down, Key.Down, PadButton.DPadDown, PadButton.StickDown)
        .Bind(TapAction.Tap, Key.Space, Key.Enter, PadButton.A)
        .Bind(TapAction.Hammer, Key.H, PadButton.LeftShoulder)
        .Bind(TapAction.Refill, Key.R, PadButton.Y)
        .Bind(TapAction.Pause, PadButton.Start);

    /// <summary>The replay's controls: pause and play, one move, the next speed, from the start (Back leaves).</summary>
    public static readonly ActionMap<ReplayAction> Replay = new ActionMap<ReplayAction>()
        .Bind(ReplayAction.PlayPause, Key.Space, Key.P, PadButton.A)
        .Bind(ReplayAction.Step, Key.Right, Key.N, PadButton.DPadRight, PadButton.StickRight)
        .Bind(ReplayAction.Speed, Key.S, PadButton.Y)
        .Bind(ReplayAction.FromStart, Key.R, Key.Home, PadButton.X);

    /// <summary>
    /// Asks each table once. Generic code over the game's own action types is compiled at its first use even in a
    /// ReadyToRun build: the boot screen calls this while it waits, so the first frame of either play screen does not
    /// (some 2 ms of it).
    /// </summary>
    internal static void WarmUp()
    {
        Blast.Down(BlastAction.Shoot);
        Tap.Down(TapAction.Tap);
        Replay.Down(ReplayAction.Step);
    }
}
