/*
 * Turns JSON text into a tree of plain objects and such a tree back into compact text. Parse
 * drives a Parser, whose read methods share one position and one nesting depth: ReadValue looks at
 * the next character and hands over to the method for that kind of value, and arrays and objects
 * call ReadValue again for their members. Serialize walks a tree in the same recursive way through
 * Write. Bad text ends in a ParseException, which TryParse turns into false; a value that Write
 * does not support ends in an InvalidOperationException.
 */
using System.Globalization;
using System.Text;

namespace Torvane.Meta;

/// <summary>
/// The game's reader and writer for dynamic JSON (catalogs, SDK payloads, server rewards, cloud envelopes).
/// Values are null, bool, long (integers that fit), double (every other number), string, <see cref="List{T}"/> of
/// values and <see cref="OrderedDictionary{TKey,TValue}"/> keyed by string (members in order of first appearance).
/// </summary>
public static class MiniJson
{
    /// <summary>Deeper input is refused: reading recurses once per level and the texts come from outside.</summary>
    public const int MaxDepth = 256;

    /// <summary>A reading fault; the message names the position.</summary>
    public sealed class ParseException(string message) : FormatException(message);

    public static object? Parse(string? json)
    {
        // Null gives a ParseException rather than an ArgumentNullException, so TryParse answers
        // false for it too.
        if (json == null) throw new ParseException("null json");
        var p = new Parser(json);
        object? value = p.ReadValue();
        // One value must fill the whole text: blanks after it are skipped, anything else is a
        // fault. "truex" reads as true, leaves the position at 4 and is refused here.
        p.SkipWhitespace();
        if (!p.AtEnd) throw new ParseException("trailing characters at " + Pos(p.Position));
        return value;
    }

    /// <summary>
    /// The text "null" gives true with a null value, so the result and not the value tells whether
    /// reading worked.
    /// </summary>
    public static bool TryParse(string? json, out object? value)
    {
        try
        {
            value = Parse(json);
            return true;
        }
        catch (ParseException)
        {
            value = null;
            return false;
        }
    }

    public static string Serialize(object? value)
    {
        var sb = new StringBuilder();
        Write(sb, value, 0);
        return sb.ToString();
    }

    static string Pos(int i) => i.ToString(CultureInfo.InvariantCulture);

    /// <summary>Reader state over one text; usable alone to read values one after another.</summary>
    public sealed class Parser(string s)
    {
        readonly string s = s ?? throw new ArgumentNullException(nameof(s));
        int i;
        int depth;

        public bool AtEnd => i >= s.Length;

        public int Position => i;

        public void SkipWhitespace()
        {
            while (i < s.Length && char.IsWhiteSpace(s[i])) i++;
        }

        public object? ReadValue()
        {
            char c = Peek();
            switch (c)
            {
                case '"': return ReadString();
                case '[': return ReadArray();
                case '{': return ReadObject();
                case 't': Literal("true"); return true;
                case 'f': Literal("false"); return false;
                case 'n': Literal("null"); return null;
            }
            if (c == '-' || char.IsDigit(c)) return ReadNumber();
            throw new ParseException("unexpected '" + c + "' at " + Pos(i));
        }

        /// <summary>
        /// Skips blanks and returns the next character without consuming it. Afterwards the
        /// position is inside the text, so callers may index it or step over it without a bounds
        /// check.
        /// </summary>
        char Peek()
        {
            SkipWhitespace();
            if (AtEnd) throw new ParseException("unexpected end");
            return s[i];
        }

        void Expect(char c)
        {
            if (Peek() != c) throw new ParseException("expected '" + c + "' at " + Pos(i));
            i++;
        }

        void Literal(string lit)
        {
            if (!s.AsSpan(i).StartsWith(lit, StringComparison.Ordinal))
                throw new ParseException("expected " + lit + " at " + Pos(i));
            i += lit.Length;
        }

        object ReadNumber()
        {
            int start = i;
            if (s[i] == '-') i++;
            while (i < s.Length && (char.IsDigit(s[i]) || s[i] is '.' or 'e' or 'E' or '+' or '-')) i++;
            string text = s.Substring(start, i - start);
            // Without a point or exponent the number stays a long if it fits, so 5 and 5.0 give
            // different types, which RewardParser.TryAmount relies on. 9223372036854775808 is one
            // too large for a long and falls through to double.
            if (text.AsSpan().IndexOfAny(".eE") < 0
                && long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long l))
                return l;
            // A number beyond the range of a double has no value the writer could give back.
            if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) && double.IsFinite(d))
                return d;
            throw new ParseException("bad number " + text);
        }

        string ReadString()
        {
            Expect('"');
            var sb = new StringBuilder();
            while (true)
            {
                if (AtEnd) throw new ParseException("unterminated string");
                char c = s[i++];
                if (c == '"') return sb.ToString();
                if (c != '\\')
                {
                    sb.Append(c);
                    continue;
                }
                if (AtEnd) throw new ParseException("bad escape");
                char e = s[i++];
                switch (e)
                {
                    case '"' or '/' or '\\': sb.Append(e); break;
                    case 'b': sb.Append('\b'); break;
                    case 'f': sb.Append('\f'); break;
                    case 'n': sb.Append('\n'); break;
                    case 'r': sb.Append('\r'); break;
                    case 't': sb.Append('\t'); break;
                    case 'u':
                        // The length test must come first: AsSpan would throw an
                        // ArgumentOutOfRangeException on a short rest, which TryParse does not
                        // catch. A character beyond 16 bits comes as two escapes, and appending
                        // both halves in turn rebuilds it.
                        if (s.Length - i < 4
                            || !ushort.TryParse(s.AsSpan(i, 4), NumberStyles.AllowHexSpecifier,
                                CultureInfo.InvariantCulture, out ushort code))
                            throw new ParseException("bad unicode escape");
                        sb.Append((char)code);
                        i += 4;
                        break;
                    default: throw new ParseException("bad escape \\" + e);
                }
            }
        }

        List<object?> ReadArray()
        {
            Expect('[');
            Enter();
            var list = new List<object?>();
            if (Peek() == ']')
            {
                i++;
                depth--;
                return list;
            }
            while (true)
            {
                list.Add(ReadValue());
                char c = Peek();
                // The position moves past the separator before it is checked, so at keeps the
                // place for the message. After a comma the loop reads a value again, which refuses
                // "[1,]" with unexpected ']' at 3.
                int at = i++;
                if (c == ']') break;
                if (c != ',') throw new ParseException("expected ',' or ']' at " + Pos(at));
            }
            depth--;
            return list;
        }

        OrderedDictionary<string, object?> ReadObject()
        {
            Expect('{');
            Enter();
            var obj = new OrderedDictionary<string, object?>();
            if (Peek() == '}')
            {
                i++;
                depth--;
                return obj;
            }
            while (true)
            {
                if (Peek() != '"') throw new ParseException("expected key at " + Pos(i));
                string key = ReadString();
                Expect(':');
                // A repeated key keeps its first place but takes the last value:
                // {"a":1,"b":2,"a":3} gives a = 3, then b = 2.
                obj[key] = ReadValue();
                char c = Peek();
                int at = i++;
                if (c == '}') break;
                if (c != ',') throw new ParseException("expected ',' or '}' at " + Pos(at));
            }
            depth--;
            return obj;
        }

        /// <summary>
        /// Counts one more open array or object; the callers lower the count when it closes, so
        /// siblings do not add up and [[],[]] peaks at 2. The bracket is already consumed, hence i
        /// - 1 in the message.
        /// </summary>
        void Enter()
        {
            if (++depth > MaxDepth)
                throw new ParseException("nesting deeper than " + Pos(MaxDepth) + " at " + Pos(i - 1));
        }
    }

    /// <summary>
    /// The depth is 0 for the root. The reader allows 256 nested containers, whose innermost
    /// members are written at depth 256, so what Parse returns passes this limit.
    /// </summary>
    static void Write(StringBuilder sb, object? value, int depth)
    {
        if (depth > MaxDepth) throw new InvalidOperationException("cannot serialize nesting deeper than " + Pos(MaxDepth));
        // The match is on exact types: a boxed int or a list of strings reaches the default case
        // and throws, so callers must build trees from the types the reader yields.
        switch (value)
        {
            case null: sb.Append("null"); break;
            case bool b: sb.Append(b ? "true" : "false"); break;
            case long l: sb.Append(l.ToString(CultureInfo.InvariantCulture)); break;
            case double d:
                if (!double.IsFinite(d)) throw new InvalidOperationException("cannot serialize the number " + d.ToString(CultureInfo.InvariantCulture));
                sb.Append(d.ToString("R", CultureInfo.InvariantCulture));
                break;
            case string str: WriteString(sb, str); break;
            case List<object?> list:
                sb.Append('[');
                for (int k = 0; k < list.Count; k++)
                {
                    if (k > 0) sb.Append(',');
                    Write(sb, list[k], depth + 1);
                }
                sb.Append(']');
                break;
            case OrderedDictionary<string, object?> obj:
                sb.Append('{');
                bool first = true;
                foreach (var (key, member) in obj)
                {
                    if (!first) sb.Append(',');
                    first = false;
                    WriteString(sb, key);
                    sb.Append(':');
                    Write(sb, member, depth + 1);
                }
                sb.Append('}');
                break;
            default: throw new InvalidOperationException("cannot serialize " + value.GetType().Name);
        }
    }

    static void WriteString(StringBuilder sb, string str)
    {
        sb.Append('"');
        foreach (char c in str)
        {
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                default:
                    if (c < ' ') sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else sb.Append(c);
                    break;
            }
        }
        sb.Append('"');
    }
}
