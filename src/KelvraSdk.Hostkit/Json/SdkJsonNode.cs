using System.Text.Json;

namespace KelvraSDK;

/// <summary>
/// The SDK's lenient JSON document: reading never fails (text that is empty or not JSON reads as an empty object),
/// members are looked up by exact name on objects only, and a value gives its scalar text or its JSON text.
/// </summary>
public sealed class SdkJsonNode
{
    static readonly JsonDocumentOptions Options = new() { MaxDepth = 256 };

    readonly JsonElement _element;

    SdkJsonNode(JsonElement element) => _element = element;

    public static SdkJsonNode Parse(string? json)
    {
        if (!string.IsNullOrWhiteSpace(json))
        {
            try
            {
                using JsonDocument doc = JsonDocument.Parse(json, Options);
                return new SdkJsonNode(doc.RootElement.Clone());
            }
            catch (JsonException)
            {
            }
        }
        return new SdkJsonNode(EmptyObject());
    }

    public bool IsObject => _element.ValueKind == JsonValueKind.Object;

    public bool IsNull => _element.ValueKind == JsonValueKind.Null;

    /// <summary>The member <paramref name="name"/> of an object (the first of that name), or null.</summary>
    public SdkJsonNode? this[string name]
    {
        get
        {
            if (_element.ValueKind != JsonValueKind.Object) return null;
            foreach (JsonProperty p in _element.EnumerateObject())
                if (string.Equals(p.Name, name, StringComparison.Ordinal)) return new SdkJsonNode(p.Value);
            return null;
        }
    }

    /// <summary>A string's unescaped value, a number's or boolean's literal; null for null, objects and arrays.</summary>
    public string? ScalarText => _element.ValueKind switch
    {
        JsonValueKind.String => _element.GetString(),
        JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False => _element.GetRawText(),
        _ => null,
    };

    /// <summary>The value written back as JSON text.</summary>
    public string ToJson() => _element.GetRawText();

    static JsonElement EmptyObject()
    {
        using JsonDocument doc = JsonDocument.Parse("{}");
        return doc.RootElement.Clone();
    }
}
