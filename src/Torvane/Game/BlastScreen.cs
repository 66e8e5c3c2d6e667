using Torvane.UI;

namespace Torvane.Game;

/// <summary>
/// The blast play screen. Its board, HUD and turn loop come with the play-screen work; until then the shell sets
/// the pending level and does not open it.
/// </summary>
public sealed class BlastScreen : GameScreen
{
    /// <summary>The level the next blast screen starts: 0 for the endless run, else a campaign level from 1.</summary>
    public static int PendingLevel { get; set; }
}
