using System.Numerics;
using Torvane.Engine;
using Torvane.Engine.UI;
using Torvane.Meta;

namespace Torvane.UI;

/// <summary>
/// While the disk refuses the record, a thin strip along the bottom edge of the screen says so ("Progress can't be saved:
/// the disk is full"), over every screen and dialog and under no touch, so that the player knows closing now would
/// lose what was played since; it goes once a save works again. Not a toast: toasts come and go, and stack where
/// the game's messages show.
/// </summary>
public static class SaveNotice
{
    public const string TextDiskFull = "Progress can't be saved: the disk is full";
    public const string TextReadOnly = "Progress can't be saved: the folder is read-only";
    public const string TextOther = "Progress can't be saved";

    /// <summary>The strip's height in canvas units (1080 × 1920): the margin every screen leaves under its buttons.</summary>
    const float Height = 44;

    static Node? root;
    static Node? area;
    static Text? label;

    /// <summary>Hooks the record's refused and resumed writes, exactly once.</summary>
    public static void Install()
    {
        SaveManager.Refused -= OnRefused;
        SaveManager.Refused += OnRefused;
        SaveManager.WritingResumed -= OnResumed;
        SaveManager.WritingResumed += OnResumed;
    }

    /// <summary>What is wrong, for a message that says why something was refused ("the disk is full"); null while writes work.</summary>
    public static string? Reason => SaveManager.Refusal switch
    {
        WriteRefusal.None => null,
        WriteRefusal.DiskFull => "the disk is full",
        WriteRefusal.ReadOnly => "the folder is read-only",
        _ => "progress can't be saved",
    };

    /// <summary>The notice's text now, or null while writes work.</summary>
    public static string? Text => SaveManager.Refusal switch
    {
        WriteRefusal.None => null,
        WriteRefusal.DiskFull => TextDiskFull,
        WriteRefusal.ReadOnly => TextReadOnly,
        _ => TextOther,
    };

    /// <summary>What the strip says, or null while it is not shown.</summary>
    public static string? Shown => Node.IsAlive(root) && root!.ActiveSelf ? label!.Value : null;

    static void OnRefused(string reason)
    {
        if (Text is not { } text) return;
        if (!Node.IsAlive(root)) Build();
        // The safe area may have changed since the strip was made.
        UiKit.FitSafeArea(area!);
        label!.Value = text;
        root!.SetActive(true);
    }

    static void OnResumed()
    {
        if (Node.IsAlive(root)) root!.SetActive(false);
    }

    static void Build()
    {
        root = new Node("[SaveNotice]") { Layer = UiKit.UiLayer };
        root.SetPersistent();
        Canvas canvas = root.AddComponent<Canvas>();
        // Over the screens and dialogs, under the toasts.
        canvas.SortingOrder = ToastConfig.SortingOrder - 1;
        canvas.ReferenceResolution = App.ReferenceResolution;
        canvas.MatchWidthOrHeight = 1;
        CanvasGroup group = root.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        group.Interactable = false;
        area = UiKit.Rect("SafeArea", root);
        Image strip = UiKit.Image(area, "Notice", null);
        strip.Color = UiSkin.Danger;
        strip.RaycastTarget = false;
        Node n = strip.Node;
        n.AnchorMin = Vector2.Zero;
        n.AnchorMax = new Vector2(1, 0);
        n.Pivot = new Vector2(0.5f, 0);
        n.AnchoredPosition = Vector2.Zero;
        n.SizeDelta = new Vector2(0, Height);
        label = UiKit.Text(n, "Text", "", 30);
        UiKit.Stretch(label.Node, 2);
    }

    internal static void ResetForTests()
    {
        if (Node.IsAlive(root)) root!.Destroy();
        root = null;
        area = null;
        label = null;
        SaveManager.Refused -= OnRefused;
        SaveManager.WritingResumed -= OnResumed;
    }
}
