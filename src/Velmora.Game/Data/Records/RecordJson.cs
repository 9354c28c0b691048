using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Unicode;

/// <summary>
/// JSON form of the configuration and player records: public fields by their exact names, unknown members skipped,
/// numbers invariant and decimals with their scale. The same form serves the server, the cache and the shipped copies.
/// </summary>
public static class RecordJson
{
    static readonly JsonSerializerOptions Options = CreateOptions();

    /// <summary>The options behind <see cref="Parse{T}"/>, for a record whose type is known only at run time.</summary>
    public static JsonSerializerOptions SerializerOptions => Options;

    /// <summary>
    /// Reads a record; the JSON literal null gives null. Text that is not JSON, or whose members have the wrong JSON
    /// kind, throws <see cref="JsonException"/> so that the caller can log it and fall back.
    /// </summary>
    public static T? Parse<T>(string text) => JsonSerializer.Deserialize<T>(text, Options);

    public static string ToJson<T>(T record) => JsonSerializer.Serialize(record, Options);

    static JsonSerializerOptions CreateOptions()
    {
        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            PropertyNameCaseInsensitive = false,
            UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
            // Keep Chinese labels readable in the cache and on the wire; markup characters are still escaped.
            Encoder = JavaScriptEncoder.Create(UnicodeRanges.All),
        };
        options.MakeReadOnly(populateMissingResolver: true);
        return options;
    }
}
