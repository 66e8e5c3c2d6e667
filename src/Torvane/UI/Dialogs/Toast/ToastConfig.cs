/*
 * Supplies the limits, timings and default look that ToastHost reads while it queues, fades, sizes
 * and stacks toasts. A toast's ToastOptions can replace the hold time, width ratio, line count,
 * colours and offset; the other values apply to every toast.
 */
using System.Numerics;
using Torvane.Engine;

namespace Torvane.UI;

/// <summary>The toasts' fixed settings. Times are seconds of real time; sizes are toast canvas units.</summary>
public static class ToastConfig
{
    /// <summary>
    /// Default and ceiling at once: Layout takes the smaller of this and the toast's own ratio, so
    /// 0.5 narrows a toast while 0.95 still gives 0.8.
    /// </summary>
    public const float MaxWidthRatio = 0.8f;
    public static readonly int MaxVisible = 3;
    public static readonly int MaxQueued = 8;
    public static readonly float FadeInSeconds = 0.15f;
    public static readonly float HoldSeconds = 1.6f;
    public static readonly float FadeOutSeconds = 0.25f;
    public static readonly float MergeWindowSeconds = 1.5f;
    public static readonly float ThrottleSeconds = 0.3f;
    public static readonly int MaxLines = 3;
    public static readonly Vector2 Padding = new(52, 30);
    public static readonly float Spacing = 18;
    public static readonly float LineSpacing = 0;
    public static readonly Color Background = new(0, 0, 0, 0.85f);
    public static readonly Color TextColor = Color.White;
    public static readonly int SortingOrder = 32000;
    public static readonly Vector2 ReferenceResolution = new(1170, 2532);

    /// <summary>Where the newest toast of an anchor sits.</summary>
    public static Vector2 DefaultOffset(ToastAnchor anchor) => anchor switch
    {
        ToastAnchor.Top => new Vector2(0, -180),
        ToastAnchor.Bottom => new Vector2(0, 240),
        _ => new Vector2(0, 760),
    };
}
