using System.Globalization;
using Torvane.Engine;
using Torvane.Meta;

namespace Torvane.Sdk;

/// <summary>Reads the payloads of SDK events: one JSON object as text, read forgivingly.</summary>
public static class SdkPayload
{
    /// <summary>The payload's members; an empty object when the text does not parse or is not an object.</summary>
    public static OrderedDictionary<string, object?> Parse(string? payloadJson) =>
        MiniJson.TryParse(payloadJson, out object? value) && value is OrderedDictionary<string, object?> obj
            ? obj
            : new OrderedDictionary<string, object?>();

    /// <summary>
    /// As <see cref="Parse(string?)"/> for the part that handles <paramref name="eventName"/>: a payload that is no
    /// JSON object is logged as a warning under the part's <paramref name="tag"/> (with its length only: it came from outside).
    /// </summary>
    public static OrderedDictionary<string, object?> Parse(string? payloadJson, string tag, string eventName)
    {
        if (MiniJson.TryParse(payloadJson, out object? value) && value is OrderedDictionary<string, object?> obj) return obj;
        Log.Warning(tag + " unreadable " + eventName + " payload (" + (payloadJson?.Length ?? 0).ToString(CultureInfo.InvariantCulture)
            + " characters), read as empty");
        return new OrderedDictionary<string, object?>();
    }

    /// <summary>The member as invariant text (booleans "True"/"False"); empty when absent or null.</summary>
    public static string Str(OrderedDictionary<string, object?> payload, string key)
    {
        if (!payload.TryGetValue(key, out object? value) || value == null) return "";
        return value switch
        {
            string s => s,
            bool b => b ? "True" : "False",
            long l => l.ToString(CultureInfo.InvariantCulture),
            double d => d.ToString(CultureInfo.InvariantCulture),
            _ => MiniJson.Serialize(value),
        };
    }

    /// <summary>True only for a JSON boolean true; a text "true" or a number is false.</summary>
    public static bool Bool(OrderedDictionary<string, object?> payload, string key) =>
        payload.TryGetValue(key, out object? value) && value is true;
}
