using Torvane.Core;

namespace Torvane.UI;

/// <summary>
/// Where the level map puts its chapter headers and level cells, measured from the top of its content downwards:
/// chapter after chapter, a header and then rows of up to <see cref="Columns"/> cells, for levels 1 to
/// <see cref="Last"/>. Made in time proportional to the chapters and answered by binary search, since a record may
/// stand at any level up to the campaign's last.
/// </summary>
internal sealed class MapLayout
{
    public const int Columns = 5;
    public const float Margin = 24, HeaderH = 92, HeaderGap = 18, CellH = 228, RowGap = 16, ChapterGap = 44;
    public const float Pitch = CellH + RowGap;

    /// <summary>The top of each chapter's header (chapter c at c - 1), then the content's height.</summary>
    readonly double[] tops;

    public MapLayout(int last)
    {
        Last = Math.Max(1, last);
        int chapters = Levels.Get(Last).chapter;
        tops = new double[chapters + 1];
        double y = Margin;
        for (int c = 1; c <= chapters; c++)
        {
            tops[c - 1] = y;
            y += HeaderH + HeaderGap + Rows(c) * Pitch - RowGap + ChapterGap;
        }
        tops[chapters] = y - ChapterGap + Margin;
    }

    /// <summary>The last level the map shows.</summary>
    public int Last { get; }

    public int Chapters => tops.Length - 1;

    public double Height => tops[^1];

    public int FirstOf(int chapter) => Levels.FirstLevel(chapter);

    /// <summary>The chapter's last level on the map (its last one, or the map's).</summary>
    public int LastOf(int chapter) => (int)Math.Min(Levels.FirstLevel(chapter + 1) - 1L, Last);

    public int Rows(int chapter) => (LastOf(chapter) - FirstOf(chapter)) / Columns + 1;

    public double HeaderTop(int chapter) => tops[chapter - 1];

    public int ChapterOf(int level) => Levels.Get(level).chapter;

    /// <summary>The level's chapter, row in it and column.</summary>
    public (int Chapter, int Row, int Column) Slot(int level)
    {
        int c = ChapterOf(level), i = level - FirstOf(c);
        return (c, i / Columns, i % Columns);
    }

    /// <summary>The top of the level's cell.</summary>
    public double CellTop(int level)
    {
        (int c, int row, _) = Slot(level);
        return RowsTop(c) + row * (double)Pitch;
    }

    double RowsTop(int chapter) => tops[chapter - 1] + HeaderH + HeaderGap;

    /// <summary>
    /// The levels and the chapter headers that lie, wholly or in part, between <paramref name="from"/> and
    /// <paramref name="to"/>; a range whose first is above its last is empty.
    /// </summary>
    public (int FirstLevel, int LastLevel, int FirstHeader, int LastHeader) Within(double from, double to)
    {
        int firstLevel = int.MaxValue, lastLevel = 0, firstHeader = int.MaxValue, lastHeader = 0;
        int start = Array.BinarySearch(tops, 0, Chapters, from);
        // The chapter whose block holds the top edge: the last one starting at or above it.
        int c = Math.Max(1, start >= 0 ? start + 1 : ~start);
        for (; c <= Chapters && tops[c - 1] < to; c++)
        {
            double top = tops[c - 1];
            if (top + HeaderH > from)
            {
                firstHeader = Math.Min(firstHeader, c);
                lastHeader = c;
            }
            double rowsTop = RowsTop(c);
            int rows = Rows(c);
            int r0 = (int)Math.Max(0, Math.Floor((from - rowsTop) / Pitch));
            int r1 = (int)Math.Min(rows - 1, Math.Floor((to - rowsTop) / Pitch));
            if (r1 < r0 || r1 < 0) continue;
            firstLevel = Math.Min(firstLevel, FirstOf(c) + r0 * Columns);
            lastLevel = Math.Max(lastLevel, Math.Min(LastOf(c), FirstOf(c) + (r1 + 1) * Columns - 1));
        }
        return (firstLevel, lastLevel, firstHeader, lastHeader);
    }

    /// <summary>The level the cell above leads to (the same column, or the nearest in a shorter row); 0 above the first row.</summary>
    public int Above(int level)
    {
        (int c, int row, int col) = Slot(level);
        if (row > 0) return FirstOf(c) + (row - 1) * Columns + col;
        if (c == 1) return 0;
        return Math.Min(LastOf(c - 1), FirstOf(c - 1) + (Rows(c - 1) - 1) * Columns + col);
    }

    /// <summary>The level the cell below leads to (the same column, or the last of a shorter row); 0 below the last row.</summary>
    public int Below(int level)
    {
        (int c, int row, int col) = Slot(level);
        if (row < Rows(c) - 1) return Math.Min(LastOf(c), FirstOf(c) + (row + 1) * Columns + col);
        if (c == Chapters) return 0;
        return Math.Min(LastOf(c + 1), FirstOf(c + 1) + col);
    }
}
