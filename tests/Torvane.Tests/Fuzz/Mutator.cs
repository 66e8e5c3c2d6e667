/*
 * Damages JSON texts and files in random steps drawn from one generator seeded in the constructor.
 * Mutate and MutateBytes clear the step list, draw one to three steps and feed each result into
 * the next; MutateBytes either damages the bytes directly or decodes them for Step. Step splits
 * the text into tokens, picks one operation, edits the tokens or the text and joins them again.
 * The count and order of draws decide the result, so a second call on one instance continues the
 * sequence, and repeating a case takes a new instance.
 */
using System.Text;

namespace Torvane.Tests.Fuzz;

/// <summary>
/// Turns a valid JSON text into a damaged one, the same way for the same seed: bit flips, truncation, JSON tokens
/// deleted, duplicated, swapped or moved, values changed to another type, huge numbers, deep nesting, long strings,
/// odd Unicode (NUL, lone surrogates, byte-order marks, escapes that are no character), and whole values spliced in
/// from other texts (the JSON test suite). One to three steps per text; <see cref="Steps"/> says which were taken.
/// </summary>
public sealed class Mutator
{
    readonly Random _rng;
    readonly IReadOnlyList<string> _splices;
    readonly List<string> _steps = new();

    public Mutator(int seed, IReadOnlyList<string>? splices = null)
    {
        _rng = new Random(seed);
        _splices = splices ?? [];
    }

    /// <summary>The steps of the last mutation, for a failure message.</summary>
    public string Steps => string.Join(", ", _steps);

    /// <summary>
    /// Complete values, put in as they stand. Adding, removing or reordering entries here or in the
    /// lists below changes which input a seed gives.
    /// </summary>
    static readonly string[] OddValues =
    [
        "null", "true", "false", "0", "-1", "1.5", "-0", "1e2", "\"\"", "\"x\"", "[]", "{}", "[null]", "{\"\":null}",
        "\"1\"", "\"true\"", "\"null\"", "[1,2,3]", "{\"1\":1}",
    ];

    static readonly string[] HugeNumbers =
    [
        "2147483647", "2147483648", "-2147483648", "-2147483649", "4294967295", "4294967296", "9223372036854775807",
        "9223372036854775808", "-9223372036854775809", "18446744073709551616", "1e308", "-1e308", "1e309", "1e400",
        "1e-400", "123456789012345678901234567890", "0.000000000000000000000000000001", "1E+2", "-0.0", "1.0",
        "00012", "1" + new string('0', 400),
    ];

    static readonly string[] OddText =
    [
        "\0", "\\u0000", "\\ud800", "\\udc00", "\\ud83d\\ude00", "\\udfff\\ud800", "\ud800", "\udc00x", "\uFEFF",
        "\u202E", "\uFFFF", "\uFFFE", "😀", "\\u12", "\\x41", "\\", "\\\"", "\"", "\n", "\t", "\u0001", "\u007F",
        "\u00A0", "\u2028", "é", "已过期", "\r\n",
    ];

    /// <summary>A damaged copy of <paramref name="text"/>.</summary>
    public string Mutate(string text)
    {
        _steps.Clear();
        int steps = 1 + _rng.Next(3);
        for (int k = 0; k < steps; k++) text = Step(text);
        return text;
    }

    /// <summary>A damaged copy of a file's bytes: text mutations, and now and then raw byte damage or a byte-order mark.</summary>
    public byte[] MutateBytes(byte[] bytes)
    {
        _steps.Clear();
        int steps = 1 + _rng.Next(3);
        for (int k = 0; k < steps; k++)
        {
            // Three of ten draws damage bytes and name their own step; the other seven go to Step,
            // which adds its name itself.
            switch (_rng.Next(10))
            {
                case 0:
                    bytes = FlipByte(bytes);
                    break;
                case 1:
                    _steps.Add("raw bytes");
                    bytes = Insert(bytes, _rng.Next(bytes.Length + 1), Pick<byte[]>([[0xFF], [0xC0, 0x80], [0xED, 0xA0, 0x80], [0xEF, 0xBB, 0xBF], [0x00], [0xF4, 0x90, 0x80, 0x80], [0xE2, 0x82]]));
                    break;
                case 2:
                    _steps.Add("utf-16 bom");
                    // A later step decodes these bytes as UTF-8 again, which turns the two leading
                    // bytes into replacement characters.
                    bytes = [0xFF, 0xFE, .. Encoding.Unicode.GetBytes(Encoding.UTF8.GetString(bytes))];
                    break;
                // Bytes that are not valid UTF-8 become U+FFFD here, and so do lone surrogates on
                // the way back; only Mutate can return a lone surrogate.
                default:
                    // As text: the file's own characters, damaged, then written back as UTF-8.
                    bytes = Encoding.UTF8.GetBytes(Step(Encoding.UTF8.GetString(bytes)));
                    break;
            }
        }
        return bytes;
    }

    /// <summary>
    /// Tokenizes afresh on each call, because the step before may have added or removed the quotes
    /// and brackets that set the token borders.
    /// </summary>
    string Step(string text)
    {
        List<Token> tokens = Tokenize(text);
        int op = _rng.Next(15);
        string name = op switch
        {
            0 => "flip bit",
            1 => "truncate",
            2 => "delete token",
            3 => "duplicate token",
            4 => "swap tokens",
            5 => "move token",
            6 => "change type",
            7 => "huge number",
            8 => "deep nesting",
            9 => "long string",
            10 => "odd text",
            11 => "duplicate value",
            12 => "delete value",
            13 => "splice",
            _ => "insert char",
        };
        // Names the operation drawn, even where a fallback below does something else, such as
        // "huge number" on a text without numbers.
        _steps.Add(name);
        // An empty text has no character or token to index. Truncation leaves it empty; the other
        // operations give a whole odd value, so a following step has something to damage.
        if (tokens.Count == 0 || text.Length == 0) return op == 1 ? "" : Pick(OddValues);
        switch (op)
        {
            case 0:
            {
                int i = _rng.Next(text.Length);
                // Flips one of the low eight bits: bit 5 turns 'a' (0x61) into 'A' (0x41).
                char c = (char)(text[i] ^ (1 << _rng.Next(8)));
                return text[..i] + c + text[(i + 1)..];
            }
            case 1:
                // The length drawn is below the text's own, so at least one character goes, and 0
                // leaves nothing.
                return text[.._rng.Next(text.Length)];
            case 2:
            {
                int t = PickSolid(tokens);
                tokens.RemoveAt(t);
                return Join(tokens);
            }
            case 3:
            {
                int t = PickSolid(tokens);
                tokens.Insert(t, tokens[t]);
                return Join(tokens);
            }
            case 4:
            {
                // Both picks can be the same token; the text then stays as it was, so a mutation
                // may equal its input.
                int a = PickSolid(tokens), b = PickSolid(tokens);
                (tokens[a], tokens[b]) = (tokens[b], tokens[a]);
                return Join(tokens);
            }
            case 5:
            {
                int a = PickSolid(tokens);
                Token moved = tokens[a];
                tokens.RemoveAt(a);
                tokens.Insert(_rng.Next(tokens.Count + 1), moved);
                return Join(tokens);
            }
            case 6:
                return ReplaceValue(tokens, Pick(OddValues));
            case 7:
            {
                int n = PickKind(tokens, Kind.Number);
                if (n < 0) return ReplaceValue(tokens, Pick(HugeNumbers));
                tokens[n] = new Token(Kind.Number, Pick(HugeNumbers));
                return Join(tokens);
            }
            case 8:
            {
                // These levels add to those the value already sits in: 63 around the 1 in {"a":1}
                // make 64.
                int depth = Pick([20, 63, 64, 65, 255, 256, 257, 1000, 5000]);
                (int from, int to) = ValueSpan(tokens, PickValue(tokens));
                string inner = Join(tokens.GetRange(from, to - from));
                bool arrays = _rng.Next(2) == 0;
                var sb = new StringBuilder();
                for (int k = 0; k < depth; k++) sb.Append(arrays ? "[" : "{\"a\":");
                sb.Append(inner);
                for (int k = 0; k < depth; k++) sb.Append(arrays ? ']' : '}');
                return Replace(tokens, from, to, sb.ToString());
            }
            case 9:
            {
                int n = Pick([300, 4096, 70000]);
                // n counts UTF-16 units: for 300, 50 escapes of six characters or 150 emoji of two
                // units each. Division rounds down, so 4096 gives 682 escapes, 4092 characters.
                string body = _rng.Next(3) switch
                {
                    0 => new string('A', n),
                    1 => string.Concat(Enumerable.Repeat("\\u00e9", n / 6)),
                    _ => string.Concat(Enumerable.Repeat("😀", n / 2)),
                };
                // Property names are string tokens too, so a key can become the long string.
                int s = PickKind(tokens, Kind.String);
                if (s < 0) return ReplaceValue(tokens, "\"" + body + "\"");
                tokens[s] = new Token(Kind.String, "\"" + body + "\"");
                return Join(tokens);
            }
            case 10:
            {
                string odd = Pick(OddText);
                int s = PickKind(tokens, Kind.String);
                if (s < 0) return InsertAt(text, odd);
                string str = tokens[s].Text;
                // Keeps the insertion between the quotes: for "x", three characters long, it is 1
                // or 2. An unclosed lone quote gives 1, its end.
                int at = 1 + _rng.Next(Math.Max(1, str.Length - 1));
                tokens[s] = new Token(Kind.String, str[..Math.Min(at, str.Length)] + odd + str[Math.Min(at, str.Length)..]);
                return Join(tokens);
            }
            case 11:
            {
                (int from, int to) = ValueSpan(tokens, PickValue(tokens));
                // The copy comes without its key: [1] becomes [1,1], but {"a":1} becomes
                // {"a":1,1}.
                tokens.InsertRange(to, [new Token(Kind.Punct, ","), .. tokens.GetRange(from, to - from)]);
                return Join(tokens);
            }
            case 12:
            {
                (int from, int to) = ValueSpan(tokens, PickValue(tokens));
                // Key, colon and commas stay, so {"a":1} becomes {"a":}.
                return Replace(tokens, from, to, "");
            }
            case 13:
                return _splices.Count == 0 ? ReplaceValue(tokens, Pick(OddValues)) : ReplaceValue(tokens, Pick(_splices));
            default:
                return InsertAt(text, Pick(["{", "}", "[", "]", ",", ":", "\"", "\\", "\0", "\uFEFF", " ", "-", "e", "/*", "//"]));
        }
    }

    string InsertAt(string text, string what)
    {
        int i = _rng.Next(text.Length + 1);
        return text[..i] + what + text[i..];
    }

    string ReplaceValue(List<Token> tokens, string with)
    {
        (int from, int to) = ValueSpan(tokens, PickValue(tokens));
        return Replace(tokens, from, to, with);
    }

    static string Replace(List<Token> tokens, int from, int to, string with) =>
        Join(tokens.GetRange(0, from)) + with + Join(tokens.GetRange(to, tokens.Count - to));

    byte[] FlipByte(byte[] bytes)
    {
        _steps.Add("flip byte");
        if (bytes.Length == 0) return [0xFF];
        // The caller's array must stay whole: Fuzz.Files passes the same sample arrays again in
        // later cases.
        byte[] copy = (byte[])bytes.Clone();
        copy[_rng.Next(copy.Length)] ^= (byte)(1 << _rng.Next(8));
        return copy;
    }

    static byte[] Insert(byte[] bytes, int at, byte[] what) => [.. bytes.AsSpan(0, at), .. what, .. bytes.AsSpan(at)];

    /// <summary>
    /// The list must not be empty: index 0 would then be out of range. Callers with a list that can
    /// be empty check it first.
    /// </summary>
    T Pick<T>(IReadOnlyList<T> list) => list[_rng.Next(list.Count)];

    /// <summary>A token that is not white space (the first token when all are).</summary>
    int PickSolid(List<Token> tokens)
    {
        // The limit ends the search when all tokens are space. Eight unlucky draws also end it, so
        // token 0 may be returned, space or not, although solid tokens exist.
        for (int tries = 0; tries < 8; tries++)
        {
            int i = _rng.Next(tokens.Count);
            if (tokens[i].Kind != Kind.Space) return i;
        }
        return 0;
    }

    int PickKind(List<Token> tokens, Kind kind)
    {
        var all = new List<int>();
        for (int i = 0; i < tokens.Count; i++)
            if (tokens[i].Kind == kind) all.Add(i);
        return all.Count == 0 ? -1 : Pick(all);
    }

    /// <summary>A token where a value starts: a scalar, or an opening bracket; else any solid token.</summary>
    int PickValue(List<Token> tokens)
    {
        var all = new List<int>();
        for (int i = 0; i < tokens.Count; i++)
        {
            Token t = tokens[i];
            // A string is a key when the next solid token is a colon, so in {"a" : "b"} only "b"
            // counts as a value.
            bool key = t.Kind == Kind.String && NextSolid(tokens, i + 1) is int n && tokens[n].Text == ":";
            if (!key && (t.Kind is Kind.String or Kind.Number or Kind.Word || t.Text is "{" or "[")) all.Add(i);
        }
        return all.Count == 0 ? PickSolid(tokens) : Pick(all);
    }

    static int? NextSolid(List<Token> tokens, int from)
    {
        for (int i = from; i < tokens.Count; i++)
            if (tokens[i].Kind != Kind.Space) return i;
        return null;
    }

    /// <summary>The tokens [from, to) of the value that starts at <paramref name="start"/> (to the matching bracket).</summary>
    static (int From, int To) ValueSpan(List<Token> tokens, int start)
    {
        string open = tokens[start].Text;
        // A scalar, or the stray token PickValue falls back to, is a span of one.
        if (open is not ("{" or "[")) return (start, start + 1);
        int depth = 0;
        for (int i = start; i < tokens.Count; i++)
        {
            // Both bracket types share one depth, so damaged text such as [1} still closes. In
            // [1,{"a":2}] the depth goes 1, 2, 1, 0 and the span is all nine tokens; brackets
            // inside strings are not tokens and do not count.
            if (tokens[i].Text is "{" or "[") depth++;
            else if (tokens[i].Text is "}" or "]" && --depth == 0) return (start, i + 1);
        }
        // Without a closing bracket the value runs to the end.
        return (start, tokens.Count);
    }

    enum Kind { Space, String, Number, Word, Punct, Other }

    /// <summary>
    /// Text is the exact source slice, quotes and escapes included, so joining untouched tokens
    /// gives back the same text.
    /// </summary>
    readonly record struct Token(Kind Kind, string Text);

    static string Join(IEnumerable<Token> tokens) => string.Concat(tokens.Select(t => t.Text));

    /// <summary>A lexical split that never fails: strings (to their closing quote or the end), numbers, words, punctuation.</summary>
    static List<Token> Tokenize(string s)
    {
        var tokens = new List<Token>();
        int i = 0;
        while (i < s.Length)
        {
            int start = i;
            char c = s[i];
            Kind kind;
            if (char.IsWhiteSpace(c))
            {
                while (i < s.Length && char.IsWhiteSpace(s[i])) i++;
                kind = Kind.Space;
            }
            else if (c == '"')
            {
                i++;
                while (i < s.Length && s[i] != '"') i += s[i] == '\\' ? 2 : 1;
                // An escape skips two characters and can step past the end: for a quote and a
                // backslash alone, i goes from 1 to 3 and is cut back to 2.
                i = Math.Min(i + 1, s.Length);
                kind = Kind.String;
            }
            else if (c == '-' || char.IsAsciiDigit(c))
            {
                // Accepts loose runs such as 1.2.3 or a lone minus as one number, so damaged
                // numbers stay whole.
                i++;
                while (i < s.Length && (char.IsAsciiDigit(s[i]) || s[i] is '.' or 'e' or 'E' or '+' or '-')) i++;
                kind = Kind.Number;
            }
            else if (char.IsAsciiLetter(c))
            {
                while (i < s.Length && char.IsAsciiLetter(s[i])) i++;
                kind = Kind.Word;
            }
            else
            {
                i++;
                // One UTF-16 unit per token, so an emoji outside a string is two tokens that a
                // swap can part.
                kind = c is '{' or '}' or '[' or ']' or ':' or ',' ? Kind.Punct : Kind.Other;
            }
            tokens.Add(new Token(kind, s[start..i]));
        }
        return tokens;
    }
}
