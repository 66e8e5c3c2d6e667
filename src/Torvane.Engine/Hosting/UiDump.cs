/*
 * Serialises the live UI tree to indented JSON, as a string or straight to a file. ToJson writes
 * the frame number and screen size, then starts one depth-first Visit per live canvas, and all
 * nodes land in a single flat array, parents before children. Path, opacity and visibility are
 * passed down as arguments, so siblings don't affect each other.
 */
using System.Text;
using System.Text.Json;
using Torvane.Engine.UI;

namespace Torvane.Engine.Hosting;

/// <summary>
/// The UI tree as JSON: for every node under a canvas, its path, rectangle in canvas units (x, y from the lower-left,
/// width, height), whether it is shown, its drawn opacity, and what its image, text and controls hold.
/// </summary>
public static class UiDump
{
    public static string ToJson()
    {
        using var ms = new MemoryStream();
        // The writer buffers, so it must be disposed, which flushes it, before the stream is read
        // below.
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("frame", Time.FrameCount);
            w.WriteStartArray("screen");
            w.WriteNumberValue(Screen.Width);
            w.WriteNumberValue(Screen.Height);
            w.WriteEndArray();
            w.WriteStartArray("nodes");
            foreach (Canvas c in Canvas.Sorted())
                if (!c.IsDestroyed) Visit(w, c.Node, UiPath.Of(c.Node), 1f, c.Node.ActiveInHierarchy);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    public static void Write(string path)
    {
        // Made absolute first, so a bare file name yields the current directory rather than an
        // empty string.
        string? dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
        if (dir != null) Directory.CreateDirectory(dir);
        File.WriteAllText(path, ToJson());
    }

    static void Visit(Utf8JsonWriter w, Node n, string path, float alpha, bool shown)
    {
        if (n.IsDestroyed) return;
        shown &= n.ActiveSelf;
        var group = n.GetComponent<CanvasGroup>();
        // Nested groups multiply: 0.5 inside 0.5 gives 0.25.
        if (group != null && group.Enabled) alpha *= group.Alpha;
        w.WriteStartObject();
        w.WriteString("path", path);
        Rect r = n.CanvasRect;
        w.WriteStartArray("rect");
        w.WriteNumberValue(Math.Round(r.X, 2));
        w.WriteNumberValue(Math.Round(r.Y, 2));
        w.WriteNumberValue(Math.Round(r.Width, 2));
        w.WriteNumberValue(Math.Round(r.Height, 2));
        w.WriteEndArray();
        w.WriteBoolean("active", shown);
        w.WriteNumber("alpha", Math.Round(alpha, 4));
        // Component fields are written only when the component exists, so a reader must expect
        // them to be absent.
        if (n.GetComponent<Image>() is { } img)
        {
            w.WriteString("imageColor", img.Color.ToHex());
            if (img.Sprite != null && img.Sprite.Name.Length > 0) w.WriteString("sprite", img.Sprite.Name);
        }
        if (n.GetComponent<Text>() is { } text)
        {
            w.WriteString("text", text.Value);
            w.WriteNumber("fontSize", Math.Round(text.ActualFontSize, 2));
            w.WriteString("textColor", text.Color.ToHex());
        }
        if (n.GetComponent<Selectable>() is { } sel) w.WriteBoolean("interactable", sel.IsInteractable);
        if (n.GetComponent<InputField>() is { } field) w.WriteString("input", field.Value);
        w.WriteEndObject();
        // A child with its own canvas is left to the loop in ToJson, where its path restarts at
        // its own name, as in UiPath.Of.
        foreach (Node child in n.Children)
            if (child.OwnCanvas == null) Visit(w, child, path + "/" + child.Name, alpha, shown);
    }
}
