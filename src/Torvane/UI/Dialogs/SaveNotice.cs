using Torvane.Meta;

namespace Torvane.UI;

/// <summary>
/// While the disk refuses the record, a lasting notice at the top says so ("Progress can't be saved: the disk is
/// full"), so that the player knows closing now would lose what was played since; it goes once a save works again.
/// </summary>
public static class SaveNotice
{
    public const string TextDiskFull = "Progress can't be saved: the disk is full";
    public const string TextReadOnly = "Progress can't be saved: the folder is read-only";
    public const string TextOther = "Progress can't be saved";

    static ToastHandle? shown;
    static string? shownText;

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

    static void OnRefused(string reason)
    {
        string? text = Text;
        if (text == null || (shown is { IsActive: true } && shownText == text)) return;
        shown?.Close();
        shownText = text;
        shown = Toast.Show(text, new ToastOptions
        {
            // Until writing works again: a toast hidden by other means comes back with the next refused save.
            holdSeconds = float.MaxValue,
            anchor = ToastAnchor.Top,
            backgroundColor = UiSkin.Danger,
            mergeKey = "save_refused",
            priority = 10,
            queuePolicy = ToastQueuePolicy.ReplaceOldest,
            persistAcrossScenes = true,
        });
    }

    static void OnResumed()
    {
        shown?.Close();
        shown = null;
        shownText = null;
    }

    internal static void ResetForTests()
    {
        shown = null;
        shownText = null;
        SaveManager.Refused -= OnRefused;
        SaveManager.WritingResumed -= OnResumed;
    }
}
