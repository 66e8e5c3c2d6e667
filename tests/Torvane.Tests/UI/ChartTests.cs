/*
 * Checks the chart in two ways. The axis arithmetic, Scale and Compact, is called directly with
 * tables of values. Drawing is tested by building a chart on the test layer, calling Show,
 * stepping the host one frame and then looking up the pieces by name under the "Plot" node. Those
 * names carry the series and the slot, so "Bar1_0" is the second series in the first slot, and
 * renaming pieces in the chart breaks these tests.
 */
using System.Numerics;
using Torvane.Engine;
using Torvane.Engine.UI;
using Torvane.UI;

namespace Torvane.Tests.UI;

/// <summary>The chart element of the kit: its value axis, where it draws lines and bars, the best mark and the empty line.</summary>
public sealed class ChartTests : KitTest
{
    /// <summary>
    /// The size is fixed so that positions can be compared between pieces; until Show is called the
    /// chart counts as empty.
    /// </summary>
    Chart Make(string empty = "nothing yet")
    {
        Chart c = Chart.Create(Layer, "Chart", new Vector2(960, 440), empty);
        UiKit.Place(c.Node, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(960, 440));
        return c;
    }

    /// <summary>
    /// A value's place in the list is its slot, and null marks a slot without a value, which is
    /// different from 0.
    /// </summary>
    static Chart.Series Of(string name, params long?[] values) => new(name, UiSkin.Primary, values);

    /// <summary>A drawn piece's centre from the chart's lower-left corner.</summary>
    Vector2 At(Chart c, string name)
    {
        Node n = c.Node.Find("Plot/" + name) ?? throw new Xunit.Sdk.XunitException("no " + name);
        return n.AnchoredPosition;
    }

    /// <summary>
    /// Allows 2 units either way, since pieces are compared by where they are drawn and not by
    /// exact arithmetic.
    /// </summary>
    static void Near(float want, float got) => Assert.InRange(got, want - 2, want + 2);

    /// <summary>
    /// The prefix decides the scope: "Bar0_" counts one series, "Bar" counts them all. Destroyed
    /// nodes are left out so that pieces of an earlier drawing do not count.
    /// </summary>
    static int Pieces(Chart c, string prefix) => c.Node.Find("Plot")!.Children.Count(n => !n.IsDestroyed && n.Name.StartsWith(prefix, StringComparison.Ordinal));

    /// <summary>
    /// Steps are 1, 2 or 5 times a power of ten, the smallest that needs no more than five. For
    /// 101, a step of 20 would need six, so it becomes 50 with three. Zero still gets one step of
    /// 1, so the axis has a height.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 1)]
    [InlineData(1, 1, 1)]
    [InlineData(5, 1, 5)]
    [InlineData(6, 2, 3)]
    [InlineData(99, 20, 5)]
    [InlineData(101, 50, 3)]
    [InlineData(48_210, 10_000, 5)]
    [InlineData(50_000, 10_000, 5)]
    [InlineData(50_001, 20_000, 3)]
    public void The_value_axis_takes_a_round_step_and_at_most_five_of_them(long max, long step, int count)
    {
        Assert.Equal((step, count), Chart.Scale(max));
        Assert.True(step * count >= max);
    }

    [Theory]
    [InlineData(long.MaxValue)]
    [InlineData(5_000_000_000_000_000_001)]
    public void The_largest_values_get_an_axis_without_overflow(long max)
    {
        (long step, int count) = Chart.Scale(max);
        // For long.MaxValue, five steps of 2 * 10^18 would already pass the range of long, so the
        // axis need not reach the value, just half of it. The checked product throws if it wraps
        // round.
        Assert.InRange(count, 1, 5);
        Assert.True(checked(step * count) >= max / 2);
    }

    [Theory]
    [InlineData(0, "0")]
    [InlineData(9_999, "9,999")]
    [InlineData(10_000, "10K")]
    [InlineData(12_345, "12K")]
    [InlineData(999_499, "999K")]
    [InlineData(999_600, "1M")]
    [InlineData(2_500_000, "2.5M")]
    [InlineData(7_000_000_000, "7B")]
    public void Axis_labels_shorten_large_values(long value, string label) => Assert.Equal(label, Chart.Compact(value));

    [Fact]
    public void A_line_runs_through_its_slots_from_edge_to_edge_and_breaks_where_a_value_is_missing()
    {
        Chart c = Make();
        c.Show(Chart.Style.Line, 5, [Of("a", 0, 50, null, 100, 25)], [(0, "1"), (4, "5")], markBest: true);
        Host.Step();

        Assert.Equal(100, c.AxisMax);
        Vector2 first = At(c, "Dot0_0"), mid = At(c, "Dot0_1"), top = At(c, "Dot0_3"), last = At(c, "Dot0_4");
        // The first slot stands on the value axis, the last at the plot's right end; values rise in proportion.
        Near(At(c, "AxisY").X, first.X);
        // Slot 1 of slots 0 to 4 lies a quarter of the way along, and 50 on an axis to 100 lies
        // half way up.
        Near(first.X + (last.X - first.X) / 4, mid.X);
        Near(mid.Y - first.Y, (top.Y - first.Y) / 2);
        // The axis to 100 has five steps of 20, so Grid5 is its top line.
        Near(At(c, "Grid5").Y, top.Y);
        // No dot and no segment for the missing value: 4 dots, segments only between neighbours that both have one.
        Assert.Equal((4, 2), (Pieces(c, "Dot0_"), Pieces(c, "Seg0_")));
        // A segment is named after its right-hand slot: Seg0_1 joins slots 0 and 1, Seg0_4 joins 3
        // and 4.
        Assert.NotNull(c.Node.Find("Plot/Seg0_1"));
        Assert.NotNull(c.Node.Find("Plot/Seg0_4"));
        // The best is marked where it is, and labelled.
        Assert.Equal(top, At(c, "Best0"));
        Assert.Equal("BEST 100", c.Node.Find("Plot/BestLabel0")!.GetComponent<Text>()!.Value);
        Assert.Equal(["1", "5"], new[] { "TickX0", "TickX4" }.Select(t => c.Node.Find("Plot/" + t)!.GetComponent<Text>()!.Value));
        // A single series gets no legend.
        Assert.Equal(0, Pieces(c, "Name"));
    }

    [Fact]
    public void Bars_of_two_series_stand_side_by_side_in_their_slot_and_a_legend_names_them()
    {
        Chart c = Make();
        c.Show(Chart.Style.Bars, 3, [Of("Blast", 40, null, 10), Of("Tap", 20, 5, null)], [], markBest: false);
        Host.Step();

        Node a = c.Node.Find("Plot/Bar0_0")!, b = c.Node.Find("Plot/Bar1_0")!;
        // Positions are centres, so half the width is added or taken away to get the facing edges.
        Assert.True(a.AnchoredPosition.X + a.SizeDelta.X / 2 <= b.AnchoredPosition.X - b.SizeDelta.X / 2, "the bars overlap");
        // Bars stand on the axis, their heights in proportion to their values.
        Near(a.AnchoredPosition.Y - a.SizeDelta.Y / 2, b.AnchoredPosition.Y - b.SizeDelta.Y / 2);
        Near(a.SizeDelta.Y, 2 * b.SizeDelta.Y);
        Assert.Equal((2, 2), (Pieces(c, "Bar0_"), Pieces(c, "Bar1_")));
        Assert.Equal(["Blast", "Tap"], new[] { "Name0", "Name1" }.Select(t => c.Node.Find("Plot/" + t)!.GetComponent<Text>()!.Value));
        Assert.Null(c.Node.Find("Plot/BestLabel0"));
    }

    [Fact]
    public void A_chart_without_a_value_shows_its_axes_and_the_line_that_says_there_is_nothing_yet()
    {
        Chart c = Make("Nothing yet: play a run.");
        Assert.True(c.IsEmpty);
        // All thirty values are null. A tick label and the best mark are asked for as well, to
        // show that neither is drawn without a value.
        c.Show(Chart.Style.Bars, 30, [Of("a", new long?[30])], [(29, "06-01")], markBest: true);
        Host.Step();

        Assert.True(c.IsEmpty);
        Assert.Equal("Nothing yet: play a run.", c.Node.Find("Plot/Empty")!.GetComponent<Text>()!.Value);
        Assert.NotNull(c.Node.Find("Plot/AxisX"));
        Assert.Equal(0, Pieces(c, "Tick") + Pieces(c, "Bar") + Pieces(c, "Best"));

        // Drawn again with a value, the line goes.
        c.Show(Chart.Style.Bars, 2, [Of("a", 3, null)], [], markBest: false);
        Host.Step();
        Assert.False(c.IsEmpty);
        Assert.Null(c.Node.Find("Plot/Empty"));
        Assert.Equal(1, Pieces(c, "Bar"));
    }
}
