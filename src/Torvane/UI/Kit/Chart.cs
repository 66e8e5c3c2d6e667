using System.Globalization;
using System.Numerics;
using Torvane.Engine;
using Torvane.Engine.UI;

namespace Torvane.UI;

/// <summary>
/// A chart of the kit, drawn with plain quads like every other element: a value axis with a few labelled ticks and
/// faint grid lines, a row of slots along the bottom with the labels the caller gives, and one or more series drawn
/// as lines (segments and dots) or as bars side by side, with a legend when there is more than one and the best value
/// of each marked on request. A slot without a value stays empty (a line breaks there). With no value at all only
/// the axes and a line of text saying there is nothing yet are shown. Sizes are canvas units, fixed when the chart is
/// made; <see cref="Show"/> draws it anew.
/// </summary>
public sealed class Chart : Component
{
    public enum Style { Line, Bars }

    /// <summary>One series: its name (for the legend), colour and a value per slot (null: none).</summary>
    public sealed record Series(string Name, Color Colour, IReadOnlyList<long?> Values);

    public const float LabelSize = 28, EmptySize = 34;

    // Room for the value labels on the left, the slot labels under the axis and the legend above the plot.
    const float Left = 130, Right = 28, Bottom = 58, Top = 60;
    const float Axis = 3, Grid = 2, Stroke = 6, Dot = 16, Mark = 30;

    static readonly Color AxisColour = UiSkin.Muted.WithAlpha(0.7f);
    static readonly Color GridColour = new(1, 1, 1, 0.08f);

    Node plot = null!;
    string emptyText = "";

    /// <summary>The line shown while there is nothing to draw.</summary>
    public string EmptyText => emptyText;

    /// <summary>Whether the last <see cref="Show"/> had nothing to draw.</summary>
    public bool IsEmpty { get; private set; } = true;

    /// <summary>The largest value of the value axis.</summary>
    public long AxisMax { get; private set; }

    /// <summary>An empty chart of <paramref name="size"/> named <paramref name="name"/>, centred on its parent until placed.</summary>
    public static Chart Create(Node parent, string name, Vector2 size, string emptyText)
    {
        Node node = UiKit.Rect(name, parent);
        node.SizeDelta = size;
        Chart chart = node.AddComponent<Chart>();
        chart.emptyText = emptyText;
        chart.Show(Style.Bars, 0, [], [], false);
        return chart;
    }

    /// <summary>
    /// Draws <paramref name="series"/> over <paramref name="slots"/> slots (value i of a series in slot i), with
    /// <paramref name="ticks"/> labelling slots along the bottom; <paramref name="markBest"/> marks each series' best
    /// value (its latest when it is reached more than once).
    /// </summary>
    public void Show(Style style, int slots, IReadOnlyList<Series> series, IReadOnlyList<(int Slot, string Label)> ticks, bool markBest)
    {
        if (Node.IsAlive(plot)) plot.Destroy();
        plot = UiKit.Stretch(UiKit.Rect("Plot", Node));
        Vector2 size = Node.SizeDelta;
        float w = MathF.Max(1, size.X - Left - Right), h = MathF.Max(1, size.Y - Top - Bottom);

        long max = 0;
        foreach (Series s in series)
            foreach (long? v in s.Values)
                if (v is long x && x > max) max = x;
        bool any = slots > 0 && series.Any(s => s.Values.Any(v => v != null));
        IsEmpty = !any;

        (long step, int count) = any ? Scale(max) : (0, 0);
        AxisMax = step * count;
        for (int i = 0; i <= count && any; i++)
        {
            float y = h * i / count;
            if (i > 0) Quad("Grid" + Num(i), new Vector2(Left, Bottom + y), new Vector2(w, Grid), GridColour);
            Label("TickY" + Num(i), Compact(step * i), new Vector2(Left - 14, Bottom + y), new Vector2(Left - 20, 40), TextAlign.Right, UiSkin.Muted);
        }
        Quad("AxisX", new Vector2(Left, Bottom - Axis), new Vector2(w, Axis), AxisColour);
        Quad("AxisY", new Vector2(Left - Axis, Bottom - Axis), new Vector2(Axis, h + Axis), AxisColour);

        if (!any)
        {
            Text t = UiKit.Text(plot, "Empty", emptyText, EmptySize);
            t.Color = UiSkin.Muted;
            t.WordWrap = true;
            BottomLeft(t.Node, new Vector2(Left + w / 2, Bottom + h / 2), new Vector2(w - 40, h - 20));
            return;
        }

        float slotW = w / slots;
        float X(int slot) => style == Style.Bars || slots == 1 ? Left + (slot + 0.5f) * slotW : Left + w * slot / (slots - 1);
        float Y(long v) => Bottom + h * Math.Min(v, AxisMax) / AxisMax;
        foreach ((int slot, string label) in ticks)
        {
            if (slot < 0 || slot >= slots) continue;
            Label("TickX" + Num(slot), label, new Vector2(X(slot), Bottom - 32), new Vector2(MathF.Max(slotW, 150), 40), TextAlign.Center, UiSkin.Muted);
        }

        for (int s = 0; s < series.Count; s++)
        {
            Series one = series[s];
            int n = Math.Min(slots, one.Values.Count);
            if (style == Style.Bars)
            {
                float group = slotW * 0.8f, bar = MathF.Max(2, group / series.Count - (series.Count > 1 ? 4 : 0));
                for (int i = 0; i < n; i++)
                {
                    if (one.Values[i] is not long v) continue;
                    float x = X(i) - group / 2 + group * (s + 0.5f) / series.Count;
                    float height = v > 0 ? MathF.Max(4, Y(v) - Bottom) : 0;
                    Quad("Bar" + Num(s) + "_" + Num(i), new Vector2(x - bar / 2, Bottom), new Vector2(bar, height), one.Colour);
                }
            }
            else
            {
                Vector2? last = null;
                for (int i = 0; i < n; i++)
                {
                    if (one.Values[i] is not long v)
                    {
                        last = null;
                        continue;
                    }
                    var p = new Vector2(X(i), Y(v));
                    if (last is { } from) Segment("Seg" + Num(s) + "_" + Num(i), from, p, one.Colour);
                    last = p;
                }
                for (int i = 0; i < n; i++)
                    if (one.Values[i] is long v) Disc("Dot" + Num(s) + "_" + Num(i), new Vector2(X(i), Y(v)), Dot, one.Colour);
            }
            if (markBest) MarkBest(s, one, n, style, X, Y, w);
        }
        if (series.Count > 1) Legend(series);
    }

    void MarkBest(int s, Series one, int n, Style style, Func<int, float> x, Func<long, float> y, float w)
    {
        int best = -1;
        for (int i = 0; i < n; i++)
            if (one.Values[i] is long v && (best < 0 || v >= one.Values[best]!.Value)) best = i;
        if (best < 0) return;
        long value = one.Values[best]!.Value;
        var at = new Vector2(x(best), y(value));
        if (style == Style.Line) Disc("Best" + Num(s), at, Mark, UiSkin.Gold);
        // The label stays inside the plot, beside the mark.
        const float width = 260;
        float cx = Math.Clamp(at.X, Left + width / 2, Left + w - width / 2);
        float cy = MathF.Min(at.Y + 42, Node.SizeDelta.Y - Top + 10);
        Label("BestLabel" + Num(s), "BEST " + UiKit.FormatScore(value), new Vector2(cx, cy), new Vector2(width, 36), TextAlign.Center, UiSkin.Gold);
    }

    void Legend(IReadOnlyList<Series> series)
    {
        float x = Left;
        float y = Node.SizeDelta.Y - Top / 2;
        for (int s = 0; s < series.Count; s++)
        {
            Quad("Key" + Num(s), new Vector2(x, y - 12), new Vector2(24, 24), series[s].Colour);
            Text t = UiKit.Text(plot, "Name" + Num(s), series[s].Name, LabelSize);
            t.Align = TextAlign.Left;
            float width = t.GetPreferredSize().X + 8;
            BottomLeft(t.Node, new Vector2(x + 36 + width / 2, y), new Vector2(width, 40));
            x += 36 + width + 36;
        }
    }

    /// <summary>
    /// A round value step and how many of them the axis shows: 1, 2 or 5 times a power of ten, at most 5 steps. Near
    /// the largest 64-bit values the axis stops short of them (no score comes near) and they are drawn at its top.
    /// </summary>
    public static (long Step, int Count) Scale(long max)
    {
        if (max <= 0) return (1, 1);
        for (long step = 1; ; step *= 10)
        {
            foreach (long k in (long[])[1, 2, 5])
            {
                long s = step * k;
                long count = max / s + (max % s == 0 ? 0 : 1);
                if (count > 5) continue;
                return (s, (int)Math.Clamp(count, 1, long.MaxValue / s));
            }
        }
    }

    /// <summary>A value label of the axis: in full below 10,000, else with K, M, B or T and at most three digits before the point.</summary>
    public static string Compact(long value)
    {
        if (value < 10_000) return UiKit.FormatScore(value);
        double v = value / 1000.0;
        int unit = 0;
        // A value that rounds up to 1000 of a unit is written as 1 of the next one.
        while (unit < Units.Length - 1 && Math.Round(v, v < 10 ? 1 : 0) >= 1000)
        {
            v /= 1000;
            unit++;
        }
        return v.ToString(v < 10 ? "0.#" : "0", CultureInfo.InvariantCulture) + Units[unit];
    }

    static readonly string[] Units = ["K", "M", "B", "T", "Q"];

    // ---- quads, all placed from the chart's lower-left corner ----

    static string Num(int i) => i.ToString(CultureInfo.InvariantCulture);

    static void BottomLeft(Node n, Vector2 centre, Vector2 size)
    {
        n.AnchorMin = n.AnchorMax = Vector2.Zero;
        n.Pivot = new Vector2(0.5f, 0.5f);
        n.SizeDelta = size;
        n.AnchoredPosition = centre;
    }

    /// <summary>A plain rectangle from its lower-left corner.</summary>
    void Quad(string name, Vector2 corner, Vector2 size, Color colour) => BottomLeft(Plain(name, colour).Node, corner + size / 2, size);

    /// <summary>A line from <paramref name="a"/> to <paramref name="b"/>: one rectangle turned about its centre.</summary>
    void Segment(string name, Vector2 a, Vector2 b, Color colour)
    {
        Vector2 d = b - a;
        Image img = Plain(name, colour);
        BottomLeft(img.Node, (a + b) / 2, new Vector2(d.Length() + Stroke * 0.5f, Stroke));
        img.Node.LocalRotation = MathF.Atan2(d.Y, d.X) * 180 / MathF.PI;
    }

    /// <summary>A plain, untouchable rectangle of the plot, not yet placed.</summary>
    Image Plain(string name, Color colour)
    {
        Image img = UiKit.Image(plot, name, null);
        img.Color = colour;
        img.RaycastTarget = false;
        img.PreserveAspect = false;
        return img;
    }

    void Disc(string name, Vector2 centre, float size, Color colour)
    {
        Image img = UiKit.Image(plot, name, UiSkin.Get().circle);
        img.Color = colour;
        img.RaycastTarget = false;
        BottomLeft(img.Node, centre, new Vector2(size, size));
    }

    void Label(string name, string value, Vector2 centre, Vector2 size, TextAlign align, Color colour)
    {
        Text t = UiKit.Text(plot, name, value, LabelSize);
        t.Align = align;
        t.Color = colour;
        t.Overflow = TextOverflow.Ellipsis;
        // A right-aligned label ends at the point given; others are centred on it.
        BottomLeft(t.Node, align == TextAlign.Right ? new Vector2(centre.X - size.X / 2, centre.Y) : centre, size);
    }
}
