using System.Globalization;
using System.Numerics;
using Torvane.Engine;
using Torvane.Engine.UI;

namespace Torvane.UI;

/// <summary>The game's fixed dialogs (one file per dialog). This part: starting a level over a stored one.</summary>
public static partial class Modals
{
    /// <summary>
    /// "Start level N?": choosing <paramref name="level"/> would overwrite the stored run of
    /// <paramref name="unfinished"/>. Cancel (or the backdrop, the close button, Back) keeps it; Play calls
    /// <paramref name="onPlay"/>.
    /// </summary>
    public static UiModal StartLevel(int level, int unfinished, Action onPlay)
    {
        string n = level.ToString(CultureInfo.InvariantCulture), m = unfinished.ToString(CultureInfo.InvariantCulture);
        UiModal w = UiModal.Open("Start level " + n + "?", new Vector2(820, 560), locked: false);
        Text text = AddText(w.Content, "Text", "Your unfinished level " + m + " will be lost.", 44, Color.White,
            new Vector2(0, -110), new Vector2(700, 140));
        text.WordWrap = true;
        Vector2 size = new(330, 116);
        AddButton(w.Content, "Cancel", "Cancel", UiSkin.Secondary, Bottom, new Vector2(-180, 60), size, w.Close);
        AddButton(w.Content, "Play", "Play", UiSkin.Primary, Bottom, new Vector2(180, 60), size, CloseThen(w, onPlay));
        return w;
    }
}
