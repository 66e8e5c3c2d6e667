namespace Torvane.Engine.Tests;

/// <summary>A clipboard in memory, standing in for the window's (the game's tests use it too).</summary>
public sealed class FakeClipboard : IClipboardBackend
{
    public string? Text { get; private set; }

    public bool SetText(string text)
    {
        Text = text;
        return true;
    }

    public string? GetText() => Text;
}
