using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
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
            // The records' readers and writers are generated at build time (no reflection or run-time compiling at
            // start); a type not listed in RecordJsonContext is still read the same way, by reflection.
            TypeInfoResolver = JsonTypeInfoResolver.Combine(RecordJsonContext.Default, new DefaultJsonTypeInfoResolver()),
        };
        options.MakeReadOnly(populateMissingResolver: true);
        return options;
    }
}

/// <summary>The records read and written through <see cref="RecordJson"/>, their JSON code generated at build time.</summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(LevelConfig))]
[JsonSerializable(typeof(PuzzleRewardConfig))]
[JsonSerializable(typeof(TurnTableConfig))]
[JsonSerializable(typeof(RedPackRewardConfig))]
[JsonSerializable(typeof(WithDrawConfig))]
[JsonSerializable(typeof(PigRewardConfig))]
[JsonSerializable(typeof(EventLineConfig))]
[JsonSerializable(typeof(LoginResponse))]
[JsonSerializable(typeof(LoginRequest))]
[JsonSerializable(typeof(SynRequest))]
[JsonSerializable(typeof(SynResponse))]
[JsonSerializable(typeof(CacheRequest))]
[JsonSerializable(typeof(CacheData))]
[JsonSerializable(typeof(GameInfo))]
[JsonSerializable(typeof(BaseModel<LevelConfig>))]
[JsonSerializable(typeof(BaseModel<PuzzleRewardConfig>))]
[JsonSerializable(typeof(BaseModel<TurnTableConfig>))]
[JsonSerializable(typeof(BaseModel<RedPackRewardConfig>))]
[JsonSerializable(typeof(BaseModel<WithDrawConfig>))]
[JsonSerializable(typeof(BaseModel<PigRewardConfig>))]
[JsonSerializable(typeof(BaseModel<EventLineConfig>))]
[JsonSerializable(typeof(BaseModel<LoginResponse>))]
[JsonSerializable(typeof(BaseModel<SynResponse>))]
[JsonSerializable(typeof(BaseModel<GameInfo>))]
partial class RecordJsonContext : JsonSerializerContext;
