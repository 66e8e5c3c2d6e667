using System.Numerics;
using System.Text;
using System.Text.Json;
using Torvane.Engine.UI;
using static StbTrueTypeSharp.StbTrueType;

namespace Torvane.Engine.Hosting;

/// <summary>
/// The UI tree as JSON: for every node under a canvas, its path, rectangle in canvas units (x, y from the lower-left,
/// width, height), whether it is shown, its drawn opacity, and what its image, text and controls hold; for a text
/// also the rectangle its drawn glyphs cover.
/// </summary>
public static unsafe class UiDump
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
        if (group != null && group.Enabled) alpha *= group.Alpha;
        w.WriteStartObject();
        w.WriteString("path", path);
        WriteRect(w, "rect", n.CanvasRect);
        w.WriteBoolean("active", shown);
        w.WriteNumber("alpha", Math.Round(alpha, 4));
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
            if (InkRect(text) is { } ink) WriteRect(w, "inkRect", ink);
            else w.WriteNull("inkRect");
        }
        if (n.GetComponent<Selectable>() is { } sel) w.WriteBoolean("interactable", sel.IsInteractable);
        if (n.GetComponent<InputField>() is { } field) w.WriteString("input", field.Value);
        w.WriteEndObject();
        foreach (Node child in n.Children)
            if (child.OwnCanvas == null) Visit(w, child, path + "/" + child.Name, alpha, shown);
    }

    static void WriteRect(Utf8JsonWriter w, string name, Rect r)
    {
        w.WriteStartArray(name);
        w.WriteNumberValue(Math.Round(r.X, 2));
        w.WriteNumberValue(Math.Round(r.Y, 2));
        w.WriteNumberValue(Math.Round(r.Width, 2));
        w.WriteNumberValue(Math.Round(r.Height, 2));
        w.WriteEndArray();
    }

    /// <summary>
    /// The rectangle the text's drawn glyphs cover, outline included, in the units of its canvas (origin at the
    /// lower-left, y up) with every scale and rotation of it and its parents applied, as <see cref="Node.CanvasRect"/>
    /// (axis-aligned bounds when rotated); null when it draws no glyph. From the font's glyph outlines at the size the
    /// text is laid out at, so it is the same headless as in a window.
    /// </summary>
    public static Rect? InkRect(Text text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (text.IsDestroyed || text.Value.Length == 0) return null;
        TextLayout layout = text.Layout;
        if (layout.Glyphs.Count == 0) return null;
        Font font = text.Font ?? Font.Default;
        float size = layout.FontSize, scale = font.EmScale * size;
        float pad = text.OutlineWidth > 0 && text.OutlineColor.A > 0 ? text.OutlineWidth * 0.3f * size : 0;
        Rect r = text.Node.Rect;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (PlacedGlyph g in layout.Glyphs)
        {
            int x0, y0, x1, y1;
            if (stbtt_GetGlyphBox(font.Info, g.Glyph, &x0, &y0, &x1, &y1) == 0) continue;
            // Font units have y up from the baseline; the layout's baseline is measured down from the top edge.
            float left = r.X + g.X, baseline = r.YMax - g.Baseline;
            min = Vector2.Min(min, new Vector2(left + x0 * scale - pad, baseline + y0 * scale - pad));
            max = Vector2.Max(max, new Vector2(left + x1 * scale + pad, baseline + y1 * scale + pad));
        }
        if (min.X > max.X) return null;
        // As CanvasRect: local units when the text is under no canvas.
        Matrix3x2 m = text.Node.Canvas is { } canvas ? text.Node.LocalToScreen * canvas.ScreenToCanvasMatrix : Matrix3x2.Identity;
        Vector2 a = Vector2.Transform(min, m), b = Vector2.Transform(new Vector2(max.X, min.Y), m);
        Vector2 c = Vector2.Transform(max, m), d = Vector2.Transform(new Vector2(min.X, max.Y), m);
        return Rect.FromMinMax(Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)), Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)));
    }
}
