using System.Diagnostics;
using System.Numerics;
using Torvane.Engine;
using Torvane.Engine.UI;
using Torvane.Game;
using Torvane.Meta;
using Torvane.Sdk;

namespace Torvane.UI;

/// <summary>
/// The first screen: the logo (or the title drawn as text) and the start-up status of the online services, with a
/// Retry button while they have failed. The back key does nothing here.
/// </summary>
public sealed class BootScreen : GameScreen
{
    public const string TitleWord = "TORVANE";
    public const string TitleNumber = "2048";

    static readonly Vector2 Centre = new(0.5f, 0.5f);

    Text status = null!;
    Node retry = null!;
    bool subscribed;
    IEnumerator<Action>? warmSteps;
    IEnumerator<Texture>? warmPictures;

    const double WarmMsPerFrame = 4;

    protected override void Start()
    {
        UiSkin skin = UiSkin.Get();
        Sprite? logo = skin.Art("logo");
        if (logo != null)
        {
            Image image = UiKit.Image(Node, "Logo", logo);
            image.RaycastTarget = false;
            UiKit.Place(image.Node, Centre, new Vector2(0, 260), new Vector2(700, 700));
        }
        else
        {
            Text word = UiKit.Text(Node, "TitleWord", TitleWord, 110);
            word.Color = UiSkin.Gold;
            UiKit.Place(word.Node, Centre, new Vector2(0, 330), new Vector2(900, 130));
            Text number = UiKit.Text(Node, "TitleNumber", TitleNumber, 210);
            UiKit.Place(number.Node, Centre, new Vector2(0, 180), new Vector2(900, 230));
        }

        status = UiKit.Text(Node, "Status", "", 44);
        status.Color = UiSkin.Muted;
        status.WordWrap = true;
        UiKit.Place(status.Node, Centre, new Vector2(0, -60), new Vector2(900, 160));

        Button button = UiKit.Button(Node, "Retry", "Retry", UiSkin.Primary, SdkBootstrap.Retry);
        retry = UiKit.Place(button.Node, Centre, new Vector2(0, -240), new Vector2(420, 120));

        SdkBootstrap.StateChanged += Refresh;
        subscribed = true;
        Refresh();
    }

    // Once the boot screen is on screen and waits, the glyphs of the home screen, of the gift-code panel (its
    // template's sizes) and of the play screens' first frames are rasterised ahead, a few milliseconds' worth of text
    // sizes a frame (all of them take about 30 frames one a frame, and the sign-in about 27), so that those frames
    // draw them rather than rasterising them. Here rather than at home: each frame that adds glyphs also sends the
    // atlas page again, 2 ms or more on a software renderer, which at home would fall in frames the player may be
    // acting in. The skin's shapes and the icon pictures are sent to the GPU the same way, one a frame (at home the
    // icons took some 18 ms of its frame), and the record's serializer and the play screens' action tables warm up in
    // the first of these frames.
    protected override void Update()
    {
        if (!status.WasDrawn) return;
        SaveManager.WarmUp();
        warmSteps ??= WarmSteps().GetEnumerator();
        long started = Stopwatch.GetTimestamp();
        while (Stopwatch.GetElapsedTime(started).TotalMilliseconds < WarmMsPerFrame && warmSteps.MoveNext()) warmSteps.Current();
        warmPictures ??= Pictures().GetEnumerator();
        if (warmPictures.MoveNext()) Renderer.Prepare(warmPictures.Current);
    }

    // The skin's drawn shapes the boot screen does not use, then the icons.
    static IEnumerable<Texture> Pictures()
    {
        UiSkin skin = UiSkin.Get();
        foreach (Sprite shape in (Sprite[])[skin.round, skin.roundBig, skin.circle, skin.ring, skin.vignette]) yield return shape.Texture;
        foreach (string icon in UiKit.IconNames)
            if (skin.Art(icon) is { } picture) yield return picture.Texture;
    }

    IEnumerable<Action> WarmSteps()
    {
        yield return PlayActions.WarmUp;
        yield return () => LevelMapScreen.WarmUp(Node);
        foreach (float size in (IEnumerable<float>)[.. HomeScreen.TextSizes, .. GiftCodePanel.TextSizes()])
            yield return () => UiKit.Prerasterise(Node, size);
        foreach (Action step in BlastScreen.PrerasteriseSteps(Node)) yield return step;
        foreach (Action step in TapScreen.PrerasteriseSteps(Node)) yield return step;
    }

    /// <summary>Shows the bootstrap's status line, and the Retry button exactly while it has failed.</summary>
    public void Refresh()
    {
        if (status == null) return;
        status.Value = SdkBootstrap.StatusText;
        retry.SetActive(SdkBootstrap.Failed);
    }

    protected override void OnDestroy()
    {
        if (subscribed) SdkBootstrap.StateChanged -= Refresh;
    }
}
