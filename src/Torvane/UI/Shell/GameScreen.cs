using Torvane.Engine;

namespace Torvane.UI;

/// <summary>
/// The base of every full screen. The app shell owns the one current screen: it routes the back key to it while no
/// dialog is open, and asks it to persist before it is replaced and whenever the app pauses or closes.
/// </summary>
public abstract class GameScreen : Component
{
    /// <summary>The back key was pressed while this screen is current and no dialog is open.</summary>
    public virtual void OnBack() { }

    /// <summary>Writes whatever the screen must keep (a run in progress); may be called more than once.</summary>
    public virtual void Persist() { }

    /// <summary>The layer the screen shows its banners and pop-up words on, when it has one (the play screens).</summary>
    public virtual Node? EffectLayer => null;
}
