using System.Numerics;
using Torvane.Engine;
using Torvane.Engine.Tweening;
using Torvane.Engine.UI;

namespace Torvane.UI;

/// <summary>
/// Fire-and-forget visual effects for event playback: bursts, rings and confetti from a shared particle pool,
/// flashes, shakes, the hit-stop, pop-up words, banners and counting numbers. Positions for Burst, Ring and Word
/// are anchored positions from the effect layer's upper-left corner (y up). Particles fly on scaled time, moved by
/// their layer's <see cref="SparkFlights"/> rather than by tweens, so a busy playback allocates nothing for them.
/// Main thread.
/// </summary>
public static class Fx
{
    public const float HitStopScale = 0.05f;

    static readonly Stack<Image> pool = new();
    static Tween? hitStop;

    static readonly Vector2 TopLeft = new(0, 1);
    static readonly Vector2 Centre = new(0.5f, 0.5f);

    internal static int PoolCount => pool.Count;

    static float Rand(float min, float max) => RandomGen.Range(min, max);

    /// <summary>A particle image on <paramref name="layer"/>, in front of its siblings: a pooled one that still exists, or a new one.</summary>
    public static Image Spark(Node layer)
    {
        Image? img = null;
        while (pool.Count > 0)
        {
            Image candidate = pool.Pop();
            // Particles parented to a destroyed screen went with it.
            if (Component.IsAlive(candidate)) { img = candidate; break; }
        }
        if (img == null)
        {
            img = UiKit.Image(layer, "Spark", UiSkin.Get().round, true);
            img.RaycastTarget = false;
        }
        img.Node.SetParent(layer);
        img.Node.SetActive(true);
        img.Node.SetAsLastSibling();
        return img;
    }

    /// <summary>Stops a particle's animations, hides it and returns it to the pool.</summary>
    public static void Recycle(Image image)
    {
        if (!Component.IsAlive(image)) return;
        Tweens.Kill(image);
        Tweens.Kill(image.Node);
        SparkFlights.Ground(image);
        if (image.Sprite != UiSkin.Get().round)
        {
            image.Sprite = UiSkin.Get().round;
            image.Type = ImageType.Sliced;
        }
        image.Node.SetActive(false);
        pool.Push(image);
    }

    static void Pin(Node n, Vector2 pos, Vector2 size)
    {
        n.AnchorMin = n.AnchorMax = TopLeft;
        n.Pivot = Centre;
        n.SizeDelta = size;
        n.AnchoredPosition = pos;
    }

    /// <summary>Particles flying out from <paramref name="pos"/>; every fourth one white, the rest tinted toward white.</summary>
    public static void Burst(Node layer, Vector2 pos, Color colour, int count, float size, float distance)
    {
        if (count <= 0) return;
        SparkFlights flights = SparkFlights.Of(layer);
        for (int i = 0; i < count; i++)
        {
            Image p = Spark(layer);
            Node n = p.Node;
            float edge = Rand(0.45f, 1f) * size;
            Pin(n, pos, new Vector2(edge, edge));
            n.LocalScale = Vector2.One;
            n.LocalRotation = Rand(0, 90);
            if (i % 4 == 0) p.Color = Color.White;
            else
            {
                float t = Rand(0, 0.35f);
                p.Color = new Color(colour.R + (1 - colour.R) * t, colour.G + (1 - colour.G) * t,
                    colour.B + (1 - colour.B) * t, colour.A + (1 - colour.A) * t);
            }
            float dir = Rand(0, 2 * MathF.PI);
            float length = Rand(0.45f, 1.1f) * distance;
            flights.Add(new SparkFlights.Flight
            {
                Kind = SparkFlights.FlightKind.Burst,
                From = pos,
                To = pos + new Vector2(MathF.Cos(dir), MathF.Sin(dir)) * length,
                RotationFrom = n.LocalRotation,
                RotationTo = n.LocalRotation + Rand(-360, 360),
                Alpha = p.Color.A,
                Seconds = Rand(0.35f, 0.6f),
            }, p);
        }
    }

    /// <summary>An expanding, fading ring at <paramref name="pos"/>.</summary>
    public static void Ring(Node layer, Vector2 pos, Color colour, float size)
    {
        Image p = Spark(layer);
        p.Sprite = UiSkin.Get().ring;
        p.Type = ImageType.Simple;
        Node n = p.Node;
        Pin(n, pos, new Vector2(size, size));
        n.LocalRotation = 0;
        n.LocalScale = new Vector2(0.3f, 0.3f);
        p.Color = colour;
        SparkFlights.Of(layer).Add(new SparkFlights.Flight
        {
            Kind = SparkFlights.FlightKind.Ring,
            Alpha = colour.A,
            Seconds = 0.45f,
        }, p);
    }

    /// <summary>Pieces of every hue falling from above the layer's top edge to below its bottom edge.</summary>
    public static void Confetti(Node layer, int count)
    {
        Vector2 area = layer.Rect.Size;
        SparkFlights flights = SparkFlights.Of(layer);
        for (int i = 0; i < count; i++)
        {
            Image p = Spark(layer);
            Node n = p.Node;
            float x = Rand(0, area.X);
            var start = new Vector2(x, Rand(20, 300));
            Pin(n, start, new Vector2(Rand(18, 30), Rand(30, 48)));
            n.LocalScale = Vector2.One;
            n.LocalRotation = 0;
            p.Color = Color.FromHsv(Rand(0, 1), 0.75f, 1f);
            // The piece goes after the fall's length from now: one whose fall was delayed goes before it lands.
            flights.Add(new SparkFlights.Flight
            {
                Kind = SparkFlights.FlightKind.Confetti,
                From = start,
                To = new Vector2(x + Rand(-160, 160), -80 - area.Y),
                RotationTo = Rand(-720, 720),
                Delay = Rand(0, 0.5f),
                Seconds = Rand(1.6f, 2.6f),
            }, p);
        }
    }

    /// <summary>A coloured cover over <paramref name="target"/> that fades out on real time.</summary>
    public static void Flash(Node target, Color colour, float seconds = 0.25f)
    {
        Image f = UiKit.Image(target, "Flash", UiSkin.Get().round, true);
        f.RaycastTarget = false;
        f.Color = colour;
        UiKit.Stretch(f.Node);
        f.TweenAlpha(0, seconds).SetRealTime().OnComplete(f.Node.Destroy);
    }

    /// <summary>Shakes <paramref name="target"/>'s position, first putting it at rest (scaled time).</summary>
    public static void Shake(Node target, float strength, float seconds = 0.2f)
    {
        Tweens.Complete(target);
        target.ShakePosition(seconds, strength, 28, 90f, false, true);
    }

    static float pace = 1;

    /// <summary>
    /// The time scale outside hit-stops: 1 in play, a replay's speed while one is watched (0 while it is paused).
    /// Setting it applies at once unless a hit-stop runs, which returns to it.
    /// </summary>
    public static float Pace
    {
        get => pace;
        set
        {
            pace = float.IsFinite(value) ? Math.Max(0, value) : 1;
            if (hitStop == null) Time.TimeScale = pace;
        }
    }

    /// <summary>
    /// Slows scaled time to 5 % of the pace for <paramref name="seconds"/> of real time (shortened as the pace quickens);
    /// a new call extends it from now.
    /// </summary>
    public static void HitStop(float seconds)
    {
        hitStop?.Kill();
        Time.TimeScale = HitStopScale * pace;
        Tween? mine = null;
        mine = Tweens.DelayedCall(pace > 1 ? seconds / pace : seconds, () =>
        {
            Time.TimeScale = pace;
            if (hitStop == mine) hitStop = null;
        }).SetRealTime();
        hitStop = mine;
    }

    /// <summary>Room kept free between an effect text and the edges of its layer (the screen, inside the safe area).</summary>
    public const float EdgeMargin = 32;

    const float WordZoom = 2.4f, WordTilt = 8, WordWobble = 6, WordOutline = 0.25f;

    /// <summary>
    /// A pop-up word on <paramref name="layer"/> (real time): one effect text at a time per layer, as
    /// <paramref name="priority"/> says (see <see cref="FxTexts"/>). Its size and its zoom-in are kept to what fits,
    /// <see cref="EdgeMargin"/> inside, the layer or <paramref name="within"/> (a part of it, in the frame of
    /// <paramref name="pos"/>), at every scale and tilt it takes. The word's text, or null when it waits for a text that
    /// matters more or is skipped.
    /// </summary>
    public static Text? Word(Node layer, Vector2 pos, string text, float size, Color colour, float hold = 0.55f,
        FxPriority priority = FxPriority.Normal, Engine.Rect? within = null) =>
        FxTexts.Of(layer).Offer(priority, () => MakeWord(layer, pos, text, size, colour, hold, within));

    static Text MakeWord(Node layer, Vector2 pos, string text, float size, Color colour, float hold, Engine.Rect? within)
    {
        float tilt = Rand(-WordTilt, WordTilt);
        Vector2 area = layer.Rect.Size;
        (size, float zoom) = FitWord(within ?? new Engine.Rect(0, -area.Y, area.X, area.Y), pos, text, size, MathF.Abs(tilt));
        Text w = UiKit.Text(layer, "Word", text, size);
        w.Color = colour;
        w.OutlineWidth = WordOutline;
        w.OutlineColor = Color.FromBytes(30, 10, 60);
        Node n = w.Node;
        n.AnchorMin = n.AnchorMax = TopLeft;
        n.SizeDelta = new Vector2(1000, 1.5f * size);
        n.AnchoredPosition = pos;
        n.LocalScale = new Vector2(zoom, zoom);
        n.LocalRotation = tilt;

        Sequence s = Tweens.Sequence();
        s.Append(n.TweenScale(1f, 0.18f).SetEase(Ease.OutBack))
            .Append(n.PunchRotation(WordWobble, 0.3f, 8, 1f))
            .AppendInterval(hold)
            .Append(n.TweenPositionY(pos.Y + 90, 0.35f))
            .Join(w.TweenAlpha(0, 0.35f));
        s.SetTarget(n).SetRealTime().OnComplete(n.Destroy);
        return w;
    }

    /// <summary>
    /// The size a word at <paramref name="pos"/> in <paramref name="room"/> takes, and the scale it zooms in from (at
    /// most 2.4): at rest, wobbling up to its tilt plus 6 degrees, it fits the room around its centre less the margin;
    /// zooming in from its tilt, it fits too.
    /// </summary>
    internal static (float Size, float Zoom) FitWord(Engine.Rect room, Vector2 pos, string text, float size, float tilt)
    {
        // Half the room around the centre, across and up and down, less the margin.
        float roomX = MathF.Min(pos.X - room.X, room.XMax - pos.X) - EdgeMargin;
        float roomY = MathF.Min(room.YMax - pos.Y, pos.Y - room.Y) - EdgeMargin;
        if (roomX <= 0 || roomY <= 0) return (size, 1);
        // The text stays inside its 1000-wide box.
        roomX = MathF.Min(roomX, 500);
        Vector2 ink = WordInk(text, size);
        Vector2 rest = Turned(ink, tilt + WordWobble);
        float shrink = MathF.Min(1, MathF.Min(2 * roomX / rest.X, 2 * roomY / rest.Y));
        if (shrink < 1)
        {
            size *= shrink;
            ink = WordInk(text, size);
        }
        Vector2 start = Turned(ink, tilt);
        float zoom = MathF.Min(WordZoom, MathF.Min(2 * roomX / start.X, 2 * roomY / start.Y));
        return (size, MathF.Max(1, zoom));
    }

    /// <summary>A word's extent at a size: its advances and the font's line, with its outline.</summary>
    static Vector2 WordInk(string text, float size) => Engine.UI.Text.Measure(text, size) + new Vector2(2 * WordOutline * 0.3f * size);

    /// <summary>The bounds of a box of <paramref name="size"/> turned by <paramref name="degrees"/>.</summary>
    static Vector2 Turned(Vector2 size, float degrees)
    {
        float r = degrees * MathF.PI / 180, c = MathF.Abs(MathF.Cos(r)), s = MathF.Abs(MathF.Sin(r));
        return new Vector2(size.X * c + size.Y * s, size.X * s + size.Y * c);
    }

    const float BannerSize = 110, BannerMinSize = 50, BannerOutline = 0.2f, BannerSlide = 1400, BannerZoom = 1.12f;

    /// <summary>
    /// A full-width bar that slides in from the right, holds, and slides out to the left (real time), with an optional
    /// smaller <paramref name="detail"/> line under its text. One effect text at a time per layer, as
    /// <paramref name="priority"/> says (see <see cref="FxTexts"/>); the bar when it shows now, else null. Its text
    /// shrinks to what keeps it inside the layer less <see cref="EdgeMargin"/> while it bounces in at its largest scale
    /// and bounces back before it leaves; the bar stays full width.
    /// </summary>
    public static Image? Banner(Node layer, string text, Color colour, float hold = 0.9f,
        FxPriority priority = FxPriority.Normal, string? detail = null) =>
        FxTexts.Of(layer).Offer(priority, () => MakeBanner(layer, text, colour, hold, detail));

    static Image MakeBanner(Node layer, string text, Color colour, float hold, string? detail)
    {
        Image bar = UiKit.Box(layer, "Banner", new Color(0.05f, 0.02f, 0.15f, 0.88f), big: true);
        Node n = bar.Node;
        n.AnchorMin = new Vector2(0, 0.5f);
        n.AnchorMax = new Vector2(1, 0.5f);
        n.SizeDelta = new Vector2(0, 220);
        n.AnchoredPosition = new Vector2(BannerSlide, 120);
        float width = layer.Rect.Size.X, room = BannerTextRoom(width);

        Text t = BannerLine(n, "Text", text, BannerSize, colour, width, room);
        if (detail != null)
        {
            // The text takes the bar's upper part, the detail line (under the text, so it scales with it) the lower.
            t.Margins = t.Margins with { W = 70 };
            Text d = BannerLine(t.Node, "Detail", detail, 48, Color.White, width, room);
            d.Margins = d.Margins with { Y = 142, W = 8 };
        }

        Sequence s = Tweens.Sequence();
        s.Append(n.TweenPositionX(0, 0.28f).SetEase(Ease.OutBack))
            .Join(t.Node.TweenScale(BannerZoom, 0.28f).From(new Vector2(0.6f, 0.6f)))
            .AppendInterval(hold)
            .Append(n.TweenPositionX(-BannerSlide, 0.25f).SetEase(Ease.InBack));
        s.SetTarget(n).SetRealTime().OnComplete(n.Destroy);
        return bar;
    }

    /// <summary>One line of a banner: stretched over the bar, sized down from <paramref name="size"/> to what the room takes.</summary>
    static Text BannerLine(Node parent, string name, string value, float size, Color colour, float width, float room)
    {
        Text t = UiKit.Text(parent, name, value, size);
        t.Color = colour;
        t.OutlineWidth = BannerOutline;
        t.OutlineColor = Color.FromBytes(0, 0, 0, 200);
        UiKit.Stretch(t.Node);
        float outline = BannerOutline * 0.3f * size;
        float advances = MathF.Max(1, room - 2 * outline);
        t.Margins = new Vector4(MathF.Max(0, (width - advances) / 2), 0, MathF.Max(0, (width - advances) / 2), 0);
        t.AutoSize = true;
        t.MaxSize = size;
        // The usual smallest size, unless even that would not fit.
        float fits = size * advances / MathF.Max(1, Engine.UI.Text.Measure(value, size).X);
        t.MinSize = MathF.Min(size == BannerSize ? BannerMinSize : size, MathF.Floor(fits));
        return t;
    }

    /// <summary>
    /// The widest a banner's text may be at rest on a layer <paramref name="width"/> wide: at its scale at every step of
    /// the bar's bounce past the middle (in, and back before it leaves), it stays <see cref="EdgeMargin"/> inside.
    /// </summary>
    internal static float BannerTextRoom(float width)
    {
        float half = width / 2 - EdgeMargin, room = float.MaxValue;
        const int Steps = 64;
        for (int i = 0; i <= Steps; i++)
        {
            float t = i / (float)Steps;
            // Sliding in: past the middle to the left, while the text grows.
            float inX = BannerSlide * (1 - Easing.Evaluate(Ease.OutBack, t));
            float grow = 0.6f + (BannerZoom - 0.6f) * Easing.Evaluate(Ease.OutQuad, t);
            if (inX <= 0) room = MathF.Min(room, 2 * (half + inX) / grow);
            // Leaving: first back to the right, at its largest.
            float outX = -BannerSlide * Easing.Evaluate(Ease.InBack, t);
            if (outX >= 0) room = MathF.Min(room, 2 * (half - outX) / BannerZoom);
        }
        return MathF.Max(0, room);
    }

    /// <summary>Counts <paramref name="label"/> from one value to another in score format, with a punch.</summary>
    public static void CountTo(Text label, long from, long to, float seconds = 0.35f)
    {
        if (!Component.IsAlive(label)) return;
        Tweens.Kill(label);
        long current = from;
        Tweens.To(() => current, v =>
            {
                current = v;
                label.Value = UiKit.FormatScore(v);
            }, to, seconds)
            .From(from).SetEase(Ease.OutCubic).SetTarget(label);
        Tweens.Complete(label.Node);
        label.Node.PunchScale(new Vector2(0.12f, 0.12f), 0.25f, 6, 1f);
    }

    /// <summary>Forgets the pool and a pending hit-stop end (the engine world they lived in is gone).</summary>
    internal static void ResetForTests()
    {
        pool.Clear();
        hitStop = null;
        pace = 1;
    }
}

/// <summary>
/// Moves the particles of one effect layer every frame (scaled time) and recycles each when its flight ends. A
/// flight belongs to the particle's current use: recycling the particle grounds it.
/// </summary>
public sealed class SparkFlights : Component
{
    public enum FlightKind : byte { Burst, Ring, Confetti }

    public struct Flight
    {
        public FlightKind Kind;
        public Vector2 From, To;
        public float RotationFrom, RotationTo, Alpha, Delay, Seconds;
        internal float Elapsed;
        internal Image Image;
        internal int Use;
    }

    readonly List<Flight> flights = new();

    /// <summary>The layer's animator, added on first use.</summary>
    public static SparkFlights Of(Node layer) => layer.GetComponent<SparkFlights>() ?? layer.AddComponent<SparkFlights>();

    public void Add(Flight flight, Image image)
    {
        flight.Image = image;
        flight.Use = Use(image).count;
        flights.Add(flight);
    }

    /// <summary>Ends whatever flight the particle is on.</summary>
    internal static void Ground(Image image) => Use(image).count++;

    static SparkUse Use(Image image) => image.Node.GetComponent<SparkUse>() ?? image.Node.AddComponent<SparkUse>();

    /// <summary>How often a particle was recycled: a flight of an earlier use no longer moves it.</summary>
    sealed class SparkUse : Component
    {
        internal int count;
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        for (int i = flights.Count - 1; i >= 0; i--)
        {
            Flight f = flights[i];
            if (!IsAlive(f.Image) || Use(f.Image).count != f.Use)
            {
                flights.RemoveAt(i);
                continue;
            }
            f.Elapsed += dt;
            float t = Math.Clamp(f.Elapsed / f.Seconds, 0, 1);
            Node n = f.Image.Node;
            switch (f.Kind)
            {
                case FlightKind.Burst:
                    float outCubic = Easing.Evaluate(Ease.OutCubic, t), inQuad = Easing.Evaluate(Ease.InQuad, t);
                    n.AnchoredPosition = f.From + (f.To - f.From) * outCubic;
                    n.LocalScale = new Vector2(1 - inQuad, 1 - inQuad);
                    n.LocalRotation = f.RotationFrom + (f.RotationTo - f.RotationFrom) * Easing.Evaluate(Ease.OutQuad, t);
                    f.Image.Alpha = f.Alpha * (1 - inQuad);
                    break;
                case FlightKind.Ring:
                    float grow = 0.3f + 1.9f * Easing.Evaluate(Ease.OutCubic, t);
                    n.LocalScale = new Vector2(grow, grow);
                    f.Image.Alpha = f.Alpha * (1 - Easing.Evaluate(Ease.InQuad, t));
                    break;
                default:
                    float fall = Math.Clamp((f.Elapsed - f.Delay) / f.Seconds, 0, 1);
                    n.AnchoredPosition = f.From + (f.To - f.From) * Easing.Evaluate(Ease.InQuad, fall);
                    n.LocalRotation = f.RotationTo * Easing.Evaluate(Ease.OutQuad, t);
                    break;
            }
            if (t >= 1)
            {
                flights.RemoveAt(i);
                Fx.Recycle(f.Image);
            }
            else flights[i] = f;
        }
    }
}
