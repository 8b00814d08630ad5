using System.Text.Json;

namespace HollamerNS;

/// <summary>
/// Decoding of the native SDK's JSON payloads into the records its answers carry (<see cref="InitSuccessResult"/>,
/// <see cref="LoginSuccessResult"/> and the others). They are filled by field name from the JSON text of a
/// message; a key that is missing leaves its field at the default, and an enumeration travels as its integer.
/// </summary>
internal static class HollamerJson
{
    private static readonly JsonSerializerOptions RecordOptions = new()
    {
        // Field names are matched exactly, as the native side writes them.
        PropertyNameCaseInsensitive = false,
    };

    /// <summary>
    /// Fills a record from <paramref name="text"/> by field name. An empty text or the JSON literal null
    /// gives no record; anything else that is not a valid <typeparamref name="T"/> throws.
    /// The exception never quotes the payload, which may hold credentials.
    /// </summary>
    public static T? ParseRecord<T>(string? text) where T : class
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        try
        {
            return JsonSerializer.Deserialize<T>(text, RecordOptions);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException)
        {
            throw new HollamerPayloadException($"payload is not a valid {typeof(T).Name}: {e.Message}", e);
        }
    }

    /// <summary>
    /// Reads a JSON object of string values into a map, in member order. Anything other than an object
    /// gives an empty map; a member whose value is not a string throws, and so does text that is not JSON.
    /// </summary>
    public static Dictionary<string, string> ParseStringMap(string? text)
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text ?? "");
        }
        catch (JsonException e)
        {
            throw new HollamerPayloadException($"payload is not JSON: {e.Message}", e);
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return map;
            foreach (var member in doc.RootElement.EnumerateObject())
            {
                if (member.Value.ValueKind != JsonValueKind.String)
                    throw new HollamerPayloadException($"parameter '{member.Name}' is a {member.Value.ValueKind}, not a string");
                map[member.Name] = member.Value.GetString()!;
            }
        }
        return map;
    }

    /// <summary>The text form of a parameter map: {key: value, ...} in map order.</summary>
    public static string MapText(IReadOnlyDictionary<string, string> map) =>
        "{" + string.Join(", ", map.Select(static kv => kv.Key + ": " + kv.Value)) + "}";
}
