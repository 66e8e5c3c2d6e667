using System.Text.Json;
using Torvane.Engine;

namespace Torvane.Desktop;

/// <summary>
/// Where the window was and how big it was when the game last closed, and whether it was in full screen then (the
/// place and size are the window's own, to go back to when full screen is left): "window.json" in the data folder.
/// </summary>
public sealed record WindowPlacement(int X, int Y, int Width, int Height, bool FullScreen = false)
{
    public const string FileName = "window.json";

    const int MinSize = 64, MaxSize = Torvane.Engine.Hosting.HostOptions.MaxWindowSide;

    /// <summary>The largest file read as a placement: it is a few dozen bytes.</summary>
    const int MaxFileBytes = 64 * 1024;

    public static string PathIn(string dataDir) => System.IO.Path.Combine(dataDir, FileName);

    /// <summary>The remembered placement, or null when there is none or it is unusable.</summary>
    public static WindowPlacement? Load(string dataDir)
    {
        string path = PathIn(dataDir);
        try
        {
            string? text = RegularFile.ReadAllText(path, MaxFileBytes);
            if (text == null) return null;
            using JsonDocument doc = JsonDocument.Parse(text);
            JsonElement r = doc.RootElement;
            // A file from before full screen was remembered has no "fullScreen": it was windowed.
            bool full = r.TryGetProperty("fullScreen", out JsonElement f) && f.GetBoolean();
            var p = new WindowPlacement(r.GetProperty("x").GetInt32(), r.GetProperty("y").GetInt32(),
                r.GetProperty("width").GetInt32(), r.GetProperty("height").GetInt32(), full);
            return p.Width is >= MinSize and <= MaxSize && p.Height is >= MinSize and <= MaxSize ? p : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or KeyNotFoundException
            or InvalidOperationException or FormatException)
        {
            Log.Warning("[Host] ignoring unusable " + path + ": " + e.Message);
            return null;
        }
    }

    public void Save(string dataDir)
    {
        string path = PathIn(dataDir);
        try
        {
            Directory.CreateDirectory(dataDir);
            // Written beside its place and moved there: whatever stood at the path is replaced, never written through.
            string temp = path + ".tmp";
            RegularFile.WriteNew(temp, JsonSerializer.SerializeToUtf8Bytes(new { x = X, y = Y, width = Width, height = Height, fullScreen = FullScreen }));
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("[Host] could not remember the window: " + e.Message);
        }
    }

    /// <summary>Whether a window at this place would show at least a grip of its title area on a display of this size.</summary>
    public bool Reachable(int displayWidth, int displayHeight) =>
        X < displayWidth - 80 && X + Width > 80 && Y >= 0 && Y < displayHeight - 40;
}
