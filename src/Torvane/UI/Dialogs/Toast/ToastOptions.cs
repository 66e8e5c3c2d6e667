using System.Numerics;
using Torvane.Engine;

namespace Torvane.UI;

/// <summary>Where a toast sits and stacks.</summary>
public enum ToastAnchor
{
    Top = 0,
    Center = 1,
    Bottom = 2,
}

/// <summary>What happens to a new toast while the most toasts are visible.</summary>
public enum ToastQueuePolicy
{
    /// <summary>Wait in the queue.</summary>
    Queue = 0,
    /// <summary>The oldest visible toast goes at once and the new one shows.</summary>
    ReplaceOldest = 1,
    /// <summary>The new toast is not shown.</summary>
    DropIfFull = 2,
}

/// <summary>
/// How one toast looks and behaves. Owned by the caller; the host keeps a reference for the toast's lifetime.
/// Unset optional values take the <see cref="ToastConfig"/> defaults.
/// </summary>
public sealed class ToastOptions
{
    /// <summary>Seconds fully shown between fade-in and fade-out.</summary>
    public float? holdSeconds;

    public ToastAnchor anchor = ToastAnchor.Center;

    /// <summary>Position of the newest toast relative to the anchor point (toast canvas units, y up).</summary>
    public Vector2? offset;

    /// <summary>Largest width as a fraction of the safe-area width; above 0.8 counts as 0.8.</summary>
    public float? maxWidthRatio;

    public int? maxLines;
    public float? fontSize;
    public Color? backgroundColor;
    public Color? textColor;

    /// <summary>Toasts with the same non-empty key merge; without one, the same text is throttled.</summary>
    public string? mergeKey;

    /// <summary>Starting total of a new toast, and the amount a merge adds to the total.</summary>
    public int mergeValue;

    /// <summary>Builds the text from the running total; when set, the shown text argument is not used.</summary>
    public Func<int, string>? mergeText;

    /// <summary>Order in the queue: higher first, equal ones first come first served.</summary>
    public int priority;

    public ToastQueuePolicy queuePolicy = ToastQueuePolicy.Queue;

    /// <summary>No fade-in and no visible limit: shown at full opacity at once, replacing the oldest when full.</summary>
    public bool immediate;

    /// <summary>Survives a change of the engine's active scene.</summary>
    public bool persistAcrossScenes;
}
