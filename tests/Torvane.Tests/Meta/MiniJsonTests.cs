/*
 * Pins down what MiniJson reads, what it writes and the exact text of its errors. Parse turns text
 * into a plain tree of null, bool, long, double, string, List and OrderedDictionary, and Serialize
 * turns such a tree back into compact text. Most tests feed in a short literal and compare the
 * result or the message. The last one drives MiniJson.Parser directly, where the caller steps
 * through several values in one text.
 */
using Torvane.Meta;

namespace Torvane.Tests.Meta;

public class MiniJsonTests
{
    /// <summary>
    /// Positions count from zero and point at the offending character: in [1,] the closing bracket
    /// is at 3. For a misspelt word the position is where the word starts, so [nul] reports 1.
    /// </summary>
    [Theory]
    [InlineData(null, "null json")]
    [InlineData("", "unexpected end")]
    [InlineData("   ", "unexpected end")]
    [InlineData("[1,]", "unexpected ']' at 3")]
    [InlineData("{\"a\":1,}", "expected key at 7")]
    [InlineData("{\"a\" 1}", "expected ':' at 5")]
    [InlineData("[1 2]", "expected ',' or ']' at 3")]
    [InlineData("{\"a\":1 \"b\":2}", "expected ',' or '}' at 7")]
    [InlineData("{1:2}", "expected key at 1")]
    [InlineData("tru", "expected true at 0")]
    [InlineData("[nul]", "expected null at 1")]
    [InlineData("True", "unexpected 'T' at 0")]
    [InlineData("true false", "trailing characters at 5")]
    [InlineData("-", "bad number -")]
    [InlineData("1-2", "bad number 1-2")]
    [InlineData("[1e]", "bad number 1e")]
    [InlineData("1e999", "bad number 1e999")]
    [InlineData("\"\\u00", "bad unicode escape")]
    [InlineData("\"\\u00zz\"", "bad unicode escape")]
    [InlineData("\"\\x\"", "bad escape \\x")]
    [InlineData("\"abc\\", "bad escape")]
    [InlineData("\"abc", "unterminated string")]
    [InlineData("[\"a\"", "unexpected end")]
    public void Faults_give_their_positional_message(string? json, string message)
    {
        var e = Assert.Throws<MiniJson.ParseException>(() => MiniJson.Parse(json));
        Assert.Equal(message, e.Message);
        // TryParse has to refuse the same inputs without throwing and leave null in its out value.
        Assert.False(MiniJson.TryParse(json, out object? value));
        Assert.Null(value);
    }

    [Fact]
    public void Values_read_into_the_plain_tree()
    {
        var root = Assert.IsType<OrderedDictionary<string, object?>>(MiniJson.Parse(" {\"a\": [1, 2.5, \"x\", true, null]} "));
        var a = Assert.IsType<List<object?>>(root["a"]);
        // A number without a point or exponent arrives as long, one with a point as double, so the
        // expected list needs 1L and not 1.
        Assert.Equal(new object?[] { 1L, 2.5, "x", true, null }, a);
        // A lone surrogate escape is taken as the one code unit it names.
        Assert.Equal("\udead", MiniJson.Parse("\"\\udead\""));
    }

    /// <summary>
    /// The first row is one more than long.MaxValue and falls back to double, while long.MinValue
    /// still fits. The way a number is written decides its type: 5.0 and 1E2 stay double though
    /// their values are whole.
    /// </summary>
    [Theory]
    [InlineData("9223372036854775808", 9223372036854775808.0)]
    [InlineData("-9223372036854775808", long.MinValue)]
    [InlineData("007", 7L)]
    [InlineData("-0", 0L)]
    [InlineData("5.0", 5.0)]
    [InlineData("1E2", 100.0)]
    [InlineData("\"\\u0041\\n\\/\"", "A\n/")]
    [InlineData("\"\\ud83d\\ude00\"", "\U0001F600")]
    [InlineData("\"tab\there\"", "tab\there")]
    public void Scalars(string json, object expected)
    {
        object? value = MiniJson.Parse(json);
        Assert.Equal(expected, value);
        Assert.IsType(expected.GetType(), value);
    }

    [Fact]
    public void A_repeated_key_replaces_the_value_in_the_first_place()
    {
        var obj = (OrderedDictionary<string, object?>)MiniJson.Parse("{\"a\":1,\"b\":0,\"a\":2}")!;
        // The second "a" overwrites the value but keeps the key's first position, so the order is
        // a, b and not b, a.
        Assert.Equal(new[] { "a", "b" }, obj.Keys);
        Assert.Equal(2L, obj["a"]);
    }

    [Fact]
    public void Deep_nesting_is_a_parse_error_not_a_stack_overflow()
    {
        // Exactly MaxDepth open brackets are still allowed. In the longer text the bracket at
        // position 256 is the 257th, and that is where reading stops.
        Assert.IsType<List<object?>>(MiniJson.Parse(new string('[', MiniJson.MaxDepth) + new string(']', MiniJson.MaxDepth)));
        var e = Assert.Throws<MiniJson.ParseException>(() => MiniJson.Parse(new string('[', 1_000_000)));
        Assert.Equal("nesting deeper than 256 at 256", e.Message);
        Assert.Throws<MiniJson.ParseException>(() => MiniJson.Parse(string.Concat(Enumerable.Repeat("{\"a\":", 300))));
    }

    [Theory]
    [InlineData("{\"b\":1,\"a\":[true,null,\"q\"]}", "{\"b\":1,\"a\":[true,null,\"q\"]}")]
    [InlineData("0.5", "0.5")]
    [InlineData("1.0", "1")]
    [InlineData("1e20", "1E+20")]
    [InlineData("1.5e-7", "1.5E-07")]
    [InlineData("-12", "-12")]
    [InlineData("0.1", "0.1")]
    [InlineData("[ ]", "[]")]
    [InlineData("{ }", "{}")]
    [InlineData("\"q\\\"\\\\\\n\\r\\t\\b\\u001f/é\"", "\"q\\\"\\\\\\n\\r\\t\\u0008\\u001f/é\"")]
    public void Serialize_writes_compact_text(string json, string expected) =>
        Assert.Equal(expected, MiniJson.Serialize(MiniJson.Parse(json)));

    [Fact]
    public void Serialize_refuses_values_the_reader_never_makes()
    {
        // The reader makes long and never int, so a tree built by hand must use 5L. NaN has no
        // JSON form, and a list that holds itself must end in an exception instead of endless
        // recursion.
        Assert.Equal("cannot serialize Int32", Assert.Throws<InvalidOperationException>(() => MiniJson.Serialize(5)).Message);
        Assert.Throws<InvalidOperationException>(() => MiniJson.Serialize(double.NaN));
        var loop = new List<object?>();
        loop.Add(loop);
        Assert.Throws<InvalidOperationException>(() => MiniJson.Serialize(loop));
    }

    [Fact]
    public void Parser_reads_values_one_after_another()
    {
        var p = new MiniJson.Parser(" 1 [2] ");
        Assert.Equal(1L, p.ReadValue());
        // ReadValue skips the space before a value but stops right behind it: the 1 sits at index
        // 1, so the position is 2. The space after [2] is therefore still unread until
        // SkipWhitespace is called.
        Assert.Equal(2, p.Position);
        Assert.Equal(new List<object?> { 2L }, p.ReadValue());
        Assert.False(p.AtEnd);
        p.SkipWhitespace();
        Assert.True(p.AtEnd);
    }
}
