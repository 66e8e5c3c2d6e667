using Torvane.Engine;

namespace Torvane.UI;

/// <summary>What a player does on the level map besides what every menu does (the arrows walk the cells, Enter plays).</summary>
public enum MapAction { PageUp, PageDown, First, NextLevel }

/// <summary>The level map's table of keys and gamepad buttons; the arrows, Enter and Back are the menu table's.</summary>
public static class MapActions
{
    public static readonly ActionMap<MapAction> Map = new ActionMap<MapAction>()
        .Bind(MapAction.PageUp, Key.PageUp, PadButton.LeftShoulder)
        .Bind(MapAction.PageDown, Key.PageDown, PadButton.RightShoulder)
        .Bind(MapAction.First, Key.Home)
        .Bind(MapAction.NextLevel, Key.End, PadButton.Y);

    /// <summary>
    /// Asks the table once: its generic code over the game's own action type is compiled at first use even in a
    /// ReadyToRun build, so the boot screen has this done while it waits, not the map's first frame.
    /// </summary>
    internal static void WarmUp() => Map.Down(MapAction.PageDown);
}
