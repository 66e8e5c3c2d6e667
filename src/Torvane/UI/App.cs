using System.Numerics;
using Torvane.Engine;
using Torvane.Engine.UI;

namespace Torvane.UI;

/// <summary>
/// The persistent application object "[App]": the 1080 × 1920 canvas, the background, the "SafeArea" with the
/// "Screens" and "Modals" layers, and the sound. It keeps the canvas fitted to the window and its safe area.
/// </summary>
public sealed class App : Component
{
    public static readonly Vector2 ReferenceResolution = new(1080, 1920);

    /// <summary>The one instance, from the moment the component is added.</summary>
    public static App? I { get; private set; }

    /// <summary>The frame in which a modal window or panel consumed the back key; -1 at first.</summary>
    public static int BackHandledFrame { get; set; } = -1;

    public Node ScreenLayer { get; private set; } = null!;
    public Node ModalLayer { get; private set; } = null!;

    Canvas scaler = null!;
    Node safe = null!;
    Engine.Rect lastSafe;
    (int W, int H) lastSize;

    protected override void Awake() => I = this;

    protected override void OnDestroy()
    {
        if (I == this) I = null;
    }

    /// <summary>Forces the layout and returns the size of the screen layer in canvas units.</summary>
    public Vector2 Size => ScreenLayer.Rect.Size;

    /// <summary>Builds the canvas, background, safe area, layers and sound under this object.</summary>
    public void Build()
    {
        UiSkin skin = UiSkin.Get();
        Screen.ClearColor = UiSkin.BgBottom;

        Node canvasNode = UiKit.Rect("Canvas", Node);
        scaler = canvasNode.AddComponent<Canvas>();
        scaler.ReferenceResolution = ReferenceResolution;
        ApplyScale();

        Sprite? picture = skin.Art("bg_main");
        Image bg = UiKit.Image(canvasNode, "Background", picture);
        UiKit.Stretch(bg.Node);
        bg.RaycastTarget = false;
        if (picture != null)
        {
            bg.PreserveAspect = false;
            AspectRatioFitter fit = bg.Node.AddComponent<AspectRatioFitter>();
            fit.Mode = AspectMode.EnvelopeParent;
            fit.AspectRatio = picture.Size.X / picture.Size.Y;
        }
        else
        {
            bg.Color = UiSkin.BgBottom;
            Image glow = UiKit.Image(bg.Node, "Glow", skin.gradient);
            glow.Color = UiSkin.BgTop;
            glow.RaycastTarget = false;
            glow.PreserveAspect = false;
            UiKit.Stretch(glow.Node);
        }

        safe = UiKit.Rect("SafeArea", canvasNode);
        UiKit.FitSafeArea(safe);
        lastSafe = Screen.SafeArea;
        ScreenLayer = UiKit.Stretch(UiKit.Rect("Screens", safe));
        ModalLayer = UiKit.Stretch(UiKit.Rect("Modals", safe));

        Sfx.Init(Node);
    }

    /// <summary>Matches the reference width on screens at least as tall as 9:16, else the reference height.</summary>
    public void ApplyScale()
    {
        lastSize = (Screen.Width, Screen.Height);
        scaler.MatchWidthOrHeight = (long)Screen.Height * 9 >= (long)Screen.Width * 16 ? 0 : 1;
    }

    protected override void Update()
    {
        if (scaler == null) return;
        if (lastSize != (Screen.Width, Screen.Height)) ApplyScale();
        Engine.Rect area = Screen.SafeArea;
        if (area != lastSafe)
        {
            lastSafe = area;
            UiKit.FitSafeArea(safe);
        }
    }

    internal static void ResetForTests()
    {
        I = null;
        BackHandledFrame = -1;
    }
}
