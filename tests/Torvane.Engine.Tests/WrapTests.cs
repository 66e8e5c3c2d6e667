using System.Numerics;
using Torvane.Engine.UI;

namespace Torvane.Engine.Tests;

/// <summary>Wrapped text breaks its paragraphs evenly: no short word left alone on a last line when a better break exists.</summary>
public sealed class WrapTests : CanvasFixture
{
    /// <summary>A wrapped text as the game builds its multi-line texts: centred, in a box of this size.</summary>
    Text Wrapped(string value, float size, float width, float height = 2000, bool autoSize = false, Vector4 margins = default)
    {
        var n = new Node("T", Canvas.Node) { SizeDelta = new(width, height) };
        Text t = n.AddComponent<Text>();
        t.Value = value;
        t.FontSize = size;
        t.WordWrap = true;
        t.Align = TextAlign.Center;
        t.Margins = margins;
        if (autoSize)
        {
            t.AutoSize = true;
            t.MinSize = 22;
            t.MaxSize = size;
        }
        return t;
    }

    /// <summary>A text of the table in its box, laid out: the size it shows at and the width of its lines.</summary>
    (Text Text, float Shown, float Inner) InBox(string text, float size, float width, bool hintBox)
    {
        Vector4 margins = hintBox ? new Vector4(20, 6, 20, 6) : default;
        Text t = Wrapped(text, size, width, hintBox ? 153 : 2000, hintBox, margins);
        Host.Step();
        return (t, t.ActualFontSize, width - margins.X - margins.Z);
    }

    static List<string> Lines(Text t) => Enumerable.Range(0, t.LineCount).Select(t.Layout.LineText).ToList();

    static float Width(string line, float size) => Text.Measure(line, size).X;

    /// <summary>
    /// The game's own multi-line texts in the boxes that show them: the blast hint box (690 x 153, margins 20 and 6,
    /// sized 22 to 40), the obstacle announcements (40 in 740), the tap hint (38 in 940) and toasts (52 in 832).
    /// </summary>
    public static TheoryData<string, float, float, bool> GameTexts => new()
    {
        { "Drag to aim, release to shoot.\nHit the same number to merge!", 40, 690, true },
        { "Chain merges make combos\nand fill the CRAZY meter!", 40, 690, true },
        { "When the lights on top fill up,\nthe ceiling drops. Combos push it back!", 40, 690, true },
        { "Make the goal block to clear the level.\nGo crazy!", 40, 690, true },
        { "Tap a block or stone to smash it", 40, 690, true },
        { "Stones have no number and block the way.\nMerge right next to a stone to crack it.\nA second hit smashes it!", 40, 740, false },
        { "Frozen numbers can't merge.\nMerge right next to the ice to break it,\nthen it merges like any block.", 40, 740, false },
        { "The ceiling drops much faster now.\nKeep the combos coming to push it back up!", 40, 740, false },
        { "Tap a block to add 1.\nThree of the same number merge!", 38, 940, false },
        { "Nice! Every merge gives a move back.", 38, 940, false },
        { "Clear level 5 to unlock Endless", 52, 832, false },
        { "Could not reach the store. Check the connection and try again.", 52, 832, false },
    };

    [Theory]
    [MemberData(nameof(GameTexts))]
    public void A_paragraph_never_ends_on_a_lone_word_that_a_better_break_would_keep_company(string text, float size, float width, bool hintBox)
    {
        (Text whole, float shown, float inner) = InBox(text, size, width, hintBox);

        // Each paragraph laid out alone breaks as it does within the whole text.
        List<string> all = Lines(whole);
        var paragraphs = new List<List<string>>();
        foreach (string p in text.Split('\n'))
        {
            Text one = Wrapped(p, shown, inner);
            Host.Step();
            paragraphs.Add(Lines(one));
        }
        Assert.Equal(all, paragraphs.SelectMany(p => p));

        foreach (List<string> lines in paragraphs)
        {
            Assert.All(lines, l => Assert.True(Width(l, shown) <= inner + 0.01f, l + " is wider than the line"));
            if (lines.Count < 2 || lines[^1].Contains(' ')) continue;
            // The last line is one word: taking the word before it down must overflow or leave the lines less even.
            string before = lines[^2];
            int cut = before.LastIndexOf(' ');
            if (cut < 0) continue;
            string up = before[..cut], down = before[(cut + 1)..] + " " + lines[^1];
            if (Width(down, shown) > inner) continue;
            float Spread(IEnumerable<string> ls) => ls.Max(l => Width(l, shown)) - ls.Min(l => Width(l, shown));
            List<string> moved = [.. lines[..^2], up, down];
            Assert.True(Spread(moved) >= Spread(lines), $"\"{lines[^1]}\" stands alone after \"{before}\"");
        }
    }

    [Theory]
    [InlineData("the ceiling drops. Combos push it back!", 40, 650, "the ceiling drops.|Combos push it back!")]
    [InlineData("Stones have no number and block the way.", 40, 740, "Stones have no number|and block the way.")]
    [InlineData("Make the goal block to clear the level.", 40, 650, "Make the goal block|to clear the level.")]
    [InlineData("one two three four five six seven eight nine ten", 40, 300, "one two|three four|five six seven|eight nine ten")]
    public void Lines_are_evened_out_keeping_their_number(string text, float size, float width, string want)
    {
        Text t = Wrapped(text, size, width);
        Host.Step();
        Assert.Equal(want.Split('|'), Lines(t));
    }

    [Fact]
    public void A_text_that_fits_on_one_line_or_breaks_a_long_word_is_left_as_it_is()
    {
        Text one = Wrapped("Tap a block", 40, 650);
        Text word = Wrapped("Supercalifragilistic expialidocious", 40, 200);
        Host.Step();
        Assert.Equal(["Tap a block"], Lines(one));
        // Too wide for any line: cut between characters where the line is full, as before.
        Assert.Equal(Lines(word)[0].Length, Lines(word)[0].Replace(" ", "").Length);
        Assert.All(Lines(word), l => Assert.True(Width(l, 40) <= 200.01f));
    }

    [Theory]
    [MemberData(nameof(GameTexts))]
    public void Measuring_a_wrapped_text_gives_the_size_it_is_drawn_at(string text, float size, float width, bool hintBox)
    {
        (Text t, float shown, float inner) = InBox(text, size, width, hintBox);
        Assert.Equal(t.Layout.ContentSize, Text.MeasureWrapped(text, shown, inner));
        if (!hintBox) Assert.Equal(t.Layout.ContentSize.Y, t.GetPreferredHeight(width), 3);
    }
}
