using System.Buffers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Velmora.Server.Protocol;

/// <summary>The answer wrapper <c>{msg, code, data}</c>; code 200 is success.</summary>
internal static class Envelope
{
    public const int Ok = 200;
    public const string OkMessage = "ok";

    public static string Success<T>(T data, JsonTypeInfo<T> type) =>
        Write(Ok, OkMessage, w => JsonSerializer.Serialize(w, data, type));

    public static string SuccessText(string? data) =>
        Write(Ok, OkMessage, w => { if (data is null) w.WriteNullValue(); else w.WriteStringValue(data); });

    /// <summary>Wraps JSON text that has been checked already; the writer checks it once more, so no envelope is ever
    /// broken JSON.</summary>
    public static string SuccessRaw(string? json) =>
        Write(Ok, OkMessage, w => { if (json is null) w.WriteNullValue(); else w.WriteRawValue(json); });

    public static string Failure(int code, string message) => Write(code, message, w => w.WriteNullValue());

    private static string Write(int code, string message, Action<Utf8JsonWriter> writeData)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("msg", message);
            w.WriteNumber("code", code);
            w.WritePropertyName("data");
            writeData(w);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }
}
