using System.Globalization;

namespace Torvane.Core;

/// <summary>One campaign level.</summary>
public sealed class LevelDef
{
    public int index;
    public int chapter;
    public int targetExp;
    public int startRows;
    public int pressure;
    public int stones;
    public int ices;
    public int par;
    public uint seed;

    public string Name => Levels.ChapterName(chapter);

    /// <summary>Stars for winning after <paramref name="shots"/> shots; a win earns at least one.</summary>
    public int Stars(int shots)
    {
        if (shots <= par) return 3;
        // The margin is two fifths of par, rounded up: par 13 gives 6, so 14 to 19 shots earn two
        // stars.
        if (shots <= par + (2 * par + 4) / 5) return 2;
        return 1;
    }
}

/// <summary>The campaign: levels 1 to 20 authored, every later one generated from its number.</summary>
public static class Levels
{
    // targetExp, startRows, pressure, stones, ices
    public static readonly int[,] Authored =
    {
        { 5, 1, 12, 0, 0 },
        { 6, 1, 12, 0, 0 },
        { 6, 2, 11, 0, 0 },
        { 7, 2, 11, 0, 0 },
        { 7, 2, 10, 0, 0 },
        { 6, 2, 11, 2, 0 },
        { 7, 2, 10, 3, 0 },
        { 7, 2, 10, 4, 0 },
        { 8, 3, 10, 4, 0 },
        { 8, 3, 9, 5, 0 },
        { 7, 2, 10, 0, 3 },
        { 7, 3, 10, 2, 3 },
        { 8, 3, 9, 2, 4 },
        { 8, 3, 9, 3, 5 },
        { 9, 3, 9, 3, 4 },
        { 7, 3, 7, 2, 2 },
        { 8, 3, 7, 3, 2 },
        { 8, 3, 6, 3, 3 },
        { 9, 3, 6, 3, 3 },
        { 9, 3, 6, 4, 4 },
    };

    /// <summary>Par shots by target exponent 0 to 11.</summary>
    public static readonly int[] Par = { 5, 5, 5, 5, 5, 9, 13, 27, 58, 105, 175, 255 };

    public static int AuthoredCount => Authored.GetLength(0);

    public static LevelDef Get(int index)
    {
        int n = Math.Max(1, index);
        var d = new LevelDef { index = n, seed = Seed(n) };
        if (n <= AuthoredCount)
        {
            d.chapter = (n - 1) / 5 + 1;
            d.targetExp = Authored[n - 1, 0];
            d.startRows = Authored[n - 1, 1];
            d.pressure = Authored[n - 1, 2];
            d.stones = Authored[n - 1, 3];
            d.ices = Authored[n - 1, 4];
        }
        else
        {
            // Generated levels run in cycles of ten: b is the place in the cycle, k the cycle.
            // Level 34 has g 13, b 3, k 1, so chapter 6, target 9, pressure 7, 3 stones and 5
            // ices.
            int g = n - 21, b = g % 10, k = g / 10;
            int baseExp = b <= 3 ? 8 : b <= 7 ? 9 : 10;
            d.chapter = 5 + k;
            d.targetExp = Math.Min(11, baseExp + (g > 9 ? 1 : 0));
            d.startRows = 3;
            // The floor matters from the third cycle on: level 49 computes 8 - 2 - 2 = 4 and gets
            // 5.
            d.pressure = Math.Max(5, 8 - b / 4 - Math.Min(2, k));
            d.stones = Math.Min(6, k + b % 3 + 2);
            d.ices = Math.Min(6, k + b % 4 + 1);
        }
        d.par = ParFor(d.targetExp);
        return d;
    }

    public static int ParFor(int targetExp) => Par[Math.Clamp(targetExp, 0, Par.Length - 1)];

    /// <summary>
    /// Changing either constant changes the start board of the levels.
    /// </summary>
    public static uint Seed(int index) => unchecked((uint)index * 0x9E3779B1u) ^ 0x5BD1E995u;

    /// <summary>
    /// The first level of a chapter (chapters below 1 give level 1): the authored table's chapters hold five levels
    /// each, every generated one ten. Clamped to int.MaxValue for chapters no level reaches.
    /// </summary>
    public static int FirstLevel(int chapter)
    {
        long c = Math.Max(1, chapter), authored = AuthoredCount / 5;
        long first = c <= authored + 1 ? 5 * (c - 1) + 1 : AuthoredCount + 1 + 10 * (c - authored - 1);
        return (int)Math.Min(first, int.MaxValue);
    }

    public static string ChapterName(int chapter) => chapter switch
    {
        1 => "Warm Up",
        2 => "Stone Age",
        3 => "Ice Rush",
        4 => "Crazy Speed",
        _ => "Crazy Mix " + (chapter - 4).ToString(CultureInfo.InvariantCulture),
    };
}
