namespace Torvane.Engine;

/// <summary>What a host offers of the system's clipboard.</summary>
public interface IClipboardBackend
{
    /// <summary>Puts the text on the clipboard; false when the system refused it.</summary>
    bool SetText(string text);

    /// <summary>The clipboard's text, or null when it holds none.</summary>
    string? GetText();
}

/// <summary>The system's clipboard, through the window's own (the headless host has none). Main thread.</summary>
public static class Clipboard
{
    /// <summary>Set by the host that has a clipboard; null where there is none.</summary>
    public static IClipboardBackend? Backend { get; set; }

    /// <summary>Copies the text; false when there is no clipboard or it refused the text.</summary>
    public static bool TrySetText(string text)
    {
        if (Backend == null) return false;
        try
        {
            return Backend.SetText(text);
        }
        catch (Exception e)
        {
            Log.Warning("[Host] the clipboard refused a text: " + e.Message);
            return false;
        }
    }

    /// <summary>The clipboard's text; null when there is none or no clipboard.</summary>
    public static string? GetText()
    {
        try
        {
            return Backend?.GetText();
        }
        catch (Exception e)
        {
            Log.Warning("[Host] the clipboard cannot be read: " + e.Message);
            return null;
        }
    }
}
