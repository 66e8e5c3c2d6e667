/*
 * Compares UiDump.InkRect, and the inkRect field of the JSON dump, with measured line sizes and
 * with the ink of other texts. Make puts a centred text on the fixture's canvas or under a given
 * parent, and Ink reads its rectangle, failing the test when there is none. Tests call Host.Step
 * once after building their nodes; outline and rotation changes made after that are read back with
 * no further step.
 */
using System.Numerics;
using System.Text.Json;
using Torvane.Engine.Hosting;
using Torvane.Engine.UI;

namespace Torvane.Engine.Tests;

/// <summary>The dump's inkRect: what a text's drawn glyphs cover, in canvas units, as its parents scale and turn it.</summary>
public sealed class InkRectTests : CanvasFixture
{
    Text Make(string value, float size = 100, Node? parent = null)
    {
        var n = new Node("T", parent ?? Canvas.Node) { SizeDelta = new(1000, 200) };
        Text t = n.AddComponent<Text>();
        t.Value = value;
        t.FontSize = size;
        t.Align = TextAlign.Center;
        t.VAlign = TextVAlign.Middle;
        return t;
    }

    static Rect Ink(Text t) => UiDump.InkRect(t) ?? throw new Xunit.Sdk.XunitException("no ink");

    [Fact]
    public void Ink_lies_inside_the_line_box_around_the_glyphs_and_grows_by_the_outline()
    {
        Text t = Make("HELLO");
        Host.Step();
        Rect ink = Ink(t), rect = t.Node.CanvasRect;
        Vector2 line = Text.Measure("HELLO", 100);
        // Capitals: from the baseline to about the cap height, narrower than the advances but most of their width.
        Assert.InRange(ink.Height, 0.55f * 100, line.Y);
        Assert.InRange(ink.Width, 0.85f * line.X, line.X + 1);
        Assert.InRange(ink.Center.X - rect.Center.X, -3, 3);
        Assert.True(ink.Y > rect.Y && ink.YMax < rect.YMax);

        t.OutlineWidth = 0.25f;
        Rect outlined = Ink(t);
        // At size 100 an outline width of 0.25 adds 0.25 * 0.3 * 100 = 7.5 units on each side, so
        // 15 to the width and 15 to the height.
        float grow = 2 * 0.25f * 0.3f * 100;
        Assert.Equal(ink.Width + grow, outlined.Width, 2);
        Assert.Equal(ink.Height + grow, outlined.Height, 2);
        // An outline drawn in a clear colour draws nothing.
        t.OutlineColor = Color.Clear;
        Assert.Equal(ink, Ink(t));
    }

    [Fact]
    public void Scales_and_rotations_of_the_parents_apply_as_they_do_to_rect()
    {
        var parent = new Node("P", Canvas.Node) { SizeDelta = new(1000, 200), LocalScale = new Vector2(2.4f, 2.4f) };
        Text scaled = Make("GREAT!", 80, parent);
        Text plain = Make("GREAT!", 80);
        Host.Step();
        Assert.Equal(Ink(plain).Width * 2.4f, Ink(scaled).Width, 1);
        Assert.Equal(Ink(plain).Height * 2.4f, Ink(scaled).Height, 1);

        // A quarter turn swaps width and height. The expected sides come from the scaled text
        // divided by 2.4, because the plain one can no longer be measured upright.
        plain.Node.LocalRotation = 90;
        Rect turned = Ink(plain);
        Assert.Equal(Ink(scaled).Width / 2.4f, turned.Height, 1);
        Assert.Equal(Ink(scaled).Height / 2.4f, turned.Width, 1);
    }

    [Fact]
    public void The_dump_writes_it_for_every_text_and_null_where_nothing_is_drawn()
    {
        Text word = Make("NICE!");
        Text empty = Make("");
        // Make names its nodes T, so this one and the next are renamed: the lookup below takes the
        // first node at a path.
        empty.Node.Name = "Empty";
        var spaces = Make("   ");
        spaces.Node.Name = "Spaces";
        Host.Step();
        using JsonDocument doc = JsonDocument.Parse(UiDump.ToJson());
        JsonElement Node(string path) =>
            doc.RootElement.GetProperty("nodes").EnumerateArray().First(n => n.GetProperty("path").GetString() == path);
        float[] ink = Node("Canvas/T").GetProperty("inkRect").EnumerateArray().Select(e => e.GetSingle()).ToArray();
        Rect want = Ink(word);
        Assert.Equal([want.X, want.Y, want.Width, want.Height], ink, (a, b) => MathF.Abs(a - b) < 0.01f);
        Assert.Equal(JsonValueKind.Null, Node("Canvas/Empty").GetProperty("inkRect").ValueKind);
        Assert.Equal(JsonValueKind.Null, Node("Canvas/Spaces").GetProperty("inkRect").ValueKind);
        // A node without a Text has no inkRect property, whereas a text without ink has the
        // property with a null value.
        Assert.False(Node("Canvas").TryGetProperty("inkRect", out _));
    }
}
