using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace KelvraSDK.Sandbox;

/// <summary>JSON text that is written as it is, not as a string.</summary>
internal readonly record struct RawJson(string Text);

/// <summary>Writes event payloads and answers: objects from key, value pairs.</summary>
internal static class JsonText
{
    static readonly JsonWriterOptions Options = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>Values: null, string, bool, int, long, <see cref="RawJson"/>.</summary>
    public static string Object(params object?[] keyValuePairs)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, Options))
        {
            w.WriteStartObject();
            for (int i = 0; i + 1 < keyValuePairs.Length; i += 2)
            {
                w.WritePropertyName((string)keyValuePairs[i]!);
                switch (keyValuePairs[i + 1])
                {
                    case null: w.WriteNullValue(); break;
                    case string s: w.WriteStringValue(s); break;
                    case bool b: w.WriteBooleanValue(b); break;
                    case int n: w.WriteNumberValue(n); break;
                    case long n: w.WriteNumberValue(n); break;
                    case RawJson raw: w.WriteRawValue(raw.Text, skipInputValidation: false); break;
                    case object other: throw new ArgumentException("unsupported payload value " + other.GetType().Name);
                }
            }
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }
}
