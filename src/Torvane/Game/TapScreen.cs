using Torvane.UI;

namespace Torvane.Game;

/// <summary>
/// The tap play screen. Its board and turn loop come with the play-screen work; until then the shell sets the
/// pending board size and does not open it.
/// </summary>
public sealed class TapScreen : GameScreen
{
    /// <summary>The board size of the next tap screen: 5 or 6.</summary>
    public static int PendingSize { get; set; } = 5;
}
