using System.Numerics;
using Torvane.Engine;
using Torvane.Engine.Hosting;
using Torvane.Engine.Tweening;
using Torvane.Engine.UI;

namespace Torvane.UI;

/// <summary>
/// The frame of every dialog: a dimmed full-screen backdrop, a centred panel with a header carrying the title, an
/// optional close button and an empty <see cref="Content"/> area for the caller. Windows stack; the back key closes
/// only the top one. Opening and closing run on real time. Main thread.
/// </summary>
public sealed class UiModal : Component
{
    public const float OpenSeconds = 0.18f;
    public const float CloseSeconds = 0.12f;

    static readonly List<UiModal> stack = new();

    CanvasGroup group = null!;
    Node panel = null!;
    bool closing;
    bool locked;

    /// <summary>Where the caller puts the dialog's contents.</summary>
    public Node Content { get; private set; } = null!;

    /// <summary>Raised once, when the close animation has finished, just before the window is destroyed.</summary>
    public event Action? Closed;

    public bool IsLocked => locked;
    public bool IsClosing => closing;

    /// <summary>Whether any window is open (closing ones no longer count).</summary>
    public static bool AnyOpen => stack.Count > 0;

    /// <summary>The open windows, oldest first.</summary>
    public static IReadOnlyList<UiModal> Stack => stack;

    /// <summary>
    /// Opens a window titled <paramref name="title"/> with a panel of <paramref name="panelSize"/> on the app's modal
    /// layer. A locked window closes only through the caller's own buttons.
    /// </summary>
    public static UiModal Open(string title, Vector2 panelSize, bool locked)
    {
        App app = App.I ?? throw new InvalidOperationException("modal windows need the app's modal layer");
        UiSkin skin = UiSkin.Get();
        title ??= "";

        PerfRecorder.Building("Modal_" + title);
        Node root = UiKit.Stretch(UiKit.Rect("Modal_" + title, app.ModalLayer));
        UiModal m = root.AddComponent<UiModal>();
        m.locked = locked;
        m.group = root.AddComponent<CanvasGroup>();

        // The dimmed backdrop reaches the window's edges beyond the screens' column.
        Image backdrop = UiKit.Image(root, "Backdrop", null);
        backdrop.Color = new Color(0, 0, 0, 0.68f);
        backdrop.PreserveAspect = false;
        FillWindow.On(backdrop.Node);
        Button backdropButton = backdrop.Node.AddComponent<Button>();
        if (!locked) backdropButton.Clicked += m.Close;

        Image panelImage = UiKit.Image(root, "Panel", skin.roundBig, true);
        panelImage.Color = UiSkin.Panel;
        m.panel = UiKit.Place(panelImage.Node, new Vector2(0.5f, 0.5f), Vector2.Zero, panelSize);
        // Clicks on the panel must not reach the backdrop.
        m.panel.AddComponent<Button>();

        Image header = UiKit.Box(m.panel, "Header", UiSkin.Secondary, big: true);
        UiKit.Place(header.Node, new Vector2(0.5f, 1f), new Vector2(0, -10), new Vector2(panelSize.X - 220, 120));
        Text titleText = UiKit.Text(header.Node, "Title", title, 62);
        UiKit.Stretch(titleText.Node);
        titleText.AutoSize = true;
        titleText.MinSize = 30;
        titleText.MaxSize = 62;
        titleText.Margins = new Vector4(24, 0, 24, 0);

        if (!locked)
        {
            Button close = UiKit.Button(m.panel, "Close", "X", UiSkin.Danger, m.Close, 50);
            UiKit.Place(close.Node, new Vector2(1, 1), new Vector2(-30, -30), new Vector2(96, 100));
        }

        Node content = UiKit.Stretch(UiKit.Rect("Content", m.panel));
        content.OffsetMin = new Vector2(48, 48);
        content.OffsetMax = new Vector2(-48, -110);
        m.Content = content;

        stack.Add(m);

        m.group.Alpha = 0;
        m.group.TweenAlpha(1, OpenSeconds).SetEase(Ease.OutCubic).SetRealTime();
        m.panel.LocalScale = new Vector2(0.9f, 0.9f);
        m.panel.TweenScale(1f, OpenSeconds).SetEase(Ease.OutBack).SetRealTime();
        return m;
    }

    /// <summary>Starts closing: off the stack at once, then a fade; a second call does nothing.</summary>
    public void Close()
    {
        if (closing || IsDestroyed) return;
        closing = true;
        stack.Remove(this);
        group.BlocksRaycasts = false;
        Tweens.Kill(group);
        group.TweenAlpha(0, CloseSeconds).SetRealTime().OnComplete(() =>
        {
            try
            {
                Closed?.Invoke();
            }
            finally
            {
                Node.Destroy();
            }
        });
    }

    /// <summary>Closes every open window, oldest first.</summary>
    public static void CloseAll()
    {
        foreach (UiModal m in stack.ToArray()) m.Close();
    }

    protected override void Update()
    {
        if (closing || locked || !Input.BackKeyDown) return;
        if (stack.Count == 0 || stack[^1] != this) return;
        // One press closes one window, whichever order the windows update in.
        if (App.BackHandledFrame == Time.FrameCount) return;
        App.BackHandledFrame = Time.FrameCount;
        Close();
    }

    protected override void OnDestroy()
    {
        stack.Remove(this);
        Tweens.Kill(group);
        Tweens.Kill(panel);
    }

    internal static void ResetForTests() => stack.Clear();
}
