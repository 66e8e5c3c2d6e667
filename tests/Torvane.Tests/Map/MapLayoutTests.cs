using Torvane.UI;

namespace Torvane.Tests.Map;

public sealed class MapLayoutTests
{
    // Chapters 1 to 4 hold five levels (one row each), later ones ten (two rows); the map of 27 levels ends in a
    // part-filled chapter 5 (21-25, 26-27).
    readonly MapLayout _map = new(27);

    [Theory]
    // level, above, below: the same column, across chapter headers, the nearest of a shorter row, none at the ends
    [InlineData(1, 0, 6)]
    [InlineData(8, 3, 13)]
    [InlineData(20, 15, 25)]
    [InlineData(23, 18, 27)]
    [InlineData(22, 17, 27)]
    [InlineData(27, 22, 0)]
    [InlineData(25, 20, 27)]
    public void Up_and_down_lead_to_the_cell_above_and_below(int level, int above, int below) =>
        Assert.Equal((above, below), (_map.Above(level), _map.Below(level)));

    [Fact]
    public void Every_cell_lies_in_its_chapter_below_its_header_and_a_span_finds_exactly_the_cells_and_headers_it_touches()
    {
        Assert.Equal(5, _map.Chapters);
        for (int level = 1; level <= 27; level++)
        {
            (int c, int row, _) = _map.Slot(level);
            double top = _map.CellTop(level);
            Assert.True(top >= _map.HeaderTop(c) + MapLayout.HeaderH, "level " + level + " under its header");
            Assert.True(c == _map.Chapters || top + MapLayout.CellH < _map.HeaderTop(c + 1), "level " + level + " above the next header");
            Assert.Equal(row, (int)Math.Round((top - _map.CellTop(_map.FirstOf(c))) / MapLayout.Pitch));
        }
        Assert.True(_map.Height > _map.CellTop(27) + MapLayout.CellH);

        for (double from = -300; from < _map.Height + 300; from += 37)
        {
            double to = from + 700;
            (int firstLevel, int lastLevel, int firstHeader, int lastHeader) = _map.Within(from, to);
            int[] touching = Enumerable.Range(1, 27).Where(l => _map.CellTop(l) < to && _map.CellTop(l) + MapLayout.CellH > from).ToArray();
            int[] headers = Enumerable.Range(1, 5).Where(c => _map.HeaderTop(c) < to && _map.HeaderTop(c) + MapLayout.HeaderH > from).ToArray();
            // A span may reach one row further, into the gap above it; never a row it does not come near.
            Assert.True(touching.All(l => l >= firstLevel && l <= lastLevel), "span " + from);
            Assert.True(touching.Length == 0 || firstLevel >= touching[0] - MapLayout.Columns, "span " + from);
            Assert.Equal(headers.Length == 0 ? (int.MaxValue, 0) : (headers[0], headers[^1]), (firstHeader, lastHeader));
        }
    }

    [Fact]
    public void The_campaign_s_very_last_level_has_its_place_at_the_bottom()
    {
        var far = new MapLayout(Torvane.Meta.LevelProgress.MaxLevel);
        Assert.Equal(10_002, far.Chapters); // 4 of five levels, then ten a chapter
        (int first, int last, _, _) = far.Within(far.Height - 1000, far.Height);
        Assert.Equal(Torvane.Meta.LevelProgress.MaxLevel, last);
        Assert.InRange(first, last - 25, last);
    }
}
