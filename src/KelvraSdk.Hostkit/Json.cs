using System.Globalization;
using System.Text;

namespace KelvraSDK;

/// <summary>Writes small flat JSON objects for SDK payloads and arguments.</summary>
public static class Json
{
    /// <summary>
    /// A JSON object from key, value, key, value...: keys are written as given, texts quoted and escaped, booleans
    /// as true or false, null as null, anything else in its invariant text form. No spaces.
    /// </summary>
    public static string Object(params object?[] keyValuePairs)
    {
        var sb = new StringBuilder("{");
        for (int i = 0; i + 1 < keyValuePairs.Length; i += 2)
        {
            if (i > 0) sb.Append(',');
            sb.Append('"').Append(keyValuePairs[i]).Append("\":");
            object? value = keyValuePairs[i + 1];
            switch (value)
            {
                case null:
                    sb.Append("null");
                    break;
                case string s:
                    sb.Append('"').Append(Escape(s)).Append('"');
                    break;
                case bool b:
                    sb.Append(b ? "true" : "false");
                    break;
                default:
                    sb.Append(Convert.ToString(value, CultureInfo.InvariantCulture));
                    break;
            }
        }
        return sb.Append('}').ToString();
    }

    static string Escape(string s)
    {
        string escaped = s.Replace("\\", "\\\\").Replace("\"", "\\\"").Replace("\n", "\\n").Replace("\r", "\\r");
        // Other control characters are not allowed raw inside a JSON string.
        if (!escaped.Any(static c => c < ' ')) return escaped;
        var sb = new StringBuilder(escaped.Length + 8);
        foreach (char c in escaped)
        {
            if (c < ' ') sb.Append(c == '\t' ? "\\t" : "\\u" + ((int)c).ToString("x4", CultureInfo.InvariantCulture));
            else sb.Append(c);
        }
        return sb.ToString();
    }
}
