using System.Globalization;
using Torvane.Engine;
using Torvane.Engine.UI;
using Torvane.Meta;

namespace Torvane.UI;

/// <summary>The player level in a disc beside a bar that fills with the experience towards the next level.</summary>
public sealed class LevelBadge : Component
{
    /// <summary>Width of the fill at full progress.</summary>
    public const float FillMax = 162;

    /// <summary>The fill never gets narrower than this, so an empty bar still shows where it starts.</summary>
    public const float FillMin = 18;

    internal Text number = null!;
    internal Node fill = null!;

    /// <summary>Shows the current level and progress; the play screens call it after experience changes.</summary>
    public void Refresh()
    {
        if (number == null) return;
        number.Value = PlayerLevel.Level.ToString(CultureInfo.InvariantCulture);
        fill.SizeDelta = new System.Numerics.Vector2(MathF.Max(FillMin, FillMax * PlayerLevel.Progress), fill.SizeDelta.Y);
    }
}
