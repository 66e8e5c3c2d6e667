using System.Globalization;
using System.Numerics;
using Torvane.Engine;
using Torvane.Engine.Tweening;
using Torvane.Engine.UI;

namespace Torvane.UI;

/// <summary>
/// Builders for every UI element, dressed from the skin: each creates one element under a parent on the UI layer
/// and returns it. Also the three number formats and the floating score text. Stateless; main thread.
/// </summary>
public static class UiKit
{
    public const int UiLayer = 5;

    /// <summary>An empty element.</summary>
    public static Node Rect(string name, Node parent) => new(name, parent) { Layer = UiLayer };

    /// <summary>Fills the parent less <paramref name="inset"/> on every side.</summary>
    public static Node Stretch(Node node, float inset = 0)
    {
        node.AnchorMin = Vector2.Zero;
        node.AnchorMax = Vector2.One;
        node.OffsetMin = new Vector2(inset, inset);
        node.OffsetMax = new Vector2(-inset, -inset);
        return node;
    }

    /// <summary>Spans the parent's width with its top <paramref name="top"/> units below the parent's top.</summary>
    public static Node PinTop(Node node, float top, float height)
    {
        node.AnchorMin = new Vector2(0, 1);
        node.AnchorMax = Vector2.One;
        node.Pivot = new Vector2(0.5f, 1);
        node.AnchoredPosition = new Vector2(0, -top);
        node.SizeDelta = new Vector2(0, height);
        return node;
    }

    /// <summary>
    /// Centres the node on an anchor point at a position with a size. A text without automatic sizing is never
    /// made lower than 1.3 times its font size.
    /// </summary>
    public static Node Place(Node node, Vector2 anchor, Vector2 pos, Vector2 size)
    {
        node.AnchorMin = anchor;
        node.AnchorMax = anchor;
        node.Pivot = new Vector2(0.5f, 0.5f);
        node.AnchoredPosition = pos;
        Text? text = node.GetComponent<Text>();
        if (text != null && !text.AutoSize) size.Y = MathF.Max(size.Y, 1.3f * text.FontSize);
        node.SizeDelta = size;
        return node;
    }

    /// <summary>An image of the sprite; nine-sliced when asked, else keeping the sprite's aspect ratio.</summary>
    public static Image Image(Node parent, string name, Sprite? sprite, bool sliced = false)
    {
        Image img = Rect(name, parent).AddComponent<Image>();
        img.Sprite = sprite;
        img.Type = sliced ? ImageType.Sliced : ImageType.Simple;
        img.PreserveAspect = !sliced;
        return img;
    }

    /// <summary>A rounded panel in <paramref name="colour"/> that does not catch touches.</summary>
    public static Image Box(Node parent, string name, Color colour, bool big = false)
    {
        UiSkin skin = UiSkin.Get();
        Image img = Image(parent, name, big ? skin.roundBig : skin.round, true);
        img.Color = colour;
        img.RaycastTarget = false;
        return img;
    }

    /// <summary>Every printable ASCII character: what a warmed-up text size is rasterised with.</summary>
    const string Printable =
        " !\"#$%&'()*+,-./0123456789:;<=>?@ABCDEFGHIJKLMNOPQRSTUVWXYZ[\\]^_`abcdefghijklmnopqrstuvwxyz{|}~";

    /// <summary>
    /// Rasterises ahead the glyphs of a <see cref="Text"/> of <paramref name="size"/> (and <paramref name="outline"/>)
    /// as it shows under <paramref name="under"/>: every printable character, or <paramref name="chars"/>.
    /// </summary>
    public static void Prerasterise(Node under, float size, float outline = 0, string chars = Printable) =>
        Engine.UI.Text.Prerasterise(under, chars, size, UiSkin.Get().font, outline);

    /// <summary>A centred white single-line text in the skin font, cut with an ellipsis when too long.</summary>
    public static Text Text(Node parent, string name, string value, float size)
    {
        Text t = Rect(name, parent).AddComponent<Text>();
        t.Font = UiSkin.Get().font;
        t.Color = Color.White;
        t.FontSize = size;
        t.Align = TextAlign.Center;
        t.VAlign = TextVAlign.Middle;
        t.WordWrap = false;
        t.Overflow = TextOverflow.Ellipsis;
        t.RaycastTarget = false;
        t.Value = value ?? "";
        return t;
    }

    /// <summary>
    /// A push button: a darkened base (the hit target) with a 10-unit lip under its "Face" in <paramref name="colour"/>,
    /// an auto-sized "Label" when <paramref name="label"/> is not empty, press feedback and the click handler.
    /// </summary>
    public static Button Button(Node parent, string name, string label, Color colour, Action? onClick, float fontSize = 0)
    {
        UiSkin skin = UiSkin.Get();
        Image baseImage = Image(parent, name, skin.round, true);
        baseImage.Color = Darken(colour);
        Node node = baseImage.Node;
        // The press look and the click sound come before the button's action: an action that leaves the screen (a
        // Play button) takes the button with it, and the handlers after it on the node never hear the click.
        node.AddComponent<PressFeedback>();
        Button button = node.AddComponent<Button>();

        Image face = Box(node, "Face", colour);
        Stretch(face.Node);
        face.Node.OffsetMin = new Vector2(0, 10);

        if (!string.IsNullOrEmpty(label))
        {
            float max = fontSize > 0 ? fontSize : skin.sizeButton;
            Text text = Text(face.Node, "Label", label, max);
            Stretch(text.Node);
            text.AutoSize = true;
            text.MinSize = 24;
            text.MaxSize = max;
            text.Margins = new Vector4(18, 4, 18, 4);
        }

        if (onClick != null) button.Clicked += onClick;
        return button;
    }

    /// <summary>The first text under the button, inactive ones included.</summary>
    public static Text? Label(Button button) => button.Node.GetComponentInChildren<Text>(includeInactive: true);

    /// <summary>Recolours a button built by <see cref="Button"/>: the base darkened, the face in <paramref name="colour"/>.</summary>
    public static void SetFace(Button button, Color colour)
    {
        Image? baseImage = button.Node.GetComponent<Image>();
        if (baseImage != null) baseImage.Color = Darken(colour);
        Image? face = button.Node.FindChild("Face")?.GetComponent<Image>();
        if (face != null) face.Color = colour;
    }

    /// <summary>The colour blended 45 % toward opaque black.</summary>
    public static Color Darken(Color c) => new(c.R * 0.55f, c.G * 0.55f, c.B * 0.55f, c.A + (1 - c.A) * 0.45f);

    static readonly Dictionary<string, (string Letter, Color Colour)> Fallbacks = new()
    {
        ["icon_shop"] = ("$", UiSkin.Hex("FF9F43")),
        ["icon_settings"] = ("=", UiSkin.Hex("8F8BC8")),
        ["icon_moves"] = ("+", UiSkin.Hex("FF6FA8")),
        ["icon_swap"] = ("S", UiSkin.Hex("2ED3C6")),
        ["icon_gift"] = ("G", UiSkin.Hex("F368E0")),
        ["icon_bomb"] = ("B", UiSkin.Hex("6C7BFF")),
        ["icon_hammer"] = ("H", UiSkin.Hex("FF8A5C")),
        ["icon_coin"] = ("C", UiSkin.Gold),
        ["icon_back"] = ("<", UiSkin.Hex("8F8BC8")),
        ["icon_tasks"] = ("T", UiSkin.Hex("3DDC97")),
        ["icon_star"] = ("*", UiSkin.Gold),
        ["icon_daily"] = ("D", UiSkin.Hex("4FC3F7")),
    };

    /// <summary>Every icon the game shows (the shop's three pack sizes have no stand-in of their own: the coin's).</summary>
    public static IEnumerable<string> IconNames => [.. Fallbacks.Keys, "icon_coins_small", "icon_coins_medium", "icon_coins_large"];

    /// <summary>The colour of the icon's disc, the same for the lettered stand-in and the packaged picture.</summary>
    public static Color IconColour(string icon) => Fallbacks.TryGetValue(icon, out var f) ? f.Colour : UiSkin.Muted;

    /// <summary>The packaged picture of the icon, or a coloured disc with a letter standing in for it.</summary>
    public static Node Icon(Node parent, string icon, float size)
    {
        UiSkin skin = UiSkin.Get();
        Sprite? art = skin.Art(icon);
        if (art != null)
        {
            Image pic = Image(parent, icon, art);
            pic.RaycastTarget = false;
            pic.Node.SizeDelta = new Vector2(size, size);
            return pic.Node;
        }
        (string letter, Color colour) = Fallbacks.TryGetValue(icon, out var f) ? f : ("?", UiSkin.Muted);
        Image disc = Image(parent, icon, skin.circle);
        disc.Color = colour;
        disc.RaycastTarget = false;
        disc.Node.SizeDelta = new Vector2(size, size);
        Text t = Text(disc.Node, "Letter", letter, 0.6f * size);
        Stretch(t.Node);
        t.Color = new Color(0, 0, 0, 0.55f);
        return disc.Node;
    }

    /// <summary>A square button showing an icon at 82 % of its size over a transparent hit area.</summary>
    public static Button IconButton(Node parent, string name, string icon, float size, Action? onClick)
    {
        Image hit = Image(parent, name, null);
        hit.Color = Color.Clear;
        Node node = hit.Node;
        node.SizeDelta = new Vector2(size, size);
        // Before the button's action, as in Button: a Back button leaves the screen it is on.
        node.AddComponent<PressFeedback>();
        Button button = node.AddComponent<Button>();
        Place(Icon(node, icon, 0.82f * size), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(0.82f * size, 0.82f * size));
        if (onClick != null) button.Clicked += onClick;
        return button;
    }

    // ---- number formats: independent of the machine's language settings ----

    public static string FormatCoins(int value) => value.ToString("#,0", CultureInfo.InvariantCulture);

    public static string FormatScore(long value) => value.ToString("#,0", CultureInfo.InvariantCulture);

    /// <summary>2^<paramref name="exp"/> in full up to 8192, then shortened with K, M or B.</summary>
    public static string FormatBlock(int exp)
    {
        // Beyond 2^62 B the value no longer fits 64 bits; no board comes near it.
        exp = Math.Clamp(exp, 0, 92);
        if (exp <= 13) return (1L << exp).ToString(CultureInfo.InvariantCulture);
        if (exp <= 19) return (1L << (exp - 10)).ToString(CultureInfo.InvariantCulture) + "K";
        if (exp <= 29) return (1L << (exp - 20)).ToString(CultureInfo.InvariantCulture) + "M";
        return (1L << (exp - 30)).ToString(CultureInfo.InvariantCulture) + "B";
    }

    /// <summary>Makes the node cover exactly the screen's safe area; nothing while the screen has no size.</summary>
    public static void FitSafeArea(Node node)
    {
        float w = Screen.Width, h = Screen.Height;
        if (w <= 0 || h <= 0) return;
        Cover(node, Screen.SafeArea, w, h);
    }

    /// <summary>
    /// Makes the node cover the centred portrait part of the screen's safe area: all of it on a portrait screen; on a
    /// wider one a column as wide as the reference canvas is there (9:16 of the screen's height), so the screens,
    /// their HUD and the dialogs keep their portrait layout in the middle. Nothing while the screen has no size.
    /// </summary>
    public static void FitColumn(Node node)
    {
        float w = Screen.Width, h = Screen.Height;
        if (w <= 0 || h <= 0) return;
        Engine.Rect safe = Screen.SafeArea;
        float width = MathF.Min(safe.Width, h * 9f / 16f), x = safe.X + (safe.Width - width) / 2;
        Cover(node, new Engine.Rect(x, safe.Y, width, safe.Height), w, h);
    }

    /// <summary>Anchors the node to <paramref name="area"/> of a screen <paramref name="w"/> by <paramref name="h"/> pixels.</summary>
    static void Cover(Node node, Engine.Rect area, float w, float h)
    {
        node.AnchorMin = new Vector2(area.X / w, area.Y / h);
        node.AnchorMax = new Vector2((area.X + area.Width) / w, (area.Y + area.Height) / h);
        node.OffsetMin = Vector2.Zero;
        node.OffsetMax = Vector2.Zero;
    }

    /// <summary>How far a floating text rises.</summary>
    public const float FloatRise = 110;

    /// <summary>
    /// A short-lived text that pops in, rises <paramref name="rise"/> units and fades (scaled time); positions from the
    /// parent's upper-left corner. Returns the text.
    /// </summary>
    public static Text FloatText(Node parent, Vector2 pos, string value, float size, Color colour, float rise = FloatRise)
    {
        Text t = Text(parent, "Float", value, size);
        t.RasterOnce = true;
        t.Color = colour;
        Node n = t.Node;
        n.AnchorMin = n.AnchorMax = new Vector2(0, 1);
        n.Pivot = new Vector2(0.5f, 0.5f);
        n.SizeDelta = new Vector2(500, 1.4f * size);
        n.AnchoredPosition = pos;
        n.TweenPositionY(pos.Y + rise, 0.7f).SetEase(Ease.OutCubic);
        t.TweenAlpha(0, 0.3f).SetDelay(0.4f).OnComplete(n.Destroy);
        n.LocalScale = new Vector2(0.6f, 0.6f);
        n.TweenScale(1f, 0.18f).SetEase(Ease.OutBack);
        return t;
    }
}

/// <summary>The press look and the click sound of a button: shrinks on press and recovers on release, on real time.</summary>
public sealed class PressFeedback : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public void OnPointerDown(PointerEvent e)
    {
        Tweens.Kill(Node);
        Node.TweenScale(0.94f, 0.06f).SetRealTime();
    }

    public void OnPointerUp(PointerEvent e)
    {
        Tweens.Kill(Node);
        Node.TweenScale(1f, 0.1f).SetRealTime();
    }

    public void OnPointerClick(PointerEvent e) => Sfx.Play(Sfx.Click, 1, 1);

    protected override void OnDestroy() => Tweens.Kill(Node);
}

/// <summary>
/// The input surface of a play field: reports pointer down, drag and up in its own local units (from its pivot), and
/// a mouse moving over it with no button held.
/// </summary>
public sealed class TouchPad : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler, IPointerHoverHandler
{
    public event Action<Vector2>? Down;
    public event Action<Vector2>? Drag;
    public event Action<Vector2>? Up;
    public event Action<Vector2>? Hover;

    public void OnPointerDown(PointerEvent e) => Raise(Down, e);
    public void OnDrag(PointerEvent e) => Raise(Drag, e);
    public void OnPointerUp(PointerEvent e) => Raise(Up, e);
    public void OnPointerHover(PointerEvent e) => Raise(Hover, e);

    void Raise(Action<Vector2>? handler, PointerEvent e)
    {
        if (handler != null && Node.ScreenToLocal(e.Position, out Vector2 local)) handler(local);
    }
}
