/*
 * Builds node trees with their components from a JSON description. Parse checks the syntax and
 * keeps the root element; Instantiate then walks it recursively, with Build making a node, its
 * children and then its components through AddComponent. Links to other nodes given as paths are
 * queued during the walk and resolved once the whole tree exists. TextSizes reads the same JSON
 * without creating nodes. Missing optional keys leave the defaults of nodes and components in
 * place, while an unknown component type or a bad colour ends in a FormatException.
 */
using System.Numerics;
using System.Text.Json;

namespace Torvane.Engine.UI;

/// <summary>
/// A small JSON format of named nodes and their components, instantiated by code. A node object has "name" and
/// optionally "active", "anchorMin", "anchorMax", "pivot", "position", "size", "offsetMin", "offsetMax", "scale"
/// (pairs of numbers), "rotation", "layer", "components" (list) and "children" (list). Components have a "type":
/// Canvas (sortingOrder, referenceResolution, match), Image (color, sprite, sliced, preserveAspect,
/// raycastTarget), Text (value, fontSize, color, align, valign, wrap, autoSize, minSize, maxSize, overflow,
/// maxLines, lineSpacing, margins, outlineWidth, outlineColor, raycastTarget), Button (interactable),
/// InputField (text, placeholder: child paths; characterLimit, interactable), CanvasGroup (alpha, blocksRaycasts,
/// interactable), ClipMask, ScrollView (content: child path, sensitivity), AspectRatioFitter (mode, ratio).
/// Colours are "RRGGBB" or "RRGGBBAA" hex strings.
/// </summary>
public sealed class UiTemplate
{
    /// <summary>
    /// A clone that does not depend on the parsed document; it is only read, so one template can be
    /// instantiated repeatedly.
    /// </summary>
    readonly JsonElement _root;

    UiTemplate(JsonElement root) => _root = root;

    public string Name => _root.TryGetProperty("name", out JsonElement n) ? n.GetString() ?? "" : "";

    /// <summary>
    /// Only the JSON syntax and the kind of the root are checked here. Unknown component types, bad
    /// colours and wrong value kinds come to light in Instantiate.
    /// </summary>
    public static UiTemplate Parse(string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("the template must be a JSON object");
            // Clone is required: the using statement disposes the document on return, and an
            // element still tied to it would throw when read.
            return new UiTemplate(doc.RootElement.Clone());
        }
        catch (JsonException e)
        {
            // Gives callers one exception type for bad templates, with the parser's message and
            // the original exception inside.
            throw new FormatException(e.Message, e);
        }
    }

    /// <summary>Builds the node tree under <paramref name="parent"/> (or as a scene root) and returns its root.</summary>
    public Node Instantiate(Node? parent = null)
    {
        // Work that needs the finished tree. Build passes the list down the recursion and
        // AddComponent fills it.
        var deferred = new List<Action>();
        try
        {
            Node root = Build(_root, parent, deferred);
            // Runs only after the outermost Build has returned, and inside the try, so that
            // failures here are reported with the template's name too.
            foreach (Action a in deferred) a();
            return root;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or FormatException or KeyNotFoundException)
        {
            // Covers what the readers below throw: Enum.Parse gives ArgumentException for an
            // unknown name, and the JSON getters give InvalidOperationException for a wrong kind
            // or FormatException for a number out of range.
            throw new FormatException("template " + Name + ": " + e.Message, e);
        }
    }

    /// <summary>The sizes the template's texts are drawn at (a text that shrinks to fit: its largest), each once.</summary>
    public IReadOnlyList<float> TextSizes()
    {
        var sizes = new List<float>();
        CollectTextSizes(_root, sizes);
        return sizes;
    }

    /// <summary>
    /// Visits a node before its children, so sizes come out in order of first appearance. Anything
    /// but an array under "components" or "children" is skipped, as in Build.
    /// </summary>
    static void CollectTextSizes(JsonElement e, List<float> sizes)
    {
        if (e.TryGetProperty("components", out JsonElement comps) && comps.ValueKind == JsonValueKind.Array)
            foreach (JsonElement c in comps.EnumerateArray())
            {
                if (Str(c, "type") != "Text") continue;
                // A Text's own defaults when the template leaves them out.
                float size = c.TryGetProperty("fontSize", out JsonElement fs) ? fs.GetSingle() : 36;
                // Automatic sizing makes fontSize irrelevant: autoSize with fontSize 20 and no
                // maxSize gives 72. The fallbacks 36 and 72 repeat the initial values of Text's
                // _size and _max and must change along with them.
                if (Bool(c, "autoSize") == true) size = c.TryGetProperty("maxSize", out JsonElement mx) ? mx.GetSingle() : 72;
                // Compares floats exactly, so 24 and 24.0 merge but 24 and 24.01 are two sizes.
                if (!sizes.Contains(size)) sizes.Add(size);
            }
        if (e.TryGetProperty("children", out JsonElement children) && children.ValueKind == JsonValueKind.Array)
            foreach (JsonElement c in children.EnumerateArray()) CollectTextSizes(c, sizes);
    }

    /// <summary>
    /// Depth first: a child's whole subtree, components included, is complete before the parent's
    /// own components are added.
    /// </summary>
    static Node Build(JsonElement e, Node? parent, List<Action> deferred)
    {
        // The node is attached to its parent on creation, so the properties below are set on a
        // node already in the tree.
        var node = new Node(Str(e, "name") ?? "Node", parent);
        if (e.TryGetProperty("layer", out JsonElement layer)) node.Layer = layer.GetInt32();
        if (Vec(e, "anchorMin") is { } amin) node.AnchorMin = amin;
        if (Vec(e, "anchorMax") is { } amax) node.AnchorMax = amax;
        if (Vec(e, "pivot") is { } pivot) node.Pivot = pivot;
        // The order of these assignments is fixed here, whatever the order of the keys in the
        // JSON. A template giving both size or position and offsets has the offsets written last.
        if (Vec(e, "size") is { } size) node.SizeDelta = size;
        if (Vec(e, "position") is { } pos) node.AnchoredPosition = pos;
        if (Vec(e, "offsetMin") is { } omin) node.OffsetMin = omin;
        if (Vec(e, "offsetMax") is { } omax) node.OffsetMax = omax;
        if (Vec(e, "scale") is { } scale) node.LocalScale = scale;
        // Stricter than the pairs above: a rotation that is not a number throws, while a pair of
        // the wrong shape is ignored.
        if (e.TryGetProperty("rotation", out JsonElement rot)) node.LocalRotation = rot.GetSingle();
        // Children come first so that a component is added to a node whose child tree already
        // stands.
        if (e.TryGetProperty("children", out JsonElement children) && children.ValueKind == JsonValueKind.Array)
            foreach (JsonElement c in children.EnumerateArray()) Build(c, node, deferred);
        if (e.TryGetProperty("components", out JsonElement comps) && comps.ValueKind == JsonValueKind.Array)
            foreach (JsonElement c in comps.EnumerateArray()) AddComponent(node, c, deferred);
        // Only a literal false has an effect. It comes last, so the node is deactivated after its
        // children and components are in place.
        if (e.TryGetProperty("active", out JsonElement active) && active.ValueKind == JsonValueKind.False) node.SetActive(false);
        return node;
    }

    /// <summary>
    /// Picks the component by "type", which is case-sensitive, unlike the enum names read below.
    /// Properties are set only when their key is present, so the component's own defaults otherwise
    /// hold.
    /// </summary>
    static void AddComponent(Node node, JsonElement c, List<Action> deferred)
    {
        string type = Str(c, "type") ?? "";
        switch (type)
        {
            case "Canvas":
                var canvas = node.AddComponent<Canvas>();
                if (c.TryGetProperty("sortingOrder", out JsonElement so)) canvas.SortingOrder = so.GetInt32();
                if (Vec(c, "referenceResolution") is { } rr) canvas.ReferenceResolution = rr;
                if (c.TryGetProperty("match", out JsonElement match)) canvas.MatchWidthOrHeight = match.GetSingle();
                break;
            case "Image":
                var img = node.AddComponent<Image>();
                if (Col(c, "color") is { } ic) img.Color = ic;
                if (Str(c, "sprite") is { } sp) img.Sprite = Resources.LoadSprite(sp);
                // Only true changes the type; false is the same as leaving the key out.
                if (Bool(c, "sliced") == true) img.Type = ImageType.Sliced;
                if (Bool(c, "preserveAspect") is { } pa) img.PreserveAspect = pa;
                if (Bool(c, "raycastTarget") is { } irt) img.RaycastTarget = irt;
                break;
            case "Text":
                var t = node.AddComponent<Text>();
                // A missing value, or one that is not a string, gives empty text.
                t.Value = Str(c, "value") ?? "";
                if (c.TryGetProperty("fontSize", out JsonElement fs)) t.FontSize = fs.GetSingle();
                if (Col(c, "color") is { } tc) t.Color = tc;
                // Enum.Parse<T> over our enums is compiled at its first use (ReadyToRun leaves generic framework code
                // over another assembly's types to the JIT): a few milliseconds of a dialog's first open.
                if (Str(c, "align") is { } al) t.Align = (TextAlign)Enum.Parse(typeof(TextAlign), al, true);
                // Case is ignored, so "middle" and "Middle" are the same; an unknown name throws
                // and fails the instantiation.
                if (Str(c, "valign") is { } va) t.VAlign = (TextVAlign)Enum.Parse(typeof(TextVAlign), va, true);
                if (Bool(c, "wrap") is { } wrap) t.WordWrap = wrap;
                // The order of the size settings doesn't matter: the setters only mark the layout
                // as outdated, and it is built when next read.
                if (Bool(c, "autoSize") is { } au) t.AutoSize = au;
                if (c.TryGetProperty("minSize", out JsonElement mn)) t.MinSize = mn.GetSingle();
                if (c.TryGetProperty("maxSize", out JsonElement mx)) t.MaxSize = mx.GetSingle();
                if (Str(c, "overflow") is { } of) t.Overflow = (TextOverflow)Enum.Parse(typeof(TextOverflow), of, true);
                if (c.TryGetProperty("maxLines", out JsonElement ml)) t.MaxLines = ml.GetInt32();
                if (c.TryGetProperty("lineSpacing", out JsonElement ls)) t.LineSpacing = ls.GetSingle();
                // The numbers are left, top, right, bottom. An array of another length is ignored,
                // but a value that is not an array makes GetArrayLength throw.
                if (c.TryGetProperty("margins", out JsonElement mg) && mg.GetArrayLength() == 4)
                    t.Margins = new Vector4(mg[0].GetSingle(), mg[1].GetSingle(), mg[2].GetSingle(), mg[3].GetSingle());
                if (c.TryGetProperty("outlineWidth", out JsonElement ow)) t.OutlineWidth = ow.GetSingle();
                if (Col(c, "outlineColor") is { } oc) t.OutlineColor = oc;
                if (Bool(c, "raycastTarget") is { } trt) t.RaycastTarget = trt;
                break;
            case "Button":
                var b = node.AddComponent<Button>();
                if (Bool(c, "interactable") is { } bi) b.Interactable = bi;
                break;
            case "InputField":
                var f = node.AddComponent<InputField>();
                if (c.TryGetProperty("characterLimit", out JsonElement cl)) f.CharacterLimit = cl.GetInt32();
                if (Bool(c, "interactable") is { } fi) f.Interactable = fi;
                string? textPath = Str(c, "text"), placeholder = Str(c, "placeholder");
                // Paths are looked up from the node holding the InputField. The closure captures
                // that node, the field and both paths for use after the tree is built.
                deferred.Add(() =>
                {
                    if (textPath != null) f.TextComponent = node.Find(textPath)?.GetComponent<Text>();
                    if (placeholder != null) f.Placeholder = node.Find(placeholder);
                    // Must follow the TextComponent assignment: the field starts with the text the
                    // template gave that component, or empty if none was found.
                    f.Value = f.TextComponent?.Value ?? "";
                });
                break;
            case "CanvasGroup":
                var g = node.AddComponent<CanvasGroup>();
                if (c.TryGetProperty("alpha", out JsonElement ga)) g.Alpha = ga.GetSingle();
                if (Bool(c, "blocksRaycasts") is { } br) g.BlocksRaycasts = br;
                if (Bool(c, "interactable") is { } gi) g.Interactable = gi;
                break;
            case "ClipMask":
                node.AddComponent<ClipMask>();
                break;
            case "ScrollView":
                var sv = node.AddComponent<ScrollView>();
                if (c.TryGetProperty("sensitivity", out JsonElement sens)) sv.ScrollSensitivity = sens.GetSingle();
                string? content = Str(c, "content");
                // Deferred like the InputField links; without the key, Content is left as it was.
                if (content != null) deferred.Add(() => sv.Content = node.Find(content));
                break;
            case "AspectRatioFitter":
                var fit = node.AddComponent<AspectRatioFitter>();
                // Lists its own spellings instead of parsing the enum, so "Fit" and "fitInParent"
                // both work and an unknown mode becomes None without an error.
                if (Str(c, "mode") is { } mode) fit.Mode = mode.ToLowerInvariant() switch
                {
                    "envelope" or "envelopeparent" => AspectMode.EnvelopeParent,
                    "fit" or "fitinparent" => AspectMode.FitInParent,
                    _ => AspectMode.None,
                };
                if (c.TryGetProperty("ratio", out JsonElement ratio)) fit.AspectRatio = ratio.GetSingle();
                break;
            default:
                // Also reached when "type" is missing, as the type is then an empty string. A
                // misspelt type therefore fails the instantiation and is not silently dropped.
                throw new FormatException("unknown component type \"" + type + "\" on " + node.Name);
        }
    }

    /// <summary>
    /// A value of another kind counts as missing: "name": 5 gives null here, and Build falls back
    /// to "Node". The element itself must be an object, or TryGetProperty throws.
    /// </summary>
    static string? Str(JsonElement e, string key) =>
        e.TryGetProperty(key, out JsonElement v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    /// <summary>
    /// Three results: null lets callers tell a missing key from an explicit false. The string
    /// "true" is not a boolean and gives null.
    /// </summary>
    static bool? Bool(JsonElement e, string key) =>
        e.TryGetProperty(key, out JsonElement v) && v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : null;

    static Vector2? Vec(JsonElement e, string key)
    {
        // A pair must have exactly two items: [10] gives null and is ignored, but ["a", 1] passes
        // this test and throws in GetSingle.
        if (!e.TryGetProperty(key, out JsonElement v) || v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 2) return null;
        return new Vector2(v[0].GetSingle(), v[1].GetSingle());
    }

    static Color? Col(JsonElement e, string key)
    {
        string? s = Str(e, key);
        if (s == null) return null;
        // A missing colour is fine, but a string that cannot be read as one is an error, so a typo
        // does not pass as the default colour.
        if (!Color.TryParseHex(s, out Color c)) throw new FormatException("bad colour \"" + s + "\"");
        return c;
    }
}
