using Torvane.Engine;

namespace Torvane.UI;

/// <summary>The one way to show a passive message: a short text that fades in over everything, holds and fades out.</summary>
public static class Toast
{
    /// <summary>Shows (or merges, queues or refuses) a toast; never fails. A refused toast gives an inactive handle.</summary>
    public static ToastHandle Show(string? text, ToastOptions? options = null) =>
        ToastHost.Instance.Enqueue(text, options ?? new ToastOptions());

    /// <summary>Removes every toast at once, without fading; creates no host.</summary>
    public static void HideAll()
    {
        if (ToastHost.HasInstance) ToastHost.Instance.HideAll();
    }

    /// <summary>Toasts keep clear of <paramref name="node"/> (and <paramref name="padding"/> around it) while it is shown; returns the node.</summary>
    public static Node KeepClear(Node node, float padding = 0)
    {
        node.GetOrAddComponent<ToastKeepClear>().Padding = padding;
        return node;
    }

    /// <summary>Removes at once every waiting or visible toast with this merge key; an empty key does nothing.</summary>
    public static void ClearByKey(string mergeKey)
    {
        if (ToastHost.HasInstance) ToastHost.Instance.ClearByKey(mergeKey);
    }
}

/// <summary>A shown toast, to ask whether it is still around or to close it early.</summary>
public sealed class ToastHandle
{
    internal static readonly ToastHandle Inactive = new(null);

    internal readonly ToastHost.Entry? entry;

    internal ToastHandle(ToastHost.Entry? entry) => this.entry = entry;

    /// <summary>The toast is waiting or visible.</summary>
    public bool IsActive => entry != null && !entry.finished;

    /// <summary>A waiting toast leaves the queue; a visible one starts fading out.</summary>
    public void Close()
    {
        if (IsActive && ToastHost.HasInstance) ToastHost.Instance.Close(entry!);
    }
}
