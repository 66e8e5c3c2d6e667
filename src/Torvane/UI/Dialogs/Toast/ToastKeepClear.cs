using Torvane.Engine;

namespace Torvane.UI;

/// <summary>
/// Marks its node as a place toasts keep clear of while it is shown: the HUD in play, the first row of an open list.
/// The toasts of an anchor move together, as little as they must, to where none of them covers such a place.
/// </summary>
public sealed class ToastKeepClear : Component
{
    static readonly List<ToastKeepClear> shown = new();

    /// <summary>Room kept around the node, in its own units: for a part that shakes, as far as it shakes.</summary>
    public float Padding { get; set; }

    /// <summary>The marked nodes shown now.</summary>
    internal static IReadOnlyList<ToastKeepClear> Shown => shown;

    protected override void OnEnable() => shown.Add(this);

    protected override void OnDisable() => shown.Remove(this);

    protected override void OnDestroy() => shown.Remove(this);

    internal static void ResetForTests() => shown.Clear();
}
